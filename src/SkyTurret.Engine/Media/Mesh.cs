using System.Numerics;

namespace SkyTurret.Engine;

/// <summary>
/// A triangle mesh made in code: positions, normals and per-vertex colours (RGBA 0..1), three
/// indices per triangle (counter-clockwise seen from outside). <see cref="Version"/> rises on change.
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
    public List<int> Indices { get; } = new();

    /// <summary>Rises when the geometry changes.</summary>
    public int Version { get; private set; }

    /// <summary>Marks the geometry changed.</summary>
    public void MarkChanged() => Version++;

    /// <summary>Number of triangles.</summary>
    public int TriangleCount => Indices.Count / 3;

    /// <summary>Adds one flat-shaded triangle.</summary>
    public void AddTriangle(Vector3 a, Vector3 b, Vector3 c, Vector4 color)
    {
        var n = Vector3.Cross(b - a, c - a);
        n = n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.UnitY;
        int i = Positions.Count;
        Positions.Add(a); Positions.Add(b); Positions.Add(c);
        Normals.Add(n); Normals.Add(n); Normals.Add(n);
        Colors.Add(color); Colors.Add(color); Colors.Add(color);
        Indices.Add(i); Indices.Add(i + 1); Indices.Add(i + 2);
        Version++;
    }

    /// <summary>Adds a flat quad a-b-c-d (counter-clockwise from outside).</summary>
    public void AddQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector4 color)
    {
        AddTriangle(a, b, c, color);
        AddTriangle(a, c, d, color);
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
        var dir = Vector3.Normalize(axis);
        var side = Vector3.Cross(dir, MathF.Abs(dir.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX);
        side = Vector3.Normalize(side);
        var up = Vector3.Cross(side, dir);
        for (int i = 0; i < sides; i++)
        {
            float a0 = i * MathF.Tau / sides, a1 = (i + 1) * MathF.Tau / sides;
            var d0 = side * MathF.Cos(a0) + up * MathF.Sin(a0);
            var d1 = side * MathF.Cos(a1) + up * MathF.Sin(a1);
            var b0 = from + d0 * radiusFrom; var b1 = from + d1 * radiusFrom;
            var t0 = to + d0 * radiusTo; var t1 = to + d1 * radiusTo;
            if (radiusFrom > 0f || radiusTo > 0f)
            {
                if (radiusTo <= 0f) AddTriangle(b0, t0, b1, color);
                else if (radiusFrom <= 0f) AddTriangle(b0, t0, t1, color);
                else AddQuad(b0, t0, t1, b1, color);
            }
            if (caps && radiusFrom > 0f) AddTriangle(from, b0, b1, color);
            if (caps && radiusTo > 0f) AddTriangle(to, t1, t0, color);
        }
        return this;
    }

    /// <summary>Adds a low-poly sphere.</summary>
    public Mesh AddSphere(Vector3 center, float radius, int rings, int segments, Vector4 color)
    {
        rings = Math.Max(2, rings);
        segments = Math.Max(3, segments);
        Vector3 P(int r, int s)
        {
            float th = r * MathF.PI / rings, ph = s * MathF.Tau / segments;
            return center + radius * new Vector3(MathF.Sin(th) * MathF.Cos(ph), MathF.Cos(th), MathF.Sin(th) * MathF.Sin(ph));
        }
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < segments; s++)
            {
                var a = P(r, s); var b = P(r + 1, s); var c = P(r + 1, s + 1); var d = P(r, s + 1);
                if (r == 0) AddTriangle(a, c, b, color);
                else if (r == rings - 1) AddTriangle(a, d, b, color);
                else AddQuad(a, d, c, b, color);
            }
        return this;
    }
}

/// <summary>Draws a mesh at its object's world pose. Switch <see cref="Enabled"/> to show or hide it.</summary>
public sealed class MeshRenderer : Component
{
    public Mesh? Mesh { get; set; }

    /// <summary>Multiplied with the vertex colours.</summary>
    public Vector4 Tint { get; set; } = Vector4.One;

    /// <summary>Colour added to lit colour (glow), RGB 0..1.</summary>
    public Vector3 Emission { get; set; }

    public bool Enabled { get; set; } = true;
}
