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
/// Reads and writes scores.json in the per-user data folder through a <see cref="JsonFileStore"/> (at most
/// <see cref="MaxBytes"/>). A file that cannot be read as a table is moved aside to scores.json.bad (or
/// .bad.1, ...) and a new table begins, with one log line; an entry that is not a score with a date is
/// dropped alone, with a log line that shows it. A file that cannot be read at all is left as it is and
/// nothing is saved over it in this run. A new score is merged, under the file's lock, into the table as
/// the file holds it then, so that two copies of the game playing at once both keep their games.
/// </summary>
internal sealed class ScoreStore
{
    /// <summary>The size cap of the score file.</summary>
    public const int MaxBytes = 1024 * 1024;

    private readonly EngineLog _log;
    private readonly JsonFileStore _file;

    public ScoreStore(string path, EngineLog log)
    {
        _log = log;
        _file = new JsonFileStore(path, MaxBytes, "scores", log);
    }

    public string Path => _file.Path;

    /// <summary>Whether scores are not saved in this run (the file there could not be read; logged at load).</summary>
    public bool SavingOff => _file.SavingOff;

    /// <summary>The table in the file, or a new one (see the class summary); never throws.</summary>
    public ScoreTable Load() => _file.Read(out var text) == JsonFileStore.Found.Text ? FromText(text) : new ScoreTable();

    /// <summary>The table in a file's text; a bad file is kept aside (a new table then), bad entries dropped; logged.</summary>
    private ScoreTable FromText(string text)
    {
        var dropped = new List<string>();
        if (Parse(text, out var table, out var why, dropped))
        {
            foreach (var d in dropped) _log.Write($"scores: {Path}: dropped an entry that is not a score with a date: {d}");
            return table;
        }
        var aside = _file.KeepAside();
        _log.Write($"scores: {Path} {why}; starting a new table"
            + (aside is null ? " (the file could not be moved aside)" : $"; the old file is kept as {aside}"));
        return new ScoreTable();
    }

    /// <summary>
    /// Enters <paramref name="entry"/> into the table the file holds now (or into <paramref name="fallback"/>
    /// when saving is off), and writes it under the lock when the entry made the table. Returns that table,
    /// the entry's place (-1 when it is not in the table) and the best score before it.
    /// </summary>
    public (ScoreTable Table, int Place, int? BestBefore) Add(ScoreEntry entry, ScoreTable fallback)
    {
        ScoreTable table = fallback;
        int place = -1;
        int? before = fallback.Best;
        if (SavingOff)
        {
            place = table.Add(entry);
            return (table, place, before);
        }
        bool merged = false;
        _file.Save(now =>
        {
            merged = true;
            table = now is null ? new ScoreTable() : FromText(now);
            before = table.Best;
            place = table.Add(entry);
            return place < 0 ? null : Text(table);
        });
        // The file could not be looked at (it became unreadable, its folder cannot be made): the game
        // still counts in this run's table.
        if (!merged) place = table.Add(entry);
        return (table, place, before);
    }

    /// <summary>Writes the table atomically (replacing what is there); a failure is logged and the old file stays.</summary>
    public bool Save(ScoreTable table) => _file.Save(_ => Text(table));

    private static string Text(ScoreTable table)
    {
        using var m = new MemoryStream();
        using (var w = new Utf8JsonWriter(m, new JsonWriterOptions { Indented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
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
        }
        return System.Text.Encoding.UTF8.GetString(m.ToArray());
    }

    /// <summary>
    /// The table in <paramref name="text"/>: false with the reason when it holds no list of scores; entries
    /// that are not a score with a date are left out and shown (shortened) in <paramref name="dropped"/>.
    /// </summary>
    internal static bool Parse(string text, out ScoreTable table, out string why, List<string>? dropped = null)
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
                    var raw = e.GetRawText();
                    dropped?.Add(raw.Length > 200 ? raw[..200] + "…" : raw);
                    continue;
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
