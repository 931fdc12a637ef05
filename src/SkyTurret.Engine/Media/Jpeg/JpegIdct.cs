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
    private const int ConstBits = 13;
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

    /// <summary>A block with only its DC term: one flat value.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void TransformDcOnly(int dcDequantized, byte* dst, int stride)
    {
        int v = ((dcDequantized + 4) >> 3) + 128;
        v = v < 0 ? 0 : v > 255 ? 255 : v;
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
        var tmp2 = z1 + i6 * Vector256.Create(-F1847);
        var tmp3 = z1 + i2 * Vector256.Create(F0765);
        var tmp0 = Vector256.ShiftLeft(i0 + i4, ConstBits) + round;
        var tmp1 = Vector256.ShiftLeft(i0 - i4, ConstBits) + round;
        var tmp10 = tmp0 + tmp3;
        var tmp13 = tmp0 - tmp3;
        var tmp11 = tmp1 + tmp2;
        var tmp12 = tmp1 - tmp2;

        // Odd part.
        var t0 = i7; var t1 = i5; var t2 = i3; var t3 = i1;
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
        Transpose(ref r0, ref r1, ref r2, ref r3, ref r4, ref r5, ref r6, ref r7);

        var s01 = Avx2.PackSignedSaturate(r0, r1); // lanes: r0[0..3] r1[0..3] | r0[4..7] r1[4..7]
        var s23 = Avx2.PackSignedSaturate(r2, r3);
        var s45 = Avx2.PackSignedSaturate(r4, r5);
        var s67 = Avx2.PackSignedSaturate(r6, r7);
        var b0 = Avx2.PackUnsignedSaturate(s01, s23); // r0[0..3] r1[0..3] r2[0..3] r3[0..3] | r0[4..7] ...
        var b1 = Avx2.PackUnsignedSaturate(s45, s67);
        // Gather each row's two 4-byte halves: dwords (0,4), (1,5), (2,6), (3,7).
        var order = Vector256.Create(0, 4, 1, 5, 2, 6, 3, 7);
        var q0 = Avx2.PermuteVar8x32(b0.AsInt32(), order).AsUInt64();
        var q1 = Avx2.PermuteVar8x32(b1.AsInt32(), order).AsUInt64();
        *(ulong*)dst = q0.GetElement(0);
        *(ulong*)(dst + stride) = q0.GetElement(1);
        *(ulong*)(dst + 2 * stride) = q0.GetElement(2);
        *(ulong*)(dst + 3 * stride) = q0.GetElement(3);
        *(ulong*)(dst + 4 * stride) = q1.GetElement(0);
        *(ulong*)(dst + 5 * stride) = q1.GetElement(1);
        *(ulong*)(dst + 6 * stride) = q1.GetElement(2);
        *(ulong*)(dst + 7 * stride) = q1.GetElement(3);
    }

    private static void TransformScalar(int* coef, byte* dst, int stride)
    {
        int* ws = stackalloc int[64];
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
                int v = outp[r * 8 + c];
                d[c] = (byte)(v < 0 ? 0 : v > 255 ? 255 : v);
            }
        }
    }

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
