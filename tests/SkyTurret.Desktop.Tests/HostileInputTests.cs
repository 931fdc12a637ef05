/*
 * Checks that files, scripts and clients which could hang, flood or mislead the desktop host are
 * refused with a reason while good input goes on working. HostileFolder makes the bad entries and
 * runs file-reading code under a time limit; the feed tests and the script test that starts a host
 * in-process use both. The flood and socket-file tests drive a running host through HostRig
 * instead, with real clients on its Unix socket. Those two classes share the "host bridge"
 * collection, so xUnit does not run them in parallel with each other. The code relies on Linux for
 * mkfifo, /dev/zero, /dev/urandom and Unix file modes.
 */
using System.Net.Sockets;
using System.Runtime.InteropServices;
using SkyTurret.Desktop.Feeds;
using SkyTurret.Desktop.Host;
using SkyTurret.Engine;
using SkyTurret.Fuzz;

namespace SkyTurret.Desktop.Tests;

/// <summary>Small files of every kind a hostile folder or script path can hold, made in a fresh folder.</summary>
internal sealed partial class HostileFolder : IDisposable
{
    /// <summary>
    /// Called through libc because .NET has no managed call that makes a FIFO. It returns 0 on
    /// success, which Make asserts, so a failed setup shows up as itself and not as a misleading
    /// result later.
    /// </summary>
    [LibraryImport("libc", EntryPoint = "mkfifo", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int MkFifo(string path, uint mode);

    public HostileFolder()
    {
        // Eight hex digits of a new GUID keep folders apart when tests run at the same time or an
        // earlier folder was left behind.
        Dir = Path.Combine(Path.GetTempPath(), "skyhostile-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(Dir);
    }

    public string Dir { get; }

    public string Path_(string name) => Path.Combine(Dir, name);

    /// <summary>Makes the named entry of the given kind and returns its path.</summary>
    public string Make(string name, string kind, byte[]? content = null)
    {
        var p = Path_(name);
        switch (kind)
        {
            // 0x180 is octal 0600, read and write for the owner. Nothing ever opens the other end,
            // so an ordinary blocking open for reading would wait for a writer that never comes.
            case "fifo": Assert.Equal(0, MkFifo(p, 0x180)); break;
            case "zero": File.CreateSymbolicLink(p, "/dev/zero"); break;
            case "urandom": File.CreateSymbolicLink(p, "/dev/urandom"); break;
            case "dir": Directory.CreateDirectory(p); break;
            // The link's target is a name in the same folder that no test creates, so the entry is
            // listed but cannot be opened.
            case "dangling": File.CreateSymbolicLink(p, Path_("nowhere")); break;
            case "sparse":
                // SetLength gives the file its size without writing the bytes, so a file one byte
                // over the frame limit costs almost nothing to make.
                using (var f = File.Create(p)) f.SetLength(HostProtocol.MaxFrameBytes + 1L);
                break;
            // Every other kind, including "file" and "bomb", becomes a plain file with the given
            // bytes, or an empty one when content is null. A misspelt kind lands here too and
            // raises no error.
            default: File.WriteAllBytes(p, content ?? []); break;
        }
        return p;
    }

    /// <summary>Runs <paramref name="body"/> on a thread of its own: code that blocks on a file fails the test instead of hanging it.</summary>
    public static void WithoutBlocking(Action body, string what)
    {
        // An exception that escaped a plain thread would end the whole test process, so it is kept
        // here and rethrown by the caller. Reading it after a successful Join is sound, as Join
        // makes the thread's writes visible.
        Exception? failure = null;
        var t = new Thread(() =>
        {
            try { body(); }
            catch (Exception ex) { failure = ex; }
        }) { IsBackground = true };
        t.Start();
        // On a timeout the assertion fails while the thread stays stuck; being a background
        // thread, it does not keep the process alive.
        Assert.True(t.Join(TimeSpan.FromSeconds(30)), what);
        // Failed assertions inside the body arrive here as well. The original exception is kept as
        // the inner one, so its stack trace is not lost.
        if (failure is not null) throw new InvalidOperationException(what + ": " + failure.Message, failure);
    }

    public void Dispose()
    {
        // The recursive delete removes links themselves and does not follow them, so /dev/zero and
        // the like are untouched. An IOException is swallowed so that cleanup does not hide a
        // test's own result.
        try { Directory.Delete(Dir, true); }
        catch (IOException) { }
    }
}

[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public class HostileFeedTests
{
    /// <summary>
    /// A 64 by 48 picture at three bytes a pixel, all zero. Tests compare played bytes with this
    /// array to prove which file a frame came from.
    /// </summary>
    private static readonly byte[] s_good = JpegEncoder.Encode(new byte[64 * 48 * 3], 64, 48);

    private static void WithoutBlocking(Action body) => HostileFolder.WithoutBlocking(body, "the feed blocked on a file");

    /// <summary>
    /// Each row holds the kind given to Make, a fragment the skip report must contain, and a note
    /// used only in the failure message. "bomb" is not a kind Make knows; the test supplies its
    /// bytes.
    /// </summary>
    public static TheoryData<string, string, string> HostileEntries() => new()
    {
        { "fifo", "not a regular file (a FIFO)", "a FIFO blocks an ordinary open" },
        { "zero", "not a regular file (a character device)", "a link to /dev/zero has length 0 and never ends" },
        { "urandom", "not a regular file (a character device)", "a link to /dev/urandom" },
        { "sparse", "over the 8388608-byte limit", "a file over the frame limit" },
        { "bomb", "not consistent", "a JPEG whose refinement scans repeat" },
        { "dangling", "cannot open", "a link to nothing" },
    };

    [Theory]
    [MemberData(nameof(HostileEntries))]
    public void A_hostile_entry_is_skipped_at_once_and_reported_once(string kind, string reason, string what)
    {
        using var folder = new HostileFolder();
        folder.Make("a.jpg", "file", s_good);
        folder.Make("b.jpg", kind, kind == "bomb" ? HostileJpeg.RepeatedRefinements(64, 48, 4) : null);
        var log = new List<string>();
        var played = new List<FeedFrame>();

        WithoutBlocking(() =>
        {
            var feed = new DirectoryFeed(folder.Dir, log.Add);
            // Twelve calls with only two entries in the folder make the feed come round to b.jpg
            // repeatedly. A null frame would throw at Value, so each call must deliver a picture
            // despite the bad neighbour.
            for (int i = 0; i < 12; i++) played.Add(feed.Next()!.Value);
        });

        Assert.All(played, f => Assert.Equal(s_good, f.Bytes));
        var reports = log.Where(l => l.StartsWith("feed: skipped b.jpg", StringComparison.Ordinal)).ToList();
        // Exactly one report is wanted: none would hide the problem, and one on each pass would
        // flood the log of a looping feed.
        Assert.True(reports.Count == 1, $"{what}: {string.Join(" | ", log)}");
        Assert.Contains(reason, reports[0], StringComparison.Ordinal);
    }

    // The bad contents are made in the test: a large byte array in theory data is serialised element by
    // element when the tests are listed, which costs gigabytes for a frame-sized one.
    [Theory]
    [InlineData("caught mid-rewrite")]
    [InlineData("briefly over the limit")]
    [InlineData("empty while being written")]
    public void A_file_that_failed_plays_again_once_it_changes(string what)
    {
        // The three states a writer can leave behind for a moment: half a JPEG, a file one byte
        // over the limit, and no bytes at all.
        byte[] bad = what switch
        {
            "caught mid-rewrite" => s_good[..(s_good.Length / 2)],
            "briefly over the limit" => new byte[HostProtocol.MaxFrameBytes + 1],
            _ => [],
        };
        using var folder = new HostileFolder();
        var path = folder.Make("only.jpg", "file", bad);
        var log = new List<string>();
        var feed = new DirectoryFeed(folder.Dir, log.Add);

        // Five failed calls in a row must still give one line for the file and one for the folder
        // having nothing to play.
        for (int i = 0; i < 5; i++) Assert.Null(feed.Next());
        Assert.Single(log, l => l.StartsWith("feed: skipped only.jpg", StringComparison.Ordinal));
        Assert.Single(log, l => l.StartsWith("feed: no playable frames", StringComparison.Ordinal));

        File.WriteAllBytes(path, s_good);
        File.SetLastWriteTimeUtc(path, DateTime.UtcNow.AddSeconds(5)); // a change even on a coarse clock

        // The same feed object is asked again, so a file once skipped must be looked at afresh
        // when it changes, and the very next call must play it.
        var next = feed.Next();
        Assert.True(next is not null, $"{what}: the rewritten file did not play; {string.Join(" | ", log)}");
        Assert.Equal(s_good, next!.Value.Bytes);
    }
}

[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public class HostileScriptTests
{
    public static TheoryData<string, string> UnusableScripts() => new()
    {
        { "fifo", "not a regular file (a FIFO)" },
        { "zero", "not a regular file (a character device)" },
        { "dir", "not a regular file (a directory)" },
        { "big", "over the 16777216-byte limit" },
    };

    [Theory]
    [MemberData(nameof(UnusableScripts))]
    public void An_unusable_script_file_stops_start_up_with_the_reason(string kind, string reason)
    {
        using var folder = new HostileFolder();
        // Make's "sparse" kind is sized by the frame limit of 8388608 bytes, which is below the
        // script limit of 16777216, so the "big" file is made here, one byte over the script's own
        // limit.
        string path = kind == "big" ? folder.Path_("s.txt") : folder.Make("s.txt", kind);
        if (kind == "big")
            using (var f = File.Create(path)) f.SetLength(HostScript.MaxFileBytes + 1L);

        HostStartException? error = null;
        // Assert.Throws runs inside the watched thread, so the expected exception is caught there
        // and does not count as a failure of the body. WithoutBlocking joins that thread before
        // error is read below.
        HostileFolder.WithoutBlocking(() => error = Assert.Throws<HostStartException>(() =>
        {
            // In-memory streams stand in for standard input and output, so the test does not touch
            // the runner's console.
            using var host = new DesktopHost(new World(), new HostOptions { ScriptPath = path }, stdio: new HostStdio(new MemoryStream(), new MemoryStream(), new StringWriter()));
        }), "start-up blocked on the script file");
        Assert.Contains("--host-script", error!.Message, StringComparison.Ordinal);
        Assert.Contains(reason, error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_script_on_dev_zero_exits_with_the_usage_code()
    {
        var home = ProgramProcess.TempHome();
        try
        {
            // The whole program is run here to check the exit code and the error text. The
            // 60-second limit turns an endless read of /dev/zero into a failed TimedOut check.
            var r = ProgramProcess.Run(["--headless", "--host-script", "/dev/zero", "--seconds", "1"], home, timeoutSeconds: 60);
            Assert.False(r.TimedOut);
            Assert.Equal(2, r.ExitCode);
            Assert.Contains("not a regular file", r.Stderr, StringComparison.Ordinal);
        }
        finally { Directory.Delete(home, true); }
    }

    [Fact]
    public void A_line_over_64_KiB_is_an_error_of_its_own_and_the_rest_runs()
    {
        using var folder = new HostileFolder();
        // A NUL is one byte in UTF-8, so this line is exactly one byte over the limit.
        var nuls = new string('\0', HostProtocol.MaxLineBytes + 1);
        var path = folder.Make("s.txt", "file", System.Text.Encoding.UTF8.GetBytes($"0 P_Fire 2\n{nuls}\n1 query\n"));
        var errors = new List<string>();

        var script = HostScript.TryLoad(path, errors, out var problem);

        Assert.Null(problem);
        Assert.Equal(new[] { $"line 2: longer than {HostProtocol.MaxLineBytes} bytes" }, errors);
        Assert.Equal(new[] { 1, 3 }, script!.Entries.Select(e => e.LineNumber));
    }
}

/// <summary>Counts the state reports made.</summary>
internal sealed class CountingState : IGameStateSource
{
    /// <summary>
    /// Updated with Interlocked and read with Volatile, so the count holds whichever thread calls
    /// Read.
    /// </summary>
    private int _reads;
    public int Reads => Volatile.Read(ref _reads);

    public GameStateSnapshot Read(World world)
    {
        Interlocked.Increment(ref _reads);
        return new GameStateSnapshot();
    }
}

[Collection("host bridge")]
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public class HostFloodTests
{
    [Fact]
    public void A_flood_is_taken_a_budget_a_frame_and_every_line_is_still_answered()
    {
        var state = new CountingState();
        using var rig = new HostRig(state: state);
        using var c = rig.Connect();
        const int queries = 3000;
        // All the queries go out in one send, so far more than one frame's budget can be waiting
        // at once.
        c.Send(string.Concat(Enumerable.Repeat("query\n", queries)));
        rig.PumpUntil(() => state.Reads > 0, "the first state report");
        int afterFirst = state.Reads;
        rig.Frame();

        // The upper bound counts on the pump stopping at the first frame that answered anything.
        // The next check allows zero, because it tests only the ceiling for one more frame.
        Assert.InRange(afterFirst, 1, DesktopHost.MessagesPerFrame);
        Assert.InRange(state.Reads - afterFirst, 0, DesktopHost.MessagesPerFrame);
        int states = 0;
        // The budget may delay lines but not drop them: 3000 queries need 3000 replies. A closed
        // connection gives null and fails, as does any other kind of line.
        while (states < queries)
        {
            var line = c.ReadLine();
            Assert.NotNull(line);
            Assert.StartsWith("state ", line, StringComparison.Ordinal);
            states++;
        }
    }

    [Fact]
    public void A_client_that_reads_nothing_is_cut_off_and_the_next_is_served()
    {
        using var rig = new HostRig();
        var flooder = rig.Connect();
        // Replies pile up past the output's limit while the client never reads.
        var lines = string.Concat(Enumerable.Repeat("P_Fire 2\n", HostOutput.MaxPendingLines + 20_000));
        // Send can block once the socket's buffers are full, and this thread must stay free to
        // pump the host, so the flood is sent from another.
        var sender = new Thread(() =>
        {
            try { flooder.Send(lines); }
            catch (SocketException) { } // cut off while sending
            catch (ObjectDisposedException) { }
        }) { IsBackground = true };
        sender.Start();
        rig.PumpUntil(() => rig.Log.Lines.Any(l => l.Contains("cut off", StringComparison.Ordinal)), "the flooding client to be cut off");
        rig.PumpUntil(() => !rig.Host.ClientConnected, "the flooding client to be disconnected");
        // Cutting the client off must also free a Send that is still blocked. The join comes
        // before Dispose so the socket is not closed under a running sender.
        Assert.True(sender.Join(TimeSpan.FromSeconds(30)), "the sender was not released");
        flooder.Dispose();

        using var next = rig.Connect();
        next.Send("query\n");
        Assert.StartsWith("state ", next.ReadLine(), StringComparison.Ordinal);
    }
}

[Collection("host bridge")]
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public class HostSocketFileTests
{
    [Fact]
    public void The_socket_file_is_owner_only_and_no_private_folder_is_left_beside_it()
    {
        using var rig = new HostRig();
        // Equality is tested, so any extra permission for group or others fails.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(rig.SocketPath));
        Assert.Equal(new[] { "h.sock" }, Directory.GetFileSystemEntries(rig.Dir).Select(Path.GetFileName));
    }

    [Theory]
    [InlineData("a plain file")]
    [InlineData("a link")]
    [InlineData("another socket")]
    public void At_exit_a_path_that_no_longer_names_our_socket_is_left_alone(string replacement)
    {
        var rig = new HostRig();
        // Written in all three cases, though only the link points at it. Its text would show
        // whether cleanup had followed the link.
        var target = Path.Combine(rig.Dir, "target.txt");
        File.WriteAllText(target, "keep me");
        // Removing the name leaves the host's listening socket open, so the host still believes it
        // owns this path when something else takes it.
        File.Delete(rig.SocketPath);
        Socket? other = null;
        switch (replacement)
        {
            case "a plain file": File.WriteAllText(rig.SocketPath, "keep me"); break;
            case "a link": File.CreateSymbolicLink(rig.SocketPath, target); break;
            default:
                // This entry has the same file type as the host's own, so a check of the type
                // alone could not tell them apart.
                other = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
                other.Bind(new UnixDomainSocketEndPoint(rig.SocketPath));
                break;
        }

        rig.Host.Dispose();

        Assert.True(Path.Exists(rig.SocketPath), $"{replacement} at the socket path was removed");
        Assert.Equal("keep me", File.ReadAllText(target));
        Assert.Contains(rig.Log.Lines, l => l.Contains("left in place", StringComparison.Ordinal));
        other?.Dispose();
        rig.Dispose();
    }

    [Fact]
    public void At_exit_our_own_socket_is_removed()
    {
        var rig = new HostRig();
        rig.Host.Dispose();
        Assert.False(Path.Exists(rig.SocketPath));
        rig.Dispose();
    }

    [Fact]
    public void After_a_client_leaves_the_next_one_is_served_without_a_frame_in_between()
    {
        using var rig = new HostRig();
        var first = rig.Connect();
        first.Send("P_Fire 2\n");
        // Waiting for the reply proves the first client was accepted and served before it leaves.
        Assert.Equal("result P_Fire 0", first.ReadLine());
        first.Socket.Shutdown(SocketShutdown.Both);
        first.Dispose();
        Thread.Sleep(50); // the first client's reader sees its end; no frame is stepped meanwhile

        using var second = rig.Connect();
        second.Send("query\n");
        Assert.StartsWith("state ", second.ReadLine(), StringComparison.Ordinal);
    }
}
