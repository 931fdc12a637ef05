namespace SkyTurret.Engine;

/// <summary>
/// One Huffman table of a JPEG stream: a lookup of the first <see cref="FastBits"/> bits for the
/// short codes, canonical bounds for the long ones, and for AC tables a combined entry that also
/// carries a small coefficient value when code and value fit in the lookup together.
/// </summary>
internal sealed class JpegHuffmanTable
{
    public const int FastBits = 9;
    private const int FastSize = 1 << FastBits;

    /// <summary>Code length for a 9-bit prefix, 0 when the code is longer.</summary>
    public readonly byte[] FastLength = new byte[FastSize];

    /// <summary>Symbol for a 9-bit prefix whose code is short.</summary>
    public readonly byte[] FastSymbol = new byte[FastSize];

    /// <summary>
    /// AC tables: (value &lt;&lt; 8) | (run &lt;&lt; 4) | (code length + value length), or 0 when the
    /// prefix does not hold both the code and its value bits.
    /// </summary>
    public readonly short[] FastAc = new short[FastSize];

    /// <summary>Exclusive upper bound of the codes of each length, left-justified to 16 bits.</summary>
    public readonly uint[] MaxCode = new uint[18];

    /// <summary>Index into <see cref="Values"/> of the first code of each length, minus that code.</summary>
    public readonly int[] ValueOffset = new int[18];

    public readonly byte[] Values = new byte[256];

    public bool Defined;

    /// <summary>Builds the table from the 16 code counts and the symbols; false for a table that cannot be a prefix code.</summary>
    public bool Build(ReadOnlySpan<byte> counts, ReadOnlySpan<byte> values, bool isAc)
    {
        Defined = false;
        Span<byte> sizes = stackalloc byte[257];
        Span<ushort> codes = stackalloc ushort[257];
        int k = 0;
        uint code = 0;
        for (int len = 1; len <= 16; len++)
        {
            ValueOffset[len] = k - (int)code;
            for (int i = 0; i < counts[len - 1]; i++)
            {
                sizes[k] = (byte)len;
                codes[k] = (ushort)code;
                code++;
                k++;
            }
            if (code > (1u << len)) return false;
            MaxCode[len] = code << (16 - len);
            code <<= 1;
        }
        MaxCode[17] = uint.MaxValue;
        values[..k].CopyTo(Values);

        Array.Clear(FastLength);
        Array.Clear(FastSymbol);
        Array.Clear(FastAc);
        for (int i = 0; i < k; i++)
        {
            int len = sizes[i];
            if (len > FastBits) continue;
            int first = codes[i] << (FastBits - len);
            int n = 1 << (FastBits - len);
            for (int j = 0; j < n; j++)
            {
                FastLength[first + j] = (byte)len;
                FastSymbol[first + j] = values[i];
            }
        }
        if (isAc)
        {
            for (int idx = 0; idx < FastSize; idx++)
            {
                int len = FastLength[idx];
                if (len == 0) continue;
                int rs = FastSymbol[idx];
                int run = rs >> 4, s = rs & 15;
                if (s == 0 || len + s > FastBits) continue;
                int v = (idx >> (FastBits - len - s)) & ((1 << s) - 1);
                if (v < (1 << (s - 1))) v += (-1 << s) + 1;
                if (v < -128 || v > 127) continue;
                FastAc[idx] = (short)((v * 256) | (run << 4) | (len + s));
            }
        }
        Defined = true;
        return true;
    }
}
