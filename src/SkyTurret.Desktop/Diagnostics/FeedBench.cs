using System.Diagnostics;
using System.Globalization;
using SkyTurret.Desktop.Feeds;
using SkyTurret.Desktop.Host;
using SkyTurret.Engine;

namespace SkyTurret.Desktop.Diagnostics;

/// <summary>
/// The hidden <c>--bench-feed</c> run: what a 1280x720 video feed at 30 frames a second costs the game's
/// main thread. The real game runs headless at 60 frames a second in real time, in pairs of runs with
/// and without the feed taken in turn, so the machine's noise falls on both alike; it reports the
/// difference of main-thread time per game frame (the host's frame work plus the world's step, which
/// loads each frame into its texture), how many game frames after ffmpeg wrote it a frame reached the
/// game, and what the pipe's reader allocated after its first frames.
/// </summary>
public static class FeedBench
{
    private const double FrameSeconds = 1.0 / 60;

    public static int Run(TextWriter output, Func<HostOptions, World> makeWorld, int pairs = 5, double seconds = 8)
    {
        var dir = Path.Combine(Path.GetTempPath(), "skybench-feed-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(dir);
        try
        {
            var video = Path.Combine(dir, "feed.mp4");
            if (!MakeVideo(video, output)) return 1;
            var costs = new List<double>();
            var latencies = new List<double>();
            long allocated = 0;
            double frameRate = 0;
            for (int pair = 0; pair < pairs; pair++)
            {
                var with = Once(makeWorld, new FeedSource(FeedKind.Video, File: video), seconds, latencies, out long alloc, out double rate);
                var without = Once(makeWorld, FeedSource.None, seconds, null, out _, out _);
                costs.Add(with - without);
                allocated = Math.Max(allocated, alloc);
                frameRate = rate;
                output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  pair {pair + 1}: {with:0.000} ms per frame with the feed, {without:0.000} without ({rate:0.0} feed frames/s reached the game)"));
            }
            costs.Sort();
            latencies.Sort();
            var ci = CultureInfo.InvariantCulture;
            output.WriteLine(string.Create(ci, $"feed 1280x720 at 30 fps: main thread {costs[costs.Count / 2]:0.000} ms per game frame (median of {pairs} pairs, min {costs[0]:0.000}, max {costs[^1]:0.000})  target <= 1.5 ms"));
            output.WriteLine(string.Create(ci, $"feed arrival after ffmpeg wrote the frame: median {Percentile(latencies, 0.5):0.00} game frames, 99th percentile {Percentile(latencies, 0.99):0.00}, max {latencies[^1]:0.00} ({latencies.Count} frames)  target <= 2"));
            output.WriteLine(string.Create(ci, $"feed reader allocations after its first frames: {allocated} bytes  target 0; {frameRate:0.0} frames/s reached the game"));
            return 0;
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    private static double Percentile(List<double> sorted, double p) =>
        sorted.Count == 0 ? double.NaN : sorted[Math.Min(sorted.Count - 1, (int)(p * sorted.Count))];

    /// <summary>Mean main-thread milliseconds per game frame over <paramref name="seconds"/> of real-time play.</summary>
    private static double Once(Func<HostOptions, World> makeWorld, FeedSource feed, double seconds, List<double>? latencies, out long allocated, out double rate)
    {
        var options = new HostOptions { HostMode = true, Feed = feed, FeedFps = 30 };
        var world = makeWorld(options);
        using var host = new DesktopHost(world, options);
        var ffmpeg = host.Feed as FfmpegFeed;
        var clock = Stopwatch.StartNew();
        // Until the feed's first frame (ffmpeg starting) the frames do not count.
        while (ffmpeg is not null && ffmpeg.FramesRead == 0 && clock.Elapsed.TotalSeconds < 10) Step(world, host);
        long startFrames = host.FeedFrames;
        double busy = 0;
        int frames = 0;
        long lastStamp = 0;
        var start = clock.Elapsed.TotalSeconds;
        double next = start;
        while (clock.Elapsed.TotalSeconds - start < seconds)
        {
            long t0 = Stopwatch.GetTimestamp();
            Step(world, host);
            long t1 = Stopwatch.GetTimestamp();
            busy += Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds;
            frames++;
            if (ffmpeg is not null && latencies is not null && ffmpeg.LastFrameStamp != lastStamp)
            {
                lastStamp = ffmpeg.LastFrameStamp;
                latencies.Add(Stopwatch.GetElapsedTime(lastStamp, t1).TotalSeconds / FrameSeconds);
            }
            next += FrameSeconds;
            double wait = next - clock.Elapsed.TotalSeconds;
            if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
        }
        rate = (host.FeedFrames - startFrames) / seconds;
        allocated = ffmpeg?.ReaderAllocatedBytes ?? 0;
        return busy / Math.Max(1, frames);
    }

    private static void Step(World world, DesktopHost host)
    {
        host.BeforeFrame();
        world.Step(FrameSeconds);
    }

    private static bool MakeVideo(string path, TextWriter output)
    {
        var psi = new ProcessStartInfo("ffmpeg") { UseShellExecute = false, RedirectStandardError = true };
        foreach (var a in new[] { "-hide_banner", "-loglevel", "error", "-nostdin", "-y", "-f", "lavfi", "-i", "testsrc2=size=1280x720:rate=30:duration=12", "-pix_fmt", "yuv420p", path })
            psi.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(psi)!;
            var err = p.StandardError.ReadToEnd();
            p.WaitForExit();
            if (p.ExitCode == 0) return true;
            output.WriteLine("feed bench: ffmpeg could not make the video: " + err);
        }
        catch (System.ComponentModel.Win32Exception)
        {
            output.WriteLine("feed bench: ffmpeg is not installed (Debian: apt-get install ffmpeg)");
        }
        return false;
    }
}
