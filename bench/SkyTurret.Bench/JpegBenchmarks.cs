using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using SkyTurret.Engine;

namespace SkyTurret.Bench;

/// <summary>
/// A staged 640x480 camera-like JPEG (quality 85, 4:2:0) decoded to a texture ready to upload, side
/// by side with libjpeg-turbo's tjbench on the same file in the same run; and the managed bytes
/// allocated per frame once the decoder is warm.
/// </summary>
public sealed partial class JpegBenchmarks : IBenchmark
{
    public string Name => "jpeg";

    public void Run(BenchReporter report)
    {
        string? path = FindFrame();
        if (path is null)
        {
            Console.WriteLine("frame640.jpg not found (tests/SkyTurret.Engine.Tests/Fixtures/jpeg)");
            return;
        }
        var frame = File.ReadAllBytes(path);
        var decoder = new JpegDecoder();
        var tex = new Texture(640, 480);
        if (!decoder.TryDecode(frame, tex, out var error))
        {
            Console.WriteLine("decode failed: " + error);
            return;
        }
        Console.WriteLine($"frame: {path} ({frame.Length} bytes, {decoder.Width}x{decoder.Height}), AVX2 IDCT: {JpegIdct.Vectorized}");

        // Several rounds, each the median of many frames; the ratio uses the medians of the rounds.
        var ours = new List<double>();
        var theirs = new List<double>();
        for (int round = 0; round < 5; round++)
        {
            var samples = BenchReporter.TimeMs(200, () => decoder.TryDecode(frame, tex, out _), warmup: 20);
            ours.Add(Median(samples));
            double? tj = TjbenchMs(path);
            if (tj is double t) theirs.Add(t);
        }
        report.Samples("jpeg 640x480 q85 to texture (managed)", ours, "ms");
        if (theirs.Count == 0) Console.WriteLine("tjbench not installed (Debian package libjpeg-turbo-progs): no side-by-side figure");
        else
        {
            report.Samples("jpeg 640x480 q85 libjpeg-turbo tjbench decompress", theirs, "ms");
            report.Value("jpeg ratio managed / libjpeg-turbo", Median(ours) / Median(theirs), "x", "<= 2.2");
        }

        for (int i = 0; i < 3; i++) decoder.TryDecode(frame, tex, out _);
        long before = GC.GetAllocatedBytesForCurrentThread();
        const int frames = 100;
        for (int i = 0; i < frames; i++) decoder.TryDecode(frame, tex, out _);
        report.Value("jpeg managed allocation per frame after the first", (GC.GetAllocatedBytesForCurrentThread() - before) / (double)frames, "bytes", "0");

        WorstAccepted(report);
    }

    /// <summary>
    /// The heaviest pictures the decoder accepts: the largest size, every coefficient bit of every
    /// component in its own legal scan, with every AC coefficient nonzero (a bit read per coefficient
    /// per refinement) or all zero (band walks with no data); the first kind as large as fits in one
    /// 8 MiB host frame, and unbounded. Each figure is the median of several decodes.
    /// </summary>
    private static void WorstAccepted(BenchReporter report)
    {
        const int frameLimit = 8 * 1024 * 1024;
        int top = 13;
        byte[] inFrame;
        while ((inFrame = SkyTurret.Fuzz.HostileJpeg.FullProgression(1280, 720, 3, top)).Length > frameLimit) top--;
        var cases = new List<(string What, byte[] Bytes)>
        {
            ($"1280x720 colour, all bits 0..{top}, nonzero AC (fits an 8 MiB frame)", inFrame),
            ("1280x720 colour, all bits 0..13, zero AC", SkyTurret.Fuzz.HostileJpeg.FullProgression(1280, 720, 3, nonzeroAc: false)),
            ("1280x720 grey, all bits 0..13, nonzero AC", SkyTurret.Fuzz.HostileJpeg.FullProgression(1280, 720, 1)),
        };
        if (top < 13) cases.Add(("1280x720 colour, all bits 0..13, nonzero AC", SkyTurret.Fuzz.HostileJpeg.FullProgression(1280, 720, 3)));
        var decoder = new JpegDecoder();
        var tex = new Texture(1, 1);
        double worst = 0;
        foreach (var (what, bytes) in cases)
        {
            if (!decoder.TryDecode(bytes, tex, out var error))
            {
                Console.WriteLine($"jpeg worst case {what}: refused ({error})");
                continue;
            }
            var samples = BenchReporter.TimeMs(7, () => decoder.TryDecode(bytes, tex, out _), warmup: 2);
            report.Samples($"jpeg worst case {what}, {bytes.Length} bytes", samples, "ms");
            worst = Math.Max(worst, Median(samples));
        }
        report.Value("jpeg worst accepted picture", worst, "ms", "<= 100");
    }

    private static double Median(List<double> xs)
    {
        var s = xs.OrderBy(x => x).ToArray();
        return s.Length % 2 == 1 ? s[s.Length / 2] : (s[s.Length / 2 - 1] + s[s.Length / 2]) / 2;
    }

    private static string? FindFrame()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var p = Path.Combine(dir.FullName, "tests", "SkyTurret.Engine.Tests", "Fixtures", "jpeg", "frame640.jpg");
            if (File.Exists(p)) return p;
        }
        return null;
    }

    [GeneratedRegex(@"Decompress\s+-->\s+Frame rate:\s+([0-9.]+)\s+fps")]
    private static partial Regex FrameRate();

    /// <summary>Milliseconds per decompression from one tjbench run on the file, or null without tjbench.</summary>
    private static double? TjbenchMs(string jpeg)
    {
        try
        {
            var psi = new ProcessStartInfo("tjbench")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            foreach (var a in new[] { jpeg, "-nowrite", "-benchtime", "1", "-warmup", "0.5" }) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi);
            if (p is null) return null;
            var stderr = p.StandardError.ReadToEndAsync();
            string output = p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            _ = stderr.Result;
            var m = FrameRate().Match(output);
            if (!m.Success) return null;
            return 1000.0 / double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return null;
        }
    }
}
