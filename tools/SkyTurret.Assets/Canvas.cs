namespace SkyTurret.Assets;

/// <summary>A colour with straight (not premultiplied) alpha, components 0..1.</summary>
public readonly record struct Rgba(double R, double G, double B, double A = 1)
{
    public Rgba Scale(double k) => new(Math.Clamp(R * k, 0, 1), Math.Clamp(G * k, 0, 1), Math.Clamp(B * k, 0, 1), A);

    public Rgba WithAlpha(double a) => this with { A = a };

    public static Rgba Lerp(Rgba a, Rgba b, double t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
}

/// <summary>
/// A small RGBA raster with anti-aliased shape fills (supersampled inside tests) composited "over".
/// Coordinates are in pixels, y down, the pixel (0, 0) covering [0, 1) x [0, 1).
/// </summary>
public sealed class Canvas(int width, int height)
{
    private const int Sub = 4;
    private readonly double[] _px = new double[width * height * 4];  // premultiplied

    public int Width { get; } = width;
    public int Height { get; } = height;

    /// <summary>Fills where <paramref name="inside"/> holds, coloured by <paramref name="color"/> at each pixel's centre.</summary>
    public void Fill(Func<double, double, bool> inside, Func<double, double, Rgba> color)
    {
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                int hits = 0;
                for (int sy = 0; sy < Sub; sy++)
                    for (int sx = 0; sx < Sub; sx++)
                        if (inside(x + (sx + 0.5) / Sub, y + (sy + 0.5) / Sub)) hits++;
                if (hits == 0) continue;
                var c = color(x + 0.5, y + 0.5);
                Over(x, y, c, c.A * hits / (Sub * Sub));
            }
    }

    public void Fill(Func<double, double, bool> inside, Rgba color) => Fill(inside, (_, _) => color);

    /// <summary>Paints a soft glow: alpha falls off as a Gaussian of the distance given by <paramref name="distance"/>.</summary>
    public void Glow(Func<double, double, double> distance, Rgba color, double radius)
    {
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                double d = Math.Max(0, distance(x + 0.5, y + 0.5));
                double a = color.A * Math.Exp(-(d * d) / (radius * radius));
                if (a > 0.002) Over(x, y, color, a);
            }
    }

    private void Over(int x, int y, Rgba c, double a)
    {
        int i = (y * Width + x) * 4;
        double k = 1 - a;
        _px[i] = c.R * a + _px[i] * k;
        _px[i + 1] = c.G * a + _px[i + 1] * k;
        _px[i + 2] = c.B * a + _px[i + 2] * k;
        _px[i + 3] = a + _px[i + 3] * k;
    }

    /// <summary>8-bit straight-alpha RGBA, rows top to bottom.</summary>
    public byte[] ToRgba()
    {
        var b = new byte[Width * Height * 4];
        for (int i = 0; i < Width * Height; i++)
        {
            double a = _px[i * 4 + 3];
            for (int ch = 0; ch < 3; ch++)
                b[i * 4 + ch] = a > 0 ? To8(_px[i * 4 + ch] / a) : (byte)0;
            b[i * 4 + 3] = To8(a);
        }
        return b;
    }

    private static byte To8(double v) => (byte)Math.Round(Math.Clamp(v, 0, 1) * 255);

    // Geometry helpers shared by the sprites.

    /// <summary>Coordinates along (u) and across (v) an axis through (cx, cy) at <paramref name="degrees"/> from +x, clockwise on screen.</summary>
    public static (double U, double V) Frame(double x, double y, double cx, double cy, double degrees)
    {
        double r = degrees * Math.PI / 180, c = Math.Cos(r), s = Math.Sin(r);
        double dx = x - cx, dy = y - cy;
        return (dx * c + dy * s, -dx * s + dy * c);
    }

    /// <summary>Distance from a point to the segment a-b.</summary>
    public static double SegmentDistance(double x, double y, double ax, double ay, double bx, double by)
    {
        double dx = bx - ax, dy = by - ay;
        double t = Math.Clamp(((x - ax) * dx + (y - ay) * dy) / (dx * dx + dy * dy), 0, 1);
        double ex = x - (ax + t * dx), ey = y - (ay + t * dy);
        return Math.Sqrt(ex * ex + ey * ey);
    }
}
