using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Raylib_cs;
using SkyTurret.Desktop.Input;
using SkyTurret.Engine;

namespace SkyTurret.Desktop.Product;

/// <summary>
/// Reads and writes settings.json through a <see cref="JsonFileStore"/> (at most <see cref="MaxBytes"/>).
/// Reading is defensive: a missing file gives the defaults; a file that is not JSON, or holds a value of the
/// wrong kind or out of range, gives the defaults for what is wrong, is moved aside to settings.json.bad (or
/// .bad.1, ...), and is reported in one log line; a file that cannot be read is left alone and not saved to.
/// A save writes the fields this program changed since it loaded over what is in the file then, so that
/// another copy of the game running at the same time keeps the changes it saved.
/// </summary>
internal sealed class SettingsStore
{
    /// <summary>The size cap of the settings file.</summary>
    public const int MaxBytes = 64 * 1024;

    private readonly JsonFileStore _file;
    private readonly EngineLog _log;

    // The file's fields as this program last read or wrote them: a save takes from it only what changed since.
    private JsonObject _base = new();

    public SettingsStore(string path, EngineLog log)
    {
        _log = log;
        _file = new JsonFileStore(path, MaxBytes, "settings", log);
    }

    /// <summary>The settings file.</summary>
    public string Path => _file.Path;

    /// <summary>Reads the file (see the class summary); never throws.</summary>
    public Settings Load()
    {
        _base = Fields(new Settings());
        if (_file.Read(out var text) != JsonFileStore.Found.Text) return new Settings();
        var problems = new List<string>();
        var settings = Parse(text, problems);
        _base = Fields(settings);
        if (problems.Count == 0) return settings;
        var aside = _file.KeepAside();
        _log.Write($"settings: {Path}: {string.Join("; ", problems)}; using the defaults for that"
            + (aside is null ? " (the file could not be moved aside)" : $"; the file is kept as {aside}"));
        // The repaired settings replace the bad file, so that the next start does not complain again.
        Save(settings);
        return settings;
    }

    /// <summary>
    /// Writes the settings atomically, merged into what the file holds now (see the class summary); a
    /// failure is logged and the old file stays.
    /// </summary>
    public bool Save(Settings s)
    {
        var mine = Fields(s);
        JsonObject? written = null;
        bool ok = _file.Save(now =>
        {
            var merged = mine;
            if (now is not null)
            {
                var problems = new List<string>();
                var theirs = Parse(now, problems);
                // A file that went bad meanwhile is kept aside like one found bad at start; ours replaces it.
                if (problems.Count > 0) _file.KeepAside();
                else merged = Merge(mine, _base, Fields(theirs));
            }
            written = merged;
            return merged.ToJsonString(s_indented);
        });
        if (ok && written is not null) _base = written;
        return ok;
    }

    private static readonly JsonSerializerOptions s_indented = new()
    {
        WriteIndented = true,
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>
    /// <paramref name="theirs"/> with what changed from <paramref name="before"/> to <paramref name="mine"/>
    /// written over it, field by field and, inside an object of fields (the keys of each action), by its own fields.
    /// </summary>
    internal static JsonObject Merge(JsonObject mine, JsonObject before, JsonObject theirs)
    {
        foreach (var (key, value) in mine)
        {
            var old = before[key];
            if (JsonNode.DeepEquals(value, old)) continue;
            if (value is JsonObject m && old is JsonObject b && theirs[key] is JsonObject t) Merge(m, b, t);
            else theirs[key] = value?.DeepClone();
        }
        return theirs;
    }

    /// <summary>The settings as the file's fields.</summary>
    private static JsonObject Fields(Settings s)
    {
        using var m = new MemoryStream();
        Write(m, s);
        return JsonNode.Parse(m.ToArray())!.AsObject();
    }

    /// <summary>Settings from the file's text; what is wrong is named in <paramref name="problems"/> and left at its default.</summary>
    internal static Settings Parse(string text, List<string> problems)
    {
        var d = new Settings();
        JsonDocument doc;
        try { doc = JsonDocument.Parse(text, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip }); }
        catch (JsonException ex)
        {
            problems.Add($"not valid JSON ({ex.Message})");
            return d;
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                problems.Add("not a JSON object");
                return d;
            }
            var r = new Reader(root, problems);
            foreach (var info in SettingsTable.All) d = info.Read(r, d);
            return d;
        }
    }

    /// <summary>The settings as the file holds them, every setting of the table in its order.</summary>
    internal static void Write(Stream stream, Settings s)
    {
        using var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
        w.WriteStartObject();
        foreach (var info in SettingsTable.All) info.Write(w, s);
        w.WriteEndObject();
    }

    /// <summary>Reads one value at a time from the file's object; a missing value is the default, a wrong one the default and a problem.</summary>
    internal readonly struct Reader(JsonElement root, List<string> problems)
    {
        private bool TryGet(string name, out JsonElement e) => root.TryGetProperty(name, out e) && e.ValueKind != JsonValueKind.Null;

        public float Float(string name, float def, float min, float max)
        {
            if (!TryGet(name, out var e)) return def;
            if (e.ValueKind == JsonValueKind.Number && e.TryGetDouble(out var v) && double.IsFinite(v) && v >= min && v <= max) return (float)v;
            problems.Add(string.Create(CultureInfo.InvariantCulture, $"{name} is {e.GetRawText()}, not a number from {min} to {max}"));
            return def;
        }

        public int Int(string name, int def, int min, int max)
        {
            if (!TryGet(name, out var e)) return def;
            if (e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out var v) && v >= min && v <= max) return v;
            problems.Add($"{name} is {e.GetRawText()}, not a whole number from {min} to {max}");
            return def;
        }

        public bool Bool(string name, bool def)
        {
            if (!TryGet(name, out var e)) return def;
            if (e.ValueKind is JsonValueKind.True or JsonValueKind.False) return e.GetBoolean();
            problems.Add($"{name} is {e.GetRawText()}, not true or false");
            return def;
        }

        public IReadOnlyDictionary<InputAction, KeyboardKey[]> Keys(string name, IReadOnlyDictionary<InputAction, KeyboardKey[]> def)
        {
            var result = def.ToDictionary(p => p.Key, p => p.Value);
            if (!TryGet(name, out var e)) return result;
            if (e.ValueKind != JsonValueKind.Object)
            {
                problems.Add($"{name} is not an object of actions");
                return result;
            }
            foreach (var p in e.EnumerateObject())
            {
                if (!Enum.TryParse<InputAction>(p.Name, ignoreCase: false, out var action) || !Enum.IsDefined(action) || int.TryParse(p.Name, out _))
                {
                    problems.Add($"{name} names an unknown action \"{p.Name}\"");
                    continue;
                }
                if (p.Value.ValueKind != JsonValueKind.Array)
                {
                    problems.Add($"{name}.{p.Name} is not a list of keys");
                    continue;
                }
                var keys = new List<KeyboardKey>();
                bool ok = true;
                foreach (var k in p.Value.EnumerateArray())
                {
                    if (k.ValueKind == JsonValueKind.String && TryKey(k.GetString()!, out var key)) keys.Add(key);
                    else ok = false;
                }
                if (!ok)
                {
                    problems.Add($"{name}.{p.Name} holds an unknown key");
                    continue;
                }
                result[action] = keys.Distinct().ToArray();
            }
            return result;
        }

        /// <summary>One of <paramref name="choices"/> by its word; another word or kind is a problem.</summary>
        public T Word<T>(string name, T def, IReadOnlyList<(T Value, string Word)> choices)
        {
            if (!TryGet(name, out var e)) return def;
            if (e.ValueKind == JsonValueKind.String)
                foreach (var (value, word) in choices)
                    if (e.GetString() == word) return value;
            problems.Add($"{name} is {e.GetRawText()}, not one of {string.Join(", ", choices.Select(c => "\"" + c.Word + "\""))}");
            return def;
        }
    }

    /// <summary>A key by its name ("F", "Up", "KpEnter"); numbers and "Null" are not keys.</summary>
    internal static bool TryKey(string name, out KeyboardKey key)
    {
        key = KeyboardKey.Null;
        // Enum.TryParse would read "70" as the key with that value, which is F, so text starting
        // with a digit or a minus sign is turned away first. Case matters too: "up" is not a key.
        // The out value means something only when the answer is true.
        if (name.Length == 0 || char.IsDigit(name[0]) || name[0] == '-') return false;
        return Enum.TryParse(name, ignoreCase: false, out key) && key != KeyboardKey.Null && Enum.IsDefined(key);
    }
}
