/*
 * Throws random and deliberately broken input at a script loader, a directory feed and a
 * command-line parser, and records every broken expectation as a text finding instead of stopping.
 * Scripts, FeedDirectories and Options are the entry points; each writes its cases under the
 * shared work directory, checks the result against a rule worked out here, and adds to one shared
 * report. Every 25th script and every 5th feed directory is also played through a DesktopHost on a
 * fresh world, with a FailureLog catching what goes wrong inside. The entry points draw from the
 * same random stream, so a seed repeats a run only if they are called in the same order with the
 * same counts.
 */
using System.CommandLine;
using System.Globalization;
using System.Text;
using SkyTurret.Desktop.Feeds;
using SkyTurret.Desktop.Host;
using SkyTurret.Engine;
using SkyTurret.Game;
using SkyTurret.Game.Host;
using SkyTurret.Game.Scene;

namespace SkyTurret.Fuzz;

/// <summary>Figures of the file and option fuzzing.</summary>
internal sealed class FileFuzzReport
{
    /// <summary>
    /// Scripts is raised before loading, while the line, error and entry totals grow only for
    /// scripts that loaded, so a script whose load raised shows up in the first figure alone.
    /// </summary>
    public int Scripts, ScriptLines, ScriptErrors, ScriptEntries, ScriptRuns;
    /// <summary>
    /// FeedFiles counts every directory entry asked for, including folders, links and FIFOs, not
    /// just readable files.
    /// </summary>
    public int FeedDirectories, FeedFiles, FeedFramesPlayed, FeedFilesSkipped;
    public int OptionSets, OptionErrors;
    public readonly List<string> Findings = new();
}

/// <summary>
/// Host scripts with bad lines, camera-feed directories with bad files and the host's command-line
/// options with bad values: each must be read without an error escaping, report what it refuses,
/// and, for scripts and feeds, leave the game running.
/// </summary>
internal sealed partial class FileFuzzer
{
    private readonly Random _rng;
    /// <summary>
    /// Has to exist before Scripts or Options run, since they write straight into it and do not
    /// create it.
    /// </summary>
    private readonly string _dir;
    private readonly FileFuzzReport _r = new();
    private readonly FrameGenerator _frames;

    /// <summary>
    /// The frame generator gets a random stream of its own, so the number of draws it makes for a
    /// picture does not shift the choices made from _rng.
    /// </summary>
    public FileFuzzer(int seed, string workDirectory)
    {
        _rng = new Random(seed * 31 + 3);
        _dir = workDirectory;
        _frames = new FrameGenerator(new Random(seed * 31 + 4));
    }

    /// <summary>
    /// Hands out the live object, so the figures go on growing while further entry points run.
    /// </summary>
    public FileFuzzReport Report => _r;

    private void Finding(string text) => _r.Findings.Add(text);

    // ----- scripts -----

    private static readonly string[] s_times = ["0", "0.5", "1", "1.25", "-1", "+1", "1e2", "1,5", ".5", "5.", "NaN", "Infinity", "0x1", "١", "99999999999999999999", "1" + new string('0', 400), "", "   ", "\t0", "0.0000001"];

    /// <summary>Parses <paramref name="count"/> random scripts; every few, runs one on the real scene.</summary>
    public void Scripts(int count)
    {
        for (int s = 0; s < count; s++)
        {
            _r.Scripts++;
            var lines = new List<string>();
            int n = _rng.Next(0, 120);
            // Seeded with a single draw, so however much the line generator consumes, _rng moves
            // on by one step for it.
            var gen = new LineGenerator(new Random(_rng.Next()));
            for (int i = 0; i < n; i++) lines.Add(ScriptLine(gen));
            var path = Path.Combine(_dir, $"script{s}.txt");
            var bytes = Encoding.UTF8.GetBytes(string.Join(_rng.Next(4) == 0 ? "\r\n" : "\n", lines));
            if (_rng.Next(10) == 0) bytes = [0xEF, 0xBB, 0xBF, .. bytes];
            // Overwrites scattered bytes with values from 0x80 to 0xFF, which seldom form valid
            // UTF-8. The walk starts at index 0, so a script that is not empty loses its first
            // byte, and with it an intact byte order mark. A hit on a line break joins two lines,
            // which is why the expected count is taken later from the file and not from the list.
            if (_rng.Next(10) == 0) { bytes = (byte[])bytes.Clone(); for (int i = 0; i < bytes.Length; i += _rng.Next(1, 50)) bytes[i] = (byte)_rng.Next(0x80, 0x100); }
            File.WriteAllBytes(path, bytes);
            var errors = new List<string>();
            HostScript script;
            try { script = HostScript.Load(path, errors); }
            catch (Exception ex)
            {
                Finding($"script {s}: loading raised {ex.GetType().Name}: {ex.Message}");
                // Without a script there is nothing to compare, so the remaining checks are
                // skipped and the next script is tried.
                continue;
            }
            // An independent count of the lines that matter: blank lines and those whose first
            // visible character is '#' are left out. The three lines "", "# a comment 7" and "0.5
            // query" count as 1.
            int counted = File.ReadLines(path).Count(l => l.TrimStart().Length > 0 && !l.TrimStart().StartsWith('#'));
            _r.ScriptLines += counted;
            _r.ScriptErrors += errors.Count;
            _r.ScriptEntries += script.Entries.Count;
            // Each counted line must end as exactly one entry or one error, so a line dropped
            // silently or reported twice shows up as a difference.
            if (script.Entries.Count + errors.Count != counted)
                Finding($"script {s}: {counted} lines gave {script.Entries.Count} entries and {errors.Count} errors");
            foreach (var e in errors)
                if (!e.StartsWith("line ", StringComparison.Ordinal)) Finding($"script {s}: error without a line number: {e}");
            // Equal times are accepted; only a step backwards is a finding.
            for (int i = 1; i < script.Entries.Count; i++)
                if (script.Entries[i].Time < script.Entries[i - 1].Time) Finding($"script {s}: entries out of time order");
            if (script.Entries.Any(e => !double.IsFinite(e.Time) || e.Time < 0)) Finding($"script {s}: an entry with time that is not a plain number of seconds");
            if (s % 25 == 0) RunScript(path, s);
        }
        // Paths that are no script file: a folder, nothing, a FIFO (blocks an ordinary open), endless
        // devices, a file over the size limit. Each must be one error at once, with nothing read.
        var fifo = Path.Combine(_dir, "script.fifo");
        var huge = Path.Combine(_dir, "huge.txt");
        // mkfifo fails on a path that exists, hence the test for a second call in the same
        // directory. 0x180 is octal 600, read and write for the owner, written in hex because C#
        // has no octal literals.
        if (!File.Exists(fifo)) MkFifo(fifo, 0x180);
        // SetLength gives the file its size without writing content. It is one byte over the
        // limit, the smallest size that must be refused, and the long literal keeps the sum from
        // overflowing an int.
        using (var fs = File.Create(huge)) fs.SetLength(HostScript.MaxFileBytes + 1L);
        foreach (var bad in new[] { _dir, Path.Combine(_dir, "missing.txt"), fifo, "/dev/zero", "/dev/urandom", huge })
        {
            var errors = new List<string>();
            try
            {
                var sc = HostScript.Load(bad, errors);
                if (sc.Entries.Count != 0 || errors.Count != 1) Finding($"script path {bad}: {sc.Entries.Count} entries, {errors.Count} errors");
            }
            catch (Exception ex) { Finding($"script path {bad}: raised {ex.GetType().Name}"); }
        }
    }

    private string ScriptLine(LineGenerator gen)
    {
        // About half the time gives an entry of s_times as it stands, otherwise a number from 0 to
        // 2 with at most three decimals. The empty entry falls through to the number, but the one
        // made of spaces can be returned, and a line of only that counts as blank.
        string Time() => s_times[_rng.Next(s_times.Length)] is var t && t.Length > 0 && _rng.Next(2) == 0 ? t : (_rng.NextDouble() * 2).ToString("0.###", CultureInfo.InvariantCulture);
        // Numbers 8 to 11 share the last arm, so a third of the lines are a time followed by
        // generated text. Line breaks are stripped from generated text so that one item stays one
        // line in the file.
        return _rng.Next(12) switch
        {
            0 => "",
            1 => "# a comment " + _rng.Next(),
            2 => Time(),
            3 => Time() + " ",
            4 => Time() + " frame " + _rng.Next(100),
            5 => Time() + " query",
            6 => "  " + Time() + "  P_Fire 2",
            7 => Encoding.UTF8.GetString(gen.Next()).Replace("\n", "", StringComparison.Ordinal).Replace("\r", "", StringComparison.Ordinal),
            _ => Time() + " " + Encoding.UTF8.GetString(gen.Next()).Replace("\n", "", StringComparison.Ordinal).Replace("\r", "", StringComparison.Ordinal),
        };
    }

    private void RunScript(string path, int index)
    {
        _r.ScriptRuns++;
        var output = new MemoryStream();
        var errors = new StringWriter();
        var log = new FailureLog();
        var world = GameHost.CreateWorld(index + 1, new GameSceneOptions { HostMode = true }, log);
        // The host is disposed at the end of this block, before the log and the game manager are
        // examined, so failures logged while it shuts down count too.
        using (var host = new DesktopHost(world, new HostOptions { ScriptPath = path }, null, new HostStdio(Stream.Null, output, errors)))
        {
            // 150 steps of 1/60 s make 2.5 s of game time, past the 2 s that is the largest random
            // time a script line gets.
            for (int i = 0; i < 150; i++)
            {
                host.BeforeFrame();
                world.Step(1.0 / 60.0);
            }
        }
        foreach (var f in log.Failures) Finding($"script {index}: failure logged: {f}");
        if (GameManage.Instance is null || GameManage.Instance.SceneObject.IsRemoved) Finding($"script {index}: no game manager after the run");
    }

    /// <summary>
    /// Returns 0 on success and -1 on failure, as the C function does. LibraryImport generates the
    /// body at build time, which is why this method and the class must be partial.
    /// </summary>
    [System.Runtime.InteropServices.LibraryImport("libc", EntryPoint = "mkfifo", StringMarshalling = System.Runtime.InteropServices.StringMarshalling.Utf8)]
    private static partial int MkFifo(string path, uint mode);

    // ----- feed directories -----

    /// <summary>Makes <paramref name="count"/> directories of good and bad frame files and plays them.</summary>
    public void FeedDirectories(int count)
    {
        for (int d = 0; d < count; d++)
        {
            _r.FeedDirectories++;
            var dir = Path.Combine(_dir, $"feed{d}");
            Directory.CreateDirectory(dir);
            int files = _rng.Next(0, 14);
            for (int i = 0; i < files; i++) BadFile(dir, i);
            _r.FeedFiles += files;
            var logged = new List<string>();
            DirectoryFeed feed;
            try { feed = new DirectoryFeed(dir, logged.Add); }
            catch (Exception ex)
            {
                Finding($"feed {d}: listing raised {ex.GetType().Name}: {ex.Message}");
                continue;
            }
            try
            {
                // Asks for three times as many frames as there are listed files, 15 for 5 files,
                // so that bad files can come up again and the check for repeated reports has
                // something to catch. An empty list still gets a call, and a null frame ends the
                // loop.
                for (int k = 0; k < 3 * Math.Max(1, feed.Files.Count); k++)
                {
                    if (feed.Next() is not { } f) break;
                    _r.FeedFramesPlayed++;
                    // A JPG needs at least 4 bytes and the FF D8 start marker; damage further in
                    // is not judged here. Any other format must have a known size and exactly
                    // three bytes per pixel, 921600 for 640x480, and an unknown format word fails.
                    bool ok = f.Format == "JPG" ? f.Bytes.Length >= 4 && f.Bytes[0] == 0xFF && f.Bytes[1] == 0xD8
                        : TestPattern.RawSize(f.Format) is { } sz && sz.Width * sz.Height * 3 == f.Bytes.Length;
                    if (!ok) Finding($"feed {d}: played a {f.Format} frame of {f.Bytes.Length} bytes that is not one");
                }
            }
            catch (Exception ex)
            {
                Finding($"feed {d}: playing raised {ex.GetType().Name}: {ex.Message}");
            }
            var skipped = logged.Where(l => l.StartsWith("feed: skipped ", StringComparison.Ordinal)).ToList();
            _r.FeedFilesSkipped += skipped.Count;
            // Compares whole log lines, so two identical "skipped" lines mean the same file was
            // reported twice.
            if (skipped.Count != skipped.Distinct().Count()) Finding($"feed {d}: a bad file was reported more than once");
            if (d % 5 == 0) RunFeed(dir, d);
        }
    }

    private void BadFile(string dir, int i)
    {
        string name = $"f{i:00}";
        // Drawn independently of the content, so a JPEG may end up as .rgb, a raw frame as .jpg,
        // or either with an ending that names no picture.
        string ext = new[] { ".jpg", ".jpeg", ".JPG", ".rgb", ".RGB", ".txt", "" }[_rng.Next(7)];
        var path = Path.Combine(dir, name + ext);
        switch (_rng.Next(12))
        {
            case 0: File.WriteAllBytes(path, []); break;
            case 9: MkFifo(path, 0x180); break;
            case 10: File.CreateSymbolicLink(path, _rng.Next(2) == 0 ? "/dev/zero" : "/dev/urandom"); break;
            // A picture 64 to 512 wide and 48 high with 2 to 29 repeated scans.
            case 11: File.WriteAllBytes(path, HostileJpeg.RepeatedRefinements(64 * _rng.Next(1, 9), 48, _rng.Next(2, 30))); break;
            case 1: Directory.CreateDirectory(path); break;
            case 2:
                File.CreateSymbolicLink(path, Path.Combine(dir, "nowhere" + i));
                break;
            case 3:
                // Between 1 and 1000 bytes over the frame limit.
                using (var fs = File.Create(path)) fs.SetLength(HostProtocol.MaxFrameBytes + 1 + _rng.Next(1000)); // sparse
                break;
            // Removes all permissions, so an ordinary user cannot open the file. On Windows the
            // guard fails and the draw goes to the default case.
            case 4 when !OperatingSystem.IsWindows():
                File.WriteAllBytes(path, [1, 2, 3]);
                File.SetUnixFileMode(path, UnixFileMode.None);
                break;
            default:
            {
                // Only the bytes are kept; the format word the generator chose for them is
                // dropped, as a file has just its extension to tell its kind.
                var f = _frames.Next();
                File.WriteAllBytes(path, f.Bytes);
                break;
            }
        }
    }

    private void RunFeed(string dir, int index)
    {
        var log = new FailureLog();
        var world = GameHost.CreateWorld(index + 1, null, log);
        using (var host = new DesktopHost(world, new HostOptions { Feed = new FeedSource(FeedKind.Directory, Directory: dir), FeedFps = 240 }))
        {
            // 120 steps are 2 s of game time, in which a rate of 240 calls for up to 480 frames
            // from at most 13 entries, enough to come back to each file many times.
            for (int i = 0; i < 120; i++)
            {
                host.BeforeFrame();
                world.Step(1.0 / 60.0);
            }
        }
        foreach (var f in log.Failures) Finding($"feed {index}: failure logged: {f}");
        // The files do not change during the run: a frame the game refuses must not be sent again.
        int files = Directory.GetFileSystemEntries(dir).Length;
        // Counts every directory entry, even those that can never be a frame, so the bound is
        // generous: 13 entries allow 13 refusals in all.
        if (log.FrameFailures > files) Finding($"feed {index}: the game refused {log.FrameFailures} frames from {files} files (a bad file sent again)");
    }

    // ----- command-line options -----

    private static readonly string[] s_options = ["--host-mode", "--host-socket", "--host-stdin", "--realtime", "--host-script", "--feed", "--feed-fps", "--bench-host", "--Feed", "--feed=", "-feed", "--", "-", "--feed-fps=30", "--host-socket="];

    /// <summary>
    /// Includes both sides of the feed rate's limits: 0 and 241 lie just outside, 1 and 240 just
    /// inside.
    /// </summary>
    private static readonly string[] s_values = ["", " ", "none", "pattern:JPG", "pattern:jpg", "pattern:", "pattern:BMP1080", "0", "1", "240", "241", "-1", "30.5", "1e2", "99999999999", "٣٠", "/", "/nonexistent/x", "/dev/null", "a\0b", "\uFFFD", new string('x', 5000), ".", "~", "$HOME", "`id`", "; rm -rf x"];

    /// <summary>Parses <paramref name="count"/> random command lines with the host's options.</summary>
    public void Options(int count)
    {
        for (int k = 0; k < count; k++)
        {
            _r.OptionSets++;
            var args = new List<string>();
            int n = _rng.Next(0, 6);
            for (int i = 0; i < n; i++)
            {
                args.Add(s_options[_rng.Next(s_options.Length)]);
                // One option in three gets no value. The value is picked without regard to the
                // option, so most pairs do not belong together.
                if (_rng.Next(3) != 0) args.Add(s_values[_rng.Next(s_values.Length)]);
            }
            // A fresh command for each set, so that no option or parse state carries over from the
            // last one.
            var root = new RootCommand("fuzz");
            var host = HostOptions.AddTo(root);
            try
            {
                var result = root.Parse(args.ToArray());
                if (result.Errors.Count > 0)
                {
                    _r.OptionErrors++;
                    if (result.Errors.Any(e => string.IsNullOrWhiteSpace(e.Message))) Finding($"options {Show(args)}: an error without a message");
                }
                else
                {
                    // Read only when parsing gave no errors; a value that got this far counts as
                    // accepted and must keep to the limits.
                    var o = host.Read(result);
                    if (o.FeedFps is < 1 or > 240) Finding($"options {Show(args)}: feed rate {o.FeedFps} accepted");
                }
            }
            catch (Exception ex)
            {
                Finding($"options {Show(args)}: parsing raised {ex.GetType().Name}: {ex.Message}");
            }
        }
        // Socket paths the host cannot use: a clear start error, nothing else.
        var file = Path.Combine(_dir, "plain-file");
        File.WriteAllText(file, "x");
        // In order: a folder, an existing ordinary file, a name longer than a Unix socket address
        // can hold, and a path whose parent folders do not exist.
        foreach (var path in new[] { _dir, file, Path.Combine(_dir, new string('s', 200) + ".sock"), Path.Combine(_dir, "no", "such", "dir", "h.sock") })
        {
            var world = GameHost.CreateWorld(1);
            try
            {
                // Reaching the next line means the constructor accepted the path, which is itself
                // the finding; HostStartException is the one expected outcome.
                using var h = new DesktopHost(world, new HostOptions { SocketPath = path });
                Finding($"socket path {Show([path])}: accepted");
            }
            catch (HostStartException) { }
            catch (Exception ex) { Finding($"socket path {Show([path])}: raised {ex.GetType().Name}: {ex.Message}"); }
        }
    }

    /// <summary>Removes a work directory made for the fuzzing.</summary>
    public static void Clean(string dir)
    {
        // Cleaning up is best effort: a missing directory or an entry that cannot be removed is
        // ignored, and what is left stays on disk.
        try { Directory.Delete(dir, true); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>
    /// Cuts each argument to 40 characters, so the value of 5000 letters takes 43 in a finding.
    /// </summary>
    private static string Show(IEnumerable<string> args) => string.Join(" ", args.Select(a => a.Length > 40 ? a[..40] + "..." : a));

    /// <summary>Keeps the lines that tell of a step or a reply that failed.</summary>
    internal sealed class FailureLog : ILogSink
    {
        public readonly List<string> Failures = new();

        /// <summary>Frames the game could not load ("isRunJpg Message ..." and the raw kinds' lines).</summary>
        public int FrameFailures;

        public void Write(string line)
        {
            // Refused frames are only counted, not listed as failures, because refusing a bad
            // frame is correct behaviour; RunFeed objects only when there are more refusals than
            // files.
            if (line.StartsWith("isRun", StringComparison.Ordinal)) FrameFailures++;
            if (line.Contains(" step failed: ", StringComparison.Ordinal) || line.StartsWith("message reply failed", StringComparison.Ordinal)) Failures.Add(line);
        }
    }
}
