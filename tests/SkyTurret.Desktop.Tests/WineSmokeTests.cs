using System.Diagnostics;
using System.IO.Compression;
using System.Text.Json;
using Raylib_cs;

namespace SkyTurret.Desktop.Tests;

/// <summary>
/// The Windows package, made by packaging/release.sh from a copy of the sources, unpacked and run under
/// Wine (which CI installs: see ci-setup.sh) on an X server of its own, in one fresh Wine prefix for the
/// whole class. The persistent Wine server is started before the prefix is made, with the display set:
/// without it, windows failed to open in most fresh prefixes.
/// </summary>
public sealed class WineRig : IDisposable
{
    private readonly Process? _xvfb;
    private readonly Dictionary<string, string> _env = new();

    public string Work { get; } = ProgramProcess.TempHome();
    public string? Problem { get; }
    public string Exe { get; } = "";

    public WineRig()
    {
        if (ProgramProcess.Which("wine") is null || ProgramProcess.Which("wineserver") is null || ProgramProcess.Which("Xvfb") is null)
        {
            Problem = "Wine or Xvfb is not installed: run tests/SkyTurret.Desktop.Tests/ci-setup.sh (apt-get install wine wine64 xvfb)";
            return;
        }
        // The package, from a copy of the sources (the publish's restore for win-x64 must not touch the test build).
        var src = Path.Combine(Work, "src");
        ReleaseFolder.CopySources(src);
        var dist = Path.Combine(Work, "dist");
        var (code, output) = Run("/bin/sh", [Path.Combine(src, "packaging", "release.sh"), dist, "win-x64"], src, null, 900);
        var zip = Directory.Exists(dist) ? Directory.GetFiles(dist, "skyturret-*-win-x64.zip").FirstOrDefault() : null;
        if (code != 0 || zip is null)
        {
            Problem = $"release.sh win-x64 failed ({code}): {output}";
            return;
        }
        ZipFile.ExtractToDirectory(zip, Path.Combine(Work, "win"));
        Exe = Directory.GetFiles(Path.Combine(Work, "win"), "SkyTurret.exe", SearchOption.AllDirectories).Single();

        // An X server of our own, a little larger than the window so that its frame fits; it says its display number.
        var xpsi = new ProcessStartInfo("Xvfb") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1600x900x24", "-nolisten", "tcp" }) xpsi.ArgumentList.Add(a);
        _xvfb = Process.Start(xpsi)!;
        _xvfb.ErrorDataReceived += (_, _) => { };
        _xvfb.BeginErrorReadLine();
        var display = _xvfb.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(20)).GetAwaiter().GetResult();

        var prefix = Path.Combine(Work, "prefix");
        Directory.CreateDirectory(prefix);
        _env["WINEPREFIX"] = prefix;
        _env["WINEDEBUG"] = "-all";
        _env["DISPLAY"] = ":" + display?.Trim();
        _env["HOME"] = Work;
        Run("/bin/sh", ["-c", "wineserver -p </dev/null >/dev/null 2>&1"], Work, _env, 60);
        // Wine's Mono and Gecko installers are not wanted while the prefix is made (a self-contained program needs neither).
        var boot = new Dictionary<string, string>(_env) { ["WINEDLLOVERRIDES"] = "mscoree,mshtml=" };
        var (bootCode, bootOut) = Run("/bin/sh", ["-c", "wine wineboot -i </dev/null >/dev/null 2>\"$HOME/wineboot.err\" || { tail -20 \"$HOME/wineboot.err\"; exit 1; }"], Work, boot, 300);
        if (bootCode != 0)
        {
            Problem = $"wineboot failed ({bootCode}): {bootOut}";
            return;
        }
        // A crashing program ends with its exit code instead of waiting on a dialog.
        Reg(@"HKCU\Software\Wine\WineDbg", "ShowCrashDialog", 0);
    }

    /// <summary>The display Wine's windows go to.</summary>
    public string Display => _env.GetValueOrDefault("DISPLAY", "");

    /// <summary>A Windows path for a path of this machine (Wine's Z: drive is its root).</summary>
    public static string WinPath(string path) => "Z:" + path.Replace('/', '\\');

    public void Reg(string key, string name, int value) =>
        Run("wine", ["reg", "add", key, "/v", name, "/t", "REG_DWORD", "/d", value.ToString(System.Globalization.CultureInfo.InvariantCulture), "/f"], Work, _env, 60);

    /// <summary>Runs the Windows program with <paramref name="args"/>; its exit code and standard output (standard error after it).</summary>
    public (int Code, string Out) Game(IEnumerable<string> args, double seconds = 120, string? input = null, bool display = true) =>
        Run("wine", [Exe, .. args], Work, display ? _env : _env.Where(e => e.Key != "DISPLAY").ToDictionary(), seconds, input, display);

    /// <summary>Starts the Windows program and returns at once.</summary>
    public Process StartGame(IEnumerable<string> args)
    {
        var psi = Psi("wine", [Exe, .. args], Work, _env);
        var p = Process.Start(psi)!;
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    /// <summary>Runs a program of this machine (a script, xdotool) with Wine's display and prefix.</summary>
    public (int Code, string Out) Here(string program, IEnumerable<string> args) => Run(program, args, Work, _env, 120);

    private static ProcessStartInfo Psi(string program, IEnumerable<string> args, string dir, IDictionary<string, string>? env, bool display = true)
    {
        var psi = new ProcessStartInfo(program)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            WorkingDirectory = dir,
        };
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (env is not null) foreach (var (k, v) in env) psi.Environment[k] = v;
        if (!display) psi.Environment.Remove("DISPLAY");
        return psi;
    }

    // Wine's own background programs (the server, services.exe, explorer.exe) outlive the command that
    // started them and hold on to its output: the output is read as it comes, never to its end.
    private static (int Code, string Out) Run(string program, IEnumerable<string> args, string dir, IDictionary<string, string>? env, double seconds, string? input = null, bool display = true)
    {
        var text = new System.Text.StringBuilder();
        using var p = Process.Start(Psi(program, args, dir, env, display))!;
        p.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (text) text.Append(e.Data).Append('\n'); };
        p.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (text) text.Append(e.Data).Append('\n'); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (input is not null) p.StandardInput.Write(input);
        p.StandardInput.Close();
        bool ended = p.WaitForExit(TimeSpan.FromSeconds(seconds));
        if (!ended)
        {
            try { p.Kill(entireProcessTree: true); }
            catch (InvalidOperationException) { }
        }
        Thread.Sleep(300); // the last lines still on their way
        lock (text) return ended ? (p.ExitCode, text.ToString()) : (-1, $"timed out after {seconds} s: {text}");
    }

    public void Dispose()
    {
        if (_env.Count > 0) Run("/bin/sh", ["-c", "wineserver -k </dev/null >/dev/null 2>&1"], Work, _env, 60);
        if (_xvfb is { HasExited: false })
        {
            _xvfb.Kill();
            _xvfb.WaitForExit(5000);
        }
        _xvfb?.Dispose();
        try { Directory.Delete(Work, true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}

[Collection("window")]
public sealed class WineSmokeTests(WineRig wine) : IClassFixture<WineRig>
{
    private void Ready() => Assert.True(wine.Problem is null, wine.Problem);

    private static List<JsonElement> States(string output) => output.Split('\n')
        .Where(l => l.StartsWith("state ", StringComparison.Ordinal))
        .Select(l => JsonDocument.Parse(l["state ".Length..]).RootElement).ToList();

    [Fact]
    public void The_Windows_build_tells_its_version_and_plays_a_scripted_headless_game()
    {
        Ready();
        var (code, version) = wine.Game(["--version"]);
        Assert.True(code == 0, version);
        Assert.StartsWith("1.0.0", version.Trim(), StringComparison.Ordinal);

        var script = Path.Combine(wine.Work, "script.txt");
        File.WriteAllText(script, "0.5 query\n1.0 P_Fire 2\n1.5 query\n");
        var (run, output) = wine.Game(["--headless", "--autostart", "--seconds", "3", "--host-script", WineRig.WinPath(script)]);
        Assert.True(run == 0, output);
        Assert.Contains("result P_Fire 0", output, StringComparison.Ordinal);
        var states = States(output);
        Assert.True(states.Count == 2, output);
        Assert.All(states, s => Assert.Equal("GAMEPLAY", s.GetProperty("gamestate").GetString()));
        Assert.Equal(2, states[1].GetProperty("fireState").GetInt32());
    }

    [Fact]
    public void A_host_program_on_the_named_pipe_gets_its_replies()
    {
        Ready();
        var log = Path.Combine(wine.Work, "pipe.log");
        using var game = wine.StartGame(["--headless", "--autostart", "--seconds", "12", "--host-pipe", "skysmoke", "--log", WineRig.WinPath(log)]);
        // The client waits up to 10 s for the game's pipe to appear.
        var (code, replies) = wine.Game(["--host-connect", "skysmoke"], 60, "query\nP_Fire 2\nquery\n");
        Assert.True(code == 0, replies);
        // A second game cannot take the name while the first listens on it.
        var (second, refusal) = wine.Game(["--headless", "--seconds", "1", "--host-pipe", "skysmoke"]);
        Assert.True(second == 2, $"exit {second}: {refusal}");
        Assert.Contains("another program is listening on it", refusal, StringComparison.Ordinal);
        Assert.True(game.WaitForExit(TimeSpan.FromSeconds(60)), "the game did not end");
        Assert.Equal(0, game.ExitCode);
        Assert.Contains("result P_Fire 0", replies, StringComparison.Ordinal);
        var states = States(replies);
        Assert.True(states.Count == 2, replies);
        Assert.Equal(2, states[1].GetProperty("fireState").GetInt32());
        var lines = File.ReadAllLines(log);
        Assert.Contains(lines, l => l.Contains(@"listening on the pipe \\.\pipe\skysmoke", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.Contains("pipe client connected", StringComparison.Ordinal));
    }

    [Fact]
    public void Without_a_display_the_window_is_not_tried_and_the_program_says_so()
    {
        Ready();
        var (code, output) = wine.Game(["--seconds", "2", "--mute"], display: false);
        Assert.True(code == 1, $"exit {code}: {output}");
        Assert.Contains("skyturret: no display", output, StringComparison.Ordinal);
        Assert.DoesNotContain("0xC0000005", output, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(96)]
    [InlineData(144)]
    public void A_window_with_the_bot_shows_a_game_at_the_window_size_whatever_the_display_scaling(int dpi)
    {
        Ready();
        wine.Reg(@"HKCU\Control Panel\Desktop", "LogPixels", dpi);
        try
        {
            var shot = Path.Combine(wine.Work, $"shot{dpi}.png");
            var log = Path.Combine(wine.Work, $"window{dpi}.log");
            var (code, output) = wine.Game(["--bot", "--seconds", "5", "--mute", "--screenshot", WineRig.WinPath(shot), "--log", WineRig.WinPath(log)]);
            Assert.True(code == 0, output);
            Assert.True(File.Exists(shot), "no screenshot: " + File.ReadAllText(log));
            Assert.DoesNotContain("unhandled exception", File.ReadAllText(log), StringComparison.Ordinal);
            var img = Raylib.LoadImage(shot);
            try
            {
                Assert.Equal((1280, 720), (img.Width, img.Height));
                var px = WindowTests.Pixels(img);
                Assert.True(px.Select(p => p.R / 16 * 256 + p.G / 16 * 16 + p.B / 16).Distinct().Count() > 50, "the picture is nearly uniform");
                // The sky over the upper half, the turret's dark hull at the bottom centre: a game, not a black frame.
                int half = img.Width * img.Height / 2;
                double sky = px.Take(half).Count(c => WindowTests.Luma(c) > 80 && c.B > c.R + 10) / (double)half;
                Assert.True(sky > 0.5, $"only {sky:0.00} of the upper half is sky-coloured");
                double black = px.Count(c => c.R < 8 && c.G < 8 && c.B < 8) / (double)px.Length;
                Assert.True(black < 0.05, $"{black:0.00} of the picture is black");
            }
            finally { Raylib.UnloadImage(img); }
        }
        finally { wine.Reg(@"HKCU\Control Panel\Desktop", "LogPixels", 96); }
    }

    /// <summary>
    /// Runs a window game with the state asked on standard input and plays <paramref name="steps"/> (a shell script
    /// with xdotool, writing <c>query</c> to descriptor 3) once the window has drawn its first frame and the game has
    /// started; the state replies.
    /// </summary>
    private List<JsonElement> PlayInWindow(string name, string steps)
    {
        var log = Path.Combine(wine.Work, name + ".log");
        var outFile = Path.Combine(wine.Work, name + "-out.txt");
        var script = Path.Combine(wine.Work, name + ".sh");
        File.WriteAllText(script, """
            fifo="$HOME/$4-in"
            rm -f "$fifo" "$2"; mkfifo "$fifo"
            wine "$1" --autostart --mute --seconds 12 --host-stdin --log "$3" < "$fifo" > "$HOME/$4-out.txt" 2>&1 &
            pid=$!
            exec 3> "$fifo"
            for i in $(seq 600); do grep -qs '^first frame' "$2" && break; sleep 0.1; done
            sleep 1
            xdotool mousemove 800 450; sleep 0.3

            """ + steps + """

            exec 3>&-
            wait $pid
            """);
        var (code, output) = wine.Here("bash", [script, wine.Exe, log, WineRig.WinPath(log), name]);
        var replies = File.Exists(outFile) ? File.ReadAllText(outFile) : "";
        Assert.True(code == 0, output + replies);
        return States(replies);
    }

    // A player's hand through the X server's test extension: `xdotool click` sends the press and the release
    // together, so both reach the window in one poll of its events.
    [Fact]
    public void Instant_clicks_in_play_fire()
    {
        Ready();
        var states = PlayInWindow("clicks", "for i in 1 2 3 4 5; do xdotool click 1; sleep 0.05; echo query >&3; sleep 0.5; done");
        Assert.True(states.Count == 5, string.Join('\n', states));
        Assert.All(states, s => Assert.Equal("GAMEPLAY", s.GetProperty("gamestate").GetString()));
        // Each click is the frame's fire and the tap's bolt: bolts are in flight just after it.
        Assert.All(states, s => Assert.True(s.GetProperty("bolts").GetInt32() > 0, "no bolts after a click: " + s));
    }

    [Fact]
    public void An_instant_middle_click_in_play_is_the_bomb_button()
    {
        Ready();
        // A bomb is spent on enemies: the click comes once the first ones are in the sky.
        var states = PlayInWindow("middle", "sleep 2.5; echo query >&3; sleep 0.3; xdotool click 2; sleep 0.5; echo query >&3; sleep 0.3");
        Assert.True(states.Count == 2, string.Join('\n', states));
        Assert.True(states[0].GetProperty("enemies").GetInt32() > 0, "no enemies yet: " + states[0]);
        Assert.Equal(states[0].GetProperty("bombs").GetInt32() - 1, states[1].GetProperty("bombs").GetInt32());
    }

    [Fact]
    public void An_instant_click_resumes_a_paused_game()
    {
        Ready();
        // Over the pause the pointer is free, and the click is read where the screens read theirs.
        var states = PlayInWindow("resume", "xdotool key p; sleep 0.8; echo query >&3; xdotool click 1; sleep 0.8; echo query >&3; sleep 0.3");
        Assert.True(states.Count == 2, string.Join('\n', states));
        Assert.Equal(0, states[0].GetProperty("timeScale").GetDouble());
        Assert.True(states[1].GetProperty("timeScale").GetDouble() > 0, "still paused after the click: " + states[1]);
    }
}
