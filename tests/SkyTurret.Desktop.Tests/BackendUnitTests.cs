using System.Numerics;
using SkyTurret.Desktop.Input;
using SkyTurret.Desktop.Platform;
using SkyTurret.Desktop.Rendering;
using SkyTurret.Engine;
using ECamera = SkyTurret.Engine.Camera;

namespace SkyTurret.Desktop.Tests;

/// <summary>
/// xUnit makes a new instance for every test case, so each theory row gets its own folder and an
/// empty log capture; the silent rows below depend on that.
/// </summary>
public class FileResourcesTests : IDisposable
{
    private readonly string _root = ProgramProcess.TempHome();
    private readonly CaptureLogSink _capture = new();
    private readonly EngineLog _log = new();

    public FileResourcesTests()
    {
        // The sink is attached before any test creates a FileResources, so whatever that logs from
        // its construction on is captured.
        _log.AddSink(_capture);
        Directory.CreateDirectory(Path.Combine(_root, "Audio"));
        Directory.CreateDirectory(Path.Combine(_root, "Sprites"));
        // The 0.5 is the tone's length in seconds, which the first test expects back as the clip's
        // length.
        File.WriteAllBytes(Path.Combine(_root, "Audio", "explode.wav"), SoundTests.Tone(300, 0.5, 8000));
        File.WriteAllBytes(Path.Combine(_root, "Audio", "broken.wav"), "not a wave file"u8.ToArray());
        // The two good images lie in different places, one under Sprites and one in the root, so
        // that the lookup by bare name is tested for both.
        File.WriteAllBytes(Path.Combine(_root, "Sprites", "icon_laser.png"), Png(37, 21));
        File.WriteAllBytes(Path.Combine(_root, "icon_bullet.png"), Png(8, 9));
        // The extension says PNG but the content starts with a GIF signature, so the file is found
        // by name and then refused for what it holds.
        File.WriteAllBytes(Path.Combine(_root, "Sprites", "fake.png"), "GIF89a..............."u8.ToArray());
    }

    public void Dispose() => Directory.Delete(_root, true);

    /// <summary>Just the signature and the header chunk: all a size check reads.</summary>
    private static byte[] Png(int w, int h)
    {
        // 33 bytes are the 8-byte signature, 4 of chunk length, 4 of chunk type, 13 of header data
        // and a 4-byte checksum. The checksum stays zero, so these images work only with a reader
        // that does not verify it.
        var b = new byte[33];
        new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R' }.CopyTo(b, 0);
        // Width and height are the first two header fields, right after the 16 bytes copied above,
        // and PNG stores them big-endian.
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(b.AsSpan(16), w);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(b.AsSpan(20), h);
        return b;
    }

    [Fact]
    public void A_user_file_comes_before_what_the_code_registered()
    {
        var reg = new ResourceRegistry();
        // The registered clip claims 9 seconds and the file lasts 0.5, so the length alone tells
        // which of the two was returned.
        reg.Register("Audio/explode", new AudioClip("explode", 9f));
        reg.AddProvider(new FileResources(_root, _log));
        var clip = reg.Load<AudioClip>("Audio/explode");
        Assert.NotNull(clip);
        Assert.Equal(0.5f, clip.Length, 3);
        Assert.Equal(Path.Combine(_root, "Audio", "explode.wav"), clip.FilePath);
    }

    [Theory]
    [InlineData("icon_laser", 37, 21)]
    [InlineData("icon_bullet", 8, 9)]
    public void Sprites_are_found_by_name_with_their_size(string name, int w, int h)
    {
        var s = new FileResources(_root, _log).Load(name, typeof(Sprite)) as Sprite;
        Assert.NotNull(s);
        Assert.Equal((name, w, h), (s.Name, s.Width, s.Height));
    }

    /// <summary>
    /// The first three rows must leave a log line, the last three must fail silently.
    /// "Audio/../Audio/explode" would resolve to a file that exists, so its null result shows that
    /// the path itself is refused, not that nothing was found.
    /// </summary>
    [Theory]
    [InlineData("Audio/missing", "resources: no sound missing (")]
    [InlineData("Audio/broken", "not a PCM WAV file")]
    [InlineData("fake", "not a PNG file")]
    [InlineData("Audio/../Audio/explode", "")]
    [InlineData("/etc/passwd", "")]
    [InlineData("Audio/", "")]
    public void Missing_bad_or_outside_files_give_nothing(string path, string logged)
    {
        var res = new FileResources(_root, _log);
        Assert.Null(res.Load(path, typeof(object)));
        if (logged.Length > 0) Assert.Contains(_capture.Lines, l => l.Contains(logged, StringComparison.Ordinal));
        else Assert.Empty(_capture.Lines);
    }
}

public class BackendMappingTests
{
    /// <summary>
    /// Opposite keys cancel out. The row 0.6 to 0.5 fixes the dead zone at 0.2: (0.6 - 0.2) / (1 -
    /// 0.2) = 0.5. With the positive key held, a stick at 0.9 gives 1 + 0.875, which is limited to
    /// 1. A NaN stick must count as centred.
    /// </summary>
    [Theory]
    [InlineData(false, false, 0f, 0f)]
    [InlineData(false, true, 0f, 1f)]
    [InlineData(true, false, 0f, -1f)]
    [InlineData(true, true, 0f, 0f)]
    [InlineData(false, false, 0.15f, 0f)]   // inside the dead zone
    [InlineData(false, false, -0.19f, 0f)]
    [InlineData(false, false, 1f, 1f)]
    [InlineData(false, false, -1f, -1f)]
    [InlineData(false, false, 0.6f, 0.5f)]  // rescaled past the dead zone
    [InlineData(false, true, 0.9f, 1f)]     // key and stick together stay within range
    [InlineData(false, false, float.NaN, 0f)]
    public void Axes_combine_keys_and_stick_with_a_dead_zone(bool negative, bool positive, float stick, float expected) =>
        Assert.Equal(expected, InputMapper.Axis(negative, positive, stick), 4);

    [Fact]
    public void Every_key_name_a_hud_shortcut_may_use_is_mapped()
    {
        // Names are compared as a subset: additional mapped keys pass, a missing one fails.
        var names = InputMapper.Keys.Select(k => k.Name).ToHashSet();
        foreach (var n in new[] { "Space", "Enter", "Escape", "Tab", "F1", "B", "M", "P", "R", "Q", "E", "1" })
            Assert.Contains(n, names);
    }

    [Theory]
    [InlineData(0f, 0f, 1280f, 720f, true)]      // a feed as large as the window
    [InlineData(0f, 0f, 1920f, 1080f, false)]    // scaled up: filtered
    [InlineData(-320f, 0f, 1920f, 1080f, false)] // covering a wider window, cropped at the sides
    [InlineData(0.5f, 0f, 1280f, 720f, false)]   // at its size but between pixels
    [InlineData(0f, 0f, 1280.2f, 719.8f, true)]  // a layout's rounding
    public void A_camera_picture_is_drawn_unfiltered_only_when_each_texel_lands_on_one_pixel(float x, float y, float w, float h, bool exact) =>
        Assert.Equal(exact, UIRenderer.PixelForPixel(new ScreenRect(x, y, w, h), 1280, 720));

    [Fact]
    public void A_mipmap_chain_halves_down_to_one_texel_each_the_rounded_mean_of_four()
    {
        // Two channels (grey and alpha), 4x2: the levels are 4x2, 2x1 and 1x1.
        byte[] level0 =
        [
            0, 255, 10, 255, 100, 0, 101, 0,
            1, 255, 11, 255, 100, 0, 102, 1,
        ];
        var (chain, levels) = TextRenderer.BoxMipChain(level0, 4, 2, 2);
        Assert.Equal(3, levels);
        Assert.Equal(level0, chain[..16]);
        Assert.Equal(new byte[] { 6, 255, 101, 0 }, chain[16..20]); // (0+10+1+11+2)/4 = 6, (100+101+100+102+2)/4 = 101
        Assert.Equal(new byte[] { 54, 128 }, chain[20..22]);       // 2x1 to 1x1 takes the two texels twice: (6+101+6+101+2)/4
    }

    [Theory]
    [InlineData(640, 360, false)]
    [InlineData(1280, 720, false)]
    [InlineData(1920, 1080, true)]  // a larger frame filters no more pixels than a 1280x720 one
    [InlineData(3840, 2160, true)]
    public void Edge_smoothing_filters_its_share_of_a_frame_up_to_that_of_720p(int w, int h, bool capped) =>
        Assert.Equal(capped ? EdgeSmoothing.MostPixels : (long)(EdgeSmoothing.PixelBudget * w * h), EdgeSmoothing.BudgetFor(w, h));

    /// <summary>
    /// A half turn about x mirrors the picture vertically, one about y horizontally, and one about
    /// z does both.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, false, false)]     // a JPEG frame, unturned: drawn with its bottom row at the bottom
    [InlineData(180f, 0f, 0f, false, true)]    // a raw frame: its first row shows at the top
    [InlineData(0f, 180f, 0f, true, false)]
    [InlineData(0f, 0f, 180f, true, true)]
    public void Raw_images_are_turned_by_their_rotation(float x, float y, float z, bool flipX, bool flipY)
    {
        var q = Angles.ToQuaternion(new Vector3(x, y, z));
        Assert.Equal((flipX, flipY), UIRenderer.Orientation(q));
    }

    /// <summary>
    /// Offsets round to the nearest pixel: 0.01 * 1280 = 12.8 becomes 13 and -0.005 * 720 = -3.6
    /// becomes -4, where truncation would give 12 and -3. The size stays full, so a shaken picture
    /// shifts without being scaled.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f, 1f, 0, 0, 1280, 720)]
    [InlineData(0.01f, -0.005f, 1f, 1f, 13, -4, 1280, 720)] // a camera shake moves the picture
    [InlineData(0.75f, 0.75f, 0.25f, 0.25f, 960, 540, 320, 180)]
    public void Viewports_map_to_framebuffer_pixels(float x, float y, float w, float h, int px, int py, int pw, int ph) =>
        Assert.Equal((px, py, pw, ph), SceneRenderer.ViewportPixels(new ViewRect(x, y, w, h), 1280, 720));

    /// <summary>The game's cameras in drawing order: the feed, the sky-box camera and the game camera at one eye, the UI.</summary>
    private static List<ECamera> GameCameras()
    {
        var world = new World();
        var player = world.CreateObject("Player");
        player.Transform.Position = new Vector3(0f, 1f, 0f);
        ECamera Eye(string name, CameraBackground bg)
        {
            var o = world.CreateObject(name, player);
            o.Transform.LocalPosition = new Vector3(0f, 1.5f, -2f);
            return o.Attach(new ECamera { FieldOfView = 60f, Far = 500f, DrawnLayers = 1 << 8, Background = bg });
        }
        var feed = world.CreateObject("ui_Camera").Attach(new ECamera { DrawsUI = true, DrawnLayers = 1 << 5, Background = CameraBackground.SolidColor });
        var ui = world.CreateObject("Camera_UI").Attach(new ECamera { DrawsUI = true, DrawnLayers = 1 << 5, Background = CameraBackground.None });
        return [feed, Eye("Camera_sky", CameraBackground.Skybox), Eye("Camera_app", CameraBackground.None), ui];
    }

    [Theory]
    [InlineData("as built", true)]
    [InlineData("shaken", false)]          // the shake moves the game camera's viewport: both pictures show
    [InlineData("turned", false)]
    [InlineData("zoomed", false)]
    [InlineData("fewer layers", false)]    // the sky-box camera draws layers the game camera leaves out
    [InlineData("clears", false)]          // a game camera with its own background: nothing of the sky-box camera is redrawn
    public void The_sky_box_cameras_scene_is_left_out_only_when_the_game_camera_draws_it_again_exactly(string change, bool leftOut)
    {
        var cams = GameCameras();
        var app = cams[2];
        switch (change)
        {
            case "shaken": app.Viewport = new ViewRect(0.01f, -0.005f, 1f, 1f); break;
            case "turned": app.Transform.LocalRotation = Angles.ToQuaternion(new Vector3(0f, 1f, 0f)); break;
            case "zoomed": app.FieldOfView = 50f; break;
            case "fewer layers": app.DrawnLayers = 1 << 9; break;
            case "clears": app.Background = CameraBackground.SolidColor; break;
        }
        Assert.Equal(leftOut, SceneRenderer.SceneRedrawnByNext(cams, 1));
        Assert.False(SceneRenderer.SceneRedrawnByNext(cams, 2)); // the last 3D camera is always drawn
        Assert.False(SceneRenderer.SceneRedrawnByNext(cams, 0)); // a UI camera draws no scene
    }

    /// <summary>
    /// The steps build on each other: the half-width sky set in the second step is still in force
    /// in the third, which is why no camera is left that paints the whole screen and the result is
    /// -1.
    /// </summary>
    [Fact]
    public void Drawing_starts_at_the_last_camera_that_paints_the_whole_screen()
    {
        var cams = GameCameras();
        Assert.Equal(1, SceneRenderer.LastScreenPainter(cams)); // the sky hides the feed camera's black
        cams[1].Viewport = new ViewRect(0f, 0f, 0.5f, 1f);
        Assert.Equal(0, SceneRenderer.LastScreenPainter(cams)); // a sky on half the screen: the feed's clear shows beside it
        cams[0].Background = CameraBackground.Skybox;           // a UI camera draws no sky, so it paints nothing
        Assert.Equal(-1, SceneRenderer.LastScreenPainter(cams));
    }

    [Fact]
    public void Only_raw_images_on_a_ui_cameras_layers_are_the_camera_feed()
    {
        var world = new World();
        var feedCam = world.CreateObject("ui_Camera").Attach(new ECamera { DrawsUI = true, DrawnLayers = 1 << 5 });
        var canvas = world.CreateObject("Canvas");
        canvas.Attach<Canvas>();
        var tex = new SkyTurret.Engine.Texture(4, 4);
        var feedObj = world.CreateObject("ui_image", canvas);
        feedObj.Layer = 5;
        var feed = feedObj.Attach(new UITextureImage { Texture = tex });
        var hudObj = world.CreateObject("Picture", canvas);
        var hud = hudObj.Attach(new UITextureImage { Texture = tex });
        var mapObj = world.CreateObject("MapImage", canvas);
        mapObj.Layer = 5;
        var map = mapObj.Attach(new UITextureImage { RenderTarget = new RenderTarget("map", 64, 64) });
        // No frame yet, or none at all in sky-box mode: still the feed's, so the canvases leave it alone.
        var emptyObj = world.CreateObject("ui_image_empty", canvas);
        emptyObj.Layer = 5;
        var empty = emptyObj.Attach(new UITextureImage());
        var cams = new List<ECamera> { feedCam };
        Assert.True(UIRenderer.IsFeedImage(feed, cams));
        Assert.True(UIRenderer.IsFeedImage(empty, cams));
        Assert.False(UIRenderer.IsFeedImage(hud, cams));
        Assert.False(UIRenderer.IsFeedImage(map, cams));
        Assert.False(UIRenderer.IsFeedImage(feed, new List<ECamera>()));
    }

    [Fact]
    public void The_font_is_found_beside_the_program_and_a_missing_one_is_reported_as_none()
    {
        var root = ProgramProcess.TempHome();
        // This class has no Dispose, so the test removes its own folder even when an assertion
        // fails.
        try
        {
            Assert.Null(TextRenderer.FindFont(root));
            Directory.CreateDirectory(Path.Combine(root, "Fonts"));
            // A Fonts folder holding just a text file must still count as having no font. The
            // later Game.ttf contains a single letter, so the search has to go by file name and
            // not by content.
            File.WriteAllText(Path.Combine(root, "Fonts", "LICENSE.txt"), "x");
            Assert.Null(TextRenderer.FindFont(root));
            File.WriteAllText(Path.Combine(root, "Fonts", "Game.ttf"), "x");
            Assert.Equal(Path.Combine(root, "Fonts", "Game.ttf"), TextRenderer.FindFont(root));
        }
        finally { Directory.Delete(root, true); }
    }
}
