/*
 * Reads the options into a record, then does the game-time run, the reload run or both, one after
 * the other. Each run builds its own Rig and moves the world on only through Rig.Frame, taking
 * samples of the heap and the object count as it goes. It then compares early samples with late
 * ones and hands the verdicts to one shared Report, whose failed checks decide the exit code. Rig
 * sets the static HostBridge.currentActivity, so two rigs must not be in use at once.
 */
using System.Diagnostics;
using System.Globalization;
using SkyTurret.Engine;
using SkyTurret.Game;
using SkyTurret.Game.Bot;
using SkyTurret.Game.Host;
using SkyTurret.Game.Scene;
using SkyTurret.Game.Support;

namespace SkyTurret.Soak;

/// <summary>
/// Long headless runs with the gameplay bot, as fast as the machine allows:
/// <list type="bullet">
/// <item><c>--game-hours H</c>: H hours of game time; checks that no step failed, the live objects stay bounded,
/// the managed heap after a full collection is flat (within 10%) between the first and the last ten minutes, and the
/// log file stays under its cap.</item>
/// <item><c>--reloads N</c>: N <c>P_ReloadScene</c> commands with play between them; checks flat memory, one sound
/// controller, no removed object in the pool, and one "StartUI" per load.</item>
/// </list>
/// Prints its figures and exits 1 when a check fails, 2 on bad options.
/// </summary>
internal static class Program
{
    private static int Main(string[] args)
    {
        SoakOptions o;
        try
        {
            // Only FormatException is turned into the usage text and code 2, so the parser has to
            // report bad input with that type.
            o = SoakOptions.Parse(args);
        }
        catch (FormatException ex)
        {
            Console.Error.WriteLine("soak: " + ex.Message);
            Console.Error.WriteLine(SoakOptions.Usage);
            return 2;
        }
        if (o.Help)
        {
            Console.WriteLine(SoakOptions.Usage);
            return 0;
        }
        var report = new Report();
        if (o.GameHours > 0) new GameTimeSoak(o, report).Run();
        if (o.Reloads > 0) new ReloadRun(o, report).Run();
        report.Summary();
        // Failed looks at the checks of both runs together, so one failed check in either gives
        // exit code 1.
        return report.Failed ? 1 : 0;
    }
}

/// <summary>
/// Cannot be changed once built: each option replaces the record with a copy, so the last of a
/// repeated option wins. GameHours and Reloads start at 0, which means that run is left out.
/// </summary>
internal sealed record SoakOptions
{
    public const string Usage =
        "usage: SkyTurret.Soak [--game-hours H] [--reloads N] [--play-seconds S] [--seed N] [--host-mode]\n" +
        "                      [--log-dir DIR] [--log-cap BYTES] [--exercise-pool]\n" +
        "  --game-hours H    H hours of game time with the bot (checks: failures, objects, heap, log cap)\n" +
        "  --reloads N       N scene reloads with S seconds of play between them (default 20)\n" +
        "  --host-mode       the bot plays through host commands (the scene's debug flag clear)\n" +
        "  --exercise-pool   between reloads, borrow and return an effect through the object pool, as game code would\n" +
        "  --log-dir DIR     where the capped log file goes (default: a new folder under the temp folder)\n" +
        "  --log-cap BYTES   the log file's cap (default 262144)";

    public double GameHours { get; init; }
    public int Reloads { get; init; }
    public double PlaySeconds { get; init; } = 20;
    public int Seed { get; init; } = 1;
    public bool HostMode { get; init; }
    public bool ExercisePool { get; init; }
    public string? LogDir { get; init; }
    public long LogCap { get; init; } = 256 * 1024;
    public bool Help { get; init; }

    public static SoakOptions Parse(string[] args)
    {
        var o = new SoakOptions();
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            // Takes whatever follows as the value, so a negative seed such as -3 works, and moves
            // the loop's index past it.
            string Next() => i + 1 < args.Length ? args[++i] : throw new FormatException($"{a} needs a value");
            switch (a)
            {
                case "--game-hours": o = o with { GameHours = Number(a, Next(), 0, 1000) }; break;
                // The cast cannot overflow, because Number has already held the value to the
                // range. A double holds whole numbers of this size exactly, and the same goes for
                // the seed and the log cap below.
                case "--reloads": o = o with { Reloads = (int)Number(a, Next(), 0, 1_000_000, integer: true) }; break;
                case "--play-seconds": o = o with { PlaySeconds = Number(a, Next(), 0, 3600) }; break;
                case "--seed": o = o with { Seed = (int)Number(a, Next(), int.MinValue, int.MaxValue, integer: true) }; break;
                case "--log-cap": o = o with { LogCap = (long)Number(a, Next(), 1024, 1L << 32, integer: true) }; break;
                case "--log-dir": o = o with { LogDir = Next() }; break;
                case "--host-mode": o = o with { HostMode = true }; break;
                case "--exercise-pool": o = o with { ExercisePool = true }; break;
                case "-h" or "--help": o = o with { Help = true }; break;
                default: throw new FormatException($"unknown option '{a}'");
            }
        }
        // Checked after the whole line is read, so the options may come in any order. Asking for
        // help lifts the demand for a run, while --reloads 0 alone is refused.
        if (!o.Help && o.GameHours <= 0 && o.Reloads <= 0) throw new FormatException("nothing to run: give --game-hours or --reloads");
        return o;
    }

    /// <summary>
    /// Parses in the invariant culture, so the decimal sign is a point on every machine. The
    /// integer style refuses a point or an exponent: --reloads 2.5 fails, while --play-seconds 2.5
    /// is fine. Both limits are allowed values.
    /// </summary>
    private static double Number(string option, string text, double min, double max, bool integer = false)
    {
        var style = integer ? NumberStyles.Integer : NumberStyles.Float;
        // The IsFinite test is needed besides the range test: NaN compares false with both limits
        // and would pass as in range.
        if (!double.TryParse(text, style, CultureInfo.InvariantCulture, out double v) || !double.IsFinite(v))
            throw new FormatException($"{option}: '{text}' is not a{(integer ? "n integer" : " number")}");
        if (v < min || v > max) throw new FormatException($"{option}: {text} is out of range ({min} to {max})");
        return v;
    }
}

/// <summary>Checks and figures, printed as they come.</summary>
internal sealed class Report
{
    private readonly List<(string name, bool ok, string detail)> _checks = new();

    /// <summary>
    /// False while no check has been made, so the exit code means something only because each run
    /// makes its checks.
    /// </summary>
    public bool Failed => _checks.Any(c => !c.ok);

    public void Figure(string what, string value) => Console.WriteLine($"  {what}: {value}");

    /// <summary>A figure in the benchmarks' form, not indented, for bench/make-report.sh to collect.</summary>
    public static void Samples(string what, IReadOnlyList<double> samples, string unit)
    {
        // Min and Max throw on an empty list, so a run without samples prints no line at all.
        if (samples.Count == 0) return;
        Console.WriteLine($"{what}: median {F(Median(samples), "0.####")} {unit} (min {F(samples.Min(), "0.####")}, max {F(samples.Max(), "0.####")}, runs {samples.Count})");
    }

    /// <summary>
    /// Printed at once as well as kept, so earlier verdicts are already on the screen if a later
    /// step throws.
    /// </summary>
    public void Check(string name, bool ok, string detail)
    {
        _checks.Add((name, ok, detail));
        Console.WriteLine($"  [{(ok ? "PASS" : "FAIL")}] {name}: {detail}");
    }

    public void Summary()
    {
        int passed = _checks.Count(c => c.ok);
        Console.WriteLine($"soak: {passed} passed, {_checks.Count - passed} failed");
    }

    public static string Mib(double bytes) => (bytes / (1024.0 * 1024.0)).ToString("0.00", CultureInfo.InvariantCulture) + " MiB";

    public static string F(double v, string format = "0.##") => v.ToString(format, CultureInfo.InvariantCulture);

    /// <summary>
    /// Sorts a copy, which leaves the caller's list in time order. An odd count gives the middle
    /// value and an even one the mean of the middle two: 4, 1, 3, 2 gives 2.5. An empty list gives
    /// NaN.
    /// </summary>
    public static double Median(IReadOnlyList<double> xs)
    {
        if (xs.Count == 0) return double.NaN;
        var s = xs.OrderBy(x => x).ToArray();
        return s.Length % 2 == 1 ? s[s.Length / 2] : (s[s.Length / 2 - 1] + s[s.Length / 2]) / 2;
    }
}

/// <summary>What both runs set up: a counting host, a capped log file beside a failure counter, the world, the arena and the bot.</summary>
internal sealed class Rig : IDisposable
{
    /// <summary>
    /// Game time asked for per frame, in seconds; at this rate 3600 running frames make one game
    /// minute.
    /// </summary>
    public const double FrameTime = 1.0 / 60.0;

    public Rig(SoakOptions o, string name)
    {
        Host = new CountingHostActivity();
        // Set before the world is created, so that any call to the host made while the scene is
        // built reaches the counting host.
        HostBridge.currentActivity = Host;
        // The process number keeps separate processes apart. Two runs in one process share the
        // folder and differ by log name.
        LogDir = o.LogDir ?? Path.Combine(Path.GetTempPath(), "skyturret-soak-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        Directory.CreateDirectory(LogDir);
        LogPath = Path.Combine(LogDir, name + ".log");
        // With a --log-dir used before, old files would be counted in the size check at the end,
        // so both the log and its rotated .1 file go first.
        foreach (var f in new[] { LogPath, LogPath + ".1" }) if (System.IO.File.Exists(f)) System.IO.File.Delete(f);
        LogFile = new FileLogSink(LogPath, o.LogCap);
        World = GameHost.CreateWorld(o.Seed, new GameSceneOptions { HostMode = o.HostMode }, LogFile);
        World.Log.AddSink(Failures);
        // The world, the arena and the bot get neighbouring seeds, so each has its own and all
        // three follow from the one --seed value.
        Arena = new PracticeArena(World, o.Seed + 1);
        Bot = new GameBot(World, new GameBotOptions { Seed = o.Seed + 2 });
    }

    public CountingHostActivity Host { get; }
    public string LogDir { get; }
    public string LogPath { get; }
    public FileLogSink LogFile { get; }
    public FailureLogSink Failures { get; } = new();
    public World World { get; }
    public PracticeArena Arena { get; }
    public GameBot Bot { get; }
    public long Frames { get; private set; }

    /// <summary>
    /// The bot and the arena act first, so that what they do is already in place when the world
    /// steps. Both runs go through here for each frame, which keeps Frames equal to the number of
    /// steps.
    /// </summary>
    public void Frame()
    {
        Bot.BeforeFrame(FrameTime);
        Arena.BeforeFrame();
        World.Step(FrameTime);
        Frames++;
    }

    public void Describe(Report r)
    {
        r.Figure("opponents", Arena.UsesPracticeTargets ? "practice targets (the scene has no enemy templates)" : "the scene's enemy templates");
        r.Figure("pickups", (Arena.UsesPracticePickups ? "practice pickups" : "the scene's pickup templates") + $", {Arena.PickupsReleased} released");
        r.Figure("bot", Bot.Stats.ToString());
    }

    /// <summary>
    /// Both runs also dispose the log file themselves before they report, so the sink must accept
    /// being disposed twice.
    /// </summary>
    public void Dispose() => LogFile.Dispose();
}

/// <summary>
/// Plays until the game clock reaches the asked time, takes one sample of each kind per game
/// minute, and then judges the run from those lists.
/// </summary>
internal sealed class GameTimeSoak
{
    private readonly SoakOptions _o;
    private readonly Report _r;

    public GameTimeSoak(SoakOptions o, Report r)
    {
        _o = o;
        _r = r;
    }

    public void Run()
    {
        Console.WriteLine($"== game-time soak: {Report.F(_o.GameHours)} h of game time, seed {_o.Seed}, {(_o.HostMode ? "host" : "debug")} mode");
        using var rig = new Rig(_o, _o.HostMode ? "soak-host" : "soak-debug");
        var world = rig.World;
        // The loop below ends on game time, not real time or frames: 0.5 hours is 1800 seconds on
        // the world's clock.
        double total = _o.GameHours * 3600.0;
        // One sample per game minute: live objects (the most seen that minute) and the heap after a full collection.
        var minuteMaxObjects = new List<int>();
        var heap = new List<double>();
        var routines = new List<int>();
        int maxThisMinute = 0;
        int maxObjects = 0;
        double nextMinute = 60;
        var frameMs = new List<double>();
        long minuteFrames = 0;
        double minuteStart = 0;
        var sw = Stopwatch.StartNew();
        long unpausedGuard = 0;
        while (world.Clock.TimeAsDouble < total)
        {
            rig.Frame();
            int n = world.Objects.Count;
            if (n > maxThisMinute) maxThisMinute = n;
            if (n > maxObjects) maxObjects = n;
            // A pause longer than a minute of frames would mean the bot never resumed.
            unpausedGuard = world.Clock.DeltaTicks == 0 ? unpausedGuard + 1 : 0;
            // Without this a clock that stands still would keep the loop going for ever. The limit
            // is 18,000 frames, counted in frames because game time is what has stopped. The
            // failed check is recorded and the rest of the report still follows.
            if (unpausedGuard > 3600 * 5)
            {
                _r.Check("game time runs", false, "time stood still for 5 minutes of frames");
                break;
            }
            minuteFrames++;
            if (world.Clock.TimeAsDouble >= nextMinute)
            {
                // Steps on by exactly 60 instead of starting from the current time, so a sample
                // taken slightly late does not shift the later ones.
                nextMinute += 60;
                double ms = sw.Elapsed.TotalMilliseconds;
                // Mean real time of a frame in this minute: 900 ms over 3600 frames gives 0.25 ms.
                // Frames spent paused count too, so a minute can hold more than 3600.
                frameMs.Add((ms - minuteStart) / minuteFrames);
                minuteFrames = 0;
                minuteMaxObjects.Add(maxThisMinute);
                maxThisMinute = 0;
                heap.Add(GC.GetTotalMemory(forceFullCollection: true));
                // Read again after the full collection, so that its cost is not charged to the
                // next minute's frames.
                minuteStart = sw.Elapsed.TotalMilliseconds;
                routines.Add(world.Routines.RunningCount + world.Routines.ScheduledCount);
                if (minuteMaxObjects.Count % 10 == 0)
                    Console.WriteLine($"  game minute {minuteMaxObjects.Count}: {rig.Frames} frames in {Report.F(sw.Elapsed.TotalSeconds, "0.0")} s, " +
                        $"objects {n} (minute max {minuteMaxObjects[^1]}), heap {Report.Mib(heap[^1])}, score so far {rig.Bot.Stats.Points}, failures {rig.Failures.Failures}");
            }
        }
        sw.Stop();
        // Closed here, ahead of the using, so that the file sizes below are read from a finished
        // log.
        rig.LogFile.Dispose();

        double real = sw.Elapsed.TotalSeconds;
        _r.Figure("frames", $"{rig.Frames} in {Report.F(real, "0.0")} s real time ({Report.F(rig.Frames / real, "0")} frames/s, {Report.F(world.Clock.TimeAsDouble / real, "0.0")}x game speed)");
        rig.Describe(_r);
        Report.Samples($"headless frame with the bot, {(_o.HostMode ? "host" : "debug")} mode (mean of each game minute)", frameMs, "ms");

        _r.Check("no failure logged", rig.Failures.Failures == 0,
            $"{rig.Failures.Failures} lines with \"{FailureLogSink.Marker}\" among {rig.Failures.Lines} lines" +
            (rig.Failures.FirstFailures.Count > 0 ? "; first: " + rig.Failures.FirstFailures[0] : ""));

        // Half the samples, but at least 1 and at most 10, so the first and last windows never
        // overlap once there are two samples: 6 minutes compare 3 with 3, and 60 compare 10 with
        // 10.
        int window = Math.Min(10, Math.Max(1, minuteMaxObjects.Count / 2));
        // A comparison needs two samples. A run of 0.02 hours is 72 seconds and yields one, so it
        // ends in the failed check in the else branch.
        if (minuteMaxObjects.Count >= 2)
        {
            int firstMax = minuteMaxObjects.Take(window).Max();
            int lastMax = minuteMaxObjects.Skip(minuteMaxObjects.Count - window).Max();
            // The allowance of 50 keeps small counts from failing on normal swings: a first window
            // of 200 lets the last reach 350. The limit of 5000 covers each frame of the run,
            // including a last part-minute that gave no sample.
            bool bounded = lastMax <= firstMax * 1.5 + 50 && maxObjects < 5000;
            _r.Check("live objects bounded", bounded,
                $"most at once {maxObjects}; most in the first {window} min {firstMax}, in the last {window} min {lastMax}");

            var h0 = heap.Take(window).ToList();
            var h1 = heap.Skip(heap.Count - window).ToList();
            double m0 = Report.Median(h0), m1 = Report.Median(h1);
            // Only growth can fail: 40 to 43 MiB is +7.5% and passes, 40 to 45 is +12.5% and
            // fails, and a shrinking heap passes. Medians keep one odd minute from deciding.
            double growth = (m1 - m0) / m0 * 100.0;
            _r.Check("heap flat within 10%", growth <= 10.0,
                $"median after a full collection {Report.Mib(m0)} in the first {window} min, {Report.Mib(m1)} in the last {window} min ({(growth >= 0 ? "+" : "")}{Report.F(growth, "0.0")}%); " +
                $"range {Report.Mib(heap.Min())} to {Report.Mib(heap.Max())}");
            _r.Figure("routines and scheduled calls", $"first minute {routines[0]}, last minute {routines[^1]}, most {routines.Max()}");
        }
        else _r.Check("long enough to compare", false, "fewer than two game minutes ran");

        long size = new FileInfo(rig.LogPath).Length;
        // The .1 file exists only if the log was rotated, so a missing one counts as 0 bytes. The
        // cap is applied to each file by itself, not to their sum.
        long rotated = System.IO.File.Exists(rig.LogPath + ".1") ? new FileInfo(rig.LogPath + ".1").Length : 0;
        long slack = 4096; // the line that crosses the cap is written whole
        _r.Check("log file capped", size <= _o.LogCap + slack && rotated <= _o.LogCap + slack,
            $"cap {_o.LogCap} bytes: {Path.GetFileName(rig.LogPath)} {size} bytes, .1 {rotated} bytes, at {rig.LogDir}");
        // Keeps the other checks from passing for nothing: a bot that never started a game could
        // leave the heap and the objects flat as well.
        _r.Check("the bot played", rig.Bot.Stats.Points > 0 && rig.Bot.Stats.GamesStarted > 0,
            $"{rig.Bot.Stats.GamesStarted} games, {rig.Bot.Stats.Points} points");
    }
}

/// <summary>
/// Repeats play, reload and audit the asked number of times. The audit comes after the new scene's
/// first frame, and the checks are made from the totals at the end.
/// </summary>
internal sealed class ReloadRun
{
    private readonly SoakOptions _o;
    private readonly Report _r;

    public ReloadRun(SoakOptions o, Report r)
    {
        _o = o;
        _r = r;
    }

    public void Run()
    {
        Console.WriteLine($"== reload run: {_o.Reloads} reloads, {Report.F(_o.PlaySeconds)} s of play between them, seed {_o.Seed}, {(_o.HostMode ? "host" : "debug")} mode" +
            (_o.ExercisePool ? ", pool exercised" : ""));
        using var rig = new Rig(_o, _o.HostMode ? "reload-host" : "reload-debug");
        var world = rig.World;
        var heap = new List<double>();
        var objectsAfterLoad = new List<int>();
        var reloadMs = new List<double>();
        // These count reloads that showed the problem, not single faults: three removed objects in
        // the pool after one load add 1 to stalePool, and maxStale keeps the 3.
        int badControllers = 0, badInstance = 0, badStartUI = 0, stalePool = 0, maxStale = 0, stuck = 0;
        string? firstProblem = null;
        // 20 seconds make 1200 frames. With 0 the play loop is skipped, so reloads follow each
        // other directly and the pool is not exercised.
        int playFrames = (int)Math.Round(_o.PlaySeconds / Rig.FrameTime);
        var sw = Stopwatch.StartNew();

        // The first load's opening frame.
        rig.Frame();
        for (int i = 0; i < _o.Reloads; i++)
        {
            for (int f = 0; f < playFrames; f++)
            {
                rig.Frame();
                // Once per round, halfway through play, so the returned object lies in the pool
                // for a while before the reload comes.
                if (_o.ExercisePool && f == playFrames / 2) BorrowFromPool(world);
            }
            // Read before the command is posted, because a change in this count is the sign that
            // the reload took place.
            int loads = world.SceneLoadCount;
            world.Messages.Post(GameScene.ManagerObjectName, "P_ReloadScene");
            // Bounds the wait to 600 frames, so a lost command ends in a failed check and not in
            // an endless loop.
            int guard = 0;
            long t0 = Stopwatch.GetTimestamp();
            while (world.SceneLoadCount == loads && guard++ < 600) rig.Frame();
            if (world.SceneLoadCount == loads)
            {
                // A reload that did not come adds no timing, heap or object sample, so those lists
                // can be shorter than the number of rounds.
                stuck++;
                firstProblem ??= $"reload {i + 1}: the scene did not reload within 600 frames";
                continue;
            }
            // The new scene's first frame: first-frame steps and the manager's first frame step (which says "StartUI").
            rig.Frame();
            // Covers the frames waited for the reload and the new scene's first one. It is taken
            // before the audits and the forced collection, which would otherwise swell the figure.
            reloadMs.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);

            // Asked after each load, since a controller left over from the old scene would bring
            // the count to 2. The Instance is tested separately, as the count alone does not show
            // which controller it refers to.
            int controllers = SceneAudit.AudioControllers(world);
            if (controllers != 1) { badControllers++; firstProblem ??= $"reload {i + 1}: {controllers} sound controllers"; }
            if (!SceneAudit.AudioInstanceLive(world)) { badInstance++; firstProblem ??= $"reload {i + 1}: the sound controller's Instance is not live"; }
            // Compares totals since the start, so one missing or extra call makes the later loads
            // count as bad too until the totals agree again. The opening frame before the loop is
            // what lets the first load match.
            if (rig.Host.StartUICalls != world.SceneLoadCount)
            {
                badStartUI++;
                firstProblem ??= $"reload {i + 1}: StartUI called {rig.Host.StartUICalls} times for {world.SceneLoadCount} loads";
            }
            var (_, removed) = SceneAudit.PoolEntries();
            if (removed > 0) { stalePool++; firstProblem ??= $"reload {i + 1}: the pool holds {removed} removed objects"; }
            maxStale = Math.Max(maxStale, removed);
            objectsAfterLoad.Add(world.Objects.Count);
            // The forced collection leaves out garbage from the play before, so the samples show
            // what is still held.
            heap.Add(GC.GetTotalMemory(forceFullCollection: true));
            if ((i + 1) % 50 == 0)
                Console.WriteLine($"  reload {i + 1}: {Report.F(sw.Elapsed.TotalSeconds, "0.0")} s, objects after load {world.Objects.Count}, heap {Report.Mib(heap[^1])}, points so far {rig.Bot.Stats.Points}");
        }
        sw.Stop();
        rig.LogFile.Dispose();

        _r.Figure("time", $"{rig.Frames} frames in {Report.F(sw.Elapsed.TotalSeconds, "0.0")} s; {world.SceneLoadCount} loads");
        rig.Describe(_r);
        Report.Samples($"scene reload, command to the new scene's first frame, {(_o.HostMode ? "host" : "debug")} mode", reloadMs, "ms");
        _r.Check("every reload happened", stuck == 0, $"{_o.Reloads - stuck} of {_o.Reloads}");
        _r.Check("one sound controller", badControllers == 0 && badInstance == 0,
            $"{badControllers} loads with another count, {badInstance} with a stale Instance");
        _r.Check("StartUI once per load", badStartUI == 0, $"{rig.Host.StartUICalls} calls for {world.SceneLoadCount} loads");
        _r.Check("pool holds no removed objects", stalePool == 0,
            $"{stalePool} loads after which it held some (at most {maxStale})" + (_o.ExercisePool ? "" : "; the game itself does not use the pool"));
        // Min and Max throw on an empty list, which happens when no reload came through.
        if (objectsAfterLoad.Count > 0)
            _r.Figure("objects right after a load", $"min {objectsAfterLoad.Min()}, max {objectsAfterLoad.Max()}");
        if (heap.Count >= 4)
        {
            // A quarter of the samples, at most 50. With 20 reloads k is 5, so reloads 2 to 6 are
            // compared with 16 to 20. From four samples up the two windows cannot overlap; with
            // fewer, no memory check is made.
            int k = Math.Max(1, Math.Min(50, heap.Count / 4));
            // Skip the first reload: it warms caches that stay.
            var h0 = heap.Skip(1).Take(k).ToList();
            var h1 = heap.Skip(heap.Count - k).ToList();
            double m0 = Report.Median(h0), m1 = Report.Median(h1);
            double growth = (m1 - m0) / m0 * 100.0;
            _r.Check("memory flat within 10%", growth <= 10.0,
                $"heap after a full collection: median {Report.Mib(m0)} over reloads 2 to {k + 1}, {Report.Mib(m1)} over the last {k} " +
                $"({(growth >= 0 ? "+" : "")}{Report.F(growth, "0.0")}%); range {Report.Mib(heap.Min())} to {Report.Mib(heap.Max())}");
        }
        _r.Check("no failure logged", rig.Failures.Failures == 0,
            $"{rig.Failures.Failures} failure lines" + (rig.Failures.FirstFailures.Count > 0 ? "; first: " + rig.Failures.FirstFailures[0] : ""));
        // Only a pointer to where to look first: whatever set it also raised a counter that fails
        // one of the checks above.
        if (firstProblem is not null) _r.Figure("first problem", firstProblem);
    }

    private const string PoolProbe = "PoolProbe";

    /// <summary>
    /// Borrows an object from the pool and hands it back, as game code using the pool would. The probe's resource
    /// path is its name, so that the clone's name is the key a later request looks under.
    /// </summary>
    private static void BorrowFromPool(World world)
    {
        // Looked up on each call, so the template is registered only when the registry does not
        // already have it.
        if (world.ResourceRegistry.Load<SceneObject>(PoolProbe) is null) world.ResourceRegistry.Register(PoolProbe, new SceneObject(PoolProbe));
        var o = Pool.Get(world, PoolProbe, System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity);
        // Handed back at once, so nothing stays borrowed. The pool is then left with an entry for
        // the next audit to look at.
        Pool.Return(o);
    }
}
