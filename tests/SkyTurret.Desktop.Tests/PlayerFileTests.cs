/*
 * Puts the settings and score stores in front of paths and contents they cannot use, and checks
 * that they fall back to defaults, log it and leave other files alone. The Stores array gives both
 * stores one shape, so that a theory can run the same steps on either by its index. Later tests
 * cover saves that overlap, first between two stores in this process and then between two running
 * games, and a log path that cannot be written. xUnit makes a new instance for each test case, so
 * the folders and the captured log start empty each time.
 */
using System.Globalization;
using Raylib_cs;
using SkyTurret.Desktop.Input;
using SkyTurret.Desktop.Product;

namespace SkyTurret.Desktop.Tests;

/// <summary>The settings and score files under what a hostile or careless neighbour may leave at their paths.</summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public class PlayerFileTests : IDisposable
{
    private static readonly DateTimeOffset Day = new(2026, 12, 20, 18, 30, 0, TimeSpan.Zero);
    private readonly ProductFolder _dir = new();
    private readonly HostileFolder _hostile = new();

    public void Dispose()
    {
        _dir.Dispose();
        _hostile.Dispose();
    }

    /// <summary>One of the two player files behind the same questions: load, save one change, what is on disk.</summary>
    private sealed record Store(string Name, int Cap, Func<string, ProductFolder, (bool Defaults, Func<bool> Save)> Open);

    /// <summary>
    /// Open loads at once and tells whether the result equals the defaults. Saving comes back as a
    /// delegate that holds what was loaded, so a test can look at the disk and the log in between.
    /// The theories below refer to these entries by index: 0 is settings, 1 is scores.
    /// </summary>
    private static readonly Store[] Stores =
    [
        new("settings.json", SettingsStore.MaxBytes, (path, dir) =>
        {
            var store = new SettingsStore(path, dir.Log);
            var s = store.Load();
            return (s.SameAs(new Settings()), () => store.Save(s with { Mute = true }));
        }),
        new("scores.json", ScoreStore.MaxBytes, (path, dir) =>
        {
            var store = new ScoreStore(path, dir.Log);
            var t = store.Load();
            // Both parts are needed: place 0 shows that the entry went to the top of the table,
            // and SavingOff still false that the store has not given up on the file.
            return (t.Entries.Count == 0, () => store.Add(new ScoreEntry(50, Day), t).Place == 0 && !store.SavingOff);
        }),
    ];

    /// <summary>
    /// Pairs each store with each kind, ten rows, or eight for root. The rows hold an index and a
    /// string because xUnit can serialise those, while a Store holds a delegate.
    /// </summary>
    public static TheoryData<int, string> Unusable()
    {
        var d = new TheoryData<int, string>();
        var kinds = new List<string> { "fifo", "dir", "zero", "loop" };
        if (Environment.UserName != "root") kinds.Add("no-permission"); // root reads any file
        for (int s = 0; s < Stores.Length; s++)
            foreach (var k in kinds) d.Add(s, k);
        return d;
    }

    [Theory]
    [MemberData(nameof(Unusable))]
    public void A_path_that_is_not_a_readable_regular_file_gives_defaults_at_once_says_so_once_and_is_never_written(int store, string kind)
    {
        var st = Stores[store];
        var path = _hostile.Path_(st.Name);
        switch (kind)
        {
            // A link to itself: following it ends in an error from the system, not in a file.
            case "loop": File.CreateSymbolicLink(path, path); break;
            case "no-permission":
                // The content is valid JSON, so that the missing permission is the one thing wrong
                // with the file.
                _hostile.Make(st.Name, "file", "{}"u8.ToArray());
                File.SetUnixFileMode(path, UnixFileMode.None);
                break;
            default: _hostile.Make(st.Name, kind); break;
        }
        // A link is known by its target and anything else by its attributes. The same expression
        // is compared at the end, to show that the path was not replaced.
        var before = new FileInfo(path).LinkTarget ?? File.GetAttributes(path).ToString();

        // Opening a FIFO to read waits until somebody opens it to write, so load and save both run
        // inside the helper.
        HostileFolder.WithoutBlocking(() =>
        {
            var (defaults, save) = st.Open(path, _dir);
            Assert.True(defaults);
            Assert.False(save());
        }, $"the {st.Name} store on a {kind}");

        // One line for the load and the refused save together.
        var line = Assert.Single(_dir.Capture.Lines);
        Assert.Contains("cannot read " + path, line);
        Assert.Contains("nothing is saved to it", line);
        Assert.Equal(before, new FileInfo(path).LinkTarget ?? File.GetAttributes(path).ToString());
        // Apart from lock files the folder holds just the entry under test, so neither a temporary
        // file nor a ".bad" copy was left.
        Assert.Equal([st.Name], Directory.GetFileSystemEntries(_hostile.Dir).Select(Path.GetFileName).Where(n => !n!.EndsWith(".lock", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void A_file_over_its_cap_is_kept_aside_unread_and_a_fresh_one_saved(int store)
    {
        var st = Stores[store];
        var path = _hostile.Path_(st.Name);
        // One byte over is the smallest size that must be refused.
        using (var f = File.Create(path)) f.SetLength(st.Cap + 1L); // sparse: no time or disk spent on it

        var (defaults, save) = st.Open(path, _dir);

        Assert.True(defaults);
        Assert.Contains(string.Create(CultureInfo.InvariantCulture, $"over the {st.Cap}-byte limit"), Assert.Single(_dir.Capture.Lines));
        // The full length shows that the file was set aside whole, not cut down to the limit.
        Assert.Equal(st.Cap + 1L, new FileInfo(path + ".bad").Length);
        Assert.True(save());
        // The new file holds one change or one score, not what is left of the big one.
        Assert.True(new FileInfo(path).Length < 4096);
    }

    [Fact]
    public void Bad_files_are_kept_aside_under_names_of_their_own()
    {
        var path = _dir.File("scores.json");
        // Each load moves the bad file away, so the next write creates scores.json afresh. A name
        // already taken is not reused: the copies go to ".bad", then ".bad.1", then ".bad.2".
        foreach (var content in new[] { "first bad", "second bad", "third bad" })
        {
            File.WriteAllText(path, content);
            Assert.Empty(new ScoreStore(path, _dir.Log).Load().Entries);
        }
        Assert.Equal("first bad", File.ReadAllText(path + ".bad"));
        Assert.Equal("second bad", File.ReadAllText(path + ".bad.1"));
        Assert.Equal("third bad", File.ReadAllText(path + ".bad.2"));
        Assert.Contains("kept as " + path + ".bad.2", _dir.Capture.Lines[^1]);
    }

    /// <summary>
    /// Of four rows, "yesterday" is no date and -5 is no score a table keeps, so 300 and 120
    /// remain. The log has one line for each dropped row, in the order of the rows.
    /// </summary>
    [Fact]
    public void A_bad_row_is_dropped_alone_with_a_line_that_shows_it()
    {
        var path = _dir.File("scores.json");
        File.WriteAllText(path, """
            {"scores": [
              {"score": 300, "date": "2026-12-20T10:00:00+00:00"},
              {"score": 5, "date": "yesterday"},
              {"score": -5, "date": "2026-12-20T10:00:00+00:00"},
              {"score": 120, "date": "2026-12-21T10:00:00+00:00"}
            ]}
            """);

        var t = new ScoreStore(path, _dir.Log).Load();

        Assert.Equal([300, 120], t.Entries.Select(e => e.Score));
        Assert.Equal(2, _dir.Capture.Lines.Count);
        Assert.Contains("\"yesterday\"", _dir.Capture.Lines[0]);
        Assert.Contains("-5", _dir.Capture.Lines[1]);
        Assert.All(_dir.Capture.Lines, l => Assert.Contains("dropped an entry", l));
        // Dropping single rows does not set the whole file aside; that is for content that cannot
        // be read as a table at all.
        Assert.False(File.Exists(path + ".bad"));
    }

    [Fact]
    public void A_save_never_opens_what_is_planted_beside_the_file_and_clears_our_own_leftovers()
    {
        var path = _hostile.Path_("scores.json");
        // The link below points here. A save that opened a temporary name built from the process
        // id would write through the link into this file.
        var victim = _hostile.Make("someone-elses-file", "file", "theirs"u8.ToArray());
        // Where the old save put its temporary file, and what a crash of ours leaves.
        File.CreateSymbolicLink($"{path}.{Environment.ProcessId}{AtomicFile.TempSuffix}", victim);
        // A temporary name with another process's id. Opening this one would block.
        _hostile.Make($"scores.json.{Environment.ProcessId + 1}{AtomicFile.TempSuffix}", "fifo");
        // Sixteen hex digits before the suffix mark a leftover that a save clears away.
        _hostile.Make("scores.json.0a1b2c3d4e5f6071.tmp", "file", "half a table"u8.ToArray());
        // The same ending, but "notes" has not the form of a temporary name, so the cleanup must
        // leave it.
        var keep = _hostile.Make("scores.json.notes.tmp", "file", "not ours"u8.ToArray());
        var store = new ScoreStore(path, _dir.Log);

        HostileFolder.WithoutBlocking(() => Assert.Equal(0, store.Add(new ScoreEntry(70, Day), store.Load()).Place), "a save beside a FIFO");

        Assert.Equal("theirs", File.ReadAllText(victim));
        Assert.Equal([70], new ScoreStore(path, _dir.Log).Load().Entries.Select(e => e.Score));
        // The planted link, the FIFO and the half-written table are gone, and the file with the
        // foreign name is still there.
        Assert.Equal([keep], Directory.GetFiles(_hostile.Dir, "*" + AtomicFile.TempSuffix));
        Assert.Empty(_dir.Capture.Lines);
    }

    /// <summary>
    /// A save writes the fields this copy has changed since its own last load or save, on top of
    /// what the file holds by then. MasterVolume shows it: A saves 0.5, B saves 0.75, and A's
    /// second save passes 0.5 again. For A that is no change, so 0.75 stays.
    /// </summary>
    [Fact]
    public void Two_copies_saving_settings_keep_each_others_changes_and_the_last_writer_wins_a_field_both_changed()
    {
        var path = _dir.File("settings.json");
        var a = new SettingsStore(path, _dir.Log);
        var b = new SettingsStore(path, _dir.Log);
        // Both load before either saves, so each starts from the defaults and knows nothing of the
        // other's changes.
        var sa = a.Load();
        var sb = b.Load();

        Assert.True(a.Save(sa with { Mute = true, MasterVolume = 0.5f }));
        Assert.True(b.Save((sb with { MusicVolume = 0.25f, MasterVolume = 0.75f }).WithKeys(InputAction.Bomb, KeyboardKey.B)));
        // Copy A changes more later: what B saved meanwhile stays, the key of another action included.
        Assert.True(a.Save((sa with { Mute = true, MasterVolume = 0.5f, CameraShake = false }).WithKeys(InputAction.Fire, KeyboardKey.G)));

        var s = new SettingsStore(path, _dir.Log).Load();
        Assert.True(s.Mute);
        Assert.Equal(0.25f, s.MusicVolume);
        Assert.Equal(0.75f, s.MasterVolume);
        Assert.False(s.CameraShake);
        Assert.Equal([KeyboardKey.B], s.Keys[InputAction.Bomb]);
        Assert.Equal([KeyboardKey.G], s.Keys[InputAction.Fire]);
        Assert.Empty(_dir.Capture.Lines);
    }

    /// <summary>
    /// A host script that plays a game by sweeping the aim while firing, and ends it at <paramref name="end"/> s. The
    /// sweep stays near the band where the enemies fly (a little above the horizon, 20 degrees either side), so that
    /// it scores whatever the difficulty's pacing.
    /// </summary>
    private static string SweepScript(string folder, double end)
    {
        var ci = CultureInfo.InvariantCulture;
        var lines = new List<string> { "0 P_GameControl GAMEPLAY", "0.1 P_Fire 2" };
        // One line every 0.05 s; the first value runs from -12 to 0 and the second from -20 to 20.
        // At 0.2 s the line is "0.20 P_PlayerRotation -3.3,3.6,0". The invariant culture keeps the
        // decimal point, as a decimal comma would blur the commas between the values.
        for (double t = 0.2; t < end; t += 0.05)
            lines.Add(string.Create(ci, $"{t:0.00} P_PlayerRotation {-6 + 6 * Math.Sin(t * 2.3):0.0},{20 * Math.Sin(t * 0.9):0.0},0"));
        lines.Add(string.Create(ci, $"{end} P_GameControl GAMEEND"));
        var path = Path.Combine(folder, "sweep.txt");
        File.WriteAllLines(path, lines);
        return path;
    }

    [Fact]
    public void Two_games_running_at_once_both_keep_their_scores_and_new_best_is_judged_on_both()
    {
        var home = ProgramProcess.TempHome();
        try
        {
            // The game ends at 40 s and the program runs for 41, which leaves a second for the end
            // to be handled and the score saved.
            var script = SweepScript(home, 40);
            // Both copies get the same seed and script, so they play the same game and reach the
            // same score.
            string[] args = ["--headless", "--seed", "3", "--host-script", script, "--seconds", "41", "--log-console"];
            // B reads the (empty) table at start and is held there while A plays a whole game and saves it.
            // Stopped as its reader takes the line, not when a test thread gets round to it: headless, B plays its
            // whole game in a fraction of a second.
            using var b = new GameProcess(args, home, stopAt: l => l == "StartUI");
            Assert.True(b.WaitForLine(l => l == "StartUI"), "B did not start: " + string.Join('\n', b.Stderr));
            using (var a = new GameProcess(args, home))
            {
                Assert.Equal(0, a.WaitForExit(60));
                Assert.Contains(a.Stderr, l => l.EndsWith(": a new best", StringComparison.Ordinal));
            }
            // B goes on with the empty table it read before A saved. To announce place 2 it has to
            // take in A's score from the file.
            b.Signal(GameProcess.SigCont);
            Assert.Equal(0, b.WaitForExit(60));

            var table = new ScoreStore(Path.Combine(home, ".local", "share", "SkyTurret", "scores.json"), new Engine.EngineLog()).Load();
            Assert.Equal(2, table.Entries.Count);
            // Equal scores keep the older one ahead, which puts B second. They must be above zero,
            // because a table takes no entry of 0.
            Assert.True(table.Entries[0].Score > 0 && table.Entries[0].Score == table.Entries[1].Score, string.Join(",", table.Entries));
            Assert.Contains(b.Stderr, l => l.EndsWith(": place 2 of the best scores", StringComparison.Ordinal));
            Assert.DoesNotContain(b.Stderr, l => l.EndsWith(": a new best", StringComparison.Ordinal));
        }
        finally { Directory.Delete(home, true); }
    }

    [Fact]
    public void A_log_path_that_is_no_regular_file_never_holds_up_the_start_and_the_log_goes_to_standard_error()
    {
        using var h = new HostileFolder();
        // Nobody reads from this FIFO, so a plain open for writing would wait without end.
        var fifo = h.Make("skyturret.log", "fifo");
        var home = ProgramProcess.TempHome();
        try
        {
            var r = ProgramProcess.Run(["--headless", "--seconds", "1", "--log", fifo], home, timeoutSeconds: 30);

            Assert.False(r.TimedOut, "the program blocked on the FIFO");
            Assert.Equal(0, r.ExitCode);
            var said = r.Stderr.Split('\n').Where(l => l.Contains("cannot write the log file", StringComparison.Ordinal)).ToArray();
            Assert.Single(said);
            Assert.Contains("logging to standard error", said[0]);
            // An ordinary log line, which shows that the log itself went to standard error and not
            // just the complaint about the path.
            Assert.Contains("width is:1280", r.Stderr.Split('\n'));
        }
        finally { Directory.Delete(home, true); }
    }
}
