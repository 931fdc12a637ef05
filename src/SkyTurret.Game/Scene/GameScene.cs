/*
 * Builds the playable scene into a World entirely in code, from Tuning values and the host's
 * GameSceneOptions. Builder wraps Build in a delegate, so a reload can run the same construction
 * again with the same options. Build works in dependency order: manager, turret, cameras, icons,
 * canvases, play area and explosion template, and then collects the results in one SceneContext
 * that it passes to the builders of the other subsystems. The canvas code relies on earlier steps,
 * since the HUD looks up the map camera by name and loads an icon sprite. Small helpers (Element,
 * Label, Button, SetLayer) do the repeated work of creating, placing and layering UI objects. A
 * survivor from an earlier load, such as the audio controller, is reused instead of being created
 * twice.
 */
using System.Numerics;
using SkyTurret.Engine;
using SkyTurret.Game.Host;
using SkyTurret.Game.Player;

namespace SkyTurret.Game.Scene;

/// <summary>Choices a host makes about the scene before it is built.</summary>
public sealed record GameSceneOptions
{
    /// <summary>Host mode: the host's aim and fire commands drive the turret (the manager's debug flag is clear).</summary>
    public bool HostMode { get; init; }

    /// <summary>The player's choices for the game's extras; the program keeps the same object and changes it in place.</summary>
    public PlayerOptions PlayerOptions { get; init; } = new();

    /// <summary>Whether the difficulty director runs the waves (off, the spawner keeps the scene's fixed settings).</summary>
    public bool Director { get; init; }

    /// <summary>The difficulty table the director reads: the game's own unless a benchmark sets two tables side by side.</summary>
    public Tuning.Director.Table DirectorTable { get; init; } = Tuning.Director.Game;
}

/// <summary>
/// Builds the game's scene in code: the game manager's object first, then the field, the turret, the
/// cameras, the canvases and the play area; then the templates and support objects of the other
/// subsystems (<see cref="PlayerTemplates"/>, <see cref="EnemyTemplates"/>, <see cref="PickupTemplates"/>,
/// <see cref="SupportObjects"/>, in that order). All tunable values come from <see cref="Tuning"/>.
/// <para>Layers and what draws them (cameras, lowest depth first):</para>
/// <list type="table">
/// <item><term>"Camera_Map" (depth −5)</term><description>into the map render target: <see cref="LayerMap"/> (the radar and the markers), orthographic, top-down over the turret.</description></item>
/// <item><term>"ui_Camera" (−2)</term><description>UI camera: <see cref="LayerCameraFeed"/>, the canvas with the camera-feed image "ui_image", on black.</description></item>
/// <item><term>"Camera_sky" (−1)</term><description><see cref="LayerGame"/> over the sky box (sky-box mode).</description></item>
/// <item><term>"Camera_app" (0)</term><description><see cref="LayerGame"/> over what is drawn (camera-feed mode); tag "MainCamera".</description></item>
/// <item><term>"Camera_UI" (10)</term><description>UI camera: <see cref="LayerUI"/>, the HUD and the screens.</description></item>
/// </list>
/// </summary>
public static class GameScene
{
    /// <summary>Name of the scene object that carries the game manager; host commands are addressed to it.</summary>
    public const string ManagerObjectName = "GameManage";

    /// <summary>Game objects: the turret, enemies, shots, pickups, effects.</summary>
    public const int LayerGame = 0;

    /// <summary>The HUD canvas and the screens.</summary>
    public const int LayerUI = 5;

    /// <summary>The canvas with the camera-feed image.</summary>
    public const int LayerCameraFeed = 8;

    /// <summary>Objects only the map shows (markers).</summary>
    public const int LayerMap = 9;

    /// <summary>Resource path of the bomb's explosion template.</summary>
    public const string ExplosionPath = "Effects/explosion_all";

    /// <summary>
    /// Colours are red, green, blue and alpha, each from 0 to 1. Label starts its text in white;
    /// the two screen titles are then recoloured gold.
    /// </summary>
    private static readonly Vector4 s_white = new(1f, 1f, 1f, 1f);
    private static readonly Vector4 s_gold = new(1f, 0.85f, 0.3f, 1f);
    /// <summary>
    /// The alpha of 0.72 leaves the picture behind the start and end screens dimly visible.
    /// </summary>
    private static readonly Vector4 s_panel = new(0.02f, 0.04f, 0.1f, 0.72f);

    /// <summary>The scene-building function for <see cref="World.LoadScene"/>.</summary>
    public static Action<World> Builder(GameSceneOptions? options = null)
    {
        // Null options become the defaults: debug mode, no director, fresh player options. The
        // object is picked once, outside the returned delegate, so each run of that delegate
        // shares the same options and the same PlayerOptions instance.
        var o = options ?? new GameSceneOptions();
        return world => Build(world, o);
    }

    /// <summary>Builds the scene into the world.</summary>
    public static void Build(World world, GameSceneOptions options)
    {
        // Unlike Builder, this method takes no null options. Both checks come before the first
        // change to the world, so a bad call leaves it untouched.
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(options);

        // The scene opens as at launch, also when it is built again by a reload during a pause: game time runs.
        world.Clock.TimeScale = 1f;

        // The game manager's object comes first, so its creation step runs first.
        var managerObject = world.CreateObject(ManagerObjectName);
        // IFDEBUG is the inverse of HostMode: with the default options HostMode is false and the
        // flag is set. The component is kept in a local because its explosion template is assigned
        // further down, once that template has been built.
        var manager = managerObject.Attach(new GameManage
        {
            ENEMY_SUM = Tuning.Manager.EnemyLimit,
            spawnValues = Tuning.Manager.SpawnValues,
            hazardCount = Tuning.Manager.HazardCount,
            spawnWait = Tuning.Manager.SpawnWait,
            startWait = Tuning.Manager.StartWait,
            waveWait = Tuning.Manager.WaveWait,
            P_Volume = Tuning.Manager.Volume,
            IFDEBUG = !options.HostMode,
        });

        var enemys = world.CreateObject(SceneNames.Enemys);

        // The turret has to exist before the cameras, because the sky and app cameras are created
        // as children of the player object.
        var (player, control, gun, modelGun, cross, left, right) = BuildTurret(world);
        // Cameras come before the canvases: BuildHud finds Camera_Map by name and uses the result
        // without a null check, so swapping these steps would end in a null reference exception.
        var cams = BuildCameras(world, player);
        // Also needed before the canvases, since the HUD's weapon image loads "icon_bullet" while
        // it is being built.
        RegisterIcons(world);
        var ui = BuildCanvases(world, options);

        var boundary = world.CreateObject(SceneNames.Boundary);
        boundary.Tag = Tags.Boundary;
        var areaMin = Tuning.PlayArea.Min;
        var areaMax = Tuning.PlayArea.Max;
        // The box is placed by its centre and sized by the difference of the corners. On an axis
        // running from -10 to 30, the centre is 10 and the size 40, which covers exactly -10 to
        // 30. Min must be the smaller corner on each axis, or the size turns negative.
        boundary.Transform.Position = (areaMin + areaMax) * 0.5f;
        boundary.Attach(TriggerVolume.Box(areaMax - areaMin));

        // On a first load there is no survivor and a new object is made. On a reload the one that
        // outlived the old scene is taken, which keeps a second controller of the same name from
        // appearing.
        var audio = FindSurvivor(world, "AudioController") ?? world.CreateObject("AudioController");

        var explosion = BuildExplosionTemplate();
        // The registry entry and the manager's field refer to the same template object, so a
        // change made to it through one is seen through the other.
        world.ResourceRegistry.Register(ExplosionPath, explosion);
        manager.explosionall = explosion;

        // The context is the hand-over point: the builders below receive these references directly
        // and need no name lookups for them. An object added to the scene that a later builder
        // needs must be created above this point and given a property here.
        var ctx = new SceneContext
        {
            World = world,
            Options = options,
            ManagerObject = managerObject,
            Manager = manager,
            Player = player,
            PlayerControl = control,
            Gun = gun,
            ModelGun = modelGun,
            Cross = cross,
            ShotSpawnLeft = left,
            ShotSpawnRight = right,
            Enemys = enemys,
            Canvas = ui.Canvas,
            HudPanel = ui.Hud,
            StartScreen = ui.Start,
            EndScreen = ui.End,
            DebugPanel = ui.Debug,
            WeaponImage = ui.Weapon,
            MissileText = ui.Missiles,
            BombText = ui.Bombs,
            ScoreText = ui.Score,
            LifeDisplay = ui.Life,
            MainCamera = cams.App,
            SkyCamera = cams.Sky,
            FeedCamera = cams.Feed,
            UICamera = cams.UI,
            MapCamera = cams.Map,
            MapImage = ui.Map,
            Boundary = boundary,
            AudioController = audio,
            ExplosionAll = explosion,
        };

        // The builders share one context and run in this fixed order. Whatever objects they create
        // join the world after the manager, turret, cameras and canvases, so moving a call changes
        // the creation order.
        PlayerTemplates.Build(ctx);
        EnemyTemplates.Build(ctx);
        PickupTemplates.Build(ctx);
        HudControls.Build(ctx);
        SupportObjects.Build(ctx);
        Presentation.PresentationSetup.Build(ctx);
        // DirectorTable is read only in this branch. With Director off the table has no effect
        // here, and the wave values given to the manager above stay as they were set.
        if (options.Director) Director.DirectorSetup.Build(ctx, options.DirectorTable);
        Overlay.PauseOverlay.Build(ctx);
        Presentation.Radar.Build(ctx);
    }

    /// <summary>
    /// Returns the first live object with this name that is marked to survive a scene load, or
    /// null. The survival flag matters as well as the name: an ordinary object that happens to
    /// share the name is not picked up, nor is a survivor that has already been removed.
    /// </summary>
    private static SceneObject? FindSurvivor(World world, string name)
    {
        foreach (var o in world.Objects)
            if (o.SurvivesSceneLoad && o.Name == name && !o.IsRemoved) return o;
        return null;
    }

    // ----- the turret -----

    private static (SceneObject player, PlayerControl control, SceneObject gun, SceneObject modelGun, SceneObject cross, Transform left, Transform right)
        BuildTurret(World world)
    {
        // The player object is the root of the turret. Base, gun, muzzles, cross and the two game
        // cameras hang below it with local positions, so moving or turning it carries them all
        // along.
        var player = world.CreateObject(SceneNames.Player);
        player.Tag = Tags.Player;
        player.Transform.Position = Tuning.Turret.Position;
        player.Attach(TriggerVolume.Sphere(Tuning.Turret.ContactRadius));
        player.Attach(new PhysicsBody { IsKinematic = true });

        var turretBase = world.CreateObject("TurretBase", player);
        turretBase.Attach(new MeshRenderer { Mesh = TurretBaseMesh() });

        var gun = world.CreateObject(SceneNames.Gun, player);
        gun.Transform.LocalPosition = Tuning.Turret.GunOffset;
        var modelGun = world.CreateObject(SceneNames.ModelGun, gun);
        modelGun.Attach(new MeshRenderer { Mesh = TurretModels.Mount() });

        // The muzzle points are children of the player, not of the gun, so their offsets are
        // measured from the player. They must be made before AddBarrels, which takes both
        // transforms together with the gun model.
        var left = world.CreateObject("ShotSpawnLeft", player);
        left.Transform.LocalPosition = Tuning.Turret.MuzzleLeft;
        var right = world.CreateObject("ShotSpawnRight", player);
        right.Transform.LocalPosition = Tuning.Turret.MuzzleRight;
        TurretModels.AddBarrels(world, modelGun, left.Transform, right.Transform);

        var cross = world.CreateObject(SceneNames.Cross, player);
        // The cross lies straight ahead on the player's local z axis, so it keeps pointing where
        // the player object faces.
        cross.Transform.LocalPosition = new Vector3(0f, 0f, Tuning.Turret.CrossDistance);
        cross.Attach(new MeshRenderer { Mesh = CrossMesh(Tuning.Turret.CrossSize), Emission = new Vector3(0.6f, 0.1f, 0.1f) });

        // Attached after the muzzles because it takes their transforms. Its starting life, missile
        // and bomb counts come from the same Tuning.Turret values that BuildHud shows, so the
        // turret and the HUD begin in agreement.
        var control = player.Attach(new PlayerControl
        {
            speed = Tuning.Turret.Speed,
            tilt = Tuning.Turret.Tilt,
            boundary = new PlayerBoundary
            {
                xMin = Tuning.Turret.BoundaryXMin,
                xMax = Tuning.Turret.BoundaryXMax,
                yMin = Tuning.Turret.BoundaryYMin,
                yMax = Tuning.Turret.BoundaryYMax,
            },
            shotSpawnLeft = left.Transform,
            shotSpawnRight = right.Transform,
            fireRate = Tuning.Turret.FireRate,
            m_life = Tuning.Turret.Life,
            countZZ = Tuning.Turret.Missiles,
            countBomb = Tuning.Turret.Bombs,
            speedRotate = Tuning.Turret.SpeedRotate,
            rotRangeX = Tuning.Turret.RangeX,
            rotRangeY = Tuning.Turret.RangeY,
        });
        return (player, control, gun, modelGun, cross, left.Transform, right.Transform);
    }

    private static Mesh TurretBaseMesh() => TurretModels.Base();

    /// <summary>
    /// Four arms around a small centre cube, with open space between. For a size of 1, an arm is
    /// 0.4 long and 0.06 thick and the gap is 0.12: the upper arm is centred at 0.32 and runs from
    /// 0.12 to 0.52. The whole cross is therefore 1.04 wide, slightly more than size.
    /// </summary>
    private static Mesh CrossMesh(float size)
    {
        var red = new Vector4(1f, 0.25f, 0.2f, 1f);
        float arm = size * 0.4f, thick = size * 0.06f, gap = size * 0.12f;
        var m = new Mesh("cross");
        m.AddBox(new Vector3(0f, gap + arm / 2f, 0f), new Vector3(thick, arm, thick), red);
        m.AddBox(new Vector3(0f, -gap - arm / 2f, 0f), new Vector3(thick, arm, thick), red);
        m.AddBox(new Vector3(gap + arm / 2f, 0f, 0f), new Vector3(arm, thick, thick), red);
        m.AddBox(new Vector3(-gap - arm / 2f, 0f, 0f), new Vector3(arm, thick, thick), red);
        m.AddBox(Vector3.Zero, new Vector3(thick, thick, thick), red);
        return m;
    }

    // ----- cameras -----

    private static (SceneObject App, SceneObject Sky, SceneObject Feed, SceneObject UI, SceneObject Map) BuildCameras(World world, SceneObject player)
    {
        // DrawnLayers is a bit mask while the layer constants are bit positions, hence the shift:
        // layer 0 gives mask 1, layer 5 gives 32, layer 8 gives 256 and layer 9 gives 512. Passing
        // a bare layer number would select the wrong layers.
        const int gameMask = 1 << LayerGame;

        var feed = world.CreateObject(SceneNames.ui_Camera);
        feed.Attach(new Camera
        {
            DrawsUI = true,
            DrawnLayers = 1 << LayerCameraFeed,
            Depth = -2f,
            Background = CameraBackground.SolidColor,
            BackgroundColor = new Vector4(0f, 0f, 0f, 1f),
        });

        // The sky and app cameras share parent, eye offset, field of view, far distance and layer
        // mask, so both show the game from the same eye. They differ in depth, tag and background;
        // a change to the view belongs in both, or the picture jumps between the two modes.
        var sky = world.CreateObject(SceneNames.Camera_sky, player);
        sky.Transform.LocalPosition = Tuning.Cameras.EyeOffset;
        sky.Attach(new Camera
        {
            FieldOfView = Tuning.Cameras.FieldOfView,
            Far = Tuning.Cameras.Far,
            DrawnLayers = gameMask,
            Depth = -1f,
            Background = CameraBackground.Skybox,
        });

        // With no background of its own, this camera leaves the picture of the lower-depth feed
        // camera in place and draws the game on top of it.
        var app = world.CreateObject(SceneNames.Camera_app, player);
        app.Tag = Tags.MainCamera;
        app.Transform.LocalPosition = Tuning.Cameras.EyeOffset;
        app.Attach(new Camera
        {
            FieldOfView = Tuning.Cameras.FieldOfView,
            Far = Tuning.Cameras.Far,
            DrawnLayers = gameMask,
            Depth = 0f,
            Background = CameraBackground.None,
        });

        var uiCam = world.CreateObject("Camera_UI");
        // The highest depth of the five puts the UI on top, and the missing background keeps the
        // game picture under it.
        uiCam.Attach(new Camera { DrawsUI = true, DrawnLayers = 1 << LayerUI, Depth = 10f, Background = CameraBackground.None });

        var map = world.CreateObject(SceneNames.Camera_Map);
        map.Transform.Position = Tuning.Cameras.MapPosition;
        // A quarter turn about the x axis points the camera straight down. It has no parent, so
        // the map does not swing round when the player object turns. The far distance is the
        // camera's height plus 100: from a height of 200 it would be 300 and reach down to y =
        // -100.
        map.Transform.Rotation = Angles.ToQuaternion(90f, 0f, 0f);
        map.Attach(new Camera
        {
            Orthographic = true,
            OrthographicSize = Tuning.Cameras.MapOrthographicSize,
            Far = Tuning.Cameras.MapPosition.Y + 100f,
            // The radar's own objects only (its disc, rings, heading and markers): a clear ground outside the disc.
            DrawnLayers = 1 << LayerMap,
            Depth = -5f,
            Background = CameraBackground.SolidColor,
            BackgroundColor = new Vector4(0f, 0f, 0f, 0f),
            TargetTexture = new RenderTarget("map", Tuning.Cameras.MapTextureSize, Tuning.Cameras.MapTextureSize),
        });
        return (app, sky, feed, uiCam, map);
    }

    // ----- canvases, screens, HUD -----

    private sealed record Ui(SceneObject Canvas, SceneObject Hud, SceneObject Start, SceneObject End, SceneObject Debug,
        SceneObject Weapon, SceneObject Missiles, SceneObject Bombs, SceneObject Score, SceneObject Life, SceneObject Map);

    private static Ui BuildCanvases(World world, GameSceneOptions options)
    {
        // The camera feed: its own canvas, drawn by "ui_Camera" behind the game.
        var bgCanvas = world.CreateObject("Canvas_BG");
        bgCanvas.Attach(new Canvas { ReferenceResolution = Tuning.Hud.ReferenceResolution, SortOrder = -10 });
        var feedImage = Element(world, SceneNames.ui_image, bgCanvas, new UITextureImage());
        // Centred and as large as the reference resolution, so the feed image covers the canvas at
        // its reference size.
        feedImage.FindComponent<UITextureImage>()!.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, Tuning.Hud.ReferenceResolution);
        feedImage.Attach<UI_BG>();
        SetLayer(bgCanvas, LayerCameraFeed);

        // The HUD has a canvas of its own, drawn under the screens: it stops shrinking with a small window
        // so that its text stays readable, while the screens keep their layout at every size.
        var hudCanvas = world.CreateObject("Canvas_HUD");
        hudCanvas.Attach(new Canvas { ReferenceResolution = Tuning.Hud.ReferenceResolution, MinScale = Tuning.Hud.MinScale });
        var hud = BuildHud(world, hudCanvas, out var score, out var life, out var missiles, out var bombs, out var weapon, out var map);
        SetLayer(hudCanvas, LayerUI);

        var canvas = world.CreateObject("Canvas");
        canvas.Attach(new Canvas { ReferenceResolution = Tuning.Hud.ReferenceResolution });

        var start = BuildStartScreen(world, canvas, options.HostMode, options.PlayerOptions);
        var end = BuildEndScreen(world, canvas, options.PlayerOptions);
        var debug = BuildDebugPanel(world, canvas, out var input);
        // The test commands' panel is a developer's: its key works in debug mode only.
        if (!options.HostMode) canvas.Attach(new DebugPanel { panel = debug, input = input, toggleKey = Tuning.Hud.DebugPanelKey });
        // Layers are set once the HUD, screens and panel are in place, because SetLayer reaches
        // only the children that exist when it runs. An element added to a canvas after this needs
        // its layer set separately.
        SetLayer(canvas, LayerUI);
        // The panel starts hidden. The DebugPanel component that toggles it sits on the canvas
        // object, so switching the panel off does not switch off the component too. In host mode
        // that component is not attached at all.
        debug.SetActiveFlag(false);
        return new Ui(canvas, hud, start, end, debug, weapon, missiles, bombs, score, life, map);
    }

    /// <summary>
    /// Builds the HUD and hands back, through the out parameters, the elements that the scene
    /// context exposes. The map camera and the bullet icon must already exist in the world.
    /// </summary>
    private static SceneObject BuildHud(World world, SceneObject canvas, out SceneObject score, out SceneObject life,
        out SceneObject missiles, out SceneObject bombs, out SceneObject weapon, out SceneObject map)
    {
        var hud = Element(world, SceneNames.UI_Play, canvas, new UIRect());
        hud.FindComponent<UIRect>()!.Stretch();
        // Anchors run from (0, 0) at the top left to (1, 1) at the bottom right, with y growing
        // downwards. The same corner of the element is laid on the anchor, so items at the right
        // or bottom edge use negative offsets to move inwards.
        var topLeft = Vector2.Zero;
        var topRight = new Vector2(1f, 0f);
        float m = Tuning.Hud.Margin, small = Tuning.Hud.SmallFontSize;

        score = Label(world, SceneNames.UI_GameScore, hud, GameManage.ScoreText(0), Tuning.Hud.ScoreFontSize, TextAlign.Left,
            topLeft, new Vector2(m, 6f), new Vector2(320f, 42f));
        Pulse(score);

        life = Element(world, SceneNames.UI_Life, hud, new UIRect());
        life.FindComponent<UIRect>()!.Place(new Vector2(0.5f, 0f), new Vector2(0f, 12f), Tuning.Hud.LifeSize);
        Pulse(life);
        // The label gets the width that the slider leaves free: with a group 300 wide and a slider
        // of 220, it has 80. LifeSize must stay wider than LifeSliderSize, or the label has no
        // room.
        Label(world, "UI_LifeLabel", life, "Life", small, TextAlign.Left, new Vector2(0f, 0.5f), Vector2.Zero,
            new Vector2(Tuning.Hud.LifeSize.X - Tuning.Hud.LifeSliderSize.X, Tuning.Hud.LifeSize.Y));
        // The maximum is the turret's starting life, the same value PlayerControl receives, and
        // the value set below equals it, so the bar opens full whatever that number is.
        var slider = Element(world, SceneNames.UI_LifeSlider, life, new UISlider
        {
            MinValue = 0f,
            MaxValue = Tuning.Turret.Life,
            Color = new Vector4(0.15f, 0.15f, 0.15f, 0.8f),
            FillColor = new Vector4(0.2f, 0.9f, 0.3f, 1f),
        });
        slider.FindComponent<UISlider>()!.Place(new Vector2(1f, 0.5f), Vector2.Zero, Tuning.Hud.LifeSliderSize);
        slider.FindComponent<UISlider>()!.Value = Tuning.Turret.Life;

        // Counters top right: the number at the edge, its name before it.
        var counterBox = new Vector2(44f, 36f);
        // The name's right edge lies 6 units left of the number box. With a margin of 16, the
        // number takes 16 to 60 units from the screen edge and the name starts at 66. The bomb row
        // sits 36 lower, exactly one counter box height, so the rows touch without overlapping.
        Label(world, "UI_ZZ_Label", hud, "Missiles", small, TextAlign.Right, topRight, new Vector2(-m - counterBox.X - 6f, 8f), new Vector2(150f, 34f));
        missiles = Label(world, SceneNames.UI_ZZ_Text, hud, Tuning.Turret.Missiles.ToString(System.Globalization.CultureInfo.InvariantCulture),
            Tuning.Hud.CounterFontSize, TextAlign.Center, topRight, new Vector2(-m, 7f), counterBox);
        Pulse(missiles);
        Label(world, "UI_Bomb_Label", hud, "Bombs", small, TextAlign.Right, topRight, new Vector2(-m - counterBox.X - 6f, 44f), new Vector2(150f, 34f));
        bombs = Label(world, SceneNames.UI_Bomb_Text, hud, Tuning.Turret.Bombs.ToString(System.Globalization.CultureInfo.InvariantCulture),
            Tuning.Hud.CounterFontSize, TextAlign.Center, topRight, new Vector2(-m, 43f), counterBox);
        Pulse(bombs);

        float icon = Tuning.Hud.WeaponIconSize;
        weapon = Element(world, SceneNames.UI_Weapon, hud, new UIImage { Sprite = world.ResourceRegistry.Load<Sprite>("icon_bullet") });
        weapon.FindComponent<UIImage>()!.Place(new Vector2(0f, 1f), new Vector2(m, -m), new Vector2(icon, icon));

        map = Element(world, SceneNames.MapImage, hud, new UITextureImage());
        // The image shows the very render target the map camera draws into. Each build creates a
        // new target, so the image has to be connected again here on each build.
        var mapCam = world.Find(SceneNames.Camera_Map)!.FindComponent<Camera>()!;
        var mapImage = map.FindComponent<UITextureImage>()!;
        mapImage.RenderTarget = mapCam.TargetTexture;
        mapImage.Color = new Vector4(1f, 1f, 1f, 0.92f);
        mapImage.Place(new Vector2(1f, 1f), new Vector2(-m, -m), new Vector2(Tuning.Cameras.MapImageSize, Tuning.Cameras.MapImageSize));
        return hud;
    }

    /// <summary>
    /// What the start screen says each input does, for the mode the scene is in; a key in braces is named by the
    /// key it has on a fresh install and shown as the key the player bound (<see cref="PlayerOptions.WithKeys"/>).
    /// </summary>
    internal static string[] HowTo(bool hostMode) => hostMode
        ?
        [
            "Shoot down the raiders before they reach your turret.",
            "Aim: move the mouse ({Aim} or the gamepad's stick turn it too).",
            "Fire: hold the left mouse button, {Space} or the gamepad's trigger; {F} fires one pair.",
            "Missile: roll the mouse wheel, {Q}, a quick swipe, or gamepad A.",
            "Bomb: middle mouse button, {E}, a check mark drawn with the right button, or gamepad B.",
            "Weapon: {Tab} or gamepad Y.  Pause: {P} or gamepad Back.  Map: {M} or gamepad X.  Restart: {R}.",
            "Every enemy or enemy shot that reaches you costs one life.  {Escape} menu, {F11} fullscreen, {F12} screenshot.",
        ]
        :
        [
            "Shoot down the raiders before they reach your turret.",
            "Aim: {Aim} or the gamepad's stick.",
            "Fire: hold the left mouse button still, click for one bolt, {F} or the gamepad's trigger for a pair.",
            "Missile: a quick swipe with the left button, the mouse wheel, {Q}, or gamepad A.",
            "Bomb: middle mouse button, {E}, a check mark drawn with the right button, or gamepad B.",
            "Weapon: {Tab} or gamepad Y.  Pause: {P} or gamepad Back.  Map: {M} or gamepad X.  Restart: {R}.",
            "Every enemy or enemy shot that reaches you costs one life.  {Escape} menu, {F11} fullscreen, {F12} screenshot.",
        ];

    private static SceneObject BuildStartScreen(World world, SceneObject canvas, bool hostMode, PlayerOptions playerOptions)
    {
        // Stretched over the whole canvas, so the translucent panel colour dims everything behind
        // it.
        var start = Element(world, SceneNames.UI_Start, canvas, new UIRect { Visible = true, Color = s_panel });
        start.FindComponent<UIRect>()!.Stretch();
        var top = new Vector2(0.5f, 0f);
        Label(world, "UI_Title", start, GameInfo.Title, Tuning.Hud.TitleFontSize, TextAlign.Center, top, new Vector2(0f, 90f), new Vector2(900f, 96f))
            .FindComponent<UIText>()!.Color = s_gold;
        var howTo = HowTo(hostMode);
        // Rows are 40 units apart and 36 high. The seven lines of either mode start at 210 and end
        // at 486, and each further line adds 40, which must stay clear of the start button near
        // the bottom.
        for (int i = 0; i < howTo.Length; i++)
            FollowKeys(Label(world, "UI_HowTo" + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), start, howTo[i], Tuning.Hud.BodyFontSize - 2f,
                TextAlign.Center, top, new Vector2(0f, 210f + 40f * i), new Vector2(1200f, 36f)), howTo[i], playerOptions);
        // The braces are literal characters in a plain string, not interpolation: a StartKey of
        // "Space" would give "Start  ({Space})". KeyLabel needs them to find the key name; the
        // shortcut itself is passed separately without braces.
        Button(world, "Btn_Start", start, "Start  ({" + Tuning.Hud.StartKey + "})", new Vector2(0.5f, 1f), new Vector2(0f, -90f), Tuning.Hud.StartKey, playerOptions);
        return start;
    }

    private static SceneObject BuildEndScreen(World world, SceneObject canvas, PlayerOptions playerOptions)
    {
        var end = Element(world, SceneNames.UI_End, canvas, new UIRect { Visible = true, Color = s_panel });
        end.FindComponent<UIRect>()!.Stretch();
        var top = new Vector2(0.5f, 0f);
        Label(world, "UI_GameOver", end, "Game Over", Tuning.Hud.TitleFontSize, TextAlign.Center, top, new Vector2(0f, 130f), new Vector2(900f, 96f))
            .FindComponent<UIText>()!.Color = s_gold;
        // The colon is the full-width character U+FF1A, so a text search with the ASCII colon does
        // not find this string.
        Label(world, SceneNames.UI_GameScoreTotal, end, "Total Score：0", Tuning.Hud.ScoreFontSize + 8f, TextAlign.Center, top, new Vector2(0f, 280f), new Vector2(900f, 60f));
        string hint = "Press {" + Tuning.Hud.StartKey + "} or {" + Tuning.Controls.RestartKey + "}, or click a button, for a new game.";
        FollowKeys(Label(world, "UI_RestartHint", end, hint, Tuning.Hud.BodyFontSize, TextAlign.Center, top,
            new Vector2(0f, 370f), new Vector2(1000f, 36f)), hint, playerOptions);
        // The two buttons are 360 wide and centred 200 units either side of the middle, which
        // leaves 40 between them. Both start a game through the same method and differ only in
        // caption, place and shortcut.
        Button(world, "Btn_PlayAgain", end, "Play again  ({" + Tuning.Hud.StartKey + "})", new Vector2(0.5f, 1f), new Vector2(-200f, -130f), Tuning.Hud.StartKey, playerOptions);
        Button(world, "Btn_EndRestart", end, Tuning.Controls.RestartLabel + "  ({" + Tuning.Controls.RestartKey + "})", new Vector2(0.5f, 1f),
            new Vector2(200f, -130f), Tuning.Controls.RestartKey, playerOptions);
        return end;
    }

    /// <summary>
    /// Builds the test panel and returns its text field through input, which the caller gives to
    /// the DebugPanel component in debug mode.
    /// </summary>
    private static SceneObject BuildDebugPanel(World world, SceneObject canvas, out UIText input)
    {
        var panel = Element(world, "DebugPanel", canvas, new UIRect { Visible = true, Color = new Vector4(0.1f, 0.1f, 0.1f, 0.85f), TakesPointer = true });
        panel.FindComponent<UIRect>()!.Place(new Vector2(0f, 0.5f), new Vector2(24f, 0f), new Vector2(320f, 250f));
        // The buttons below name their methods as strings and have this panel as target, so
        // TestPhoneClick has to be attached to the panel itself for those names to resolve.
        panel.Attach<TestPhoneClick>();
        var top = new Vector2(0.5f, 0f);
        // F1 is written out as plain text here, while the key in use is Tuning.Hud.DebugPanelKey;
        // change the two together.
        Label(world, "DebugTitle", panel, "Test commands (F1 hides)", 20f, TextAlign.Center, top, new Vector2(0f, 8f), new Vector2(300f, 28f));
        var field = Element(world, SceneNames.TextInputX, panel, new UIText { Text = "0", FontSize = 26f, Align = TextAlign.Left });
        field.FindComponent<UIText>()!.Place(top, new Vector2(0f, 42f), new Vector2(280f, 34f));
        input = field.FindComponent<UIText>()!;
        (string name, string method, string text)[] buttons =
        {
            ("Btn_SetBG", nameof(TestPhoneClick.setBG), "setBG"),
            ("Btn_GameControl", nameof(TestPhoneClick.GameControl), "GameControl"),
            ("Btn_Fire", nameof(TestPhoneClick.Fire), "Fire"),
        };
        // Buttons are 44 high at steps of 52, so their tops lie at 88, 140 and 192 and the last
        // ends at 236 in a panel 250 high. A fourth button needs a taller panel.
        for (int i = 0; i < buttons.Length; i++)
        {
            var b = Element(world, buttons[i].name, panel, new UIButton { Target = panel, Method = buttons[i].method });
            b.FindComponent<UIButton>()!.Place(top, new Vector2(0f, 88f + 52f * i), new Vector2(260f, 44f));
            Label(world, buttons[i].name + "_Label", b, buttons[i].text, 22f, TextAlign.Center, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(260f, 44f));
        }
        return panel;
    }

    /// <summary>
    /// The template must still contain its braces. PlayerOptions is passed as the shared object and
    /// not as finished text, since its key bindings can change in place after the scene is built.
    /// </summary>
    private static void FollowKeys(SceneObject label, string template, PlayerOptions playerOptions) =>
        Overlay.KeyLabel.Follow(label.FindComponent<UIText>()!, template, playerOptions);

    /// <summary>
    /// Makes a button that calls StartGame on its own object, whatever its caption says; an action
    /// of another kind needs a different helper or method name. The label has the same size as the
    /// button and is centred on it.
    /// </summary>
    private static SceneObject Button(World world, string name, SceneObject parent, string text, Vector2 anchor, Vector2 position, string shortcut, PlayerOptions playerOptions)
    {
        var o = Element(world, name, parent, new UIButton { Method = nameof(StartGameButton.StartGame), Shortcut = shortcut });
        o.Attach<StartGameButton>();
        var button = o.FindComponent<UIButton>()!;
        // The target is the button's own object, which exists only after Element returns, so it
        // cannot be part of the initializer above.
        button.Target = o;
        button.Place(anchor, position, new Vector2(360f, 64f));
        FollowKeys(Label(world, name + "_Label", o, text, 30f, TextAlign.Center, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(360f, 64f)), text, playerOptions);
        return o;
    }

    /// <summary>
    /// Returns the scene object, not the element, so callers fetch the element with FindComponent.
    /// Nothing is positioned here: the caller follows up with Place or Stretch where it is needed.
    /// </summary>
    private static SceneObject Element<T>(World world, string name, SceneObject parent, T element) where T : UIElement
    {
        var o = world.CreateObject(name, parent);
        o.Attach(element);
        return o;
    }

    private static SceneObject Label(World world, string name, SceneObject parent, string text, float size, TextAlign align,
        Vector2 anchor, Vector2 position, Vector2 box)
    {
        var o = Element(world, name, parent, new UIText { Text = text, FontSize = size, Align = align, Color = s_white });
        o.FindComponent<UIText>()!.Place(anchor, position, box);
        return o;
    }

    private static void Pulse(SceneObject o) =>
        o.Attach(new AnimationPlayer { Kind = AnimationKind.Pulse, Length = Tuning.Hud.PulseLength, Amount = Tuning.Hud.PulseAmount });

    /// <summary>
    /// Sets the layer on the root and then, recursively, on all its descendants. Any different
    /// layer a child had before is overwritten.
    /// </summary>
    private static void SetLayer(SceneObject root, int layer)
    {
        root.Layer = layer;
        foreach (var c in root.Children) SetLayer(c, layer);
    }

    // ----- resources -----

    private static void RegisterIcons(World world)
    {
        // Registered only when the name is still free, so a reload keeps the sprites made the
        // first time and an icon registered earlier under the same name is not replaced.
        if (world.ResourceRegistry.Load<Sprite>("icon_bullet") is null)
            world.ResourceRegistry.Register("icon_bullet", IconSprite("icon_bullet", laser: false));
        if (world.ResourceRegistry.Load<Sprite>("icon_laser") is null)
            world.ResourceRegistry.Register("icon_laser", IconSprite("icon_laser", laser: true));
    }

    /// <summary>A 32 × 32 weapon icon drawn in code: three shells for bullets, a beam for the laser.</summary>
    private static Sprite IconSprite(string name, bool laser)
    {
        const int n = 32;
        // Four bytes per pixel (red, green, blue, alpha), row after row: 4096 bytes in all.
        var px = new byte[n * n * 4];
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                bool on;
                (byte r, byte g, byte b) c;
                if (laser)
                {
                    // The beam is the diagonal where x equals y, widened to two pixels on either
                    // side and cut to columns 4 to 28. Pixel (10, 10) is the white core, (10, 12)
                    // is in the blue edge and (10, 13) is background.
                    int d = Math.Abs(x - y);
                    on = d <= 2 && x > 3 && x < 29;
                    c = d == 0 ? ((byte)255, (byte)255, (byte)255) : ((byte)60, (byte)220, (byte)255);
                }
                else
                {
                    // A period of 9 gives five filled columns and four empty ones, so the shells
                    // cover columns 4–8, 13–17 and 22–26. Both x limits are needed: left of 4 the
                    // remainder is negative and would pass the col test, and at column 31 it is 0
                    // again, which would begin a fourth shell.
                    int col = (x - 4) % 9;
                    on = x >= 4 && x < 29 && col < 5 && y >= 6 && y < 27;
                    // Rows 6 to 10 get the lighter colour and rows 11 to 26 the darker one, which
                    // sets the tip off from the case.
                    c = y < 11 ? ((byte)230, (byte)190, (byte)60) : ((byte)200, (byte)120, (byte)40);
                }
                // Index of the pixel's first byte: (1, 1) gives (32 + 1) * 4 = 132. Pixels outside
                // the drawing ignore c and get a dark, half-transparent ground instead.
                int i = (y * n + x) * 4;
                px[i] = on ? c.r : (byte)20;
                px[i + 1] = on ? c.g : (byte)30;
                px[i + 2] = on ? c.b : (byte)45;
                px[i + 3] = on ? (byte)255 : (byte)140;
            }
        return new Sprite(name, n, n, px);
    }

    /// <summary>The bomb's blast at each enemy it sweeps away: a large layered explosion; its lifetime comes with the support objects.</summary>
    private static SceneObject BuildExplosionTemplate() => EffectTemplates.Explosion("Explosion_All", EffectTemplates.LargeSize, life: null);
}
