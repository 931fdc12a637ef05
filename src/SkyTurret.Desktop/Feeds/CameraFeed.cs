using SkyTurret.Desktop.Host;
using SkyTurret.Engine;

namespace SkyTurret.Desktop.Feeds;

/// <summary>One camera frame: its format word and bytes.</summary>
public readonly record struct FeedFrame(string Format, byte[] Bytes);

/// <summary>A source of camera frames, asked for the next one at the feed's rate, on the main thread.</summary>
public interface ICameraFeed
{
    /// <summary>The next frame, or null when there is none (the feed ended or has nothing playable).</summary>
    FeedFrame? Next();

    /// <summary>
    /// Whether frames come at the source's own pace (a camera, a video played in real time): the host then
    /// takes each one as soon as it is there instead of asking at the feed's rate.
    /// </summary>
    bool PacesItself => false;
}

/// <summary>
/// The moving test picture. Raw frames are drawn into a small ring of buffers, so a frame handed out
/// stays intact until several later ones have been made; JPEG frames are encoded once per phase of a
/// short loop and kept.
/// </summary>
public sealed class PatternFeed : ICameraFeed
{
    /// <summary>Phases in the JPEG loop.</summary>
    public const int JpegLoop = 32;

    private readonly string _format;
    private readonly int _width, _height;
    private readonly byte[][] _ring = new byte[3][];
    private readonly byte[]?[] _jpegs;
    private byte[]? _jpegScratch;
    private int _phase;

    public PatternFeed(string format)
    {
        _format = format;
        var size = TestPattern.RawSize(format) ?? (format == "JPG" ? (640, 480) : throw new ArgumentException($"unknown frame format '{format}'", nameof(format)));
        (_width, _height) = size;
        _jpegs = new byte[format == "JPG" ? JpegLoop : 0][];
    }

    public FeedFrame? Next()
    {
        int phase = _phase++;
        if (_format == "JPG")
        {
            int k = phase % JpegLoop;
            if (_jpegs[k] is null)
            {
                _jpegScratch ??= new byte[_width * _height * 3];
                TestPattern.Fill(_jpegScratch, _width, _height, k * 4);
                _jpegs[k] = JpegEncoder.Encode(_jpegScratch, _width, _height);
            }
            return new FeedFrame("JPG", _jpegs[k]!);
        }
        var buf = _ring[phase % _ring.Length] ??= new byte[_width * _height * 3];
        TestPattern.Fill(buf, _width, _height, phase);
        return new FeedFrame(_format, buf);
    }
}

/// <summary>
/// The .jpg / .jpeg and .rgb files of a directory in ordinal name order, looping. Each file is read
/// afresh when its turn comes, without blocking and only if the opened file is a regular one of at most
/// the frame limit; a JPEG is decoded once per change to be sure it plays. A file that cannot be used
/// is reported once and skipped until it changes (a file caught mid-rewrite plays again once written).
/// </summary>
public sealed class DirectoryFeed : ICameraFeed
{
    private readonly string[] _files;
    private readonly FileStamp?[] _badStamp;
    private readonly bool[] _bad;
    private readonly FileStamp?[] _goodStamp;
    private readonly Action<string> _log;
    private readonly JpegDecoder _check = new();
    private readonly Texture _checkTexture = new(1, 1);
    private int _next;
    private bool _starved;

    public DirectoryFeed(string directory, Action<string> log)
    {
        _log = log;
        try
        {
            _files = Directory.GetFiles(directory)
                .Where(f => HasExtension(f, ".jpg") || HasExtension(f, ".jpeg") || HasExtension(f, ".rgb"))
                .OrderBy(f => Path.GetFileName(f), StringComparer.Ordinal)
                .ToArray();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log($"feed: cannot list {directory}: {ex.Message}");
            _files = [];
        }
        _bad = new bool[_files.Length];
        _badStamp = new FileStamp?[_files.Length];
        _goodStamp = new FileStamp?[_files.Length];
        if (_files.Length == 0) log($"feed: no .jpg or .rgb files in {directory}");
    }

    /// <summary>The files played, in order.</summary>
    public IReadOnlyList<string> Files => _files;

    private static bool HasExtension(string path, string ext) => Path.GetExtension(path).Equals(ext, StringComparison.OrdinalIgnoreCase);

    public FeedFrame? Next()
    {
        for (int tries = 0; tries < _files.Length; tries++)
        {
            int i = _next;
            _next = (_next + 1) % _files.Length;
            if (_bad[i])
            {
                // Skipped until it changes; a file that cannot even be looked at is tried again each round.
                var now = RegularFile.Look(_files[i]);
                if (now is not null && now == _badStamp[i]) continue;
            }
            var frame = Load(i, out var problem, out var stamp);
            if (frame is not null)
            {
                if (_bad[i]) _log($"feed: {Path.GetFileName(_files[i])} plays again");
                _bad[i] = false;
                _starved = false;
                return frame;
            }
            // Reported once per change of the file.
            if (!_bad[i] || stamp != _badStamp[i]) _log($"feed: skipped {Path.GetFileName(_files[i])}: {problem}");
            _bad[i] = true;
            _badStamp[i] = stamp;
        }
        if (_files.Length > 0 && !_starved) _log("feed: no playable frames; waiting for a file to change");
        _starved = true;
        return null;
    }

    private FeedFrame? Load(int i, out string? problem, out FileStamp? stamp)
    {
        string path = _files[i];
        var bytes = RegularFile.TryRead(path, HostProtocol.MaxFrameBytes, out problem, out stamp);
        if (bytes is null) return null;
        if (bytes.Length == 0)
        {
            problem = "empty file";
            return null;
        }
        if (HasExtension(path, ".rgb"))
        {
            var format = TestPattern.RawFormatForLength(bytes.Length);
            if (format is null)
            {
                problem = $"{bytes.Length} bytes is no raw frame size (640x480, 720x576 or 1280x720, 3 bytes a pixel)";
                return null;
            }
            return new FeedFrame(format, bytes);
        }
        if (bytes.Length < 4 || bytes[0] != 0xFF || bytes[1] != 0xD8)
        {
            problem = "not a JPEG file";
            return null;
        }
        // Decoded here once per change, so that a picture the game cannot show is reported once
        // instead of failing at every turn.
        if (stamp is null || stamp != _goodStamp[i])
        {
            if (!_check.TryDecode(bytes, _checkTexture, out var error))
            {
                problem = error;
                _goodStamp[i] = null;
                return null;
            }
            _checkTexture.Reinitialize(1, 1);
            _goodStamp[i] = stamp;
        }
        return new FeedFrame("JPG", bytes);
    }
}
