namespace SkyTurret.Desktop.Feeds;

/// <summary>
/// A moving test picture for the camera feed. Its first row, the top of the picture, lies in a
/// white band with "TOP" written in black, so a turned or mirrored feed is seen at a glance; below
/// it a colour gradient and a cyan bar move with the phase.
/// </summary>
public static class TestPattern
{
    /// <summary>Height of the white band at the top, in rows.</summary>
    public static int BandRows(int height) => Math.Max(8, height / 10);

    // 3 x 5 glyphs, one row per element, the high bit on the left.
    private static readonly byte[][] Glyphs =
    [
        [0b111, 0b010, 0b010, 0b010, 0b010], // T
        [0b111, 0b101, 0b101, 0b101, 0b111], // O
        [0b111, 0b101, 0b111, 0b100, 0b100], // P
    ];

    /// <summary>Fills <paramref name="rgb"/> (width × height × 3 bytes, first row first) with the picture at <paramref name="phase"/>.</summary>
    public static void Fill(Span<byte> rgb, int width, int height, int phase)
    {
        if (rgb.Length < width * height * 3) throw new ArgumentException("too few bytes for the picture size", nameof(rgb));
        int band = BandRows(height);
        int barX = (phase * 12) % Math.Max(1, width);
        int barWidth = Math.Max(8, width / 20);
        for (int y = 0; y < height; y++)
        {
            var row = rgb.Slice(y * width * 3, width * 3);
            if (y < band)
            {
                row.Fill(255);
                continue;
            }
            byte g = (byte)(40 + 160 * (y - band) / Math.Max(1, height - band));
            for (int x = 0; x < width; x++)
            {
                int p = x * 3;
                bool bar = (uint)(x - barX + width) % (uint)width < (uint)barWidth;
                if (bar)
                {
                    row[p] = 0; row[p + 1] = 220; row[p + 2] = 220;
                }
                else
                {
                    row[p] = (byte)((x * 200 / width + phase * 4) & 0xFF);
                    row[p + 1] = g;
                    row[p + 2] = 90;
                }
            }
        }
        // "TOP" in black inside the band, leaving the first rows of the band plain white.
        int cell = Math.Max(1, (band - 2) / 6);
        int top = band - 1 - cell * 5;
        int left = width / 2 - cell * 6;
        for (int gi = 0; gi < Glyphs.Length; gi++)
            for (int gy = 0; gy < 5; gy++)
                for (int gx = 0; gx < 3; gx++)
                {
                    if ((Glyphs[gi][gy] & (4 >> gx)) == 0) continue;
                    int x0 = left + (gi * 4 + gx) * cell, y0 = top + gy * cell;
                    for (int yy = y0; yy < y0 + cell; yy++)
                    {
                        if ((uint)yy >= (uint)height) continue;
                        for (int xx = x0; xx < x0 + cell; xx++)
                        {
                            if ((uint)xx >= (uint)width) continue;
                            int p = (yy * width + xx) * 3;
                            rgb[p] = rgb[p + 1] = rgb[p + 2] = 0;
                        }
                    }
                }
    }

    /// <summary>The picture size of a raw format word, or null for a word that has none (JPG, unknown).</summary>
    public static (int Width, int Height)? RawSize(string format) => format switch
    {
        "BMP480" => (640, 480),
        "BMP576" => (720, 576),
        "BMP720" => (1280, 720),
        _ => null,
    };

    /// <summary>The raw format word for a frame of that many bytes, or null.</summary>
    public static string? RawFormatForLength(long length) => length switch
    {
        640 * 480 * 3 => "BMP480",
        720 * 576 * 3 => "BMP576",
        1280 * 720 * 3 => "BMP720",
        _ => null,
    };
}
