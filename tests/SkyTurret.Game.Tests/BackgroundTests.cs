/*
 * Feeds camera frames to a real game scene and checks which texture the image shows, how it is
 * turned and which cameras are on. A test queues bytes on the fake host and posts readByte with a
 * word naming the format; after the next world step it inspects the manager's textures and flags,
 * the feed image and the log. The JPEG decoder is a static hook, replaced before each test and put
 * back after it, so tests that touch it cannot overlap. Later tests cover the background switch,
 * the StartUI handshake and what the first frame sets up.
 */
using System.Numerics;
using SkyTurret.Engine;
using SkyTurret.Game.Host;

namespace SkyTurret.Game.Tests;

/// <summary>The camera feed, with a stand-in JPEG decoder: a "JPEG" here is a 4-byte header (width, height as 16-bit) and a fill byte.</summary>
public sealed class BackgroundTests : IDisposable
{
    private readonly Func<Texture, byte[], (bool ok, string? error)> _savedLoader = GameManage.JpegLoader;

    public BackgroundTests()
    {
        GameManage.JpegLoader = static (tex, b) =>
        {
            // Byte 0 must be a 0xFF marker; the size follows in bytes 1 to 4, low byte first. A
            // width of 640 arrives as 0x80, 0x02 and is read back as 0x80 | (2 << 8).
            if (b.Length < 5 || b[0] != 0xFF) return (false, "not a JPEG");
            tex.Reinitialize(b[1] | (b[2] << 8), b[3] | (b[4] << 8));
            // Five bytes are enough for a header, so a missing fill byte means an all-zero picture
            // instead of an index error.
            Array.Fill(tex.Data, b.Length > 5 ? b[5] : (byte)0);
            tex.Apply();
            return (true, null);
        };
    }

    public void Dispose() => GameManage.JpegLoader = _savedLoader;

    private static byte[] Jpeg(int w, int h, byte fill = 77) => new byte[] { 0xFF, (byte)w, (byte)(w >> 8), (byte)h, (byte)(h >> 8), fill };

    /// <summary>
    /// Three bytes per pixel. The pattern wraps at 256, and because the seed is added to each byte,
    /// frames of one size made with seeds 1 and 2 differ at every position.
    /// </summary>
    private static byte[] Raw(int w, int h, byte seed = 1)
    {
        var b = new byte[w * h * 3];
        for (int i = 0; i < b.Length; i++) b[i] = (byte)(i * 7 + seed);
        return b;
    }

    /// <summary>
    /// Every word other than the two larger formats gets 640 x 480, unknown words included.
    /// </summary>
    private static (int w, int h) SizeOf(string word) => word switch
    {
        "BMP576" => (720, 576),
        "BMP720" => (1280, 720),
        _ => (640, 480),
    };

    /// <summary>
    /// For a JPEG the seed becomes the fill byte, so the default frame decodes to a texture full of
    /// ones.
    /// </summary>
    private static byte[] FrameFor(string word, byte seed = 1) =>
        word == "JPG" ? Jpeg(640, 480, seed) : Raw(SizeOf(word).w, SizeOf(word).h, seed);

    /// <summary>
    /// The bytes go in before the message, so they are waiting when readByte asks the host for
    /// them. Null is queued like any other entry and stands for a host that delivers nothing.
    /// </summary>
    private static void Frame(Game g, string word, byte[]? bytes)
    {
        g.Host.Frames.Enqueue(bytes);
        g.World.Messages.Post(Scene.GameScene.ManagerObjectName, "readByte", word);
    }

    /// <summary>
    /// The lookup includes inactive objects because the feed may be switched off when a test asks
    /// for its image.
    /// </summary>
    private static UITextureImage FeedImage(Game g) => g.World.FindIncludingInactive("ui_image")!.FindComponent<UITextureImage>()!;

    /// <summary>0 when the image is unturned, 180 when turned half round its x axis, NaN for anything else.</summary>
    private static float PitchOf(Game g)
    {
        // A half turn about x reverses up and forward but leaves right alone, whereas one about y
        // would reverse right and forward. The 0.999 limit allows about 2.5 degrees of error, and
        // NaN makes any comparison with 0 or 180 fail.
        var t = g.World.FindIncludingInactive("ui_image")!.Transform;
        if (t.Up.Y > 0.999f && t.Forward.Z > 0.999f) return 0f;
        if (t.Up.Y < -0.999f && t.Forward.Z < -0.999f && t.Right.X > 0.999f) return 180f;
        return float.NaN;
    }

    /// <summary>
    /// JPEG and BMP480 frames both land in tex480, so the last arm serves the two of them.
    /// </summary>
    private static Texture TextureFor(Game g, string word) => word switch
    {
        "BMP576" => g.Manager.tex576!,
        "BMP720" => g.Manager.tex720!,
        _ => g.Manager.tex480!,
    };

    [Theory]
    [InlineData("BMP480", 180f, "只执行一次   isVector480")]
    [InlineData("BMP576", 180f, "只执行一次   isVector576")]
    [InlineData("BMP720", 180f, "只执行一次   isVector720")]
    [InlineData("JPG", 0f, "只执行一次   isVectorJpg")]
    public void A_frame_lands_in_its_texture_is_shown_at_the_next_frame_step_and_turns_the_image(string word, float pitch, string line)
    {
        var g = new Game();
        var bytes = FrameFor(word);
        if (word == "JPG")
        {
            // Turn the image first, so that the JPEG's turn back is visible.
            Frame(g, "BMP480", Raw(640, 480));
            // This step must come before the JPEG is sent. Otherwise both frames would be handled
            // in one step, and the image would not have been seen turned first.
            g.H.Step();
        }
        Frame(g, word, bytes);
        g.H.Step();

        var tex = TextureFor(g, word);
        Assert.Same(tex, FeedImage(g).Texture);
        if (word == "JPG") Assert.All(tex.Data, b => Assert.Equal(1, b));
        else Assert.Equal(bytes, tex.Data);
        Assert.Equal(pitch, PitchOf(g), 3);
        Assert.Equal(1, g.H.LogCapture.Count(line));
        Assert.Equal(("", true), (g.Host.LastArgument, g.Manager.isPreview));
        Assert.Equal((false, true, true), (g.Active("Camera_sky"), g.Active("Camera_app"), g.Active("ui_Camera")));
        // A shown frame clears its pending flag; one left set would load the same frame again at
        // the next step.
        Assert.False(g.Manager.isRunJpg || g.Manager.isRun480 || g.Manager.isRun576 || g.Manager.isRun720);
    }

    [Fact]
    public void A_raw_frame_keeps_its_first_row_as_the_texture_bottom_row_so_the_turned_image_shows_it_on_top()
    {
        var g = new Game();
        var bytes = new byte[640 * 480 * 3];
        // Index x * 3 is the red byte of pixel x, so the loop colours just the first 1920 bytes,
        // which is one row of 640 pixels.
        for (int x = 0; x < 640; x++) bytes[x * 3] = 255; // first row red
        Frame(g, "BMP480", bytes);
        g.H.Step();
        Assert.Equal((255, 0, 0), ((int)g.Manager.tex480!.GetPixel(10, 0).R, (int)g.Manager.tex480.GetPixel(10, 0).G, (int)g.Manager.tex480.GetPixel(10, 0).B));
        // Row 1 starts at byte 1920, beyond the red row. Red here would mean rows were flipped or
        // shifted during loading.
        Assert.Equal(0, g.Manager.tex480.GetPixel(10, 1).R);
        Assert.Equal(180f, PitchOf(g), 3);
    }

    [Theory]
    [InlineData("jpg")]
    [InlineData("bmp480")]
    [InlineData("BMP")]
    [InlineData("BMP1080")]
    [InlineData("")]
    [InlineData(null)]
    public void Other_words_fetch_a_frame_and_drop_it(string? word)
    {
        var g = new Game();
        Frame(g, word!, Raw(640, 480));
        g.H.Step();
        // The frame is taken from the host before the word is judged, so an unknown word still
        // uses up one frame. Words must match exactly, including case.
        Assert.Equal(1, g.Host.GetByteCalls);
        Assert.Null(FeedImage(g).Texture);
        Assert.False(g.Manager.isPreview);
        Assert.DoesNotContain(g.H.Log, l => l.Contains("只执行一次", StringComparison.Ordinal) || l.Contains("Message", StringComparison.Ordinal));
    }

    [Fact]
    public void The_orientation_is_set_and_logged_only_when_the_frame_kind_changes()
    {
        var g = new Game();
        var frame = Raw(1280, 720);
        // Over a hundred equal frames must produce a single log line, which shows that the
        // rotation is not written again for each frame.
        for (int i = 0; i < 101; i++)
        {
            Frame(g, "BMP720", frame);
            g.H.Step();
        }
        Assert.Equal(1, g.H.LogCapture.Count("只执行一次   isVector720"));
        // Showing another kind makes the next BMP720 frame count as a change, hence the second log
        // line further down.
        Frame(g, "JPG", Jpeg(640, 480));
        g.H.Step();
        Assert.Equal(0f, PitchOf(g), 3);
        Frame(g, "BMP720", frame);
        g.H.Step();
        Assert.Equal(180f, PitchOf(g), 3);
        Assert.Equal(2, g.H.LogCapture.Count("只执行一次   isVector720"));

        // 480 then 576: the rotation stays (180, 0, 0) but is written and logged again.
        Frame(g, "BMP480", Raw(640, 480));
        Frame(g, "BMP576", Raw(720, 576));
        g.H.Step();
        // Both kinds are processed in the same step, so each logs once even though only the later
        // one remains on the image.
        Assert.Equal(1, g.H.LogCapture.Count("只执行一次   isVector480"));
        Assert.Equal(1, g.H.LogCapture.Count("只执行一次   isVector576"));
    }

    /// <summary>
    /// The first two cases send the same pair in opposite orders and expect the same winner, so
    /// arrival order does not matter. Across the cases BMP720 beats all the others and BMP576 beats
    /// JPG.
    /// </summary>
    [Theory]
    [InlineData(new[] { "BMP720", "BMP480" }, "BMP720")]
    [InlineData(new[] { "BMP480", "BMP720" }, "BMP720")]
    [InlineData(new[] { "BMP576", "JPG" }, "BMP576")]
    [InlineData(new[] { "BMP480", "JPG" }, "BMP480")]
    [InlineData(new[] { "BMP720", "BMP576", "BMP480", "JPG" }, "BMP720")]
    public void Of_two_kinds_between_frame_steps_the_later_kind_in_the_fixed_order_shows(string[] words, string shown)
    {
        var g = new Game();
        foreach (var w in words) Frame(g, w, FrameFor(w));
        g.H.Step();
        Assert.Same(TextureFor(g, shown), FeedImage(g).Texture);
        Assert.Equal(words.Length, g.Host.GetByteCalls);
    }

    [Fact]
    public void Two_frames_of_one_kind_between_frame_steps_the_second_overwrites_the_first()
    {
        var g = new Game();
        Frame(g, "BMP576", Raw(720, 576, 1));
        Frame(g, "BMP576", Raw(720, 576, 2));
        g.H.Step();
        // Seeds 1 and 2 differ in every byte, so equality here proves that nothing of the first
        // frame is left.
        Assert.Equal(Raw(720, 576, 2), g.Manager.tex576!.Data);
    }

    [Fact]
    public void Jpeg_and_bmp480_share_a_texture_so_a_differently_sized_jpeg_makes_the_next_raw_frame_fail()
    {
        var g = new Game();
        Frame(g, "JPG", Jpeg(320, 240));
        g.H.Step();
        // Decoding resized the shared texture to 320 x 240, which holds 230400 bytes. The raw
        // frame that follows brings 640 * 480 * 3 = 921600 and no longer fits.
        Assert.Equal((320, 240), (g.Manager.tex480!.Width, g.Manager.tex480.Height));
        Frame(g, "BMP480", Raw(640, 480));
        g.H.Step();
        Assert.Contains(g.H.Log, l => l.StartsWith("isRun480 Message ", StringComparison.Ordinal) && l.Length > "isRun480 Message ".Length);
        Assert.False(g.Manager.isRun480);
    }

    /// <summary>
    /// Covers wrong lengths, missing data and a bad marker. For example, a 640 x 480 frame has
    /// 921600 bytes where BMP576 needs 720 * 576 * 3 = 1244160, and the last JPEG entry starts with
    /// 1 instead of 0xFF.
    /// </summary>
    public static TheoryData<string, byte[]?, string> BadFrames => new()
    {
        { "BMP480", new byte[100], "isRun480 Message " },
        { "BMP576", Raw(640, 480), "isRun576 Message " },
        { "BMP720", null, "isRun720 Message " },
        { "BMP720", Array.Empty<byte>(), "isRun720 Message " },
        { "JPG", null, "isRunJpg Message " },
        { "JPG", new byte[] { 1, 2, 3, 4, 5, 6 }, "isRunJpg Message " },
    };

    [Theory]
    [MemberData(nameof(BadFrames))]
    public void A_frame_that_does_not_load_is_logged_and_the_previous_frame_stays(string word, byte[]? bytes, string prefix)
    {
        var g = new Game();
        var good = Raw(640, 480, 9);
        Frame(g, "BMP480", good);
        g.H.Step();
        var rotation = g.World.FindIncludingInactive("ui_image")!.Transform.Rotation;

        Frame(g, word, bytes);
        // Two steps are run so that the single log line expected below also proves that a failed
        // frame is dropped and not tried again.
        g.H.Step(2);

        var line = Assert.Single(g.H.Log, l => l.StartsWith(prefix, StringComparison.Ordinal));
        Assert.True(line.Length > prefix.Length, line);
        Assert.Same(g.Manager.tex480, FeedImage(g).Texture);
        Assert.Equal(good, g.Manager.tex480!.Data);
        // The orientation may change only after a successful load; otherwise a bad JPEG would turn
        // the good raw picture still on screen.
        Assert.Equal(rotation, g.World.FindIncludingInactive("ui_image")!.Transform.Rotation);
        Assert.False(g.Manager.isRunJpg || g.Manager.isRun480 || g.Manager.isRun576 || g.Manager.isRun720);
    }

    [Fact]
    public void The_default_decoder_refuses_bytes_that_are_not_a_jpeg_with_the_reason()
    {
        var g = new Game();
        GameManage.JpegLoader = _savedLoader;
        Frame(g, "JPG", new byte[] { 0xFF, 0xD8, 0xFF, 0x00, 1, 2, 3 });
        g.H.Step();
        var line = Assert.Single(g.H.Log, l => l.StartsWith("isRunJpg Message ", StringComparison.Ordinal));
        Assert.True(line.Length > "isRunJpg Message ".Length, line);
        Assert.False(g.Manager.isRunJpg);
        Assert.Null(FeedImage(g).Texture);
    }

    [Fact]
    public void Skybox_hides_the_feed_until_preview_and_the_next_frame_shown()
    {
        var g = new Game();
        Frame(g, "BMP480", Raw(640, 480, 1));
        g.H.Step();
        Assert.Equal(0, g.Send("P_ChangeBackground", "skybox"));
        Assert.Equal((1, false), (g.Manager.P_Background, g.Manager.isPreview));
        Assert.Equal((true, false, false), (g.Active("Camera_sky"), g.Active("Camera_app"), g.Active("ui_Camera")));

        Frame(g, "BMP720", Raw(1280, 720));
        g.H.Step(3);
        // The new frame stays pending through all three steps. Its flag is not cleared in sky-box
        // mode, which is what lets it appear later.
        Assert.True(g.Manager.isRun720);
        Assert.Same(g.Manager.tex480, FeedImage(g).Texture);
        Assert.True(g.Active("Camera_sky"));

        // No step is called before the next checks, so they rely on Send letting a frame step
        // pass.
        Assert.Equal(0, g.Send("P_ChangeBackground", "preview"));
        // The flag set while in sky-box mode shows at the next frame step and switches the cameras back.
        Assert.Same(g.Manager.tex720, FeedImage(g).Texture);
        Assert.Equal((false, true, true), (g.Active("Camera_sky"), g.Active("Camera_app"), g.Active("ui_Camera")));
    }

    [Theory]
    [InlineData("Skybox")]
    [InlineData("PREVIEW")]
    [InlineData("1")]
    [InlineData(null)]
    public void ChangeBackground_with_another_word_changes_nothing(string? word)
    {
        var g = new Game();
        Assert.Equal(0, g.Send("P_ChangeBackground", word));
        // This is also the starting state: background 0 with all three objects active. Words are
        // compared with case, so "Skybox" does not match.
        Assert.Equal((0, true, true, true), (g.Manager.P_Background, g.Active("Camera_sky"), g.Active("Camera_app"), g.Active("ui_Camera")));
    }

    /// <summary>
    /// 1 leaves only the sky camera on and 0 only the feed. 2 matches neither, so everything stays
    /// on as it was at the start.
    /// </summary>
    [Theory]
    [InlineData(1, true, false)]
    [InlineData(0, false, true)]
    [InlineData(2, true, true)]
    public void ChangeBG_switches_only_the_cameras(int value, bool sky, bool feed)
    {
        var g = new Game();
        g.Manager.ChangeBG(value);
        Assert.Equal((sky, feed, feed), (g.Active("Camera_sky"), g.Active("Camera_app"), g.Active("ui_Camera")));
        Assert.Equal((0, false), (g.Manager.P_Background, g.Manager.isPreview));
    }

    [Fact]
    public void StartUI_is_called_once_per_scene_load_and_retried_while_it_fails()
    {
        // The failure is set before the game is built because the constructor already steps the
        // first frame by default, and StartUI is tried there.
        var host = new FakeHost { StartUIFailure = new InvalidOperationException("host busy") };
        var g = new Game(host: host);
        g.H.Step(3);
        Assert.False(g.Manager.isAndroidStartUI);
        Assert.Contains(g.H.Log, l => l.Contains("host busy", StringComparison.Ordinal));
        host.StartUIFailure = null;
        g.H.Step(5);
        // Counts successful calls only: the failed attempts before are not in it, and the
        // remaining steps add none once the flag is set.
        Assert.Equal(1, host.StartUICalls);
        Assert.True(g.Manager.isAndroidStartUI);
    }

    [Fact]
    public void A_failing_or_missing_host_is_an_error_of_the_frame_message_not_a_logged_load_failure()
    {
        var g = new Game();
        g.Host.GetByteFailure = new IOException("camera gone");
        // This send returns the outcome of the message, which shows that the host's exception
        // leaves readByte instead of being caught and logged as a load failure.
        var r = g.H.Send(Scene.GameScene.ManagerObjectName, "readByte", "BMP480");
        Assert.Equal(MessageStatus.Failed, r.Status);
        Assert.Contains(g.H.Log, l => l.Contains("camera gone", StringComparison.Ordinal));
        Assert.DoesNotContain(g.H.Log, l => l.StartsWith("isRun480", StringComparison.Ordinal));

        HostBridge.currentActivity = null;
        try
        {
            r = g.H.Send(Scene.GameScene.ManagerObjectName, "readByte", "JPG");
            Assert.Equal(MessageStatus.Failed, r.Status);
            Assert.Contains(g.H.Log, l => l.Contains("no host activity is attached", StringComparison.Ordinal));
        }
        finally
        {
            // The bridge is static, so it is attached again even when an assertion above throws;
            // later tests would otherwise find no host.
            HostBridge.currentActivity = g.Host;
        }
    }

    [Fact]
    public void First_frame_prepares_three_rgb_textures_and_the_image_takes_the_screen_size()
    {
        // The first step is held back so that the screen size is in place before the image reads
        // it.
        var g = new Game(stepFirstFrame: false);
        g.World.Screen.Width = 1600;
        g.World.Screen.Height = 900;
        g.H.Step();
        Assert.Equal((640, 480, 720, 576, 1280, 720),
            (g.Manager.tex480!.Width, g.Manager.tex480.Height, g.Manager.tex576!.Width, g.Manager.tex576.Height, g.Manager.tex720!.Width, g.Manager.tex720.Height));
        // 2764800 bytes means three per pixel, the same layout as the raw frames, so they can be
        // copied in without conversion.
        Assert.Equal(1280 * 720 * 3, g.Manager.tex720.Data.Length);
        Assert.True(g.Manager.isVectorJpg && g.Manager.isVector480 && g.Manager.isVector576 && g.Manager.isVector720);
        Assert.Contains("width is:1600", g.H.Log);
        Assert.Contains("height is:900", g.H.Log);
        Assert.Equal(new Vector2(1600, 900), FeedImage(g).SizeOffset);
    }
}
