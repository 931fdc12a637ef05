using System.Globalization;
using System.Text;

namespace SkyTurret.Desktop.Platform;

/// <summary>Text on its way into the log file or the console, made safe to read there.</summary>
internal static class LogText
{
    /// <summary>
    /// <paramref name="text"/> with its control characters written out ("\n", "\r", "\t", "\x1b",
    /// "\u2028"), so that a name or a line taken from outside (a file name, a host's line, a helper's
    /// message) can never split a log line, forge a line of its own or drive a terminal. Text without
    /// them comes back as it is.
    /// </summary>
    public static string Escape(string text)
    {
        int i = text.AsSpan().IndexOfAny(s_controls);
        if (i < 0) return text;
        var sb = new StringBuilder(text.Length + 16);
        sb.Append(text, 0, i);
        for (; i < text.Length; i++)
        {
            char c = text[i];
            if (!IsControl(c)) { sb.Append(c); continue; }
            sb.Append(c switch
            {
                '\n' => "\\n",
                '\r' => "\\r",
                '\t' => "\\t",
                _ when c < 0x100 => string.Create(CultureInfo.InvariantCulture, $"\\x{(int)c:x2}"),
                _ => string.Create(CultureInfo.InvariantCulture, $"\\u{(int)c:x4}"),
            });
        }
        return sb.ToString();
    }

    private static readonly System.Buffers.SearchValues<char> s_controls = System.Buffers.SearchValues.Create(
        Enumerable.Range(0, 0x20).Concat(Enumerable.Range(0x7F, 0x21)).Append(0x2028).Append(0x2029).Select(c => (char)c).ToArray());

    // C0, DEL, C1, and the two Unicode line breaks that some viewers split lines on.
    private static bool IsControl(char c) => c < 0x20 || (c >= 0x7F && c <= 0x9F) || c == '\u2028' || c == '\u2029';
}
