namespace SkyTurret.Assets;

/// <summary>
/// The program's icon in the two containers the other desktops want, each holding PNG pictures of the
/// icon at several sizes: a Windows <c>.ico</c> and a macOS <c>.icns</c>.
/// </summary>
public static class IconFiles
{
    /// <summary>Sizes in the Windows icon (Explorer, the taskbar, the title bar at 100% to 200%).</summary>
    public static readonly int[] IcoSizes = [16, 24, 32, 48, 64, 128, 256];

    /// <summary>The macOS icon's pictures: each type code with its size in pixels (the @2x codes included).</summary>
    public static readonly (string Type, int Size)[] IcnsEntries =
        [("icp4", 16), ("icp5", 32), ("icp6", 64), ("ic07", 128), ("ic08", 256), ("ic11", 32), ("ic12", 64), ("ic13", 256)];

    /// <summary>Straight-alpha RGBA of <paramref name="size"/>² from a square picture, each pixel the alpha-weighted mean of the source pixels it covers.</summary>
    public static byte[] Shrink(byte[] rgba, int from, int size)
    {
        if (size == from) return rgba;
        var dst = new byte[size * size * 4];
        double step = from / (double)size;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                int x0 = (int)(x * step), x1 = Math.Max(x0 + 1, (int)((x + 1) * step));
                int y0 = (int)(y * step), y1 = Math.Max(y0 + 1, (int)((y + 1) * step));
                double r = 0, g = 0, b = 0, a = 0;
                int n = 0;
                for (int sy = y0; sy < y1; sy++)
                    for (int sx = x0; sx < x1; sx++)
                    {
                        int i = (sy * from + sx) * 4;
                        double al = rgba[i + 3] / 255.0;
                        r += rgba[i] * al; g += rgba[i + 1] * al; b += rgba[i + 2] * al; a += al;
                        n++;
                    }
                int o = (y * size + x) * 4;
                if (a > 0)
                {
                    dst[o] = (byte)Math.Round(r / a);
                    dst[o + 1] = (byte)Math.Round(g / a);
                    dst[o + 2] = (byte)Math.Round(b / a);
                }
                dst[o + 3] = (byte)Math.Round(a / n * 255);
            }
        return dst;
    }

    /// <summary>A Windows icon file: its directory, then one PNG per size (a width or height of 256 is written 0).</summary>
    public static byte[] Ico(byte[] rgba, int from)
    {
        var pngs = IcoSizes.Select(s => Png.Encode(s, s, Shrink(rgba, from, s))).ToArray();
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write((ushort)0);
        w.Write((ushort)1);
        w.Write((ushort)pngs.Length);
        int offset = 6 + 16 * pngs.Length;
        for (int i = 0; i < pngs.Length; i++)
        {
            byte side = (byte)(IcoSizes[i] >= 256 ? 0 : IcoSizes[i]);
            w.Write(side);
            w.Write(side);
            w.Write((byte)0); // no palette
            w.Write((byte)0);
            w.Write((ushort)1); // planes
            w.Write((ushort)32); // bits a pixel
            w.Write((uint)pngs[i].Length);
            w.Write((uint)offset);
            offset += pngs[i].Length;
        }
        foreach (var p in pngs) w.Write(p);
        w.Flush();
        return ms.ToArray();
    }

    /// <summary>A macOS icon file: "icns", its length, then each entry's type, length and PNG (lengths big-endian, headers counted).</summary>
    public static byte[] Icns(byte[] rgba, int from)
    {
        var entries = IcnsEntries.Select(e => (e.Type, Png: Png.Encode(e.Size, e.Size, Shrink(rgba, from, e.Size)))).ToArray();
        using var ms = new MemoryStream();
        void Word(uint v) { ms.WriteByte((byte)(v >> 24)); ms.WriteByte((byte)(v >> 16)); ms.WriteByte((byte)(v >> 8)); ms.WriteByte((byte)v); }
        void Code(string type) { foreach (char c in type) ms.WriteByte((byte)c); }
        Code("icns");
        Word((uint)(8 + entries.Sum(e => 8 + e.Png.Length)));
        foreach (var (type, png) in entries)
        {
            Code(type);
            Word((uint)(8 + png.Length));
            ms.Write(png);
        }
        return ms.ToArray();
    }
}
