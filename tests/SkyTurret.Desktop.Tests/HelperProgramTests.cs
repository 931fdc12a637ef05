/*
 * Drives FfmpegFeed with shell scripts in place of ffmpeg and ffprobe, and checks what it logs,
 * when it gives up or retries, and that no helper process stays alive. Scripts append their
 * process id to a file or touch a marker, which is how a test learns how often a helper was
 * started and whether it still runs. The feed writes its messages to a Log that the test polls.
 * The last test starts the whole game with the scripts first on its PATH and ends it by signal.
 */
using System.Diagnostics;
using SkyTurret.Desktop.Feeds;
using SkyTurret.Desktop.Host;

namespace SkyTurret.Desktop.Tests;

/// <summary>
/// The feed's helper programs misbehaving: stand-in shell scripts for ffmpeg and ffprobe that write without
/// end, hang, stop half way through a frame or claim a huge picture, and the game ended by a signal while one runs.
/// </summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class HelperProgramTests : IDisposable
{
    private readonly string _dir = ProgramProcess.TempHome();

    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>
    /// The feed may log from another thread while the test reads, so each access takes the lock and
    /// Lines returns a copy that can be enumerated freely.
    /// </summary>
    private sealed class Log
    {
        private readonly List<string> _lines = new();
        public void Write(string line) { lock (_lines) _lines.Add(line); }
        public string[] Lines { get { lock (_lines) return _lines.ToArray(); } }

        /// <summary>
        /// Polls every 20 ms and returns false on timeout instead of throwing, so the caller's
        /// assertion can show what was logged.
        /// </summary>
        public bool WaitFor(Func<string, bool> match, double seconds = 20)
        {
            var sw = Stopwatch.StartNew();
            while (sw.Elapsed.TotalSeconds < seconds)
            {
                if (Lines.Any(match)) return true;
                Thread.Sleep(20);
            }
            return false;
        }
    }

    /// <summary>Writes an executable shell script named <paramref name="name"/> into the test's folder.</summary>
    private string Script(string name, string body)
    {
        var path = Path.Combine(_dir, name);
        File.WriteAllText(path, "#!/bin/sh\n" + body + "\n");
        File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return path;
    }

    private string File_(string name) => Path.Combine(_dir, name);

    /// <summary>
    /// Holds one id per start, so the length is the number of times the helper was launched. A file
    /// not yet created counts as no starts, which lets callers poll before the first launch.
    /// </summary>
    private static int[] Pids(string file) =>
        File.Exists(file) ? File.ReadAllLines(file).Where(l => l.Length > 0).Select(int.Parse).ToArray() : [];

    /// <summary>
    /// Without an ffprobe argument the path names a file that is never created, so those tests run
    /// with no probe at all. The short retry time keeps restarts within the tests' time limits.
    /// </summary>
    private FfmpegFeed Feed(Log log, string ffmpeg, string? ffprobe = null, double stall = 5) =>
        new(new FeedSource(FeedKind.Video, File: File_("any.mp4")), 30, log.Write, new FfmpegSettings
        {
            Ffmpeg = ffmpeg,
            Ffprobe = ffprobe ?? File_("no-ffprobe"),
            RetrySeconds = 0.2,
            StallSeconds = stall,
        });

    [Fact]
    public void Error_output_without_end_costs_no_memory_and_the_helper_ends_with_the_feed_at_once()
    {
        var pids = File_("pids");
        // exec replaces the shell but keeps its process id, so the recorded id is that of the
        // process doing the writing. The output holds no newline, so a reader that collects whole
        // lines would grow without bound.
        var ffmpeg = Script("ffmpeg", $"echo $$ >> '{pids}'\nexec tr -d '\\n' < /dev/zero >&2");
        var log = new Log();
        long before = Process.GetCurrentProcess().PrivateMemorySize64;
        var feed = Feed(log, ffmpeg);
        // The flood needs time to show up as memory growth. Memory is read through a new Process
        // object each time, because one object keeps the values it first read.
        Thread.Sleep(2500);
        long grown = Process.GetCurrentProcess().PrivateMemorySize64 - before;
        var sw = Stopwatch.StartNew();
        feed.Dispose();

        Assert.True(sw.Elapsed.TotalSeconds < 2, $"the feed took {sw.Elapsed.TotalSeconds:0.0} s to stop");
        Assert.True(grown < 512L << 20, $"the game grew by {grown >> 20} MiB while the helper wrote");
        // Single also proves that the feed did not start the helper a second time during the
        // flood.
        var pid = Assert.Single(Pids(pids));
        Assert.False(GameProcess.Alive(pid), "the helper outlived the feed");
    }

    [Fact]
    public void The_last_words_of_a_long_error_output_reach_the_log()
    {
        // Twenty million characters without a line break come before the useful line, so the feed
        // must keep the end of the output and not its beginning. The expected ending has ": "
        // directly before "device lost", so the bracketed prefix has to be stripped.
        var ffmpeg = Script("ffmpeg", "head -c 20000000 /dev/zero | tr '\\0' x >&2\nprintf '\\n[v4l2 @ 0x55] device lost\\n' >&2\nexit 1");
        var log = new Log();
        using var feed = Feed(log, ffmpeg);
        Assert.True(log.WaitFor(l => l.StartsWith("feed: cannot play", StringComparison.Ordinal)), string.Join('\n', log.Lines));
        Assert.EndsWith(": device lost; the game runs without a feed", Assert.Single(log.Lines));
    }

    /// <summary>
    /// The limit holds for each side alone: 4097x100 has few pixels but is one too wide, and must
    /// be refused like 8192x8192.
    /// </summary>
    [Theory]
    [InlineData("exec tr -d '\\n' < /dev/zero", "ffprobe printed more than 65536 bytes")]
    [InlineData("echo 8192x8192", "its picture is 8192x8192, over the limit of 4096 on a side")]
    [InlineData("echo 4097x100", "its picture is 4097x100, over the limit of 4096 on a side")]
    public void A_probe_that_floods_or_claims_a_huge_picture_refuses_the_source_in_one_line_and_ffmpeg_never_runs(string probe, string says)
    {
        var started = File_("ffmpeg-started");
        var ffmpeg = Script("ffmpeg", $"touch '{started}'\nexec sleep 30");
        var ffprobe = Script("ffprobe", probe);
        var log = new Log();
        using (var feed = Feed(log, ffmpeg, ffprobe))
        {
            Assert.True(log.WaitFor(_ => true, 15), "no line");
            // Leaves time for an ffmpeg started by mistake to create its marker file. Stopped is
            // read before the feed is disposed, so it shows that the feed gave up by itself.
            Thread.Sleep(300);
            Assert.True(feed.Stopped);
        }
        var line = Assert.Single(log.Lines);
        Assert.Contains(says, line);
        Assert.Contains("without a feed", line);
        Assert.False(File.Exists(started), "ffmpeg was started for a refused source");
    }

    [Fact]
    public void Ffmpeg_is_told_the_largest_picture_it_may_decode_before_its_input()
    {
        var args = FfmpegFeed.Arguments(new FeedSource(FeedKind.Video, File: "/v.mp4"), "", "BMP720", 30).ToList();
        int cap = args.IndexOf("-max_pixels");
        // ffmpeg applies an option to the next file named after it, so the cap limits decoding
        // only when it stands before -i. The value is 4096 * 4096 = 16777216 pixels.
        Assert.True(cap >= 0 && cap < args.IndexOf("-i"), string.Join(' ', args));
        Assert.Equal((4096 * 4096).ToString(System.Globalization.CultureInfo.InvariantCulture), args[cap + 1]);
    }

    [Theory]
    [InlineData("exec sleep 30")] // hangs before its first frame
    [InlineData("head -c 1000000 /dev/zero\nexec sleep 30")] // stops half way through a 1280x720 frame
    public void A_helper_that_sends_no_whole_frame_is_reported_stalled_once_and_started_again(string hang)
    {
        var pids = File_("pids");
        var ffmpeg = Script("ffmpeg", $"echo $$ >> '{pids}'\n{hang}");
        var log = new Log();
        using (var feed = Feed(log, ffmpeg, stall: 0.5))
        {
            // Three recorded ids mean at least two stalls have passed, which is what makes the
            // single log line below prove that repeats are not reported again.
            var sw = Stopwatch.StartNew();
            while (Pids(pids).Length < 3 && sw.Elapsed.TotalSeconds < 20) Thread.Sleep(20);
            Assert.Equal(0, feed.FramesRead);
        }
        Assert.True(Pids(pids).Length >= 3, "the stalled source was not started again");
        var line = Assert.Single(log.Lines);
        Assert.Contains("stalled (no frame for 0.5 s); starting it again", line);
        // A killed process may take a moment to disappear, so the check on all the recorded ids
        // waits briefly.
        Thread.Sleep(200);
        Assert.All(Pids(pids), p => Assert.False(GameProcess.Alive(p), $"helper {p} outlived its turn"));
    }

    [Theory]
    [InlineData(GameProcess.SigHup)]
    [InlineData(GameProcess.SigTerm)]
    [InlineData(GameProcess.SigUsr1)]
    [InlineData(GameProcess.SigKill)]
    public void A_signal_ends_the_game_and_its_helper_and_every_signal_but_a_kill_cleans_up(int signal)
    {
        // This folder goes in front of the existing PATH, so the game finds these scripts before
        // any installed ffmpeg, while the scripts still find sleep.
        var bin = Path.Combine(_dir, "bin");
        Directory.CreateDirectory(bin);
        var pids = File_("pids");
        // A probe that hangs: the game is ended while its helper runs.
        File.WriteAllText(Path.Combine(bin, "ffprobe"), $"#!/bin/sh\necho $$ >> '{pids}'\nexec sleep 60\n");
        File.WriteAllText(Path.Combine(bin, "ffmpeg"), "#!/bin/sh\nexec sleep 60\n");
        foreach (var f in Directory.GetFiles(bin)) File.SetUnixFileMode(f, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        var socket = Path.Combine(_dir, "host.sock");
        var logFile = Path.Combine(_dir, "game.log");
        using var game = new GameProcess(["--headless", "--host-socket", socket, "--feed", "video:" + File_("any.mp4"), "--log", logFile, "--seconds", "60"], _dir,
            new Dictionary<string, string?> { ["PATH"] = bin + ":" + Environment.GetEnvironmentVariable("PATH") });
        // Waits for both the probe's id and the socket file, so that the signal arrives when there
        // is a helper to end and a file to remove.
        var sw = Stopwatch.StartNew();
        while ((Pids(pids).Length == 0 || !File.Exists(socket)) && sw.Elapsed.TotalSeconds < 30) Thread.Sleep(20);
        var helper = Assert.Single(Pids(pids));

        game.Signal(signal);
        var code = game.WaitForExit(10);

        Assert.NotNull(code);
        // The helper may end slightly after the game, so it gets up to five seconds of its own.
        sw.Restart();
        while (GameProcess.Alive(helper) && sw.Elapsed.TotalSeconds < 5) Thread.Sleep(20);
        Assert.False(GameProcess.Alive(helper), "the helper outlived the game");
        // SIGKILL cannot be caught, so the game gets no chance to set its exit code, remove the
        // socket or write its closing line. Only the helper's end is required in that case.
        if (signal == GameProcess.SigKill) return;
        Assert.Equal(0, code);
        Assert.False(File.Exists(socket), "the socket file was left behind");
        Assert.Contains(File.ReadAllLines(logFile), l => l.StartsWith("headless: ", StringComparison.Ordinal));
    }
}
