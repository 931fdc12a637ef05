using System.Globalization;

namespace SkyTurret.Game.Host;

/// <summary>
/// Text-to-number parsers for host command arguments (anything that does not parse is 0, never an
/// error) and two shared settings that survive scene reloads.
/// </summary>
public static class GlobalManage
{
    /// <summary>A shared text slot.</summary>
    public static string DataBuffer = "a";

    /// <summary>Dead band of the relative aiming and movement operations.</summary>
    public static float g_PlayerRangeGyroscope = 15f;

    /// <summary>
    /// The integer that the text form of <paramref name="obj"/> spells: optional surrounding white
    /// space, an optional sign, decimal digits, within the 32-bit range; 0 otherwise.
    /// </summary>
    public static int StrToInt(object? obj)
    {
        var text = obj is null ? null : Convert.ToString(obj, CultureInfo.InvariantCulture);
        if (text is null) return 0;
        var s = TrimWhite(text.AsSpan());
        int i = 0;
        bool negative = false;
        if (i < s.Length && (s[i] == '+' || s[i] == '-'))
        {
            negative = s[i] == '-';
            i++;
        }
        if (i == s.Length) return 0;
        long value = 0;
        for (; i < s.Length; i++)
        {
            char c = s[i];
            if (c < '0' || c > '9') return 0;
            value = value * 10 + (c - '0');
            if (value > 2147483648L) return 0;
        }
        if (negative) value = -value;
        return value is < int.MinValue or > int.MaxValue ? 0 : (int)value;
    }

    /// <summary>
    /// The float that <paramref name="FloatString"/> spells: optional surrounding white space, an optional
    /// sign, digits with an optional '.' and an optional exponent; 0 otherwise, and 0 beyond the float range.
    /// </summary>
    public static float StrToFloat(string? FloatString)
    {
        if (FloatString is null) return 0f;
        var s = TrimWhite(FloatString.AsSpan());
        if (!IsFloatSyntax(s)) return 0f;
        if (!float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out float f) || !float.IsFinite(f)) return 0f;
        return f;
    }

    /// <summary>Stores a text in <see cref="DataBuffer"/>.</summary>
    public static void setData(string value) => DataBuffer = value;

    /// <summary>Returns <see cref="DataBuffer"/>.</summary>
    public static string getData() => DataBuffer;

    private static bool IsWhite(char c) => c == ' ' || (c >= '\t' && c <= '\r');

    private static ReadOnlySpan<char> TrimWhite(ReadOnlySpan<char> s)
    {
        int a = 0, b = s.Length;
        while (a < b && IsWhite(s[a])) a++;
        while (b > a && IsWhite(s[b - 1])) b--;
        return s[a..b];
    }

    // [+-]? (digits [. digits?] | . digits) ([eE] [+-]? digits)?
    private static bool IsFloatSyntax(ReadOnlySpan<char> s)
    {
        int i = 0;
        if (i < s.Length && (s[i] == '+' || s[i] == '-')) i++;
        int intDigits = 0, fracDigits = 0;
        while (i < s.Length && char.IsAsciiDigit(s[i])) { i++; intDigits++; }
        if (i < s.Length && s[i] == '.')
        {
            i++;
            while (i < s.Length && char.IsAsciiDigit(s[i])) { i++; fracDigits++; }
        }
        if (intDigits + fracDigits == 0) return false;
        if (i < s.Length && (s[i] == 'e' || s[i] == 'E'))
        {
            i++;
            if (i < s.Length && (s[i] == '+' || s[i] == '-')) i++;
            int expDigits = 0;
            while (i < s.Length && char.IsAsciiDigit(s[i])) { i++; expDigits++; }
            if (expDigits == 0) return false;
        }
        return i == s.Length;
    }
}
