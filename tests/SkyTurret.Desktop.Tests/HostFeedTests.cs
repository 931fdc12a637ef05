/*
 * Checks the picture sources, the pointer and fire-key input, and the host command-line options,
 * mostly by calling them directly without a running game. PatternFeed and DirectoryFeed are
 * stepped through Next, and MouseAimHost through Update, whose returned messages depend on the
 * calls made before. Options are parsed by a RootCommand and read back as HostOptions. The last
 * class runs a pattern feed through HostRig and looks at what the fake manager received.
 */
using System.Diagnostics;
using System.Numerics;
using System.CommandLine;
using SkyTurret.Desktop.Feeds;
using SkyTurret.Desktop.Host;
using SkyTurret.Desktop.Input;

namespace SkyTurret.Desktop.Tests;

public class HostFeedTests
{
    [Theory]
    [InlineData("BMP480", 640, 480)]
    [InlineData("BMP576", 720, 576)]
    [InlineData("BMP720", 1280, 720)]
    public void Raw_pattern_frames_have_the_format_size_a_white_first_row_and_move(string format, int w, int h)
    {
        var feed = new PatternFeed(format);
        var first = feed.Next()!.Value;
        Assert.Equal(format, first.Format);
        Assert.Equal(w * h * 3, first.Bytes.Length);
        Assert.All(first.Bytes.AsSpan(0, w * 3).ToArray(), b => Assert.Equal(255, b));
        // Pixels take three bytes and rows are stored top first, so row h - 1 starts at (h - 1) *
        // w * 3.
        var lastRow = first.Bytes.AsSpan((h - 1) * w * 3, w * 3).ToArray();
        Assert.Contains(lastRow, b => b < 200);
        // "TOP" is written in black inside the band.
        Assert.Contains(first.Bytes.AsSpan(0, TestPattern.BandRows(h) * w * 3).ToArray(), b => b == 0);
        // The copy keeps the comparison valid even if the feed fills the same array again for its
        // next frame.
        var copy = first.Bytes.ToArray();
        Assert.NotEqual(copy, feed.Next()!.Value.Bytes);
    }

    [Fact]
    public void Jpeg_pattern_frames_are_640x480_baseline_jpegs_with_a_bright_top()
    {
        var feed = new PatternFeed("JPG");
        var jpg = feed.Next()!.Value.Bytes;
        // A JPEG opens with the marker FF D8 and closes with FF D9.
        Assert.Equal(new byte[] { 0xFF, 0xD8 }, jpg[..2]);
        Assert.Equal(new byte[] { 0xFF, 0xD9 }, jpg[^2..]);
        // FF C0 marks a baseline frame header. Two marker bytes, two length bytes and one
        // precision byte precede the height, so height is at offsets 5 and 6 and width at 7 and 8,
        // high byte first: 480 is 01 E0, or 1 * 256 + 224.
        int sof = IndexOf(jpg, 0xFF, 0xC0);
        Assert.True(sof > 0, "no baseline frame header");
        Assert.Equal(480, jpg[sof + 5] << 8 | jpg[sof + 6]);
        Assert.Equal(640, jpg[sof + 7] << 8 | jpg[sof + 8]);
        Assert.NotEqual(jpg, feed.Next()!.Value.Bytes);

        // The game's own decoder takes it, and the picture's top (the texture's last row) is white.
        var tex = new SkyTurret.Engine.Texture(8, 8);
        Assert.True(SkyTurret.Engine.TextureImage.LoadImage(tex, jpg, out var why), why);
        Assert.Equal((640, 480), (tex.Width, tex.Height));
        // JPEG is lossy, so white is accepted from 235 upwards.
        Assert.All(tex.Data[^(640 * 3)..], b => Assert.InRange(b, (byte)235, (byte)255));

        // Decoded by an independent decoder where one is installed (CI installs it): the top rows are white, the bottom is not.
        if (!File.Exists("/usr/bin/djpeg")) return;
        var psi = new ProcessStartInfo("/usr/bin/djpeg") { RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true };
        using var p = Process.Start(psi)!;
        p.StandardInput.BaseStream.Write(jpg);
        // Closing the input tells djpeg that the picture is complete; without it the program could
        // wait for more and the read below would not end.
        p.StandardInput.Close();
        var ms = new MemoryStream();
        p.StandardOutput.BaseStream.CopyTo(ms);
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
        var ppm = ms.ToArray();
        // djpeg writes a binary PPM, whose header here is exactly 15 bytes: 3 for "P6", 8 for the
        // size and 4 for the maximum, newlines included. The pixels follow directly.
        Assert.Equal("P6\n640 480\n255\n"u8.ToArray(), ppm[..15]);
        var pixels = ppm[15..];
        Assert.Equal(640 * 480 * 3, pixels.Length);
        Assert.All(pixels[..(640 * 3 * 2)], b => Assert.InRange(b, (byte)235, (byte)255));
        Assert.True(pixels[^(640 * 3)..].Average(b => b) < 180);
        // The JPEG came from the feed's first Next, so it is held against the pattern filled with
        // 0 as its last argument. The mean difference per colour byte must stay below 6, which
        // allows for compression loss but not for a shifted picture or swapped colours.
        var reference = new byte[640 * 480 * 3];
        TestPattern.Fill(reference, 640, 480, 0);
        double err = 0;
        for (int i = 0; i < reference.Length; i++) err += Math.Abs(reference[i] - pixels[i]);
        Assert.True(err / reference.Length < 6, $"mean error {err / reference.Length}");
    }

    /// <summary>
    /// Returns the position of the first such pair, or -1. The bound i + 1 keeps the second read
    /// inside the array, also for empty input.
    /// </summary>
    private static int IndexOf(byte[] data, byte a, byte b)
    {
        for (int i = 0; i + 1 < data.Length; i++)
            if (data[i] == a && data[i + 1] == b) return i;
        return -1;
    }

    [Fact]
    public void A_directory_feed_plays_good_files_in_name_order_and_reports_bad_ones_once()
    {
        var dir = Path.Combine(Path.GetTempPath(), "skyfeed-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(dir);
        try
        {
            // 640 * 480 * 3 = 921600 bytes is the BMP480 size, so c.RGB is recognised by its
            // length, and its upper-case extension must not matter.
            var raw = new byte[640 * 480 * 3];
            var jpg = JpegEncoder.Encode(raw, 640, 480);
            File.WriteAllBytes(Path.Combine(dir, "b.jpg"), jpg);
            File.WriteAllBytes(Path.Combine(dir, "a.rgb"), new byte[1000]);
            File.WriteAllBytes(Path.Combine(dir, "c.RGB"), raw);
            File.WriteAllBytes(Path.Combine(dir, "d.jpg"), "not a jpeg"u8.ToArray());
            File.WriteAllBytes(Path.Combine(dir, "e.jpg"), []);
            File.WriteAllText(Path.Combine(dir, "notes.txt"), "ignored");
            var log = new List<string>();
            var feed = new DirectoryFeed(dir, log.Add);
            // Only b.jpg and c.RGB are playable, so five calls give b, c, b, c, b. The list is
            // passed more than once, yet the three bad files leave exactly three log lines, and
            // notes.txt leaves none.
            var got = Enumerable.Range(0, 5).Select(_ => feed.Next()!.Value).ToList();
            Assert.Equal(new[] { "JPG", "BMP480", "JPG", "BMP480", "JPG" }, got.Select(f => f.Format));
            Assert.Equal(jpg, got[0].Bytes);
            Assert.Equal(3, log.Count);
            Assert.Contains(log, l => l.StartsWith("feed: skipped a.rgb: 1000 bytes is no raw frame size", StringComparison.Ordinal));
            Assert.Contains("feed: skipped d.jpg: not a JPEG file", log);
            Assert.Contains("feed: skipped e.jpg: empty file", log);

            var empty = Path.Combine(dir, "empty");
            Directory.CreateDirectory(empty);
            var none = new DirectoryFeed(empty, log.Add);
            Assert.Null(none.Next());
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Theory]
    [InlineData(640, 360, 320, 180, "0,0,0")]
    [InlineData(640, 360, 0, 0, "-21.94,-45.75,0")]
    [InlineData(640, 360, 640, 360, "21.94,45.75,0")]
    [InlineData(640, 360, 480, 90, "-14.4,27.17,0")]
    [InlineData(640, 360, -500, 9000, "21.94,-45.75,0")]
    [InlineData(640, 360, 321, 180, "0,0.18,0")]
    public void The_pointer_aims_at_what_the_view_shows_there_with_the_turret_straight_ahead(float w, float h, float x, float y, string aim)
    {
        // The expected angles fit a view 60 degrees high. At the right edge of 640x360 the
        // sideways slope is tan 30 * 16 / 9 = 1.026, giving 45.75 degrees; at that corner the
        // pitch is atan(0.577 / sqrt(1 + 1.026²)) = 21.94, smaller than the 30 reached at the
        // middle column. A pointer outside the window is clamped to its edge, so -500, 9000 aims
        // like 0, 360.
        var mouse = new MouseAimHost();
        Assert.Equal(new[] { new HostMessage("P_PlayerRotation", aim) }, mouse.Update(new Vector2(x, y), new Vector2(w, h), false));
        // The same pointer again yields nothing, because messages are sent only on a change.
        Assert.Empty(mouse.Update(new Vector2(x, y), new Vector2(w, h), false));
    }

    [Fact]
    public void Space_fires_continuously_while_held()
    {
        var mouse = new MouseAimHost();
        var size = new Vector2(100, 100);
        // Uses up the first aim message, so that the next update reports the fire change alone.
        mouse.Update(new Vector2(50, 50), size, false);
        Assert.Equal(new[] { new HostMessage("P_Fire", "2") }, mouse.Update(new Vector2(50, 50), size, true));
        Assert.Empty(mouse.Update(new Vector2(50, 50), size, true));
        // Moving and releasing in one update gives both messages, aim first. The pointer at the
        // edge of the middle column is the full 30 degrees of pitch.
        Assert.Equal(new[] { new HostMessage("P_PlayerRotation", "30,0,0"), new HostMessage("P_Fire", "0") }, mouse.Update(new Vector2(50, 100), size, false));
        Assert.Equal(new[] { new HostMessage("P_Fire", "2") }, mouse.Update(new Vector2(50, 100), Vector2.Zero, true)); // no window: no aim
    }

    [Fact]
    public void Options_are_added_to_a_command_and_read_back()
    {
        var root = new RootCommand();
        var host = HostOptions.AddTo(root);
        var dir = Path.GetTempPath();
        var parse = root.Parse(["--host-mode", "--host-socket", "/tmp/s.sock", "--host-stdin", "--realtime", "--feed", "pattern:BMP576", "--feed-fps", "15"]);
        Assert.Empty(parse.Errors);
        var o = host.Read(parse);
        // One comparison covers the whole set of options, which relies on HostOptions comparing by
        // value.
        Assert.Equal(new HostOptions { HostMode = true, SocketPath = "/tmp/s.sock", UseStandardIO = true, Realtime = true, Feed = new FeedSource(FeedKind.Pattern, "BMP576"), FeedFps = 15 }, o);
        Assert.True(o.PaceHeadless);

        var defaults = host.Read(root.Parse([]));
        Assert.Equal(new HostOptions(), defaults);
        Assert.False(defaults.Active);
        Assert.Equal(FeedKind.Directory, host.Read(root.Parse(["--feed", dir])).Feed.Kind);
    }

    [Theory]
    [InlineData("--feed", "pattern:bmp480", "unknown pattern format 'bmp480'")]
    [InlineData("--feed", "/no/such/dir", "is not none, pattern:FORMAT, camera, camera:DEVICE, video:FILE or an existing directory")]
    [InlineData("--feed", "camera:", "is no device path")]
    [InlineData("--feed", "camera:video0", "is no device path")]
    [InlineData("--feed", "camera:-f", "is no device path")]
    [InlineData("--feed", "video:", "video: needs a file name")]
    [InlineData("--feed-fps", "0", "out of range")]
    [InlineData("--feed-fps", "x", "x")]
    [InlineData("--host-script", "/no/such/script.txt", "no such file")]
    public void Bad_option_values_are_parse_errors(string option, string value, string message)
    {
        var root = new RootCommand();
        HostOptions.AddTo(root);
        // The errors must already be there after parsing; HostOptions.Read is not reached.
        var parse = root.Parse([option, value]);
        Assert.Contains(parse.Errors, e => e.Message.Contains(message, StringComparison.Ordinal));
    }
}

[Collection("host bridge")]
public class HostFeedRunTests
{
    [Theory]
    [InlineData("JPG")]
    [InlineData("BMP720")]
    public void A_pattern_feed_stages_frames_and_announces_them_at_its_rate(string format)
    {
        // These options replace the rig's default, so no socket path is set and the frames can
        // only come from the feed.
        using var rig = new HostRig(_ => new HostOptions { Feed = new FeedSource(FeedKind.Pattern, format), FeedFps = 10 });
        rig.Frame(50); // one second at 0.02 s a frame
        // One second at 10 frames a second gives 10, or 11 when a frame falls on both ends of the
        // interval.
        Assert.InRange(rig.Manager.Frames.Count, 10, 11);
        Assert.All(rig.Manager.Frames, f => Assert.Equal(format, f.Format));
        // The fake manager fetches the bytes from the current activity while it handles readByte,
        // so a null here would mean a frame was announced before it was staged.
        Assert.All(rig.Manager.Frames, f => Assert.NotNull(f.Bytes));
        if (format == "BMP720") Assert.All(rig.Manager.Frames, f => Assert.Equal(1280 * 720 * 3, f.Bytes!.Length));
    }
}
