/*
 * Checks the settings store, the atomic file write beneath the saves, and the score table with its
 * store. ProductFolder gives each test a temporary folder and a log whose lines are captured, and
 * disposing it deletes the folder. The usual path is to save or plant a file, load it through a
 * new store so that the result comes from disk and not from memory, then look at the log lines and
 * at any ".bad" copy beside the file.
 */
using Raylib_cs;
using SkyTurret.Desktop.Input;
using SkyTurret.Desktop.Product;
using SkyTurret.Engine;

namespace SkyTurret.Desktop.Tests;

/// <summary>A temporary folder and a captured log for the settings and score files.</summary>
public sealed class ProductFolder : IDisposable
{
    public string Root { get; } = ProgramProcess.TempHome();
    public CaptureLogSink Capture { get; } = new();
    public EngineLog Log { get; } = new();

    /// <summary>
    /// Property initialisers run before the constructor's body, so the log and the sink both exist
    /// here.
    /// </summary>
    public ProductFolder() => Log.AddSink(Capture);

    /// <summary>
    /// Builds a path and creates nothing. Inside this class the name File means this method, not
    /// System.IO.File.
    /// </summary>
    public string File(string name) => Path.Combine(Root, name);

    public void Dispose() => Directory.Delete(Root, true);
}

public class SettingsStoreTests : IDisposable
{
    private readonly ProductFolder _dir = new();
    private string SettingsPath => _dir.File("settings.json");

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void Every_setting_survives_a_save_and_a_load()
    {
        // A setting added to Settings needs a value here that differs from its default, or its
        // loss on the way through the file would go unseen.
        var s = new Settings
        {
            MasterVolume = 0.3f, MusicVolume = 0.7f, EffectsVolume = 0.1f, Mute = true, Fullscreen = true,
            WindowWidth = 1600, WindowHeight = 900, KeySensitivity = 1.75f, PadSensitivity = 0.5f,
            InvertKeys = true, InvertPad = true, CameraShake = false, MarkerShapes = true,
        }.WithKeys(InputAction.Fire, KeyboardKey.G, KeyboardKey.Space).WithKeys(InputAction.Menu);
        var store = new SettingsStore(SettingsPath, _dir.Log);
        Assert.True(store.Save(s));

        var back = new SettingsStore(SettingsPath, _dir.Log).Load();

        Assert.True(back.SameAs(s), $"loaded {back}");
        Assert.Equal([KeyboardKey.G, KeyboardKey.Space], back.Keys[InputAction.Fire]);
        // WithKeys without keys leaves the action unbound. That must come back as an empty list,
        // not as the default key.
        Assert.Empty(back.Keys[InputAction.Menu]);
        Assert.Empty(_dir.Capture.Lines);
        Assert.False(File.Exists(SettingsPath + ".bad"));
    }

    [Fact]
    public void A_missing_file_or_one_with_values_left_out_gives_the_defaults_quietly()
    {
        Assert.True(new SettingsStore(SettingsPath, _dir.Log).Load().SameAs(new Settings()));
        // Two values given, all others left out. A value left out is not an error, so nothing is
        // logged and the file stays in place.
        File.WriteAllText(SettingsPath, """{ "musicVolume": 0.25, "keys": { "Bomb": ["B"] } }""");

        var s = new SettingsStore(SettingsPath, _dir.Log).Load();

        Assert.True(s.SameAs(new Settings { MusicVolume = 0.25f }.WithKeys(InputAction.Bomb, KeyboardKey.B)));
        Assert.Empty(_dir.Capture.Lines);
        Assert.False(File.Exists(SettingsPath + ".bad"));
    }

    /// <summary>
    /// Each row gives the file's content, a word the log line must contain, and a check of the
    /// loaded settings. A volume of 3 falls back to 1, a height of 12 to 720, and "NaN" as a
    /// sensitivity to 1. In the key rows an unknown key name gives Bomb its default E, the numeral
    /// "7" does not count as a key name, so Missile stays on Q, and "M" outside an array leaves Map
    /// on its default M.
    /// </summary>
    private static readonly (string Content, string Named, Func<Settings, bool> Expected)[] BadFiles =
    [
        ("not JSON at all {", "not valid JSON", s => s.SameAs(new Settings())),
        ("[1, 2]", "not a JSON object", s => s.SameAs(new Settings())),
        // A wrong value falls back alone; the good ones beside it are kept.
        ("""{"masterVolume": 3, "musicVolume": 0.5}""", "masterVolume", s => s.MasterVolume == 1f && s.MusicVolume == 0.5f),
        ("""{"mute": "yes", "windowWidth": 800}""", "mute", s => !s.Mute && s.WindowWidth == 800),
        ("""{"windowHeight": 12, "fullscreen": true}""", "windowHeight", s => s.WindowHeight == 720 && s.Fullscreen),
        ("""{"keySensitivity": "NaN", "padSensitivity": 2}""", "keySensitivity", s => s.KeySensitivity == 1f && s.PadSensitivity == 2f),
        ("""{"keys": {"Fire": ["G"], "Bomb": ["NoSuchKey"], "Jump": ["J"]}}""", "Bomb",
            s => s.Keys[InputAction.Fire].SequenceEqual([KeyboardKey.G]) && s.Keys[InputAction.Bomb].SequenceEqual([KeyboardKey.E])),
        ("""{"keys": {"Missile": ["7"], "Map": "M"}}""", "Map",
            s => s.Keys[InputAction.Missile].SequenceEqual([KeyboardKey.Q]) && s.Keys[InputAction.Map].SequenceEqual([KeyboardKey.M])),
    ];

    /// <summary>
    /// Rows are passed as indices because the checks are delegates, which xUnit cannot serialise.
    /// </summary>
    public static TheoryData<int> BadFileCases() => new(Enumerable.Range(0, BadFiles.Length));

    [Theory]
    [MemberData(nameof(BadFileCases))]
    public void A_bad_file_gives_defaults_for_what_is_wrong_is_kept_aside_and_logged_once(int index)
    {
        var (content, named, expected) = BadFiles[index];
        File.WriteAllText(SettingsPath, content);

        var s = new SettingsStore(SettingsPath, _dir.Log).Load();

        Assert.True(expected(s), $"loaded {s}");
        Assert.Equal(content, File.ReadAllText(SettingsPath + ".bad"));
        // One line for the file, even where two of its entries are wrong, as in the rows on keys.
        var line = Assert.Single(_dir.Capture.Lines);
        Assert.Contains(named, line);
        Assert.Contains("settings.json.bad", line);
        // The repaired settings replace the bad file: the next start is quiet.
        _dir.Capture.Clear();
        Assert.True(new SettingsStore(SettingsPath, _dir.Log).Load().SameAs(s));
        Assert.Empty(_dir.Capture.Lines);
    }

    [Fact]
    public void An_unreadable_file_gives_the_defaults_with_a_log_line_and_a_failed_save_keeps_the_old_file()
    {
        Directory.CreateDirectory(SettingsPath); // a folder where the file should be: neither readable nor replaceable
        var store = new SettingsStore(SettingsPath, _dir.Log);

        Assert.True(store.Load().SameAs(new Settings()));
        Assert.Contains("cannot read", Assert.Single(_dir.Capture.Lines));
        // Saving is off for the run: the one line said so, and nothing replaces what is there.
        Assert.False(store.Save(new Settings { Mute = true }));
        Assert.Single(_dir.Capture.Lines);
        Assert.True(Directory.Exists(SettingsPath));
        // The refused save left no temporary file behind either.
        Assert.Empty(Directory.GetFiles(_dir.Root, "*" + AtomicFile.TempSuffix));
    }
}

public class AtomicFileTests : IDisposable
{
    private readonly ProductFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void A_write_interrupted_half_way_leaves_the_old_file_and_no_temporary_file()
    {
        var path = _dir.File("scores.json");
        File.WriteAllText(path, "the old content");

        // The callback writes part of the content and then fails, like a disk lost in the middle
        // of a save. The exception must reach the caller as it was thrown, so that a store can
        // tell that its save failed.
        var ex = Assert.Throws<IOException>(() => AtomicFile.Write(path, s =>
        {
            s.Write("half of the new"u8);
            throw new IOException("disk gone");
        }));

        Assert.Equal("disk gone", ex.Message);
        Assert.Equal("the old content", File.ReadAllText(path));
        // The old file is the only one left in the folder, so the half-written one was removed.
        Assert.Equal([path], Directory.GetFiles(_dir.Root));
    }

    [Fact]
    public void A_write_replaces_the_whole_file_and_makes_its_folder()
    {
        // Neither "new" nor "deeper" exists yet.
        var path = Path.Combine(_dir.Root, "new", "deeper", "settings.json");
        AtomicFile.WriteAllText(path, "a much longer first content");
        // Shorter than the first content on purpose: writing over the old file in place would
        // leave the tail of the longer text.
        AtomicFile.WriteAllText(path, "short");
        Assert.Equal("short", File.ReadAllText(path));
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(path)!));
    }
}

public class ScoreTableTests : IDisposable
{
    private readonly ProductFolder _dir = new();
    /// <summary>
    /// An offset of one hour, so the dates saved and loaded below are not plain UTC.
    /// </summary>
    private static readonly DateTimeOffset Day = new(2026, 12, 20, 18, 30, 0, TimeSpan.FromHours(1));

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// The places are those at the moment of adding, counted from 0, with -1 for a score not kept.
    /// In the first row 50 and then 70 each enter at the top, and 60 lands between them at 1. Zero
    /// and negative scores are refused even by an empty table. In the last row the table holds 11
    /// down to 2 after eleven games, so the final 1 gets -1.
    /// </summary>
    [Theory]
    [InlineData(new[] { 50, 70, 60 }, new[] { 70, 60, 50 }, new[] { 0, 0, 1 })]
    [InlineData(new[] { 0, -3, 10 }, new[] { 10 }, new[] { -1, -1, 0 })]
    // Twelve games: only the ten best stay; one below the tenth does not get in.
    [InlineData(new[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 1 }, new[] { 11, 10, 9, 8, 7, 6, 5, 4, 3, 2 }, new[] { 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, -1 })]
    public void Scores_are_kept_best_first_ten_at_most(int[] games, int[] table, int[] places)
    {
        var t = new ScoreTable();
        var got = games.Select((g, i) => t.Add(new ScoreEntry(g, Day.AddDays(i)))).ToArray();
        Assert.Equal(places, got);
        Assert.Equal(table, t.Entries.Select(e => e.Score));
    }

    [Fact]
    public void Of_two_equal_scores_the_older_stays_ahead()
    {
        var t = new ScoreTable();
        t.Add(new ScoreEntry(40, Day));
        // Place 1, not 0: a score has to beat the best one to pass it, and equalling it is not
        // enough.
        Assert.Equal(1, t.Add(new ScoreEntry(40, Day.AddDays(1))));
        Assert.Equal(Day, t.Entries[0].Date);
    }

    [Fact]
    public void Scores_and_their_dates_survive_a_save_and_a_load()
    {
        var path = _dir.File("scores.json");
        var t = new ScoreTable();
        // The two scores of 120 differ only in date, so the order within a tie has to survive the
        // file as well: 300, then the 120 of day 0, then that of day 2.
        foreach (var (s, d) in new[] { (120, 0), (300, 1), (120, 2) }) t.Add(new ScoreEntry(s, Day.AddDays(d)));
        Assert.True(new ScoreStore(path, _dir.Log).Save(t));

        var back = new ScoreStore(path, _dir.Log).Load();

        Assert.Equal(t.Entries, back.Entries);
        Assert.Equal(300, back.Best);
        Assert.Empty(_dir.Capture.Lines);
    }

    /// <summary>
    /// Three ways to be no table: not JSON, "scores" that is an object instead of an array, and a
    /// bare array whose row would be good inside the right wrapper.
    /// </summary>
    [Theory]
    [InlineData("garbage")]
    [InlineData("""{"scores": {}}""")]
    [InlineData("""[{"score": 10, "date": "2026-12-20T10:00:00+00:00"}]""")]
    public void A_corrupt_table_is_kept_aside_and_a_new_one_begins_with_one_log_line(string content)
    {
        var path = _dir.File("scores.json");
        File.WriteAllText(path, content);

        var t = new ScoreStore(path, _dir.Log).Load();

        Assert.Empty(t.Entries);
        Assert.Equal(content, File.ReadAllText(path + ".bad"));
        // The bad file was moved and nothing written in its place, so scores.json is absent until
        // the next save.
        Assert.False(File.Exists(path));
        Assert.Contains("new table", Assert.Single(_dir.Capture.Lines));
    }

    [Fact]
    public void An_unreadable_table_starts_a_new_one_with_a_log_line_and_a_failed_save_is_logged()
    {
        var path = _dir.File("scores.json");
        // A folder at the file's path can be neither read as a table nor replaced by one.
        Directory.CreateDirectory(path);
        var store = new ScoreStore(path, _dir.Log);

        var t = store.Load();
        t.Add(new ScoreEntry(10, Day));

        // The table still works in memory, so a game can go on and be ranked although nothing
        // reaches the disk.
        Assert.Equal(10, t.Best);
        Assert.Contains("cannot read", Assert.Single(_dir.Capture.Lines));
        Assert.False(store.Save(t));
        // Still the one line from the load: the refused save returns false and adds none.
        Assert.Single(_dir.Capture.Lines);
        Assert.True(Directory.Exists(path));
    }
}
