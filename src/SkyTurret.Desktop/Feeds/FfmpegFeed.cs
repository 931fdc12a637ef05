using System.ComponentModel;
using System.Diagnostics;
using System.Globalization;
using SkyTurret.Desktop.Host;
using SkyTurret.Desktop.Platform;

namespace SkyTurret.Desktop.Feeds;

/// <summary>How a system's cameras reach ffmpeg.</summary>
public enum CaptureSystem
{
    /// <summary>Linux: Video4Linux devices, <c>/dev/videoN</c>.</summary>
    V4l2,
    /// <summary>Windows: DirectShow devices, by name.</summary>
    DirectShow,
    /// <summary>macOS: AVFoundation devices, by name or index.</summary>
    AVFoundation,
}

/// <summary>Where the FFmpeg feed finds its programs, and how long it waits before it tries a lost source again.</summary>
public sealed record FfmpegSettings
{
    /// <summary>The capture system of the system the program runs on.</summary>
    public static CaptureSystem SystemCapture =>
        OperatingSystem.IsWindows() ? CaptureSystem.DirectShow : OperatingSystem.IsMacOS() ? CaptureSystem.AVFoundation : CaptureSystem.V4l2;

    /// <summary>How cameras are opened (tests pick another system's to check its arguments).</summary>
    public CaptureSystem Capture { get; init; } = SystemCapture;

    /// <summary>The ffmpeg program: a path, or a name looked up on PATH.</summary>
    public string Ffmpeg { get; init; } = "ffmpeg";

    /// <summary>The ffprobe program that reads the source's picture size; without it the feed sends 1280x720 frames.</summary>
    public string Ffprobe { get; init; } = "ffprobe";

    /// <summary>Seconds between tries of a source that stopped (or of a camera not there yet).</summary>
    public double RetrySeconds { get; init; } = 3.0;

    /// <summary>Seconds ffprobe may take before it is stopped.</summary>
    public double ProbeSeconds { get; init; } = 10.0;

    /// <summary>Seconds without a whole frame after which a playing source counts as stalled and is started again.</summary>
    public double StallSeconds { get; init; } = 5.0;

    /// <summary>Folder where <c>--feed camera</c> looks for capture devices (Video4Linux).</summary>
    public string DeviceFolder { get; init; } = "/dev";
}

/// <summary>
/// Camera frames from a webcam or a video file, decoded by the ffmpeg program in a process of its own
/// (a hostile file's decoder never runs in the game's process) that writes raw 24-bit RGB frames, first
/// row first, into a pipe. The picture is scaled to cover the frame size the phone's host would have
/// sent for the source (640x480, 720x576 or 1280x720, by the source's height) and cropped to it, so its
/// aspect ratio is kept. A reader thread reads each frame into one of four buffers (nothing allocated
/// per frame); <see cref="Next"/>, on the main thread, takes the newest complete frame without waiting.
/// <para>
/// A source that never opens (no ffmpeg, no camera, a file that is no video) is reported in one line and
/// the game runs without a feed; a camera that is not there yet is looked for again every few seconds.
/// A source that stops after it played (camera unplugged, ffmpeg gone) is reported once and started
/// again every few seconds.
/// </para>
/// </summary>
public sealed class FfmpegFeed : ICameraFeed, IDisposable
{
    private const int Buffers = 4;

    /// <summary>The largest source picture side taken: a larger source is refused at the probe.</summary>
    public const int MaxSourceSide = 4096;

    /// <summary>The decoder's own cap on a picture (ffmpeg's <c>-max_pixels</c>), so a stream that grows mid-way is stopped there.</summary>
    public const int MaxSourcePixels = MaxSourceSide * MaxSourceSide;

    /// <summary>Bytes of a helper's error output kept for the log line (the rest is read and dropped).</summary>
    public const int ErrorTailBytes = 4096;

    /// <summary>Most bytes a probe may print; more is a failed probe.</summary>
    public const int MaxProbeBytes = 64 * 1024;

    /// <summary>Frames read before the reader's allocations are counted.</summary>
    private const int WarmFrames = 8;

    private readonly FeedSource _source;
    private readonly int _fps;
    private readonly FfmpegSettings _settings;
    private readonly Action<string> _log;
    private readonly Thread _thread;
    private readonly ManualResetEventSlim _stop = new();
    private readonly System.Collections.Concurrent.ConcurrentQueue<byte[]> _free = new();
    private readonly object _processLock = new();
    private Process? _process;

    // The reader's newest complete frame, taken by the main thread; the main thread keeps the frame it
    // handed out last and the one before it (the game may still read either), the rest are the reader's.
    private byte[]? _ready;
    private long _readyStamp;
    private byte[]? _front, _previous;
    private string _format = "BMP720";
    private int _frameBytes;
    private long _framesRead;
    private long _readerAllocated = -1;
    private bool _announced;

    /// <summary>Starts reading <paramref name="source"/> (a camera or a video) at <paramref name="fps"/> frames a second.</summary>
    public FfmpegFeed(FeedSource source, int fps, Action<string> log, FfmpegSettings? settings = null)
    {
        if (source.Kind is not (FeedKind.Camera or FeedKind.Video)) throw new ArgumentException("the FFmpeg feed plays a camera or a video", nameof(source));
        _source = source;
        _fps = Math.Clamp(fps, 1, 240);
        _settings = settings ?? new FfmpegSettings();
        _log = log;
        _thread = new Thread(Run) { IsBackground = true, Name = "ffmpeg feed reader" };
        _thread.Start();
    }

    /// <summary>The source's frames come when they are decoded: take one whenever there is one.</summary>
    public bool PacesItself => true;

    /// <summary>Frames read from ffmpeg so far (any thread).</summary>
    public long FramesRead => Interlocked.Read(ref _framesRead);

    /// <summary>
    /// Bytes the reader thread allocated while it read its frames after the first few (0 when it reads
    /// without allocating); -1 before then.
    /// </summary>
    public long ReaderAllocatedBytes => Interlocked.Read(ref _readerAllocated);

    /// <summary>When the frame handed out last was complete (a <see cref="Stopwatch"/> timestamp).</summary>
    public long LastFrameStamp { get; private set; }

    /// <summary>Whether the reader has given up (the source cannot be played at all).</summary>
    public bool Stopped { get; private set; }

    /// <summary>Main thread: the newest frame read since the last call, or null when none came; never waits.</summary>
    public FeedFrame? Next()
    {
        var frame = Interlocked.Exchange(ref _ready, null);
        if (frame is null) return null;
        LastFrameStamp = Interlocked.Read(ref _readyStamp);
        if (_previous is not null) _free.Enqueue(_previous);
        _previous = _front;
        _front = frame;
        return new FeedFrame(Volatile.Read(ref _format), frame);
    }

    /// <summary>The frame format the feed sends for a source picture of <paramref name="width"/> x <paramref name="height"/>.</summary>
    public static string FormatFor(int width, int height) =>
        height >= 720 || width >= 1280 ? "BMP720" : height >= 576 ? "BMP576" : "BMP480";

    /// <summary>The ffmpeg arguments that turn <paramref name="source"/> into raw frames of <paramref name="format"/>.</summary>
    public static IReadOnlyList<string> Arguments(FeedSource source, string device, string format, int fps, CaptureSystem capture = CaptureSystem.V4l2)
    {
        var (w, h) = TestPattern.RawSize(format) ?? throw new ArgumentException($"no raw frame format '{format}'", nameof(format));
        var args = new List<string> { "-hide_banner", "-loglevel", "error", "-nostdin",
            "-max_pixels", MaxSourcePixels.ToString(CultureInfo.InvariantCulture) };
        if (source.Kind == FeedKind.Camera)
        {
            var input = CameraInput(capture, device);
            args.AddRange(input[..^1]);
            args.AddRange(["-i", input[^1]]);
        }
        else
        {
            // Read in real time and loop; only local files, and the name is always a file name (never an
            // option or another protocol), whatever characters it holds.
            args.AddRange(["-protocol_whitelist", "file", "-re", "-stream_loop", "-1", "-i", "file:" + source.File]);
        }
        string size = string.Create(CultureInfo.InvariantCulture, $"{w}:{h}");
        args.AddRange([
            "-an", "-sn", "-dn",
            "-vf", string.Create(CultureInfo.InvariantCulture, $"fps={fps},scale={size}:force_original_aspect_ratio=increase:flags=bilinear,crop={size},setsar=1"),
            "-pix_fmt", "rgb24", "-f", "rawvideo", "pipe:1",
        ]);
        return args;
    }

    /// <summary>The input options and the input that open camera <paramref name="device"/> (its name where devices have names).</summary>
    public static string[] CameraInput(CaptureSystem capture, string device) => capture switch
    {
        CaptureSystem.DirectShow => ["-f", "dshow", "video=" + device],
        // Most Mac cameras refuse AVFoundation's default of 29.97 frames a second; the filter then takes the feed's rate.
        CaptureSystem.AVFoundation => ["-f", "avfoundation", "-framerate", "30", device + ":none"],
        _ => ["-f", "v4l2", device],
    };

    /// <summary>What a player does to get ffmpeg on the system <paramref name="capture"/> stands for.</summary>
    public static string InstallHint(CaptureSystem capture) => capture switch
    {
        CaptureSystem.DirectShow => "winget install Gyan.FFmpeg, or put ffmpeg.exe and ffprobe.exe on PATH",
        CaptureSystem.AVFoundation => "Homebrew: brew install ffmpeg",
        _ => "Debian: apt-get install ffmpeg",
    };

    /// <summary>
    /// The first video device in ffmpeg's DirectShow device list (<c>-list_devices true -f dshow -i dummy</c>,
    /// printed on its error output), or null. Both the list with "(video)" after each name and the older one
    /// in a "DirectShow video devices" section are read; alternative names are not device names.
    /// </summary>
    public static string? FirstDirectShowCamera(string listing)
    {
        bool videoSection = false;
        foreach (var raw in listing.Split('\n'))
        {
            var line = raw.Trim();
            if (line.Contains("DirectShow video devices", StringComparison.OrdinalIgnoreCase)) { videoSection = true; continue; }
            if (line.Contains("DirectShow audio devices", StringComparison.OrdinalIgnoreCase)) { videoSection = false; continue; }
            if (line.Contains("Alternative name", StringComparison.OrdinalIgnoreCase)) continue;
            int open = line.IndexOf('"', StringComparison.Ordinal);
            int close = open < 0 ? -1 : line.IndexOf('"', open + 1);
            if (close <= open + 1) continue;
            var rest = line[(close + 1)..].Trim();
            bool video = rest.StartsWith("(video", StringComparison.OrdinalIgnoreCase) || (rest.Length == 0 && videoSection);
            if (video) return line[(open + 1)..close];
        }
        return null;
    }

    /// <summary>The capture device <c>--feed camera</c> means: the lowest-numbered videoN in <paramref name="folder"/>, or null.</summary>
    public static string? FirstCamera(string folder)
    {
        try
        {
            return Directory.EnumerateFileSystemEntries(folder, "video*")
                .Select(p => (Path: p, Number: int.TryParse(Path.GetFileName(p).AsSpan(5), NumberStyles.None, CultureInfo.InvariantCulture, out int n) ? n : -1))
                .Where(d => d.Number >= 0)
                .OrderBy(d => d.Number)
                .Select(d => d.Path)
                .FirstOrDefault();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private string Name => _source.Describe();

    private void Run()
    {
        bool played = false, said = false, saidStall = false;
        while (!_stop.IsSet)
        {
            string? device = null;
            if (_source.Kind == FeedKind.Camera)
            {
                bool unknown = false;
                device = _source.Device ?? DefaultCamera(out unknown);
                if (unknown) device = ""; // ffmpeg is missing: playing says so
                else if (device is null || (_settings.Capture == CaptureSystem.V4l2 && !File.Exists(device)))
                {
                    if (!said)
                    {
                        _log(device is null
                            ? $"feed: no camera found ({CameraPlace}); the game runs without a feed and looks again every {Seconds(_settings.RetrySeconds)} s"
                            : $"feed: no camera at {device}; the game runs without a feed and looks again every {Seconds(_settings.RetrySeconds)} s");
                        said = true;
                    }
                    if (_stop.Wait(TimeSpan.FromSeconds(_settings.RetrySeconds))) break;
                    continue;
                }
            }
            var outcome = PlayOnce(device ?? "", out string? why);
            switch (outcome)
            {
                case Outcome.Stopped:
                    return;
                case Outcome.NoProgram:
                    _log($"feed: cannot play {Name}: {why}; the game runs without a feed");
                    Stopped = true;
                    return;
                case Outcome.Stalled:
                    if (!saidStall) _log($"feed: {Name} stalled (no frame for {Seconds(_settings.StallSeconds)} s); starting it again every {Seconds(_settings.RetrySeconds)} s");
                    saidStall = said = true;
                    break;
                case Outcome.Played:
                    if (!played) _log($"feed: {Name} stopped ({why}); trying again every {Seconds(_settings.RetrySeconds)} s");
                    played = said = true;
                    break;
                case Outcome.Unplayable when !played && _source.Kind == FeedKind.Video:
                    // A file that never played will not play on a second try.
                    _log($"feed: cannot play {Name}: {why}; the game runs without a feed");
                    Stopped = true;
                    return;
                case Outcome.Unplayable:
                    if (!said) _log($"feed: cannot play {Name}: {why}; the game runs without a feed and tries again every {Seconds(_settings.RetrySeconds)} s");
                    said = true;
                    break;
            }
            if (_stop.Wait(TimeSpan.FromSeconds(_settings.RetrySeconds))) break;
        }
    }

    private string CameraPlace => _settings.Capture switch
    {
        CaptureSystem.DirectShow => "ffmpeg lists no DirectShow video device",
        _ => $"{_settings.DeviceFolder}/video*",
    };

    /// <summary>The camera <c>--feed camera</c> means on this capture system; <paramref name="unknown"/> when ffmpeg, which lists them, is missing.</summary>
    private string? DefaultCamera(out bool unknown)
    {
        unknown = false;
        switch (_settings.Capture)
        {
            case CaptureSystem.AVFoundation:
                return "default";
            case CaptureSystem.DirectShow:
                Process p;
                try { p = HelperProcess.Start(_settings.Ffmpeg, ["-hide_banner", "-nostdin", "-list_devices", "true", "-f", "dshow", "-i", "dummy"]); }
                catch (Win32Exception)
                {
                    unknown = true;
                    return null;
                }
                var errors = new HelperProcess.Tail(p.StandardError.BaseStream, MaxProbeBytes, "ffmpeg device lister");
                var output = new HelperProcess.Tail(p.StandardOutput.BaseStream, ErrorTailBytes, "ffmpeg device lister output");
                if (!p.WaitForExit(TimeSpan.FromSeconds(_settings.ProbeSeconds))) HelperProcess.End(p);
                errors.Finish(TimeSpan.FromMilliseconds(500));
                output.Finish(TimeSpan.FromMilliseconds(100));
                p.Dispose();
                return FirstDirectShowCamera(errors.Text());
            default:
                return FirstCamera(_settings.DeviceFolder);
        }
    }

    private enum Outcome { Played, Stalled, Unplayable, NoProgram, Stopped }

    private Outcome PlayOnce(string device, out string? why)
    {
        var (probeWidth, probeHeight, probeError) = Probe(device);
        if (probeError is not null)
        {
            why = probeError;
            return _stop.IsSet ? Outcome.Stopped : probeWidth < 0 ? Outcome.NoProgram : Outcome.Unplayable;
        }
        string format = probeWidth > 0 ? FormatFor(probeWidth, probeHeight) : "BMP720";
        var (w, h) = TestPattern.RawSize(format)!.Value;
        int size = w * h * 3;
        if (size != _frameBytes)
        {
            // A new size (first start, or a source that came back different): new buffers, once.
            while (_free.TryDequeue(out _)) { }
            for (int i = 0; i < Buffers; i++) _free.Enqueue(new byte[size]);
            _frameBytes = size;
        }
        Volatile.Write(ref _format, format);

        Process process;
        try
        {
            process = HelperProcess.Start(_settings.Ffmpeg, Arguments(_source, device, format, _fps, _settings.Capture));
        }
        catch (Win32Exception)
        {
            why = NotInstalled();
            return Outcome.NoProgram;
        }
        // Only the last few KiB of the error output are kept: a helper that writes without end costs nothing.
        var errors = new HelperProcess.Tail(process.StandardError.BaseStream, ErrorTailBytes, "ffmpeg error reader");
        string? exceptionText = null;
        if (!Hold(process)) { why = null; return Outcome.Stopped; }
        long frames = 0;
        // A source that sends no whole frame for a while (a hung helper, one that stopped half way through a
        // frame) is ended here, so that it is started again like one that died.
        long lastFrame = Stopwatch.GetTimestamp();
        bool stalled = false;
        using var watch = new Timer(_ =>
        {
            if (Stopwatch.GetElapsedTime(Interlocked.Read(ref lastFrame)).TotalSeconds < _settings.StallSeconds) return;
            stalled = true;
            HelperProcess.End(process);
        }, null, 100, 100);
        try
        {
            var pipe = process.StandardOutput.BaseStream;
            byte[]? buffer = null;
            long allocatedMark = 0;
            while (!_stop.IsSet)
            {
                buffer ??= TakeBuffer();
                if (buffer is null) break;
                int got = pipe.ReadAtLeast(buffer.AsSpan(0, size), size, throwOnEndOfStream: false);
                if (got < size) break;
                frames++;
                Interlocked.Exchange(ref lastFrame, Stopwatch.GetTimestamp());
                if (frames == 1 && !_announced)
                {
                    _announced = true;
                    _log(probeWidth > 0
                        ? $"feed: playing {Name} as {format} frames ({w}x{h}, from {probeWidth}x{probeHeight})"
                        : $"feed: playing {Name} as {format} frames ({w}x{h})");
                }
                long stamp = Stopwatch.GetTimestamp();
                Interlocked.Exchange(ref _readyStamp, stamp);
                var old = Interlocked.Exchange(ref _ready, buffer);
                buffer = old;
                Interlocked.Increment(ref _framesRead);
                // What reading costs the heap, measured after the first few frames (they set things up).
                long allocated = GC.GetAllocatedBytesForCurrentThread();
                if (frames == WarmFrames) allocatedMark = allocated;
                else if (frames > WarmFrames) Interlocked.Exchange(ref _readerAllocated, allocated - allocatedMark);
            }
            if (buffer is not null && !ReferenceEquals(buffer, Volatile.Read(ref _ready))) _free.Enqueue(buffer);
        }
        catch (Exception ex) when (ex is IOException or ObjectDisposedException or InvalidOperationException)
        {
            exceptionText = ex.Message;
        }
        finally
        {
            watch.Change(Timeout.Infinite, Timeout.Infinite);
            Release(process);
            errors.Finish(TimeSpan.FromMilliseconds(500));
        }
        if (_stop.IsSet)
        {
            why = null;
            return Outcome.Stopped;
        }
        why = (errors.LastLine() is { } last ? Plain(last) : null) ?? exceptionText ?? "ffmpeg ended";
        if (stalled) return Outcome.Stalled;
        return frames > 0 ? Outcome.Played : Outcome.Unplayable;
    }

    /// <summary>A buffer for the next frame; the reader waits for one only while the main thread holds them all (it never does for long).</summary>
    private byte[]? TakeBuffer()
    {
        while (!_stop.IsSet)
        {
            if (_free.TryDequeue(out var b) && b.Length == _frameBytes) return b;
            // Only for the moment the main thread takes a frame and has not yet given its oldest back; a
            // sleep, not a wait on the stop event, which would make that event's kernel handle.
            if (b is null) Thread.Sleep(1);
        }
        return null;
    }

    /// <summary>The source's picture size by ffprobe: (0, 0, null) when only ffprobe is missing, (-1, 0, why) when ffmpeg is missing too, an error text when the source cannot be read or is too large.</summary>
    private (int Width, int Height, string? Error) Probe(string device)
    {
        var args = new List<string> { "-v", "error", "-select_streams", "v:0", "-show_entries", "stream=width,height", "-of", "csv=p=0:s=x" };
        if (_source.Kind == FeedKind.Camera) args.AddRange(CameraInput(_settings.Capture, device));
        else args.AddRange(["-protocol_whitelist", "file", "file:" + _source.File]);
        Process p;
        try
        {
            p = HelperProcess.Start(_settings.Ffprobe, args);
        }
        catch (Win32Exception)
        {
            if (HelperProcess.Resolve(_settings.Ffmpeg) is not null) return (0, 0, null);
            return (-1, 0, NotInstalled());
        }
        var errors = new HelperProcess.Tail(p.StandardError.BaseStream, ErrorTailBytes, "ffprobe error reader");
        if (!Hold(p)) return (0, 0, "stopped");
        byte[]? output = null;
        var reader = new Thread(() => output = ReadAtMost(p.StandardOutput.BaseStream, MaxProbeBytes)) { IsBackground = true, Name = "ffprobe reader" };
        reader.Start();
        try
        {
            var sw = Stopwatch.StartNew();
            // The reader ends when ffprobe ends (or has printed too much); the stop event and the time limit end the wait too.
            while (!reader.Join(50))
            {
                if (_stop.IsSet) return (0, 0, "stopped");
                if (sw.Elapsed.TotalSeconds >= _settings.ProbeSeconds) return (0, 0, $"ffprobe did not answer within {Seconds(_settings.ProbeSeconds)} s");
            }
            if (output is null) return (0, 0, $"ffprobe printed more than {MaxProbeBytes} bytes");
            if (!p.WaitForExit(TimeSpan.FromSeconds(Math.Max(0.1, _settings.ProbeSeconds - sw.Elapsed.TotalSeconds))))
                return (0, 0, $"ffprobe did not answer within {Seconds(_settings.ProbeSeconds)} s");
            string text = System.Text.Encoding.UTF8.GetString(output).Trim();
            var line = text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).FirstOrDefault() ?? "";
            var parts = line.Split('x');
            if (p.ExitCode == 0 && parts.Length >= 2
                && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w)
                && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h) && w > 0 && h > 0)
            {
                if (w > MaxSourceSide || h > MaxSourceSide)
                    return (0, 0, string.Create(CultureInfo.InvariantCulture, $"its picture is {w}x{h}, over the limit of {MaxSourceSide} on a side"));
                return (w, h, null);
            }
            errors.Finish(TimeSpan.FromMilliseconds(500));
            var err = errors.LastLine();
            return (0, 0, err is { Length: > 0 } ? Plain(err) : "no video stream in it");
        }
        finally
        {
            Release(p);
        }
    }

    /// <summary>Reads <paramref name="stream"/> to its end: what it held, or null when it held more than <paramref name="limit"/> bytes.</summary>
    private static byte[]? ReadAtMost(Stream stream, int limit)
    {
        var buf = new byte[limit + 1];
        int have = 0;
        try
        {
            int n;
            while (have < buf.Length && (n = stream.Read(buf, have, buf.Length - have)) > 0) have += n;
        }
        catch (Exception ex) when (ex is IOException or ObjectDisposedException) { }
        return have > limit ? null : buf[..have];
    }

    /// <summary>Makes <paramref name="p"/> the helper that <see cref="Dispose"/> ends; false (and it is ended) when the feed is stopping.</summary>
    private bool Hold(Process p)
    {
        lock (_processLock)
        {
            if (!_stop.IsSet)
            {
                _process = p;
                return true;
            }
        }
        Release(p);
        return false;
    }

    /// <summary>Ends the helper and lets go of it.</summary>
    private void Release(Process p)
    {
        lock (_processLock)
            if (ReferenceEquals(_process, p)) _process = null;
        HelperProcess.End(p);
        try { p.WaitForExit(2000); }
        catch (InvalidOperationException) { }
        p.Dispose();
    }

    private string NotInstalled() => HelperProcess.Resolve(_settings.Ffmpeg) is null
        ? $"ffmpeg is not installed ({_settings.Ffmpeg} not found; {InstallHint(_settings.Capture)})"
        : $"{_settings.Ffmpeg} cannot be run";

    /// <summary>One of ffmpeg's error lines without its "[demuxer @ 0x…] " prefix, at most 200 characters.</summary>
    internal static string Plain(string line)
    {
        var s = line.Trim();
        if (s.StartsWith('[') && s.IndexOf("] ", StringComparison.Ordinal) is int end and > 0) s = s[(end + 2)..];
        return s.Length > 200 ? s[..200] + "…" : s;
    }

    private static string Seconds(double s) => s.ToString("0.#", CultureInfo.InvariantCulture);

    /// <summary>Stops the reader and the ffmpeg process.</summary>
    public void Dispose()
    {
        _stop.Set();
        lock (_processLock)
        {
            if (_process is { } p) HelperProcess.End(p);
        }
        _thread.Join(TimeSpan.FromSeconds(5));
    }
}
