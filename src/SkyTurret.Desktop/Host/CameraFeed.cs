namespace SkyTurret.Desktop.Host;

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
/// The .jpg / .jpeg and .rgb files of a directory in ordinal name order, looping. A file that cannot
/// be read, is empty, is too large, is not a JPEG, or is a raw frame of no known size is reported
/// once and skipped from then on.
/// </summary>
public sealed class DirectoryFeed : ICameraFeed
{
    private readonly string[] _files;
    private readonly bool[] _bad;
    private readonly Action<string> _log;
    private int _next;
    private bool _gaveUp;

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
        if (_files.Length == 0) log($"feed: no .jpg or .rgb files in {directory}");
    }

    /// <summary>The files played, in order.</summary>
    public IReadOnlyList<string> Files => _files;

    private static bool HasExtension(string path, string ext) => Path.GetExtension(path).Equals(ext, StringComparison.OrdinalIgnoreCase);

    public FeedFrame? Next()
    {
        if (_gaveUp) return null;
        for (int tries = 0; tries < _files.Length; tries++)
        {
            int i = _next;
            _next = (_next + 1) % _files.Length;
            if (_bad[i]) continue;
            var frame = Load(_files[i], out var problem);
            if (frame is not null) return frame;
            _bad[i] = true;
            _log($"feed: skipped {Path.GetFileName(_files[i])}: {problem}");
        }
        if (_files.Length > 0) _log("feed: no playable frames left; the feed stops");
        _gaveUp = true;
        return null;
    }

    private static FeedFrame? Load(string path, out string? problem)
    {
        problem = null;
        byte[] bytes;
        try
        {
            var info = new FileInfo(path);
            if (info.Length > HostProtocol.MaxFrameBytes)
            {
                problem = $"larger than the {HostProtocol.MaxFrameBytes}-byte frame limit";
                return null;
            }
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            problem = ex.Message;
            return null;
        }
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
        return new FeedFrame("JPG", bytes);
    }
}
