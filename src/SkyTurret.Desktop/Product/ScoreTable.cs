using System.Globalization;
using System.Text.Json;
using SkyTurret.Engine;

namespace SkyTurret.Desktop.Product;

/// <summary>One finished game in the best-score table.</summary>
internal readonly record struct ScoreEntry(int Score, DateTimeOffset Date);

/// <summary>
/// The ten best scores, best first; of two equal scores the older stays ahead. A game that scored nothing
/// is not kept.
/// </summary>
internal sealed class ScoreTable
{
    public const int Size = 10;

    private readonly List<ScoreEntry> _entries = new();

    public IReadOnlyList<ScoreEntry> Entries => _entries;

    /// <summary>The best score, or none while the table is empty.</summary>
    public int? Best => _entries.Count == 0 ? null : _entries[0].Score;

    /// <summary>
    /// Adds a finished game. Returns its place (0 is the best), or -1 when it does not make the table.
    /// </summary>
    public int Add(ScoreEntry e)
    {
        if (e.Score <= 0) return -1;
        int i = 0;
        while (i < _entries.Count && _entries[i].Score >= e.Score) i++;
        if (i >= Size) return -1;
        _entries.Insert(i, e);
        if (_entries.Count > Size) _entries.RemoveAt(Size);
        return i;
    }
}

/// <summary>
/// Reads and writes scores.json in the per-user data folder, atomically. A file that cannot be read as a
/// table is moved aside to scores.json.bad and a new table begins, with one log line.
/// </summary>
internal sealed class ScoreStore
{
    private readonly EngineLog _log;

    public ScoreStore(string path, EngineLog log)
    {
        Path = path;
        _log = log;
    }

    public string Path { get; }

    /// <summary>The table in the file, or a new one (see the class summary); never throws.</summary>
    public ScoreTable Load()
    {
        string text;
        try
        {
            if (!File.Exists(Path) && !Directory.Exists(Path)) return new ScoreTable();
            text = File.ReadAllText(Path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            _log.Write($"scores: cannot read {Path} ({ex.Message}); starting a new table");
            return new ScoreTable();
        }
        if (Parse(text, out var table, out var why)) return table;
        var aside = AtomicFile.KeepAside(Path);
        _log.Write($"scores: {Path} {why}; starting a new table"
            + (aside is null ? " (the file could not be moved aside)" : $"; the old file is kept as {aside}"));
        return new ScoreTable();
    }

    /// <summary>Writes the table atomically; a failure is logged and the old file stays.</summary>
    public bool Save(ScoreTable table)
    {
        try
        {
            AtomicFile.Write(Path, s =>
            {
                using var w = new Utf8JsonWriter(s, new JsonWriterOptions { Indented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
                w.WriteStartObject();
                w.WriteStartArray("scores");
                foreach (var e in table.Entries)
                {
                    w.WriteStartObject();
                    w.WriteNumber("score", e.Score);
                    w.WriteString("date", e.Date.ToString("o", CultureInfo.InvariantCulture));
                    w.WriteEndObject();
                }
                w.WriteEndArray();
                w.WriteEndObject();
            });
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            _log.Write($"scores: cannot write {Path}: {ex.Message}");
            return false;
        }
    }

    internal static bool Parse(string text, out ScoreTable table, out string why)
    {
        table = new ScoreTable();
        why = "";
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("scores", out var list) || list.ValueKind != JsonValueKind.Array)
            {
                why = "holds no \"scores\" list";
                return false;
            }
            foreach (var e in list.EnumerateArray())
            {
                if (e.ValueKind != JsonValueKind.Object
                    || !e.TryGetProperty("score", out var s) || s.ValueKind != JsonValueKind.Number || !s.TryGetInt32(out var score) || score <= 0
                    || !e.TryGetProperty("date", out var d) || d.ValueKind != JsonValueKind.String
                    || !DateTimeOffset.TryParse(d.GetString(), CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var date))
                {
                    why = $"holds an entry that is not a score with a date: {e.GetRawText()}";
                    return false;
                }
                table.Add(new ScoreEntry(score, date));
            }
            return true;
        }
        catch (JsonException ex)
        {
            why = $"is not valid JSON ({ex.Message})";
            return false;
        }
    }
}
