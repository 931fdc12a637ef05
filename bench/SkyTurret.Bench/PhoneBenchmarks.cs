using System.Diagnostics;
using System.Globalization;
using System.Net.Security;
using System.Net.WebSockets;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using SkyTurret.Desktop;
using SkyTurret.Desktop.App;
using SkyTurret.Desktop.Feeds;
using SkyTurret.Desktop.Host;
using SkyTurret.Desktop.Phone;
using SkyTurret.Engine;

namespace SkyTurret.Bench;

/// <summary>
/// The phone controller's costs, on the loopback, against the real game running headless at 60 frames a second
/// in real time: how soon an aim message from the phone shows in the turret's angles, what 960x540 camera
/// frames at 20 a second cost the main thread per game frame (phases with and without frames taken in turn, in
/// one run), and what the server allocates per aim message once warm. The phone is a WebSocket client in this
/// process, speaking as the page does; the browser's own sensor-to-script path is not in these figures.
/// </summary>
public sealed class PhoneBenchmarks : IRunOnRequest
{
    private const double FrameSeconds = 1.0 / 60;

    public string Name => "phone";

    public void Run(BenchReporter report)
    {
        var home = Path.Combine(Path.GetTempPath(), "skybench-phone-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(home);
        try { RunIn(home, report).GetAwaiter().GetResult(); }
        finally { Directory.Delete(home, true); }
    }

    private static async Task RunIn(string home, BenchReporter report)
    {
        var options = new DesktopOptions { Headless = true, Host = new HostOptions { HostMode = true } };
        var world = GameSession.Create(options, [], decodeOgg: false);
        using var host = GameSession.AttachHost(world, options)!;
        using var phone = new PhoneController(world, host, 0, home);
        var started = Stopwatch.StartNew();
        phone.Start();
        report.Value("turning the phone controller on (certificate made, server listening), on the main thread", started.Elapsed.TotalMilliseconds, "ms");
        var server = phone.Server ?? throw new InvalidOperationException("the phone server did not start: " + phone.Problem);
        var loop = new GameLoop(world, host, phone);
        loop.Step();
        GameSession.StartGame(world);
        for (int i = 0; i < 30; i++) loop.Step();

        using var ws = new ClientWebSocket();
        using var kept = X509CertificateLoader.LoadPkcs12FromFile(Path.Combine(home, PhoneCertificate.FileName), null);
        ws.Options.RemoteCertificateValidationCallback = (_, c, _, _) => c is not null && c.GetCertHashString() == kept.Thumbprint;
        ws.Options.SetRequestHeader("Origin", $"https://127.0.0.1:{server.Port}");
        await ws.ConnectAsync(new Uri($"wss://127.0.0.1:{server.Port}/ws"), CancellationToken.None);
        var code = new Uri(server.PairingUrl!).Fragment[1..];
        await ws.SendAsync(Encoding.UTF8.GetBytes("code " + code), WebSocketMessageType.Text, true, CancellationToken.None);
        var acks = new SemaphoreSlim(0);
        var reader = Task.Run(async () =>
        {
            var buf = new byte[64 * 1024];
            while (ws.State == WebSocketState.Open)
            {
                WebSocketReceiveResult r;
                try { r = await ws.ReceiveAsync(buf, CancellationToken.None); }
                catch (WebSocketException) { break; }
                if (r.MessageType == WebSocketMessageType.Close) break;
                if (r.Count == PhoneLink.FrameTakenLine.Length && Encoding.ASCII.GetString(buf, 0, r.Count) == PhoneLink.FrameTakenLine) acks.Release();
            }
        });
        while (!server.Connected) loop.Step();

        Latency(report, loop, ws);
        FrameCost(report, loop, ws, acks);
        Allocations(report, loop, ws);
        await ws.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "done", CancellationToken.None);
        while (server.Connected) loop.Step();
        BrowserLatency(report, loop, server, home);
    }

    /// <summary>
    /// With the system's Chromium as the phone (when it is installed): from the orientation set through DevTools
    /// to the turret's aim, through the page's sensor reading, smoothing, socket and the game's frame.
    /// </summary>
    private static void BrowserLatency(BenchReporter report, GameLoop loop, PhoneServer server, string home)
    {
        const string chromium = "/usr/bin/chromium";
        if (!File.Exists(chromium))
        {
            Console.WriteLine("browser latency: skipped (no /usr/bin/chromium; Debian: apt-get install chromium)");
            return;
        }
        var origin = $"https://127.0.0.1:{server.Port}";
        var url = $"{origin}/{new Uri(server.PairingUrl!).Fragment}";
        var expected = float.NaN;
        long sentAt = 0, seenAt = 0;
        var samples = new List<double>();
        int missed = 0;
        var run = Task.Run(async () =>
        {
            await using var browser = await PuppeteerSharp.Puppeteer.LaunchAsync(new PuppeteerSharp.LaunchOptions
            {
                ExecutablePath = chromium,
                Headless = true,
                UserDataDir = Path.Combine(home, "chromium"),
                Args = ["--no-sandbox", "--disable-gpu", "--no-first-run", "--ignore-certificate-errors", "--host-resolver-rules=\"MAP * ~NOTFOUND, EXCLUDE 127.0.0.1\""],
            });
            await browser.DefaultContext.OverridePermissionsAsync(origin, [PuppeteerSharp.OverridePermission.Sensors]);
            var page = await browser.NewPageAsync();
            await page.GoToAsync(url);
            var cdp = await page.CreateCDPSessionAsync();
            async Task Orient(double alpha) => await cdp.SendAsync("DeviceOrientation.setDeviceOrientationOverride",
                new Dictionary<string, object> { ["alpha"] = alpha, ["beta"] = 100.0, ["gamma"] = 0.0 });
            await Orient(0);
            await page.ClickAsync("#start");
            var rng = new Random(11);
            for (int i = 0; i < 60; i++)
            {
                // A turn of 5 to 20 degrees to the left or right of ahead (the phone's alpha grows to the left).
                double yaw = (i % 2 == 0 ? 1 : -1) * (5 + i % 4 * 5);
                await Task.Delay(rng.Next(40, 80));
                Volatile.Write(ref seenAt, 0);
                Volatile.Write(ref expected, (float)yaw);
                Volatile.Write(ref sentAt, Stopwatch.GetTimestamp());
                await Orient((360 - yaw) % 360);
                var wait = Stopwatch.StartNew();
                while (Volatile.Read(ref seenAt) == 0 && wait.Elapsed.TotalSeconds < 5) await Task.Delay(1);
                long seen = Volatile.Read(ref seenAt);
                if (seen == 0) missed++;
                else if (i >= 5) samples.Add(Stopwatch.GetElapsedTime(Volatile.Read(ref sentAt), seen).TotalMilliseconds);
            }
        });
        while (!run.IsCompleted)
        {
            loop.Step();
            float want = Volatile.Read(ref expected);
            if (!float.IsNaN(want) && Volatile.Read(ref seenAt) == 0 && Math.Abs(loop.Yaw() - want) < 0.3f) Volatile.Write(ref seenAt, loop.LastStepEnd);
        }
        run.GetAwaiter().GetResult();
        report.Samples("orientation set in Chromium to the turret's aim (loopback, 60 fps)", samples, "ms", "<= one frame + 10 ms (26.7 ms)");
        if (missed > 0) Console.WriteLine($"  {missed} of 60 turns did not reach the aim within 5 s");
    }

    /// <summary>Aim messages sent at a random moment of the frame; how long until the turret's yaw shows each.</summary>
    private static void Latency(BenchReporter report, GameLoop loop, ClientWebSocket ws)
    {
        var rng = new Random(7);
        var ms = new List<double>();
        var frames = new List<double>();
        for (int i = 0; i < 200; i++)
        {
            float yaw = 10 + i % 30;
            var msg = Encoding.ASCII.GetBytes(string.Create(CultureInfo.InvariantCulture, $"P_PlayerRotationGyroscope -5,{yaw},0"));
            // Sent from another thread at a random point of a frame, as a phone's would be.
            var due = Stopwatch.GetTimestamp() + (long)(rng.NextDouble() * FrameSeconds * Stopwatch.Frequency);
            long sent = 0;
            var sender = Task.Run(() =>
            {
                while (Stopwatch.GetTimestamp() < due) Thread.SpinWait(50);
                sent = Stopwatch.GetTimestamp();
                ws.SendAsync(msg, WebSocketMessageType.Text, true, CancellationToken.None).GetAwaiter().GetResult();
            });
            int stepped = 0;
            while (true)
            {
                loop.Step();
                if (sender.IsCompleted && Math.Abs(loop.Yaw() - yaw) < 0.01f) break;
                if (++stepped > 600) throw new InvalidOperationException("the aim never arrived");
            }
            // Until the end of the game's step that showed it, not of the wait for the next frame after it.
            double took = Stopwatch.GetElapsedTime(sent, loop.LastStepEnd).TotalMilliseconds;
            if (i >= 20) { ms.Add(took); frames.Add(took / (FrameSeconds * 1000)); }
            for (int k = rng.Next(1, 3); k > 0; k--) loop.Step();
        }
        report.Samples("phone aim message to the turret's aim (loopback, 60 fps)", ms, "ms", "<= one frame + 10 ms (26.7 ms)");
        report.Samples("the same in game frames", frames, "frames");
    }

    /// <summary>Main-thread time per game frame, in phases of two seconds with and without 960x540 frames at 20 a second, taken in turn.</summary>
    private static void FrameCost(BenchReporter report, GameLoop loop, ClientWebSocket ws, SemaphoreSlim acks)
    {
        var jpeg = Picture(960, 540);
        var with = new List<double>();
        var without = new List<double>();
        var diff = new List<double>();
        int inFlight = 0;
        long taken = 0;
        for (int pair = 0; pair < 8; pair++)
        {
            for (int phase = 0; phase < 2; phase++)
            {
                bool frames = (phase == 0) == (pair % 2 == 0);
                loop.ResetBusy();
                var start = Stopwatch.GetTimestamp();
                double nextFrame = 0;
                while (Stopwatch.GetElapsedTime(start).TotalSeconds < 2)
                {
                    while (acks.Wait(0)) { inFlight--; taken++; }
                    double t = Stopwatch.GetElapsedTime(start).TotalSeconds;
                    if (frames && t >= nextFrame && inFlight < PhoneLink.FramesInFlight)
                    {
                        nextFrame += 1.0 / 20;
                        inFlight++;
                        ws.SendAsync(jpeg, WebSocketMessageType.Binary, true, CancellationToken.None).GetAwaiter().GetResult();
                    }
                    loop.Step();
                }
                (frames ? with : without).Add(loop.BusyPerFrame);
            }
            diff.Add(with[^1] - without[^1]);
        }
        for (int i = 0; i < 20 && inFlight > 0; i++) { loop.Step(); while (acks.Wait(0)) { inFlight--; taken++; } }
        report.Value("camera frame size", jpeg.Length, "bytes (960x540 JPEG, quality 60)");
        report.Samples("main thread per game frame with 20 camera frames/s", with, "ms");
        report.Samples("main thread per game frame without them", without, "ms");
        report.Samples("camera frames' cost to the main thread per game frame (pairs, interleaved)", diff, "ms", "<= 1.5 ms");
        report.Value("camera frames taken by the game", taken, $"of {8 * 2 * 20} sent at most");
    }

    /// <summary>What the process allocates per aim message while the game does not step (the server's socket path, and the client's send).</summary>
    private static void Allocations(BenchReporter report, GameLoop loop, ClientWebSocket ws)
    {
        var msgs = Enumerable.Range(0, 64).Select(i => Encoding.ASCII.GetBytes(string.Create(CultureInfo.InvariantCulture, $"P_PlayerRotationGyroscope -3.25,{i}.5,0"))).ToArray();
        var perMessage = new List<double>();
        for (int round = 0; round < 7; round++)
        {
            const int n = 20000;
            // Idle time of the same length is measured first, so that the runtime's own background allocations fall out.
            long idle0 = GC.GetTotalAllocatedBytes(true);
            Thread.Sleep(200);
            long idle = GC.GetTotalAllocatedBytes(true) - idle0;
            long before = GC.GetTotalAllocatedBytes(true);
            var sw = Stopwatch.StartNew();
            for (int i = 0; i < n; i++) ws.SendAsync(msgs[i % msgs.Length], WebSocketMessageType.Text, true, CancellationToken.None).GetAwaiter().GetResult();
            Thread.Sleep(200 - (int)Math.Min(199, sw.ElapsedMilliseconds));
            long used = GC.GetTotalAllocatedBytes(true) - before - idle;
            if (round > 1) perMessage.Add(Math.Max(0, used) / (double)n);
            loop.Step();
        }
        report.Samples("allocated per aim message after warm-up (server's socket path and the client's send)", perMessage, "bytes", "0 beyond reused frame buffers");
    }

    /// <summary>A camera-like picture: smooth light with a little grain, as a real room gives.</summary>
    private static byte[] Picture(int w, int h)
    {
        var rgb = new byte[w * h * 3];
        var rng = new Random(3);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int i = (y * w + x) * 3, n = rng.Next(-12, 13);
                rgb[i] = (byte)Math.Clamp(90 + x * 120 / w + n, 0, 255);
                rgb[i + 1] = (byte)Math.Clamp(110 + y * 100 / h + n, 0, 255);
                rgb[i + 2] = (byte)Math.Clamp(160 + (x + y) * 60 / (w + h) + n, 0, 255);
            }
        return JpegEncoder.Encode(rgb, w, h, 60);
    }

    /// <summary>The game's frames at 60 a second in real time, with the main thread's busy time counted.</summary>
    private sealed class GameLoop(World world, DesktopHost host, PhoneController phone)
    {
        private long _next = Stopwatch.GetTimestamp();
        private double _busy;
        private int _frames;

        public double BusyPerFrame => _busy / Math.Max(1, _frames);

        /// <summary>When the last frame's work ended (before the wait for the next frame).</summary>
        public long LastStepEnd { get; private set; }

        public void ResetBusy() => (_busy, _frames) = (0, 0);

        public float Yaw() => GameFieldsReaderAccess.Yaw(world);

        public void Step()
        {
            long t0 = Stopwatch.GetTimestamp();
            phone.BeforeFrame();
            host.BeforeFrame();
            world.Step(FrameSeconds);
            LastStepEnd = Stopwatch.GetTimestamp();
            _busy += Stopwatch.GetElapsedTime(t0, LastStepEnd).TotalMilliseconds;
            _frames++;
            _next += (long)(FrameSeconds * Stopwatch.Frequency);
            long now = Stopwatch.GetTimestamp();
            if (_next < now) _next = now;
            while (Stopwatch.GetTimestamp() < _next)
            {
                double left = (_next - Stopwatch.GetTimestamp()) / (double)Stopwatch.Frequency;
                if (left > 0.002) Thread.Sleep(1); else Thread.SpinWait(100);
            }
        }
    }

    private static class GameFieldsReaderAccess
    {
        public static float Yaw(World world) => GameFieldsReader.Read(world)?.AimY ?? float.NaN;
    }
}
