using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace SkyTurret.Engine;

/// <summary>
/// One Huffman table of a JPEG stream: a lookup of the first <see cref="FastBits"/> bits for the
/// short codes, canonical bounds for the long ones, and for AC tables a combined entry that also
/// carries a small coefficient value when code and value fit in the lookup together.
/// </summary>
internal sealed unsafe class JpegHuffmanTable
{
    public const int FastBits = 10;
    private const int FastSize = 1 << FastBits;

    /// <summary>Byte offsets in <see cref="Lookup"/> of the code lengths and the symbols.</summary>
    public const int LengthOffset = 4 * FastSize, SymbolOffset = 5 * FastSize;

    /// <summary>
    /// The lookups of a <see cref="FastBits"/>-bit prefix, one after another in one block on the
    /// pinned heap, so the entropy decoder reaches them through one pointer. First 32-bit entries for a
    /// code whose value bits fit in the prefix too: (value &lt;&lt; 16) | (run &lt;&lt; 8) | (code length +
    /// value length), the length alone in the low byte so that it can be read by itself; 0 when the
    /// prefix does not hold both (and, for AC tables, for the end-of-band and zero-run codes). At
    /// <see cref="LengthOffset"/> the code length, 0 when the code is longer; at
    /// <see cref="SymbolOffset"/> the symbol of a short code.
    /// </summary>
    public readonly byte* Lookup;

    private readonly byte[] _lookup = GC.AllocateArray<byte>(6 * FastSize, pinned: true);

    public Span<int> FastValue => MemoryMarshal.Cast<byte, int>(_lookup.AsSpan(0, 4 * FastSize));

    public Span<byte> FastLength => _lookup.AsSpan(LengthOffset, FastSize);

    public Span<byte> FastSymbol => _lookup.AsSpan(SymbolOffset, FastSize);

    /// <summary>Exclusive upper bound of the codes of each length, left-justified to 16 bits.</summary>
    public readonly uint[] MaxCode = new uint[18];

    /// <summary>Index into <see cref="Values"/> of the first code of each length, minus that code.</summary>
    public readonly int[] ValueOffset = new int[18];

    public readonly byte[] Values = new byte[256];

    public bool Defined;

    public JpegHuffmanTable()
    {
        Lookup = (byte*)Unsafe.AsPointer(ref MemoryMarshal.GetArrayDataReference(_lookup));
    }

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

        Array.Clear(_lookup);
        var fastLength = FastLength;
        var fastSymbol = FastSymbol;
        var fastValue = FastValue;
        for (int i = 0; i < k; i++)
        {
            int len = sizes[i];
            if (len > FastBits) continue;
            int first = codes[i] << (FastBits - len);
            int n = 1 << (FastBits - len);
            for (int j = 0; j < n; j++)
            {
                fastLength[first + j] = (byte)len;
                fastSymbol[first + j] = values[i];
            }
        }
        for (int idx = 0; idx < FastSize; idx++)
        {
            int len = fastLength[idx];
            if (len == 0) continue;
            int rs = fastSymbol[idx];
            int run = isAc ? rs >> 4 : 0, s = isAc ? rs & 15 : rs;
            if ((isAc && s == 0) || len + s > FastBits) continue;
            int v = 0;
            if (s > 0)
            {
                v = (idx >> (FastBits - len - s)) & ((1 << s) - 1);
                if (v < (1 << (s - 1))) v += (-1 << s) + 1;
            }
            fastValue[idx] = (v << 16) | (run << 8) | (len + s);
        }
        Defined = true;
        return true;
    }
}
