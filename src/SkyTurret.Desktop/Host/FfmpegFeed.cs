using System.ComponentModel;
using System.Diagnostics;
using System.Globalization;

namespace SkyTurret.Desktop.Host;

/// <summary>Where the FFmpeg feed finds its programs, and how long it waits before it tries a lost source again.</summary>
public sealed record FfmpegSettings
{
    /// <summary>The ffmpeg program: a path, or a name looked up on PATH.</summary>
    public string Ffmpeg { get; init; } = "ffmpeg";

    /// <summary>The ffprobe program that reads the source's picture size; without it the feed sends 1280x720 frames.</summary>
    public string Ffprobe { get; init; } = "ffprobe";

    /// <summary>Seconds between tries of a source that stopped (or of a camera not there yet).</summary>
    public double RetrySeconds { get; init; } = 3.0;

    /// <summary>Seconds ffprobe may take before it is stopped.</summary>
    public double ProbeSeconds { get; init; } = 10.0;

    /// <summary>Folder where <c>--feed camera</c> looks for capture devices.</summary>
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
    public static IReadOnlyList<string> Arguments(FeedSource source, string device, string format, int fps)
    {
        var (w, h) = TestPattern.RawSize(format) ?? throw new ArgumentException($"no raw frame format '{format}'", nameof(format));
        var args = new List<string> { "-hide_banner", "-loglevel", "error", "-nostdin" };
        if (source.Kind == FeedKind.Camera)
        {
            args.AddRange(["-f", "v4l2", "-i", device]);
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
        bool played = false, said = false;
        while (!_stop.IsSet)
        {
            string? device = null;
            if (_source.Kind == FeedKind.Camera)
            {
                device = _source.Device ?? FirstCamera(_settings.DeviceFolder);
                if (device is null || !File.Exists(device))
                {
                    if (!said)
                    {
                        _log(device is null
                            ? $"feed: no camera found ({_settings.DeviceFolder}/video*); the game runs without a feed and looks again every {Seconds(_settings.RetrySeconds)} s"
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

    private enum Outcome { Played, Unplayable, NoProgram, Stopped }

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

        var psi = new ProcessStartInfo(_settings.Ffmpeg)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = false,
            CreateNoWindow = true,
        };
        foreach (var a in Arguments(_source, device, format, _fps)) psi.ArgumentList.Add(a);
        Process process;
        try
        {
            process = Process.Start(psi) ?? throw new Win32Exception("no process");
        }
        catch (Win32Exception)
        {
            why = NotInstalled();
            return Outcome.NoProgram;
        }
        var lastError = new LastLine();
        process.ErrorDataReceived += (_, e) => lastError.Set(e.Data);
        process.BeginErrorReadLine();
        lock (_processLock)
        {
            if (_stop.IsSet) { Kill(process); process.Dispose(); why = null; return Outcome.Stopped; }
            _process = process;
        }
        long frames = 0;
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
            lastError.Set(ex.Message);
        }
        finally
        {
            lock (_processLock) _process = null;
            Kill(process);
            try
            {
                // The parameterless wait also waits for the error output's last lines to be read.
                if (process.WaitForExit(2000)) process.WaitForExit();
            }
            catch (InvalidOperationException) { }
            process.Dispose();
        }
        if (_stop.IsSet)
        {
            why = null;
            return Outcome.Stopped;
        }
        why = lastError.Value ?? "ffmpeg ended";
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

    /// <summary>The source's picture size by ffprobe: (0, 0, null) when only ffprobe is missing, (-1, 0, why) when ffmpeg is missing too, an error text when the source cannot be read.</summary>
    private (int Width, int Height, string? Error) Probe(string device)
    {
        var psi = new ProcessStartInfo(_settings.Ffprobe)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            CreateNoWindow = true,
        };
        foreach (var a in new[] { "-v", "error", "-select_streams", "v:0", "-show_entries", "stream=width,height", "-of", "csv=p=0:s=x" }) psi.ArgumentList.Add(a);
        if (_source.Kind == FeedKind.Camera) { psi.ArgumentList.Add("-f"); psi.ArgumentList.Add("v4l2"); psi.ArgumentList.Add(device); }
        else { psi.ArgumentList.Add("-protocol_whitelist"); psi.ArgumentList.Add("file"); psi.ArgumentList.Add("file:" + _source.File); }
        Process p;
        try
        {
            p = Process.Start(psi) ?? throw new Win32Exception("no process");
        }
        catch (Win32Exception)
        {
            if (FindOnPath(_settings.Ffmpeg) is not null) return (0, 0, null);
            return (-1, 0, NotInstalled());
        }
        using (p)
        {
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(TimeSpan.FromSeconds(_settings.ProbeSeconds)))
            {
                Kill(p);
                return (0, 0, $"ffprobe did not answer within {Seconds(_settings.ProbeSeconds)} s");
            }
            p.WaitForExit();
            string text = stdout.Result.Trim();
            var line = text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).FirstOrDefault() ?? "";
            var parts = line.Split('x');
            if (p.ExitCode == 0 && parts.Length >= 2
                && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w)
                && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h) && w > 0 && h > 0)
                return (w, h, null);
            var err = stderr.Result.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).FirstOrDefault();
            return (0, 0, err is { Length: > 0 } ? Plain(err) : "no video stream in it");
        }
    }

    private string NotInstalled() => FindOnPath(_settings.Ffmpeg) is null
        ? $"ffmpeg is not installed ({_settings.Ffmpeg} not found; Debian: apt-get install ffmpeg)"
        : $"{_settings.Ffmpeg} cannot be run";

    /// <summary>One of ffmpeg's error lines without its "[demuxer @ 0x…] " prefix, at most 200 characters.</summary>
    internal static string Plain(string line)
    {
        var s = line.Trim();
        if (s.StartsWith('[') && s.IndexOf("] ", StringComparison.Ordinal) is int end and > 0) s = s[(end + 2)..];
        return s.Length > 200 ? s[..200] + "…" : s;
    }

    private static string Seconds(double s) => s.ToString("0.#", CultureInfo.InvariantCulture);

    internal static string? FindOnPath(string program)
    {
        if (program.Contains('/', StringComparison.Ordinal)) return File.Exists(program) ? program : null;
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            var full = Path.Combine(dir, program);
            if (File.Exists(full)) return full;
        }
        return null;
    }

    private static void Kill(Process p)
    {
        try
        {
            if (!p.HasExited) p.Kill(entireProcessTree: true);
        }
        catch (Exception ex) when (ex is InvalidOperationException or Win32Exception or NotSupportedException)
        {
            // Gone already.
        }
    }

    /// <summary>Stops the reader and the ffmpeg process.</summary>
    public void Dispose()
    {
        _stop.Set();
        lock (_processLock)
        {
            if (_process is { } p) Kill(p);
        }
        _thread.Join(TimeSpan.FromSeconds(5));
    }

    /// <summary>The last line ffmpeg wrote on its error output (bounded).</summary>
    private sealed class LastLine
    {
        private volatile string? _value;
        public string? Value => _value;
        public void Set(string? line)
        {
            if (!string.IsNullOrWhiteSpace(line)) _value = Plain(line);
        }
    }
}
