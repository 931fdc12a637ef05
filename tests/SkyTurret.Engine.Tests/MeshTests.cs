/*
 * Checks the geometry that Mesh builds from code by reading back its positions, indices, normals,
 * colours and surfaces. Build makes one named part, and the theory over Parts walks that part's
 * index list, three entries per triangle, to test winding and normals against the origin, which
 * lies inside the part. The other tests make small meshes whose normals, surfaces or colours can
 * be worked out by hand.
 */
using System.Numerics;
using SkyTurret.Engine;

namespace SkyTurret.Engine.Tests;

/// <summary>The code-built mesh parts: faces wound outward, smooth normals along the surface, the brush's surface on every vertex.</summary>
public class MeshTests
{
    private static readonly Vector4 Grey = new(0.5f, 0.5f, 0.5f, 1f);

    /// <summary>Closed convex parts around the origin, flat or smooth.</summary>
    public static TheoryData<string, bool> Parts() => new()
    {
        { "sphere", false }, { "sphere", true },
        { "cylinder", false }, { "cylinder", true },
        { "cone", false }, { "cone", true },
        { "lathe", false }, { "lathe", true },
        { "extrusion ccw", false }, { "extrusion cw", false },
        { "panel", false },
        { "box", false },
    };

    private static Mesh Build(string part, bool smooth)
    {
        var m = new Mesh(part) { Smooth = smooth };
        // The corners run counter-clockwise with x right and y up. The "extrusion cw" case
        // reverses them, so both windings of one outline must end up with faces pointing out.
        Vector2[] square = { new(-1f, -1f), new(1f, -1f), new(1f, 1f), new(-1f, 1f) };
        switch (part)
        {
            case "sphere": m.AddSphere(Vector3.Zero, 1f, 5, 8, Grey); break;
            case "cylinder": m.AddCylinder(new Vector3(0f, 0f, -1f), new Vector3(0f, 0f, 1f), 0.8f, 0.8f, 8, Grey); break;
            case "cone": m.AddCylinder(new Vector3(0f, -1f, 0f), new Vector3(0f, 1f, 0f), 1f, 0f, 8, Grey); break;
            case "lathe": m.AddLathe(new Vector3(-1f, 0f, 0f), new Vector3(1f, 0f, 0f), new Vector2[] { new(0f, 0f), new(0.3f, 0.8f), new(0.7f, 0.9f), new(1f, 0f) }, 8, Grey); break;
            case "extrusion ccw": m.AddExtrusion(square, 0.5f, Grey, Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.7f), Vector3.Zero); break;
            case "extrusion cw": m.AddExtrusion(square.Reverse().ToArray(), 0.5f, Grey, Quaternion.Identity, Vector3.Zero); break;
            case "panel": m.AddPanel(new Vector3(-1f, 0f, 1f), new Vector3(-1f, 0f, -1f), new Vector3(1f, 0f, -0.5f), new Vector3(1f, 0f, 0.5f), 0.2f, Grey); break;
            case "box": m.AddBox(Vector3.Zero, new Vector3(1f, 2f, 3f), Grey, Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.4f)); break;
        }
        return m;
    }

    // A face wound inward is lit from behind: its normal and the way out of the part disagree.
    [Theory]
    [MemberData(nameof(Parts))]
    public void Every_face_and_vertex_normal_points_out_of_the_part(string part, bool smooth)
    {
        var m = Build(part, smooth);
        // A part name with no case in Build comes back as an empty mesh, and the loop below would
        // then pass without testing anything.
        Assert.True(m.TriangleCount > 0);
        for (int t = 0; t < m.TriangleCount; t++)
        {
            var a = m.Positions[m.Indices[3 * t]];
            var b = m.Positions[m.Indices[3 * t + 1]];
            var c = m.Positions[m.Indices[3 * t + 2]];
            var centre = (a + b + c) / 3f;
            // With the origin inside a convex part, an outward face normal has a positive dot
            // product with the triangle's centre. For (1,0,0), (0,1,0), (0,0,1) the cross product
            // is (1,1,1) and the dot product 1; swapping two corners makes it -1.
            var face = Vector3.Cross(b - a, c - a);
            // A triangle squeezed to almost no area, as can happen where a radius is zero, has no
            // direction worth testing. Its vertex normals are skipped with it.
            if (face.LengthSquared() < 1e-10f) continue;
            Assert.True(Vector3.Dot(face, centre) > 0f, $"{part}: triangle {t} faces inward");
            for (int k = 0; k < 3; k++)
            {
                int v = m.Indices[3 * t + k];
                // The position doubles as the outward direction because the part surrounds the
                // origin. The small negative limit leaves room for rounding.
                Assert.True(Vector3.Dot(m.Normals[v], m.Positions[v]) > -1e-4f, $"{part}: vertex {v}'s normal points inward");
            }
        }
    }

    [Fact]
    public void A_smooth_sphere_has_radial_normals_and_a_flat_one_shares_a_normal_per_face()
    {
        var smooth = Build("sphere", smooth: true);
        for (int v = 0; v < smooth.Positions.Count; v++)
            Assert.True(Vector3.Distance(Vector3.Normalize(smooth.Positions[v]), smooth.Normals[v]) < 1e-4f, $"vertex {v}");
        var flat = Build("sphere", smooth: false);
        for (int t = 0; t < flat.TriangleCount; t++)
        {
            // Equality is exact here, so the three corners must carry the same computed normal,
            // not merely close ones.
            var n = flat.Normals[flat.Indices[3 * t]];
            Assert.Equal(n, flat.Normals[flat.Indices[3 * t + 1]]);
            Assert.Equal(n, flat.Normals[flat.Indices[3 * t + 2]]);
        }
    }

    [Fact]
    public void The_brush_surface_goes_with_the_parts_added_under_it()
    {
        var m = new Mesh()
            .With(Surface.Metal).AddBox(Vector3.Zero, Vector3.One, Grey)
            .With(Surface.Lamp).AddSphere(Vector3.UnitX * 3f, 0.5f, 3, 4, Grey);
        Assert.Equal(m.Positions.Count, m.Surfaces.Count);
        // A box gives 36 vertices: 6 faces of 2 triangles with 3 corners each. Sharing vertices
        // between its triangles would move this boundary and break both checks.
        Assert.All(m.Surfaces.Take(36), s => Assert.Equal(Surface.Metal, s));
        Assert.All(m.Surfaces.Skip(36), s => Assert.Equal(Surface.Lamp, s));
        var plain = new Mesh();
        plain.AddTriangle(Vector3.Zero, Vector3.UnitX, Vector3.UnitY, Grey);
        Assert.All(plain.Surfaces, s => Assert.Equal(Surface.Matte, s));
    }

    [Fact]
    public void A_lathe_with_an_alternate_colour_stripes_its_sides()
    {
        var red = new Vector4(1f, 0f, 0f, 1f);
        var m = new Mesh().AddLathe(Vector3.Zero, Vector3.UnitY, new Vector2[] { new(0f, 1f), new(1f, 1f) }, 8, Grey, alternate: red);
        // Two profile points make one band of 8 sides with 2 triangles each, so 16 means that the
        // open ends get no caps. Half of the triangles, 4 sides' worth, must be red, judged by
        // their first corner.
        Assert.Equal(16, m.TriangleCount);
        Assert.Equal(8, Enumerable.Range(0, 16).Count(t => m.Colors[m.Indices[3 * t]] == red));
    }
}
