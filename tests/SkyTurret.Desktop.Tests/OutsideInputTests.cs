/*
 * Checks how the game and its installer cope with text, sockets and folders they do not control.
 * Two log tests put a FoldingLogSink in front of a capturing sink and read what came through; a
 * third reads the log file of a real run. The host tests start the program through ProgramProcess
 * with a jammed socket or a closed output, and judge it by exit code, error text and log. The
 * installer tests run install.sh into a temporary prefix and read the desktop entry back with a
 * parser of their own.
 */
using System.Diagnostics;
using System.Net.Sockets;
using System.Text;
using SkyTurret.Desktop.Platform;
using SkyTurret.Engine;

namespace SkyTurret.Desktop.Tests;

/// <summary>What the log makes of text from outside, and how it folds a line that keeps coming back.</summary>
public class LogTextTests
{
    /// <summary>
    /// The first case must come through unchanged, so escaping everything outside ASCII would fail.
    /// In the others a control character or line separator turns into visible text: a newline
    /// becomes a backslash and an n, two characters on the same line.
    /// </summary>
    [Theory]
    [InlineData("plain text, accents é and a full-width colon：", "plain text, accents é and a full-width colon：")]
    [InlineData("video:/tmp/a\nfeed: playing a forged line", "video:/tmp/a\\nfeed: playing a forged line")]
    [InlineData("cr\rtab\tesc\u001b[2Jdel\u007f", "cr\\rtab\\tesc\\x1b[2Jdel\\x7f")]
    [InlineData("next\u0085line\u2028sep", "next\\x85line\\u2028sep")]
    public void Control_characters_are_written_out_so_a_line_never_splits(string text, string logged)
    {
        var inner = new CaptureLogSink();
        // The sink is disposed before the assertion, so anything it still held would show up as an
        // extra line.
        using (var sink = new FoldingLogSink(inner)) sink.Write(text);
        Assert.Equal([logged], inner.Lines);
    }

    [Fact]
    public void A_line_that_keeps_coming_back_between_others_is_written_a_few_times_a_window_and_counted()
    {
        // The sink reads this variable through the lambda, so the loop drives its clock and no
        // real time passes. 1000 / 60 is an integer division: 1500 frames of 16 ms take the clock
        // to 24,000 ms.
        long now = 0;
        var inner = new CaptureLogSink();
        var sink = new FoldingLogSink(inner, () => now);
        const string busy = "host: a program was turned away (busy)";
        int sent = 0;
        // 25 s of a flood: 60 turned-away lines a second, each between two lines of the frame's own.
        for (int frame = 0; frame < 25 * 60; frame++, now += 1000 / 60)
        {
            // The changing frame line keeps two busy lines from ever being neighbours, so a sink
            // that folded only immediate repeats would fold nothing here.
            sink.Write($"frame {frame}");
            sink.Write(busy);
            sent++;
        }
        // Disposing comes before the tally, because the sum below has to include repeats the sink
        // had not yet reported.
        sink.Dispose();

        int written = inner.Count(busy);
        // Picks out the summary lines by their ending and reads the number between the first
        // character and the first space: "(12 " has its space at index 3, so l[1..3] is "12".
        var counts = inner.Lines.Where(l => l.EndsWith(": " + busy + ")", StringComparison.Ordinal))
            .Select(l => int.Parse(l[1..l.IndexOf(' ')], System.Globalization.CultureInfo.InvariantCulture)).ToList();
        // The bounds allow for three windows, each with at most RunsPerWindow copies written out
        // in full.
        Assert.InRange(written, 3, 3 * FoldingLogSink.RunsPerWindow);
        Assert.InRange(counts.Count, 2, 3);
        // Nothing may be lost or counted twice: a busy line is either written or included in a
        // summary's count.
        Assert.Equal(sent, written + counts.Sum());
        Assert.Equal(25 * 60, inner.Lines.Count(l => l.StartsWith("frame ", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_file_name_with_a_newline_stays_on_its_own_line_in_the_log_file()
    {
        var home = ProgramProcess.TempHome();
        try
        {
            // The clip's name holds a real newline, followed by text that looks like a feed line
            // of the log's own. PATH holds just the temporary home, so programs looked up by name
            // are searched for only there.
            var log = Path.Combine(home, "game.log");
            var r = ProgramProcess.Run(["--headless", "--seconds", "1", "--feed", "video:" + home + "/clip\nfeed: forged line.mp4", "--log", log], home,
                env: new Dictionary<string, string?> { ["PATH"] = home });
            Assert.Equal(0, r.ExitCode);
            var lines = File.ReadAllLines(log);
            // A split name would leave a line starting with the forged text; the next check makes
            // sure the name was logged at all, in its escaped form.
            Assert.DoesNotContain(lines, l => l.StartsWith("feed: forged", StringComparison.Ordinal));
            Assert.Contains(lines, l => l.Contains("clip\\nfeed: forged line.mp4", StringComparison.Ordinal));
        }
        finally { Directory.Delete(home, true); }
    }
}

/// <summary>The socket's start-up check and standard output, when what is on the other side misbehaves.</summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public class HostEdgeTests
{
    [Fact]
    public void A_listener_whose_queue_is_full_is_refused_at_once_instead_of_blocking_the_start()
    {
        var home = ProgramProcess.TempHome();
        var path = Path.Combine(home, "host.sock");
        using var listener = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        var clients = new List<Socket>();
        try
        {
            listener.Bind(new UnixDomainSocketEndPoint(path));
            // A backlog of 1 fills after a few connections, and 64 merely bounds the loop. The
            // clients do not block, so a full queue shows as WouldBlock instead of hanging the
            // test; they stay open to keep their places in it.
            listener.Listen(1);
            // Fill the queue: connections nobody accepts, until the next one would have to wait.
            while (clients.Count < 64)
            {
                var c = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified) { Blocking = false };
                clients.Add(c);
                try { c.Connect(new UnixDomainSocketEndPoint(path)); }
                catch (SocketException ex) when (ex.SocketErrorCode == SocketError.WouldBlock) { break; }
            }

            // The time limit turns a blocked start into TimedOut, which is checked first so that a
            // hang is reported as one.
            var r = ProgramProcess.Run(["--headless", "--seconds", "1", "--host-socket", path], home, timeoutSeconds: 20);

            Assert.False(r.TimedOut, "the start blocked on the socket's probe");
            Assert.Equal(2, r.ExitCode);
            Assert.Contains("another program is listening on " + path, r.Stderr);
        }
        finally
        {
            foreach (var c in clients) c.Dispose();
            Directory.Delete(home, true);
        }
    }

    [Fact]
    public void With_standard_output_closed_replies_are_dropped_with_one_line_and_the_game_runs_on()
    {
        var home = ProgramProcess.TempHome();
        try
        {
            var log = Path.Combine(home, "game.log");
            var input = Path.Combine(home, "input.txt");
            // Three queries ask for more than one reply, so the single log line expected below
            // also shows that the message is not repeated.
            File.WriteAllText(input, "query\nP_GameControl GAMEPLAY\nquery\nquery\n");
            // The shell closes standard output before it runs the game, and feeds it its input.
            string[] wrapper = ["/bin/sh", "-c", $"exec \"$0\" \"$@\" >&- < '{input}'"];
            // With sh -c, the first word after the script is $0 and the rest are "$@", so the
            // game's command line passes through intact. Because of exec the game replaces the
            // shell, and the exit code is its own.
            var r = ProgramProcess.Run(["--headless", "--host-stdin", "--seconds", "2", "--log", log], home, wrapper);

            Assert.Equal(0, r.ExitCode);
            var lines = File.ReadAllLines(log);
            Assert.Single(lines, l => l.StartsWith("host: replies cannot be written to standard output", StringComparison.Ordinal));
            Assert.Contains(lines, l => l.StartsWith("headless: ", StringComparison.Ordinal));
            Assert.DoesNotContain(lines, l => l.StartsWith("unhandled exception", StringComparison.Ordinal));
        }
        finally { Directory.Delete(home, true); }
    }
}

/// <summary>packaging/install.sh on a fake release folder: odd prefixes, things in the way, a second run.</summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class InstallerTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so every prefix starts out in a fresh folder.
    /// </summary>
    private readonly string _work = ProgramProcess.TempHome();

    public void Dispose() => Directory.Delete(_work, true);

    private static string Repo
    {
        get
        {
            // Climbs from the test binaries to the folder holding the solution, so the tests have
            // to run from inside the checkout.
            var d = new DirectoryInfo(AppContext.BaseDirectory);
            while (!File.Exists(Path.Combine(d.FullName, "SkyTurret.sln"))) d = d.Parent!;
            return d.FullName;
        }
    }

    /// <summary>A release folder with the real installer and desktop entry, and stand-ins for the rest.</summary>
    private string Release()
    {
        // Call this once per test: File.Copy throws when the target already exists.
        var rel = Path.Combine(_work, "release");
        Directory.CreateDirectory(Path.Combine(rel, "Resources", "Icons"));
        File.Copy(Path.Combine(Repo, "packaging", "install.sh"), Path.Combine(rel, "install.sh"));
        File.Copy(Path.Combine(Repo, "packaging", "skyturret.desktop"), Path.Combine(rel, "skyturret.desktop"));
        File.WriteAllText(Path.Combine(rel, "SkyTurret"), "#!/bin/sh\n");
        File.WriteAllBytes(Path.Combine(rel, "Resources", "Icons", "skyturret.png"), [0x89, 0x50, 0x4E, 0x47]);
        return rel;
    }

    private static (int Code, string Output) Install(string script, string prefix)
    {
        var psi = new ProcessStartInfo("/bin/sh") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(script);
        // The prefix travels in the environment and not in a command line, so no shell parses its
        // quotes or dollar signs before the script gets it.
        psi.Environment["PREFIX"] = prefix;
        using var p = Process.Start(psi)!;
        // Standard error is drained while standard output is read; read one after the other, a
        // full error pipe could stall the script and the test with it.
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, output + err.Result);
    }

    /// <summary>The program an Exec line runs, read as the Desktop Entry rules read it (one quoted argument).</summary>
    private static string ExecProgram(string entry)
    {
        // Single also demands exactly one Exec line. A dollar sign in the path shows the layers:
        // the file holds \\$, the first pass makes that \$, and the second makes it $. A backslash
        // in the path takes four in the file, then two, then one.
        var value = entry.Split('\n').Single(l => l.StartsWith("Exec=", StringComparison.Ordinal))["Exec=".Length..];
        // The value's own escapes first, then the quoting, then the field codes.
        var unescaped = new StringBuilder();
        for (int i = 0; i < value.Length; i++)
        {
            if (value[i] == '\\' && i + 1 < value.Length)
            {
                char n = value[++i];
                unescaped.Append(n switch { 's' => ' ', 'n' => '\n', 't' => '\t', 'r' => '\r', _ => n });
            }
            else unescaped.Append(value[i]);
        }
        var v = unescaped.ToString();
        Assert.True(v.Length >= 2 && v[0] == '"' && v[^1] == '"', "not one quoted argument: " + value);
        var arg = new StringBuilder();
        for (int i = 1; i < v.Length - 1; i++)
        {
            char c = v[i];
            // Inside the quotes these four characters count only when escaped; a bare one fails
            // the test here instead of slipping into the result.
            if (c == '\\' && "\"`$\\".Contains(v[i + 1], StringComparison.Ordinal)) c = v[++i];
            else Assert.False(c is '"' or '`' or '$' or '\\', $"unescaped {c} in {value}");
            if (c == '%')
            {
                // A percent sign starts a field code, so a literal one must be doubled: "100%%"
                // reads back as "100%", and a lone % fails.
                Assert.Equal('%', v[++i]);
            }
            arg.Append(c);
        }
        return arg.ToString();
    }

    [Theory]
    [InlineData("plain")]
    [InlineData("a&b|c")]
    [InlineData("back\\slash")]
    [InlineData("dollar$HOME and 100%")]
    [InlineData("quote\" tick` space")]
    public void The_desktop_entry_runs_the_installed_program_whatever_the_prefix_holds(string name)
    {
        var prefix = Path.Combine(_work, name);
        var (code, output) = Install(Path.Combine(Release(), "install.sh"), prefix);

        Assert.True(code == 0, output);
        var entry = File.ReadAllText(Path.Combine(prefix, "share", "applications", "skyturret.desktop"));
        Assert.Equal(Path.Combine(prefix, "lib", "skyturret", "SkyTurret"), ExecProgram(entry));
        Assert.Contains("Icon=skyturret", entry);
        // LinkTarget is the text stored in the link, so the link must hold this full path; a
        // relative one would fail.
        Assert.Equal(Path.Combine(prefix, "lib", "skyturret", "SkyTurret"), new FileInfo(Path.Combine(prefix, "bin", "skyturret")).LinkTarget);
    }

    [Fact]
    public void Something_in_the_way_stops_the_install_with_a_message_and_nothing_is_put_inside_it()
    {
        var prefix = Path.Combine(_work, "prefix");
        var inTheWay = Path.Combine(prefix, "bin", "skyturret");
        // A folder sits where the link should go. Linking onto an existing folder would quietly
        // create the link inside it, hence the final check that it is still empty.
        Directory.CreateDirectory(inTheWay);

        var (code, output) = Install(Path.Combine(Release(), "install.sh"), prefix);

        Assert.NotEqual(0, code);
        Assert.Contains(inTheWay + " is in the way", output);
        Assert.Empty(Directory.GetFileSystemEntries(inTheWay));
    }

    [Fact]
    public void The_installed_copy_installs_again()
    {
        var prefix = Path.Combine(_work, "prefix");
        Assert.Equal(0, Install(Path.Combine(Release(), "install.sh"), prefix).Code);

        // This run starts from the installed folder, so the script's source and its destination
        // are the same place, and its files must survive being installed over themselves.
        var (code, output) = Install(Path.Combine(prefix, "lib", "skyturret", "install.sh"), prefix);

        Assert.True(code == 0, output);
        Assert.Equal(Path.Combine(prefix, "lib", "skyturret", "SkyTurret"),
            ExecProgram(File.ReadAllText(Path.Combine(prefix, "share", "applications", "skyturret.desktop"))));
    }
}
