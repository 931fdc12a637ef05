/*
 * Runs two fuzzing phases one after the other from a single command line. Main parses the options
 * into locals, hands them to a HostFuzzer along with any JPEG fixtures found on disk, and prints
 * that report through PrintHost. It then runs a FileFuzzer over scripts, feed directories and
 * option sets inside a temporary directory. Both phases get the same seed, and their findings are
 * added together to decide the exit code.
 */
using System.Diagnostics;
using System.Globalization;

namespace SkyTurret.Fuzz;

/// <summary>
/// The long-run fuzzer of everything that reaches the game from outside: host lines and camera frames
/// (over standard input and output, the Unix socket with --socket, or the named pipe with --pipe), host scripts, camera-feed
/// directories and the host's command-line options. Prints its figures and every finding; exits 1
/// when there was a finding, 2 on bad options.
/// </summary>
internal static class Program
{
    private const string Usage =
        "usage: SkyTurret.Fuzz [--lines N] [--frames N] [--seed N] [--socket | --pipe] [--debug-mode] [--scripts N] [--feed-dirs N] [--options N] [--step-limit SECONDS]";

    /// <summary>
    /// Counts are parsed with NumberStyles.None, so a sign, a space or a thousands separator is
    /// refused and no count can be negative; zero is accepted. Only the seed may carry a sign. An
    /// option given twice keeps its last value.
    /// </summary>
    private static int Main(string[] args)
    {
        long lines = 1_000_000;
        int frames = 10_000, seed = 1, scripts = 200, feedDirs = 20, optionSets = 20_000;
        double stepLimit = 10;
        bool socket = false, pipe = false, debugMode = false;
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            // Takes the next argument and moves the loop index past it. With "--seed 7", i goes
            // from 0 to 1 here and the loop then steps to 2, so "7" is not read as an option. At
            // the end of the arguments it gives null, which TryParse refuses.
            string? Value() => i + 1 < args.Length ? args[++i] : null;
            // Each arm yields whether the option was accepted; the flag arms are assignments whose
            // value is true. "--pipe" sets socket as well, so code that picks the transport must
            // test pipe first, as the banner below does.
            bool ok = a switch
            {
                "--lines" => long.TryParse(Value(), NumberStyles.None, CultureInfo.InvariantCulture, out lines),
                "--frames" => int.TryParse(Value(), NumberStyles.None, CultureInfo.InvariantCulture, out frames),
                "--seed" => int.TryParse(Value(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out seed),
                "--scripts" => int.TryParse(Value(), NumberStyles.None, CultureInfo.InvariantCulture, out scripts),
                "--feed-dirs" => int.TryParse(Value(), NumberStyles.None, CultureInfo.InvariantCulture, out feedDirs),
                "--options" => int.TryParse(Value(), NumberStyles.None, CultureInfo.InvariantCulture, out optionSets),
                "--step-limit" => double.TryParse(Value(), NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out stepLimit) && stepLimit > 0,
                "--socket" => socket = true,
                "--pipe" => socket = pipe = true,
                "--debug-mode" => debugMode = true,
                "--help" or "-h" => Help(),
                _ => false,
            };
            if (!ok)
            {
                Console.Error.WriteLine($"bad option or value at '{a}'");
                Console.Error.WriteLine(Usage);
                return 2;
            }
        }

        var total = Stopwatch.StartNew();
        Console.WriteLine($"SkyTurret fuzz: seed {seed}, {lines:N0} lines, {frames:N0} frames over {(pipe ? "the named pipe" : socket ? "the Unix socket" : "standard input/output")}, {(debugMode ? "debug" : "host")} mode");
        var settings = new HostFuzzSettings
        {
            Lines = lines,
            Frames = frames,
            Seed = seed,
            Socket = socket,
            Pipe = pipe,
            HostMode = !debugMode,
            StepLimit = TimeSpan.FromSeconds(stepLimit),
            ExtraJpegs = FixtureJpegs.Find(),
            Progress = Console.Out,
        };
        FuzzReport r;
        // The fuzzer is disposed before the file phase starts; only its report is used afterwards.
        using (var fuzzer = new HostFuzzer(settings)) r = fuzzer.Run();
        PrintHost(r);

        // Eight hex digits of a fresh GUID keep runs at the same time from sharing a directory.
        var work = Path.Combine(Path.GetTempPath(), "skyfuzz-files-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(work);
        FileFuzzReport fr;
        // The finally block cleans the directory even when a step throws; the exception then still
        // leaves Main, so fr is read only after every step has finished.
        try
        {
            var ff = new FileFuzzer(seed, work);
            ff.Scripts(scripts);
            ff.FeedDirectories(feedDirs);
            ff.Options(optionSets);
            fr = ff.Report;
        }
        finally
        {
            FileFuzzer.Clean(work);
        }
        Console.WriteLine($"scripts: {fr.Scripts} ({fr.ScriptLines:N0} lines: {fr.ScriptEntries:N0} entries, {fr.ScriptErrors:N0} reported bad), {fr.ScriptRuns} run on the scene");
        Console.WriteLine($"feed directories: {fr.FeedDirectories} ({fr.FeedFiles} files, {fr.FeedFilesSkipped} skipped as bad, {fr.FeedFramesPlayed} frames played)");
        Console.WriteLine($"command lines: {fr.OptionSets:N0} ({fr.OptionErrors:N0} refused with a message)");
        foreach (var f in fr.Findings) Console.WriteLine("FINDING: " + f);

        int findings = r.Findings.Count + fr.Findings.Count;
        Console.WriteLine($"total {total.Elapsed.TotalSeconds:0.0} s, {findings} findings");
        return findings == 0 ? 0 : 1;
    }

    private static bool Help()
    {
        Console.WriteLine(Usage);
        // Ends the process at once, so later arguments are not looked at; the return below only
        // satisfies the switch's bool type.
        Environment.Exit(0);
        return true;
    }

    internal static void PrintHost(FuzzReport r)
    {
        Console.WriteLine($"host lines: {r.Lines:N0} ({r.Bytes / 1e6:0.0} MB sent): {r.CommandLines:N0} commands, {r.UnknownLines:N0} refused lines, {r.BadUtf8Lines:N0} not UTF-8, {r.LongLines:N0} over 64 KiB, {r.EmptyLines:N0} empty, {r.Queries:N0} queries");
        Console.WriteLine($"frames: {r.Frames:N0} batches ({r.FramesLoaded:N0} loaded, {r.FramesRefused:N0} refused and logged, {r.OversizeFrames} over the size limit, {r.Reconnects} reconnects)");
        // Ordinal order keeps the listing the same whatever the machine's culture.
        foreach (var (k, v) in r.FrameKinds.OrderBy(p => p.Key, StringComparer.Ordinal)) Console.WriteLine($"    {v,6:N0}  {k}");
        Console.WriteLine($"scene reloads: {r.Reloads}; state reports checked: {r.StateReports:N0}; frame steps: {r.FrameSteps:N0} (longest {r.MaxStep.TotalMilliseconds:0.0} ms); most live objects: {r.MaxObjects}");
        Console.WriteLine($"host fuzz time: {r.Elapsed.TotalSeconds:0.0} s");
        foreach (var f in r.Findings) Console.WriteLine("FINDING: " + f);
    }
}

/// <summary>The engine's JPEG test pictures (progressive, restart markers, odd sizes), when the repository is at hand.</summary>
internal static class FixtureJpegs
{
    public static IReadOnlyList<byte[]> Find()
    {
        // Climbs from the program's own directory to the root, and the nearest ancestor holding
        // the fixtures wins. The current directory plays no part.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            var dir = Path.Combine(d.FullName, "tests", "SkyTurret.Engine.Tests", "Fixtures", "jpeg");
            // GetFiles promises no order, so the paths are sorted to give the same list on each
            // run.
            if (Directory.Exists(dir))
                return Directory.GetFiles(dir, "*.jpg").OrderBy(f => f, StringComparer.Ordinal).Select(File.ReadAllBytes).ToList();
        }
        return [];
    }
}
