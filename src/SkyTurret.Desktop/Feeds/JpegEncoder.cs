/*
 * Turns an RGB picture into a complete JPEG byte array in one call to Encode. It scales the two
 * quantisation tables by quality, writes the headers, then walks the picture in 8 by 8 blocks from
 * left to right and top to bottom, giving each block's Y, Cb and Cr samples to EncodeBlock. That
 * method transforms, quantises and Huffman-codes them into a BitWriter, which packs the codes into
 * the same stream. Headers and block coding must use the same tables, since a decoder knows only
 * what the headers say. The static tables are only read after initialisation; changing state lives
 * in Encode's locals.
 */
namespace SkyTurret.Desktop.Feeds;

/// <summary>
/// A small baseline JPEG encoder (JFIF, 8-bit, 4:4:4, the standard Huffman tables) for test
/// pictures. Not fast, and meant for pictures that are encoded once and sent many times.
/// </summary>
public static class JpegEncoder
{
    /// <summary>
    /// Maps a position in the coded order to a natural index, row * 8 + column: position 2 gives 8,
    /// which is row 1, column 0. Quantisation tables and coefficients are kept in natural order and
    /// pass through this map only when written.
    /// </summary>
    private static readonly byte[] ZigZag =
    [
        0, 1, 8, 16, 9, 2, 3, 10, 17, 24, 32, 25, 18, 11, 4, 5, 12, 19, 26, 33, 40, 48, 41, 34, 27, 20, 13, 6, 7, 14, 21, 28,
        35, 42, 49, 56, 57, 50, 43, 36, 29, 22, 15, 23, 30, 37, 44, 51, 58, 59, 52, 45, 38, 31, 39, 46, 53, 60, 61, 54, 47, 55, 62, 63,
    ];

    private static readonly byte[] LumaQuant =
    [
        16, 11, 10, 16, 24, 40, 51, 61, 12, 12, 14, 19, 26, 58, 60, 55, 14, 13, 16, 24, 40, 57, 69, 56, 14, 17, 22, 29, 51, 87, 80, 62,
        18, 22, 37, 56, 68, 109, 103, 77, 24, 35, 55, 64, 81, 104, 113, 92, 49, 64, 78, 87, 103, 121, 120, 101, 72, 92, 95, 98, 112, 100, 103, 99,
    ];

    private static readonly byte[] ChromaQuant =
    [
        17, 18, 24, 47, 99, 99, 99, 99, 18, 21, 26, 66, 99, 99, 99, 99, 24, 26, 56, 99, 99, 99, 99, 99, 47, 66, 99, 99, 99, 99, 99, 99,
        99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99,
    ];

    /// <summary>
    /// Entry i is the number of codes that are i + 1 bits long. The entries must add up to the
    /// length of the matching values array, here 12, because HuffTable walks both together.
    /// </summary>
    private static readonly byte[] DcLumaBits = [0, 1, 5, 1, 1, 1, 1, 1, 1, 0, 0, 0, 0, 0, 0, 0];
    private static readonly byte[] DcChromaBits = [0, 3, 1, 1, 1, 1, 1, 1, 1, 1, 1, 0, 0, 0, 0, 0];
    private static readonly byte[] DcValues = [0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11];
    private static readonly byte[] AcLumaBits = [0, 2, 1, 3, 3, 2, 4, 3, 5, 5, 4, 4, 0, 0, 1, 0x7d];
    private static readonly byte[] AcLumaValues =
    [
        0x01, 0x02, 0x03, 0x00, 0x04, 0x11, 0x05, 0x12, 0x21, 0x31, 0x41, 0x06, 0x13, 0x51, 0x61, 0x07, 0x22, 0x71, 0x14, 0x32, 0x81, 0x91, 0xa1, 0x08,
        0x23, 0x42, 0xb1, 0xc1, 0x15, 0x52, 0xd1, 0xf0, 0x24, 0x33, 0x62, 0x72, 0x82, 0x09, 0x0a, 0x16, 0x17, 0x18, 0x19, 0x1a, 0x25, 0x26, 0x27, 0x28,
        0x29, 0x2a, 0x34, 0x35, 0x36, 0x37, 0x38, 0x39, 0x3a, 0x43, 0x44, 0x45, 0x46, 0x47, 0x48, 0x49, 0x4a, 0x53, 0x54, 0x55, 0x56, 0x57, 0x58, 0x59,
        0x5a, 0x63, 0x64, 0x65, 0x66, 0x67, 0x68, 0x69, 0x6a, 0x73, 0x74, 0x75, 0x76, 0x77, 0x78, 0x79, 0x7a, 0x83, 0x84, 0x85, 0x86, 0x87, 0x88, 0x89,
        0x8a, 0x92, 0x93, 0x94, 0x95, 0x96, 0x97, 0x98, 0x99, 0x9a, 0xa2, 0xa3, 0xa4, 0xa5, 0xa6, 0xa7, 0xa8, 0xa9, 0xaa, 0xb2, 0xb3, 0xb4, 0xb5, 0xb6,
        0xb7, 0xb8, 0xb9, 0xba, 0xc2, 0xc3, 0xc4, 0xc5, 0xc6, 0xc7, 0xc8, 0xc9, 0xca, 0xd2, 0xd3, 0xd4, 0xd5, 0xd6, 0xd7, 0xd8, 0xd9, 0xda, 0xe1, 0xe2,
        0xe3, 0xe4, 0xe5, 0xe6, 0xe7, 0xe8, 0xe9, 0xea, 0xf1, 0xf2, 0xf3, 0xf4, 0xf5, 0xf6, 0xf7, 0xf8, 0xf9, 0xfa,
    ];
    private static readonly byte[] AcChromaBits = [0, 2, 1, 2, 4, 4, 3, 4, 7, 5, 4, 4, 0, 1, 2, 0x77];
    private static readonly byte[] AcChromaValues =
    [
        0x00, 0x01, 0x02, 0x03, 0x11, 0x04, 0x05, 0x21, 0x31, 0x06, 0x12, 0x41, 0x51, 0x07, 0x61, 0x71, 0x13, 0x22, 0x32, 0x81, 0x08, 0x14, 0x42, 0x91,
        0xa1, 0xb1, 0xc1, 0x09, 0x23, 0x33, 0x52, 0xf0, 0x15, 0x62, 0x72, 0xd1, 0x0a, 0x16, 0x24, 0x34, 0xe1, 0x25, 0xf1, 0x17, 0x18, 0x19, 0x1a, 0x26,
        0x27, 0x28, 0x29, 0x2a, 0x35, 0x36, 0x37, 0x38, 0x39, 0x3a, 0x43, 0x44, 0x45, 0x46, 0x47, 0x48, 0x49, 0x4a, 0x53, 0x54, 0x55, 0x56, 0x57, 0x58,
        0x59, 0x5a, 0x63, 0x64, 0x65, 0x66, 0x67, 0x68, 0x69, 0x6a, 0x73, 0x74, 0x75, 0x76, 0x77, 0x78, 0x79, 0x7a, 0x82, 0x83, 0x84, 0x85, 0x86, 0x87,
        0x88, 0x89, 0x8a, 0x92, 0x93, 0x94, 0x95, 0x96, 0x97, 0x98, 0x99, 0x9a, 0xa2, 0xa3, 0xa4, 0xa5, 0xa6, 0xa7, 0xa8, 0xa9, 0xaa, 0xb2, 0xb3, 0xb4,
        0xb5, 0xb6, 0xb7, 0xb8, 0xb9, 0xba, 0xc2, 0xc3, 0xc4, 0xc5, 0xc6, 0xc7, 0xc8, 0xc9, 0xca, 0xd2, 0xd3, 0xd4, 0xd5, 0xd6, 0xd7, 0xd8, 0xd9, 0xda,
        0xe2, 0xe3, 0xe4, 0xe5, 0xe6, 0xe7, 0xe8, 0xe9, 0xea, 0xf2, 0xf3, 0xf4, 0xf5, 0xf6, 0xf7, 0xf8, 0xf9, 0xfa,
    ];

    /// <summary>
    /// Encoder lookup indexed by symbol: the code's bits and their length. A symbol missing from
    /// the values keeps size 0, so writing it would emit nothing.
    /// </summary>
    private readonly struct HuffTable
    {
        public readonly ushort[] Code;
        public readonly byte[] Size;

        public HuffTable(byte[] bits, byte[] values)
        {
            Code = new ushort[256];
            Size = new byte[256];
            int code = 0, k = 0;
            for (int len = 1; len <= 16; len++)
            {
                // Codes of one length are consecutive, and the shift after each length appends a
                // zero bit. For DcLumaBits, symbol 0 gets 00, symbols 1 to 5 get 010 to 110, and
                // symbol 6 gets 1110. Decoders rebuild the codes by the same rule from the header.
                for (int i = 0; i < bits[len - 1]; i++, k++)
                {
                    Code[values[k]] = (ushort)code++;
                    Size[values[k]] = (byte)len;
                }
                code <<= 1;
            }
        }
    }

    /// <summary>
    /// Static initialisers run in textual order, so these tables must stay below the arrays they
    /// read.
    /// </summary>
    private static readonly HuffTable DcLuma = new(DcLumaBits, DcValues);
    private static readonly HuffTable DcChroma = new(DcChromaBits, DcValues);
    private static readonly HuffTable AcLuma = new(AcLumaBits, AcLumaValues);
    private static readonly HuffTable AcChroma = new(AcChromaBits, AcChromaValues);

    private static readonly float[] Cos = BuildCos();

    /// <summary>
    /// Entry x * 8 + u is the weight of sample x in frequency u, scale factor included. Applied
    /// over rows and columns, a flat block of value 10 gives a first coefficient of 80, eight times
    /// the mean.
    /// </summary>
    private static float[] BuildCos()
    {
        var c = new float[64];
        for (int x = 0; x < 8; x++)
            for (int u = 0; u < 8; u++)
                c[x * 8 + u] = (float)(Math.Cos((2 * x + 1) * u * Math.PI / 16) * (u == 0 ? Math.Sqrt(0.125) : 0.5));
        return c;
    }

    /// <summary>Encodes a 24-bit RGB picture (rows top first) as a baseline JPEG of the given quality (1 to 100).</summary>
    public static byte[] Encode(ReadOnlySpan<byte> rgb, int width, int height, int quality = 85)
    {
        // The frame header stores each dimension in 16 bits, hence the upper limit.
        if (width is < 1 or > 65535 || height is < 1 or > 65535) throw new ArgumentOutOfRangeException(nameof(width), "picture size out of range");
        if (rgb.Length < width * height * 3) throw new ArgumentException("too few bytes for the picture size", nameof(rgb));
        // Out-of-range quality is clamped, not rejected, which also keeps the division below away
        // from zero.
        quality = Math.Clamp(quality, 1, 100);
        // A percentage applied to the base tables: quality 25 gives 200, 50 gives 100, 85 gives 30
        // and 100 gives 0, where ScaleQuant's lower limit makes every step 1.
        int scale = quality < 50 ? 5000 / quality : 200 - quality * 2;
        var qY = ScaleQuant(LumaQuant, scale);
        var qC = ScaleQuant(ChromaQuant, scale);

        var output = new MemoryStream(width * height / 4 + 1024);
        WriteHeaders(output, width, height, qY, qC);

        var bits = new BitWriter(output);
        // Allocated once outside the loops, because stack memory is released only when the method
        // returns. Every block overwrites the buffers in full.
        Span<float> y = stackalloc float[64], cb = stackalloc float[64], cr = stackalloc float[64];
        Span<int> coef = stackalloc int[64];
        Span<float> tmp = stackalloc float[64];
        // The previous block's quantised first coefficient, one per component. They start at 0 and
        // carry across block rows, as the decoder's do.
        int dcY = 0, dcCb = 0, dcCr = 0;
        for (int by = 0; by < height; by += 8)
        {
            for (int bx = 0; bx < width; bx += 8)
            {
                for (int j = 0; j < 8; j++)
                {
                    // Blocks that overhang the picture repeat its last row and column. With width
                    // 10, the second block reads columns 8 and 9, then 9 six more times; the
                    // decoder crops to the header size.
                    int sy = Math.Min(by + j, height - 1);
                    for (int i = 0; i < 8; i++)
                    {
                        int sx = Math.Min(bx + i, width - 1);
                        int p = (sy * width + sx) * 3;
                        float r = rgb[p], g = rgb[p + 1], b = rgb[p + 2];
                        int k = j * 8 + i;
                        // Samples must be centred on zero before the transform. Cb and Cr need no
                        // subtraction, since their usual offset of 128 would cancel it.
                        y[k] = 0.299f * r + 0.587f * g + 0.114f * b - 128f;
                        cb[k] = -0.168736f * r - 0.331264f * g + 0.5f * b;
                        cr[k] = 0.5f * r - 0.418688f * g - 0.081312f * b;
                    }
                }
                // The order Y, Cb, Cr must match the component order in the scan header.
                dcY = EncodeBlock(ref bits, y, tmp, coef, qY, dcY, DcLuma, AcLuma);
                dcCb = EncodeBlock(ref bits, cb, tmp, coef, qC, dcCb, DcChroma, AcChroma);
                dcCr = EncodeBlock(ref bits, cr, tmp, coef, qC, dcCr, DcChroma, AcChroma);
            }
        }
        // Must come before the end marker, or the last partial byte would be missing from the scan
        // data.
        bits.Flush();
        output.WriteByte(0xFF);
        output.WriteByte(0xD9);
        return output.ToArray();
    }

    private static byte[] ScaleQuant(byte[] basis, int scale)
    {
        var q = new byte[64];
        // Adding 50 rounds to nearest: 16 at scale 30 gives 530 / 100 = 5. The lower limit
        // prevents division by zero in EncodeBlock, and the upper one fits the 8-bit table format.
        for (int i = 0; i < 64; i++) q[i] = (byte)Math.Clamp((basis[i] * scale + 50) / 100, 1, 255);
        return q;
    }

    private static void WriteHeaders(Stream s, int width, int height, byte[] qY, byte[] qC)
    {
        s.Write([0xFF, 0xD8]);
        s.Write([0xFF, 0xE0, 0, 16, (byte)'J', (byte)'F', (byte)'I', (byte)'F', 0, 1, 1, 0, 0, 1, 0, 1, 0, 0]);
        // Segment lengths are big-endian and count themselves but not the marker: 132 is 2 plus
        // two tables of 65 bytes, each an id followed by 64 steps.
        s.Write([0xFF, 0xDB, 0, 132, 0]);
        for (int i = 0; i < 64; i++) s.WriteByte(qY[ZigZag[i]]);
        s.WriteByte(1);
        for (int i = 0; i < 64; i++) s.WriteByte(qC[ZigZag[i]]);
        // Height comes before width. Each component then has an id, a sampling of 0x11 (no
        // subsampling) and a quantisation table: 0 for Y, 1 for Cb and Cr.
        s.Write([0xFF, 0xC0, 0, 17, 8, (byte)(height >> 8), (byte)height, (byte)(width >> 8), (byte)width, 3, 1, 0x11, 0, 2, 0x11, 1, 3, 0x11, 1]);
        WriteHuffman(s, 0x00, DcLumaBits, DcValues);
        WriteHuffman(s, 0x10, AcLumaBits, AcLumaValues);
        WriteHuffman(s, 0x01, DcChromaBits, DcValues);
        WriteHuffman(s, 0x11, AcChromaBits, AcChromaValues);
        s.Write([0xFF, 0xDA, 0, 12, 3, 1, 0x00, 2, 0x11, 3, 0x11, 0, 63, 0]);
    }

    /// <summary>
    /// The high half of classAndId is 0 for DC or 1 for AC, and the low half is the table id that
    /// the scan header refers to.
    /// </summary>
    private static void WriteHuffman(Stream s, byte classAndId, byte[] bits, byte[] values)
    {
        int len = 2 + 1 + 16 + values.Length;
        s.Write([0xFF, 0xC4, (byte)(len >> 8), (byte)len, classAndId]);
        s.Write(bits);
        s.Write(values);
    }

    /// <summary>
    /// Codes one component's block and returns its quantised first coefficient, which the caller
    /// must pass back as lastDc for that component's next block.
    /// </summary>
    private static int EncodeBlock(ref BitWriter bits, Span<float> block, Span<float> tmp, Span<int> coef, byte[] quant, int lastDc, in HuffTable dc, in HuffTable ac)
    {
        // Separable DCT-II: rows, then columns.
        for (int r = 0; r < 8; r++)
            for (int u = 0; u < 8; u++)
            {
                float sum = 0;
                for (int x = 0; x < 8; x++) sum += block[r * 8 + x] * Cos[x * 8 + u];
                tmp[r * 8 + u] = sum;
            }
        for (int u = 0; u < 8; u++)
            for (int v = 0; v < 8; v++)
            {
                float sum = 0;
                for (int yy = 0; yy < 8; yy++) sum += tmp[yy * 8 + u] * Cos[yy * 8 + v];
                int natural = v * 8 + u;
                // Both indices are in natural order here, v being the vertical frequency.
                coef[natural] = (int)MathF.Round(sum / quant[natural]);
            }

        int dcValue = coef[0];
        int diff = dcValue - lastDc;
        int cat = Category(diff);
        bits.Write(dc.Code[cat], dc.Size[cat]);
        // A difference of -3 has category 2 and extra bits 00, while +3 has 11. Category 0 means
        // no change and has no extra bits.
        if (cat > 0) bits.Write(Magnitude(diff, cat), cat);

        int run = 0;
        for (int k = 1; k < 64; k++)
        {
            int c = coef[ZigZag[k]];
            if (c == 0)
            {
                run++;
                continue;
            }
            // A symbol has room for a run of at most 15, so 0xF0 stands for 16 zeros. A run of 20
            // before a value of size 2 writes 0xF0, then symbol 0x42.
            while (run > 15)
            {
                bits.Write(ac.Code[0xF0], ac.Size[0xF0]);
                run -= 16;
            }
            int size = Category(c);
            int symbol = (run << 4) | size;
            bits.Write(ac.Code[symbol], ac.Size[symbol]);
            bits.Write(Magnitude(c, size), size);
            run = 0;
        }
        // Symbol 0x00 ends the block early and covers all trailing zeros. It is omitted when the
        // last coefficient is non-zero, as the block is then already full.
        if (run > 0) bits.Write(ac.Code[0x00], ac.Size[0x00]);
        return dcValue;
    }

    private static int Category(int v)
    {
        v = Math.Abs(v);
        int n = 0;
        while (v != 0) { n++; v >>= 1; }
        return n;
    }

    /// <summary>
    /// Negative values are shifted to start with a 0 bit, which is how the decoder tells the sign:
    /// with size 3, 5 becomes 101 and -5 becomes 010.
    /// </summary>
    private static int Magnitude(int v, int size) => v >= 0 ? v : v + (1 << size) - 1;

    /// <summary>
    /// A mutable struct, so it is passed by ref; a copy would lose track of the pending bits.
    /// </summary>
    private struct BitWriter
    {
        private readonly Stream _s;
        private uint _acc;
        private int _count;

        public BitWriter(Stream s)
        {
            _s = s;
            _acc = 0;
            _count = 0;
        }

        public void Write(int value, int size)
        {
            // At most 7 bits are pending between calls, so a 16-bit code still fits the 32-bit
            // accumulator.
            _acc = (_acc << size) | ((uint)value & ((1u << size) - 1));
            _count += size;
            while (_count >= 8)
            {
                byte b = (byte)(_acc >> (_count - 8));
                _s.WriteByte(b);
                // A 0xFF data byte needs a following zero, or a decoder would take it for the
                // start of a marker.
                if (b == 0xFF) _s.WriteByte(0);
                _count -= 8;
            }
            _acc &= (1u << _count) - 1;
        }

        public void Flush()
        {
            // Fills the last byte with ones: with 3 bits pending, the low 5 bits of 0x7F are
            // added.
            if (_count > 0) Write(0x7F, 8 - _count);
        }
    }
}
