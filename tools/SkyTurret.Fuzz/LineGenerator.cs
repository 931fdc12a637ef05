/*
 * Produces one random host line per call to Next, as bytes without the ending '\n'. Next asks Make
 * for a candidate, has Reference.Classify judge it, and draws again when it is a frame
 * announcement or a scene reload. Make picks a family of line by weighted rolls; the text families
 * are built as strings from the edge tables, small mutations and Unicode noise, then encoded as
 * UTF-8, while RandomBytes and Long work on bytes directly. Every roll comes from the one Random
 * passed in, so adding, removing or reordering a draw changes all later lines for a given seed.
 */
using System.Globalization;
using System.Text;
using SkyTurret.Game.Host;

namespace SkyTurret.Fuzz;

/// <summary>
/// Makes host lines: every command of the host table with random and edge-case arguments, near-miss
/// and unknown operations, random bytes, empty lines and lines around and over the length limit.
/// Lines never hold '\n'; none is a valid "frame" announcement or a scene reload (the session places those).
/// </summary>
internal sealed class LineGenerator
{
    private readonly Random _rng;
    /// <summary>
    /// Chance out of 1000 that a candidate comes from Long; 0 turns long lines off and 1000 makes
    /// every candidate long.
    /// </summary>
    private readonly int _longPerMille;

    public LineGenerator(Random rng, int longLinesPerMille = 2)
    {
        _rng = rng;
        _longPerMille = Math.Clamp(longLinesPerMille, 0, 1000);
    }

    /// <summary>Operations sent with random arguments (the scene reload is placed by the session).</summary>
    private static readonly string[] s_commands = HostCommands.All.Where(op => op != HostCommands.ReloadScene).ToArray();

    private static readonly string[] s_intEdges =
    [
        "0", "1", "2", "3", "-1", "+2", " 2 ", "\t2\r", "\v1\f", "2147483647", "2147483648", "-2147483648", "-2147483649",
        "+2147483647", "00000000000000000000002", "-0", "+0", "", " ", "+", "-", "--1", "+-1", "2.0", "2.", ".2", "1e3",
        "0x10", "1_000", "1,000", "２", "٢", "2\u00A0", "\u30002", "2 2", "99999999999999999999999999", "NaN", "∞", "2\0",
    ];

    /// <summary>
    /// 3.4028235e38 is the largest finite float and 1e-46 lies below the smallest subnormal.
    /// Entries with a comma, such as "1,5", reach a volume argument as they stand but lose the
    /// comma in AimArg.
    /// </summary>
    private static readonly string[] s_floatEdges =
    [
        "0", "1.5", ".5", "5.", "-.5", "+.5e1", "1e5", "1E-5", "1e", "1e+", "e5", ".", "-", "+", "-.e1", "1e39", "-1e39",
        "3.4028235e38", "3.4028236e38", "1e-46", "-0.0", "  -12.25  ", "\t7\r", "NaN", "Infinity", "-Infinity", "∞",
        "1,5", "1.5.5", "0x1p3", "١.٥", "1.5f", "1.5\u00A0", "1e2147483648", "1e-2147483649", new string('9', 400),
        "0." + new string('0', 300) + "1", "30", "-30", "60", "-60", "45.5", "-90", "720", "1e10",
    ];

    private static readonly string[] s_states =
    [
        "GAMESTART", "GAMEPLAY", "GAMEEND", "GAMEINIT", "gameplay", "GamePlay", "GAMEPLAY ", " GAMEPLAY", "GAMEPLAY\r",
        "1", "0", "", "GΑMEPLAY", "GAMEPLAY\0", "ＧＡＭＥＰＬＡＹ",
    ];

    private static readonly string[] s_backgrounds =
    [
        "preview", "skybox", "Preview", "SKYBOX", " preview", "skybox ", "1", "0", "", "sky box", "préview",
    ];

    private static readonly string[] s_frameWords =
    [
        "JPG", "BMP480", "BMP576", "BMP720", "jpg", "Jpg", "JPEG", "BMP", "BMP48", "BMP4800", "BMP480 ", " JPG", "", "BMP1080", "ＪＰＧ",
    ];

    /// <summary>
    /// Some entries, such as "frame  12" or "frame +5", sit close to a real announcement; whichever
    /// of them Classify takes for a frame is dropped by Next.
    /// </summary>
    private static readonly string[] s_nearMisses =
    [
        "p_fire", "P_FIRE", "P_Fire2", "P_Fir", "_P_Fire", "P_Fire\u200B", "P_GameControl\u00A0GAMEPLAY", "P_Fire\t2",
        "Query", "QUERY", "query ", "query x", "query  ", "frame", "frame ", "frame -1", "frame 1.5", "frame 0x10",
        "frame ١٢", "frame 12a", "frame  12", "frame 12 ", "frame +5", "Frame 5", "readbyte JPG", "ReadByte JPG",
        "P_ReloadScene\u0301", "Start", "StartUI", "getByte", "ChangeGameState GAMEPLAY", "ChangeBG 1", "InitAndroid",
        "BG_ANDROID", "AndroidStartUI", "setFireState 2", "getRotX", "OnFrame", "Update", "ToString", "GetHashCode",
        "Remove", "SetActiveFlag", "StartRoutine SpawnWaves", "SpawnWaves", "RemoveAllEnemyEffect", "UpdateScore 100",
        "\u00A0", "\t", " ", "  P_Fire 2", "\uFEFFP_Fire 2", "P_Fire\r2", "P_Fire\0 2",
    ];

    /// <summary>The bytes of one line (without its '\n').</summary>
    public byte[] Next()
    {
        while (true)
        {
            var line = Make();
            // Judged on the finished bytes because noise and mutation can form these lines by
            // chance: UnicodeNoise holds the fragment "frame 3", which may become a whole line.
            // Rejected candidates still use up random draws.
            var e = Reference.Classify(line);
            if (e.Kind is not (LineKind.Frame or LineKind.FatalFrame) && e.Operation != HostCommands.ReloadScene) return line;
        }
    }

    private byte[] Make()
    {
        if (_rng.Next(1000) < _longPerMille) return Long();
        // Shares per thousand: 600 commands, 100 unknown operations, 150 random bytes, 50 plain
        // queries, 30 empty or lone '\r', 70 noise.
        int r = _rng.Next(1000);
        if (r < 600) return Utf8(Command());
        if (r < 700) return Utf8(Unknown());
        if (r < 850) return RandomBytes(_rng.Next(1, 200));
        if (r < 900) return Utf8("query");
        // Reuses the parity of r instead of another draw: 900 to 929 holds 15 even and 15 odd
        // values, so the split is equal.
        if (r < 930) return r % 2 == 0 ? [] : "\r"u8.ToArray();
        return Utf8(UnicodeNoise(_rng.Next(1, 60)));
    }

    private static byte[] Utf8(string s) => Encoding.UTF8.GetBytes(s);

    private string Pick(string[] a) => a[_rng.Next(a.Length)];

    private string Command()
    {
        string op = Pick(s_commands);
        string? arg = op switch
        {
            HostCommands.GameControl => Sometimes(s_states),
            HostCommands.Fire => IntArg(),
            HostCommands.PlayerRotation or HostCommands.PlayerRotationGyroscope or HostCommands.PlayerMove => AimArg(),
            HostCommands.SetGameVolume => FloatArg(),
            HostCommands.ChangeBackground => Sometimes(s_backgrounds),
            HostCommands.ReadByte => Sometimes(s_frameWords),
            _ => _rng.Next(3) == 0 ? UnicodeNoise(_rng.Next(0, 8)) : null,
        };
        if (_rng.Next(40) == 0) arg = null;
        // Null and empty differ: null gives the bare operation, "" gives the operation with a
        // trailing space.
        return arg is null ? op : op + " " + arg;
    }

    private string? Sometimes(string[] table) => _rng.Next(8) == 0 ? UnicodeNoise(_rng.Next(0, 12)) : Pick(table);

    /// <summary>
    /// The third arm multiplies as long, so it reaches ±4294967292 without wrapping; about a
    /// quarter of its values fall outside int.
    /// </summary>
    private string IntArg() => _rng.Next(4) switch
    {
        0 => Pick(s_intEdges),
        1 => _rng.Next(-5, 6).ToString(CultureInfo.InvariantCulture),
        2 => Pad(((long)_rng.Next() * (_rng.Next(2) == 0 ? 1 : -1) * _rng.Next(1, 3)).ToString(CultureInfo.InvariantCulture)),
        _ => Mutate(Pick(s_intEdges)),
    };

    /// <summary>
    /// "E3" gives exponent forms, 12.3456 becoming 1.235E+001. The invariant culture keeps '.' as
    /// the decimal point on any machine.
    /// </summary>
    private string FloatArg() => _rng.Next(4) switch
    {
        0 => Pick(s_floatEdges),
        1 => Pad((_rng.NextDouble() * 200 - 100).ToString(_rng.Next(2) == 0 ? "R" : "E3", CultureInfo.InvariantCulture)),
        2 => Pad(_rng.Next(-100, 100).ToString(CultureInfo.InvariantCulture)),
        _ => Mutate(Pick(s_floatEdges)),
    };

    private string AimArg()
    {
        // Three fields six times in ten; two, four and one once each; otherwise 0 to 6, where zero
        // fields join to an empty argument.
        int fields = _rng.Next(10) switch { < 6 => 3, 6 => 2, 7 => 4, 8 => 1, _ => _rng.Next(0, 7) };
        var parts = new string[fields];
        // Dropping commas keeps the field count as drawn: "1,5" becomes "15" instead of splitting
        // in two.
        for (int i = 0; i < fields; i++) parts[i] = _rng.Next(6) == 0 ? "" : FloatArg().Replace(",", "", StringComparison.Ordinal);
        string sep = _rng.Next(30) switch { 0 => "，", 1 => ";", 2 => ", ", _ => "," };
        return string.Join(sep, parts);
    }

    private string Pad(string s) => _rng.Next(6) switch
    {
        0 => " " + s,
        1 => s + "\t",
        2 => "\r" + s + " ",
        _ => s,
    };

    /// <summary>A small change: a character inserted, dropped or replaced.</summary>
    private string Mutate(string s)
    {
        var sb = new StringBuilder(s);
        int n = _rng.Next(1, 3);
        for (int k = 0; k < n; k++)
        {
            // May equal the length, where an insertion appends but a removal or replacement is
            // skipped, so the text can come back unchanged.
            int at = sb.Length == 0 ? 0 : _rng.Next(sb.Length + 1);
            switch (_rng.Next(3))
            {
                case 0: sb.Insert(at, Pick(["e", "-", "+", ".", " ", "0", "9", "\t", "٣", "\u00A0", "x"])); break;
                case 1: if (at < sb.Length) sb.Remove(at, 1); break;
                // The bound 16 is the length of this literal and must change with it.
                default: if (at < sb.Length) sb[at] = "0123456789.+-eE "[_rng.Next(16)]; break;
            }
        }
        return sb.ToString().Replace("\n", "", StringComparison.Ordinal);
    }

    private string Unknown() => _rng.Next(3) switch
    {
        0 => Pick(s_nearMisses),
        1 => "P_" + UnicodeNoise(_rng.Next(1, 20)).Replace(" ", "", StringComparison.Ordinal) + " 1",
        _ => Mutate(Pick(Reference.Operations)) + (_rng.Next(2) == 0 ? "" : " " + IntArg()),
    };

    /// <summary>
    /// 10 is left out because it is '\n', which would cut a line in two.
    /// </summary>
    private static readonly int[] s_controls = [0, 1, 7, 8, 9, 11, 12, 13, 27, 127];

    /// <summary>Text of ASCII, Latin, CJK, emoji (surrogate pairs), combining and zero-width marks and control characters.</summary>
    private string UnicodeNoise(int length)
    {
        var sb = new StringBuilder();
        // Counts pieces, not characters: one piece may be a whole word or a surrogate pair.
        for (int i = 0; i < length; i++)
        {
            switch (_rng.Next(9))
            {
                case 0: sb.Append((char)_rng.Next(0x20, 0x7F)); break;
                case 1: sb.Append((char)_rng.Next(0xA0, 0x250)); break;
                case 2: sb.Append((char)_rng.Next(0x4E00, 0x9FFF)); break;
                case 3: sb.Append(char.ConvertFromUtf32(_rng.Next(0x1F300, 0x1FAFF))); break;
                case 4: sb.Append(Pick(["\u0301", "\u200B", "\u200D", "\uFEFF", "\u202E", "\u00A0", "\u3000", "\uFFFD", "：", "，"])); break;
                case 5: sb.Append((char)s_controls[_rng.Next(s_controls.Length)]); break;
                case 6: sb.Append(Pick(["P_Fire", "GAMEPLAY", "skybox", "1,2,3", "JPG", ",", " ", "query", "frame 3"])); break;
                case 7: sb.Append(_rng.Next(10)); break;
                default: sb.Append(' '); break;
            }
        }
        return sb.ToString();
    }

    private byte[] RandomBytes(int length)
    {
        var b = new byte[length];
        _rng.NextBytes(b);
        // Replaced rather than removed, so the length stays exactly as asked, which Long relies on
        // near the limit.
        for (int i = 0; i < b.Length; i++) if (b[i] == (byte)'\n') b[i] = (byte)'\r';
        return b;
    }

    /// <summary>A line near or over the limit: a command padded with white space, or random bytes.</summary>
    private byte[] Long()
    {
        int len = _rng.Next(4) switch
        {
            0 => Reference.MaxLineBytes + _rng.Next(-2, 3),
            1 => Reference.MaxLineBytes + 1 + _rng.Next(0, 3),
            2 => _rng.Next(Reference.MaxLineBytes - 100, Reference.MaxLineBytes + 100),
            _ => _rng.Next(Reference.MaxLineBytes, 3 * Reference.MaxLineBytes),
        };
        if (_rng.Next(3) == 0) return RandomBytes(len);
        var head = Utf8(Pick(["P_SetGameVolume ", "P_Fire ", "P_PlayerRotation ", "P_GameControl ", "query", "P_Nothing "]));
        // Leaves at least one byte after the head, so the final byte set below never overwrites
        // it.
        var b = new byte[Math.Max(len, head.Length + 1)];
        head.CopyTo(b, 0);
        for (int i = head.Length; i < b.Length; i++) b[i] = (byte)' ';
        b[^1] = (byte)(_rng.Next(2) == 0 ? '1' : '\r');
        // Of the heads above, just "P_PlayerRotation " has 'P' as its third byte. The comma can
        // land anywhere after the head, even on the last byte.
        if (head[2] == (byte)'P' && _rng.Next(2) == 0) b[head.Length + _rng.Next(b.Length - head.Length)] = (byte)',';
        return b;
    }
}
