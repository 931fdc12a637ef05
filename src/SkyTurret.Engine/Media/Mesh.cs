using System.Numerics;

namespace SkyTurret.Engine;

/// <summary>
/// How a surface takes light, per vertex: the strength of its specular highlight (0 none, 1 a mirror-bright
/// spot), how tight that highlight is (the Blinn exponent, about 4 for worn paint to 80 for glass), and how much
/// it glows with its own colour whatever the light (0 lit, 1 a lamp or an engine's exhaust).
/// </summary>
public readonly record struct Surface(float Specular, float Shininess, float Glow)
{
    /// <summary>No highlight: cloth, rubber, soot.</summary>
    public static readonly Surface Matte = new(0f, 8f, 0f);

    /// <summary>Painted panels: a broad, soft highlight.</summary>
    public static readonly Surface Paint = new(0.25f, 12f, 0f);

    /// <summary>Bare metal: a bright, fairly tight highlight.</summary>
    public static readonly Surface Metal = new(0.55f, 28f, 0f);

    /// <summary>Cockpit glass and lenses: a small, very bright glint.</summary>
    public static readonly Surface Glass = new(0.9f, 60f, 0.1f);

    /// <summary>Lamps, exhausts and markers that shine by themselves.</summary>
    public static readonly Surface Lamp = new(0f, 8f, 1f);
}

/// <summary>
/// A triangle mesh made in code: positions, normals, per-vertex colours (RGBA 0..1) and surfaces, three
/// indices per triangle (counter-clockwise seen from outside). <see cref="Version"/> rises on change.
/// <para>The builders (<see cref="AddBox"/>, <see cref="AddCylinder"/>, <see cref="AddSphere"/>,
/// <see cref="AddLathe"/>, <see cref="AddExtrusion"/>) take the current <see cref="Surface"/> and
/// <see cref="Smooth"/> setting, like a brush: set them, then add the parts they apply to.</para>
/// </summary>
public sealed class Mesh
{
    private static int s_nextId;

    public Mesh(string name = "mesh") => Name = name;

    /// <summary>Unique id, for the backend's upload cache.</summary>
    public int Id { get; } = Interlocked.Increment(ref s_nextId);

    public string Name { get; }
    public List<Vector3> Positions { get; } = new();
    public List<Vector3> Normals { get; } = new();
    public List<Vector4> Colors { get; } = new();

    /// <summary>The surface of each vertex (same count as <see cref="Positions"/>).</summary>
    public List<Surface> Surfaces { get; } = new();
    public List<int> Indices { get; } = new();

    /// <summary>The surface given to the vertices added from now on.</summary>
    public Surface Surface { get; set; } = Surface.Matte;

    /// <summary>
    /// Whether round parts added from now on (sphere, cylinder and lathe sides) are shaded smooth, with a
    /// normal per vertex along the curved surface; when false every triangle is flat.
    /// </summary>
    public bool Smooth { get; set; }

    /// <summary>Rises when the geometry changes.</summary>
    public int Version { get; private set; }

    /// <summary>Marks the geometry changed.</summary>
    public void MarkChanged() => Version++;

    /// <summary>Number of triangles.</summary>
    public int TriangleCount => Indices.Count / 3;

    /// <summary>Sets the brush: the <see cref="Surface"/> and the <see cref="Smooth"/> setting for the parts added next.</summary>
    public Mesh With(Surface surface, bool smooth = false)
    {
        Surface = surface;
        Smooth = smooth;
        return this;
    }

    /// <summary>Adds one flat-shaded triangle.</summary>
    public void AddTriangle(Vector3 a, Vector3 b, Vector3 c, Vector4 color)
    {
        var n = Vector3.Cross(b - a, c - a);
        n = n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.UnitY;
        AddTriangle(a, b, c, n, n, n, color);
    }

    /// <summary>Adds one triangle with a normal at each corner (for curved surfaces).</summary>
    public void AddTriangle(Vector3 a, Vector3 b, Vector3 c, Vector3 na, Vector3 nb, Vector3 nc, Vector4 color)
    {
        int i = Positions.Count;
        Positions.Add(a); Positions.Add(b); Positions.Add(c);
        Normals.Add(na); Normals.Add(nb); Normals.Add(nc);
        Colors.Add(color); Colors.Add(color); Colors.Add(color);
        var s = Surface;
        Surfaces.Add(s); Surfaces.Add(s); Surfaces.Add(s);
        Indices.Add(i); Indices.Add(i + 1); Indices.Add(i + 2);
        Version++;
    }

    /// <summary>Adds a flat quad a-b-c-d (counter-clockwise from outside).</summary>
    public void AddQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector4 color)
    {
        AddTriangle(a, b, c, color);
        AddTriangle(a, c, d, color);
    }

    private void AddQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 na, Vector3 nb, Vector3 nc, Vector3 nd, Vector4 color)
    {
        if (!Smooth)
        {
            AddQuad(a, b, c, d, color);
            return;
        }
        AddTriangle(a, b, c, na, nb, nc, color);
        AddTriangle(a, c, d, na, nc, nd, color);
    }
    /// <summary>Adds a box of <paramref name="size"/> around <paramref name="center"/>, turned by <paramref name="rotation"/>.</summary>
    public Mesh AddBox(Vector3 center, Vector3 size, Vector4 color, Quaternion? rotation = null)
    {
        var q = rotation ?? Quaternion.Identity;
        var h = size * 0.5f;
        Vector3 P(float x, float y, float z) => center + Vector3.Transform(new Vector3(x * h.X, y * h.Y, z * h.Z), q);
        var p000 = P(-1, -1, -1); var p100 = P(1, -1, -1); var p110 = P(1, 1, -1); var p010 = P(-1, 1, -1);
        var p001 = P(-1, -1, 1); var p101 = P(1, -1, 1); var p111 = P(1, 1, 1); var p011 = P(-1, 1, 1);
        AddQuad(p001, p101, p111, p011, color); // +z
        AddQuad(p100, p000, p010, p110, color); // -z
        AddQuad(p101, p100, p110, p111, color); // +x
        AddQuad(p000, p001, p011, p010, color); // -x
        AddQuad(p011, p111, p110, p010, color); // +y
        AddQuad(p000, p100, p101, p001, color); // -y
        return this;
    }

    /// <summary>Adds a cylinder (or a cone when one radius is 0) between two points.</summary>
    public Mesh AddCylinder(Vector3 from, Vector3 to, float radiusFrom, float radiusTo, int sides, Vector4 color, bool caps = true)
    {
        sides = Math.Max(3, sides);
        var axis = to - from;
        if (axis.LengthSquared() < 1e-12f) return this;
        var (side, up, dir) = Frame(axis);
        float len = axis.Length();
        // The side's normal leans toward the narrow end by the cone's slope.
        float slope = (radiusFrom - radiusTo) / len;
        for (int i = 0; i < sides; i++)
        {
            float a0 = i * MathF.Tau / sides, a1 = (i + 1) * MathF.Tau / sides;
            var d0 = side * MathF.Cos(a0) + up * MathF.Sin(a0);
            var d1 = side * MathF.Cos(a1) + up * MathF.Sin(a1);
            var b0 = from + d0 * radiusFrom; var b1 = from + d1 * radiusFrom;
            var t0 = to + d0 * radiusTo; var t1 = to + d1 * radiusTo;
            var n0 = Vector3.Normalize(d0 + dir * slope);
            var n1 = Vector3.Normalize(d1 + dir * slope);
            if (radiusFrom > 0f || radiusTo > 0f)
            {
                if (radiusTo <= 0f) Tri(b0, t0, b1, n0, Vector3.Normalize(n0 + n1), n1, color);
                else if (radiusFrom <= 0f) Tri(b0, t0, t1, Vector3.Normalize(n0 + n1), n0, n1, color);
                else AddQuad(b0, t0, t1, b1, n0, n0, n1, n1, color);
            }
            if (caps && radiusFrom > 0f) AddTriangle(from, b0, b1, color);
            if (caps && radiusTo > 0f) AddTriangle(to, t1, t0, color);
        }
        return this;
    }

    /// <summary>
    /// Adds a body of revolution about the axis from <paramref name="from"/> to <paramref name="to"/>: the
    /// profile gives (fraction of the way along the axis, radius) pairs, in order; a radius of 0 closes the
    /// body to a point there. Fuselages, pods, noses and balloons. With <paramref name="alternate"/> the sides
    /// take it and <paramref name="color"/> in turn, in stripes along the axis.
    /// </summary>
    public Mesh AddLathe(Vector3 from, Vector3 to, IReadOnlyList<Vector2> profile, int sides, Vector4 color, Vector4? alternate = null)
    {
        sides = Math.Max(3, sides);
        var axis = to - from;
        if (axis.LengthSquared() < 1e-12f || profile.Count < 2) return this;
        var (side, up, dir) = Frame(axis);
        float len = axis.Length();
        for (int k = 0; k + 1 < profile.Count; k++)
        {
            var p0 = profile[k];
            var p1 = profile[k + 1];
            float z0 = p0.X * len, z1 = p1.X * len;
            // Normals from the profile's slope around each ring (the average of the two segments that meet there).
            float s0 = RingSlope(profile, k, len), s1 = RingSlope(profile, k + 1, len);
            if (!Smooth) s0 = s1 = (p0.Y - p1.Y) / MathF.Max(1e-6f, z1 - z0);
            for (int i = 0; i < sides; i++)
            {
                float a0 = i * MathF.Tau / sides, a1 = (i + 1) * MathF.Tau / sides;
                var d0 = side * MathF.Cos(a0) + up * MathF.Sin(a0);
                var d1 = side * MathF.Cos(a1) + up * MathF.Sin(a1);
                var b0 = from + dir * z0 + d0 * p0.Y; var b1 = from + dir * z0 + d1 * p0.Y;
                var t0 = from + dir * z1 + d0 * p1.Y; var t1 = from + dir * z1 + d1 * p1.Y;
                var nb0 = Vector3.Normalize(d0 + dir * s0); var nb1 = Vector3.Normalize(d1 + dir * s0);
                var nt0 = Vector3.Normalize(d0 + dir * s1); var nt1 = Vector3.Normalize(d1 + dir * s1);
                if (p0.Y <= 0f && p1.Y <= 0f) continue;
                var c = alternate is { } alt && (i & 1) == 1 ? alt : color;
                if (p1.Y <= 0f) Tri(b0, t0, b1, nb0, Vector3.Normalize(nt0 + nt1), nb1, c);
                else if (p0.Y <= 0f) Tri(b0, t0, t1, Vector3.Normalize(nb0 + nb1), nt0, nt1, c);
                else AddQuad(b0, t0, t1, b1, nb0, nt0, nt1, nb1, c);
            }
        }
        return this;
    }

    private static float RingSlope(IReadOnlyList<Vector2> profile, int k, float len)
    {
        var prev = profile[Math.Max(0, k - 1)];
        var next = profile[Math.Min(profile.Count - 1, k + 1)];
        float dz = (next.X - prev.X) * len;
        return dz <= 1e-6f ? 0f : (prev.Y - next.Y) / dz;
    }

    /// <summary>
    /// Adds a flat outline (in its own xy plane, either way round, every corner visible from the outline's
    /// centre, the mean of its corners) extruded by <paramref name="thickness"/> along its z, then turned by
    /// <paramref name="rotation"/> and moved to <paramref name="offset"/>. Wings, fins, stars, plates.
    /// </summary>
    public Mesh AddExtrusion(IReadOnlyList<Vector2> outline, float thickness, Vector4 color, Quaternion rotation, Vector3 offset)
    {
        int n = outline.Count;
        if (n < 3) return this;
        float area = 0f;
        var centre = Vector2.Zero;
        for (int k = 0; k < n; k++)
        {
            var a = outline[k];
            var b = outline[(k + 1) % n];
            area += a.X * b.Y - b.X * a.Y;
            centre += a;
        }
        centre /= n;
        // Counter-clockwise, so that every face is wound to face outward.
        Vector2 At(int k) => area >= 0f ? outline[k] : outline[n - 1 - k];
        float h = thickness * 0.5f;
        Vector3 P(Vector2 v, float z) => offset + Vector3.Transform(new Vector3(v.X, v.Y, z), rotation);
        var cf = P(centre, h);
        var cb = P(centre, -h);
        for (int k = 0; k < n; k++)
        {
            var a = At(k);
            var b = At((k + 1) % n);
            AddTriangle(cf, P(a, h), P(b, h), color);
            AddTriangle(cb, P(b, -h), P(a, -h), color);
            AddQuad(P(a, -h), P(b, -h), P(b, h), P(a, h), color);
        }
        return this;
    }

    /// <summary>
    /// Adds a flat wing panel in the xz plane, <paramref name="thickness"/> thick: the root chord runs from
    /// <paramref name="rootFront"/> to <paramref name="rootBack"/>, the tip chord from <paramref name="tipFront"/>
    /// to <paramref name="tipBack"/> (any side; the faces are wound to face outward).
    /// </summary>
    public Mesh AddPanel(Vector3 rootFront, Vector3 rootBack, Vector3 tipBack, Vector3 tipFront, float thickness, Vector4 color)
    {
        var n = Vector3.Cross(tipFront - rootFront, rootBack - rootFront);
        if (n.LengthSquared() < 1e-12f) return this;
        n = Vector3.Normalize(n) * (thickness * 0.5f);
        Vector3[] top = { rootFront + n, rootBack + n, tipBack + n, tipFront + n };
        Vector3[] bottom = { rootFront - n, rootBack - n, tipBack - n, tipFront - n };
        AddQuad(top[0], top[3], top[2], top[1], color);
        AddQuad(bottom[0], bottom[1], bottom[2], bottom[3], color);
        for (int k = 0; k < 4; k++)
        {
            int j = (k + 1) % 4;
            AddQuad(bottom[k], top[k], top[j], bottom[j], color);
        }
        return this;
    }

    private void Tri(Vector3 a, Vector3 b, Vector3 c, Vector3 na, Vector3 nb, Vector3 nc, Vector4 color)
    {
        if (Smooth) AddTriangle(a, b, c, na, nb, nc, color);
        else AddTriangle(a, b, c, color);
    }

    /// <summary>Two unit vectors across an axis and the axis's direction.</summary>
    private static (Vector3 Side, Vector3 Up, Vector3 Dir) Frame(Vector3 axis)
    {
        var dir = Vector3.Normalize(axis);
        var side = Vector3.Normalize(Vector3.Cross(dir, MathF.Abs(dir.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX));
        return (side, Vector3.Cross(side, dir), dir);
    }

    /// <summary>Adds a low-poly sphere.</summary>
    public Mesh AddSphere(Vector3 center, float radius, int rings, int segments, Vector4 color)
    {
        rings = Math.Max(2, rings);
        segments = Math.Max(3, segments);
        Vector3 D(int r, int s)
        {
            float th = r * MathF.PI / rings, ph = s * MathF.Tau / segments;
            return new Vector3(MathF.Sin(th) * MathF.Cos(ph), MathF.Cos(th), MathF.Sin(th) * MathF.Sin(ph));
        }
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < segments; s++)
            {
                var da = D(r, s); var db = D(r + 1, s); var dc = D(r + 1, s + 1); var dd = D(r, s + 1);
                var a = center + radius * da; var b = center + radius * db; var c = center + radius * dc; var d = center + radius * dd;
                if (r == 0) Tri(a, c, b, da, dc, db, color);
                else if (r == rings - 1) Tri(a, d, b, da, dd, db, color);
                else AddQuad(a, d, c, b, da, dd, dc, db, color);
            }
        return this;
    }
}
