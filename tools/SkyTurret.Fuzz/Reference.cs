using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.RegularExpressions;

namespace SkyTurret.Fuzz;

/// <summary>What the game is expected to make of one line, worked out from the protocol description alone.</summary>
internal enum LineKind
{
    Empty,
    TooLong,
    BadUtf8,
    Frame,
    FatalFrame,
    Query,
    Command,
    Error,
}

/// <summary>One line as the game should read it.</summary>
internal readonly record struct ExpectedLine(LineKind Kind, string? Operation = null, string? Argument = null, string? Error = null, long FrameLength = 0);

/// <summary>
/// An independent reading of the host protocol and of the argument grammar, written from the
/// documents rather than from the code under test, so that the two can disagree.
/// </summary>
internal static partial class Reference
{
    public const int MaxLineBytes = 65536;
    public const long MaxFrameBytes = 8L * 1024 * 1024;

    public static readonly string[] Operations =
    [
        "P_GameControl", "P_Fire", "P_PlayerRotation", "P_PlayerRotationGyroscope", "P_PlayerMove",
        "P_SetGameVolume", "P_ReloadScene", "P_SetProjectOrientationLandscape", "P_SetProjectOrientationPortrait",
        "P_ChangeBackground", "readByte",
    ];

    private static readonly UTF8Encoding s_strict = new(false, true);

    // White space around numbers: tab, line feed, vertical tab, form feed, carriage return, space.
    [GeneratedRegex(@"\A[\t\n\v\f\r ]*[+-]?[0-9]+[\t\n\v\f\r ]*\z", RegexOptions.CultureInvariant)]
    private static partial Regex IntSyntax();

    [GeneratedRegex(@"\A[\t\n\v\f\r ]*[+-]?([0-9]+(\.[0-9]*)?|\.[0-9]+)([eE][+-]?[0-9]+)?[\t\n\v\f\r ]*\z", RegexOptions.CultureInvariant)]
    private static partial Regex FloatSyntax();

    /// <summary>The line as the reader hands it on: <paramref name="raw"/> is everything before the '\n'.</summary>
    public static ExpectedLine Classify(ReadOnlySpan<byte> raw)
    {
        var eff = raw.Length > 0 && raw[^1] == (byte)'\r' ? raw[..^1] : raw;
        if (eff.Length > MaxLineBytes) return new ExpectedLine(LineKind.TooLong, Error: $"line longer than {MaxLineBytes} bytes");
        if (eff.Length == 0) return new ExpectedLine(LineKind.Empty);
        string text;
        try { text = s_strict.GetString(eff); }
        catch (DecoderFallbackException) { return new ExpectedLine(LineKind.BadUtf8, Error: "line is not valid UTF-8"); }
        return ClassifyText(text);
    }

    public static ExpectedLine ClassifyText(string text)
    {
        if (text.Length == 0) return new ExpectedLine(LineKind.Empty);
        int sp = text.IndexOf(' ', StringComparison.Ordinal);
        string op = sp < 0 ? text : text[..sp];
        string? arg = sp < 0 ? null : text[(sp + 1)..];
        if (op == "frame")
        {
            if (string.IsNullOrEmpty(arg)) return new ExpectedLine(LineKind.Error, Error: "frame needs a byte count");
            if (arg.Any(c => c is < '0' or > '9')) return new ExpectedLine(LineKind.Error, Error: "bad frame byte count");
            // Any count of plain digits is a count; one too long for a long is far over the limit.
            long n = long.TryParse(arg, NumberStyles.None, CultureInfo.InvariantCulture, out var parsed) ? parsed : long.MaxValue;
            if (n > MaxFrameBytes) return new ExpectedLine(LineKind.FatalFrame, Error: $"frame too large (limit {MaxFrameBytes} bytes)", FrameLength: n);
            return new ExpectedLine(LineKind.Frame, FrameLength: n);
        }
        if (op == "query")
            return arg is null ? new ExpectedLine(LineKind.Query) : new ExpectedLine(LineKind.Error, Error: "query takes no argument");
        if (Array.IndexOf(Operations, op) < 0) return new ExpectedLine(LineKind.Error, Error: "unknown operation");
        return new ExpectedLine(LineKind.Command, op, arg);
    }

    /// <summary>The integer grammar: 0 for anything that is not a plain decimal within the 32-bit range.</summary>
    public static int Int(string? text)
    {
        if (text is null || !IntSyntax().IsMatch(text)) return 0;
        var v = BigInteger.Parse(text.Trim('\t', '\n', '\v', '\f', '\r', ' '), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
        return v < int.MinValue || v > int.MaxValue ? 0 : (int)v;
    }

    /// <summary>The float grammar: 0 for anything unparsable or beyond the float range.</summary>
    public static float Float(string? text)
    {
        if (text is null || !FloatSyntax().IsMatch(text)) return 0f;
        var t = text.Trim('\t', '\n', '\v', '\f', '\r', ' ');
        float f = float.Parse(t, NumberStyles.Float, CultureInfo.InvariantCulture);
        return float.IsFinite(f) ? f : 0f;
    }

    /// <summary>Fields of a multi-field argument: split at every comma, empty fields kept.</summary>
    public static string[] Fields(string text) => text.Split(',');
}
