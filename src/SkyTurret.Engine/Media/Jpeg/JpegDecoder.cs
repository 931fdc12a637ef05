using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace SkyTurret.Engine;

/// <summary>
/// Decodes JPEG pictures (baseline and extended sequential Huffman, and progressive; 8-bit samples;
/// grey or YCbCr/RGB with any whole-number subsampling; restart intervals) into an RGB24
/// <see cref="Texture"/>. An instance keeps its working buffers, so decoding frames of one size
/// again and again allocates nothing after the first. Not thread-safe: one instance per thread.
/// </summary>
/// <remarks>
/// The whole stream is decoded into the decoder's own planes first; the target texture is resized
/// and written only once that has succeeded, so a failed decode leaves it exactly as it was.
/// </remarks>
public sealed unsafe partial class JpegDecoder
{
    /// <summary>Largest width or height accepted.</summary>
    public const int MaxDimension = 4096;

    /// <summary>
    /// Most pixels accepted in one picture: those of a 1280x720 camera frame, the largest the host sends.
    /// The cap bounds the memory a header can make the decoder reserve and, with the progression check,
    /// the work of the heaviest legal stream (every bit of every coefficient in its own scan).
    /// </summary>
    public const int MaxPixels = 1280 * 720;

    /// <summary>Most scans accepted in one picture.</summary>
    public const int MaxScans = 500;

    /// <summary>
    /// Pictures in a row that need less than half of the buffers kept after which these are let go: one
    /// large frame among small ones does not keep its memory, a stream of large frames reuses it.
    /// </summary>
    public const int ShrinkAfter = 30;

    private static readonly byte[] ZigZag =
    [
        0, 1, 8, 16, 9, 2, 3, 10, 17, 24, 32, 25, 18, 11, 4, 5,
        12, 19, 26, 33, 40, 48, 41, 34, 27, 20, 13, 6, 7, 14, 21, 28,
        35, 42, 49, 56, 57, 50, 43, 36, 29, 22, 15, 23, 30, 37, 44, 51,
        58, 59, 52, 45, 38, 31, 39, 46, 53, 60, 61, 54, 47, 55, 62, 63,
    ];

    // The same order on the pinned heap, for the block decoder's pointer reads.
    private static readonly byte[] ZigZagPinned = Pinned(ZigZag);
    private static readonly byte* ZigZagPtr = (byte*)Unsafe.AsPointer(ref MemoryMarshal.GetArrayDataReference(ZigZagPinned));

    private static byte[] Pinned(byte[] source)
    {
        var a = GC.AllocateArray<byte>(source.Length, pinned: true);
        source.CopyTo(a, 0);
        return a;
    }

    private sealed class Component
    {
        public int Id, H, V, QuantIndex, DcTable, AcTable;
        public int BlocksW, BlocksH;         // blocks stored, padded to whole MCUs
        public int RealBlocksW, RealBlocksH; // blocks that hold picture samples
        public int SampleW, SampleH;         // samples that belong to the picture
        public int Stride;
        public byte[] Plane = [];
        public short[] Coefs = [];

        // Plane and Coefs live on the pinned heap: the scan loops address them through these.
        public byte* PlanePtr;
        public short* CoefsPtr;

        /// <summary>
        /// Progressive: per block, bit k set when the AC coefficient at zigzag position k is nonzero,
        /// so refinements inside an end-of-band run visit only those.
        /// </summary>
        public ulong[] NonZero = [];
        public ulong* NonZeroPtr;

        public int DcPred;
        public bool Scanned;
        public JpegHuffmanTable DcHuff = null!, AcHuff = null!; // the scan's tables
        public ushort* Quant;

        /// <summary>Sizes the buffers for a picture (coefficients and masks only for a progressive one, cleared).</summary>
        public void Reserve(int planeSize, int coefCount, int blockCount)
        {
            // No pointer outlives its array, even when an allocation below fails.
            PlanePtr = null;
            CoefsPtr = null;
            NonZeroPtr = null;
            if (Plane.Length < planeSize)
            {
                Plane = [];
                Plane = GC.AllocateUninitializedArray<byte>(planeSize, pinned: true);
            }
            PlanePtr = (byte*)Unsafe.AsPointer(ref MemoryMarshal.GetArrayDataReference(Plane));
            if (coefCount == 0) return;
            if (Coefs.Length < coefCount)
            {
                Coefs = [];
                Coefs = GC.AllocateArray<short>(coefCount, pinned: true);
            }
            else Array.Clear(Coefs, 0, coefCount);
            CoefsPtr = (short*)Unsafe.AsPointer(ref MemoryMarshal.GetArrayDataReference(Coefs));
            if (NonZero.Length < blockCount)
            {
                NonZero = [];
                NonZero = GC.AllocateArray<ulong>(blockCount, pinned: true);
            }
            else Array.Clear(NonZero, 0, blockCount);
            NonZeroPtr = (ulong*)Unsafe.AsPointer(ref MemoryMarshal.GetArrayDataReference(NonZero));
        }

        public void Release()
        {
            Plane = [];
            Coefs = [];
            NonZero = [];
            PlanePtr = null;
            CoefsPtr = null;
            NonZeroPtr = null;
        }

        /// <summary>Progressive: per coefficient, the lowest bit position coded so far; -1 before its first scan.</summary>
        public readonly sbyte[] CoefBits = new sbyte[64];
    }

    private readonly Component[] _comps = [new(), new(), new(), new()];
    // The four quantization tables, in natural order, and the work block, on the pinned heap: the
    // block decoder reaches them through the pointers below.
    private readonly ushort[] _quant = GC.AllocateArray<ushort>(4 * 64, pinned: true);
    private readonly bool[] _quantDefined = new bool[4];
    private readonly JpegHuffmanTable[] _dc = [new(), new(), new(), new()];
    private readonly JpegHuffmanTable[] _ac = [new(), new(), new(), new()];
    private readonly int[] _block = GC.AllocateArray<int>(64 + 8, pinned: true);
    private readonly ushort* _quantPtr;
    private readonly int* _blockPtr;
    private readonly Component?[] _scanComps = new Component?[4];

    private readonly bool _vectors;

    /// <summary>A decoder that uses the processor's vector instructions where it has them.</summary>
    public JpegDecoder() : this(vectors: true)
    {
    }

    /// <summary>
    /// A decoder whose inverse DCT, dequantization, upsampling and colour conversion run in vectors
    /// (and progressive refinements use the bit-deposit instruction) where the processor has them or,
    /// with <paramref name="vectors"/> false, in their scalar forms; both give the same pixels.
    /// </summary>
    internal JpegDecoder(bool vectors)
    {
        _vectors = vectors && JpegIdct.Vectorized;
        _quantPtr = (ushort*)Unsafe.AsPointer(ref MemoryMarshal.GetArrayDataReference(_quant));
        _blockPtr = (int*)Unsafe.AsPointer(ref MemoryMarshal.GetArrayDataReference(_block));
    }

    private int _width, _height, _compCount, _hMax, _vMax, _mcusX, _mcusY;
    private bool _progressive, _frameSeen, _adobe;
    private int _adobeTransform;
    private int _restartInterval;
    private int _eobRun;
    private int _smallRun;

    // Bit reader over the pinned input.
    private byte* _data;
    private int _pos, _end;
    private ulong _acc;
    private int _bits;
    private int _pad;
    private bool _markerHit;

    /// <summary>Width of the last picture decoded (or whose header was read).</summary>
    public int Width => _width;

    /// <summary>Height of the last picture decoded.</summary>
    public int Height => _height;

    /// <summary>Colour components of the last picture decoded (1 grey, 3 colour).</summary>
    public int ComponentCount => _compCount;

    /// <summary>Whether the last picture was progressive.</summary>
    public bool IsProgressive => _progressive;

    /// <summary>Bytes of sample and coefficient buffers the decoder keeps between pictures.</summary>
    public long BufferBytes
    {
        get
        {
            long n = 0;
            foreach (var c in _comps) n += c.Plane.Length + 2L * c.Coefs.Length + 8L * c.NonZero.Length;
            return n;
        }
    }

    /// <summary>
    /// Decodes <paramref name="data"/> and writes the picture upright into <paramref name="target"/>
    /// (top row of the picture in the texture's last row), resizing it to the picture's size and
    /// marking it changed. On failure returns false with the reason and leaves the texture untouched.
    /// </summary>
    public bool TryDecode(ReadOnlySpan<byte> data, Texture target, out string? error)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (data.Length < 4) { error = "JPEG data too short"; return false; }
        try
        {
            return TryDecodeCore(data, target, out error);
        }
        finally
        {
            TrimBuffers();
        }
    }

    private bool TryDecodeCore(ReadOnlySpan<byte> data, Texture target, out string? error)
    {
        try
        {
            fixed (byte* p = data)
            {
                _data = p;
                _end = data.Length;
                try
                {
                    DecodeStream();
                }
                finally
                {
                    _data = null;
                }
            }
            target.Reinitialize(_width, _height);
            WriteTexture(target.Data);
            target.MarkChanged();
            error = null;
            return true;
        }
        catch (JpegException ex)
        {
            error = ex.Message;
            return false;
        }
        catch (OutOfMemoryException)
        {
            error = "not enough memory for the JPEG picture";
            return false;
        }
        catch (Exception ex)
        {
            // A fault of the decoder itself on odd data: still a failed decode, never a crash.
            error = "corrupt JPEG data (" + ex.GetType().Name + ")";
            return false;
        }
    }

    /// <summary>After each picture: lets go of the buffers once <see cref="ShrinkAfter"/> pictures in a row needed less than half of them.</summary>
    private void TrimBuffers()
    {
        long needed = 0;
        if (_frameSeen)
        {
            for (int i = 0; i < _compCount; i++)
            {
                var c = _comps[i];
                long planeBytes = (long)c.Stride * c.BlocksH * 8;
                needed += _progressive ? planeBytes * 3 + planeBytes / 8 : planeBytes;
            }
        }
        if (BufferBytes <= 2 * needed) { _smallRun = 0; return; }
        if (++_smallRun < ShrinkAfter) return;
        _smallRun = 0;
        foreach (var c in _comps) c.Release();
    }

    private sealed class JpegException(string message) : Exception(message);

    private static JpegException Fail(string message) => new(message);

    // ---- markers -------------------------------------------------------------------------------

    private void DecodeStream()
    {
        _frameSeen = false;
        _progressive = false;
        _adobe = false;
        _restartInterval = 0;
        _width = _height = _compCount = 0;
        for (int i = 0; i < 4; i++)
        {
            _quantDefined[i] = false;
            _dc[i].Defined = false;
            _ac[i].Defined = false;
        }
        _pos = 0;
        if (_data[0] != 0xFF || _data[1] != 0xD8) throw Fail("not a JPEG picture (no start-of-image marker)");
        _pos = 2;
        int scans = 0;
        while (true)
        {
            int marker = NextMarker();
            switch (marker)
            {
                case 0xD9: // EOI
                    if (!_frameSeen) throw Fail("JPEG has no frame header");
                    if (scans == 0) throw Fail("JPEG has no scan");
                    for (int i = 0; i < _compCount; i++)
                        if (!_comps[i].Scanned) throw Fail("JPEG is missing the scan of a component");
                    if (_progressive) FinishProgressive();
                    return;
                case 0xC0:
                case 0xC1:
                case 0xC2:
                    ReadFrame(Segment(), marker == 0xC2);
                    break;
                case 0xC3: case 0xC5: case 0xC6: case 0xC7:
                    throw Fail("lossless or hierarchical JPEG is not supported");
                case 0xC9: case 0xCA: case 0xCB: case 0xCD: case 0xCE: case 0xCF:
                    throw Fail("arithmetic-coded JPEG is not supported");
                case 0xC4:
                    ReadHuffman(Segment());
                    break;
                case 0xDB:
                    ReadQuant(Segment());
                    break;
                case 0xDD:
                {
                    var s = Segment();
                    if (s.Length != 2) throw Fail("bad restart interval segment");
                    _restartInterval = (s[0] << 8) | s[1];
                    break;
                }
                case 0xDA:
                    if (++scans > MaxScans) throw Fail($"JPEG has more than {MaxScans} scans");
                    ReadScanHeaderAndDecode(Segment());
                    break;
                case 0xEE:
                    ReadAdobe(Segment());
                    break;
                case 0xDC:
                    throw Fail("JPEG with a DNL marker is not supported");
                case 0xD8:
                    throw Fail("unexpected second start-of-image marker");
                default:
                    if ((marker >= 0xE0 && marker <= 0xEF) || marker == 0xFE || (marker >= 0xF0 && marker <= 0xFD))
                    {
                        Segment();
                        break;
                    }
                    throw Fail($"unexpected JPEG marker 0x{marker:X2}");
            }
        }
    }

    /// <summary>Finds the next marker at the read position (fill bytes allowed) and returns its code.</summary>
    private int NextMarker()
    {
        if (_pos >= _end) throw Fail("JPEG data ends before the end-of-image marker");
        if (_data[_pos] != 0xFF) throw Fail($"JPEG marker expected at byte {_pos}");
        while (_pos < _end && _data[_pos] == 0xFF) _pos++;
        if (_pos >= _end) throw Fail("JPEG data ends inside a marker");
        return _data[_pos++];
    }

    /// <summary>Reads a length-prefixed segment and returns its body.</summary>
    private ReadOnlySpan<byte> Segment()
    {
        if (_pos + 2 > _end) throw Fail("JPEG data ends inside a segment header");
        int len = (_data[_pos] << 8) | _data[_pos + 1];
        if (len < 2) throw Fail("bad JPEG segment length");
        if (_pos + len > _end) throw Fail("JPEG data ends inside a segment");
        var span = new ReadOnlySpan<byte>(_data + _pos + 2, len - 2);
        _pos += len;
        return span;
    }

    private void ReadAdobe(ReadOnlySpan<byte> s)
    {
        if (s.Length >= 12 && s[0] == (byte)'A' && s[1] == (byte)'d' && s[2] == (byte)'o' && s[3] == (byte)'b' && s[4] == (byte)'e')
        {
            _adobe = true;
            _adobeTransform = s[11];
        }
    }

    private void ReadQuant(ReadOnlySpan<byte> s)
    {
        while (s.Length > 0)
        {
            int pq = s[0] >> 4, tq = s[0] & 15;
            if (tq > 3 || pq > 1) throw Fail("bad quantization table");
            int need = 1 + 64 * (pq + 1);
            if (s.Length < need) throw Fail("quantization table segment too short");
            var q = _quant.AsSpan(64 * tq, 64);
            for (int k = 0; k < 64; k++)
                q[ZigZag[k]] = pq == 0 ? s[1 + k] : (ushort)((s[1 + 2 * k] << 8) | s[2 + 2 * k]);
            _quantDefined[tq] = true;
            s = s[need..];
        }
    }

    private void ReadHuffman(ReadOnlySpan<byte> s)
    {
        while (s.Length > 0)
        {
            if (s.Length < 17) throw Fail("Huffman table segment too short");
            int tc = s[0] >> 4, th = s[0] & 15;
            if (tc > 1 || th > 3) throw Fail("bad Huffman table class or index");
            int total = 0;
            for (int i = 0; i < 16; i++) total += s[1 + i];
            if (total > 256 || s.Length < 17 + total) throw Fail("bad Huffman table size");
            var table = tc == 0 ? _dc[th] : _ac[th];
            if (!table.Build(s.Slice(1, 16), s.Slice(17, total), tc == 1)) throw Fail("bad Huffman code lengths");
            s = s[(17 + total)..];
        }
    }

    private void ReadFrame(ReadOnlySpan<byte> s, bool progressive)
    {
        if (_frameSeen) throw Fail("JPEG has more than one frame");
        if (s.Length < 6) throw Fail("frame header too short");
        if (s[0] != 8) throw Fail($"{s[0]}-bit JPEG samples are not supported");
        int h = (s[1] << 8) | s[2], w = (s[3] << 8) | s[4], n = s[5];
        if (w == 0 || h == 0) throw Fail("JPEG has a zero width or height");
        if (w > MaxDimension || h > MaxDimension || (long)w * h > MaxPixels)
            throw Fail($"JPEG size {w}x{h} is over the limit ({MaxPixels} pixels, at most {MaxDimension} on a side)");
        if (n != 1 && n != 3) throw Fail($"JPEG with {n} components is not supported");
        if (s.Length < 6 + 3 * n) throw Fail("frame header too short");
        _width = w;
        _height = h;
        _compCount = n;
        _progressive = progressive;
        _hMax = _vMax = 1;
        for (int i = 0; i < n; i++)
        {
            var c = _comps[i];
            c.Id = s[6 + 3 * i];
            c.H = s[7 + 3 * i] >> 4;
            c.V = s[7 + 3 * i] & 15;
            c.QuantIndex = s[8 + 3 * i];
            if (c.H < 1 || c.H > 4 || c.V < 1 || c.V > 4) throw Fail("bad sampling factors");
            if (c.QuantIndex > 3) throw Fail("bad quantization table index");
            c.Quant = _quantPtr + 64 * c.QuantIndex;
            for (int j = 0; j < i; j++)
                if (_comps[j].Id == c.Id) throw Fail("duplicate component id");
            _hMax = Math.Max(_hMax, c.H);
            _vMax = Math.Max(_vMax, c.V);
            c.Scanned = false;
            c.CoefBits.AsSpan().Fill(-1);
        }
        if (n == 1)
        {
            // A single component is never interleaved: its sampling factors do not matter.
            _comps[0].H = _comps[0].V = 1;
            _hMax = _vMax = 1;
        }
        for (int i = 0; i < n; i++)
        {
            var c = _comps[i];
            if (_hMax % c.H != 0 || _vMax % c.V != 0) throw Fail("fractional subsampling is not supported");
        }
        _mcusX = (w + 8 * _hMax - 1) / (8 * _hMax);
        _mcusY = (h + 8 * _vMax - 1) / (8 * _vMax);
        long totalBlocks = 0;
        for (int i = 0; i < n; i++)
        {
            var c = _comps[i];
            c.SampleW = (w * c.H + _hMax - 1) / _hMax;
            c.SampleH = (h * c.V + _vMax - 1) / _vMax;
            c.RealBlocksW = (c.SampleW + 7) / 8;
            c.RealBlocksH = (c.SampleH + 7) / 8;
            c.BlocksW = _mcusX * c.H;
            c.BlocksH = _mcusY * c.V;
            c.Stride = c.BlocksW * 8;
            totalBlocks += (long)c.RealBlocksW * c.RealBlocksH;
        }
        // Every block of every component costs entropy-coded bits after this header: at least a DC code
        // in a progressive first scan, a DC code and an end-of-block code in a sequential one (no code
        // is shorter than a bit). Refuse a header whose size the rest of the data cannot fill before
        // reserving memory for it.
        long leastBits = totalBlocks * (progressive ? 1 : 2);
        if (leastBits > (long)(_end - _pos) * 8)
            throw Fail($"JPEG data too short for a {w}x{h} picture ({_end - _pos} bytes after the frame header, at least {(leastBits + 7) / 8} needed)");
        for (int i = 0; i < n; i++)
        {
            var c = _comps[i];
            c.Reserve(c.Stride * c.BlocksH * 8, progressive ? c.BlocksW * c.BlocksH * 64 : 0, c.BlocksW * c.BlocksH);
        }
        _frameSeen = true;
    }

    // ---- scans ---------------------------------------------------------------------------------

    private void ReadScanHeaderAndDecode(ReadOnlySpan<byte> s)
    {
        if (!_frameSeen) throw Fail("scan before the frame header");
        if (s.Length < 1) throw Fail("scan header too short");
        int ns = s[0];
        if (ns < 1 || ns > 4 || ns > _compCount || s.Length < 4 + 2 * ns) throw Fail("bad scan header");
        int blocksPerMcu = 0;
        for (int i = 0; i < ns; i++)
        {
            int id = s[1 + 2 * i];
            Component? c = null;
            for (int j = 0; j < _compCount; j++)
                if (_comps[j].Id == id) c = _comps[j];
            if (c is null) throw Fail("scan names an unknown component");
            for (int j = 0; j < i; j++)
                if (ReferenceEquals(_scanComps[j], c)) throw Fail("scan names a component twice");
            c.DcTable = s[2 + 2 * i] >> 4;
            c.AcTable = s[2 + 2 * i] & 15;
            if (c.DcTable > 3 || c.AcTable > 3) throw Fail("bad Huffman table index in scan");
            c.DcHuff = _dc[c.DcTable];
            c.AcHuff = _ac[c.AcTable];
            _scanComps[i] = c;
            blocksPerMcu += c.H * c.V;
        }
        if (ns > 1 && blocksPerMcu > 10) throw Fail("too many blocks in one MCU");
        int ss = s[1 + 2 * ns], se = s[2 + 2 * ns], ah = s[3 + 2 * ns] >> 4, al = s[3 + 2 * ns] & 15;

        if (_progressive)
        {
            if (se > 63 || ss > se || (ss == 0) != (se == 0) || ah > 13 || al > 13) throw Fail("bad progressive scan parameters");
            if (ss > 0 && ns != 1) throw Fail("progressive AC scan with more than one component");
            for (int i = 0; i < ns; i++) CheckProgression(_scanComps[i]!, ss, se, ah, al);
        }
        else
        {
            ss = 0; se = 63; ah = 0; al = 0;
        }
        for (int i = 0; i < ns; i++)
        {
            var c = _scanComps[i]!;
            if (!_quantDefined[c.QuantIndex] && !_progressive) throw Fail("scan uses an undefined quantization table");
            bool needDc = ss == 0 && ah == 0;
            bool needAc = se > 0;
            if (needDc && !_dc[c.DcTable].Defined) throw Fail("scan uses an undefined Huffman table");
            if (needAc && !_ac[c.AcTable].Defined) throw Fail("scan uses an undefined Huffman table");
            if (!_progressive || ss == 0) c.Scanned = true;
        }

        DecodeScan(ns, ss, se, ah, al);
    }

    /// <summary>
    /// Refuses a scan that does not continue what the earlier scans of its coefficients did: a first
    /// scan of a coefficient comes once, each refinement lowers that coefficient's bit position by
    /// exactly one, and AC bands come after the component's DC. Each coefficient bit is then coded at
    /// most once, which bounds the work of a picture to a few dozen passes over its blocks, however
    /// many scans it has.
    /// </summary>
    private static void CheckProgression(Component c, int ss, int se, int ah, int al)
    {
        if (ss > 0 && c.CoefBits[0] < 0) throw Fail("JPEG progression is not consistent (AC scan before the DC scan)");
        for (int k = ss; k <= se; k++)
        {
            int had = c.CoefBits[k];
            if (ah == 0 ? had >= 0 : had != ah || al != ah - 1)
                throw Fail($"JPEG progression is not consistent (coefficient {k} of component {c.Id}: bit {ah}->{al} after {had})");
        }
        for (int k = ss; k <= se; k++) c.CoefBits[k] = (sbyte)al;
    }

    private void ResetBits()
    {
        _acc = 0;
        _bits = 0;
        _pad = 0;
        _markerHit = false;
    }

    /// <summary>Tops the field accumulator up to at least 57 bits, for the paths that keep no locals (see <see cref="Refill"/>).</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void Fill() => Refill(ref _acc, ref _bits);

    /// <summary>True once the decoder has used bits beyond the end of the entropy-coded data.</summary>
    private bool Overrun => _bits < _pad;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int DecodeSymbol(JpegHuffmanTable t)
    {
        if (_bits < 16) Fill();
        int idx = (int)(_acc >> (64 - JpegHuffmanTable.FastBits));
        int len = t.Lookup[JpegHuffmanTable.LengthOffset + idx];
        if (len != 0)
        {
            _acc <<= len;
            _bits -= len;
            return t.Lookup[JpegHuffmanTable.SymbolOffset + idx];
        }
        return DecodeSlow(t);
    }

    private int DecodeSlow(JpegHuffmanTable t)
    {
        uint top = (uint)(_acc >> 48);
        int len = JpegHuffmanTable.FastBits + 1;
        while (top >= t.MaxCode[len]) len++;
        if (len > 16) throw Fail("corrupt JPEG data (bad Huffman code)");
        int code = (int)(top >> (16 - len));
        int index = code + t.ValueOffset[len];
        if ((uint)index > 255) throw Fail("corrupt JPEG data (bad Huffman code)");
        _acc <<= len;
        _bits -= len;
        return t.Values[index];
    }

    /// <summary>Reads <paramref name="n"/> (1..16) bits as a signed coefficient value.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int ReceiveExtend(int n)
    {
        if (_bits < n) Fill();
        int v = (int)(_acc >> (64 - n));
        _acc <<= n;
        _bits -= n;
        return v + (((v - (1 << (n - 1))) >> 31) & ((-1 << n) + 1));
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int ReadBit()
    {
        if (_bits < 1) Fill();
        int v = (int)(_acc >> 63);
        _acc <<= 1;
        _bits--;
        return v;
    }

    /// <summary>After a restart interval: checks the data was not overrun, then expects an RST marker.</summary>
    private void Restart()
    {
        if (Overrun) throw Fail("JPEG data truncated or corrupt (ran out of scan data)");
        SeekMarker();
        if (_pos + 1 >= _end) throw Fail("JPEG data ends where a restart marker was expected");
        int m = _data[_pos + 1];
        if (m < 0xD0 || m > 0xD7) throw Fail("restart marker missing");
        _pos += 2;
        ResetBits();
        for (int i = 0; i < _compCount; i++) _comps[i].DcPred = 0;
        _eobRun = 0;
    }

    /// <summary>Moves the read position to the next marker (0xFF followed by neither 0 nor 0xFF).</summary>
    private void SeekMarker()
    {
        while (_pos + 1 < _end)
        {
            if (_data[_pos] == 0xFF)
            {
                byte n = _data[_pos + 1];
                if (n != 0 && n != 0xFF) return;
                _pos += n == 0 ? 2 : 1;
                continue;
            }
            _pos++;
        }
        _pos = _end;
    }

    private void DecodeScan(int ns, int ss, int se, int ah, int al)
    {
        ResetBits();
        _eobRun = 0;
        for (int i = 0; i < ns; i++) _scanComps[i]!.DcPred = 0;

        int restartsLeft = _restartInterval;
        if (!_progressive)
        {
            DecodeBaselineScan(ns);
        }
        else if (ns == 1)
        {
            var c = _scanComps[0]!;
            int bw = c.RealBlocksW, bh = c.RealBlocksH;
            fixed (byte* plane = c.Plane)
            fixed (short* coefs = c.Coefs)
            {
                for (int by = 0; by < bh; by++)
                {
                    for (int bx = 0; bx < bw; bx++)
                    {
                        if (_restartInterval != 0)
                        {
                            if (restartsLeft == 0) { Restart(); restartsLeft = _restartInterval; }
                            restartsLeft--;
                        }
                        DecodeOne(c, plane, coefs, bx, by, ss, se, ah, al);
                        if (Overrun) throw Fail("JPEG data truncated or corrupt (ran out of scan data)");
                    }
                }
            }
        }
        else
        {
            for (int my = 0; my < _mcusY; my++)
            {
                for (int mx = 0; mx < _mcusX; mx++)
                {
                    if (_restartInterval != 0)
                    {
                        if (restartsLeft == 0) { Restart(); restartsLeft = _restartInterval; }
                        restartsLeft--;
                    }
                    for (int i = 0; i < ns; i++)
                    {
                        var c = _scanComps[i]!;
                        fixed (byte* plane = c.Plane)
                        fixed (short* coefs = c.Coefs)
                        {
                            for (int v = 0; v < c.V; v++)
                                for (int h = 0; h < c.H; h++)
                                    DecodeOne(c, plane, coefs, mx * c.H + h, my * c.V + v, ss, se, ah, al);
                        }
                    }
                    if (Overrun) throw Fail("JPEG data truncated or corrupt (ran out of scan data)");
                }
            }
        }
        if (Overrun) throw Fail("JPEG data truncated or corrupt (ran out of scan data)");
        // The entropy-coded data ends at the next marker.
        if (!_markerHit) SeekMarker();
        else SeekMarkerFromReader();
    }

    /// <summary>The blocks of a sequential scan, straight into the component planes.</summary>
    private void DecodeBaselineScan(int ns)
    {
        int restartsLeft = _restartInterval;
        if (ns == 1)
        {
            var c = _scanComps[0]!;
            int bw = c.RealBlocksW, bh = c.RealBlocksH, stride = c.Stride;
            for (int by = 0; by < bh; by++)
            {
                byte* row = c.PlanePtr + (long)by * 8 * stride;
                for (int bx = 0; bx < bw; bx++)
                {
                    if (_restartInterval != 0)
                    {
                        if (restartsLeft == 0) { Restart(); restartsLeft = _restartInterval; }
                        restartsLeft--;
                    }
                    DecodeBaselineBlock(c, row + bx * 8);
                    if (Overrun) throw Fail("JPEG data truncated or corrupt (ran out of scan data)");
                }
            }
            return;
        }
        for (int my = 0; my < _mcusY; my++)
        {
            for (int mx = 0; mx < _mcusX; mx++)
            {
                if (_restartInterval != 0)
                {
                    if (restartsLeft == 0) { Restart(); restartsLeft = _restartInterval; }
                    restartsLeft--;
                }
                for (int i = 0; i < ns; i++)
                {
                    var c = _scanComps[i]!;
                    int stride = c.Stride;
                    byte* mcu = c.PlanePtr + (long)my * c.V * 8 * stride + mx * c.H * 8;
                    for (int v = 0; v < c.V; v++)
                    {
                        byte* row = mcu + v * 8 * stride;
                        for (int h = 0; h < c.H; h++) DecodeBaselineBlock(c, row + h * 8);
                    }
                }
                if (Overrun) throw Fail("JPEG data truncated or corrupt (ran out of scan data)");
            }
        }
    }

    private void SeekMarkerFromReader()
    {
        // The reader stopped at the marker's 0xFF without moving past it.
        if (_pos < _end && _data[_pos] == 0xFF) return;
        SeekMarker();
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void DecodeOne(Component c, byte* plane, short* coefs, int bx, int by, int ss, int se, int ah, int al)
    {
        if (!_progressive)
        {
            DecodeBaselineBlock(c, plane + (by * 8) * c.Stride + bx * 8);
            return;
        }
        short* blk = coefs + (by * c.BlocksW + bx) * 64;
        if (ss == 0)
        {
            if (ah == 0)
            {
                int t = DecodeSymbol(_dc[c.DcTable]);
                if (t > 16) throw Fail("corrupt JPEG data (bad DC size)");
                int diff = t == 0 ? 0 : ReceiveExtend(t);
                c.DcPred += diff;
                blk[0] = (short)(c.DcPred * (1 << al));
            }
            else if (ReadBit() != 0)
            {
                blk[0] |= (short)(1 << al);
            }
        }
        else
        {
            ulong* nz = c.NonZeroPtr + (by * c.BlocksW + bx);
            if (ah == 0) DecodeAcFirst(blk, nz, c.AcHuff, ss, se, al);
            else DecodeAcRefine(blk, nz, c.AcHuff, ss, se, al);
        }
    }

    /// <summary>
    /// Tops the bit accumulator up to at least 57 bits: eight bytes at a time when none of them is
    /// 0xFF, else byte by byte (stuffed bytes dropped, zeros past a marker or the end). The block loop
    /// passes its locals, and nothing here is a call, so it keeps the accumulator in registers.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Refill(ref ulong acc, ref int bits)
    {
        int pos = _pos;
        if (pos + 8 <= _end)
        {
            ulong w = BinaryPrimitives.ReverseEndianness(Unsafe.ReadUnaligned<ulong>(_data + pos));
            ulong inv = ~w; // a 0xFF byte of w is a zero byte here
            if (((inv - 0x0101010101010101UL) & w & 0x8080808080808080UL) == 0)
            {
                int n = (64 - bits) >> 3;
                acc |= (w & (ulong.MaxValue << (64 - 8 * n))) >> bits;
                bits += 8 * n;
                _pos = pos + n;
                return;
            }
        }
        while (bits <= 56)
        {
            uint b = 0;
            if (!_markerHit && _pos < _end)
            {
                b = _data[_pos];
                if (b == 0xFF)
                {
                    if (_pos + 1 < _end && _data[_pos + 1] == 0) _pos += 2;
                    else { _markerHit = true; b = 0; _pad += 8; }
                }
                else _pos++;
            }
            else _pad += 8;
            acc |= (ulong)b << (56 - bits);
            bits += 8;
        }
    }

    /// <summary>A code longer than the lookup: (length &lt;&lt; 8) | symbol, from the top 16 bits of the accumulator.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int DecodeSlowCode(JpegHuffmanTable t, ulong acc)
    {
        uint top = (uint)(acc >> 48);
        int len = JpegHuffmanTable.FastBits + 1;
        while (len <= 16 && top >= t.MaxCode[len]) len++;
        if (len > 16) throw Fail("corrupt JPEG data (bad Huffman code)");
        int code = (int)(top >> (16 - len));
        int index = code + t.ValueOffset[len];
        if ((uint)index > 255) throw Fail("corrupt JPEG data (bad Huffman code)");
        return (len << 8) | t.Values[index];
    }

    private void DecodeBaselineBlock(Component c, byte* dst)
    {
        int* blk = _blockPtr;
        ushort* q = c.Quant;
        var dcTable = c.DcHuff;
        var acTable = c.AcHuff;
        ulong acc = _acc;
        int bits = _bits;
        new Span<int>(blk, 64).Clear();

        // Each symbol and its extra bits take at most 32 bits: one refill before each pair.
        if (bits < 32) Refill(ref acc, ref bits);
        byte* tbl = dcTable.Lookup;
        int idx = (int)(acc >> (64 - JpegHuffmanTable.FastBits));
        int diff;
        int f = ((int*)tbl)[idx];
        if (f != 0)
        {
            acc <<= (byte)f;
            bits -= (byte)f;
            diff = f >> 16;
        }
        else
        {
            int t = tbl[JpegHuffmanTable.LengthOffset + idx];
            if (t != 0)
            {
                acc <<= t;
                bits -= t;
                t = tbl[JpegHuffmanTable.SymbolOffset + idx];
            }
            else
            {
                int lenSym = DecodeSlowCode(dcTable, acc);
                acc <<= lenSym >> 8;
                bits -= lenSym >> 8;
                t = lenSym & 0xFF;
            }
            if (t > 16) throw Fail("corrupt JPEG data (bad DC size)");
            diff = 0;
            if (t != 0)
            {
                int v = (int)(acc >> (64 - t));
                acc <<= t;
                bits -= t;
                diff = v + (((v - (1 << (t - 1))) >> 31) & ((-1 << t) + 1));
            }
        }
        int dc = c.DcPred + diff;
        c.DcPred = dc;
        blk[0] = dc * q[0];

        tbl = acTable.Lookup;
        int* fastValue = (int*)tbl;
        byte* zz = ZigZagPtr;
        int k = 1;
        while (k < 64)
        {
            if (bits < 32) Refill(ref acc, ref bits);
            idx = (int)(acc >> (64 - JpegHuffmanTable.FastBits));
            f = fastValue[idx];
            if (f != 0)
            {
                // The length read by itself (the entry's low byte) keeps the shift off the wait for
                // the whole entry.
                int l = BitConverter.IsLittleEndian ? tbl[4 * idx] : (byte)f;
                acc <<= l;
                bits -= l;
                k += (f >> 8) & 0xFF;
                if (k > 63) throw Fail("corrupt JPEG data (coefficient index past 63)");
                int z = zz[k++];
                blk[z] = (f >> 16) * q[z];
                continue;
            }
            int rs;
            int len = tbl[JpegHuffmanTable.LengthOffset + idx];
            if (len != 0)
            {
                acc <<= len;
                bits -= len;
                rs = tbl[JpegHuffmanTable.SymbolOffset + idx];
            }
            else
            {
                int lenSym = DecodeSlowCode(acTable, acc);
                acc <<= lenSym >> 8;
                bits -= lenSym >> 8;
                rs = lenSym & 0xFF;
            }
            int s = rs & 15, r = rs >> 4;
            if (s == 0)
            {
                if (r != 15) break;
                k += 16;
                continue;
            }
            k += r;
            if (k > 63) throw Fail("corrupt JPEG data (coefficient index past 63)");
            int zi = zz[k++];
            int e = (int)(acc >> (64 - s));
            acc <<= s;
            bits -= s;
            e += ((e - (1 << (s - 1))) >> 31) & ((-1 << s) + 1);
            blk[zi] = e * q[zi];
        }
        _acc = acc;
        _bits = bits;
        // k is past the last term coded. A block whose AC terms are all zero is flat, one whose terms
        // all come before zigzag position 10 lies in its top-left 4x4; the full transform gives the
        // same samples for both, so a run of zeros that moved k on may take it.
        if (k > JpegIdct.SparseTerms) JpegIdct.Transform(blk, dst, c.Stride, _vectors);
        else if (k > 1) JpegIdct.TransformSparse(blk, dst, c.Stride, _vectors);
        else JpegIdct.TransformDcOnly(blk[0], dst, c.Stride);
    }

    /// <summary>The next Huffman symbol, with the bit reader in the caller's locals.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int NextSymbol(JpegHuffmanTable t, ref ulong acc, ref int bits)
    {
        byte* tbl = t.Lookup;
        int idx = (int)(acc >> (64 - JpegHuffmanTable.FastBits));
        int len = tbl[JpegHuffmanTable.LengthOffset + idx];
        if (len != 0)
        {
            acc <<= len;
            bits -= len;
            return tbl[JpegHuffmanTable.SymbolOffset + idx];
        }
        int lenSym = DecodeSlowCode(t, acc);
        acc <<= lenSym >> 8;
        bits -= lenSym >> 8;
        return lenSym & 0xFF;
    }

    private void DecodeAcFirst(short* blk, ulong* nz, JpegHuffmanTable t, int ss, int se, int al)
    {
        if (_eobRun > 0) { _eobRun--; return; }
        ulong acc = _acc;
        int bits = _bits;
        int* fastValue = (int*)t.Lookup;
        byte* zz = ZigZagPtr;
        ulong mask = *nz;
        int k = ss;
        while (k <= se)
        {
            // A symbol and its extra bits (or an end-of-band run's) take at most 32 bits.
            if (bits < 32) Refill(ref acc, ref bits);
            int f = fastValue[(int)(acc >> (64 - JpegHuffmanTable.FastBits))];
            if (f != 0)
            {
                k += (f >> 8) & 0xFF;
                int l = (byte)f;
                acc <<= l;
                bits -= l;
                if (k > se) throw Fail("corrupt JPEG data (coefficient index past the band)");
                short value = (short)((f >> 16) * (1 << al));
                blk[zz[k]] = value;
                mask |= (value != 0 ? 1UL : 0) << k;
                k++;
                continue;
            }
            int rs = NextSymbol(t, ref acc, ref bits);
            int s = rs & 15, r = rs >> 4;
            if (s == 0)
            {
                if (r < 15)
                {
                    int run = (1 << r) - 1;
                    if (r != 0)
                    {
                        run += (int)(acc >> (64 - r));
                        acc <<= r;
                        bits -= r;
                    }
                    _eobRun = run;
                    break;
                }
                k += 16;
                continue;
            }
            k += r;
            if (k > se) throw Fail("corrupt JPEG data (coefficient index past the band)");
            int v = (int)(acc >> (64 - s));
            acc <<= s;
            bits -= s;
            v += ((v - (1 << (s - 1))) >> 31) & ((-1 << s) + 1);
            short coef = (short)(v * (1 << al));
            blk[zz[k]] = coef;
            mask |= (coef != 0 ? 1UL : 0) << k;
            k++;
        }
        *nz = mask;
        _acc = acc;
        _bits = bits;
    }

    private void DecodeAcRefine(short* blk, ulong* nz, JpegHuffmanTable t, int ss, int se, int al)
    {
        short bit = (short)(1 << al);
        ulong acc = _acc;
        int bits = _bits;
        byte* zz = ZigZagPtr;
        ulong mask = *nz;
        ulong band = ulong.MaxValue >> (63 - se); // positions 0..se
        int k = ss;
        if (_eobRun <= 0)
        {
            while (k <= se)
            {
                if (bits < 32) Refill(ref acc, ref bits);
                int rs = NextSymbol(t, ref acc, ref bits);
                int s = rs & 15, r = rs >> 4;
                int value = 0;
                if (s == 0)
                {
                    if (r < 15)
                    {
                        int run = 1 << r;
                        if (r != 0)
                        {
                            run += (int)(acc >> (64 - r));
                            acc <<= r;
                            bits -= r;
                        }
                        _eobRun = run;
                        break; // the rest of the band is refined below
                    }
                }
                else
                {
                    if (s != 1) throw Fail("corrupt JPEG data (bad refinement value)");
                    value = (long)acc < 0 ? bit : -bit;
                    acc <<= 1;
                    bits--;
                }
                // Skip r coefficients still zero, refining the nonzero ones passed on the way; the
                // next zero one takes the new value. With no such zero the band is refined to its end.
                ulong from = band & (ulong.MaxValue << k);
                ulong zeros = ~mask & from;
                // The r-th zero: alone, by one bit deposit, or as the lowest bit left once the r lowest
                // are cleared (the scalar decoder, and processors without the instruction).
                if (_vectors && Bmi2.X64.IsSupported) zeros = Bmi2.X64.ParallelBitDeposit(1UL << r, zeros);
                else
                {
                    for (; r > 0 && zeros != 0; r--) zeros &= zeros - 1;
                }
                int end = zeros == 0 ? se + 1 : BitOperations.TrailingZeroCount(zeros);
                ulong refine = mask & from & (end >= 64 ? ulong.MaxValue : (1UL << end) - 1);
                while (refine != 0)
                {
                    short* p = blk + zz[BitOperations.TrailingZeroCount(refine)];
                    refine &= refine - 1;
                    if (bits < 1) Refill(ref acc, ref bits);
                    int v = *p;
                    int b = (int)(acc >> 63);
                    acc <<= 1;
                    bits--;
                    *p = (short)(v + (((bit ^ (v >> 31)) - (v >> 31)) & -(b & ~(v >> al) & 1)));
                }
                if (zeros != 0 && value != 0)
                {
                    blk[zz[end]] = (short)value;
                    mask |= 1UL << end;
                }
                k = end + 1;
            }
            if (_eobRun <= 0)
            {
                *nz = mask;
                _acc = acc;
                _bits = bits;
                return;
            }
        }
        // Inside an end-of-band run: only refine the coefficients already nonzero, in zigzag order.
        ulong todo = k > se ? 0 : mask & band & (ulong.MaxValue << k);
        while (todo != 0)
        {
            short* p = blk + zz[BitOperations.TrailingZeroCount(todo)];
            todo &= todo - 1;
            int v = *p;
            if (bits < 1) Refill(ref acc, ref bits);
            // Without a branch on the correction bit, which a hostile stream makes random.
            int b = (int)(acc >> 63);
            acc <<= 1;
            bits--;
            *p = (short)(v + (((bit ^ (v >> 31)) - (v >> 31)) & -(b & ~(v >> al) & 1)));
        }
        *nz = mask;
        _eobRun--;
        _acc = acc;
        _bits = bits;
    }

    private void FinishProgressive()
    {
        for (int i = 0; i < _compCount; i++)
        {
            var c = _comps[i];
            if (!_quantDefined[c.QuantIndex]) throw Fail("component uses an undefined quantization table");
        }
        int* blk = _blockPtr;
        for (int i = 0; i < _compCount; i++)
        {
            var c = _comps[i];
            ushort* q = c.Quant;
            for (int by = 0; by < c.RealBlocksH; by++)
            {
                for (int bx = 0; bx < c.RealBlocksW; bx++)
                {
                    int index = by * c.BlocksW + bx;
                    short* src = c.CoefsPtr + index * 64;
                    byte* dst = c.PlanePtr + by * 8 * c.Stride + bx * 8;
                    // The mask holds exactly the nonzero AC terms: a block without any is flat.
                    ulong nonZero = c.NonZeroPtr[index];
                    if (nonZero == 0)
                    {
                        JpegIdct.TransformDcOnly(src[0] * q[0], dst, c.Stride);
                        continue;
                    }
                    if (_vectors) Dequantize(src, q, blk);
                    else DequantizeScalar(src, q, blk);
                    if (nonZero >> JpegIdct.SparseTerms == 0) JpegIdct.TransformSparse(blk, dst, c.Stride, _vectors);
                    else JpegIdct.Transform(blk, dst, c.Stride, _vectors);
                }
            }
        }
    }

    /// <summary>Coefficients times their quantization steps, as ints, 16 at a time.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Dequantize(short* src, ushort* q, int* dst)
    {
        for (int i = 0; i < 64; i += 16)
        {
            var (c0, c1) = Vector256.Widen(Vector256.Load(src + i));
            var (q0, q1) = Vector256.Widen(Vector256.Load(q + i));
            (c0 * q0.AsInt32()).Store(dst + i);
            (c1 * q1.AsInt32()).Store(dst + i + 8);
        }
    }

    private static void DequantizeScalar(short* src, ushort* q, int* dst)
    {
        for (int k = 0; k < 64; k++) dst[k] = src[k] * q[k];
    }
}
