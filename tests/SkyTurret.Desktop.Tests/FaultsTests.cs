namespace SkyTurret.Desktop.Tests;

/// <summary>
/// Faults of the machine the game runs on, each with the behaviour a player expects: a missing device
/// or file costs one log line and the game goes on; a display that is not there stops the start with one
/// clear message. Every case runs the real program from its build output (or a copy of it).
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public class FaultsTests
{
    /// <summary>
    /// A fault the game plays through. <paramref name="Prepare"/> gets the run's HOME and a copy of the build
    /// output and returns the environment to add; the run must log <paramref name="Line"/> exactly once.
    /// </summary>
    public sealed record RunOnCase(string Name, bool Window, string[] Args, Func<string, string, Dictionary<string, string?>> Prepare, string Line)
    {
        public override string ToString() => Name;
    }

    private static Dictionary<string, string?> AlsaConfig(string home, string text)
    {
        var conf = Path.Combine(home, "asound.conf");
        File.WriteAllText(conf, text);
        // Replaces ALSA's whole configuration, so no system default device stands in.
        return new Dictionary<string, string?> { ["ALSA_CONFIG_PATH"] = conf };
    }

    public static TheoryData<RunOnCase> RunOnCases => new()
    {
        new RunOnCase("no sound card", true, ["--seconds", "2", "--autostart"],
            (home, _) => AlsaConfig(home, "pcm.!default { type hw; card 99 }\nctl.!default { type hw; card 99 }\n"),
            "audio: no audio device; the game runs silent"),
        new RunOnCase("audio output that cannot be opened", true, ["--seconds", "2", "--autostart"],
            (home, _) => AlsaConfig(home, "pcm.!default { type file; slave.pcm \"null\"; file \"/nonexistent/skyturret/out.raw\"; format \"raw\" }\n"),
            "audio: no audio device; the game runs silent"),
        new RunOnCase("no font in the resource folder", true, ["--seconds", "2", "--autostart", "--mute"],
            (_, program) => { Directory.Delete(Path.Combine(program, "Resources", "Fonts"), true); return []; },
            "no font under Resources/Fonts; using the built-in font (ASCII only)"),
        // The bot shoots enemies down within seconds, and every kill asks for the explosion's sound.
        new RunOnCase("a sound missing from the resource folder", false, ["--headless", "--seconds", "30", "--bot"],
            (_, program) => { File.Delete(Path.Combine(program, "Resources", "Audio", "explode.wav")); return []; },
            "resources: no sound explode ("),
    };

    [Theory]
    [MemberData(nameof(RunOnCases))]
    public void The_game_runs_on_through_a_missing_device_or_resource_with_one_log_line(RunOnCase c)
    {
        var home = ProgramProcess.TempHome();
        try
        {
            var program = CopyOfBuildOutput(home);
            var env = c.Prepare(home, program);
            var log = Path.Combine(home, "run.log");
            var r = ProgramProcess.Run([.. c.Args, "--log", log], home, c.Window ? WindowTests.XvfbRun() : null, env,
                programDll: Path.Combine(program, Path.GetFileName(ProgramProcess.ProgramDll)));
            Assert.False(r.TimedOut, "the program did not quit by itself");
            Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
            var lines = File.ReadAllLines(log);
            Assert.DoesNotContain(lines, l => l.StartsWith("unhandled exception", StringComparison.Ordinal));
            Assert.Single(lines, l => l.StartsWith(c.Line, StringComparison.Ordinal));
            // It played: the window drew, or the headless run stepped all its frames.
            Assert.Contains(lines, l => l.StartsWith(c.Window ? "first frame " : "headless: 1800 frames", StringComparison.Ordinal));
        }
        finally { Directory.Delete(home, true); }
    }

    /// <summary>A log path that cannot be written (as root, a folder without write permission is still writable).</summary>
    public static TheoryData<string, Func<string, string>> UnwritableLogs
    {
        get
        {
            var rows = new TheoryData<string, Func<string, string>>
            {
                { "a file stands where the folder should be", home => { File.WriteAllText(Path.Combine(home, "logs"), "x"); return Path.Combine(home, "logs", "run.log"); } },
                { "a system folder where no file can be made", _ => "/proc/skyturret-test/run.log" },
            };
            if (Environment.UserName != "root")
                rows.Add("a folder without write permission", home =>
                {
                    var dir = Directory.CreateDirectory(Path.Combine(home, "locked"));
                    File.SetUnixFileMode(dir.FullName, UnixFileMode.UserRead | UnixFileMode.UserExecute);
                    return Path.Combine(dir.FullName, "run.log");
                });
            return rows;
        }
    }

    [Theory]
    [MemberData(nameof(UnwritableLogs))]
    public void A_log_file_that_cannot_be_written_is_reported_once_and_the_log_goes_to_standard_error(string why, Func<string, string> logPath)
    {
        var home = ProgramProcess.TempHome();
        try
        {
            var log = logPath(home);
            var r = ProgramProcess.Run(["--headless", "--seconds", "0.5", "--autostart", "--log", log], home);
            Assert.True(r.ExitCode == 0, $"{why}: exit {r.ExitCode}: {r.Stderr}");
            var stderr = r.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
            var warning = Assert.Single(stderr, l => l.StartsWith("skyturret: ", StringComparison.Ordinal));
            Assert.StartsWith($"skyturret: cannot write the log file {log}: ", warning);
            Assert.EndsWith("; logging to standard error instead", warning.TrimEnd());
            Assert.Equal(warning, stderr[0]);
            Assert.Contains(stderr, l => l.StartsWith("headless: 30 frames", StringComparison.Ordinal));
            Assert.DoesNotContain(r.Stdout.Split('\n'), l => l.StartsWith("headless: ", StringComparison.Ordinal));
        }
        finally
        {
            foreach (var d in Directory.EnumerateDirectories(home)) File.SetUnixFileMode(d, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            Directory.Delete(home, true);
        }
    }

    [Fact]
    public void A_full_disk_under_the_log_file_does_not_crash_the_run()
    {
        Assert.True(File.Exists("/dev/full"), "no /dev/full on this machine");
        var home = ProgramProcess.TempHome();
        try
        {
            var r = ProgramProcess.Run(["--headless", "--seconds", "0.5", "--autostart", "--log", "/dev/full"], home);
            Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
            Assert.DoesNotContain("Unhandled exception", r.Stderr);
        }
        finally { Directory.Delete(home, true); }
    }

    [Fact]
    public void A_display_where_no_X_server_answers_gives_one_clear_message_and_exit_code_1()
    {
        var home = ProgramProcess.TempHome();
        try
        {
            var log = Path.Combine(home, "run.log");
            var r = ProgramProcess.Run(["--seconds", "1", "--mute", "--log", log], home,
                env: new Dictionary<string, string?> { ["DISPLAY"] = ":987" });
            Assert.Equal(1, r.ExitCode);
            var message = Assert.Single(r.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries), l => l.StartsWith("skyturret:", StringComparison.Ordinal));
            Assert.Contains("no display", message);
            Assert.Contains(":987", message);
            Assert.Contains(message.Trim(), File.ReadAllLines(log));
        }
        finally { Directory.Delete(home, true); }
    }

    /// <summary>A copy of the program's build output in <paramref name="home"/>, to take files away from.</summary>
    private static string CopyOfBuildOutput(string home)
    {
        var from = Path.GetDirectoryName(ProgramProcess.ProgramDll)!;
        var to = Path.Combine(home, "program");
        foreach (var dir in Directory.EnumerateDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        Directory.CreateDirectory(to);
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
        return to;
    }
}

/// <summary>The keyboard focus taken by a second window on the display.</summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public class FocusLossTests
{
    /// <summary>
    /// A second window opened on the same display takes the keyboard focus (without a window manager, GLFW
    /// gives a new window the focus itself), and gives it back when it closes. A running game pauses, with the
    /// pause button's own label, and stays paused once the focus is back; the start screen is left alone.
    /// </summary>
    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void Losing_the_focus_pauses_a_running_game_and_it_stays_paused(bool autostart, bool expectPause)
    {
        var home = ProgramProcess.TempHome();
        try
        {
            var log = Path.Combine(home, "run.log");
            var other = Path.Combine(home, "other.log");
            var shot = Path.Combine(home, "shot.png");
            // $0 is dotnet, $1 the program, the rest its arguments: the game, then (once it draws) a second window.
            string script = "\"$0\" \"$@\" & game=$!; " +
                $"for i in $(seq 300); do grep -qs '^first frame' '{log}' && break; sleep 0.1; done; " +
                $"\"$0\" \"$1\" --seconds 1.5 --mute --log '{other}'; wait $game";
            var wrapper = new List<string>(WindowTests.XvfbRun()) { "sh", "-c", script };
            var args = new List<string> { "--seconds", "12", "--mute", "--screenshot", shot, "--log", log };
            if (autostart) args.Add("--autostart");
            var r = ProgramProcess.Run(args, home, wrapper, timeoutSeconds: 90);
            Assert.False(r.TimedOut, "the programs did not quit by themselves");
            Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
            Assert.Contains(File.ReadAllLines(other), l => l.StartsWith("first frame ", StringComparison.Ordinal));
            var lines = File.ReadAllLines(log);
            Assert.Equal(expectPause ? 1 : 0, lines.Count(l => l == "window lost focus: game paused"));
            // The labels the program logs at its last frame: the pause button reads "Start" while paused.
            if (expectPause) Assert.EndsWith(": Start", Assert.Single(lines, l => l.StartsWith("label Btn_Pause_Label ", StringComparison.Ordinal)));
        }
        finally { Directory.Delete(home, true); }
    }
}
