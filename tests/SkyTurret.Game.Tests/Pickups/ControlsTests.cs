/*
 * Checks the play screen's pause, restart and map controls, the host's pause call, the turret's
 * marker on the map, the frame rate and the pickup templates. The control tests call
 * GameManageRestart directly or go through keys and button presses, then read the clock, the
 * labels and the manager. Pause is held in the clock's time scale, where 0 means paused, and not
 * in the game state. Restarting therefore leaves a pause in force until the pause control is used
 * again.
 */
using System.Numerics;
using SkyTurret.Engine;
using SkyTurret.Game.Pickups;
using SkyTurret.Game.Scene;
using SkyTurret.Game.Support;
using static SkyTurret.Game.Tests.Pickups.PickupFixture;

namespace SkyTurret.Game.Tests.Pickups;

public class ControlsTests
{
    private static GameManageRestart Controls(Game g) => g.H.Get<GameManageRestart>();

    private static Game InGame()
    {
        var g = new Game(pickups: true, enemies: false);
        g.Manager.ChangeGameState(GameManage.GameState.GAMEPLAY);
        g.H.Step();
        return g;
    }

    /// <summary>
    /// The button's label names what a press would do next: "Start" while time stands still and
    /// "Pause" while it runs.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, "Start")]
    [InlineData(0.5f, 0f, "Start")] // anything but exactly 0 counts as running
    [InlineData(2f, 0f, "Start")]
    [InlineData(0f, 1f, "Pause")]
    public void Pause_toggles_the_time_scale_and_the_label(float scale, float after, string label)
    {
        var g = InGame();
        g.World.Clock.TimeScale = scale;
        Controls(g).GamePause();
        Assert.Equal(after, g.World.Clock.TimeScale);
        Assert.Equal(label, Label(g, "Btn_Pause_Label"));
        Assert.Equal(GameManage.GameState.GAMEPLAY, g.Manager.getGameState());

        Controls(g).GamePause();
        // Resuming sets the scale to 1 and does not restore the earlier value: a scale of 2 goes
        // to 0 and then to 1.
        Assert.Equal(after == 0f ? 1f : 0f, g.World.Clock.TimeScale);
        Assert.Equal(label == "Start" ? "Pause" : "Start", Label(g, "Btn_Pause_Label"));
    }

    [Fact]
    public void Paused_the_field_stands_still_and_a_restart_starts_a_fresh_game_still_frozen()
    {
        var g = InGame();
        // The scene needs these frames to place its first pickup, which then serves to show
        // whether the field moves.
        g.H.Step(3);
        var bonus = g.World.FindTagged("Bonus")!;
        Assert.NotNull(bonus);
        g.Manager.UpdateScore(40);
        Controls(g).GamePause();
        var at = bonus.Transform.Position;
        double time = g.H.Time;
        g.H.StepSeconds(3);
        Assert.Equal(at, bonus.Transform.Position);
        // Time.H counts scaled time, so 3 seconds of frames at scale 0 must leave it unchanged.
        Assert.Equal(time, g.H.Time);

        Controls(g).GameRestart();
        g.H.Step(3);
        Assert.Equal(GameManage.GameState.GAMEPLAY, g.Manager.getGameState());
        Assert.Equal(0, g.Manager.score);
        Assert.False(g.Manager.gui_button_flag);
        Assert.True(bonus.IsRemoved);
        // The restart resets the score and clears the field but does not touch the clock, so scale
        // and label still show a pause.
        Assert.Equal(0f, g.World.Clock.TimeScale);
        Assert.Equal("Start", Label(g, "Btn_Pause_Label"));
        Assert.Equal(time, g.H.Time);

        // The same control that paused the old game has to set the new one going.
        Controls(g).GamePause();
        g.H.StepSeconds(1);
        Assert.True(g.H.Time > time);
        Assert.Equal("Pause", Label(g, "Btn_Pause_Label"));
    }

    [Theory]
    [InlineData(GameManage.GameState.GAMEEND)]
    [InlineData(GameManage.GameState.GAMESTART)]
    public void Restart_from_any_screen_starts_a_fresh_game(GameManage.GameState from)
    {
        var g = InGame();
        // A score other than 0 is set first, so that reading 0 later proves a reset.
        g.Manager.UpdateScore(25);
        g.Manager.ChangeGameState(from);
        g.H.Step();
        Controls(g).GameRestart();
        g.H.Step();
        Assert.Equal(GameManage.GameState.GAMEPLAY, g.Manager.getGameState());
        Assert.Equal(0, g.Manager.score);
        Assert.True(g.Active("UI_Play"));
        Assert.Equal(1f, g.World.Clock.TimeScale);
    }

    [Fact]
    public void The_map_button_hides_then_shows_the_map_and_its_camera()
    {
        var g = InGame();
        Assert.Equal("Rader On", Label(g, "Btn_Map_Label"));
        Assert.True(g.Active("MapImage"));
        Assert.True(g.Active("Camera_Map"));

        // The image and its camera must switch together, since the test expects both to be
        // inactive after the first press and both active after the second.
        Controls(g).MapButton();
        Assert.Equal("Rader Off", Label(g, "Btn_Map_Label"));
        Assert.False(g.Active("MapImage"));
        Assert.False(g.Active("Camera_Map"));

        Controls(g).MapButton();
        Assert.Equal("Rader On", Label(g, "Btn_Map_Label"));
        Assert.True(g.Active("MapImage"));
        Assert.True(g.Active("Camera_Map"));
    }

    [Fact]
    public void The_hud_buttons_answer_their_keys_and_clicks()
    {
        var g = InGame();
        g.Manager.UpdateScore(10);

        g.H.PressKey(Tuning.Controls.PauseKey);
        Assert.Equal(0f, g.World.Clock.TimeScale);
        g.H.PressKey(Tuning.Controls.MapKey);
        Assert.False(g.Active("MapImage"));
        // The restart key is pressed while the game is paused, so it must work with the clock at
        // 0. The pause lasts until the button press below.
        g.H.PressKey(Tuning.Controls.RestartKey);
        g.H.Step();
        Assert.Equal(0, g.Manager.score);
        Assert.False(g.Manager.gui_button_flag);

        g.World.UI.Press(g.H.Get("Btn_Pause").FindComponent<UIButton>()!);
        Assert.Equal(1f, g.World.Clock.TimeScale);
        Assert.Equal("Pause", Label(g, "Btn_Pause_Label"));
        Assert.DoesNotContain(g.H.Log, l => l.StartsWith("button ", StringComparison.Ordinal));
    }

    [Fact]
    public void The_host_pauses_only_a_running_game_and_never_resumes_one()
    {
        var g = new Game();
        Assert.False(GameManageRestart.PauseFromHost(g.World));
        Assert.Equal(1f, g.World.Clock.TimeScale);

        g.Manager.ChangeGameState(GameManage.GameState.GAMEPLAY);
        g.H.Step();
        // A slowed game still counts as running, so the host's call must stop it and report true.
        g.World.Clock.TimeScale = 0.5f;
        Assert.True(GameManageRestart.PauseFromHost(g.World));
        Assert.Equal(0f, g.World.Clock.TimeScale);
        Assert.Equal("Start", Label(g, "Btn_Pause_Label"));

        // A second call returns false and leaves the clock at 0. Unlike the button, the host's
        // call is not a toggle and cannot resume a game by being repeated.
        Assert.False(GameManageRestart.PauseFromHost(g.World));
        Assert.Equal(0f, g.World.Clock.TimeScale);
    }

    [Theory]
    [InlineData(20f, 30f, 30f)]
    [InlineData(-10f, -45f, 315f)]
    [InlineData(0f, 0f, 0f)]
    public void The_turret_marker_lies_flat_and_takes_only_the_turret_yaw(float pitch, float yaw, float expectedYaw)
    {
        var g = new Game();
        var player = g.H.Get("Player");
        var marker = g.H.Get("MapMarker_Player");
        Assert.Equal(GameScene.LayerMap, marker.Layer);
        // The local position is kept to show at the end that only the marker's rotation follows
        // the turret.
        var at = marker.Transform.LocalPosition;
        player.Transform.Rotation = Angles.ToQuaternion(pitch, yaw, 0f);
        g.H.Step();

        var e = marker.Transform.EulerAngles;
        Assert.Equal(90f, e.X, 2);
        // The yaw is read back as a positive angle, so -45 degrees appears as 315.
        Assert.Equal(expectedYaw, e.Y, 2);
        // Wrapping treats a roll just under 360 degrees as one just under 0, which would otherwise
        // fail the comparison.
        Assert.Equal(0f, Angles.Wrap180(e.Z), 2);
        // Its face looks up at the map camera and its arrow points where the turret heads, level.
        Assert.True(Vector3.Distance(-Vector3.UnitZ, Vector3.Transform(Vector3.UnitY, Quaternion.Inverse(marker.Transform.Rotation))) < 1e-3f);
        var heading = Vector3.Transform(Vector3.UnitY, marker.Transform.Rotation);
        var turretForward = player.Transform.Forward;
        // Dropping the height and normalising removes the turret's pitch. For a pitch of 20 and a
        // yaw of 30 degrees the level direction is about (0.5, 0, 0.87).
        var level = Vector3.Normalize(new Vector3(turretForward.X, 0, turretForward.Z));
        Assert.True(Vector3.Distance(level, heading) < 1e-3f, $"heading {heading}, turret {level}");
        Assert.Equal(at, marker.Transform.LocalPosition);
    }

    [Fact]
    public void The_scene_sets_60_frames_a_second()
    {
        var world = new World(3);
        // The rate is set to 0 first, so the 60 read below can only come from loading the scene.
        world.Clock.TargetFrameRate = 0;
        world.LoadScene(GameScene.Builder());
        Assert.Equal(60, world.Clock.TargetFrameRate);
        Assert.Equal(60, Assert.Single(world.FindAllComponents<ShowFPS>()).FPS_Application);
    }

    [Fact]
    public void Each_pickup_template_has_its_own_grant_model_and_effect_and_shows_on_the_map_only()
    {
        var g = new Game();
        var m = g.Manager;
        var map = g.H.Get("Camera_Map").FindComponent<Camera>()!;
        // The super template is appended last, and the expected list of tags below relies on that
        // order.
        var templates = m.BonusAll.Append(m.prefabBonusSuper!).ToArray();
        Assert.Equal(new[] { 0, 1, 2 }, m.BonusAll.Select(t => t.FindComponent<Bonus>()!.BonusType));
        Assert.Equal(new[] { "Bonus", "Bonus", "Bonus", "BonusSuper" }, templates.Select(t => t.Tag));
        // Four distinct meshes for four templates means that no two pickups share a model.
        Assert.Equal(4, templates.Select(t => t.FindComponent<MeshRenderer>()!.Mesh).Distinct().Count());
        Assert.All(m.BonusAll, t => Assert.NotNull(t.FindComponent<PhysicsBody>()));
        var others = g.World.FindAllComponents<Camera>().Where(c => c != map).ToList();
        foreach (var t in templates)
        {
            Assert.Equal(VolumeShape.Sphere, t.FindComponent<TriggerVolume>()!.Shape);
            // The super template has no Bonus component, so the first half gives null and the
            // effect is taken from BonusSuper.
            var effect = t.FindComponent<Bonus>()?.explosion ?? t.FindComponent<BonusSuper>()!.explosion;
            Assert.NotNull(effect!.FindComponent<DestroyByTime>());
            var marker = t.FindChild("MapMarker")!;
            // DrawnLayers holds one bit per layer, so a marker on layer 5 would be tested with 1
            // << 5, which is 32. The map camera must have the marker's bit set and each other
            // camera must have it clear.
            Assert.NotEqual(0, map.DrawnLayers & (1 << marker.Layer));
            Assert.All(others, c => Assert.Equal(0, c.DrawnLayers & (1 << marker.Layer)));
        }
    }
}
