using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace SkyTurret.Engine;

/// <summary>
/// The 8x8 inverse DCT in the accurate integer form (13-bit constants, 2 extra bits between the
/// passes), with 8 columns at a time in 256-bit vectors where the processor has AVX2 and a scalar
/// form elsewhere. Input: dequantized coefficients in natural order; output: clamped samples.
/// </summary>
internal static unsafe class JpegIdct
{
    /// <summary>
    /// Multipliers are stored times 1 &lt;&lt; 13 = 8192, so 4433 stands for about 0.541. Products
    /// carry 13 fraction bits, which the shift at the end of a pass has to remove.
    /// </summary>
    private const int ConstBits = 13;
    /// <summary>
    /// The first pass shifts by only 13 - 2 = 11, so its results stay four times too large and lose
    /// less to rounding; the second pass removes these two bits as well.
    /// </summary>
    private const int Pass1Bits = 2;
    private const int F0298 = 2446, F0390 = 3196, F0541 = 4433, F0765 = 6270, F0899 = 7373, F1175 = 9633,
        F1501 = 12299, F1847 = 15137, F1961 = 16069, F2053 = 16819, F2562 = 20995, F3072 = 25172;

    public static bool Vectorized => Avx2.IsSupported;

    /// <summary>
    /// Transforms one block of 64 ints into an 8x8 area of <paramref name="dst"/> with the given row
    /// stride: in vectors when <paramref name="vectors"/> is set and the processor has AVX2, else
    /// scalar, with the same results.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Transform(int* coef, byte* dst, int stride, bool vectors)
    {
        if (vectors && Avx2.IsSupported) TransformAvx2(coef, dst, stride);
        else TransformScalar(coef, dst, stride);
    }

    /// <summary>
    /// As <see cref="Transform"/> for a block whose nonzero terms all lie in its top-left 4x4 (the
    /// first <see cref="SparseTerms"/> in zigzag order): the same samples with half the work, since
    /// the zero rows and columns drop out of both passes.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void TransformSparse(int* coef, byte* dst, int stride, bool vectors)
    {
        if (vectors && Avx2.IsSupported) TransformSparseAvx2(coef, dst, stride);
        else TransformScalar(coef, dst, stride);
    }

    /// <summary>Zigzag positions 0..9 are the ones inside the top-left 4x4 of a block.</summary>
    public const int SparseTerms = 10;

    /// <summary>A block with only its DC term: one flat value.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void TransformDcOnly(int dcDequantized, byte* dst, int stride)
    {
        // With only DC set, the first pass yields 4 * dc and the second divides that by 32, which
        // is dc / 8 rounded. For 80, (80 + 4) >> 3 = 10, and the level shift makes it 138.
        int v = ((dcDequantized + 4) >> 3) + 128;
        v = v < 0 ? 0 : v > 255 ? 255 : v;
        // Needs the clamp above: a value of at most 255 is copied into all eight bytes without a
        // carry between them, so 138 (0x8A) becomes 0x8A8A8A8A8A8A8A8A.
        ulong row = 0x0101010101010101UL * (uint)v;
        for (int r = 0; r < 8; r++) *(ulong*)(dst + r * stride) = row;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Butterfly(
        Vector256<int> i0, Vector256<int> i1, Vector256<int> i2, Vector256<int> i3,
        Vector256<int> i4, Vector256<int> i5, Vector256<int> i6, Vector256<int> i7,
        int shift, Vector256<int> round,
        out Vector256<int> o0, out Vector256<int> o1, out Vector256<int> o2, out Vector256<int> o3,
        out Vector256<int> o4, out Vector256<int> o5, out Vector256<int> o6, out Vector256<int> o7)
    {
        // Even part.
        var z1 = (i2 + i6) * Vector256.Create(F0541);
        // Sharing z1 saves a multiplication: tmp3 equals i2 * (4433 + 6270) + i6 * 4433, and tmp2
        // equals i2 * 4433 + i6 * (4433 - 15137).
        var tmp2 = z1 + i6 * Vector256.Create(-F1847);
        var tmp3 = z1 + i2 * Vector256.Create(F0765);
        // The rounding term goes in here because each output contains exactly one of tmp0 and
        // tmp1, with a plus sign. In the odd half it would be subtracted from half of the outputs.
        var tmp0 = Vector256.ShiftLeft(i0 + i4, ConstBits) + round;
        var tmp1 = Vector256.ShiftLeft(i0 - i4, ConstBits) + round;
        var tmp10 = tmp0 + tmp3;
        var tmp13 = tmp0 - tmp3;
        var tmp11 = tmp1 + tmp2;
        var tmp12 = tmp1 - tmp2;

        // Odd part.
        var t0 = i7; var t1 = i5; var t2 = i3; var t3 = i1;
        // These sums need the unscaled inputs, so they must be taken before t0 to t3 are
        // multiplied in place below.
        var zz1 = t0 + t3; var zz2 = t1 + t2; var zz3 = t0 + t2; var zz4 = t1 + t3;
        var z5 = (zz3 + zz4) * Vector256.Create(F1175);
        t0 *= Vector256.Create(F0298);
        t1 *= Vector256.Create(F2053);
        t2 *= Vector256.Create(F3072);
        t3 *= Vector256.Create(F1501);
        zz1 *= Vector256.Create(-F0899);
        zz2 *= Vector256.Create(-F2562);
        zz3 = zz3 * Vector256.Create(-F1961) + z5;
        zz4 = zz4 * Vector256.Create(-F0390) + z5;
        t0 += zz1 + zz3;
        t1 += zz2 + zz4;
        t2 += zz2 + zz3;
        t3 += zz1 + zz4;

        // Outputs k and 7 - k share an even half and differ only in the sign of the odd half. The
        // shift must be arithmetic, since the sums can be negative.
        o0 = Vector256.ShiftRightArithmetic(tmp10 + t3, shift);
        o7 = Vector256.ShiftRightArithmetic(tmp10 - t3, shift);
        o1 = Vector256.ShiftRightArithmetic(tmp11 + t2, shift);
        o6 = Vector256.ShiftRightArithmetic(tmp11 - t2, shift);
        o2 = Vector256.ShiftRightArithmetic(tmp12 + t1, shift);
        o5 = Vector256.ShiftRightArithmetic(tmp12 - t1, shift);
        o3 = Vector256.ShiftRightArithmetic(tmp13 + t0, shift);
        o4 = Vector256.ShiftRightArithmetic(tmp13 - t0, shift);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Transpose(
        ref Vector256<int> r0, ref Vector256<int> r1, ref Vector256<int> r2, ref Vector256<int> r3,
        ref Vector256<int> r4, ref Vector256<int> r5, ref Vector256<int> r6, ref Vector256<int> r7)
    {
        // Unpacking works inside each 128-bit half, so after two rounds u0 holds column 0 of rows
        // 0 to 3 in its low half and column 4 in its high half.
        var t0 = Avx2.UnpackLow(r0, r1).AsInt64();
        var t1 = Avx2.UnpackHigh(r0, r1).AsInt64();
        var t2 = Avx2.UnpackLow(r2, r3).AsInt64();
        var t3 = Avx2.UnpackHigh(r2, r3).AsInt64();
        var t4 = Avx2.UnpackLow(r4, r5).AsInt64();
        var t5 = Avx2.UnpackHigh(r4, r5).AsInt64();
        var t6 = Avx2.UnpackLow(r6, r7).AsInt64();
        var t7 = Avx2.UnpackHigh(r6, r7).AsInt64();
        var u0 = Avx2.UnpackLow(t0, t2).AsInt32();
        var u1 = Avx2.UnpackHigh(t0, t2).AsInt32();
        var u2 = Avx2.UnpackLow(t1, t3).AsInt32();
        var u3 = Avx2.UnpackHigh(t1, t3).AsInt32();
        var u4 = Avx2.UnpackLow(t4, t6).AsInt32();
        var u5 = Avx2.UnpackHigh(t4, t6).AsInt32();
        var u6 = Avx2.UnpackLow(t5, t7).AsInt32();
        var u7 = Avx2.UnpackHigh(t5, t7).AsInt32();
        // 0x20 joins the two low halves and 0x31 the two high ones, which completes columns 0 and
        // 4 from u0 and u4.
        r0 = Avx2.Permute2x128(u0, u4, 0x20);
        r4 = Avx2.Permute2x128(u0, u4, 0x31);
        r1 = Avx2.Permute2x128(u1, u5, 0x20);
        r5 = Avx2.Permute2x128(u1, u5, 0x31);
        r2 = Avx2.Permute2x128(u2, u6, 0x20);
        r6 = Avx2.Permute2x128(u2, u6, 0x31);
        r3 = Avx2.Permute2x128(u3, u7, 0x20);
        r7 = Avx2.Permute2x128(u3, u7, 0x31);
    }

    private static void TransformAvx2(int* coef, byte* dst, int stride)
    {
        var r0 = Avx.LoadVector256(coef);
        var r1 = Avx.LoadVector256(coef + 8);
        var r2 = Avx.LoadVector256(coef + 16);
        var r3 = Avx.LoadVector256(coef + 24);
        var r4 = Avx.LoadVector256(coef + 32);
        var r5 = Avx.LoadVector256(coef + 40);
        var r6 = Avx.LoadVector256(coef + 48);
        var r7 = Avx.LoadVector256(coef + 56);

        // Columns: lanes are columns, so each vector op works on all 8 columns.
        Butterfly(r0, r1, r2, r3, r4, r5, r6, r7, ConstBits - Pass1Bits, Vector256.Create(1 << (ConstBits - Pass1Bits - 1)),
            out r0, out r1, out r2, out r3, out r4, out r5, out r6, out r7);
        Transpose(ref r0, ref r1, ref r2, ref r3, ref r4, ref r5, ref r6, ref r7);

        // Rows, with the level shift folded into the rounding term.
        const int shift2 = ConstBits + Pass1Bits + 3;
        Butterfly(r0, r1, r2, r3, r4, r5, r6, r7, shift2, Vector256.Create((1 << (shift2 - 1)) + (128 << shift2)),
            out r0, out r1, out r2, out r3, out r4, out r5, out r6, out r7);
        StoreColumns(r0, r1, r2, r3, r4, r5, r6, r7, dst, stride);
    }

    /// <summary>
    /// The butterfly of <see cref="Butterfly"/> when inputs 4..7 are zero: the same integer sums with
    /// the zero terms left out and the products that remain grouped by input.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void ButterflyLow(
        Vector256<int> i0, Vector256<int> i1, Vector256<int> i2, Vector256<int> i3,
        int shift, Vector256<int> round,
        out Vector256<int> o0, out Vector256<int> o1, out Vector256<int> o2, out Vector256<int> o3,
        out Vector256<int> o4, out Vector256<int> o5, out Vector256<int> o6, out Vector256<int> o7)
    {
        var tmp0 = Vector256.ShiftLeft(i0, ConstBits) + round;
        var tmp2 = i2 * Vector256.Create(F0541);
        var tmp3 = i2 * Vector256.Create(F0541 + F0765);
        var tmp10 = tmp0 + tmp3;
        var tmp13 = tmp0 - tmp3;
        var tmp11 = tmp0 + tmp2;
        var tmp12 = tmp0 - tmp2;

        var z5 = (i1 + i3) * Vector256.Create(F1175);
        var t0 = i1 * Vector256.Create(-F0899) + i3 * Vector256.Create(-F1961) + z5;
        var t1 = i3 * Vector256.Create(-F2562) + i1 * Vector256.Create(-F0390) + z5;
        var t2 = i3 * Vector256.Create(F3072 - F2562 - F1961) + z5;
        var t3 = i1 * Vector256.Create(F1501 - F0899 - F0390) + z5;

        o0 = Vector256.ShiftRightArithmetic(tmp10 + t3, shift);
        o7 = Vector256.ShiftRightArithmetic(tmp10 - t3, shift);
        o1 = Vector256.ShiftRightArithmetic(tmp11 + t2, shift);
        o6 = Vector256.ShiftRightArithmetic(tmp11 - t2, shift);
        o2 = Vector256.ShiftRightArithmetic(tmp12 + t1, shift);
        o5 = Vector256.ShiftRightArithmetic(tmp12 - t1, shift);
        o3 = Vector256.ShiftRightArithmetic(tmp13 + t0, shift);
        o4 = Vector256.ShiftRightArithmetic(tmp13 - t0, shift);
    }

    private static void TransformSparseAvx2(int* coef, byte* dst, int stride)
    {
        // Rows 4..7 are zero, and so are columns 4..7 of every row.
        var r0 = Avx.LoadVector256(coef);
        var r1 = Avx.LoadVector256(coef + 8);
        var r2 = Avx.LoadVector256(coef + 16);
        var r3 = Avx.LoadVector256(coef + 24);
        ButterflyLow(r0, r1, r2, r3, ConstBits - Pass1Bits, Vector256.Create(1 << (ConstBits - Pass1Bits - 1)),
            out var o0, out var o1, out var o2, out var o3, out var o4, out var o5, out var o6, out var o7);

        // The outputs' columns 4..7 are zero: transpose their columns 0..3 only, rows 0..3 in the
        // low halves and rows 4..7 in the high ones.
        var y0 = Avx2.Permute2x128(o0, o4, 0x20);
        var y1 = Avx2.Permute2x128(o1, o5, 0x20);
        var y2 = Avx2.Permute2x128(o2, o6, 0x20);
        var y3 = Avx2.Permute2x128(o3, o7, 0x20);
        var t0 = Avx2.UnpackLow(y0, y1).AsInt64();
        var t1 = Avx2.UnpackHigh(y0, y1).AsInt64();
        var t2 = Avx2.UnpackLow(y2, y3).AsInt64();
        var t3 = Avx2.UnpackHigh(y2, y3).AsInt64();
        var c0 = Avx2.UnpackLow(t0, t2).AsInt32();
        var c1 = Avx2.UnpackHigh(t0, t2).AsInt32();
        var c2 = Avx2.UnpackLow(t1, t3).AsInt32();
        var c3 = Avx2.UnpackHigh(t1, t3).AsInt32();

        const int shift2 = ConstBits + Pass1Bits + 3;
        ButterflyLow(c0, c1, c2, c3, shift2, Vector256.Create((1 << (shift2 - 1)) + (128 << shift2)),
            out o0, out o1, out o2, out o3, out o4, out o5, out o6, out o7);
        StoreColumns(o0, o1, o2, o3, o4, o5, o6, o7, dst, stride);
    }

    private static readonly Vector256<byte> ColumnsToRows = Vector256.Create(
        (byte)0, 4, 8, 12, 1, 5, 9, 13, 2, 6, 10, 14, 3, 7, 11, 15,
        0, 4, 8, 12, 1, 5, 9, 13, 2, 6, 10, 14, 3, 7, 11, 15);

    /// <summary>
    /// Clamps eight output columns (lane r of <paramref name="c0"/> is row r of column 0) to bytes
    /// and writes them as eight rows of 8 samples: packed to bytes first, then transposed as bytes.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void StoreColumns(
        Vector256<int> c0, Vector256<int> c1, Vector256<int> c2, Vector256<int> c3,
        Vector256<int> c4, Vector256<int> c5, Vector256<int> c6, Vector256<int> c7, byte* dst, int stride)
    {
        // Per 128-bit half, columns 0..3 of rows 0..3 (low half) or 4..7 (high half), column by column.
        var lo = Avx2.PackUnsignedSaturate(Avx2.PackSignedSaturate(c0, c1), Avx2.PackSignedSaturate(c2, c3));
        var hi = Avx2.PackUnsignedSaturate(Avx2.PackSignedSaturate(c4, c5), Avx2.PackSignedSaturate(c6, c7));
        // Row by row instead: 4 bytes of each row.
        lo = Avx2.Shuffle(lo, ColumnsToRows);
        hi = Avx2.Shuffle(hi, ColumnsToRows);
        var rows01 = Avx2.UnpackLow(lo.AsInt32(), hi.AsInt32()); // rows 0, 1 | rows 4, 5
        var rows23 = Avx2.UnpackHigh(lo.AsInt32(), hi.AsInt32()); // rows 2, 3 | rows 6, 7
        var a = rows01.GetLower().AsDouble();
        var b = rows23.GetLower().AsDouble();
        var c = rows01.GetUpper().AsDouble();
        var d = rows23.GetUpper().AsDouble();
        Sse2.StoreScalar((double*)dst, a);
        Sse2.StoreHigh((double*)(dst + stride), a);
        Sse2.StoreScalar((double*)(dst + 2 * stride), b);
        Sse2.StoreHigh((double*)(dst + 3 * stride), b);
        Sse2.StoreScalar((double*)(dst + 4 * stride), c);
        Sse2.StoreHigh((double*)(dst + 5 * stride), c);
        Sse2.StoreScalar((double*)(dst + 6 * stride), d);
        Sse2.StoreHigh((double*)(dst + 7 * stride), d);
    }

    [SkipLocalsInit] // both work areas are written whole before they are read
    private static void TransformScalar(int* coef, byte* dst, int stride)
    {
        int* ws = stackalloc int[64];
        // Step 8 walks down a column; results keep that layout in ws, so the row pass can read
        // neighbours with step 1.
        for (int c = 0; c < 8; c++)
            Pass(coef + c, 8, ws + c, 8, ConstBits - Pass1Bits, 1 << (ConstBits - Pass1Bits - 1));
        int* outp = stackalloc int[64];
        const int shift2 = ConstBits + Pass1Bits + 3;
        for (int r = 0; r < 8; r++)
            Pass(ws + r * 8, 1, outp + r * 8, 1, shift2, (1 << (shift2 - 1)) + (128 << shift2));
        for (int r = 0; r < 8; r++)
        {
            byte* d = dst + r * stride;
            for (int c = 0; c < 8; c++)
            {
                // The level shift is already in the value through the rounding term, so only the
                // clamp remains; a bare cast would wrap 256 to 0.
                int v = outp[r * 8 + c];
                d[c] = (byte)(v < 0 ? 0 : v > 255 ? 255 : v);
            }
        }
    }

    /// <summary>
    /// Scalar twin of Butterfly for one column or row, where step and ostep are distances in ints
    /// between neighbouring elements.
    /// </summary>
    private static void Pass(int* i, int step, int* o, int ostep, int shift, int round)
    {
        int z1 = (i[2 * step] + i[6 * step]) * F0541;
        int tmp2 = z1 + i[6 * step] * -F1847;
        int tmp3 = z1 + i[2 * step] * F0765;
        int tmp0 = ((i[0] + i[4 * step]) << ConstBits) + round;
        int tmp1 = ((i[0] - i[4 * step]) << ConstBits) + round;
        int tmp10 = tmp0 + tmp3, tmp13 = tmp0 - tmp3, tmp11 = tmp1 + tmp2, tmp12 = tmp1 - tmp2;

        int t0 = i[7 * step], t1 = i[5 * step], t2 = i[3 * step], t3 = i[step];
        int zz1 = t0 + t3, zz2 = t1 + t2, zz3 = t0 + t2, zz4 = t1 + t3;
        int z5 = (zz3 + zz4) * F1175;
        t0 *= F0298; t1 *= F2053; t2 *= F3072; t3 *= F1501;
        zz1 *= -F0899; zz2 *= -F2562;
        zz3 = zz3 * -F1961 + z5;
        zz4 = zz4 * -F0390 + z5;
        t0 += zz1 + zz3; t1 += zz2 + zz4; t2 += zz2 + zz3; t3 += zz1 + zz4;

        o[0] = (tmp10 + t3) >> shift;
        o[7 * ostep] = (tmp10 - t3) >> shift;
        o[ostep] = (tmp11 + t2) >> shift;
        o[6 * ostep] = (tmp11 - t2) >> shift;
        o[2 * ostep] = (tmp12 + t1) >> shift;
        o[5 * ostep] = (tmp12 - t1) >> shift;
        o[3 * ostep] = (tmp13 + t0) >> shift;
        o[4 * ostep] = (tmp13 - t0) >> shift;
    }
}
