using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using SkyTurret.Engine;

namespace SkyTurret.Bench;

/// <summary>
/// Camera-like JPEG pictures at 640x480 and 1280x720 (baseline 4:2:0 and 4:2:2 at qualities 75 to 90,
/// and a progressive one), made with Debian's cjpeg, decoded to a texture ready to upload side by side
/// with libjpeg-turbo's tjbench on the same files: rounds interleave the two decoders picture by
/// picture, each round giving one median of ours, one tjbench figure and their ratio per picture; the
/// ratios' median is the figure. Then the managed
/// bytes allocated per frame once the decoder is warm, and the heaviest pictures the decoder accepts.
/// </summary>
public sealed partial class JpegBenchmarks : IBenchmark
{
    public string Name => "jpeg";

    private const int Rounds = 9;

    private sealed record Picture(string Label, string Path, int Width, int Height, byte[] Bytes);

    public void Run(BenchReporter report)
    {
        var pictures = MakePictures();
        if (pictures.Count == 0) return;
        var decoder = new JpegDecoder();
        var tex = new Texture(1, 1);
        foreach (var p in pictures)
        {
            if (!decoder.TryDecode(p.Bytes, tex, out var error))
            {
                Console.WriteLine($"decode of {p.Label} failed: {error}");
                return;
            }
        }
        Console.WriteLine($"vector kernels: {JpegIdct.Vectorized}; {Rounds} interleaved rounds");

        var ours = pictures.ToDictionary(p => p, _ => new List<double>());
        var theirs = pictures.ToDictionary(p => p, _ => new List<double>());
        var pairs = pictures.ToDictionary(p => p, _ => new List<double>()); // ours / theirs, round by round
        var scalarPairs = pictures.ToDictionary(p => p, _ => new List<double>());
        var scalar = new JpegDecoder(vectors: false);
        bool haveTjbench = true;
        for (int round = 0; round < Rounds; round++)
        {
            foreach (var p in pictures)
            {
                // About 150 ms of our decodes, then one tjbench run on the same file.
                int runs = round == 0 ? 20 : Math.Clamp((int)(150 / Math.Max(0.05, ours[p].DefaultIfEmpty(1).Min())), 20, 400);
                var samples = BenchReporter.TimeMs(runs, () => decoder.TryDecode(p.Bytes, tex, out _), warmup: round == 0 ? 200 : 5);
                ours[p].Add(Median(samples));
                if (p.Label.EndsWith("baseline 4:2:0 q85", StringComparison.Ordinal))
                {
                    // The same decoder with its scalar kernels, for what the vector ones bring.
                    var s2 = BenchReporter.TimeMs(Math.Max(10, runs / 2), () => scalar.TryDecode(p.Bytes, tex, out _), warmup: round == 0 ? 100 : 3);
                    scalarPairs[p].Add(Median(s2) / ours[p][^1]);
                }
                if (!haveTjbench) continue;
                double? tj = TjbenchMs(p.Path);
                if (tj is double t)
                {
                    theirs[p].Add(t);
                    pairs[p].Add(ours[p][^1] / t);
                }
                else haveTjbench = false;
            }
        }
        if (!haveTjbench) Console.WriteLine("tjbench not installed (Debian package libjpeg-turbo-progs): no side-by-side figure");
        var worst = new Dictionary<int, double>();
        foreach (var p in pictures)
        {
            report.Samples($"jpeg {p.Label} to texture (managed)", ours[p], "ms");
            if (!haveTjbench || theirs[p].Count == 0) continue;
            report.Samples($"jpeg {p.Label} libjpeg-turbo tjbench decompress", theirs[p], "ms");
            // The ratio of each round's pair, measured next to each other; its median.
            report.Samples($"jpeg {p.Label} ratio managed / libjpeg-turbo", pairs[p], "x", "<= 1.0");
            double ratio = Median(pairs[p]);
            worst[p.Width] = Math.Max(worst.GetValueOrDefault(p.Width), ratio);
        }
        foreach (var p in pictures.Where(p => scalarPairs[p].Count > 0))
            report.Samples($"jpeg {p.Label} scalar kernels / vector kernels", scalarPairs[p], "x");
        foreach (var p in pictures.DistinctBy(p => p.Width))
            if (worst.TryGetValue(p.Width, out double w))
                report.Value($"jpeg {p.Width}x{p.Height} highest ratio managed / libjpeg-turbo", w, "x", "<= 1.0");

        // A decoder of its own: the one above has just shrunk its buffers after the larger pictures.
        var frame = pictures[0].Bytes;
        decoder = new JpegDecoder();
        for (int i = 0; i < 3; i++) decoder.TryDecode(frame, tex, out _);
        long before = GC.GetAllocatedBytesForCurrentThread();
        const int frames = 100;
        for (int i = 0; i < frames; i++) decoder.TryDecode(frame, tex, out _);
        report.Value("jpeg managed allocation per frame after the first", (GC.GetAllocatedBytesForCurrentThread() - before) / (double)frames, "bytes", "0");

        WorstAccepted(report);
    }

    /// <summary>
    /// Writes the camera-like pictures into a scratch folder with cjpeg; without cjpeg, the test
    /// fixture frame640.jpg alone.
    /// </summary>
    private static List<Picture> MakePictures()
    {
        var kinds = new (string Label, string Args)[]
        {
            ("baseline 4:2:0 q85", "-quality 85 -sample 2x2"),
            ("baseline 4:2:0 q75", "-quality 75 -sample 2x2"),
            ("baseline 4:2:2 q90", "-quality 90 -sample 2x1"),
            ("progressive 4:2:0 q85", "-quality 85 -sample 2x2 -progressive"),
        };
        var dir = Path.Combine(Path.GetTempPath(), "skyturret-jpeg-bench");
        Directory.CreateDirectory(dir);
        var list = new List<Picture>();
        foreach (var (w, h) in new[] { (640, 480), (1280, 720) })
        {
            string ppm = Path.Combine(dir, $"camera{w}x{h}.ppm");
            File.WriteAllBytes(ppm, CameraPicture(w, h));
            foreach (var (label, args) in kinds)
            {
                string jpg = Path.Combine(dir, $"camera{w}x{h}-{label.Replace(' ', '-').Replace(':', '_')}.jpg");
                if (!RunCjpeg(args, ppm, jpg))
                {
                    Console.WriteLine("cjpeg not installed (Debian package libjpeg-turbo-progs): only the test fixture frame640.jpg");
                    string? fixture = FindFixture();
                    if (fixture is null)
                    {
                        Console.WriteLine("frame640.jpg not found (tests/SkyTurret.Engine.Tests/Fixtures/jpeg)");
                        return [];
                    }
                    return [new Picture("640x480 baseline 4:2:0 q85 (fixture)", fixture, 640, 480, File.ReadAllBytes(fixture))];
                }
                var bytes = File.ReadAllBytes(jpg);
                Console.WriteLine($"{w}x{h} {label}: {jpg} ({bytes.Length} bytes)");
                list.Add(new Picture($"{w}x{h} {label}", jpg, w, h, bytes));
            }
        }
        return list;
    }

    /// <summary>
    /// A binary PPM that looks to an encoder like a camera frame: smooth shading, fine texture, hard-edged
    /// shapes and a little seeded noise.
    /// </summary>
    private static byte[] CameraPicture(int w, int h)
    {
        var header = Encoding.ASCII.GetBytes($"P6\n{w} {h}\n255\n");
        var b = new byte[header.Length + w * h * 3];
        header.CopyTo(b, 0);
        var rnd = new Random(w * 7919 + h);
        int o = header.Length;
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                double u = (double)x / w, v = (double)y / h;
                double r = 120 + 90 * Math.Sin(3.1 * u + 1.3 * v) + 20 * Math.Sin(x * 0.35) * Math.Cos(y * 0.21);
                double g = 110 + 80 * Math.Cos(2.3 * v - 0.7 * u) + 25 * Math.Sin((x + y) * 0.15);
                double bl = 140 + 70 * Math.Sin(4.0 * u * v + 0.5) - 30 * Math.Cos(x * 0.05 - y * 0.08);
                if ((u - 0.62) * (u - 0.62) + (v - 0.4) * (v - 0.4) < 0.04) (r, g, bl) = (r * 0.3 + 200, g * 0.3 + 180, bl * 0.3 + 40);
                if (u > 0.15 && u < 0.3 && v > 0.55) (r, g, bl) = (r * 0.2, g * 0.25, bl * 0.3 + 20);
                double n = rnd.NextDouble() * 24 - 12;
                b[o++] = (byte)Math.Clamp((int)(r + n), 0, 255);
                b[o++] = (byte)Math.Clamp((int)(g + n), 0, 255);
                b[o++] = (byte)Math.Clamp((int)(bl + n), 0, 255);
            }
        }
        return b;
    }

    private static bool RunCjpeg(string args, string ppm, string jpg)
    {
        try
        {
            var psi = new ProcessStartInfo("cjpeg") { RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in args.Split(' ')) psi.ArgumentList.Add(a);
            psi.ArgumentList.Add("-outfile");
            psi.ArgumentList.Add(jpg);
            psi.ArgumentList.Add(ppm);
            using var p = Process.Start(psi);
            if (p is null) return false;
            string err = p.StandardError.ReadToEnd();
            p.WaitForExit();
            if (p.ExitCode != 0) Console.WriteLine("cjpeg failed: " + err.Trim());
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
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

    private static string? FindFixture()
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
            foreach (var a in new[] { jpeg, "-nowrite", "-benchtime", "0.5", "-warmup", "0.2" }) psi.ArgumentList.Add(a);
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
