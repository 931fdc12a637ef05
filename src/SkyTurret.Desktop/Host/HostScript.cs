using System.Globalization;
using System.Text;

namespace SkyTurret.Desktop.Host;

/// <summary>One timed message of a host script.</summary>
public readonly record struct ScriptEntry(double Time, int LineNumber, string Message, HostRequest Request);

/// <summary>
/// A host script: lines "&lt;seconds&gt; &lt;message&gt;", the message sent when game time reaches the
/// seconds. Blank lines and lines starting with '#' are skipped. A bad line is reported with its
/// number and left out; the rest of the script still runs. Entries run in time order, lines with the
/// same time in file order.
/// </summary>
public sealed class HostScript
{
    private readonly ScriptEntry[] _entries;
    private int _next;

    private HostScript(ScriptEntry[] entries) => _entries = entries;

    /// <summary>The entries, in the order they are sent.</summary>
    public IReadOnlyList<ScriptEntry> Entries => _entries;

    /// <summary>Whether every entry has been sent.</summary>
    public bool Finished => _next >= _entries.Length;

    /// <summary>Largest script file taken, in bytes.</summary>
    public const int MaxFileBytes = 16 * 1024 * 1024;

    /// <summary>Parses script lines; <paramref name="errors"/> gets "line N: reason" for every bad one.</summary>
    public static HostScript Parse(IEnumerable<string> lines, List<string> errors)
    {
        var list = new List<ScriptEntry>();
        // Many lines of one message (a flood of "0 query", say) share one string and one parse.
        var seen = new Dictionary<string, (string Text, HostRequest Request)>(StringComparer.Ordinal);
        int n = 0;
        foreach (var raw in lines)
        {
            n++;
            if (raw.Length > HostProtocol.MaxLineBytes / 3 && Encoding.UTF8.GetByteCount(raw) > HostProtocol.MaxLineBytes)
            {
                errors.Add($"line {n}: longer than {HostProtocol.MaxLineBytes} bytes");
                continue;
            }
            var line = raw.EndsWith('\r') ? raw[..^1] : raw;
            var trimmed = line.TrimStart();
            if (trimmed.Length == 0 || trimmed[0] == '#') continue;
            int sp = trimmed.IndexOf(' ', StringComparison.Ordinal);
            if (sp < 0)
            {
                errors.Add($"line {n}: expected '<seconds> <message>'");
                continue;
            }
            var timeText = trimmed[..sp];
            if (!double.TryParse(timeText, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out double t) || !double.IsFinite(t))
            {
                errors.Add($"line {n}: '{Shorten(timeText)}' is not a time in seconds");
                continue;
            }
            var message = trimmed[(sp + 1)..];
            HostRequest request;
            if (seen.TryGetValue(message, out var known)) (message, request) = known;
            else
            {
                request = HostProtocol.Parse(message);
                if (seen.Count < 4096) seen[message] = (message, request);
            }
            switch (request.Kind)
            {
                case HostRequestKind.Empty:
                    errors.Add($"line {n}: no message after the time");
                    continue;
                case HostRequestKind.Error:
                    errors.Add($"line {n}: {request.Error}");
                    continue;
                case HostRequestKind.Frame:
                    errors.Add($"line {n}: frame cannot be sent from a script (use --feed)");
                    continue;
            }
            list.Add(new ScriptEntry(t, n, message, request));
        }
        return new HostScript(list.OrderBy(e => e.Time).ToArray()); // OrderBy is stable
    }

    /// <summary>Reads and parses a script file; a file that cannot be used is one error and an empty script.</summary>
    public static HostScript Load(string path, List<string> errors)
    {
        var script = TryLoad(path, errors, out var problem);
        if (script is not null) return script;
        errors.Add(problem!);
        return new HostScript([]);
    }

    /// <summary>
    /// Reads and parses a script file: only a regular file of at most <see cref="MaxFileBytes"/> (opened
    /// without blocking, its type checked on the opened file), lines split as text lines are (a BOM
    /// dropped, invalid UTF-8 replaced), a line over <see cref="HostProtocol.MaxLineBytes"/> bytes an
    /// error of its own. Null with the reason when the file cannot be used at all.
    /// </summary>
    public static HostScript? TryLoad(string path, List<string> errors, out string? problem)
    {
        var bytes = RegularFile.TryRead(path, MaxFileBytes, out problem, out _);
        if (bytes is null)
        {
            problem = "cannot read: " + problem;
            return null;
        }
        var text = new UTF8Encoding(false, false).GetString(bytes.AsSpan(bytes.AsSpan().StartsWith("\uFEFF"u8) ? 3 : 0));
        return Parse(Lines(text), errors);
    }

    private static IEnumerable<string> Lines(string text)
    {
        using var reader = new StringReader(text);
        while (reader.ReadLine() is { } line) yield return line;
    }

    /// <summary>Takes the entries whose time has come, at most <paramref name="max"/> of them.</summary>
    public void TakeDue(double time, List<ScriptEntry> into, int max = int.MaxValue)
    {
        while (max-- > 0 && _next < _entries.Length && _entries[_next].Time <= time) into.Add(_entries[_next++]);
    }

    private static string Shorten(string s) => s.Length <= 40 ? s : s[..40] + "...";
}
