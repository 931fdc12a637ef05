using System.Numerics;
using SkyTurret.Desktop.Host;
using SkyTurret.Desktop.Input;
using SkyTurret.Engine;
using SkyTurret.Game;
using SkyTurret.Game.Host;
using SkyTurret.Game.Player;
using SkyTurret.Game.Scene;

namespace SkyTurret.Desktop.Tests;

public class MouseAimMappingTests
{
    private static readonly Vector2 Size = new(1280, 720);

    /// <summary>Frames of mouse motion (x, y pixels) through the turning aim; the aim sent last.</summary>
    public static TheoryData<string, float, bool, (float X, float Y)[], float, float> TurnCases => new()
    {
        // 0.1 degrees a pixel: right turns right, down lowers the barrel (positive pitch).
        { "right and down", 0.1f, false, [(50, 0), (0, 30)], 3f, 5f },
        { "inverted: down raises, right still turns right", 0.1f, true, [(50, 0), (0, 30)], -3f, 5f },
        { "twice the rate, twice the turn", 0.2f, false, [(-25, -10)], -2f, -5f },
        { "the cone stops the turn, and motion back turns back from the limit", 0.1f, false, [(2000, -900), (-100, 100)], -20f, 50f },
        { "motion that is no number turns nothing", 0.1f, false, [(10, 10), (float.NaN, 5), (float.PositiveInfinity, 0)], 1f, 1f },
        { "a rate that is not positive turns nothing", -1f, false, [(300, 300)], 0f, 0f },
    };

    [Theory]
    [MemberData(nameof(TurnCases))]
    public void Mouse_motion_turns_the_aim_from_where_it_is(string what, float degreesPerPixel, bool invert, (float X, float Y)[] motions, float pitch, float yaw)
    {
        var host = new MouseAimHost(30f, 60f);
        // A pointer far from the centre: in turn mode its place means nothing.
        var pointer = new Vector2(1200, 40);
        foreach (var (x, y) in motions)
            host.Update(new HostInput(pointer, Size, false, false, false, Mouse: MouseAimKind.Turn, Motion: new Vector2(x, y),
                DegreesPerPixel: degreesPerPixel, InvertMouse: invert));
        var (p, yw) = host.Aim;
        Assert.True(MathF.Abs(p - pitch) < 1e-3f && MathF.Abs(yw - yaw) < 1e-3f, $"{what}: aim {p},{yw}");
    }

    [Fact]
    public void Off_the_mouse_leaves_the_aim_alone_and_point_mode_takes_it_back_at_once()
    {
        var host = new MouseAimHost(30f, 60f);
        host.Update(new HostInput(new Vector2(640, 360), Size, false, false, false, Mouse: MouseAimKind.Turn, Motion: new Vector2(100, 0)));
        Assert.Equal(8f, host.Aim.Yaw, 3);
        // On a screen or in a menu the pointer moves freely and turns nothing.
        Assert.Empty(host.Update(new HostInput(new Vector2(0, 0), Size, false, false, false, Mouse: MouseAimKind.Off, Motion: new Vector2(-640, -360))));
        Assert.Equal(8f, host.Aim.Yaw, 3);
        // Point mode: the pointer's place, even the corner (0, 0) where a fullscreen pointer stops.
        var sent = host.Update(new HostInput(new Vector2(0, 0), Size, false, false, false, Mouse: MouseAimKind.Point));
        var (p, y) = MouseAimHost.PointedAim(Vector2.Zero, Size);
        Assert.True(p < -20f && y < -45f, $"corner aims {p},{y}");
        Assert.Contains(new HostMessage(HostCommands.PlayerRotation, FormattableString.Invariant($"{MathF.Round(p, 2)},{MathF.Round(y, 2)},0")), sent);
    }

    /// <summary>
    /// Where a direction lands on the screen of a camera at the turret's rest (looking along +z, y up) with the
    /// given vertical field of view: the forward projection, written apart from the code under test.
    /// </summary>
    private static Vector2 Project(Vector3 d, Vector2 size, float fov)
    {
        float t = MathF.Tan(fov * MathF.PI / 360f), aspect = size.X / size.Y;
        return new Vector2(size.X / 2 * (1 + d.X / d.Z / (t * aspect)), size.Y / 2 * (1 - d.Y / d.Z / t));
    }

    public static TheoryData<float, float, float, float, float> PointCases => new()
    {
        // window width, height, field of view, pointer x, y
        { 1280, 720, 60, 640, 360 },
        { 1280, 720, 60, 1279, 360 },
        { 1280, 720, 60, 0, 0 },
        { 1280, 720, 60, 1100, 650 },
        { 1280, 720, 60, 90, 500 },
        { 720, 1280, 60, 700, 20 },
        { 1920, 1080, 45, 300, 900 },
    };

    [Theory]
    [MemberData(nameof(PointCases))]
    public void Pointing_at_a_place_aims_the_turret_along_the_ray_that_place_shows(float w, float h, float fov, float x, float y)
    {
        var size = new Vector2(w, h);
        var (pitch, yaw) = MouseAimHost.PointedAim(new Vector2(x, y), size, fov);
        // The turret's forward for those angles, by the engine's own angle convention.
        var forward = Vector3.Transform(Vector3.UnitZ, Angles.ToQuaternion(pitch, yaw, 0f));
        var landed = Project(forward, size, fov);
        Assert.True(Vector2.Distance(landed, new Vector2(x, y)) < 0.5f, $"pointer {x},{y} aims {pitch},{yaw}, which lands at {landed}");
    }

    [Fact]
    public void The_pointed_aim_at_the_edges_is_the_view_s_edge_not_the_cone_s()
    {
        // A 16:9 view of 60 degrees: its right edge shows 45.7 degrees right; the top edge 30 degrees up.
        var (_, yaw) = MouseAimHost.PointedAim(new Vector2(1280, 360), Size);
        Assert.Equal(45.74f, yaw, 1);
        var (pitch, _) = MouseAimHost.PointedAim(new Vector2(640, 0), Size);
        Assert.Equal(-30f, pitch, 2);
    }
}

/// <summary>The play finger between the devices and the real game in host mode, headless: what a player's mouse does.</summary>
[Collection("host bridge")]
public class PlayFingerGameTests
{
    private const float Dt = 1f / 60f;

    /// <summary>The game in host mode with the desktop host and the play finger, as the window feeds them.</summary>
    private sealed class Rig : IDisposable
    {
        public readonly World World = new(11);
        public readonly DesktopHost Host;
        public readonly PlayFinger Finger = new();
        public readonly Vector2 Size;
        public int Fired;

        public Rig(bool pointMode = false)
        {
            HostBridge.currentActivity = new IdleHostActivity();
            World.LoadScene(GameScene.Builder(new GameSceneOptions { HostMode = true, Director = true }));
            Host = new DesktopHost(World, new HostOptions { HostMode = true }, GameFieldsReader.Source);
            Size = new Vector2(World.Screen.Width, World.Screen.Height);
            PointMode = pointMode;
            Frame();
            Host.Send("P_GameControl", "GAMEPLAY");
            for (int i = 0; i < 3; i++) Frame();
        }

        public bool PointMode { get; }

        public int Bolts => World.CountTagged("Bolt");

        public PlayerControl Turret => GameManage.playercontrolobject.FindComponent<PlayerControl>()!;

        public void Frame(bool left = false, bool right = false, Vector2 motion = default, Vector2? pointer = null)
        {
            var p = pointer ?? Size / 2;
            bool inPlay = GameManage.Instance.getGameState() == GameManage.GameState.GAMEPLAY && World.Clock.TimeScale > 0f;
            Host.UpdateMouseAim(new HostInput(p, Size, left, !inPlay && World.UI.IsOverUI(p), false, 0f, 0f, Dt,
                PointMode ? MouseAimKind.Point : MouseAimKind.Turn, motion));
            var f = Finger.Step(inPlay, p, left, right, motion, Size, Dt, World.Gestures.Settings);
            World.Input.PointerPosition = f.Pointer;
            World.Input.PrimaryDown = f.PrimaryDown;
            World.Input.SecondaryDown = f.SecondaryDown;
            int before = Bolts;
            Host.BeforeFrame();
            World.Step(Dt);
            Fired += Math.Max(0, Bolts - before);
        }

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void A_held_still_button_fires_pairs_for_as_long_as_it_is_held()
    {
        using var rig = new Rig();
        // Three seconds held with no motion at all: at the bullet's 0.3 s, ten pairs.
        for (int i = 0; i < 180; i++) rig.Frame(left: true);
        Assert.InRange(rig.Fired, 19, 22);
        Assert.Equal(2, GameFieldsReader.Source.Read(rig.World).Game.FireState);
        rig.Fired = 0;
        for (int i = 0; i < 40; i++) rig.Frame();
        Assert.Equal(0, rig.Fired);
    }

    [Fact]
    public void A_quick_stroke_launches_a_missile_and_a_right_button_check_mark_drops_a_bomb()
    {
        using var rig = new Rig();
        // Something to aim at, for both.
        for (int i = 0; i < 600 && rig.World.CountTagged("Enemy") == 0; i++) rig.Frame();
        Assert.True(rig.World.CountTagged("Enemy") > 0);
        int missiles = rig.Turret.countZZ_now, bombs = rig.Turret.countBomb_now;
        Assert.True(missiles > 0 && bombs > 0);

        // A stroke of 200 pixels in a tenth of a second, the button held.
        for (int i = 0; i < 6; i++) rig.Frame(left: true, motion: new Vector2(i == 0 ? 0 : 40, 0));
        rig.Frame();
        Assert.Equal(missiles - 1, rig.Turret.countZZ_now);
        // The same stroke pressed, moved and let go between two frames.
        rig.Frame(left: true, motion: new Vector2(-200, 0));
        rig.Frame();
        rig.Frame();
        Assert.Equal(missiles - 2, rig.Turret.countZZ_now);

        // Down-right, then up-right: a check mark.
        rig.Frame(right: true);
        for (int i = 0; i < 8; i++) rig.Frame(right: true, motion: new Vector2(9, 10));
        for (int i = 0; i < 10; i++) rig.Frame(right: true, motion: new Vector2(13, -20));
        rig.Frame();
        Assert.Equal(bombs - 1, rig.Turret.countBomb_now);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void No_press_in_play_reaches_a_HUD_button_wherever_the_pointer_is(bool pointMode)
    {
        using var rig = new Rig(pointMode);
        var buttons = rig.World.UI.Elements.OfType<UIButton>().Where(b => b.SceneObject.IsActive && b.TakesPresses).ToList();
        Assert.True(buttons.Count >= 5, $"{buttons.Count} HUD buttons");
        foreach (var b in buttons)
        {
            var r = rig.World.UI.ScreenRectOf(b);
            var at = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
            // A click, and a press held still for a second, with the pointer on the button (or moved onto it).
            rig.Frame(pointer: at, motion: pointMode ? default : at - rig.Size / 2);
            rig.Frame(left: true, pointer: at);
            rig.Frame(pointer: at);
            for (int i = 0; i < 60; i++) rig.Frame(left: true, pointer: at);
            rig.Frame(pointer: at);
        }
        Assert.All(buttons, b => Assert.True(b.PressCount == 0, $"{b.SceneObject.Name} was pressed"));
        Assert.Equal(GameManage.GameState.GAMEPLAY, GameManage.Instance.getGameState());
        Assert.Equal(1f, rig.World.Clock.TimeScale);
        Assert.True(rig.Fired >= 2 * buttons.Count, $"{rig.Fired} bolts");
    }

    [Fact]
    public void A_button_held_from_play_onto_the_end_screen_presses_nothing_there_and_a_fresh_click_does()
    {
        using var rig = new Rig();
        for (int i = 0; i < 10; i++) rig.Frame(left: true);
        rig.Host.Send("P_GameControl", "GAMEEND");
        rig.Frame(left: true);
        Assert.Equal(GameManage.GameState.GAMEEND, GameManage.Instance.getGameState());
        var button = rig.World.UI.Elements.OfType<UIButton>().First(b => b.SceneObject.IsActive && b.TakesPresses);
        var r = rig.World.UI.ScreenRectOf(button);
        var on = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
        // Still held, the pointer now free on the button, then let go there.
        for (int i = 0; i < 5; i++) rig.Frame(left: true, pointer: on);
        rig.Frame(pointer: on);
        Assert.Equal(0, button.PressCount);
        rig.Frame(left: true, pointer: on);
        rig.Frame(pointer: on);
        Assert.Equal(1, button.PressCount);
    }

    [Fact]
    public void A_click_in_play_fires_a_pair_in_its_own_frame_and_is_a_tap_of_the_scene()
    {
        using var rig = new Rig();
        int taps = 0;
        rig.World.CreateObject("tap counter").Attach(new TapCounter(() => taps++));
        rig.Frame();
        // Seen down for one frame only (pressed and released between two frames).
        rig.Frame(left: true);
        Assert.Equal(2, rig.Bolts);
        rig.Frame();
        rig.Frame();
        Assert.Equal(1, taps);
    }

    private sealed class TapCounter(Action tapped) : Behaviour
    {
        protected override void OnTap(Gesture gesture) => tapped();
    }
}
