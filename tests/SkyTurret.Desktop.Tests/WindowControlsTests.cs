using System.Text.Json;

namespace SkyTurret.Desktop.Tests;

public class WindowControlsTests
{
    /// <summary>
    /// A player at the real window, through the X server's test extension: the program runs behind a script that
    /// moves the pointer, presses keys and holds the left button, and asks for the game's state on the protocol's
    /// standard input between the moves (the replies come on standard output).
    /// </summary>
    [Fact]
    public void Enter_starts_mouse_motion_turns_the_aim_the_left_button_fires_R_on_the_end_screen_starts_a_new_game_and_a_quick_click_resumes()
    {
        var home = ProgramProcess.TempHome();
        try
        {
            var script = Path.Combine(home, "player.sh");
            File.WriteAllText(script, """
                fifo="$HOME/to-game"
                mkfifo "$fifo"
                "$@" < "$fifo" &
                pid=$!
                exec 3> "$fifo"
                ask() { echo query >&3; sleep 0.4; }

                """ + WindowTests.AwaitFirstFrame + """
                # No window manager: the keyboard goes to the window under the pointer.
                xdotool mousemove 640 360; sleep 0.3
                ask
                xdotool key Return; sleep 1
                ask
                xdotool mousemove_relative 700 0; sleep 0.6
                ask
                xdotool mousedown 1; sleep 0.5
                ask
                xdotool mouseup 1; sleep 0.3
                echo "P_GameControl GAMEEND" >&3; sleep 0.6
                ask
                xdotool key r; sleep 0.8
                ask
                # Paused by P; one quick click (its press and release 12 ms apart, within one frame) resumes.
                xdotool key p; sleep 0.8
                ask
                xdotool click 1; sleep 0.8
                ask
                exec 3>&-
                wait $pid
                """);
            var wrapper = WindowTests.XvfbRunScript(script);
            var log = Path.Combine(home, "run.log");
            var r = ProgramProcess.Run(["--seconds", "12", "--mute", "--host-stdin", "--log", log], home, wrapper);
            Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
            var states = r.Stdout.Split('\n').Where(l => l.StartsWith("state ", StringComparison.Ordinal))
                .Select(l => JsonDocument.Parse(l["state ".Length..]).RootElement).ToList();
            Assert.True(states.Count == 8, $"{states.Count} state replies: {r.Stdout}");
            string Game(int i) => states[i].GetProperty("gamestate").GetString()!;

            Assert.Equal("GAMESTART", Game(0));
            Assert.Equal("GAMEPLAY", Game(1));
            // 700 pixels of motion to the right turn the turret right: 56 degrees at the default rate.
            Assert.InRange(states[2].GetProperty("aimY").GetDouble(), 55.5, 56.5);
            Assert.InRange(states[2].GetProperty("aimX").GetDouble(), -3, 3);
            // Holding the left button keeps firing: bolts in flight.
            Assert.Equal(2, states[3].GetProperty("fireState").GetInt32());
            Assert.True(states[3].GetProperty("bolts").GetInt32() > 0, "no bolts in flight while the button is held: " + states[3]);
            Assert.Equal("GAMEEND", Game(4));
            // R on the end screen: a new game.
            Assert.Equal("GAMEPLAY", Game(5));
            Assert.Equal(0, states[5].GetProperty("score").GetInt32());
            Assert.Equal(0, states[6].GetProperty("timeScale").GetDouble());
            Assert.Equal(1, states[7].GetProperty("timeScale").GetDouble());
            Assert.DoesNotContain("unhandled exception", File.ReadAllText(log));
        }
        finally { Directory.Delete(home, true); }
    }
}
