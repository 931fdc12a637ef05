/*
 * Compares the pixels that JpegDecoder produces in different ways from the same JPEG bytes. Names
 * lists the pictures, Picture turns a name into JPEG bytes, either from a checked-in fixture or by
 * drawing a PPM and piping it through cjpeg, and FirstDifference compares two decoded textures.
 * One test decodes each picture with vectors on and off; the other runs the whole list through a
 * single decoder and checks it against a fresh one per picture. Test data travels as names, so the
 * bytes are made again whenever a test asks for them, which works because the drawing is seeded by
 * the picture size.
 */
using System.Diagnostics;
using System.Text;
using SkyTurret.Engine;

namespace SkyTurret.Engine.Tests;

/// <summary>
/// The decoder's vector kernels (inverse DCT, dequantization, upsampling, colour conversion) against
/// its scalar ones: every picture must come out byte for byte the same both ways.
/// </summary>
public class JpegVectorPathTests
{
    private const string Cjpeg = "/usr/bin/cjpeg";

    /// <summary>
    /// Pictures made here with Debian's cjpeg: widths and heights around the vector widths and the
    /// MCU sizes, each subsampling, restart intervals, progressive scans and a camera-sized frame.
    /// </summary>
    private static readonly (string Name, int W, int H, string Args)[] Made =
    [
        ("1x1 4:2:0", 1, 1, "-sample 2x2"),
        ("2x3 4:2:2", 2, 3, "-sample 2x1"),
        ("15x7 4:2:0", 15, 7, "-sample 2x2"),
        ("17x9 4:2:2", 17, 9, "-sample 2x1"),
        ("31x33 4:2:0", 31, 33, "-sample 2x2"),
        ("33x17 4:4:4", 33, 17, "-sample 1x1"),
        ("47x5 4:4:0", 47, 5, "-sample 1x2"),
        ("63x11 4:1:1", 63, 11, "-sample 4x1"),
        ("65x9 4:2:2", 65, 9, "-sample 2x1"),
        ("97x61 grey", 97, 61, "-grayscale"),
        ("333x203 4:2:0 q75", 333, 203, "-quality 75 -sample 2x2"),
        ("333x203 4:2:2 q95, restart every 3 MCUs", 333, 203, "-quality 95 -sample 2x1 -restart 3B"),
        ("130x37 4:2:0, restart every row", 130, 37, "-sample 2x2 -restart 1"),
        ("97x61 progressive 4:2:0", 97, 61, "-progressive -sample 2x2"),
        ("97x61 progressive 4:4:4 q100", 97, 61, "-quality 100 -progressive -sample 1x1"),
        ("333x203 progressive 4:2:2, restart every 7 MCUs", 333, 203, "-progressive -sample 2x1 -restart 7B"),
        ("65x33 progressive grey q30", 65, 33, "-quality 30 -progressive -grayscale"),
        ("1280x720 progressive 4:2:0 q85", 1280, 720, "-quality 85 -progressive -sample 2x2"),
        ("1280x720 4:2:0 q90", 1280, 720, "-quality 90 -sample 2x2"),
    ];

    /// <summary>The checked-in pictures, so the comparison runs on a machine without cjpeg too.</summary>
    private static readonly string[] Fixtures =
        ["s444", "s422", "s420", "s440", "s411", "gray", "restart", "prog420", "prog444", "progrestart", "odd420", "oddprog", "wide422", "wide420", "rgb", "frame640"];

    /// <summary>
    /// The made pictures join the list only where cjpeg exists, so a machine without it runs fewer
    /// cases instead of failing. Fixture names carry a prefix that Picture uses to tell the two
    /// kinds apart.
    /// </summary>
    private static List<string> Names()
    {
        var names = Fixtures.Select(f => "fixture " + f).ToList();
        if (File.Exists(Cjpeg)) names.AddRange(Made.Select(m => m.Name));
        return names;
    }

    public static TheoryData<string> Pictures() => [.. Names()];

    /// <summary>
    /// Resolves a name from Names. Single throws on an unknown or duplicate name, so the names in
    /// Made must stay unique.
    /// </summary>
    private static byte[] Picture(string name)
    {
        // "fixture s420" loses its prefix here and becomes "s420.jpg".
        if (name.StartsWith("fixture ", StringComparison.Ordinal))
            return JpegDecoderTests.Fixture(name["fixture ".Length..] + ".jpg");
        var (_, w, h, args) = Made.Single(m => m.Name == name);
        return Encode(Ppm(w, h), args);
    }

    [Theory]
    [MemberData(nameof(Pictures))]
    public void Vector_and_scalar_kernels_give_the_same_pixels(string name)
    {
        var jpeg = Picture(name);
        // The 1x1 textures are only starting points: the decoder sets the size, which is why the
        // sizes are compared before the bytes.
        var vector = new Texture(1, 1);
        var scalar = new Texture(1, 1);

        Assert.True(new JpegDecoder(vectors: true).TryDecode(jpeg, vector, out var error), name + ": " + error);
        Assert.True(new JpegDecoder(vectors: false).TryDecode(jpeg, scalar, out error), name + ": " + error);

        Assert.Equal((scalar.Width, scalar.Height), (vector.Width, vector.Height));
        int first = FirstDifference(vector.Data, scalar.Data);
        // Three bytes make a pixel, so at width 10 a first difference at byte 100 is pixel 33,
        // reported as column 3 of row 3.
        Assert.True(first < 0, $"{name}: first differing byte {first} (pixel {first / 3 % vector.Width}, texture row {first / 3 / vector.Width})");
    }

    [Fact]
    public void One_decoder_gives_the_same_pixels_as_fresh_ones_across_sizes_and_kinds()
    {
        // Stale coefficients, nonzero masks or planes of an earlier, larger or progressive picture
        // must not reach the next one.
        var order = Names();
        // Made ends with the 1280x720 frames, so the reversed order goes from large to small and
        // any leftovers in reused buffers would have somewhere to show.
        order.Reverse();
        var reused = new JpegDecoder();
        var tex = new Texture(1, 1);
        foreach (var name in order)
        {
            var jpeg = Picture(name);
            var fresh = new Texture(1, 1);
            Assert.True(new JpegDecoder().TryDecode(jpeg, fresh, out var error), name + ": " + error);
            Assert.True(reused.TryDecode(jpeg, tex, out error), name + ": " + error);
            Assert.True(FirstDifference(fresh.Data, tex.Data) < 0, name + " after the others");
        }
    }

    /// <summary>
    /// Returns -1 for equal arrays, otherwise the first differing index. If one array is a prefix
    /// of the other, the result is the shorter length, so a length mismatch counts as a difference
    /// too.
    /// </summary>
    private static int FirstDifference(byte[] a, byte[] b)
    {
        int n = Math.Min(a.Length, b.Length);
        for (int i = 0; i < n; i++)
            if (a[i] != b[i]) return i;
        return a.Length == b.Length ? -1 : n;
    }

    /// <summary>A camera-like binary PPM: smooth shading, fine texture, a hard-edged disc and seeded noise.</summary>
    private static byte[] Ppm(int w, int h)
    {
        var header = Encoding.ASCII.GetBytes($"P6\n{w} {h}\n255\n");
        var b = new byte[header.Length + w * h * 3];
        header.CopyTo(b, 0);
        // The seed depends only on the size, so two calls with the same width and height give
        // identical bytes.
        var rnd = new Random(w * 7919 + h);
        int o = header.Length;
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                // u and v run from 0 to just under 1, so the shading and the disc scale with the
                // picture, while the sine terms in x and y keep a fixed pixel period.
                double u = (double)x / w, v = (double)y / h;
                double r = 120 + 90 * Math.Sin(3.1 * u + 1.3 * v) + 20 * Math.Sin(x * 0.35) * Math.Cos(y * 0.21);
                double g = 110 + 80 * Math.Cos(2.3 * v - 0.7 * u) + 25 * Math.Sin((x + y) * 0.15);
                double bl = 140 + 70 * Math.Sin(4.0 * u * v + 0.5) - 30 * Math.Cos(x * 0.05 - y * 0.08);
                // Squared radius 0.04 means 0.2 of the width and of the height, so the disc is an
                // ellipse in pixels unless the picture is square.
                if ((u - 0.62) * (u - 0.62) + (v - 0.4) * (v - 0.4) < 0.04) (r, g, bl) = (250, 230, 20);
                // One noise value from -20 up to 20 is shared by the three channels. The clamp
                // below is needed because sums can leave 0 to 255, for example 250 + 15, and a
                // bare byte cast would wrap.
                double n = rnd.NextDouble() * 40 - 20;
                b[o++] = (byte)Math.Clamp((int)(r + n), 0, 255);
                b[o++] = (byte)Math.Clamp((int)(g + n), 0, 255);
                b[o++] = (byte)Math.Clamp((int)(bl + n), 0, 255);
            }
        }
        return b;
    }

    private static byte[] Encode(byte[] ppm, string args)
    {
        var psi = new ProcessStartInfo(Cjpeg)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in args.Split(' ')) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var output = new MemoryStream();
        // Both output pipes are drained before the input is written. Otherwise cjpeg could block
        // on a full output pipe while this thread blocks writing to it.
        var reading = p.StandardOutput.BaseStream.CopyToAsync(output);
        var errors = p.StandardError.ReadToEndAsync();
        p.StandardInput.BaseStream.Write(ppm);
        // Closing the input signals end of file; only then can the copy of the output run to its
        // end.
        p.StandardInput.Close();
        reading.Wait();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, "cjpeg " + args + ": " + errors.Result);
        return output.ToArray();
    }
}
