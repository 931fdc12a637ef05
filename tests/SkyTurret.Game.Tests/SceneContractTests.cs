using SkyTurret.Engine;
using SkyTurret.Game.Host;
using SkyTurret.Game.Player;
using SkyTurret.Game.Scene;

namespace SkyTurret.Game.Tests;

public class SceneContractTests
{
    /// <summary>
    /// One row per pair of object and component, so a name comes back for each part it must carry.
    /// A leading slash marks a path from the root, and Transform asks only that the object exists.
    /// </summary>
    public static TheoryData<string, Type> Parts => new()
    {
        { GameScene.ManagerObjectName, typeof(GameManage) },
        { "Player", typeof(PlayerControl) },
        { "Player", typeof(TriggerVolume) },
        { "Player", typeof(PhysicsBody) },
        { "/Player/gun", typeof(Transform) },
        { "ModelGun", typeof(MeshRenderer) },
        { "Cross", typeof(MeshRenderer) },
        { "ShotSpawnLeft", typeof(Transform) },
        { "ShotSpawnRight", typeof(Transform) },
        { "Enemys", typeof(Transform) },
        { "UI_Start", typeof(UIRect) },
        { "UI_Play", typeof(UIRect) },
        { "UI_End", typeof(UIRect) },
        { "UI_GameScore", typeof(UIText) },
        { "UI_GameScore", typeof(AnimationPlayer) },
        { "UI_GameScoreTotal", typeof(UIText) },
        { "UI_LifeSlider", typeof(UISlider) },
        { "UI_Life", typeof(AnimationPlayer) },
        { "UI_ZZ_Text", typeof(UIText) },
        { "UI_ZZ_Text", typeof(AnimationPlayer) },
        { "UI_Bomb_Text", typeof(UIText) },
        { "UI_Bomb_Text", typeof(AnimationPlayer) },
        { "UI_Weapon", typeof(UIImage) },
        { "Camera_app", typeof(Camera) },
        { "Camera_sky", typeof(Camera) },
        { "ui_Camera", typeof(Camera) },
        { "Camera_Map", typeof(Camera) },
        { "ui_image", typeof(UITextureImage) },
        { "ui_image", typeof(UI_BG) },
        { "MapImage", typeof(UITextureImage) },
        { "TextInputX", typeof(UIText) },
        { "DebugPanel", typeof(TestPhoneClick) },
        { "Boundary", typeof(TriggerVolume) },
        { "AudioController", typeof(Transform) },
    };

    [Theory]
    [MemberData(nameof(Parts))]
    public void Every_contract_name_exists_with_its_part(string name, Type part)
    {
        // No frame has run yet, so the parts must be there from creation and not be added by a
        // later step.
        var g = new Game(stepFirstFrame: false);
        // A path goes through Find, a plain name through the search that also sees inactive
        // objects, which hidden ones such as DebugPanel need.
        var o = name.StartsWith('/') ? g.World.Find(name) : g.World.FindIncludingInactive(name);
        Assert.NotNull(o);
        if (part != typeof(Transform)) Assert.Contains(o!.Components, c => part.IsInstanceOfType(c));
    }

    [Theory]
    [InlineData("Player", "Player")]
    [InlineData("MainCamera", "Camera_app")]
    [InlineData("Boundary", "Boundary")]
    public void Tags_sit_on_their_objects(string tag, string name) => Assert.Equal(name, new Game().World.FindTagged(tag)!.Name);

    [Fact]
    public void Manager_comes_first_and_its_creation_step_logs_first()
    {
        // Left unstepped so that the frames below are the first ones; otherwise the counts of
        // Start and Update lines would be off.
        var g = new Game(stepFirstFrame: false);
        Assert.Equal(GameScene.ManagerObjectName, g.World.Objects[0].Name);
        Assert.Equal("aaa  AwakeAwakeAwakeAwakeAwakeAwake", g.H.Log[0]);
        // Two frames must yield one Start line but two Update lines, which shows that Start runs
        // once and Update once a frame.
        g.H.Step(2);
        Assert.Equal(1, g.H.LogCapture.Count("aaa  StartStartStartStartStartStartStartStartStart"));
        Assert.Equal(2, g.H.LogCapture.Count("aaa  UpdateUpdateUpdateUpdateUpdateUpdateUpdate"));
    }

    [Fact]
    public void Each_camera_draws_its_own_layers()
    {
        var g = new Game();
        Camera Cam(string n) => g.World.FindIncludingInactive(n)!.FindComponent<Camera>()!;
        bool Draws(string cam, string obj) => (Cam(cam).DrawnLayers & (1 << g.World.FindIncludingInactive(obj)!.Layer)) != 0;

        Assert.True(Draws("ui_Camera", "ui_image") && Cam("ui_Camera").DrawsUI);
        Assert.False(Draws("ui_Camera", "UI_GameScore") || Draws("ui_Camera", "ModelGun"));
        Assert.True(Draws("Camera_app", "ModelGun") && Draws("Camera_sky", "ModelGun"));
        Assert.False(Draws("Camera_app", "ui_image") || Draws("Camera_app", "UI_GameScore"));
        Assert.True(Draws("Camera_UI", "UI_GameScore") && Draws("Camera_UI", "TextInputX") && !Draws("Camera_UI", "ui_image"));
        Assert.True(Cam("Camera_Map").Orthographic && Cam("Camera_Map").TargetTexture is not null);
        Assert.Same(Cam("Camera_Map").TargetTexture, g.World.FindIncludingInactive("MapImage")!.FindComponent<UITextureImage>()!.RenderTarget);
        Assert.True(Cam("ui_Camera").Depth < Cam("Camera_sky").Depth && Cam("Camera_sky").Depth < Cam("Camera_app").Depth);
        Assert.Equal(CameraBackground.Skybox, Cam("Camera_sky").Background);
        Assert.Equal(CameraBackground.None, Cam("Camera_app").Background);
    }

    [Fact]
    public void Play_area_holds_the_spawn_area_and_the_debug_panel_starts_hidden()
    {
        var g = new Game();
        var (min, max) = g.H.Get("Boundary").FindComponent<TriggerVolume>()!.WorldBounds();
        var s = g.Manager.spawnValues;
        Assert.True(min.X <= -s.X && max.X >= s.X && min.Y <= -s.Y && max.Y >= s.Y && max.Z > s.Z && min.Z < 0, $"{min} {max}");
        Assert.False(g.Active("DebugPanel"));
        Assert.NotNull(g.Manager.explosionall);
        Assert.Null(g.Manager.explosionall!.World);
        Assert.Same(g.Manager.explosionall, g.World.ResourceRegistry.Load<SceneObject>(GameScene.ExplosionPath));
    }

    [Fact]
    public void The_headless_runner_loads_the_scene_with_its_log_attached_and_runs()
    {
        // currentActivity is static and would carry over into other tests, so it is saved here and
        // put back in the finally block even if an assertion fails.
        var previous = HostBridge.currentActivity;
        // Cleared so that the IdleHostActivity found below must have been installed during this
        // run.
        HostBridge.currentActivity = null;
        try
        {
            var log = new CaptureLogSink();
            var world = GameHost.CreateWorld(3, new GameSceneOptions { HostMode = true }, log);
            GameHost.RunHeadless(world, 1.0);
            Assert.Equal("aaa  AwakeAwakeAwakeAwakeAwakeAwake", log.Lines[0]);
            // One second of running gives 60 updates, so the headless runner steps at 60 frames a
            // second.
            Assert.Equal(60, log.Count("aaa  UpdateUpdateUpdateUpdateUpdateUpdateUpdate"));
            Assert.DoesNotContain(log.Lines, l => l.Contains("failed", StringComparison.Ordinal));
            Assert.Equal(1, Assert.IsType<IdleHostActivity>(HostBridge.currentActivity).StartUICount);
            Assert.False(GameManage.Instance.IFDEBUG);
        }
        finally
        {
            HostBridge.currentActivity = previous;
        }
    }
}
