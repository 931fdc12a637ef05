using System.Numerics;
using SkyTurret.Engine;
using SkyTurret.Game;

namespace SkyTurret.Desktop.Diagnostics;

/// <summary>
/// A scene that uses every kind of thing the backend draws, in the arrangement the game uses: a UI
/// camera showing a camera frame behind the game, a 3D camera over it, a map camera drawing into a
/// texture shown by "MapImage", particles, and a HUD with a label, a slider and a button. Shown by the
/// hidden option --render-check, to check a graphics driver (and by the window tests).
/// </summary>
internal static class RenderCheckScene
{
    /// <summary>Layer of the camera-feed image.</summary>
    public const int FeedLayer = 5;

    /// <summary>Colour of the feed frame's first rows (they belong at the top of the screen).</summary>
    public static readonly (byte R, byte G, byte B) FirstRows = (220, 30, 30);

    /// <summary>Colour of the feed frame's last rows.</summary>
    public static readonly (byte R, byte G, byte B) LastRows = (30, 40, 200);

    /// <summary>Background of the map camera.</summary>
    public static readonly Vector4 MapBackground = new(0.1f, 0.7f, 0.2f, 1f);

    public static void Build(World world)
    {
        var ui = world.CreateObject(SceneNames.ui_Camera);
        ui.Attach(new Camera { DrawsUI = true, Depth = -2, DrawnLayers = 1 << FeedLayer, Background = CameraBackground.SolidColor });

        var app = world.CreateObject(SceneNames.Camera_app);
        app.Tag = Tags.MainCamera;
        app.Transform.Position = new Vector3(0, 2, -6);
        app.Attach(new Camera { Depth = 0, Background = CameraBackground.None, DrawnLayers = ~(1 << FeedLayer) });

        var cube = world.CreateObject("Cube");
        cube.Transform.Position = new Vector3(0, 0, 10);
        cube.Transform.LocalEulerAngles = new Vector3(20, 35, 0);
        cube.Attach(new MeshRenderer { Mesh = new Mesh("cube").AddBox(Vector3.Zero, Vector3.One * 3, new Vector4(0.9f, 0.6f, 0.2f, 1)) });
        var sparks = world.CreateObject("Sparks");
        sparks.Transform.Position = new Vector3(-4, 1, 10);
        sparks.Attach(new ParticleEmitter { PlayOnCreate = true, EmissionRate = 60, StartSize = 0.6f, MaxParticles = 80 });

        var map = world.CreateObject(SceneNames.Camera_Map);
        map.Transform.Position = new Vector3(0, 30, 10);
        map.Transform.LocalEulerAngles = new Vector3(90, 0, 0);
        var target = new RenderTarget("map", 256, 256);
        map.Attach(new Camera { Orthographic = true, OrthographicSize = 8, Background = CameraBackground.SolidColor, BackgroundColor = MapBackground, TargetTexture = target, DrawnLayers = ~(1 << FeedLayer) });

        var bgCanvas = world.CreateObject("Canvas_BG");
        bgCanvas.Attach(new Canvas { SortOrder = -1 });
        var feed = world.CreateObject(SceneNames.ui_image, bgCanvas);
        feed.Layer = FeedLayer;
        feed.Transform.LocalEulerAngles = new Vector3(180, 0, 0);
        var frame = new SkyTurret.Engine.Texture(64, 36, "frame");
        for (int y = 0; y < frame.Height; y++)
            for (int x = 0; x < frame.Width; x++)
            {
                var (r, g, b) = y < frame.Height / 2 ? FirstRows : LastRows;
                int i = (y * frame.Width + x) * 3;
                frame.Data[i] = r; frame.Data[i + 1] = g; frame.Data[i + 2] = b;
            }
        frame.Apply();
        var raw = feed.Attach(new UITextureImage { Texture = frame });
        raw.Stretch();

        var hud = world.CreateObject("Canvas");
        hud.Attach<Canvas>();
        var mapImage = world.CreateObject(SceneNames.MapImage, hud);
        mapImage.Attach(new UITextureImage { RenderTarget = target }).Place(new Vector2(1, 0), new Vector2(-20, 20), new Vector2(220, 220));
        var score = world.CreateObject(SceneNames.UI_GameScore, hud);
        score.Attach(new UIText { Text = "Score：12345", FontSize = 40, Align = TextAlign.Left }).Place(new Vector2(0, 0), new Vector2(24, 20), new Vector2(420, 60));
        var life = world.CreateObject(SceneNames.UI_LifeSlider, hud);
        life.Attach(new UISlider { MaxValue = 10, Value = 7 }).Place(new Vector2(0, 0), new Vector2(24, 90), new Vector2(300, 26));
        var button = world.CreateObject("Pause", hud);
        button.Attach(new UIButton { Shortcut = "P" }).Place(new Vector2(0.5f, 1), new Vector2(0, -30), new Vector2(200, 64));
        var label = world.CreateObject("Text", button);
        label.Attach(new UIText { Text = "Pause", FontSize = 30 }).Stretch();
    }
}
