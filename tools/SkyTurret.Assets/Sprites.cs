/*
 * Draws four HUD icons in code on 64 by 64 canvases and hands them out with their file names. Each
 * drawing method starts a new canvas, describes shapes as tests or distances at a point (x, y),
 * and returns the canvas. Painting runs from back to front, so the order of the Fill and Glow
 * calls is part of the picture: a later shape covers an earlier one. Tilted objects are described
 * in their own frame, u along the axis and v across it, which Canvas.Frame computes from the
 * point. The methods share nothing but the outline colour.
 */
namespace SkyTurret.Assets;

/// <summary>One generated sprite: file name (without ".png") and its canvas.</summary>
public sealed record Sprite(string Name, Canvas Canvas);

/// <summary>HUD icons: the two weapons (by shape as well as colour) and the missile and bomb counters.</summary>
public static class Sprites
{
    /// <summary>
    /// Redraws the four canvases on every call, because the list is built in the method body and
    /// not stored.
    /// </summary>
    public static IReadOnlyList<Sprite> All() =>
    [
        new("icon_bullet", Bullet()),
        new("icon_laser", Laser()),
        new("icon_missile", Missile()),
        new("icon_bomb", Bomb()),
    ];

    /// <summary>
    /// Painted first, in a shape slightly larger than the body, so that the body laid over it
    /// leaves a dark rim.
    /// </summary>
    private static readonly Rgba Outline = new(0.12, 0.07, 0.03);

    /// <summary>Two brass cartridges with copper heads, leaning right, side by side.</summary>
    public static Canvas Bullet()
    {
        var c = new Canvas(64, 64);
        const double tilt = -62;
        var brass = new Rgba(0.86, 0.64, 0.22);
        var copper = new Rgba(0.78, 0.40, 0.20);
        foreach (var (cx, cy) in new[] { (24.0, 30.0), (39.0, 37.0) })
        {
            // Grown by 1.6 for the outline; the same shape at its true size then covers all but
            // that rim.
            c.Fill((x, y) => InRound(x, y, cx, cy, tilt, 1.6), Outline);
            c.Fill((x, y) => InRound(x, y, cx, cy, tilt, 0), (x, y) =>
            {
                var (u, v) = Canvas.Frame(x, y, cx, cy, tilt);
                double hw = RoundHalfWidth(u);
                // Position across the cartridge, from -1 to 1. The half-width falls to 0 at the
                // tip, so the floor of 0.5 keeps the division finite.
                double n = Math.Clamp(v / Math.Max(hw, 0.5), -1, 1);
                // Round shading plus a narrow highlight. At the centre line (n = 0) the light is
                // about 0.90, at the streak (n = -0.45) about 1.40, and at the far edge (n = 1)
                // 0.35.
                double light = 0.55 + 0.35 * Math.Sqrt(1 - n * n) - 0.2 * n + 0.45 * Math.Exp(-Math.Pow((n + 0.45) / 0.18, 2));
                // The colour changes at u = 4, where RoundHalfWidth passes from case to head; the
                // groove below likewise repeats its -19 to -17 section. Move these limits
                // together.
                var baseColor = u > 4 ? copper : brass;
                if (u > -19 && u < -17) light *= 0.55;  // extraction groove
                if (u > 2.6 && u < 4) light *= 0.75;    // case mouth
                return baseColor.Scale(light);
            });
        }
        return c;
    }

    // A cartridge along u from -22 (base) to 22 (tip): rim, groove, straight case, ogive head.
    private static double RoundHalfWidth(double u) => u switch
    {
        < -22 => -1,
        < -19 => 6.6,
        < -17 => 5.2,
        < 4 => 6.0,
        <= 22 => 5.6 * Math.Pow(Math.Max(0, 1 - Math.Pow((u - 4) / 18, 2)), 0.8),
        _ => -1,
    };

    private static bool InRound(double x, double y, double cx, double cy, double tilt, double grow)
    {
        var (u, v) = Canvas.Frame(x, y, cx, cy, tilt);
        // Clamped because RoundHalfWidth gives -1 beyond the ends, which would cut the outline off
        // there. With grow 1.6, u = -23 takes the rim's 6.6 and reaches 8.2 across, while u = 23
        // takes the tip's 0 and reaches 1.6.
        double hw = RoundHalfWidth(Math.Clamp(u, -22, 22));
        if (u < -22 - grow || u > 22 + grow || hw < 0) return false;
        return Math.Abs(v) < hw + grow;
    }

    /// <summary>An emitter in the lower left shooting one straight glowing beam to a flare in the upper right.</summary>
    public static Canvas Laser()
    {
        var c = new Canvas(64, 64);
        const double ax = 15, ay = 49, bx = 52, by = 12;
        Func<double, double, double> beam = (x, y) => Canvas.SegmentDistance(x, y, ax, ay, bx, by);
        // Subtracting 1 gives the glow a core of radius 1. The wide blue halo goes down first,
        // then the tighter cyan one, then the solid core.
        c.Glow((x, y) => beam(x, y) - 1, new Rgba(0.05, 0.45, 1.0, 0.85), 7);
        c.Glow((x, y) => beam(x, y) - 1, new Rgba(0.3, 0.9, 1.0, 1.0), 3);
        c.Fill((x, y) => beam(x, y) < 1.8, new Rgba(0.92, 1.0, 1.0));
        // Flare where the beam strikes: a four-pointed star with a glow.
        c.Glow((x, y) => Math.Sqrt((x - bx) * (x - bx) + (y - by) * (y - by)) - 1.5, new Rgba(0.4, 0.95, 1.0, 1.0), 4.5);
        // The smaller of the two distances joins a horizontal and a vertical stroke into one
        // cross, each arm reaching 8 from the centre.
        c.Fill((x, y) => Math.Min(Canvas.SegmentDistance(x, y, bx - 8, by, bx + 8, by), Canvas.SegmentDistance(x, y, bx, by - 8, bx, by + 8)) < 1.0,
            new Rgba(1, 1, 1));
        // The emitter: a dark metal ring with a bright lens.
        const double ex = 12, ey = 52;
        double R(double x, double y) => Math.Sqrt((x - ex) * (x - ex) + (y - ey) * (y - ey));
        c.Fill((x, y) => R(x, y) < 10.5, Outline);
        // Brightness is 1.2 at the centre and grows towards the upper left: 9 pixels straight up
        // gives 1.56, 9 straight down 0.84.
        c.Fill((x, y) => R(x, y) < 9, (x, y) => new Rgba(0.42, 0.46, 0.52).Scale(1.2 - 0.04 * (y - ey + (ex - x) * -0.6)));
        c.Fill((x, y) => R(x, y) < 5, Outline);
        c.Glow((x, y) => R(x, y) - 2, new Rgba(0.3, 0.95, 1.0, 1.0), 2.5);
        c.Fill((x, y) => R(x, y) < 3.5, new Rgba(0.85, 1.0, 1.0));
        return c;
    }

    /// <summary>A finned rocket climbing to the upper right on a flame.</summary>
    public static Canvas Missile()
    {
        var c = new Canvas(64, 64);
        const double cx = 34, cy = 30, tilt = -45;
        c.Glow((x, y) =>
        {
            var (u, v) = Canvas.Frame(x, y, cx, cy, tilt);
            // Measured in the rocket's own frame, where the tail is at u = -20. The flame is
            // painted before the body, which covers its front end.
            return Canvas.SegmentDistance(u, v, -34, 0, -20, 0);
        }, new Rgba(1.0, 0.55, 0.1, 0.95), 5);
        c.Glow((x, y) =>
        {
            var (u, v) = Canvas.Frame(x, y, cx, cy, tilt);
            return Canvas.SegmentDistance(u, v, -28, 0, -20, 0);
        }, new Rgba(1.0, 0.95, 0.5, 1.0), 2.5);
        bool Body(double x, double y, double g)
        {
            var (u, v) = Canvas.Frame(x, y, cx, cy, tilt);
            if (u < -20 - g || u > 22 + g) return false;
            // The nose is half an ellipse: half-width 5 at u = 10, about 4.33 at 16 and 0 at 22.
            // The outline pass goes on to 23.5, where the root would be of a negative number
            // without the Max.
            double hw = u < 10 ? 5 : 5 * Math.Sqrt(Math.Max(0, 1 - Math.Pow((u - 10) / 12, 2)));
            // Fins reach 11 from the axis at the tail and narrow by 0.5 per unit, meeting the
            // hull's 5 at u = -8.
            bool fin = u > -20 - g && u < -8 + g && Math.Abs(v) < 11 + g - 0.5 * (u + 20);
            return Math.Abs(v) < hw + g || fin;
        }
        c.Fill((x, y) => Body(x, y, 1.5), Outline);
        c.Fill((x, y) => Body(x, y, 0), (x, y) =>
        {
            var (u, v) = Canvas.Frame(x, y, cx, cy, tilt);
            double n = Math.Clamp(v / 5, -1, 1);
            double light = 0.7 + 0.3 * Math.Sqrt(1 - n * n) - 0.15 * n;
            // The hull stays within 5 of the axis, so a point beyond that must be on a fin.
            var col = u > 12 ? new Rgba(0.85, 0.15, 0.12) : Math.Abs(v) > 5 ? new Rgba(0.8, 0.15, 0.12) : new Rgba(0.92, 0.93, 0.95);
            if (u > -4 && u < -2) col = new Rgba(0.3, 0.3, 0.35);
            return col.Scale(light);
        });
        return c;
    }

    /// <summary>A round black bomb with a lit fuse.</summary>
    public static Canvas Bomb()
    {
        var c = new Canvas(64, 64);
        const double cx = 28, cy = 38, r = 19;
        double D(double x, double y) => Math.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy));
        // Runs from u = 13 to 23, so its lower part lies inside the ball of radius 19 and is
        // hidden when the ball is painted later.
        bool Cap(double x, double y, double g)
        {
            var (u, v) = Canvas.Frame(x, y, cx, cy, -45);
            return u > r - 6 - g && u < r + 4 + g && Math.Abs(v) < 6 + g;
        }
        // Fuse: a curve from the cap towards the upper right, with its spark at the end.
        (double X, double Y) Fuse(double t) => (cx + 16 + 12 * t, cy - 16 - 14 * t + 6 * Math.Sin(Math.PI * t));
        // Approximates the curve by 12 straight pieces and takes the distance to the nearest one.
        double FuseDist(double x, double y)
        {
            double best = double.MaxValue;
            for (int k = 0; k < 12; k++)
            {
                var (x0, y0) = Fuse(k / 12.0);
                var (x1, y1) = Fuse((k + 1) / 12.0);
                best = Math.Min(best, Canvas.SegmentDistance(x, y, x0, y0, x1, y1));
            }
            return best;
        }
        c.Fill((x, y) => FuseDist(x, y) < 2.6, Outline);
        c.Fill((x, y) => FuseDist(x, y) < 1.3, new Rgba(0.75, 0.62, 0.4));
        // One outline around ball and cap together, so no dark line parts them.
        c.Fill((x, y) => D(x, y) < r + 1.5 || Cap(x, y, 1.5), Outline);
        c.Fill((x, y) => Cap(x, y, 0), new Rgba(0.45, 0.47, 0.5));
        c.Fill((x, y) => D(x, y) < r, (x, y) =>
        {
            double dx = (x - cx) / r, dy = (y - cy) / r;
            // A small highlight up and to the left of the centre, fading to about a third at 0.17
            // of the radius.
            double shine = Math.Exp(-(Math.Pow(dx + 0.38, 2) + Math.Pow(dy + 0.38, 2)) / 0.03);
            double shade = 0.22 + 0.18 * (-dx - dy) * 0.5;
            return new Rgba(shade + 0.7 * shine, shade + 0.7 * shine, shade + 0.75 * shine);
        });
        // The fuse's end, (56, 8), so the spark follows if the curve is changed.
        var (sx, sy) = Fuse(1);
        c.Glow((x, y) => Math.Sqrt((x - sx) * (x - sx) + (y - sy) * (y - sy)) - 1, new Rgba(1.0, 0.6, 0.1, 1.0), 4);
        c.Fill((x, y) => Math.Min(Canvas.SegmentDistance(x, y, sx - 5, sy, sx + 5, sy), Canvas.SegmentDistance(x, y, sx, sy - 5, sx, sy + 5)) < 0.9,
            new Rgba(1, 1, 0.8));
        return c;
    }
}
