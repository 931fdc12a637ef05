using System.Runtime.CompilerServices;

namespace SkyTurret.Engine;

public sealed unsafe partial class JpegDecoder
{
    private static readonly int[] CrToR = new int[256], CbToB = new int[256], CrToG = new int[256], CbToG = new int[256];
    private static readonly byte[] RangeLimit = BuildRangeLimit();

    private byte[] _row0 = [], _row1 = [], _row2 = [];
    private int[] _colSum = [];

    static JpegDecoder()
    {
        const int scale = 16, half = 1 << (scale - 1);
        for (int i = 0; i < 256; i++)
        {
            int x = i - 128;
            CrToR[i] = (int)((Fix(1.40200) * x + half) >> scale);
            CbToB[i] = (int)((Fix(1.77200) * x + half) >> scale);
            CrToG[i] = -Fix(0.71414) * x;
            CbToG[i] = -Fix(0.34414) * x + half;
        }
        static int Fix(double v) => (int)(v * (1 << scale) + 0.5);
    }

    private static byte[] BuildRangeLimit()
    {
        var t = new byte[1024];
        for (int i = 0; i < t.Length; i++) t[i] = (byte)Math.Clamp(i - 384, 0, 255);
        return t;
    }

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
            _colSum = new int[rowLen];
        }
        bool rgb = IsRgb;
        fixed (byte* dst = target)
        fixed (byte* p0 = _comps[0].Plane)
        fixed (byte* p1 = _compCount > 1 ? _comps[1].Plane : _comps[0].Plane)
        fixed (byte* p2 = _compCount > 2 ? _comps[2].Plane : _comps[0].Plane)
        fixed (byte* b0 = _row0)
        fixed (byte* b1 = _row1)
        fixed (byte* b2 = _row2)
        fixed (int* cs = _colSum)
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
                JpegColor.YCbCrToRgb(ry, rcb, rcr, o, w, crR, cbB, crG, cbG, lim);
            }
        }
    }

    /// <summary>The samples of picture row <paramref name="y"/> of one component at full resolution.</summary>
    private byte* Row(Component c, byte* plane, int y, byte* buf, int* colSum)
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
                JpegColor.FancyH2V2(cur, near, colSum, buf, sw);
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
            JpegColor.FancyH2V1(cur, buf, sw);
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
    /// <summary>Triangle-filter upsampling by 2 in both directions of one output row.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void FancyH2V2(byte* cur, byte* near, int* colSum, byte* outp, int n)
    {
        for (int x = 0; x < n; x++) colSum[x] = 3 * cur[x] + near[x];
        if (n == 1)
        {
            outp[0] = outp[1] = (byte)((colSum[0] * 4 + 8) >> 4);
            return;
        }
        outp[0] = (byte)((colSum[0] * 4 + 8) >> 4);
        outp[1] = (byte)((colSum[0] * 3 + colSum[1] + 7) >> 4);
        for (int x = 1; x < n - 1; x++)
        {
            int t = colSum[x] * 3;
            outp[2 * x] = (byte)((t + colSum[x - 1] + 8) >> 4);
            outp[2 * x + 1] = (byte)((t + colSum[x + 1] + 7) >> 4);
        }
        int l = n - 1;
        outp[2 * l] = (byte)((colSum[l] * 3 + colSum[l - 1] + 8) >> 4);
        outp[2 * l + 1] = (byte)((colSum[l] * 4 + 7) >> 4);
    }

    /// <summary>Triangle-filter upsampling by 2 horizontally.</summary>
    public static void FancyH2V1(byte* inp, byte* outp, int n)
    {
        if (n == 1)
        {
            outp[0] = outp[1] = inp[0];
            return;
        }
        outp[0] = inp[0];
        outp[1] = (byte)((inp[0] * 3 + inp[1] + 2) >> 2);
        for (int x = 1; x < n - 1; x++)
        {
            int t = inp[x] * 3;
            outp[2 * x] = (byte)((t + inp[x - 1] + 1) >> 2);
            outp[2 * x + 1] = (byte)((t + inp[x + 1] + 2) >> 2);
        }
        int l = n - 1;
        outp[2 * l] = (byte)((inp[l] * 3 + inp[l - 1] + 1) >> 2);
        outp[2 * l + 1] = inp[l];
    }

    /// <summary>Converts one row of YCbCr samples to interleaved RGB24.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void YCbCrToRgb(byte* y, byte* cb, byte* cr, byte* o, int n, int* crR, int* cbB, int* crG, int* cbG, byte* lim)
    {
        for (int x = 0; x < n; x++)
        {
            int yy = y[x], b = cb[x], r = cr[x];
            o[0] = lim[yy + crR[r]];
            o[1] = lim[yy + ((cbG[b] + crG[r]) >> 16)];
            o[2] = lim[yy + cbB[b]];
            o += 3;
        }
    }
}
