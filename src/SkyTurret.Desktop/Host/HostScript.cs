using System.Globalization;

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

    /// <summary>Parses script lines; <paramref name="errors"/> gets "line N: reason" for every bad one.</summary>
    public static HostScript Parse(IEnumerable<string> lines, List<string> errors)
    {
        var list = new List<ScriptEntry>();
        int n = 0;
        foreach (var raw in lines)
        {
            n++;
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
            var request = HostProtocol.Parse(message);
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

    /// <summary>Reads and parses a script file; a file that cannot be read is one error and an empty script.</summary>
    public static HostScript Load(string path, List<string> errors)
    {
        try { return Parse(File.ReadLines(path).ToList(), errors); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            errors.Add($"cannot read: {ex.Message}");
            return new HostScript([]);
        }
    }

    /// <summary>Takes the entries whose time has come.</summary>
    public void TakeDue(double time, List<ScriptEntry> into)
    {
        while (_next < _entries.Length && _entries[_next].Time <= time) into.Add(_entries[_next++]);
    }

    private static string Shorten(string s) => s.Length <= 40 ? s : s[..40] + "...";
}
