/*
 * Reads the media files from disk and checks their raw bytes. The asset folder is found once, by
 * climbing from the test binaries to the solution file, and the tests build their paths from it.
 * The sound tests take 16-bit samples at fixed WAV offsets and judge length, loudness and loop
 * seams. The icon test unpacks each PNG to a bare alpha plane through Alpha, and the font test
 * asks ReadCmap for the set of mapped characters. The tests share nothing but that folder path, so
 * their order does not matter.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using SkyTurret.Engine;

namespace SkyTurret.Engine.Tests;

/// <summary>Checks the committed media under assets/: the clips, the HUD icons and the UI font.</summary>
public class AssetTests
{
    private static readonly string Root = FindAssets();

    /// <summary>
    /// Runs from the static field initializer, so a failed search makes the tests of this class
    /// fail at type initialization rather than with a missing-file error.
    /// </summary>
    private static string FindAssets()
    {
        // Starts at the output folder of the build and moves up one parent at a time. Parent is
        // null at the file system root, which ends the loop.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "SkyTurret.sln")))
                return Path.Combine(dir.FullName, "assets");
        throw new DirectoryNotFoundException("no SkyTurret.sln above " + AppContext.BaseDirectory);
    }

    /// <summary>
    /// The flag marks clips that are played as loops. It selects the length range in the clip test,
    /// and the three names marked true are the ones the seam test lists again by hand, so a new
    /// loop has to be added in both places.
    /// </summary>
    public static TheoryData<string, bool> Clips => new()
    {
        { "weapon_player_1", false }, { "weapon_player", false }, { "explode", false }, { "hit", false },
        { "missile", false }, { "explode2", false }, { "explosion_asteroid", false },
        { "engine_bomber", true }, { "engine_heavy", true }, { "helicopter", true }, { "pickup", false }, { "blast_low", false },
    };

    [Theory]
    [MemberData(nameof(Clips))]
    public void Clip_is_16_bit_mono_pcm_of_the_right_length_audible_and_unclipped(string name, bool loops)
    {
        var bytes = File.ReadAllBytes(Path.Combine(Root, "Audio", name + ".wav"));

        float? length = WavInfo.LengthSeconds(bytes);
        Assert.NotNull(length);
        if (loops) Assert.InRange(length.Value, 1.0f, 2.0f);
        else Assert.InRange(length.Value, 0.2f, 2.5f);

        // These offsets hold for the plain 44-byte header, with a 16-byte format chunk followed
        // directly by the data chunk. A file with an extra chunk before its data would have that
        // chunk read as samples below.
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(22)));      // channels
        Assert.Equal(44100, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(24)));   // sample rate
        Assert.Equal(16, BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(34)));      // bits
        var pcm = bytes.AsSpan(44);
        int peak = 0;
        double sum = 0;
        for (int i = 0; i + 1 < pcm.Length; i += 2)
        {
            // Widened to int before Math.Abs, because the absolute value of -32768 does not fit a
            // short and Math.Abs(short) would throw on it.
            int v = BinaryPrimitives.ReadInt16LittleEndian(pcm[i..]);
            peak = Math.Max(peak, Math.Abs(v));
            sum += (double)v * v;
        }
        // Half the byte count is the sample count, and dividing by 32768 expresses the level as a
        // fraction of full scale: a constant sample of 3277 would give about 0.1.
        double rms = Math.Sqrt(sum / (pcm.Length / 2)) / 32768;
        Assert.InRange(rms, 0.03, 0.5);
        // The upper bound lies below 32767, so a clip that touches full scale fails, while the
        // lower bound asks for a peak of roughly half of full scale.
        Assert.InRange(peak, 16000, 32000);
    }

    /// <summary>The music loops: at least a minute of 16-bit mono at 32 kHz, loud enough to carry and never clipped.</summary>
    [Theory]
    [InlineData("music_calm")]
    [InlineData("music_play")]
    public void Music_loops_a_minute_or_more_and_joins_with_no_step_larger_than_its_own(string name)
    {
        var wav = File.ReadAllBytes(Path.Combine(Root, "Audio", name + ".wav"));
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(22)));
        Assert.Equal(32000, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(24)));
        Assert.Equal(16, BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(34)));
        float? length = WavInfo.LengthSeconds(wav);
        Assert.NotNull(length);
        Assert.InRange(length.Value, 60f, 90f);

        int n = (wav.Length - 44) / 2;
        // Sample i starts at byte 44 + 2i, so valid indexes run from 0 to n - 1.
        short At(int i) => BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(44 + i * 2));
        int largest = 0, peak = 0;
        double sum = 0;
        // The difference of two shorts is computed as int, so even a swing from -32768 to 32767
        // gives 65535 without wrapping.
        for (int i = 0; i + 1 < n; i++) largest = Math.Max(largest, Math.Abs(At(i + 1) - At(i)));
        for (int i = 0; i < n; i++)
        {
            peak = Math.Max(peak, Math.Abs((int)At(i)));
            sum += (double)At(i) * At(i);
        }
        // When the track repeats, the last sample is followed by the first, so this is the jump
        // heard at the join. It passes if the music itself contains a jump at least as large.
        int seam = Math.Abs(At(0) - At(n - 1));
        Assert.True(seam <= largest, $"{name}: the seam steps {seam}, more than its largest step {largest}");
        // No gap either: the music does not fall silent at either end.
        double Rms(int from, int count) => Math.Sqrt(Enumerable.Range(from, count).Sum(i => (double)At(i) * At(i)) / count) / 32768;
        // 3200 samples are a tenth of a second at 32 kHz, measured once at the start and once at
        // the end.
        Assert.True(Rms(0, 3200) > 0.02 && Rms(n - 3200, 3200) > 0.02, $"{name}: quiet at the seam");
        Assert.InRange(Math.Sqrt(sum / n) / 32768, 0.08, 0.3);
        Assert.InRange(peak, 16000, 32000);
    }

    /// <summary>
    /// Stricter than the music test: the seam is compared with the 99th percentile of the steps,
    /// not the largest, so a single sharp click inside the loop cannot excuse an equally sharp one
    /// at the join.
    /// </summary>
    [Fact]
    public void Loops_join_without_a_step_at_the_seam()
    {
        foreach (var name in new[] { "engine_bomber", "engine_heavy", "helicopter" })
        {
            var wav = File.ReadAllBytes(Path.Combine(Root, "Audio", name + ".wav"));
            int n = (wav.Length - 44) / 2;
            short At(int i) => BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(44 + i * 2));
            var steps = new int[n - 1];
            for (int i = 0; i + 1 < n; i++) steps[i] = Math.Abs(At(i + 1) - At(i));
            // Sorting turns the percentile into an index. With 44100 samples there are 44099
            // steps, and the limit is the one at index 43658.
            Array.Sort(steps);
            int seam = Math.Abs(At(0) - At(n - 1));
            Assert.True(seam <= steps[(int)(steps.Length * 0.99)], $"{name}: seam step {seam} is larger than 99% of its steps");
        }
    }

    /// <summary>
    /// Compares opacity masks and ignores colour, so two icons with the same outline in different
    /// colours would fail.
    /// </summary>
    [Fact]
    public void Weapon_icons_are_64_square_and_differ_in_shape_not_only_colour()
    {
        var bullet = Alpha(Path.Combine(Root, "Sprites", "icon_bullet.png"));
        var laser = Alpha(Path.Combine(Root, "Sprites", "icon_laser.png"));
        int both = 0, either = 0, bulletCover = 0, laserCover = 0;
        for (int i = 0; i < 64 * 64; i++)
        {
            // Alpha above 128 counts as opaque, which leaves faint antialiased edges out of the
            // masks.
            bool b = bullet[i] > 128, l = laser[i] > 128;
            if (b) bulletCover++;
            if (l) laserCover++;
            if (b && l) both++;
            if (b || l) either++;
        }
        // Bounds the covered area so that neither a nearly empty icon nor a filled square passes:
        // 409 to 3072 of the 4096 pixels here, and from 204 for the laser.
        Assert.InRange(bulletCover, 64 * 64 / 10, 64 * 64 * 3 / 4);
        Assert.InRange(laserCover, 64 * 64 / 20, 64 * 64 * 3 / 4);
        // The shared area must be less than half of the combined area. With 1000 pixels in either
        // mask, 499 shared pass and 500 fail.
        Assert.True(both < either / 2, $"the icons' opaque areas overlap {both} of {either} pixels");
    }

    /// <summary>The alpha channel of a 64x64 8-bit RGBA PNG whose rows all use filter 0, as the generator writes them.</summary>
    private static byte[] Alpha(string path)
    {
        var png = File.ReadAllBytes(path);
        Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], png[..4]);
        using var idat = new MemoryStream();
        int width = 0, height = 0;
        // Chunks start after the 8-byte signature. Each has a 4-byte length, a 4-byte type, the
        // data and a 4-byte checksum, hence data at pos + 8 and an advance of 12 + len. The
        // checksum is not verified.
        for (int pos = 8; pos + 8 <= png.Length;)
        {
            int len = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(pos));
            string type = System.Text.Encoding.ASCII.GetString(png, pos + 4, 4);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(pos + 8));
                height = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(pos + 12));
                // Bit depth 8 and colour type 6 mean four bytes per pixel in RGBA order, which the
                // row arithmetic below depends on.
                Assert.Equal(8, png[pos + 16]);
                Assert.Equal(6, png[pos + 17]);
            }
            else if (type == "IDAT") idat.Write(png, pos + 8, len);
            pos += 12 + len;
        }
        Assert.Equal((64, 64), (width, height));
        // Writing left the position at the end; without the rewind the decompressor would find no
        // input.
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        using var raw = new MemoryStream();
        z.CopyTo(raw);
        var rows = raw.ToArray();
        // Each row is one filter byte plus 64 pixels of 4 bytes, 257 in all, so the image inflates
        // to 16448 bytes.
        Assert.Equal(64 * (1 + 64 * 4), rows.Length);
        var alpha = new byte[64 * 64];
        for (int y = 0; y < 64; y++)
        {
            // Filter 0 stores the pixel bytes unchanged. Another filter would store differences
            // from neighbouring bytes, and the values copied below would not be alpha.
            Assert.Equal(0, rows[y * 257]);
            for (int x = 0; x < 64; x++) alpha[y * 64 + x] = rows[y * 257 + 1 + x * 4 + 3];
        }
        return alpha;
    }

    [Theory]
    [InlineData("Score：0123456789")]
    [InlineData("Total Score：-42")]
    [InlineData("只执行一次   isVector720")]
    [InlineData("Pause Start Rader On Rader Off")]
    [InlineData(" – won't rotate rotors – manually attach the transform of the Main Rotor in the Inspector.")]
    [InlineData("Ünïcödé Latin-1 ×÷±°©")]
    [InlineData("：，。、「」０１２３４５６７８９")]
    public void Ui_font_has_a_glyph_for_every_character(string text)
    {
        var cmap = ReadCmap(File.ReadAllBytes(Path.Combine(Root, "Fonts", "SkyTurretUI.ttf")));
        // Works on UTF-16 units, which suits these samples because their characters all lie in the
        // BMP. Gaps are listed as code points, such as U+FF1A, so a failure names what the font
        // lacks.
        var missing = text.Where(ch => !cmap.Contains(ch)).Select(ch => $"U+{(int)ch:X4}").ToList();
        Assert.Empty(missing);
    }

    /// <summary>The characters mapped by a TrueType font's format 4 (BMP) cmap subtable.</summary>
    private static HashSet<char> ReadCmap(byte[] f)
    {
        var s = f.AsSpan();
        Assert.Equal(0x00010000u, BinaryPrimitives.ReadUInt32BigEndian(s));   // TrueType outlines
        int tables = BinaryPrimitives.ReadUInt16BigEndian(s[4..]);
        int cmap = -1;
        // The table directory starts at byte 12 with 16-byte records: the tag comes first, and the
        // table's offset from the start of the file sits 8 bytes in.
        for (int i = 0; i < tables; i++)
            if (System.Text.Encoding.ASCII.GetString(f, 12 + i * 16, 4) == "cmap")
                cmap = (int)BinaryPrimitives.ReadUInt32BigEndian(s[(12 + i * 16 + 8)..]);
        Assert.True(cmap >= 0, "no cmap table");
        var chars = new HashSet<char>();
        int subtables = BinaryPrimitives.ReadUInt16BigEndian(s[(cmap + 2)..]);
        for (int k = 0; k < subtables; k++)
        {
            // Encoding records are 8 bytes long and their last 4 hold an offset counted from the
            // start of the cmap table, not of the file.
            int at = cmap + (int)BinaryPrimitives.ReadUInt32BigEndian(s[(cmap + 4 + k * 8 + 4)..]);
            if (BinaryPrimitives.ReadUInt16BigEndian(s[at..]) != 4) continue;
            // The header stores twice the segment count, since each entry in the parallel arrays
            // takes two bytes.
            int segs = BinaryPrimitives.ReadUInt16BigEndian(s[(at + 6)..]) / 2;
            // The four arrays lie one after another, with 2 padding bytes after the end codes.
            // With 3 segments they begin at at + 14, + 22, + 28 and + 34.
            int ends = at + 14, starts = ends + segs * 2 + 2, deltas = starts + segs * 2, offsets = deltas + segs * 2;
            for (int g = 0; g < segs; g++)
            {
                int end = BinaryPrimitives.ReadUInt16BigEndian(s[(ends + g * 2)..]);
                int start = BinaryPrimitives.ReadUInt16BigEndian(s[(starts + g * 2)..]);
                int delta = BinaryPrimitives.ReadInt16BigEndian(s[(deltas + g * 2)..]);
                int offset = BinaryPrimitives.ReadUInt16BigEndian(s[(offsets + g * 2)..]);
                // 0xFFFF is skipped because the format closes its segment list with an entry for
                // that code, which is no character.
                for (int c = start; c <= end && c != 0xFFFF; c++)
                {
                    // With a zero offset the glyph is the code plus delta, modulo 65536: code 65
                    // with delta -29 gives glyph 36. Otherwise the offset counts from the position
                    // of its own array entry to a glyph list. Glyph 0 means missing, so such codes
                    // are left out.
                    int glyph = offset == 0
                        ? (c + delta) & 0xFFFF
                        : BinaryPrimitives.ReadUInt16BigEndian(s[(offsets + g * 2 + offset + (c - start) * 2)..]);
                    if (glyph != 0) chars.Add((char)c);
                }
            }
        }
        return chars;
    }
}
