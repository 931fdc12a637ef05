/*
 * Plays one scripted session in the real game window and checks the record of it afterwards.
 * HudButtonCentres first builds the same scene in this process to learn where the HUD's buttons
 * lie, and the test hands those points to a shell script. The script moves the mouse with xdotool
 * and writes "query" to the game's standard input through a FIFO; the replies come back as "state"
 * lines of JSON, beside the script's own "loc" and "win" lines. Once the game has ended, the test
 * parses that output and the log and checks them step by step.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.RegularExpressions;
using SkyTurret.Desktop.Host;
using SkyTurret.Engine;
using SkyTurret.Game;
using SkyTurret.Game.Host;
using SkyTurret.Game.Scene;

namespace SkyTurret.Desktop.Tests;

/// <summary>
/// The mouse in play, in the real window under Xvfb with input through the X server's test extension, as a
/// player's hand gives it. In the "host bridge" collection: it builds the scene in this process to find the HUD's
/// buttons, and that collection runs alone.
/// </summary>
[Collection("host bridge")]
public partial class PlayPointerWindowTests
{
    /// <summary>
    /// Reads xdotool's shell output once tr has joined it into one line: "loc play X=900 Y=200 ..."
    /// gives play, 900 and 200. There is no end anchor, so whatever follows Y is ignored.
    /// </summary>
    [GeneratedRegex(@"^loc (\w+) X=(-?\d+) Y=(-?\d+)")]
    private static partial Regex LocLine();

    /// <summary>The centres of the HUD's buttons in a game, in a 1280 × 720 window.</summary>
    private static List<Vector2> HudButtonCentres()
    {
        var world = new World(1);
        // A static that outlives this method, which is why these tests must not run beside others
        // that use the bridge.
        HostBridge.currentActivity = new IdleHostActivity();
        world.LoadScene(GameScene.Builder(new GameSceneOptions { HostMode = true, Director = true }));
        using var host = new DesktopHost(world, new HostOptions { HostMode = true }, GameFieldsReader.Source);
        host.BeforeFrame();
        world.Step(1f / 60f);
        host.Send("P_GameControl", "GAMEPLAY");
        // The rectangles are read only after three more frames, so that the scene has had time to
        // act on GAMEPLAY.
        for (int i = 0; i < 3; i++)
        {
            host.BeforeFrame();
            world.Step(1f / 60f);
        }
        // Hidden buttons and those that take no presses are left out, since clicking there would
        // prove nothing. ToList runs the query before the host is disposed on return.
        return world.UI.Elements.OfType<UIButton>().Where(b => b.SceneObject.IsActive && b.TakesPresses)
            .Select(b => world.UI.ScreenRectOf(b)).Select(r => new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2)).ToList();
    }

    /// <summary>
    /// The session runs to its end before the first check, so an index into the states is the place
    /// of its "ask" in the script: 0 start screen, 1 after the motion, 2 to 4 button held, 5 after
    /// release, 6 after the click, 7 after the HUD buttons, 8 menu, 9 play again, 10 pause. An ask
    /// added or moved shifts those after it and the total of 11.
    /// </summary>
    [Fact]
    public void In_play_the_pointer_is_held_and_turns_the_aim_a_still_held_button_keeps_firing_and_no_press_reaches_the_HUD()
    {
        var buttons = HudButtonCentres();
        // With an empty list the script's button loop would do nothing and the HUD checks below
        // would pass untested.
        Assert.True(buttons.Count >= 5, $"{buttons.Count} HUD buttons");
        var home = ProgramProcess.TempHome();
        try
        {
            var script = Path.Combine(home, "play.sh");
            // "$@" is the game's command line. Descriptor 3 keeps the FIFO's writing end open, or
            // the game would see end of input after the first query. The closing wait makes the
            // game's exit code the script's own.
            File.WriteAllText(script, """
                fifo="$HOME/to-game"
                mkfifo "$fifo"
                "$@" < "$fifo" &
                pid=$!
                exec 3> "$fifo"
                ask() { echo query >&3; sleep 0.3; }
                loc() { echo "loc $1 $(xdotool getmouselocation --shell | tr '\n' ' ')"; }
                # Until the game has drawn its first frame (at most 30 s on a slow machine).
                for i in $(seq 300); do grep -qs '^first frame' "$GAME_LOG" && break; sleep 0.1; done
                sleep 0.3
                # No window manager: the window takes the focus as a desktop gives it to a clicked window.
                xdotool mousemove 640 360; sleep 0.2
                xdotool search --name '^SkyTurret$' windowfocus; sleep 0.3
                # Where the window is on the screen (without a window manager, in its middle).
                eval "$(xdotool search --name '^SkyTurret$' getwindowgeometry --shell)"
                echo "win $X $Y $WIDTH $HEIGHT"
                # The start screen: the pointer is free, even to leave the window.
                xdotool mousemove 1500 800; sleep 0.3; loc start
                xdotool mousemove 640 360; sleep 0.2
                ask
                xdotool key Return; sleep 0.8
                # Motion turns the aim: right and up.
                xdotool mousemove_relative -- 125 -50; sleep 0.4
                ask
                # A long move stays in the window.
                xdotool mousemove_relative 3000 2000; sleep 0.4; loc play
                # The pointer put at (900, 200) and left still, the left button held for three seconds.
                xdotool mousemove $((X + 900)) $((Y + 200)); sleep 0.3
                xdotool mousedown 1; sleep 1; ask; sleep 0.7; ask; sleep 0.7; ask
                xdotool mouseup 1; sleep 1.5
                ask
                # A quick click (press and release within a frame) fires a pair of its own.
                xdotool click 1; sleep 0.1
                ask
                # Where every HUD button is drawn: a click, then a press held a while.
                for b in $BUTTONS; do
                  xdotool mousemove $((X + ${b%,*})) $((Y + ${b#*,})) click 1; sleep 0.15
                  xdotool mousedown 1; sleep 0.6; xdotool mouseup 1; sleep 0.15
                done
                ask
                # The menu frees the pointer; closing it plays on and holds it again.
                xdotool key Escape; sleep 0.6
                xdotool mousemove 1500 800; sleep 0.3; loc menu
                ask
                xdotool mousemove 640 360; sleep 0.2
                xdotool key Escape; sleep 0.8
                ask
                # So does the pause.
                xdotool key p; sleep 0.6
                xdotool mousemove 1500 800; sleep 0.3; loc pause
                ask
                exec 3>&-
                wait $pid
                """);
            // The screen is larger than the 1280 × 720 window: centred, the window spans X 160 to
            // 1439, so the script's point (1500, 800) lies outside it.
            var wrapper = WindowTests.XvfbRunScript(script, "1600x900");
            var log = Path.Combine(home, "run.log");
            // BUTTONS becomes whole-pixel pairs such as "100,50 200,60"; the shell splits them at
            // the spaces and cuts each at its comma.
            var env = new Dictionary<string, string?>
            {
                ["BUTTONS"] = string.Join(' ', buttons.Select(c => FormattableString.Invariant($"{(int)c.X},{(int)c.Y}"))),
                ["GAME_LOG"] = log,
            };
            // The script's fixed sleeps come to about 18 s with five buttons, plus 0.9 s for each
            // further one, and have to fit in the 30 given to --seconds.
            var r = ProgramProcess.Run(["--seconds", "30", "--mute", "--host-stdin", "--width", "1280", "--height", "720", "--log", log], home, wrapper,
                env: env, timeoutSeconds: 90);
            Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
            var lines = r.Stdout.Split('\n');
            var states = lines.Where(l => l.StartsWith("state ", StringComparison.Ordinal))
                .Select(l => JsonDocument.Parse(l["state ".Length..]).RootElement).ToList();
            Assert.True(states.Count == 11, $"{states.Count} state replies: {r.Stdout}");
            // ToDictionary throws on a repeated key, so each "loc" in the script needs a name of
            // its own.
            var locs = lines.Select(l => LocLine().Match(l)).Where(m => m.Success)
                .ToDictionary(m => m.Groups[1].Value, m => (X: int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture), Y: int.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture)));
            // Window left, top, width and height, in that order.
            var win = lines.Single(l => l.StartsWith("win ", StringComparison.Ordinal)).Split(' ').Skip(1)
                .Select(v => int.Parse(v, CultureInfo.InvariantCulture)).ToArray();
            string Game(int i) => states[i].GetProperty("gamestate").GetString()!;
            double Num(int i, string name) => states[i].GetProperty(name).GetDouble();
            var text = File.ReadAllText(log);

            Assert.Equal("GAMESTART", Game(0));
            Assert.Equal((1500, 800), locs["start"]);
            // 125 pixels right and 50 up at 0.08 degrees a pixel.
            Assert.Equal("GAMEPLAY", Game(1));
            // 125 × 0.08 = 10 for aimY and -50 × 0.08 = -4 for aimX, as up is negative. The
            // tolerance of 0.6 degrees is 7.5 pixels of motion.
            Assert.True(Math.Abs(Num(1, "aimY") - 10) < 0.6 && Math.Abs(Num(1, "aimX") + 4) < 0.6, $"aim after the motion: {states[1]}");
            var held = locs["play"];
            // The right and bottom edges are exclusive. A pointer that was not held would have
            // stopped at the screen's corner, beyond both.
            Assert.True(held.X >= win[0] && held.X < win[0] + win[2] && held.Y >= win[1] && held.Y < win[1] + win[3],
                $"the pointer left the window ({string.Join(' ', win)}) in play: {held}");
            // The asks are 1 s apart (0.3 s in ask, 0.7 s of sleep), so state i falls i - 1
            // seconds into the press.
            for (int i = 2; i <= 4; i++)
            {
                Assert.Equal(2, (int)Num(i, "fireState"));
                Assert.True(Num(i, "bolts") > 0, $"no bolts in flight {i - 1} s into a still press: {states[i]}");
            }
            // No bolts are left 1.5 s after the release, so the two counted after the click are
            // its own.
            Assert.Equal((0, 2), ((int)Num(5, "bolts"), (int)Num(6, "bolts")));
            // The HUD's buttons took nothing: no restart (one game begun), no pause, no weapon change, nothing spent
            // (a pickup shot meanwhile may add some).
            Assert.Equal("GAMEPLAY", Game(7));
            Assert.Equal(1, Num(7, "timeScale"));
            Assert.Equal("Bullet", states[7].GetProperty("weapon").GetString());
            Assert.True(Num(7, "missiles") >= Num(6, "missiles") && Num(7, "bombs") >= Num(6, "bombs"), $"spent: {states[6]} then {states[7]}");
            // Multiline ties ^ and $ to single lines, so "wave 10" is not counted.
            Assert.Single(Regex.Matches(text, "^wave 1$", RegexOptions.Multiline));
            // The menu and the pause: the game stands still and the pointer is free.
            Assert.Equal(0, Num(8, "timeScale"));
            Assert.Equal((1500, 800), locs["menu"]);
            Assert.Equal(1, Num(9, "timeScale"));
            Assert.Equal(0, Num(10, "timeScale"));
            Assert.Equal((1500, 800), locs["pause"]);
            // Once when play begins and once when the menu closes; the script ends while still
            // paused.
            Assert.True(Regex.Matches(text, "input: pointer held in the window for play").Count >= 2, text);
            Assert.DoesNotContain("unhandled exception", text);
        }
        finally { Directory.Delete(home, true); }
    }
}
