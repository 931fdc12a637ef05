using System.CommandLine;
using System.CommandLine.Parsing;
using SkyTurret.Desktop.Feeds;

namespace SkyTurret.Desktop.Host;

/// <summary>Where camera frames come from.</summary>
public enum FeedKind
{
    None,
    /// <summary>A moving test picture made in memory, in <see cref="FeedSource.Format"/>.</summary>
    Pattern,
    /// <summary>The .jpg / .rgb files of <see cref="FeedSource.Directory"/>, in name order, looping.</summary>
    Directory,
    /// <summary>A video capture device (<see cref="FeedSource.Device"/>, or the first one found), through FFmpeg.</summary>
    Camera,
    /// <summary>A video file (<see cref="FeedSource.File"/>), looped, through FFmpeg.</summary>
    Video,
}

/// <summary>The value of <c>--feed</c>.</summary>
public sealed partial record FeedSource(FeedKind Kind, string? Format = null, string? Directory = null, string? Device = null, string? File = null)
{
    public static readonly FeedSource None = new(FeedKind.None);

    /// <summary>The source as the option names it ("camera:/dev/video0", "video:/home/me/a.mp4", ...), for the log and the state report.</summary>
    public string Describe() => Kind switch
    {
        FeedKind.Pattern => "pattern:" + Format,
        FeedKind.Directory => Directory!,
        FeedKind.Camera => Device is null ? "camera" : "camera:" + Device,
        FeedKind.Video => "video:" + File,
        _ => "none",
    };

    /// <summary>The frame format words, as the game compares them.</summary>
    public static readonly IReadOnlyList<string> Formats = ["JPG", "BMP480", "BMP576", "BMP720"];

    /// <summary>Parses "none", "pattern:FORMAT" or a directory path; null with <paramref name="error"/> when it is none of these.</summary>
    public static FeedSource? Parse(string text, out string? error) => Parse(text, out error, FfmpegSettings.SystemCapture);

    /// <summary>As <see cref="Parse(string, out string?)"/>, with the camera names of <paramref name="capture"/>.</summary>
    public static FeedSource? Parse(string text, out string? error, CaptureSystem capture)
    {
        error = null;
        if (text == "none") return None;
        if (text.StartsWith("pattern:", StringComparison.Ordinal))
        {
            var format = text["pattern:".Length..];
            if (Formats.Contains(format)) return new FeedSource(FeedKind.Pattern, format);
            error = $"--feed: unknown pattern format '{format}'; use pattern:JPG, pattern:BMP480, pattern:BMP576 or pattern:BMP720";
            return null;
        }
        if (text == "camera") return new FeedSource(FeedKind.Camera);
        if (text.StartsWith("camera:", StringComparison.Ordinal))
        {
            var device = text["camera:".Length..];
            if (CameraProblem(device, capture) is { } problem)
            {
                error = $"--feed: '{device}' {problem}";
                return null;
            }
            return new FeedSource(FeedKind.Camera, Device: device);
        }
        if (text.StartsWith("video:", StringComparison.Ordinal))
        {
            var file = text["video:".Length..];
            if (file.Length == 0 || file.Contains('\0', StringComparison.Ordinal))
            {
                error = "--feed: video: needs a file name (video:FILE)";
                return null;
            }
            // Whether the file opens is found out when it plays: the game then says so and runs without a feed.
            return new FeedSource(FeedKind.Video, File: Path.GetFullPath(file));
        }
        if (System.IO.Directory.Exists(text)) return new FeedSource(FeedKind.Directory, Directory: Path.GetFullPath(text));
        error = $"--feed: '{text}' is not none, pattern:FORMAT, camera, camera:DEVICE, video:FILE or an existing directory";
        return null;
    }
}

/// <summary>The value of <c>--feed</c> (continued): camera names.</summary>
public sealed partial record FeedSource
{
    /// <summary>Why <paramref name="device"/> names no camera of <paramref name="capture"/>, or null when it may.</summary>
    internal static string? CameraProblem(string device, CaptureSystem capture)
    {
        if (capture == CaptureSystem.V4l2)
        {
            // A device is a path of its own: never an FFmpeg option, protocol or relative name.
            return device.Length == 0 || device[0] != '/' || device.Contains('\0', StringComparison.Ordinal)
                ? "is no device path; use camera (the first camera) or camera:/dev/videoN"
                : null;
        }
        // A name goes to ffmpeg after "video=" (Windows) or before ":none" (macOS): a colon or a quote would
        // change what it asks for, and a leading minus could read as an option.
        bool bad = device.Length == 0 || device.Length > 200 || device[0] == '-' || device.Any(c => char.IsControl(c) || c is ':' or '"');
        if (!bad) return null;
        return capture == CaptureSystem.DirectShow
            ? "is no camera name; use camera (the first camera) or camera:NAME as ffmpeg -list_devices true -f dshow -i dummy lists it"
            : "is no camera name; use camera (the first camera) or camera:NAME or camera:N as ffmpeg -f avfoundation -list_devices true -i \"\" lists it";
    }
}

/// <summary>The desktop host's options, as read from the command line.</summary>
public sealed record HostOptions
{
    /// <summary>The host aims and fires from the mouse and the Space key; the scene's debug flag is clear.</summary>
    public bool HostMode { get; init; }

    /// <summary>Path of the Unix domain socket to listen on, or null.</summary>
    public string? SocketPath { get; init; }

    /// <summary>Name of the named pipe to listen on, or null.</summary>
    public string? PipeName { get; init; }

    /// <summary>Name of a game's pipe to connect standard input and output to (a client, no game), or null.</summary>
    public string? ConnectPipe { get; init; }

    /// <summary>The protocol runs on standard input and output.</summary>
    public bool UseStandardIO { get; init; }

    /// <summary>Headless frames are paced at the target frame rate.</summary>
    public bool Realtime { get; init; }

    /// <summary>A script of timed messages, or null.</summary>
    public string? ScriptPath { get; init; }

    /// <summary>The camera feed.</summary>
    public FeedSource Feed { get; init; } = FeedSource.None;

    /// <summary>Camera frames per second.</summary>
    public int FeedFps { get; init; } = 30;

    /// <summary>Hidden: run the host's socket throughput measurement and exit.</summary>
    public bool BenchHost { get; init; }

    /// <summary>Hidden: run the FFmpeg feed's cost measurement and exit.</summary>
    public bool BenchFeed { get; init; }

    /// <summary>Headless runs are paced in real time: asked for, or implied by a live host link.</summary>
    public bool PaceHeadless => Realtime || SocketPath is not null || PipeName is not null || UseStandardIO;

    /// <summary>Whether anything of the host is in use (a link, a script, a feed or host mode).</summary>
    public bool Active => HostMode || SocketPath is not null || PipeName is not null || UseStandardIO || ScriptPath is not null || Feed.Kind != FeedKind.None;

    /// <summary>Adds the host's options to a command; read them back with <see cref="HostCommandLine.Read"/>.</summary>
    public static HostCommandLine AddTo(Command command) => new(command);
}

/// <summary>The host's System.CommandLine options on one command.</summary>
public sealed class HostCommandLine
{
    private readonly Option<bool> _hostMode = new("--host-mode") { Description = "Aim with the mouse and fire with the left button or Space through host commands (the default; the scene's debug controls are off)" };
    private readonly Option<string?> _socket = new("--host-socket") { Description = "Listen for one host program at a time on a Unix domain socket at PATH (on Windows: on the named pipe PATH)", HelpName = "PATH" };
    private readonly Option<string?> _pipe = new("--host-pipe") { Description = "Listen for one host program at a time on the named pipe NAME (\\\\.\\pipe\\NAME on Windows)", HelpName = "NAME" };
    private readonly Option<string?> _connect = new("--host-connect") { Description = "Run no game: connect to the game listening on the pipe NAME (--host-pipe NAME), send it standard input and print its replies", HelpName = "NAME" };
    private readonly Option<bool> _stdin = new("--host-stdin") { Description = "Speak the host protocol on standard input and output" };
    private readonly Option<bool> _realtime = new("--realtime") { Description = "Pace headless frames at the target frame rate" };
    private readonly Option<FileInfo?> _script = new("--host-script") { Description = "Send the lines '<seconds> <message>' of FILE at those game times", HelpName = "FILE" };
    private readonly Option<string> _feed = new("--feed") { Description = "Camera frames: none, pattern:JPG, pattern:BMP480, pattern:BMP576, pattern:BMP720, camera (the first webcam), camera:DEVICE (/dev/videoN on Linux, a camera's name on Windows and macOS), video:FILE (looped), or a directory of .jpg / .rgb files", HelpName = "SOURCE", DefaultValueFactory = _ => "none" };
    private readonly Option<int> _feedFps = new("--feed-fps") { Description = "Camera frames per second (1 to 240)", HelpName = "N", DefaultValueFactory = _ => 30 };
    private readonly Option<bool> _bench = new("--bench-host") { Hidden = true };
    private readonly Option<bool> _benchFeed = new("--bench-feed") { Hidden = true };

    internal HostCommandLine(Command command)
    {
        _feed.Validators.Add(static r =>
        {
            var text = r.GetValueOrDefault<string>() ?? "none";
            if (FeedSource.Parse(text, out var error) is null) r.AddError(error!);
        });
        _feedFps.Validators.Add(static r =>
        {
            // A value that is no number at all is already an error of its own; only the range is checked here.
            if (r.Tokens.Count == 1 && int.TryParse(r.Tokens[0].Value, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int n) && n is < 1 or > 240) r.AddError($"--feed-fps: {n} is out of range (1 to 240)");
        });
        _script.Validators.Add(static r =>
        {
            // An empty value or one with a NUL is no path: converting it to a file would throw.
            if (r.Tokens.Count == 1 && (r.Tokens[0].Value.Length == 0 || r.Tokens[0].Value.Contains('\0', StringComparison.Ordinal)))
            {
                r.AddError("--host-script: the path is empty or holds a NUL character");
                return;
            }
            var f = r.GetValueOrDefault<FileInfo?>();
            if (f is not null && !f.Exists) r.AddError($"--host-script: no such file '{f.FullName}'");
        });
        _socket.Validators.Add(static r =>
        {
            var p = r.GetValueOrDefault<string?>();
            if (p is not null && p.Length == 0) r.AddError("--host-socket: the path is empty");
        });
        _pipe.Validators.Add(static r =>
        {
            var p = r.GetValueOrDefault<string?>();
            if (p is not null && HostPipe.Problem(p) is { } problem) r.AddError($"--host-pipe: {problem}");
        });
        _connect.Validators.Add(static r =>
        {
            var p = r.GetValueOrDefault<string?>();
            if (p is not null && HostPipe.Problem(p) is { } problem) r.AddError($"--host-connect: {problem}");
        });
        foreach (var o in new Option[] { _hostMode, _socket, _pipe, _connect, _stdin, _realtime, _script, _feed, _feedFps, _bench, _benchFeed })
            command.Options.Add(o);
    }

    /// <summary>The host options of a parse (call when it has no errors).</summary>
    public HostOptions Read(ParseResult result) => new()
    {
        HostMode = result.GetValue(_hostMode),
        SocketPath = result.GetValue(_socket),
        PipeName = result.GetValue(_pipe),
        ConnectPipe = result.GetValue(_connect),
        UseStandardIO = result.GetValue(_stdin),
        Realtime = result.GetValue(_realtime),
        ScriptPath = result.GetValue(_script)?.FullName,
        Feed = FeedSource.Parse(result.GetValue(_feed) ?? "none", out _) ?? FeedSource.None,
        FeedFps = result.GetValue(_feedFps),
        BenchHost = result.GetValue(_bench),
        BenchFeed = result.GetValue(_benchFeed),
    };
}
