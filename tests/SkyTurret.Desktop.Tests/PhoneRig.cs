using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using PuppeteerSharp;

namespace SkyTurret.Desktop.Tests;

/// <summary>The browser tests share the machine's CPU with the game they drive: one at a time.</summary>
[CollectionDefinition("phone", DisableParallelization = true)]
public sealed class PhoneCollection;

/// <summary>
/// The real program with the phone controller on, on the loopback: its host socket answers <c>query</c>, and
/// the pairing address it keeps in a file (with 127.0.0.1 for the network address, so that nothing leaves the
/// machine). Ended by its own pid.
/// </summary>
internal sealed class PhoneGame : IDisposable
{
    private readonly Process _process;
    private readonly StringBuilder _output = new();
    private Socket? _query;
    private HostLineReaderClient? _replies;

    private PhoneGame(Process process, string home, int port, string socketPath, string urlFile, string log)
    {
        _process = process;
        Home = home;
        Port = port;
        SocketPath = socketPath;
        UrlFile = urlFile;
        LogFile = log;
    }

    public string Home { get; }
    public int Port { get; }
    public string SocketPath { get; }
    public string UrlFile { get; }
    public string LogFile { get; }
    public string Origin => $"https://127.0.0.1:{Port}";

    /// <summary>Starts the game in <paramref name="home"/> (headless unless <paramref name="wrapper"/> gives a window) and waits until the phone server answers.</summary>
    public static async Task<PhoneGame> StartAsync(string home, IReadOnlyList<string>? wrapper = null, params string[] extra)
    {
        int port = FreePort();
        var socket = Path.Combine(home, "host.sock");
        var urlFile = Path.Combine(home, "phone-url");
        var log = Path.Combine(home, $"run-{port}.log");
        var psi = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        var all = new List<string>();
        if (wrapper is not null) all.AddRange(wrapper);
        all.AddRange([ProgramProcess.DotnetHost, ProgramProcess.ProgramDll]);
        if (wrapper is null) all.AddRange(["--headless", "--realtime"]);
        all.AddRange(["--phone", "--phone-port", port.ToString(System.Globalization.CultureInfo.InvariantCulture), "--phone-url-file", urlFile,
            "--host-socket", socket, "--log", log, "--mute"]);
        all.AddRange(extra);
        psi.FileName = all[0];
        foreach (var a in all.Skip(1)) psi.ArgumentList.Add(a);
        psi.Environment["HOME"] = home;
        psi.Environment["XDG_DATA_HOME"] = Path.Combine(home, ".local", "share");
        psi.Environment["XDG_CONFIG_HOME"] = Path.Combine(home, ".config");
        if (wrapper is null) psi.Environment.Remove("DISPLAY");
        var p = Process.Start(psi)!;
        var game = new PhoneGame(p, home, port, socket, urlFile, log);
        p.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (game._output) game._output.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (game._output) game._output.AppendLine(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        await Until(() => Task.FromResult(File.Exists(urlFile) && File.Exists(socket) || p.HasExited), TimeSpan.FromSeconds(90), "the game's phone server and host socket");
        Assert.False(p.HasExited, "the game ended at start: " + game.Output);
        return game;
    }

    public string Output
    {
        get { lock (_output) return _output + (File.Exists(LogFile) ? File.ReadAllText(LogFile) : ""); }
    }

    public bool HasExited => _process.HasExited;

    /// <summary>The pairing address the game shows now, on the loopback; null while a phone holds the link.</summary>
    public string? PairingUrl
    {
        get
        {
            var text = File.ReadAllText(UrlFile).Trim();
            if (text.Length == 0) return null;
            var u = new Uri(text);
            return $"https://127.0.0.1:{Port}/{u.Fragment}";
        }
    }

    /// <summary>The game's state report.</summary>
    public async Task<JsonElement> QueryAsync()
    {
        if (_query is null)
        {
            _query = new Socket(AddressFamily.Unix, SocketType.Stream, System.Net.Sockets.ProtocolType.Unspecified);
            await _query.ConnectAsync(new UnixDomainSocketEndPoint(SocketPath));
            _replies = new HostLineReaderClient(new NetworkStream(_query, ownsSocket: false));
        }
        await _query.SendAsync("query\n"u8.ToArray());
        while (true)
        {
            var line = await _replies!.ReadLineAsync(TimeSpan.FromSeconds(30)) ?? throw new InvalidOperationException("the host socket closed: " + Output);
            if (line.StartsWith("state ", StringComparison.Ordinal)) return JsonDocument.Parse(line[6..]).RootElement.Clone();
        }
    }

    public async Task<JsonElement> UntilStateAsync(Func<JsonElement, bool> ok, string what, double seconds = 30)
    {
        JsonElement last = default;
        await Until(async () => ok(last = await QueryAsync()), TimeSpan.FromSeconds(seconds), () => what + " (last state: " + last + ")");
        return last;
    }

    /// <summary>Waits for <paramref name="condition"/>, looking every 50 ms; fails naming <paramref name="what"/> after <paramref name="limit"/>.</summary>
    public static Task Until(Func<Task<bool>> condition, TimeSpan limit, string what) => Until(condition, limit, () => what);

    private static async Task Until(Func<Task<bool>> condition, TimeSpan limit, Func<string> what)
    {
        var sw = Stopwatch.StartNew();
        while (!await condition())
        {
            if (sw.Elapsed > limit) Assert.Fail($"waited {limit.TotalSeconds:0} s for {what()}");
            await Task.Delay(50);
        }
    }

    /// <summary>Waits for the program to end by itself (a --seconds run).</summary>
    public bool WaitForExit(TimeSpan limit) => _process.WaitForExit(limit);

    private static int FreePort()
    {
        using var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp);
        s.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)s.LocalEndPoint!).Port;
    }

    public void Dispose()
    {
        _replies?.Dispose();
        _query?.Dispose();
        if (!_process.HasExited)
        {
            try { _process.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            _process.WaitForExit(5000);
        }
        _process.Dispose();
    }
}

/// <summary>Reads reply lines from the game's host socket, with a time limit.</summary>
internal sealed class HostLineReaderClient(Stream stream) : IDisposable
{
    private readonly StreamReader _reader = new(stream, Encoding.UTF8);

    public void Dispose() => _reader.Dispose();

    public async Task<string?> ReadLineAsync(TimeSpan limit)
    {
        using var cts = new CancellationTokenSource(limit);
        return await _reader.ReadLineAsync(cts.Token);
    }
}

/// <summary>The system's Chromium as the phone: a fake rear camera playing a made-up video, the orientation set through DevTools.</summary>
internal sealed class PhoneBrowser : IAsyncDisposable
{
    public const string Chromium = "/usr/bin/chromium";

    private readonly IBrowser _browser;

    private PhoneBrowser(IBrowser browser) => _browser = browser;

    public IBrowser Browser => _browser;

    /// <summary>
    /// Launches Chromium. <paramref name="trustCertificate"/> false leaves the certificate warning in the way, as a
    /// player first meets it. <paramref name="video"/>: a y4m file for the fake camera.
    /// </summary>
    public static async Task<PhoneBrowser> LaunchAsync(string home, string? video = null, bool trustCertificate = true)
    {
        Assert.True(File.Exists(Chromium), "Chromium is not installed: run tests/SkyTurret.Desktop.Tests/ci-setup.sh (apt-get install chromium)");
        var args = new List<string>
        {
            "--no-sandbox", "--disable-gpu", "--no-first-run", "--disable-extensions", "--disable-background-networking",
            "--disable-component-update", "--disable-sync", "--disable-default-apps", "--use-fake-ui-for-media-stream",
            "--use-fake-device-for-media-stream", "--autoplay-policy=no-user-gesture-required",
            // Nothing leaves the machine: no name resolves (the page is reached by its loopback address). The
            // launcher joins the arguments into one command line, hence the quotes.
            "--host-resolver-rules=\"MAP * ~NOTFOUND, EXCLUDE 127.0.0.1\"",
        };
        if (video is not null) args.Add("--use-file-for-fake-video-capture=" + video);
        if (trustCertificate) args.Add("--ignore-certificate-errors");
        var profile = Path.Combine(home, "chromium-" + Guid.NewGuid().ToString("N")[..8]);
        var browser = await Puppeteer.LaunchAsync(new LaunchOptions
        {
            ExecutablePath = Chromium,
            Headless = true,
            UserDataDir = profile,
            Args = args.ToArray(),
            AcceptInsecureCerts = false,
            Timeout = 90_000,
            ProtocolTimeout = 90_000,
        });
        return new PhoneBrowser(browser);
    }

    /// <summary>
    /// Opens the page at <paramref name="url"/>; <paramref name="ownContext"/> gives it a context of its own (a second
    /// phone, sharing nothing), <paramref name="before"/> is script run before the page's own.
    /// </summary>
    public async Task<IPage> OpenAsync(string url, string origin, bool ownContext = false, string? before = null)
    {
        var context = ownContext ? await _browser.CreateBrowserContextAsync() : _browser.DefaultContext;
        await context.OverridePermissionsAsync(origin, [OverridePermission.Sensors, OverridePermission.Camera]);
        var page = await context.NewPageAsync();
        page.DefaultTimeout = 60_000;
        if (before is not null) await page.EvaluateExpressionOnNewDocumentAsync(before);
        await page.GoToAsync(url, WaitUntilNavigation.Load);
        return page;
    }

    /// <summary>Sets the phone's orientation, as the W3C's alpha, beta and gamma in degrees.</summary>
    public static async Task OrientAsync(IPage page, double alpha, double beta, double gamma)
    {
        // One DevTools session per page: a second one may not override the sensor the first one does.
        if (!Sessions.TryGetValue(page, out var cdp)) Sessions.Add(page, cdp = await page.CreateCDPSessionAsync());
        await cdp.SendAsync("DeviceOrientation.setDeviceOrientationOverride", new Dictionary<string, object>
        {
            ["alpha"] = alpha, ["beta"] = beta, ["gamma"] = gamma,
        });
    }

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<IPage, ICDPSession> Sessions = new();

    public static Task<T> Eval<T>(IPage page, string js) => page.EvaluateExpressionAsync<T>(js);

    /// <summary>Waits until the page says it is linked ("socket" or "requests") or refused.</summary>
    public static Task UntilMode(IPage page, Func<string?, bool> ok, string what) =>
        PhoneGame.Until(async () => ok(await Eval<string?>(page, "window.skyturret && window.skyturret.mode")), TimeSpan.FromSeconds(30), what);

    public ValueTask DisposeAsync() => _browser.DisposeAsync();
}
