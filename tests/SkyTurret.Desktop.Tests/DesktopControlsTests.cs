/*
 * Tests the way from the player's devices to the game. MouseAimHost turns pointer, button and keys
 * into P_ commands, while InputMapper, PadWatch and InputBindings cover axes, gamepad changes and
 * button assignments. The last class sends commands through a DesktopHost into a real World and
 * reads the outcome back with GameFieldsReader. There each frame must run in order: input or Send
 * first, then BeforeFrame, then the world's Step. Those tests set the static
 * HostBridge.currentActivity before loading the scene, so they share a test collection, which
 * keeps them from running in parallel.
 */
using System.Numerics;
using SkyTurret.Desktop.App;
using SkyTurret.Desktop.Host;
using SkyTurret.Desktop.Input;
using SkyTurret.Engine;
using SkyTurret.Game;
using SkyTurret.Game.Host;
using SkyTurret.Game.Player;
using SkyTurret.Game.Scene;
using SkyTurret.Game.Support;

namespace SkyTurret.Desktop.Tests;

public class MouseAimHostTests
{
    /// <summary>
    /// The expected angles in Cases depend on this 16 to 9 shape and on the centre, where the aim
    /// is 0,0. Changing the size means working them out again.
    /// </summary>
    private static readonly Vector2 Size = new(640, 360);
    private static readonly Vector2 Centre = new(320, 180);

    /// <summary>One frame of devices: the pointer, the left button, whether the press is over the UI, Space, the aim axes.</summary>
    public sealed record Frame(Vector2 Pointer, bool Left = false, bool OverUI = false, bool Space = false, float H = 0f, float V = 0f);

    private static Frame At(float x, float y, bool left = false, bool overUI = false, bool space = false, float h = 0f, float v = 0f) =>
        new(new Vector2(x, y), left, overUI, space, h, v);

    /// <summary>
    /// Each case has a name, its frames and one flat list of expected commands, where "|" starts
    /// every frame after the first. Two bars in a row are therefore a frame that sends nothing:
    /// commands go out only on a change, apart from the starting aim in the first frame. A rotation
    /// is written as pitch, yaw, 0 with up negative, and comes before a fire command of the same
    /// frame.
    /// </summary>
    public static TheoryData<string, Frame[], string[]> Cases => new()
    {
        {
            "a press off the UI fires from its frame; letting go stops",
            [At(320, 180), At(320, 180, left: true), At(320, 180, left: true), At(320, 180)],
            ["P_PlayerRotation 0,0,0", "|", "P_Fire 2", "|", "|", "P_Fire 0"]
        },
        {
            "a click seen for one frame fires for that frame",
            [At(320, 180, left: true), At(320, 180)],
            ["P_PlayerRotation 0,0,0", "P_Fire 2", "|", "P_Fire 0"]
        },
        {
            "a press on a HUD button is the button's, even when the pointer then leaves it",
            [At(320, 180), At(320, 180, left: true, overUI: true), At(320, 180, left: true), At(320, 180)],
            ["P_PlayerRotation 0,0,0", "|", "|", "|"]
        },
        {
            "Space and the button together fire until both are let go",
            [At(320, 180, space: true), At(320, 180, space: true, left: true), At(320, 180, left: true), At(320, 180)],
            ["P_PlayerRotation 0,0,0", "P_Fire 2", "|", "|", "|", "P_Fire 0"]
        },
        {
            "the pointer at the right edge aims at what the view's edge shows, at the top aims up",
            [At(640, 180), At(320, 0)],
            ["P_PlayerRotation 0,45.75,0", "|", "P_PlayerRotation -30,0,0"]
        },
        {
            // 90 degrees a second for 0.1 s a frame: 9 degrees a frame, from where the pointer left the aim.
            "with the pointer still, the aim keys turn the aim from where it is and stop at the cone",
            [At(640, 180), At(640, 180, h: 1f), At(640, 180, v: 1f), At(640, 180, h: 1f), At(640, 180, h: 1f), At(640, 180, h: 1f)],
            ["P_PlayerRotation 0,45.75,0", "|", "P_PlayerRotation 0,54.75,0", "|", "P_PlayerRotation -9,54.75,0", "|", "P_PlayerRotation -9,60,0",
             "|", "|"]
        },
        {
            "a pointer that moves again takes the aim back",
            [At(320, 180), At(320, 180, h: -1f), At(160, 90)],
            ["P_PlayerRotation 0,0,0", "|", "P_PlayerRotation 0,-9,0", "|", "P_PlayerRotation -14.4,-27.17,0"]
        },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Devices_become_host_commands(string what, Frame[] frames, string[] expected)
    {
        // With 30 degrees from the centre to the top edge, the right edge lies at atan(640/360 *
        // tan 30) = 45.75 degrees. Halfway left and up, the yaw is atan(0.5 * 1.026) = 27.17, and
        // the pitch is 14.4 and not 16.1 because it is measured along the slanted ray. The 60 is
        // the cone: 54.75 + 9 would be 63.75, so the aim stops at 60 and later frames send
        // nothing.
        var host = new MouseAimHost(30f, 60f);
        var sent = new List<string>();
        for (int i = 0; i < frames.Length; i++)
        {
            if (i > 0) sent.Add("|");
            var f = frames[i];
            foreach (var m in host.Update(new HostInput(f.Pointer, Size, f.Left, f.OverUI, f.Space, f.H, f.V, 0.1f)))
                sent.Add(m.Argument is null ? m.Operation : m.Operation + " " + m.Argument);
        }
        // A message of its own names the case and shows all that was sent, which a bare comparison
        // would not.
        Assert.True(expected.SequenceEqual(sent), $"{what}: sent [{string.Join(", ", sent)}]");
    }

    [Fact]
    public void Nonsense_from_the_devices_sends_nothing_and_keeps_the_aim()
    {
        var host = new MouseAimHost();
        // The first update sends the starting aim. Doing it here means that anything sent below
        // can only come from the bad input.
        host.Update(new HostInput(Centre, Size, false, false, false));
        // The vertical axis is a valid 1 for 0.1 s, yet it must not turn the aim either while the
        // other values are unusable.
        Assert.Empty(host.Update(new HostInput(new Vector2(float.NaN, 3), Size, false, false, false, float.PositiveInfinity, 1f, 0.1f)));
        // A NaN time step would make the turn NaN, and an aim that has once become NaN stays so
        // through every later addition.
        Assert.Empty(host.Update(new HostInput(Centre, Size, false, false, false, 1f, 1f, float.NaN)));
        // A view of zero size gives no scale to turn a pointer position into an angle.
        Assert.Empty(host.Update(new HostInput(Centre, Vector2.Zero, false, false, false)));
        Assert.Equal((0f, 0f), host.Aim);
    }
}

public class ControlModeOptionTests
{
    [Theory]
    [InlineData(new string[0], true)]
    [InlineData(new[] { "--host-mode" }, true)]
    [InlineData(new[] { "--debug-mode" }, false)]
    [InlineData(new[] { "--headless", "--debug-mode", "--host-stdin" }, false)]
    public void Host_mode_is_the_default_and_debug_mode_is_asked_for(string[] args, bool hostMode)
    {
        var (o, code) = CommandLineOptions.Parse(args, TextWriter.Null, TextWriter.Null);
        Assert.True(o is not null, $"exit {code}");
        // In debug mode the host is active only when standard input and output are used, so
        // HostMode and Host.Active are checked apart.
        Assert.Equal(hostMode, o.HostMode);
        // The desktop host always runs in host mode, beside any socket, standard input or script.
        Assert.Equal(hostMode || o.Host.UseStandardIO, o.Host.Active);
    }

    [Fact]
    public void Both_modes_at_once_is_a_usage_error()
    {
        var error = new StringWriter();
        Assert.Equal(CommandLineOptions.UsageError, Program.Run(["--debug-mode", "--host-mode"], TextWriter.Null, error));
        Assert.Contains("--debug-mode and --host-mode", error.ToString());
    }
}

public class InputMappingTests
{
    /// <summary>
    /// The keys count as -1, 0 or 1 and cancel when both are down; the stick's share is added to
    /// theirs after each has its own sensitivity and inversion. The sum is not cut at 1, as the
    /// rows with 2 and 3 show. A stick at 0.1 gives 0 and 0.6 gives 0.5, which fits a dead zone of
    /// 0.2 with the rest stretched: (0.6 - 0.2) / 0.8. In the last row a NaN stick counts as 0 and
    /// a NaN sensitivity as 1.
    /// </summary>
    [Theory]
    // negative, positive, stick, key sensitivity, pad sensitivity, invert keys, invert pad, expected
    [InlineData(false, true, 0f, 1f, 1f, false, false, 1f)]
    [InlineData(false, true, 0f, 2f, 1f, false, false, 2f)]
    [InlineData(false, true, 0f, 0.5f, 1f, true, false, -0.5f)]
    [InlineData(true, true, 0f, 1f, 1f, false, false, 0f)]
    [InlineData(false, false, 0.1f, 1f, 1f, false, false, 0f)]
    [InlineData(false, false, 1f, 1f, 3f, false, false, 3f)]
    [InlineData(false, false, 0.6f, 1f, 1f, false, true, -0.5f)]
    [InlineData(false, true, -1f, 1f, 1f, false, false, 0f)]
    [InlineData(false, true, float.NaN, float.NaN, 1f, false, false, 1f)]
    public void Aim_axes_take_the_sensitivity_and_invert_of_keys_and_stick_apart(bool negative, bool positive, float stick,
        float keySensitivity, float padSensitivity, bool invertKeys, bool invertPad, float expected)
    {
        Assert.Equal(expected, InputMapper.AimAxis(negative, positive, stick, keySensitivity, padSensitivity, invertKeys, invertPad), 4);
    }

    [Fact]
    public void A_pad_plugged_in_or_pulled_out_is_taken_up_or_dropped_with_one_line()
    {
        var pads = new PadWatch();
        // The calls run from top to bottom on one PadWatch, so each line depends on the slot left
        // by the call before. Slot -1 means no gamepad, an unchanged slot gives null, and a move
        // from slot 0 to 1 is told in one line, not two.
        var lines = new List<string?>
        {
            pads.Update(-1, null),
            pads.Update(0, "Xbox Controller"),
            pads.Update(0, "Xbox Controller"),
            pads.Update(1, null),
            pads.Update(-1, null),
            pads.Update(-1, null),
        };
        Assert.Equal(new string?[]
        {
            null,
            "input: gamepad \"Xbox Controller\" connected in slot 0; it aims and fires",
            null,
            "input: the gamepad in slot 0 is gone; a gamepad in slot 1 plays now",
            "input: the gamepad in slot 1 was disconnected; keyboard and mouse go on",
            null,
        }, lines);
        Assert.Equal(-1, pads.Slot);
    }

    [Fact]
    public void Every_action_a_player_needs_on_a_pad_alone_has_a_button_and_no_two_game_actions_share_one_but_A()
    {
        var b = InputBindings.Defaults();
        foreach (var a in new[] { InputAction.Fire, InputAction.Missile, InputAction.Bomb, InputAction.Weapon, InputAction.Pause, InputAction.Start, InputAction.Menu })
            Assert.NotEmpty(b.PadButtonsOf(a));
        // Pairs each action with each of its buttons and keeps the buttons that occur more than
        // once. It goes through the whole enum, so a newly added action that takes a used button
        // fails here.
        var shared = Enum.GetValues<InputAction>().SelectMany(a => b.PadButtonsOf(a).Select(btn => (a, btn)))
            .GroupBy(x => x.btn).Where(g => g.Count() > 1).ToList();
        // A starts a game on the start and end screens and launches a missile in play: never both at once.
        var only = Assert.Single(shared);
        // Order sorts by enum value, so the expected array must keep the order in which the
        // actions are declared.
        Assert.Equal(new[] { InputAction.Missile, InputAction.Start }, only.Select(x => x.a).Order());
    }
}

/// <summary>The desktop host's commands reaching the real game: what the player sees happen.</summary>
[Collection("host bridge")]
public class DesktopHostPlayTests
{
    [Fact]
    public void Holding_the_left_button_fires_pairs_with_their_sound_from_the_frame_of_the_press_and_letting_go_stops()
    {
        var world = new World(3);
        // This is static state that outlives the test, so it is set anew before the scene loads.
        HostBridge.currentActivity = new IdleHostActivity();
        world.LoadScene(GameScene.Builder(new GameSceneOptions { HostMode = true, Director = true }));
        // Frame recognises the shot's sound by this clip name, so the two must stay the same.
        world.ResourceRegistry.Register("Audio/weapon_player_1", new AudioClip("weapon_player_1", 0.05f));
        using var host = new DesktopHost(world, new HostOptions { HostMode = true }, GameFieldsReader.Source);
        var size = new Vector2(world.Screen.Width, world.Screen.Height);
        var centre = size / 2;
        const float dt = 1f / 60f;
        var audio = world.Find(SupportSetup.AudioControllerName)!;
        int pairSounds = 0;
        // The order matters: commands made from the input must be there before BeforeFrame and
        // Step run, or the press would fire a frame late.
        void Frame(Vector2 pointer, bool left)
        {
            host.UpdateMouseAim(new HostInput(pointer, size, left, world.UI.IsOverUI(pointer), false, 0f, 0f, dt));
            host.BeforeFrame();
            world.Step(dt);
            // Overwritten each frame, so it is the number of shot sounds present now and not a
            // running total.
            pairSounds = audio.Children.Count(c => !c.IsRemoved && c.FindComponent<SoundEmitter>()?.Clip?.Name == "weapon_player_1");
        }
        int Bolts() => world.CountTagged("Bolt");

        Frame(centre, false);
        host.Send("P_GameControl", "GAMEPLAY");
        // The game is running but the button is up, so these frames prove that starting play fires
        // nothing by itself.
        for (int i = 0; i < 5; i++) Frame(centre, false);
        Assert.Equal(0, Bolts());

        // The pointer at the right edge turns the turret right, to what the view's edge shows; the press fires a pair in its own frame.
        var right = new Vector2(size.X - 1, centre.Y);
        Frame(right, true);
        Assert.Equal(2, Bolts());
        Assert.Equal(1, pairSounds);
        // The pointer is one pixel inside the edge, so the yaw falls just short of the edge's
        // angle and is checked as a range.
        var yaw = GameFieldsReader.Read(world)!.AimY!.Value;
        Assert.InRange(yaw, 45f, 46f);

        // Held for a second at the bullet's rate (0.3 s): about four pairs, each with its sound.
        int fired = 2;
        for (int i = 0; i < 59; i++)
        {
            // Only rises are added up. Bolts that leave the game lower the count, and without the
            // Max they would be taken off the shots already counted.
            int before = Bolts();
            Frame(right, true);
            fired += Math.Max(0, Bolts() - before);
        }
        // With the frame of the press this is 60 frames, or one second. Pairs at 0, 0.3, 0.6 and
        // 0.9 s make 8 bolts; the upper limit leaves room for one more pair.
        Assert.InRange(fired, 8, 10);
        var state = GameFieldsReader.Source.Read(world);
        Assert.True(state.Bolts >= 2);
        // The 2 is the argument of the P_Fire command that a held button sends.
        Assert.Equal(2, state.Game.FireState);

        // Let go: nothing more is fired.
        Frame(right, false);
        // Counted after the frame of the release. The 40 frames that follow last 0.67 s, more than
        // two firing intervals, so a weapon still firing would have shot again.
        int after = Bolts();
        for (int i = 0; i < 40; i++) Frame(right, false);
        Assert.True(Bolts() <= after);
        Assert.Equal(0, GameFieldsReader.Source.Read(world).Game.FireState);
    }

    [Fact]
    public void The_query_reports_the_wave_the_aim_and_the_bolts_in_flight()
    {
        var world = new World(5);
        HostBridge.currentActivity = new IdleHostActivity();
        world.LoadScene(GameScene.Builder(new GameSceneOptions { HostMode = true, Director = true }));
        using var host = new DesktopHost(world, new HostOptions { HostMode = true }, GameFieldsReader.Source);
        void Step(int frames = 1)
        {
            for (int i = 0; i < frames; i++)
            {
                host.BeforeFrame();
                world.Step(1f / 60f);
            }
        }
        // Reads the state through its JSON text, so the property names and written numbers are
        // tested too. Clone makes the element independent of its document.
        System.Text.Json.JsonElement Query()
        {
            var json = GameFieldsReader.Source.Read(world).ToJson();
            return System.Text.Json.JsonDocument.Parse(json).RootElement.Clone();
        }

        Step();
        var s = Query();
        Assert.Equal((0, 0, 0.0, 0.0), (s.GetProperty("wave").GetInt32(), s.GetProperty("bolts").GetInt32(), s.GetProperty("aimX").GetDouble(), s.GetProperty("aimY").GetDouble()));

        // The aim is sent before play starts and must still hold three seconds into the game.
        host.Send("P_PlayerRotation", "-12.5,-40,0");
        host.Send("P_GameControl", "GAMEPLAY");
        Step(60 * 3);
        host.Send("P_Fire", "1");
        // One frame is enough for the single P_Fire to put a pair in flight, and the query follows
        // before the bolts can travel far.
        Step();
        s = Query();
        Assert.Equal(1, s.GetProperty("wave").GetInt32());
        Assert.Equal(-12.5, s.GetProperty("aimX").GetDouble(), 2);
        Assert.Equal(-40, s.GetProperty("aimY").GetDouble(), 2);
        Assert.Equal(2, s.GetProperty("bolts").GetInt32());

        // Asked in the frame of the change, before the frame's late steps, the count is already the new state's.
        GameManage.Instance.ChangeGameState(GameManage.GameState.GAMEEND);
        // No Step comes between the change of state and this query; the second query after a Step
        // shows that the count also stays 0.
        Assert.Equal(0, Query().GetProperty("wave").GetInt32());
        Step();
        Assert.Equal(0, Query().GetProperty("wave").GetInt32());

        // A pitch that rounds to zero from below is written as 0, not -0.
        host.Send("P_GameControl", "GAMEPLAY");
        host.Send("P_PlayerRotation", "-0.001,0,0");
        Step();
        // The text itself is searched because -0 and 0 compare as equal once parsed. The comma
        // after the 0 rules out a longer number such as 0.5.
        var json = GameFieldsReader.Source.Read(world).ToJson();
        Assert.Contains("\"aimX\":0,", json);
    }
}
