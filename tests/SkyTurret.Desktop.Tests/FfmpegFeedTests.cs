/*
 * Checks how webcam and video sources become raw RGB frames by way of an ffmpeg child process. One
 * group of tests needs no process: it looks at the argument lists, frame formats, camera names and
 * device listings that FfmpegFeed, FeedSource and HelperProcess work out. The other group starts
 * real feeds, either on a clip from MakeVideo or on small shell scripts that take the place of
 * ffmpeg, then polls Next and the log until a time limit. Those tests work in a temporary folder,
 * and a feed must be disposed before its folder is deleted.
 */
using System.Diagnostics;
using System.Globalization;
using SkyTurret.Desktop.Feeds;
using SkyTurret.Desktop.Host;
using SkyTurret.Desktop.Platform;

namespace SkyTurret.Desktop.Tests;

/// <summary>Webcam and video feeds through the ffmpeg program (which CI installs: see ci-setup.sh).</summary>
public class FfmpegFeedTests
{
    /// <summary>
    /// Makes a video of FFmpeg's moving test picture with a white band over its first rows and a black one over
    /// its last, and returns its path.
    /// </summary>
    internal static string MakeVideo(string folder, int width, int height, int fps, double seconds)
    {
        var ffmpeg = ProgramProcess.Which("ffmpeg");
        Assert.True(ffmpeg is not null, "ffmpeg is not installed: run tests/SkyTurret.Desktop.Tests/ci-setup.sh");
        var path = Path.Combine(folder, "testsrc.mp4");
        var ci = CultureInfo.InvariantCulture;
        // Standard error is redirected so that its text can go into the failure message below.
        // Arguments are added to ArgumentList one at a time, so a path with spaces needs no
        // quoting.
        var psi = new ProcessStartInfo(ffmpeg!) { UseShellExecute = false, RedirectStandardError = true };
        // The file name is fixed, so -y lets a second call in the same folder replace the first
        // clip. Band heights use integer division: a height of 240 gives 240/12 = 20 white rows
        // and 240/8 = 30 black ones. The invariant culture keeps a duration such as 0.5 from being
        // written with a decimal comma, which would break the filter text.
        foreach (var a in new[]
        {
            "-hide_banner", "-loglevel", "error", "-nostdin", "-y", "-f", "lavfi",
            "-i", string.Create(ci, $"testsrc=size={width}x{height}:rate={fps}:duration={seconds}"),
            "-vf", string.Create(ci, $"drawbox=x=0:y=0:w=iw:h={height / 12}:color=white:t=fill,drawbox=x=0:y=ih-{height / 8}:w=iw:h={height / 8}:color=black:t=fill"),
            "-pix_fmt", "yuv420p", path,
        }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Read to the end before waiting: if ffmpeg filled the pipe while nobody read it, it would
        // block and WaitForExit would never return.
        var err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0 && File.Exists(path), "ffmpeg could not make the test video: " + err);
        return path;
    }

    /// <summary>
    /// Collects the feed's messages. The lock is needed because lines arrive from another thread
    /// while the test sleeps and polls, and Lines returns a copy so that an assertion works on a
    /// list that no longer changes.
    /// </summary>
    private sealed class Log
    {
        private readonly List<string> _lines = new();
        public void Write(string line) { lock (_lines) _lines.Add(line); }
        public string[] Lines { get { lock (_lines) return _lines.ToArray(); } }
    }

    /// <summary>Takes frames the way the host does, each frame of a 60 fps game, for <paramref name="seconds"/>.</summary>
    private static List<FeedFrame> Collect(FfmpegFeed feed, double seconds, Func<List<FeedFrame>, bool>? enough = null)
    {
        var frames = new List<FeedFrame>();
        var sw = Stopwatch.StartNew();
        // The enough test runs before each poll, so collecting ends as soon as it holds. When time
        // runs out first, the shorter list is returned, and the caller must check the count.
        while (sw.Elapsed.TotalSeconds < seconds && !(enough?.Invoke(frames) ?? false))
        {
            // Next gives null when there is no frame to take. The bytes are copied so that a kept
            // frame stays as it was even if the feed uses its buffer again for a later one.
            if (feed.Next() is { } f) frames.Add(f with { Bytes = f.Bytes.ToArray() });
            Thread.Sleep(16);
        }
        return frames;
    }

    /// <summary>
    /// Both dimensions count. 320x240 goes up to the smallest format and 1920x1080 down to the
    /// largest, while 1280x400 still gets BMP720 because of its width, although its height alone
    /// would fit BMP480.
    /// </summary>
    [Theory]
    [InlineData(640, 480, "BMP480")]
    [InlineData(320, 240, "BMP480")]
    [InlineData(720, 576, "BMP576")]
    [InlineData(1024, 576, "BMP576")]
    [InlineData(1280, 720, "BMP720")]
    [InlineData(1920, 1080, "BMP720")]
    [InlineData(1280, 400, "BMP720")]
    public void A_source_is_sent_in_the_raw_format_of_its_size(int w, int h, string format) =>
        Assert.Equal(format, FfmpegFeed.FormatFor(w, h));

    [Fact]
    public void The_source_reaches_ffmpeg_as_one_file_name_or_device_never_as_an_option_or_protocol()
    {
        // The text holds an option, a shell command and a protocol prefix. Everything after
        // "video:" must be kept as one file name and made absolute, so it can't begin with a dash.
        var video = FeedSource.Parse("video:-i x;rm -rf ~ http:", out _)!;
        Assert.StartsWith("/", video.File, StringComparison.Ordinal);
        var args = FfmpegFeed.Arguments(video, "", "BMP720", 30);
        int i = IndexOf(args, "-i");
        // The explicit file: prefix, together with the whitelist checked next, keeps ffmpeg from
        // reading part of the name as another protocol.
        Assert.Equal("file:" + video.File, args[i + 1]);
        Assert.Equal("file", args[IndexOf(args, "-protocol_whitelist") + 1]);
        Assert.Contains("crop=1280:720", args[IndexOf(args, "-vf") + 1], StringComparison.Ordinal);
        // The search for -f starts at the input so that it finds the output format, not one given
        // for the input. The last argument must be the pipe, since ffmpeg takes options as
        // belonging to the file that follows them.
        Assert.Equal(("rgb24", "rawvideo", "pipe:1"), (args[IndexOf(args, "-pix_fmt") + 1], args[IndexOf(args, "-f", from: i) + 1], args[^1]));

        var camera = FeedSource.Parse("camera:/dev/video3", out _)!;
        Assert.Equal(new FeedSource(FeedKind.Camera, Device: "/dev/video3"), camera);
        var cargs = FfmpegFeed.Arguments(camera, "/dev/video3", "BMP480", 15);
        // For a camera the first -f comes before -i, as it names the capture input. The four
        // arguments must be neighbours in this order.
        Assert.Equal(["-f", "v4l2", "-i", "/dev/video3"], cargs.Skip(IndexOf(cargs, "-f")).Take(4));
        Assert.Contains("fps=15", cargs[IndexOf(cargs, "-vf") + 1], StringComparison.Ordinal);
        Assert.Equal(new FeedSource(FeedKind.Camera), FeedSource.Parse("camera", out _));
    }

    [Theory]
    [InlineData(CaptureSystem.V4l2, "/dev/video3", "-f v4l2 -i /dev/video3")]
    [InlineData(CaptureSystem.DirectShow, "Integrated Webcam", "-f dshow -i video=Integrated Webcam")]
    [InlineData(CaptureSystem.AVFoundation, "FaceTime HD Camera", "-f avfoundation -framerate 30 -i FaceTime HD Camera:none")]
    public void Each_system_opens_its_camera_by_its_own_capture_input(CaptureSystem capture, string device, string input)
    {
        var args = FfmpegFeed.Arguments(new FeedSource(FeedKind.Camera, Device: device), device, "BMP480", 15, capture);
        int f = IndexOf(args, "-f");
        // The slice runs from -f through the value after -i, hence the + 2. For V4l2, -i is two
        // places after -f, so 4 arguments are taken; for AVFoundation the extra -framerate pair
        // makes it 6. Whatever stood between them unexpectedly would show up in the joined text.
        Assert.Equal(input, string.Join(' ', args.Skip(f).Take(IndexOf(args, "-i") - f + 2)));
        Assert.Contains("fps=15", args[IndexOf(args, "-vf") + 1], StringComparison.Ordinal);
    }

    /// <summary>
    /// In DirectShow and AVFoundation input names a colon brings in a second device, so
    /// "cam:audio=Microphone" and "0:0" would open a microphone as well. Spaces and dots are fine,
    /// but a leading dash or a quote is refused, and V4l2 wants the full device path.
    /// </summary>
    [Theory]
    [InlineData(CaptureSystem.V4l2, "/dev/video0", true)]
    [InlineData(CaptureSystem.V4l2, "video0", false)]
    [InlineData(CaptureSystem.DirectShow, "USB2.0 HD UVC WebCam", true)]
    [InlineData(CaptureSystem.DirectShow, "cam:audio=Microphone", false)]
    [InlineData(CaptureSystem.DirectShow, "-list_devices", false)]
    [InlineData(CaptureSystem.DirectShow, "a\"b", false)]
    [InlineData(CaptureSystem.AVFoundation, "0", true)]
    [InlineData(CaptureSystem.AVFoundation, "0:0", false)]
    public void A_camera_name_is_taken_only_where_it_cannot_ask_ffmpeg_for_more(CaptureSystem capture, string device, bool taken)
    {
        var source = FeedSource.Parse("camera:" + device, out var error, capture);
        Assert.Equal(taken, source is not null);
        // The refusal has to show the form that this capture system accepts, so the expected hint
        // differs between V4l2 and the other two.
        if (taken) Assert.Equal(device, source!.Device);
        else Assert.Contains(capture == CaptureSystem.V4l2 ? "/dev/videoN" : "camera:NAME", error, StringComparison.Ordinal);
    }

    /// <summary>
    /// One listing marks each device with (video) or (audio), the other groups devices under
    /// headings. The first case puts a microphone ahead of the camera, and the last has only a
    /// microphone under the audio heading, so taking the first quoted name would fail both. No
    /// camera gives null.
    /// </summary>
    [Theory]
    [InlineData("[dshow @ 01] \"Microphone (Realtek)\" (audio)\n[dshow @ 01] \"HD Webcam\" (video)\n[dshow @ 01]   Alternative name \"@device_pnp_x\"\n", "HD Webcam")]
    [InlineData("[dshow @ 02] DirectShow video devices (some may be both video and audio devices)\n[dshow @ 02]  \"Old Cam\"\n[dshow @ 02]     Alternative name \"@device_pnp_y\"\n[dshow @ 02] DirectShow audio devices\n[dshow @ 02]  \"Mic\"\n", "Old Cam")]
    [InlineData("[dshow @ 03] DirectShow video devices\n[dshow @ 03] Could not enumerate video devices (or none found).\n[dshow @ 03] DirectShow audio devices\n[dshow @ 03]  \"Mic\"\n", null)]
    public void The_first_DirectShow_camera_is_read_from_either_listing(string listing, string? camera) =>
        Assert.Equal(camera, FfmpegFeed.FirstDirectShowCamera(listing));

    [Fact]
    public void On_Windows_a_program_name_means_its_exe_or_com_and_never_a_batch_file()
    {
        // A name without an extension yields two candidates, .com before .exe. One that already
        // has its extension is kept as written, capitals included, and elsewhere than on Windows
        // the name is left alone.
        Assert.Equal([@"C:\ff\ffmpeg.com", @"C:\ff\ffmpeg.exe"], HelperProcess.Candidates(@"C:\ff\ffmpeg", windows: true));
        Assert.Equal([@"C:\ff\ffmpeg.EXE"], HelperProcess.Candidates(@"C:\ff\ffmpeg.EXE", windows: true));
        Assert.Equal(["/usr/bin/ffmpeg"], HelperProcess.Candidates("/usr/bin/ffmpeg", windows: false));
    }

    /// <summary>
    /// Compares whole items, so "-f" does not match a longer option that begins the same way. A
    /// missing item gives -1, and callers that add 1 then look at item 0.
    /// </summary>
    private static int IndexOf(IReadOnlyList<string> list, string item, int from = 0)
    {
        for (int i = from; i < list.Count; i++) if (list[i] == item) return i;
        return -1;
    }

    [Fact]
    public void The_first_camera_is_the_lowest_numbered_video_device()
    {
        var dir = ProgramProcess.TempHome();
        try
        {
            Assert.Null(FfmpegFeed.FirstCamera(dir));
            // Sorted as text, video10 would come before video2, so the number itself must be
            // compared. The other three names lack the form "video" plus digits and must be passed
            // over.
            foreach (var n in new[] { "video10", "video2", "videoX", "vbi0", "video-x" }) File.WriteAllText(Path.Combine(dir, n), "");
            Assert.Equal(Path.Combine(dir, "video2"), FfmpegFeed.FirstCamera(dir));
            Assert.Null(FfmpegFeed.FirstCamera(Path.Combine(dir, "missing")));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void A_video_plays_upright_moves_on_and_loops_without_allocating_per_frame()
    {
        var dir = ProgramProcess.TempHome();
        var log = new Log();
        try
        {
            // Ten different pictures a second for one second, at 4:3: sent as 640x480 frames.
            var video = MakeVideo(dir, 320, 240, 10, 1.0);
            // Declared inside the try block, so the feed is disposed before the finally block
            // deletes the folder it plays from.
            using var feed = new FfmpegFeed(FeedSource.Parse("video:" + video, out _)!, 10, log.Write);
            Assert.True(feed.PacesItself);
            // At 10 frames a second, 25 frames take about 2.5 seconds and need a third pass
            // through the ten-picture file, so reaching that count already requires looping.
            var frames = Collect(feed, 15, f => f.Count >= 25);
            Assert.True(frames.Count >= 25, $"{frames.Count} frames in 15 s: {string.Join(" | ", log.Lines)}");
            Assert.All(frames, f => Assert.Equal(("BMP480", 640 * 480 * 3), (f.Format, f.Bytes.Length)));

            // Upright: the band of the video's first rows is at the start of every frame, and only there.
            int row = 640 * 3;
            foreach (var f in frames)
            {
                // Scaling from 240 to 480 rows doubles the bands to 40 white and 60 black rows, so
                // the 20 rows read at each end (38,400 bytes) lie well inside them. Averages with
                // some slack are compared because video compression shifts single pixel values.
                Assert.True(f.Bytes.AsSpan(0, row * 20).ToArray().Average(b => b) > 240, "the first rows are not the white band");
                Assert.True(f.Bytes.AsSpan(f.Bytes.Length - row * 20).ToArray().Average(b => b) < 200, "white at the bottom: the picture is upside down");
            }
            // It moves on, and after the file's ten pictures the same ones come again.
            var hashes = frames.Select(f => Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(f.Bytes))).ToList();
            // Equal pictures give equal hashes. At least 5 different ones show movement, and at
            // most 12 among 25 or more frames show that pictures repeat, leaving a little room
            // around the ideal ten.
            int distinct = hashes.Distinct().Count();
            Assert.True(distinct >= 5, $"only {distinct} different pictures in {frames.Count} frames");
            Assert.True(distinct <= 12, $"{distinct} different pictures in {frames.Count} frames of a ten-picture video: it does not loop");
            Assert.Equal(0, feed.ReaderAllocatedBytes);
            // Comparing the whole log also proves that starting the file over adds no further
            // line.
            Assert.Equal([$"feed: playing video:{video} as BMP480 frames (640x480, from 320x240)"], log.Lines);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    public void A_file_that_is_no_video_a_missing_program_and_a_missing_camera_each_say_so_once_and_give_no_frames()
    {
        var dir = ProgramProcess.TempHome();
        try
        {
            var text = Path.Combine(dir, "notes.mp4");
            File.WriteAllText(text, "these are not the frames you are looking for\n");
            // An ffmpeg whose DirectShow list holds a microphone and no camera.
            var lister = Path.Combine(dir, "audio-only-ffmpeg");
            File.WriteAllText(lister, "#!/bin/sh\necho '[dshow @ 0000] \"Microphone (USB)\" (audio)' >&2\nexit 1\n");
            // Without the execute permission the script could not be started, and the case would
            // test a missing program instead of an empty camera list.
            File.SetUnixFileMode(lister, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            // Says is a fragment expected in the single log line. Where RetrySeconds is 0.1,
            // several new attempts fit into the 400 ms pause below, so a repeated message would be
            // caught.
            var cases = new (string Source, FfmpegSettings Settings, string Says)[]
            {
                ("video:" + text, new FfmpegSettings(), "cannot play video:" + text),
                ("video:" + Path.Combine(dir, "gone.mp4"), new FfmpegSettings(), "No such file"),
                ("video:" + text, new FfmpegSettings { Ffmpeg = Path.Combine(dir, "no-ffmpeg"), Ffprobe = Path.Combine(dir, "no-ffprobe") }, "ffmpeg is not installed"),
                ("camera", new FfmpegSettings { DeviceFolder = dir, RetrySeconds = 0.1 }, "no camera found"),
                ("camera:" + Path.Combine(dir, "video9"), new FfmpegSettings { RetrySeconds = 0.1 }, "no camera at " + Path.Combine(dir, "video9")),
                ("camera", new FfmpegSettings { Capture = CaptureSystem.DirectShow, Ffmpeg = Path.Combine(dir, "no-ffmpeg"), Ffprobe = Path.Combine(dir, "no-ffprobe") }, "not found; winget install"),
                ("camera", new FfmpegSettings { Capture = CaptureSystem.DirectShow, Ffmpeg = lister, RetrySeconds = 0.1 }, "no camera found (ffmpeg lists no DirectShow video device)"),
            };
            foreach (var c in cases)
            {
                var log = new Log();
                // The feed is closed before the log is checked, so a line written during disposal
                // would count as a second one and fail the test.
                using (var feed = new FfmpegFeed(FeedSource.Parse(c.Source, out _)!, 30, log.Write, c.Settings))
                {
                    var sw = Stopwatch.StartNew();
                    while (log.Lines.Length == 0 && sw.Elapsed.TotalSeconds < 15) Thread.Sleep(20);
                    Thread.Sleep(400); // a camera is looked for again meanwhile, without a second line
                    Assert.Null(feed.Next());
                    Assert.Equal(0, feed.FramesRead);
                }
                var line = Assert.Single(log.Lines);
                Assert.Contains(c.Says, line, StringComparison.Ordinal);
                Assert.Contains("without a feed", line, StringComparison.Ordinal);
            }
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void A_source_that_dies_is_reported_once_and_started_again()
    {
        var dir = ProgramProcess.TempHome();
        var log = new Log();
        try
        {
            // A stand-in for ffmpeg that sends two 1280x720 frames, complains and quits, like a camera pulled out.
            var starts = Path.Combine(dir, "starts");
            var fake = Path.Combine(dir, "fake-ffmpeg");
            // Each run appends a line to the starts file, which is how the test counts launches.
            // The output is 1280 * 720 * 3 * 2 = 5,529,600 bytes, exactly two whole frames, and
            // the text on standard error must reappear in the feed's message.
            File.WriteAllText(fake, $"#!/bin/sh\necho x >> '{starts}'\nhead -c {1280 * 720 * 3 * 2} /dev/zero\necho 'device unplugged' >&2\nexit 1\n");
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(fake, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            // Ffprobe points at nothing, so the size of the source can't be looked up. The feed is
            // then expected to use BMP720, which is why the script sends frames of that size.
            var settings = new FfmpegSettings { Ffmpeg = fake, Ffprobe = Path.Combine(dir, "no-ffprobe"), RetrySeconds = 0.2 };
            using var feed = new FfmpegFeed(new FeedSource(FeedKind.Video, File: Path.Combine(dir, "any.mp4")), 30, log.Write, settings);
            var sw = Stopwatch.StartNew();
            while (sw.Elapsed.TotalSeconds < 20 && (!File.Exists(starts) || File.ReadAllLines(starts).Length < 3)) Thread.Sleep(20);
            Thread.Sleep(100);
            Assert.True(File.ReadAllLines(starts).Length >= 3, "the source was not started again");
            // A third start means that two runs have ended, and each sent two frames, so at least
            // 4 must have been read.
            Assert.True(feed.FramesRead >= 4, $"{feed.FramesRead} frames read");
            Assert.Equal("BMP720", feed.Next()?.Format);
            var line = Assert.Single(log.Lines, l => l.Contains("stopped", StringComparison.Ordinal));
            // Three starts leave just two lines, the first "playing" and one "stopped", so neither
            // message may be repeated on a restart.
            Assert.True(log.Lines.Length == 2 && log.Lines[0].StartsWith("feed: playing ", StringComparison.Ordinal), string.Join(" | ", log.Lines));
            Assert.Contains("stopped (device unplugged); trying again", line, StringComparison.Ordinal);
            Assert.False(feed.Stopped);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void The_state_report_counts_the_frames_the_game_took_and_names_the_feed()
    {
        var home = ProgramProcess.TempHome();
        try
        {
            var video = MakeVideo(home, 640, 480, 30, 1.0);
            var script = Path.Combine(home, "script.txt");
            // The two queries are 3 seconds apart, and the run lasts 3.2 seconds so that the
            // second is still answered.
            File.WriteAllText(script, "0 query\n3 query\n");
            var r = ProgramProcess.Run(["--headless", "--realtime", "--seconds", "3.2", "--feed", "video:" + video, "--host-script", script, "--log", Path.Combine(home, "run.log")], home);
            Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
            // The slice drops the six characters of "state ", leaving the JSON object.
            var states = r.Stdout.Split('\n').Where(l => l.StartsWith("state ", StringComparison.Ordinal))
                .Select(l => System.Text.Json.JsonDocument.Parse(l[6..]).RootElement).ToList();
            Assert.Equal(2, states.Count);
            Assert.All(states, s => Assert.Equal("video:" + video, s.GetProperty("feed").GetString()));
            // At 30 frames a second about 90 frames fall between the queries. Asking for more than
            // 20 leaves room for a slow machine.
            Assert.True(states[1].GetProperty("feedFrames").GetInt64() > states[0].GetProperty("feedFrames").GetInt64() + 20,
                $"frames taken: {states[0].GetProperty("feedFrames")} then {states[1].GetProperty("feedFrames")}");
        }
        finally { Directory.Delete(home, true); }
    }
}
