using SkyTurret.Desktop.Feeds;
using SkyTurret.Desktop.Host;

namespace SkyTurret.Fuzz;

/// <summary>One camera frame to stage and the format word to announce it with.</summary>
internal sealed record FuzzFrame(string Word, byte[] Bytes, string What);

/// <summary>
/// Makes camera frames: good and damaged JPEGs (truncated, bit-flipped, bytes overwritten, markers
/// injected, segment lengths and picture sizes tampered with) announced as "JPG", raw frames of every
/// wrong size and of the right one for "BMP480", "BMP576" and "BMP720", random bytes under any word.
/// </summary>
internal sealed class FrameGenerator
{
    public static readonly (string Word, int Width, int Height)[] RawKinds = [("BMP480", 640, 480), ("BMP576", 720, 576), ("BMP720", 1280, 720)];

    private static readonly string[] s_oddWords = ["jpg", "JPEG", "BMP", "bmp480", "BMP480 ", "BMP1080", "", "RAW", "ＪＰＧ"];

    private readonly Random _rng;
    private readonly List<byte[]> _jpegs = new();

    /// <summary>
    /// Small streams that are heavy to decode: refinement scans repeated over a huge grey picture (seconds
    /// of work unless the progression is checked), a huge colour picture of DC terms (hundreds of MB
    /// unless the size is capped), and the heaviest legal stream at the size limit. Made once.
    /// </summary>
    private static readonly Lazy<(string What, byte[] Bytes)[]> s_heavy = new(() =>
    [
        ("8192x8192 JPEG of 499 repeated refinement scans", HostileJpeg.RepeatedRefinements(8192, 8192, 499)),
        ("8192x8192 colour JPEG of DC terms", HostileJpeg.DcOnly(8192, 8192, 3)),
        ("1280x720 JPEG with every coefficient bit in its own scan", HostileJpeg.FullProgression(1280, 720, 3, topBit: 4)),
        ("JPEG of 40 repeated refinement scans", HostileJpeg.RepeatedRefinements(640, 480, 40)),
    ]);

    public FrameGenerator(Random rng, IEnumerable<byte[]>? extraJpegs = null)
    {
        _rng = rng;
        var feed = new PatternFeed("JPG");
        for (int i = 0; i < 3; i++) _jpegs.Add(feed.Next()!.Value.Bytes);
        foreach (var (w, h) in new[] { (1, 1), (7, 5), (17, 33), (320, 240), (641, 479), (800, 600), (16, 2000) })
        {
            var rgb = new byte[w * h * 3];
            _rng.NextBytes(rgb);
            _jpegs.Add(JpegEncoder.Encode(rgb, w, h, _rng.Next(5, 100)));
        }
        if (extraJpegs is not null) _jpegs.AddRange(extraJpegs);
    }

    /// <summary>The undamaged JPEGs the damaged ones are made from.</summary>
    public IReadOnlyList<byte[]> Jpegs => _jpegs;

    public FuzzFrame Next()
    {
        int r = _rng.Next(100);
        if (r < 20) return new FuzzFrame("JPG", Pick(), "good JPEG");
        if (r < 50) return DamagedJpeg();
        if (r < 72) return WrongSizeRaw();
        if (r < 85)
        {
            var (word, w, h) = RawKinds[_rng.Next(RawKinds.Length)];
            return new FuzzFrame(word, Random(w * h * 3), "raw frame of the right size");
        }
        if (r == 85)
        {
            // Exactly at the size limit: taken by the host, refused by the game.
            var word = s_words[_rng.Next(4)];
            return new FuzzFrame(word, Random((int)Reference.MaxFrameBytes), "limit-sized frame");
        }
        if (r == 86)
        {
            var (what, bytes) = s_heavy.Value[_rng.Next(s_heavy.Value.Length)];
            return new FuzzFrame("JPG", bytes, what);
        }
        if (r < 92) return new FuzzFrame(RandomWord(), Random(_rng.Next(0, 5000)), "random bytes");
        if (r < 96) return new FuzzFrame(s_oddWords[_rng.Next(s_oddWords.Length)], Pick(), "JPEG under an odd word");
        return new FuzzFrame("JPG", Random(_rng.Next(0, 3000)), "random bytes as JPG");
    }

    private byte[] Pick() => _jpegs[_rng.Next(_jpegs.Count)];

    private static readonly string[] s_words = ["JPG", "BMP480", "BMP576", "BMP720"];

    private string RandomWord() => _rng.Next(3) == 0 ? s_oddWords[_rng.Next(s_oddWords.Length)] : s_words[_rng.Next(4)];

    private byte[] Random(int n)
    {
        var b = new byte[n];
        _rng.NextBytes(b);
        return b;
    }

    private FuzzFrame WrongSizeRaw()
    {
        var (word, w, h) = RawKinds[_rng.Next(RawKinds.Length)];
        int n = w * h * 3;
        int len = _rng.Next(9) switch
        {
            0 => _rng.Next(0, 4),
            1 => n - _rng.Next(1, 4),
            2 => n + _rng.Next(1, 4),
            3 => RawKinds[_rng.Next(RawKinds.Length)].Width * RawKinds[_rng.Next(RawKinds.Length)].Height * 3,
            4 => w * h * 4,
            5 => w * h,
            6 => n - w * 3,
            7 => n + w * 3,
            _ => _rng.Next(0, 3_000_000),
        };
        if (len == n) len++;
        return new FuzzFrame(word, Random(len), $"raw frame of {len} bytes");
    }

    private FuzzFrame DamagedJpeg()
    {
        var src = Pick();
        var b = (byte[])src.Clone();
        string what;
        switch (_rng.Next(7))
        {
            case 0:
                b = b[.._rng.Next(0, b.Length)];
                what = $"JPEG truncated to {b.Length} bytes";
                break;
            case 1:
            {
                int flips = _rng.Next(1, 20);
                for (int i = 0; i < flips; i++) b[_rng.Next(b.Length)] ^= (byte)(1 << _rng.Next(8));
                what = $"JPEG with {flips} bits flipped";
                break;
            }
            case 2:
            {
                int at = _rng.Next(2, b.Length);
                int n = Math.Min(b.Length - at, _rng.Next(1, 64));
                _rng.NextBytes(b.AsSpan(at, n));
                what = "JPEG with bytes overwritten";
                break;
            }
            case 3:
            {
                int at = _rng.Next(2, b.Length - 1);
                b[at] = 0xFF;
                b[at + 1] = (byte)_rng.Next(0xC0, 0x100);
                what = $"JPEG with marker FF{b[at + 1]:X2} injected";
                break;
            }
            case 4:
                what = TamperSegment(b);
                break;
            case 5:
            {
                // The picture size in the frame header: zero, huge or odd.
                int sof = FindMarker(b, 0xC0, 0xC2);
                if (sof < 0) goto default;
                int[] sizes = [0, 1, 65535, 8193, 8192, 4097, _rng.Next(65536)];
                int hgt = sizes[_rng.Next(sizes.Length)], wid = sizes[_rng.Next(sizes.Length)];
                b[sof + 5] = (byte)(hgt >> 8); b[sof + 6] = (byte)hgt;
                b[sof + 7] = (byte)(wid >> 8); b[sof + 8] = (byte)wid;
                what = $"JPEG claiming {wid}x{hgt}";
                break;
            }
            default:
            {
                // Two pictures glued, or the end marker missing.
                var other = Pick();
                b = _rng.Next(2) == 0 ? [.. b, .. other] : b[..Math.Max(2, b.Length - 2)];
                what = "JPEG glued or without its end";
                break;
            }
        }
        return new FuzzFrame("JPG", b, what);
    }

    private string TamperSegment(byte[] b)
    {
        int[] markers = [0xDB, 0xC4, 0xC0, 0xDA, 0xDD, 0xE0];
        int m = markers[_rng.Next(markers.Length)];
        int at = FindMarker(b, m, m);
        if (at < 0) return "JPEG (segment not found, unchanged)";
        int len = _rng.Next(5) switch { 0 => 0, 1 => 1, 2 => 2, 3 => 0xFFFF, _ => _rng.Next(65536) };
        b[at + 2] = (byte)(len >> 8);
        b[at + 3] = (byte)len;
        return $"JPEG with segment FF{m:X2} length {len}";
    }

    private static int FindMarker(byte[] b, int lo, int hi)
    {
        for (int i = 2; i + 9 < b.Length; i++)
            if (b[i] == 0xFF && b[i + 1] >= lo && b[i + 1] <= hi) return i;
        return -1;
    }
}
