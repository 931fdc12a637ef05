using System.Numerics;
using Raylib_cs;

namespace SkyTurret.Desktop.Rendering;

/// <summary>
/// A convex polygon around the part of a sprite that shows, so that a soft sprite (a cloud, the sun's
/// glow) is drawn as that polygon instead of its whole square: Mesa's software renderer pays for every
/// pixel a triangle covers, and the corners of such a sprite are empty. The polygon holds every point
/// at which a filtered sample can read a texel that shows, so the picture drawn is the same.
/// </summary>
internal static class SpriteOutline
{
    /// <summary>Directions of the polygon's sides before it is cut to the picture: every 22.5 degrees, the four axes among them.</summary>
    public const int Sides = 16;

    /// <summary>
    /// The polygon, in texture coordinates (0..1, v down from the first row), around the texels of a
    /// <paramref name="w"/>×<paramref name="h"/> RGBA picture whose byte <paramref name="channel"/>
    /// (3: alpha, for blended sprites; 0: red, for added ones) is not zero, widened by the reach of a
    /// bilinear sample and cut to the picture's square: its centre, then an even number of corners in order
    /// round it. Empty when no texel shows.
    /// </summary>
    public static Vector2[] Around(ReadOnlySpan<byte> rgba, int w, int h, int channel)
    {
        if (w <= 0 || h <= 0 || rgba.Length < w * h * 4) throw new ArgumentException("the picture is smaller than its size", nameof(rgba));
        Span<Vector2> dirs = stackalloc Vector2[Sides];
        Span<float> reach = stackalloc float[Sides];
        for (int k = 0; k < Sides; k++)
        {
            float a = k * MathF.Tau / Sides;
            dirs[k] = new Vector2(MathF.Cos(a), MathF.Sin(a));
            reach[k] = float.NegativeInfinity;
        }
        bool any = false;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                if (rgba[(y * w + x) * 4 + channel] == 0) continue;
                any = true;
                // A bilinear sample reads this texel anywhere within one texel of its centre: the square
                // from x - 0.5 to x + 1.5 (texel units, the texel's own square being x..x+1).
                for (int k = 0; k < Sides; k++)
                {
                    var d = dirs[k];
                    float cx = d.X >= 0 ? x + 1.5f : x - 0.5f, cy = d.Y >= 0 ? y + 1.5f : y - 0.5f;
                    reach[k] = MathF.Max(reach[k], d.X * cx + d.Y * cy);
                }
            }
        if (!any) return [];
        // Each corner is where two neighbouring sides meet; every side touches the shape, so none is cut away.
        var corners = new List<Vector2>(Sides + 5);
        for (int k = 0; k < Sides; k++)
        {
            var (a, b) = (dirs[k], dirs[(k + 1) % Sides]);
            float ra = reach[k], rb = reach[(k + 1) % Sides];
            float det = a.X * b.Y - a.Y * b.X;
            corners.Add(new Vector2((ra * b.Y - rb * a.Y) / det / w, (a.X * rb - b.X * ra) / det / h));
        }
        // Cut to the picture's square (moving corners onto it instead would cut into the shape).
        for (int side = 0; side < 4; side++) corners = Clip(corners, side);
        // The fan is drawn two triangles at a time: an odd count repeats its last corner (an empty triangle).
        if (corners.Count % 2 == 1) corners.Add(corners[^1]);
        // Its centre goes first, worked out once here rather than at every draw.
        var centre = Vector2.Zero;
        foreach (var p in corners) centre += p;
        corners.Insert(0, centre / corners.Count);
        return corners.ToArray();
    }

    /// <summary>The part of a convex polygon on the square's side of one of its edges (0: x ≥ 0, 1: x ≤ 1, 2: y ≥ 0, 3: y ≤ 1).</summary>
    private static List<Vector2> Clip(List<Vector2> polygon, int side)
    {
        float Inside(Vector2 p) => side switch { 0 => p.X, 1 => 1f - p.X, 2 => p.Y, _ => 1f - p.Y };
        var kept = new List<Vector2>(polygon.Count + 1);
        for (int i = 0; i < polygon.Count; i++)
        {
            var (p, q) = (polygon[i], polygon[(i + 1) % polygon.Count]);
            float dp = Inside(p), dq = Inside(q);
            if (dp >= 0f) kept.Add(p);
            if ((dp >= 0f) != (dq >= 0f)) kept.Add(Vector2.Lerp(p, q, dp / (dp - dq)));
        }
        return kept;
    }

    /// <summary>The area of a polygon from <see cref="Around"/> as a share of the whole square (1 for the square).</summary>
    public static float Share(ReadOnlySpan<Vector2> outline)
    {
        var polygon = outline.IsEmpty ? outline : outline[1..];
        float twice = 0f;
        for (int i = 0; i < polygon.Length; i++)
        {
            var (p, q) = (polygon[i], polygon[(i + 1) % polygon.Length]);
            twice += p.X * q.Y - q.X * p.Y;
        }
        return MathF.Abs(twice) * 0.5f;
    }

    /// <summary>
    /// Draws the part of a billboard inside <paramref name="outline"/> (from <see cref="Around"/>): the same square, in the same
    /// place, as Raylib's DrawBillboard with the texture's aspect (centred on <paramref name="position"/>,
    /// <paramref name="size"/> tall, standing upright, facing the view), with the texture mapped the same way.
    /// </summary>
    public static void DrawBillboard(Camera3D view, Texture2D texture, ReadOnlySpan<Vector2> outline, Vector3 position, float size, Color tint)
    {
        if (outline.Length < 4) return;
        var back = Vector3.Normalize(view.Position - view.Target);
        var right = Vector3.Normalize(Vector3.Cross(view.Up, back)) * (size * MathF.Abs(texture.Width / (float)texture.Height));
        var up = Vector3.UnitY * size;
        var centre = outline[0];
        // As quads, as Raylib draws its billboards: each quad is two neighbouring triangles of the fan round
        // the centre (rlgl splits a quad 0-1-2-3 into 0-1-2 and 0-2-3), and the batch keeps its texture.
        Rlgl.SetTexture(texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        var ring = outline[1..];
        for (int i = 0; i < ring.Length; i += 2)
        {
            Vertex(centre);
            Vertex(ring[i]);
            Vertex(ring[(i + 1) % ring.Length]);
            Vertex(ring[(i + 2) % ring.Length]);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);

        void Vertex(Vector2 uv)
        {
            var at = position + right * (uv.X - 0.5f) + up * (0.5f - uv.Y);
            Rlgl.TexCoord2f(uv.X, uv.Y);
            Rlgl.Vertex3f(at.X, at.Y, at.Z);
        }
    }
}
