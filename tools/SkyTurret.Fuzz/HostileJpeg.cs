namespace SkyTurret.Fuzz;

/// <summary>
/// Hand-built progressive JPEG streams that are small on the wire and heavy to decode: many refinement
/// scans over a large picture, a large picture of DC terms only, and the heaviest stream whose every
/// scan is legal. Every stream uses quantisation 1, a DC table of one code (size 0), and an AC table
/// holding the run/size symbol 0x01 (a one-bit code) and the end-of-band runs 0x00..0xE0.
/// </summary>
/// <remarks>Dependency-free on purpose: the engine's tests and the benchmarks compile this file too.</remarks>
public static class HostileJpeg
{
    /// <summary>One scan: the component indexes (into the frame's), the band and the bit positions.</summary>
    public readonly record struct Scan(int[] Components, int Ss, int Se, int Ah, int Al);

    /// <summary>
    /// One DC scan, then <paramref name="refinements"/> refinement scans of the AC band 1..63, all at the
    /// same bit position (so every one after the first repeats the one before), each a few end-of-band
    /// runs over a grey picture that has no AC coefficient at all.
    /// </summary>
    public static byte[] RepeatedRefinements(int width, int height, int refinements)
    {
        var scans = new List<Scan> { new([0], 0, 0, 0, 0) };
        for (int i = 0; i < refinements; i++) scans.Add(new([0], 1, 63, 1, 0));
        return Build(width, height, 1, scans, nonzeroAc: false);
    }

    /// <summary>A picture of DC terms only, all components in one interleaved scan: one bit a block.</summary>
    public static byte[] DcOnly(int width, int height, int components)
    {
        var all = Enumerable.Range(0, components).ToArray();
        return Build(width, height, components, [new(all, 0, 0, 0, 0)], nonzeroAc: false);
    }

    /// <summary>
    /// The longest legal progression: for each component its DC first at bit <paramref name="topBit"/>
    /// and refined down to bit 0, then the AC band 1..63 the same way (with every AC coefficient
    /// nonzero when <paramref name="nonzeroAc"/>, so that each refinement reads a bit for each).
    /// </summary>
    public static byte[] FullProgression(int width, int height, int components, int topBit = 13, bool nonzeroAc = true)
    {
        var scans = new List<Scan>();
        for (int c = 0; c < components; c++)
        {
            scans.Add(new([c], 0, 0, 0, topBit));
            for (int b = topBit; b > 0; b--) scans.Add(new([c], 0, 0, b, b - 1));
            scans.Add(new([c], 1, 63, 0, topBit));
            for (int b = topBit; b > 0; b--) scans.Add(new([c], 1, 63, b, b - 1));
        }
        return Build(width, height, components, scans, nonzeroAc);
    }

    /// <summary>Blocks of one component in a picture of this size (no subsampling).</summary>
    public static int Blocks(int width, int height) => ((width + 7) / 8) * ((height + 7) / 8);

    /// <summary>
    /// Writes a progressive stream of the given scans. A DC first scan codes a zero difference for each
    /// block; a DC refinement one bit; an AC first scan either an end-of-band run over every block or
    /// (nonzero) the value 1 for every coefficient of the band; an AC refinement an end-of-band run over
    /// every block with a correction bit for each nonzero coefficient (refinement bits are pseudo-random). No subsampling; with more than
    /// one component a scan of several is interleaved.
    /// </summary>
    public static byte[] Build(int width, int height, int components, IReadOnlyList<Scan> scans, bool nonzeroAc)
    {
        var o = new List<byte>(1 << 16) { 0xFF, 0xD8 };
        // Quantisation: all ones.
        Segment(o, 0xDB, [0x00, .. Enumerable.Repeat((byte)1, 64)]);
        var frame = new List<byte> { 8, (byte)(height >> 8), (byte)height, (byte)(width >> 8), (byte)width, (byte)components };
        for (int c = 0; c < components; c++) frame.AddRange([(byte)(c + 1), 0x11, 0]);
        Segment(o, 0xC2, [.. frame]);
        // DC table 0: the size 0 as the one-bit code "0".
        Segment(o, 0xC4, [0x00, 1, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0x00]);
        // AC table 0: 0x01 as "0", the end-of-band runs 0x00..0xE0 as the five-bit codes 10000..11110.
        var ac = new List<byte> { 0x10, 1, 0, 0, 0, 15, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0x01 };
        for (int r = 0; r <= 14; r++) ac.Add((byte)(r << 4));
        Segment(o, 0xC4, [.. ac]);

        int blocks = Blocks(width, height);
        var bits = new BitWriter(o);
        foreach (var s in scans)
        {
            var header = new List<byte> { (byte)s.Components.Length };
            foreach (int c in s.Components) header.AddRange([(byte)(c + 1), 0x00]);
            header.AddRange([(byte)s.Ss, (byte)s.Se, (byte)((s.Ah << 4) | s.Al)]);
            Segment(o, 0xDA, [.. header]);
            int perBlock = s.Components.Length;
            int band = s.Se - s.Ss + 1;
            if (s.Ss == 0)
            {
                // DC: first scan "0" per block (size 0), refinement one bit per block.
                bits.Repeat(0, (long)blocks * perBlock, varied: s.Ah != 0);
            }
            else if (s.Ah == 0 && nonzeroAc)
            {
                for (int b = 0; b < blocks; b++)
                    for (int k = 0; k < band; k++) { bits.Put(0, 1); bits.Put(1, 1); } // 0x01, then value bit 1 (+1)
            }
            else
            {
                // End-of-band runs over every block (at most 32767 each); a refinement adds a
                // correction bit per nonzero coefficient of each block.
                int left = blocks;
                bool correct = s.Ah != 0 && nonzeroAc;
                while (left > 0)
                {
                    int run = Math.Min(left, 32767);
                    int r = 31 - int.LeadingZeroCount(run);
                    bits.Put(0b10000 + r, 5);
                    if (r > 0) bits.Put(run - (1 << r), r);
                    if (correct) bits.Repeat(0, (long)run * band, varied: true);
                    left -= run;
                }
            }
            bits.Flush();
        }
        o.AddRange([0xFF, 0xD9]);
        return [.. o];
    }

    private static void Segment(List<byte> o, byte marker, byte[] body)
    {
        o.AddRange([0xFF, marker, (byte)((body.Length + 2) >> 8), (byte)(body.Length + 2)]);
        o.AddRange(body);
    }

    /// <summary>Entropy-coded bits, most significant first, with 0xFF stuffing; flushed with one bits.</summary>
    private sealed class BitWriter(List<byte> o)
    {
        private int _acc, _n;

        public void Put(int value, int count)
        {
            for (int i = count - 1; i >= 0; i--) Bit((value >> i) & 1);
        }

        private uint _noise = 2463534242;

        /// <summary><paramref name="count"/> bits of <paramref name="bit"/>, or (varied) pseudo-random bits.</summary>
        public void Repeat(int bit, long count, bool varied)
        {
            for (long i = 0; i < count; i++)
            {
                if (!varied) { Bit(bit); continue; }
                _noise ^= _noise << 13; _noise ^= _noise >> 17; _noise ^= _noise << 5;
                Bit((int)(_noise >> 31));
            }
        }

        private void Bit(int b)
        {
            _acc = (_acc << 1) | b;
            if (++_n == 8) Emit();
        }

        private void Emit()
        {
            o.Add((byte)_acc);
            if (_acc == 0xFF) o.Add(0);
            _acc = _n = 0;
        }

        public void Flush()
        {
            while (_n != 0) Bit(1);
        }
    }
}
