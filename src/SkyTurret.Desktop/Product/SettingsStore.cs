using System.Globalization;
using System.Text.Json;
using Raylib_cs;
using SkyTurret.Desktop.Input;
using SkyTurret.Engine;

namespace SkyTurret.Desktop.Product;

/// <summary>
/// Reads and writes settings.json. Reading is defensive: a missing file gives the defaults; a file that is
/// not JSON, or holds a value of the wrong kind or out of range, gives the defaults for what is wrong, is
/// moved aside to settings.json.bad, and is reported in one log line. Writes are atomic.
/// </summary>
internal sealed class SettingsStore
{
    private readonly EngineLog _log;

    public SettingsStore(string path, EngineLog log)
    {
        Path = path;
        _log = log;
    }

    /// <summary>The settings file.</summary>
    public string Path { get; }

    /// <summary>Reads the file (see the class summary); never throws.</summary>
    public Settings Load()
    {
        string text;
        try
        {
            if (!File.Exists(Path) && !Directory.Exists(Path)) return new Settings();
            text = File.ReadAllText(Path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            _log.Write($"settings: cannot read {Path} ({ex.Message}); using the defaults");
            return new Settings();
        }
        var problems = new List<string>();
        var settings = Parse(text, problems);
        if (problems.Count == 0) return settings;
        var aside = AtomicFile.KeepAside(Path);
        _log.Write($"settings: {Path}: {string.Join("; ", problems)}; using the defaults for that"
            + (aside is null ? " (the file could not be moved aside)" : $"; the file is kept as {aside}"));
        // The repaired settings replace the bad file, so that the next start does not complain again.
        Save(settings);
        return settings;
    }

    /// <summary>Writes the settings atomically; a failure is logged and the old file stays.</summary>
    public bool Save(Settings s)
    {
        try
        {
            AtomicFile.Write(Path, stream => Write(stream, s));
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            _log.Write($"settings: cannot write {Path}: {ex.Message}");
            return false;
        }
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
        if (name.Length == 0 || char.IsDigit(name[0]) || name[0] == '-') return false;
        return Enum.TryParse(name, ignoreCase: false, out key) && key != KeyboardKey.Null && Enum.IsDefined(key);
    }
}
