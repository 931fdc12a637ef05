namespace SkyTurret.Assets;

/// <summary>The program's icon (window, desktop entry): a twin-barrelled turret under a gunsight on a sky tile.</summary>
public static class AppIcon
{
    public const int Size = 256;

    public static Canvas Paint()
    {
        var c = new Canvas(Size, Size);
        const double r = 44, m = 8;
        // Rounded tile: sky blue at the top, darker toward the sea line.
        bool Tile(double x, double y)
        {
            double dx = Math.Max(Math.Max(m + r - x, x - (Size - m - r)), 0), dy = Math.Max(Math.Max(m + r - y, y - (Size - m - r)), 0);
            return dx * dx + dy * dy <= r * r;
        }
        c.Fill(Tile, (x, y) => y < 170
            ? Rgba.Lerp(new Rgba(0.35, 0.62, 0.93), new Rgba(0.75, 0.87, 0.98), y / 170)
            : Rgba.Lerp(new Rgba(0.20, 0.36, 0.52), new Rgba(0.10, 0.20, 0.32), (y - 170) / 78));
        // The gunsight: a red ring with four ticks.
        var red = new Rgba(0.92, 0.16, 0.12);
        double Ring(double x, double y) => Math.Abs(Math.Sqrt((x - 128) * (x - 128) + (y - 86) * (y - 86)) - 46);
        c.Fill((x, y) => Ring(x, y) < 5, red);
        foreach (var (ax, ay, bx, by) in new[] { (128.0, 22.0, 128.0, 60.0), (128.0, 112.0, 128.0, 150.0), (64.0, 86.0, 102.0, 86.0), (154.0, 86.0, 192.0, 86.0) })
            c.Fill((x, y) => Canvas.SegmentDistance(x, y, ax, ay, bx, by) < 4, red);
        // The turret: a dark hull with two brass barrels pointing up at the sight.
        var hull = new Rgba(0.24, 0.27, 0.25);
        var brass = new Rgba(0.95, 0.66, 0.18);
        c.Fill((x, y) => Tile(x, y) && y > 180 && Math.Abs(x - 128) < 70 + (y - 180) * 0.8, hull);
        c.Fill((x, y) => y > 190 && y < 240 && Math.Abs(x - 128) < 34 + (y - 190) * 0.3, brass.Scale(0.85));
        foreach (double bx in new[] { 100.0, 156.0 })
        {
            c.Fill((x, y) => Canvas.SegmentDistance(x, y, bx, 196, bx + (128 - bx) * 0.25, 132) < 11, new Rgba(0.12, 0.12, 0.13));
            c.Fill((x, y) => Canvas.SegmentDistance(x, y, bx, 200, bx, 188) < 15, brass);
        }
        return c;
    }
}
