/*
 * Checks the JPEG decoder against reference pictures, damaged files and streams built to be
 * costly. The picture tests read a fixture and its PPM reference and compare them with the
 * texture, whose rows run from bottom to top. Patched, WithSize, ManyScans and HostileJpeg make
 * the broken or extreme inputs, and Previous and AssertUnchanged show that a failed decode leaves
 * the texture as it was. Other tests reuse one decoder to check for stale state, allocations and
 * the release of large buffers.
 */
using System.Runtime.CompilerServices;
using SkyTurret.Engine;
using SkyTurret.Fuzz;

namespace SkyTurret.Engine.Tests;

public class JpegDecoderTests
{
    /// <summary>
    /// The compiler fills in this source file's path when the argument is left out, so the fixtures
    /// are read from the source tree and need not be copied to the output. Callers must not pass a
    /// value.
    /// </summary>
    private static string FixtureDir([CallerFilePath] string here = "") =>
        Path.Combine(Path.GetDirectoryName(here)!, "Fixtures", "jpeg");

    internal static byte[] Fixture(string name) => File.ReadAllBytes(Path.Combine(FixtureDir(), name));

    /// <summary>Reads a binary PPM (P6) or PGM (P5) into RGB24 rows, top row first.</summary>
    private static (int W, int H, byte[] Rgb) ReadReference(string name)
    {
        var b = Fixture(name);
        int pos = 0;
        // Skips white space, then reads up to the next white space and leaves pos on it. It does
        // not handle comment lines in the header.
        string Token()
        {
            while (char.IsWhiteSpace((char)b[pos])) pos++;
            int s = pos;
            while (!char.IsWhiteSpace((char)b[pos])) pos++;
            return System.Text.Encoding.ASCII.GetString(b, s, pos - s);
        }
        string magic = Token();
        int w = int.Parse(Token(), System.Globalization.CultureInfo.InvariantCulture), h = int.Parse(Token(), System.Globalization.CultureInfo.InvariantCulture);
        // The third number is the largest sample value. It is read only to move past it, as the
        // samples are taken as one byte each.
        Token();
        // Exactly one white-space byte separates the header from the pixels. Skipping more would
        // lose pixels whose value happens to be a white-space code.
        pos++;
        var rgb = new byte[w * h * 3];
        for (int i = 0; i < w * h; i++)
        {
            // A P6 file has three bytes a pixel; otherwise the one grey byte is copied to all
            // three channels, so grey pictures compare with an RGB texture as well.
            if (magic == "P6") { rgb[3 * i] = b[pos + 3 * i]; rgb[3 * i + 1] = b[pos + 3 * i + 1]; rgb[3 * i + 2] = b[pos + 3 * i + 2]; }
            else rgb[3 * i] = rgb[3 * i + 1] = rgb[3 * i + 2] = b[pos + i];
        }
        return (w, h, rgb);
    }

    /// <summary>Largest and mean channel difference between the texture and the reference, row for row upright.</summary>
    private static (int Max, double Mean) Compare(Texture tex, (int W, int H, byte[] Rgb) r)
    {
        int max = 0;
        long sum = 0;
        for (int y = 0; y < r.H; y++)
        {
            int texRow = r.H - 1 - y; // the picture's top row is the texture's last row
            for (int i = 0; i < r.W * 3; i++)
            {
                int d = Math.Abs(tex.Data[texRow * r.W * 3 + i] - r.Rgb[y * r.W * 3 + i]);
                max = Math.Max(max, d);
                sum += d;
            }
        }
        return (max, (double)sum / (r.W * r.H * 3));
    }

    /// <summary>
    /// Each name stands for a pair of fixtures, the .jpg to decode and the .ppm to compare it with.
    /// </summary>
    public static TheoryData<string> Pictures =>
    [
        "s444", "s422", "s420", "s440", "s411", "gray", "optimized", "restart", "restartrows",
        "prog420", "prog444", "proggray", "progrestart", "odd420", "oddprog", "wide422", "wide420", "rgb", "redtop",
    ];

    [Theory]
    [MemberData(nameof(Pictures))]
    public void Decoded_pixels_match_the_reference_decoder(string name)
    {
        var reference = ReadReference(name + ".ppm");
        var tex = new Texture(640, 480);
        int version = tex.Version;

        bool ok = new JpegDecoder().TryDecode(Fixture(name + ".jpg"), tex, out var error);

        Assert.True(ok, error);
        Assert.Null(error);
        // Checked before Compare, which takes its row length from the reference and would read the
        // wrong pixels from a texture of another size.
        Assert.Equal((reference.W, reference.H), (tex.Width, tex.Height));
        Assert.True(tex.Version > version, "the texture must be marked changed");
        var (max, mean) = Compare(tex, reference);
        // Decoders may round differently, so a small difference is allowed. The limit on the mean
        // catches a slight shift over the whole picture that the maximum alone would let through.
        Assert.True(max <= 3 && mean <= 0.5, $"{name}: max difference {max}, mean {mean:0.###}");
    }

    [Fact]
    public void The_top_of_the_picture_lands_in_the_last_texture_row()
    {
        var tex = new Texture(4, 4);
        Assert.True(TextureImage.LoadImage(tex, Fixture("redtop.jpg"), out var error), error);

        // Height is read after the load, because the load resizes the 4x4 texture.
        var top = tex.GetPixel(8, tex.Height - 1);
        var bottom = tex.GetPixel(8, 0);
        Assert.True(top.R > 240 && top.G < 16 && top.B < 16, $"last row {top}");
        Assert.True(bottom.B > 240 && bottom.R < 16 && bottom.G < 16, $"first row {bottom}");
    }

    [Fact]
    public void One_decoder_reused_across_sizes_and_kinds_gives_the_same_pixels()
    {
        // Stale planes or coefficients from an earlier picture must not leak into the next one.
        var decoder = new JpegDecoder();
        var tex = new Texture(1, 1);
        // Mixes progressive, sequential, grey and odd-sized pictures, and prog420 comes twice with
        // others between, so leftovers from either kind can show.
        string[] order = ["prog444", "odd420", "s420", "prog420", "oddprog", "gray", "prog420", "s444"];
        foreach (var name in order)
        {
            Assert.True(decoder.TryDecode(Fixture(name + ".jpg"), tex, out var error), name + ": " + error);
            var (max, _) = Compare(tex, ReadReference(name + ".ppm"));
            Assert.True(max <= 3, $"{name} after others: max difference {max}");
        }
    }

    [Theory]
    [InlineData("frame640.jpg")]
    [InlineData("prog420.jpg")]
    [InlineData("progrestart.jpg")]
    [InlineData("restart.jpg")]
    public void Decoding_a_frame_again_allocates_nothing(string picture)
    {
        var decoder = new JpegDecoder();
        var tex = new Texture(640, 480);
        var frame = Fixture(picture);
        // The first decodes size the texture and the buffers; only the later ones are measured.
        Assert.True(decoder.TryDecode(frame, tex, out _));
        Assert.True(decoder.TryDecode(frame, tex, out _));

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 3; i++) decoder.TryDecode(frame, tex, out _);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    private static byte[] Patched(string fixture, Func<byte[], byte[]> change) => change((byte[])Fixture(fixture).Clone());

    /// <summary>
    /// Returns the index of the 0xFF byte of the first matching pair at or after from. It compares
    /// bytes and does not walk the segments. The default start of 2 skips the start marker, and a
    /// missing marker throws, so a patch cannot quietly do nothing.
    /// </summary>
    private static int FindMarker(byte[] b, byte marker, int from = 2)
    {
        for (int i = from; i < b.Length - 1; i++)
            if (b[i] == 0xFF && b[i + 1] == marker) return i;
        throw new InvalidOperationException($"no marker {marker:X2}");
    }

    /// <summary>
    /// Rewrites the size in a baseline frame header, in place. After the two marker bytes come two
    /// of length and one of precision, then height and width with the high byte first: 1280 is
    /// 0x0500 and is stored as 05 00.
    /// </summary>
    private static byte[] WithSize(byte[] b, int w, int h)
    {
        int sof = FindMarker(b, 0xC0);
        b[sof + 5] = (byte)(h >> 8); b[sof + 6] = (byte)h;
        b[sof + 7] = (byte)(w >> 8); b[sof + 8] = (byte)w;
        return b;
    }

    public static TheoryData<string, byte[]> BadInputs()
    {
        var s420 = Fixture("s420.jpg");
        var prog = Fixture("prog420.jpg");
        // Start of the scan header. With three components it takes 14 bytes, two for the marker
        // and 12 for the segment, so scan + 14 is where the coded data begins.
        int scan = FindMarker(s420, 0xDA);
        // Each row breaks one thing. In the frame header, marker 0xC3 means lossless coding and
        // the byte at offset 4 is the sample precision. Turning the first 0xC4 into 0xFE makes
        // that Huffman table segment a comment, so the scan lacks a table it needs. The restart
        // row searches from the scan header onwards, so it hits a marker within the coded data.
        var data = new TheoryData<string, byte[]>
        {
            { "empty", [] },
            { "random bytes", RandomBytes(1, 3000) },
            { "random bytes after a start marker", [0xFF, 0xD8, .. RandomBytes(2, 3000)] },
            { "start marker only", s420[..2] },
            { "cut inside the headers", s420[..(scan - 20)] },
            { "cut right after the scan header", s420[..(scan + 14)] },
            { "cut in the middle of the scan", s420[..((scan + s420.Length) / 2)] },
            { "cut just before the end marker", s420[..^2] },
            { "progressive cut in a later scan", prog[..(prog.Length * 3 / 4)] },
            { "progressive cut after the first scan", prog[..FindMarker(prog, 0xDA, FindMarker(prog, 0xDA) + 2)] },
            { "no start marker", s420[2..] },
            { "lossless frame", Patched("s420.jpg", b => { b[FindMarker(b, 0xC0) + 1] = 0xC3; return b; }) },
            { "arithmetic coding", Fixture("arithmetic.jpg") },
            { "12-bit samples", Patched("s420.jpg", b => { b[FindMarker(b, 0xC0) + 4] = 12; return b; }) },
            { "garbled restart marker", Patched("restart.jpg", b => { int r = FindMarker(b, 0xD0, FindMarker(b, 0xDA)); b[r + 1] = 0xC8; return b; }) },
            { "scan before tables", Patched("s420.jpg", b => { b[FindMarker(b, 0xC4) + 1] = 0xFE; return b; }) },
            { "width over the limit", Patched("s420.jpg", b => WithSize(b, 9000, 40)) },
            { "zero height", Patched("s420.jpg", b => WithSize(b, 48, 0)) },
            { "huge size, little data", Patched("s420.jpg", b => WithSize(b, 8192, 8192)) },
            { "no end marker, trailing garbage", [.. s420[..^2], 0x12, 0x34] },
            { "more scans than the limit", ManyScans(prog, JpegDecoder.MaxScans + 1) },
        };
        return data;
    }

    /// <summary>The headers and the first scan of a progressive picture, that scan repeated <paramref name="count"/> times.</summary>
    private static byte[] ManyScans(byte[] prog, int count)
    {
        int first = FindMarker(prog, 0xDA);
        // Starts two bytes on so that the search does not find the first scan again. The repeated
        // piece runs up to the second scan header and so includes any tables between the two.
        int second = FindMarker(prog, 0xDA, first + 2);
        var result = new List<byte>(prog[..first]);
        for (int i = 0; i < count; i++) result.AddRange(prog[first..second]);
        // The end marker, so that the picture is complete and only the number of scans can be at
        // fault.
        result.AddRange([0xFF, 0xD9]);
        return [.. result];
    }

    [Fact]
    public void A_progressive_picture_of_its_first_scan_only_decodes()
    {
        // The same stream once is a valid picture (only its DC terms): repeating the scan, not the
        // stream, is what the test above trips.
        var tex = new Texture(1, 1);
        Assert.True(new JpegDecoder().TryDecode(ManyScans(Fixture("prog420.jpg"), 1), tex, out var error), error);
        Assert.Equal((48, 40), (tex.Width, tex.Height));
    }

    /// <summary>
    /// A scan of the DC coefficient. With ah 0 it is the first one and codes the value down to bit
    /// al; otherwise it refines from bit ah to bit al, which must be one lower. Dc(0, 3) may thus
    /// be followed by Dc(3, 2).
    /// </summary>
    private static HostileJpeg.Scan Dc(int ah, int al) => new([0], 0, 0, ah, al);

    /// <summary>
    /// The same for the AC coefficients ss to se, which are counted in zigzag order from 1 to 63.
    /// </summary>
    private static HostileJpeg.Scan Ac(int ss, int se, int ah, int al) => new([0], ss, se, ah, al);

    private static byte[] Grey(params HostileJpeg.Scan[] scans) => HostileJpeg.Build(16, 16, 1, scans, nonzeroAc: true);

    /// <summary>
    /// The third value is text the error must contain, so a stream refused for some other reason
    /// fails the test. For example, after Dc(0, 3) bit 2 is due: Dc(3, 1) skips it, and Dc(2, 1)
    /// assumes it has been sent. In the row with a band never coded, coefficients 6 to 9 are
    /// refined without a first scan.
    /// </summary>
    public static TheoryData<string, byte[], string> HostileStreams() => new()
    {
        // Progressions that code a coefficient bit twice or skip one: each would let a small stream
        // make the decoder walk every block again and again.
        { "refinement scans repeated", HostileJpeg.RepeatedRefinements(64, 64, 3), "not consistent" },
        { "DC coded twice", Grey(Dc(0, 0), Dc(0, 0)), "not consistent" },
        { "DC refinement skipping a bit", Grey(Dc(0, 3), Dc(3, 1)), "not consistent" },
        { "DC refinement at the wrong bit", Grey(Dc(0, 3), Dc(2, 1)), "not consistent" },
        { "AC band before the DC", Grey(Ac(1, 63, 0, 0), Dc(0, 0)), "not consistent" },
        { "overlapping AC first scans", Grey(Dc(0, 0), Ac(1, 10, 0, 1), Ac(5, 20, 0, 1)), "not consistent" },
        { "refinement of a band never coded", Grey(Dc(0, 0), Ac(1, 5, 0, 1), Ac(1, 9, 1, 0)), "not consistent" },
        { "AC refined twice at one bit", Grey(Dc(0, 0), Ac(1, 63, 0, 2), Ac(1, 63, 2, 1), Ac(1, 63, 2, 1)), "not consistent" },
        // Headers larger than any camera frame: refused before any memory is reserved, naming the size.
        { "8192x8192 refinement bomb", HostileJpeg.RepeatedRefinements(8192, 8192, 499), "8192x8192" },
        { "8192x8192 colour DC-only", HostileJpeg.DcOnly(8192, 8192, 3), "8192x8192" },
        { "one column over 1280x720", HostileJpeg.DcOnly(1281, 720, 1), "1281x720" },
        { "a side over 4096", HostileJpeg.DcOnly(4097, 8, 1), "4097x8" },
    };

    [Theory]
    [MemberData(nameof(HostileStreams))]
    public void Hostile_streams_are_refused_with_a_reason_that_says_why(string what, byte[] bytes, string reason)
    {
        var tex = Previous();
        int version = tex.Version;

        bool ok = new JpegDecoder().TryDecode(bytes, tex, out var error);

        Assert.False(ok, what);
        Assert.Contains(reason, error, StringComparison.Ordinal);
        AssertUnchanged(tex, version);
    }

    /// <summary>
    /// The counterpart of the hostile rows, so that the checks do not refuse valid streams.
    /// 1280x720 is accepted where 1281x720 is not, and 16x4096 shows that a side may be longer than
    /// 720 when the picture is small. In the last row the two AC bands advance separately: 1 to 5
    /// goes from bit 2 to 1 to 0, while 6 to 63 is sent whole.
    /// </summary>
    public static TheoryData<string, byte[]> LegalProgressions() => new()
    {
        { "every bit of every coefficient, colour", HostileJpeg.FullProgression(24, 16, 3) },
        { "every bit, all coefficients zero", HostileJpeg.FullProgression(24, 16, 1, nonzeroAc: false) },
        { "largest picture, DC only", HostileJpeg.DcOnly(1280, 720, 3) },
        { "tall and narrow at the side limit", HostileJpeg.DcOnly(16, 4096, 1) },
        { "bands split and refined in pieces", Grey(Dc(0, 1), Ac(1, 5, 0, 2), Ac(6, 63, 0, 0), Dc(1, 0), Ac(1, 5, 2, 1), Ac(1, 5, 1, 0)) },
    };

    [Theory]
    [MemberData(nameof(LegalProgressions))]
    public void Legal_progressions_and_sizes_up_to_the_limit_decode(string what, byte[] bytes)
    {
        var tex = new Texture(1, 1);
        Assert.True(new JpegDecoder().TryDecode(bytes, tex, out var error), what + ": " + error);
    }

    /// <summary><paramref name="count"/> legal scans of an 8x8 grey picture: the DC, then one coefficient a scan, each refined bit by bit.</summary>
    private static byte[] LegalScans(int count)
    {
        var scans = new List<HostileJpeg.Scan> { Dc(0, 0) };
        // Each coefficient takes 14 scans: a first one at bit 13, then refinements from bit 12
        // down to 0. A count of 16 gives the DC, all 14 scans of coefficient 1 and the first of
        // coefficient 2.
        for (int k = 1; k < 64 && scans.Count < count; k++)
            for (int bit = 13; bit >= 0 && scans.Count < count; bit--)
                scans.Add(bit == 13 ? Ac(k, k, 0, 13) : Ac(k, k, bit + 1, bit));
        // The loops can make at most 1 + 63 * 14 = 883 scans, so a larger limit would fail here
        // and not give a misleading result.
        Assert.Equal(count, scans.Count);
        return HostileJpeg.Build(8, 8, 1, scans, nonzeroAc: true);
    }

    /// <summary>
    /// These scans are all consistent with each other, so only their number can decide the outcome,
    /// on both sides of the limit.
    /// </summary>
    [Theory]
    [InlineData(JpegDecoder.MaxScans, true)]
    [InlineData(JpegDecoder.MaxScans + 1, false)]
    public void The_scan_limit_holds_for_legal_scans(int scans, bool decodes)
    {
        var tex = new Texture(1, 1);
        bool ok = new JpegDecoder().TryDecode(LegalScans(scans), tex, out var error);
        Assert.True(ok == decodes, $"{scans} scans: {error}");
        if (!decodes) Assert.Contains("scans", error, StringComparison.Ordinal);
    }

    [Fact]
    public void A_header_the_data_cannot_fill_is_refused_before_memory_is_reserved()
    {
        // A sequential 1280x720 colour header (43,200 blocks: at least two bits each) followed by
        // 8 KiB, which holds more than one bit a block but fewer than two.
        var b = Patched("s444.jpg", x => WithSize(x, 1280, 720));
        int scan = FindMarker(b, 0xDA);
        var bytes = new byte[scan + 8192];
        // Copies what fits; if the fixture is shorter than the new array, the rest stays zero.
        b.AsSpan(0, Math.Min(b.Length, bytes.Length)).CopyTo(bytes);
        // Decoder and texture are made before the count is taken, so their own memory is not
        // charged to the decode.
        var decoder = new JpegDecoder();
        var tex = new Texture(1, 1);

        long before = GC.GetAllocatedBytesForCurrentThread();
        bool ok = decoder.TryDecode(bytes, tex, out var error);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.False(ok);
        Assert.Contains("too short for a 1280x720 picture", error, StringComparison.Ordinal);
        // Leaves room for the error text, yet lies far below the 2,764,800 bytes that the pixels
        // of a 1280x720 RGB picture would take.
        Assert.True(allocated < 64 * 1024, $"{allocated} bytes allocated for a refused header");
    }

    [Fact]
    public void The_buffers_of_one_large_picture_are_let_go_while_a_stream_of_them_keeps_its_own()
    {
        var decoder = new JpegDecoder();
        var tex = new Texture(1, 1);
        var large = HostileJpeg.FullProgression(1280, 720, 3, topBit: 0, nonzeroAc: false);
        var small = Fixture("frame640.jpg");
        Assert.True(decoder.TryDecode(large, tex, out var error), error);
        long largeBuffers = decoder.BufferBytes;

        // Large frames in a row reuse their buffers.
        Assert.True(decoder.TryDecode(large, tex, out _));
        Assert.Equal(largeBuffers, decoder.BufferBytes);

        // Small or failing pictures after it: the large buffers go after a while.
        for (int i = 0; i < JpegDecoder.ShrinkAfter; i++)
        {
            // Every third decode gets only 100 bytes and fails, so the release must come about
            // even when failures are mixed in with the small pictures.
            if (i % 3 == 2) Assert.False(decoder.TryDecode(small.AsSpan(0, 100), tex, out _));
            else Assert.True(decoder.TryDecode(small, tex, out _));
        }
        // One more good decode after the ShrinkAfter pictures, so the check holds whether the
        // buffers go at the last of those or at the next picture.
        Assert.True(decoder.TryDecode(small, tex, out _));
        Assert.True(decoder.BufferBytes < largeBuffers / 4, $"{decoder.BufferBytes} bytes kept of {largeBuffers} after small pictures");
    }

    /// <summary>
    /// The seed makes the bytes the same in each run, so a failure can be repeated.
    /// </summary>
    private static byte[] RandomBytes(int seed, int n)
    {
        var b = new byte[n];
        new Random(seed).NextBytes(b);
        return b;
    }

    /// <summary>
    /// A small texture with a known pattern, in which neighbouring bytes differ. The cast wraps at
    /// 256: index 37 gives 260, stored as 4.
    /// </summary>
    private static Texture Previous()
    {
        var tex = new Texture(5, 3);
        for (int i = 0; i < tex.Data.Length; i++) tex.Data[i] = (byte)(i * 7 + 1);
        return tex;
    }

    /// <summary>
    /// Compares with a fresh Previous, so it suits only textures made by that method. The version
    /// must be the one read before the decode; a failure must not mark the texture as changed.
    /// </summary>
    private static void AssertUnchanged(Texture tex, int version)
    {
        var expected = Previous();
        Assert.Equal((5, 3), (tex.Width, tex.Height));
        Assert.Equal(expected.Data, tex.Data);
        Assert.Equal(version, tex.Version);
    }

    [Theory]
    [MemberData(nameof(BadInputs))]
    public void Bad_data_fails_with_a_reason_and_leaves_the_texture_as_it_was(string what, byte[] bytes)
    {
        var tex = Previous();
        int version = tex.Version;

        bool ok = new JpegDecoder().TryDecode(bytes, tex, out var error);

        Assert.False(ok, what);
        // The wording is left open here; the hostile streams are the ones that check for a
        // particular reason.
        Assert.False(string.IsNullOrWhiteSpace(error), what);
        AssertUnchanged(tex, version);
    }

    /// <summary>
    /// Any exception fails the test by itself, so the loop has to check only the two permitted
    /// outcomes, a clean failure or a consistent picture.
    /// </summary>
    [Fact]
    public void Mutated_pictures_never_throw_and_failures_leave_the_texture_alone()
    {
        string[] seeds = ["s420", "prog420", "restart", "gray", "oddprog", "s411"];
        var originals = seeds.Select(s => Fixture(s + ".jpg")).ToArray();
        var rng = new Random(20240611);
        // One decoder serves all rounds, so a picture is often decoded right after a failed one
        // and must cope with what that left behind.
        var decoder = new JpegDecoder();
        int failures = 0;
        for (int iter = 0; iter < 4000; iter++)
        {
            var b = (byte[])originals[iter % originals.Length].Clone();
            // One to four edits. The generator is seeded and the draws come in a fixed order, so
            // changing any draw changes the later pictures too.
            int edits = 1 + rng.Next(4);
            for (int e = 0; e < edits; e++)
            {
                int at = rng.Next(b.Length);
                switch (rng.Next(4))
                {
                    case 0: b[at] ^= (byte)(1 << rng.Next(8)); break;
                    case 1: b[at] = (byte)rng.Next(256); break;
                    // 0xFF begins a marker, so this makes false markers more often than random
                    // values would.
                    case 2: b[at] = 0xFF; break;
                    // Cuts the data but keeps at least one byte, because a later edit in the same
                    // round would index into an empty array.
                    default: b = b[..Math.Max(at, 1)]; break;
                }
            }
            var tex = Previous();
            int version = tex.Version;
            if (!decoder.TryDecode(b, tex, out var error))
            {
                failures++;
                Assert.False(string.IsNullOrWhiteSpace(error));
                AssertUnchanged(tex, version);
            }
            else
            {
                Assert.Null(error);
                Assert.Equal(tex.Width * tex.Height * 3, tex.Data.Length);
            }
        }
        // Shows that the failure branch was really taken, and with it the check on the unchanged
        // texture.
        Assert.True(failures > 0);
    }
}
