using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace SkyTurret.Engine;

public sealed unsafe partial class JpegDecoder
{
    /// <summary>
    /// Indexed by the raw chroma byte. The two red and blue tables hold finished offsets, while the
    /// two green tables keep 16 fraction bits so that their sum is rounded only once.
    /// </summary>
    private static readonly int[] CrToR = new int[256], CbToB = new int[256], CrToG = new int[256], CbToG = new int[256];
    private static readonly byte[] RangeLimit = BuildRangeLimit();

    /// <summary>
    /// Scratch rows kept between calls to save allocations. Since they belong to the instance, two
    /// calls of WriteTexture on one decoder must not overlap.
    /// </summary>
    private byte[] _row0 = [], _row1 = [], _row2 = [];
    private short[] _colSum = [];

    static JpegDecoder()
    {
        const int scale = 16, half = 1 << (scale - 1);
        for (int i = 0; i < 256; i++)
        {
            // Chroma is stored with 128 as its zero. For example, Cr 255 gives x = 127 and a red
            // offset of (91881 * 127 + 32768) >> 16 = 178.
            int x = i - 128;
            CrToR[i] = (int)((Fix(1.40200) * x + half) >> scale);
            CbToB[i] = (int)((Fix(1.77200) * x + half) >> scale);
            CrToG[i] = -Fix(0.71414) * x;
            // The rounding half is added in this table only, because each green value takes one
            // entry from both tables before the shift.
            CbToG[i] = -Fix(0.34414) * x + half;
        }
        // Adding 0.5 and truncating rounds correctly only for non-negative values, which is why
        // the green factors are negated outside the call.
        static int Fix(double v) => (int)(v * (1 << scale) + 0.5);
    }

    private static byte[] BuildRangeLimit()
    {
        // With a bias of 384 the table answers for values from -384 to 639. Luma plus a chroma
        // offset spans about -227 to 480, so no lookup leaves it.
        var t = new byte[1024];
        for (int i = 0; i < t.Length; i++) t[i] = (byte)Math.Clamp(i - 384, 0, 255);
        return t;
    }

    /// <summary>
    /// The count is tested first so that the component indexes exist. Without either sign of RGB,
    /// three components are taken as YCbCr.
    /// </summary>
    private bool IsRgb =>
        _compCount == 3 && ((_adobe && _adobeTransform == 0) ||
                            (_comps[0].Id == 'R' && _comps[1].Id == 'G' && _comps[2].Id == 'B'));

    /// <summary>Upsamples the planes and writes RGB24 rows, the picture's top row last.</summary>
    private void WriteTexture(byte[] target)
    {
        int w = _width, h = _height;
        int rowLen = w + 16;
        if (_row0.Length < rowLen)
        {
            _row0 = new byte[rowLen];
            _row1 = new byte[rowLen];
            _row2 = new byte[rowLen];
            _colSum = new short[rowLen + 2];
        }
        bool rgb = IsRgb;
        fixed (byte* dst = target)
        fixed (byte* p0 = _comps[0].Plane)
        fixed (byte* p1 = _compCount > 1 ? _comps[1].Plane : _comps[0].Plane)
        fixed (byte* p2 = _compCount > 2 ? _comps[2].Plane : _comps[0].Plane)
        fixed (byte* b0 = _row0)
        fixed (byte* b1 = _row1)
        fixed (byte* b2 = _row2)
        fixed (short* cs = _colSum)
        fixed (int* crR = CrToR)
        fixed (int* cbB = CbToB)
        fixed (int* crG = CrToG)
        fixed (int* cbG = CbToG)
        fixed (byte* limit = RangeLimit)
        {
            byte* lim = limit + 384;
            for (int y = 0; y < h; y++)
            {
                byte* o = dst + (long)(h - 1 - y) * w * 3;
                byte* ry = Row(_comps[0], p0, y, b0, cs);
                if (_compCount == 1)
                {
                    for (int x = 0; x < w; x++)
                    {
                        byte v = ry[x];
                        o[0] = v; o[1] = v; o[2] = v;
                        o += 3;
                    }
                    continue;
                }
                byte* rcb = Row(_comps[1], p1, y, b1, cs);
                byte* rcr = Row(_comps[2], p2, y, b2, cs);
                if (rgb)
                {
                    for (int x = 0; x < w; x++)
                    {
                        o[0] = ry[x]; o[1] = rcb[x]; o[2] = rcr[x];
                        o += 3;
                    }
                    continue;
                }
                JpegColor.YCbCrToRgb(ry, rcb, rcr, o, w, crR, cbB, crG, cbG, lim, _vectors);
            }
        }
    }

    /// <summary>The samples of picture row <paramref name="y"/> of one component at full resolution.</summary>
    private byte* Row(Component c, byte* plane, int y, byte* buf, short* colSum)
    {
        int hf = _hMax / c.H, vf = _vMax / c.V;
        int sw = c.SampleW;
        if (hf == 1 && vf == 1) return plane + (long)y * c.Stride;
        int cy = y / vf;
        byte* cur = plane + (long)cy * c.Stride;
        if (vf == 2)
        {
            int ny = (y & 1) == 0 ? Math.Max(cy - 1, 0) : Math.Min(cy + 1, c.SampleH - 1);
            byte* near = plane + (long)ny * c.Stride;
            if (hf == 2)
            {
                JpegColor.FancyH2V2(cur, near, colSum, buf, sw, _vectors);
                return buf;
            }
            if (hf == 1)
            {
                int bias = (y & 1) == 0 ? 1 : 2;
                for (int x = 0; x < sw; x++) buf[x] = (byte)((3 * cur[x] + near[x] + bias) >> 2);
                return buf;
            }
        }
        else if (vf == 1 && hf == 2)
        {
            JpegColor.FancyH2V1(cur, buf, sw, _vectors);
            return buf;
        }
        // Other factors: replicate samples.
        int w = _width;
        for (int x = 0; x < w; x++) buf[x] = cur[x / hf];
        return buf;
    }
}

/// <summary>Row kernels of the output stage: chroma upsampling and colour conversion.</summary>
internal static unsafe class JpegColor
{
    // Each kernel has a vector form and a scalar one with the same results; the vector form runs
    // when the caller asks for it and the processor has AVX2.

    /// <summary>
    /// Triangle-filter upsampling by 2 in both directions of one output row: vertical sums of
    /// 3 x nearer row + farther row, then 3:1 horizontally, as libjpeg's smooth upsampling.
    /// <paramref name="colSum"/> must hold <paramref name="n"/> + 2 values.
    /// </summary>
    public static void FancyH2V2(byte* cur, byte* near, short* colSum, byte* outp, int n, bool vectors)
    {
        short* cs = colSum + 1; // cs[-1] and cs[n] repeat the edge sums
        int x = 0;
        if (vectors && Avx2.IsSupported)
        {
            for (; x + 16 <= n; x += 16)
            {
                var c = Avx2.ConvertToVector256Int16(Sse2.LoadVector128(cur + x));
                var f = Avx2.ConvertToVector256Int16(Sse2.LoadVector128(near + x));
                Avx.Store(cs + x, c + c + c + f);
            }
        }
        for (; x < n; x++) cs[x] = (short)(3 * cur[x] + near[x]);
        cs[-1] = cs[0];
        cs[n] = cs[n - 1];
        x = 0;
        if (vectors && Avx2.IsSupported)
        {
            var r8 = Vector256.Create((short)8);
            var r7 = Vector256.Create((short)7);
            for (; x + 16 <= n; x += 16)
            {
                var c = Avx.LoadVector256(cs + x);
                var t = c + c + c;
                var e = Vector256.ShiftRightArithmetic(t + Avx.LoadVector256(cs + x - 1) + r8, 4);
                var o = Vector256.ShiftRightArithmetic(t + Avx.LoadVector256(cs + x + 1) + r7, 4);
                StoreInterleaved(outp + 2 * x, e, o);
            }
        }
        for (; x < n; x++)
        {
            int t = cs[x] * 3;
            outp[2 * x] = (byte)((t + cs[x - 1] + 8) >> 4);
            outp[2 * x + 1] = (byte)((t + cs[x + 1] + 7) >> 4);
        }
    }

    /// <summary>Writes e0 o0 e1 o1 ... e15 o15 as 32 bytes.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void StoreInterleaved(byte* dst, Vector256<short> e, Vector256<short> o)
    {
        // Unpacking and packing both work within 128-bit lanes, so their reorderings cancel: the
        // low lane ends as e0 o0 to e7 o7, the high lane as e8 o8 to e15 o15, with no permute.
        var lo = Avx2.UnpackLow(e, o);
        var hi = Avx2.UnpackHigh(e, o);
        Avx.Store(dst, Avx2.PackUnsignedSaturate(lo, hi));
    }

    /// <summary>Triangle-filter upsampling by 2 horizontally: 3:1 weights, the edge samples repeated.</summary>
    public static void FancyH2V1(byte* inp, byte* outp, int n, bool vectors)
    {
        int x = 0;
        if (vectors && Avx2.IsSupported)
        {
            // Starts at 1 and stops one short of the end so that the neighbour loads stay in the row.
            x = 1;
            var r1 = Vector256.Create((short)1);
            var r2 = Vector256.Create((short)2);
            for (; x + 17 <= n; x += 16)
            {
                var c = Avx2.ConvertToVector256Int16(Sse2.LoadVector128(inp + x));
                var t = c + c + c;
                var e = Vector256.ShiftRightArithmetic(t + Avx2.ConvertToVector256Int16(Sse2.LoadVector128(inp + x - 1)) + r1, 2);
                var o = Vector256.ShiftRightArithmetic(t + Avx2.ConvertToVector256Int16(Sse2.LoadVector128(inp + x + 1)) + r2, 2);
                StoreInterleaved(outp + 2 * x, e, o);
            }
            if (x == 1) x = 0;
            else
            {
                outp[0] = inp[0];
                outp[1] = (byte)((inp[0] * 3 + inp[Math.Min(1, n - 1)] + 2) >> 2);
            }
        }
        for (; x < n; x++)
        {
            int t = inp[x] * 3;
            outp[2 * x] = (byte)((t + inp[x == 0 ? 0 : x - 1] + 1) >> 2);
            outp[2 * x + 1] = (byte)((t + inp[x == n - 1 ? x : x + 1] + 2) >> 2);
        }
    }

    /// <summary>
    /// Shuffle masks for Store8. An index with its top bit set writes zero, leaving gaps that the
    /// matching blue mask fills when the two results are ORed.
    /// </summary>
    private static readonly Vector128<byte> ShufRgA = Vector128.Create((byte)0, 8, 0x80, 1, 9, 0x80, 2, 10, 0x80, 3, 11, 0x80, 4, 12, 0x80, 5);
    private static readonly Vector128<byte> ShufBA = Vector128.Create((byte)0x80, 0x80, 0, 0x80, 0x80, 1, 0x80, 0x80, 2, 0x80, 0x80, 3, 0x80, 0x80, 4, 0x80);
    private static readonly Vector128<byte> ShufRgB = Vector128.Create((byte)13, 0x80, 6, 14, 0x80, 7, 15, 0x80, 0x80, 0x80, 0x80, 0x80, 0x80, 0x80, 0x80, 0x80);
    private static readonly Vector128<byte> ShufBB = Vector128.Create((byte)0x80, 5, 0x80, 0x80, 6, 0x80, 0x80, 7, 0x80, 0x80, 0x80, 0x80, 0x80, 0x80, 0x80, 0x80);

    /// <summary>Converts one row of YCbCr samples to interleaved RGB24 (libjpeg's fixed-point formulas, 16 fraction bits).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void YCbCrToRgb(byte* y, byte* cb, byte* cr, byte* o, int n, int* crR, int* cbB, int* crG, int* cbG, byte* lim, bool vectors)
    {
        int x = 0;
        if (vectors && Avx2.IsSupported)
        {
            // In 16-bit lanes, 16 pixels at a time, with the same integers as the tables: each
            // constant too large for 16 bits is split into a multiple of 65536, which comes out of
            // the shift whole, and a remainder that fits (91881 = 65536 + 26345, 116130 = 131072 - 14942,
            // -46802 = -65536 + 18734).
            var c128 = Vector256.Create((short)128);
            var kR = Vector256.Create((short)26345);
            var kB = Vector256.Create((short)-14942);
            var kG = Vector256.Create((18734 << 16) | (-22554 & 0xFFFF)).AsInt16(); // pairs (cb, cr)
            var half = Vector256.Create(1 << 15);
            for (; x + 16 <= n; x += 16)
            {
                var vy = Avx2.ConvertToVector256Int16(y + x);
                var vb = Avx2.ConvertToVector256Int16(cb + x) - c128;
                var vr = Avx2.ConvertToVector256Int16(cr + x) - c128;
                var r = vy + vr + RoundedHigh(vr, kR);
                var b = vy + vb + vb + RoundedHigh(vb, kB);
                var gLo = Vector256.ShiftRightArithmetic(Avx2.MultiplyAddAdjacent(Avx2.UnpackLow(vb, vr), kG) + half, 16);
                var gHi = Vector256.ShiftRightArithmetic(Avx2.MultiplyAddAdjacent(Avx2.UnpackHigh(vb, vr), kG) + half, 16);
                var g = vy - vr + Avx2.PackSignedSaturate(gLo, gHi);
                var rg = Avx2.PackUnsignedSaturate(r, g);                   // r0..7 g0..7 | r8..15 g8..15
                var bb = Avx2.PackUnsignedSaturate(b, Vector256<short>.Zero); // b0..7 0    | b8..15 0
                byte* d = o + 3 * x;
                Store8(d, rg.GetLower(), bb.GetLower());
                Store8(d + 24, rg.GetUpper(), bb.GetUpper());
            }
        }
        o += 3 * x;
        for (; x < n; x++)
        {
            int yy = y[x], b = cb[x], r = cr[x];
            o[0] = lim[yy + crR[r]];
            o[1] = lim[yy + ((cbG[b] + crG[r]) >> 16)];
            o[2] = lim[yy + cbB[b]];
            o += 3;
        }
    }

    /// <summary>(v * k + 32768) &gt;&gt; 16 per lane, from the high and low halves of the 32-bit products.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector256<short> RoundedHigh(Vector256<short> v, Vector256<short> k) =>
        Avx2.MultiplyHigh(v, k) - Vector256.ShiftRightArithmetic(Avx2.MultiplyLow(v, k), 15);

    /// <summary>Writes 8 pixels (24 bytes) from r0..7 g0..7 and b0..7.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Store8(byte* d, Vector128<byte> rg, Vector128<byte> b)
    {
        // The first 16 bytes hold pixels 0 to 4 and the red of pixel 5; the remaining 8 start at
        // its green. Exactly 24 bytes are written, so nothing past the row's last pixel is
        // touched.
        var first = Ssse3.Shuffle(rg, ShufRgA) | Ssse3.Shuffle(b, ShufBA);
        var rest = Ssse3.Shuffle(rg, ShufRgB) | Ssse3.Shuffle(b, ShufBB);
        Sse2.Store(d, first);
        *(ulong*)(d + 16) = rest.AsUInt64().ToScalar();
    }
}
