/*
 * Measures the command path end to end: one background task sends a prebuilt block of commands,
 * another counts the reply bytes, and the calling thread alternates the host's frame work with
 * world steps until the counting ends. Each pass builds its own world, host and client. A timeout
 * or a wrong byte or command count throws, so the summary line is printed only when every pass was
 * complete.
 */
using System.Diagnostics;
using System.Net.Sockets;
using System.Text;
using SkyTurret.Desktop.Host;
using SkyTurret.Engine;
using SkyTurret.Game.Scene;

namespace SkyTurret.Desktop.Diagnostics;

/// <summary>
/// The hidden <c>--bench-host</c> run: host commands per second over a real Unix socket, from a
/// client that pipelines "P_Fire" lines to a world stepped as fast as it goes, until every result is
/// back. Prints the median of several runs.
/// </summary>
public static class HostBench
{
    private sealed class BenchManager : Behaviour
    {
        public int Count;

        /// <summary>
        /// The constant 0 matters: it makes each reply the 16 bytes of "result P_Fire 0\n" that the
        /// expected total is built from.
        /// </summary>
        public int P_Fire(string value)
        {
            Count++;
            return 0;
        }
    }

    public static int Run(TextWriter output, int commands = 100_000, int runs = 7)
    {
        var dir = Path.Combine(Path.GetTempPath(), "skybench-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(dir);
        var rates = new List<double>();
        try
        {
            // With runs = 7 this makes eight passes and keeps seven rates, so the median is
            // rates[3] after sorting.
            for (int run = 0; run < runs + 1; run++)
            {
                double rate = Once(Path.Combine(dir, "b.sock"), commands);
                if (run > 0) rates.Add(rate); // the first run warms up
            }
        }
        finally
        {
            Directory.Delete(dir, true);
        }
        rates.Sort();
        output.WriteLine($"host commands over the socket: median {rates[rates.Count / 2]:0} /s (min {rates[0]:0}, max {rates[^1]:0}, runs {rates.Count}, {commands} commands each)  target >= 20000 /s");
        return 0;
    }

    private static double Once(string socketPath, int commands)
    {
        var world = new World();
        BenchManager? manager = null;
        world.LoadScene(w => manager = w.CreateObject(GameScene.ManagerObjectName).Attach<BenchManager>());
        // Created before the client connects, since the socket path must exist by then; disposal
        // runs in reverse, client first.
        using var host = new DesktopHost(world, new HostOptions { SocketPath = socketPath });
        using var client = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        client.Connect(new UnixDomainSocketEndPoint(socketPath));
        var payload = new StringBuilder();
        for (int i = 0; i < commands; i++) payload.Append("P_Fire ").Append(i % 3).Append('\n');
        var bytes = Encoding.ASCII.GetBytes(payload.ToString());
        // The cast makes the product a long, so a large command count does not overflow int.
        long expected = commands * (long)"result P_Fire 0\n".Length;

        var sw = Stopwatch.StartNew();
        var sender = Task.Run(() =>
        {
            int sent = 0;
            while (sent < bytes.Length) sent += client.Send(bytes, sent, bytes.Length - sent, SocketFlags.None);
        });
        long received = 0;
        var buf = new byte[1 << 16];
        var receiver = Task.Run(() =>
        {
            while (received < expected)
            {
                int n = client.Receive(buf);
                // Zero bytes means the connection was closed; the count check after the loop then
                // reports the shortfall.
                if (n == 0) break;
                received += n;
            }
        });
        while (!receiver.IsCompleted)
        {
            host.BeforeFrame();
            // 1/60 is simulated time only; nothing sleeps here, so frames run back to back.
            world.Step(1.0 / 60);
            if (sw.Elapsed > TimeSpan.FromSeconds(60)) throw new TimeoutException("the bench did not finish");
        }
        sw.Stop();
        sender.Wait();
        if (received != expected || manager!.Count != commands) throw new InvalidOperationException($"lost replies: {received} of {expected} bytes, {manager!.Count} commands");
        return commands / sw.Elapsed.TotalSeconds;
    }
}
