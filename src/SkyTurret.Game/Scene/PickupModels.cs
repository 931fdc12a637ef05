using System.Numerics;
using SkyTurret.Engine;

namespace SkyTurret.Game.Scene;

/// <summary>
/// The pickups' meshes, each told apart by shape and by colour: a white missile with blue fins and a red
/// nose, standing upright; a round black bomb with a yellow band and a lit fuse; a red cross on a white
/// disc for life; a gold five-pointed star for the super pickup. Also the flat markers the map shows.
/// </summary>
internal static class PickupModels
{
    private static readonly Vector4 s_white = new(0.92f, 0.93f, 0.95f, 1f);
    private static readonly Vector4 s_blue = new(0.15f, 0.4f, 0.95f, 1f);
    private static readonly Vector4 s_red = new(0.9f, 0.1f, 0.1f, 1f);
    private static readonly Vector4 s_dark = new(0.12f, 0.12f, 0.14f, 1f);
    private static readonly Vector4 s_grey = new(0.45f, 0.45f, 0.5f, 1f);
    private static readonly Vector4 s_yellow = new(1f, 0.85f, 0.1f, 1f);
    private static readonly Vector4 s_orange = new(1f, 0.5f, 0.05f, 1f);
    private static readonly Vector4 s_brown = new(0.55f, 0.35f, 0.15f, 1f);
    private static readonly Vector4 s_gold = new(1f, 0.78f, 0.15f, 1f);

    /// <summary>Colours of the three ordinary pickups by kind (missile, bomb, life) and of the super pickup: markers and effects use them.</summary>
    public static Vector4 MissileColor => s_blue;
    public static Vector4 BombColor => s_yellow;
    public static Vector4 LifeColor => s_red;
    public static Vector4 SuperColor => s_gold;

    /// <summary>An upright missile about 2.6 units tall: white body, blue band and four blue fins, red nose cone, dark nozzle.</summary>
    public static Mesh Missile()
    {
        var m = new Mesh("bonus_missile").With(Surface.Paint, smooth: true);
        m.AddCylinder(new Vector3(0f, -1f, 0f), new Vector3(0f, 0.7f, 0f), 0.32f, 0.32f, 12, s_white);
        m.AddCylinder(new Vector3(0f, 0.1f, 0f), new Vector3(0f, 0.3f, 0f), 0.34f, 0.34f, 12, s_blue);
        m.AddCylinder(new Vector3(0f, 0.7f, 0f), new Vector3(0f, 1.45f, 0f), 0.32f, 0f, 12, s_red);
        m.AddCylinder(new Vector3(0f, -1.25f, 0f), new Vector3(0f, -1f, 0f), 0.2f, 0.28f, 10, s_dark);
        for (int i = 0; i < 4; i++)
        {
            var q = Quaternion.CreateFromAxisAngle(Vector3.UnitY, i * MathF.PI / 2f);
            var centre = Vector3.Transform(new Vector3(0.5f, -0.7f, 0f), q);
            m.With(Surface.Paint).AddBox(centre, new Vector3(0.45f, 0.6f, 0.06f), s_blue, q);
        }
        return m;
    }

    /// <summary>A round bomb about 1.8 units across: black ball, yellow band, grey cap, brown fuse with a glowing orange spark.</summary>
    public static Mesh Bomb()
    {
        var m = new Mesh("bonus_bomb").With(Surface.Metal, smooth: true);
        m.AddSphere(Vector3.Zero, 0.9f, 8, 14, s_dark);
        m.AddCylinder(new Vector3(0f, -0.09f, 0f), new Vector3(0f, 0.09f, 0f), 0.93f, 0.93f, 16, s_yellow);
        m.AddCylinder(new Vector3(0f, 0.78f, 0f), new Vector3(0f, 1.02f, 0f), 0.3f, 0.3f, 10, s_grey);
        m.AddCylinder(new Vector3(0f, 1.02f, 0f), new Vector3(0.12f, 1.3f, 0f), 0.06f, 0.06f, 6, s_brown);
        m.AddCylinder(new Vector3(0.12f, 1.3f, 0f), new Vector3(0.32f, 1.45f, 0f), 0.06f, 0.05f, 6, s_brown);
        m.With(Surface.Lamp).AddSphere(new Vector3(0.36f, 1.5f, 0f), 0.14f, 4, 6, s_orange);
        m.AddSphere(new Vector3(0.36f, 1.5f, 0f), 0.08f, 3, 5, s_yellow);
        return m;
    }

    /// <summary>A thick red cross, about 1.9 units wide, on a white disc facing along z.</summary>
    public static Mesh Life()
    {
        var m = new Mesh("bonus_life").With(Surface.Paint);
        m.AddCylinder(new Vector3(0f, 0f, -0.12f), new Vector3(0f, 0f, 0.12f), 1.05f, 1.05f, 20, s_white);
        m.AddBox(Vector3.Zero, new Vector3(1.5f, 0.5f, 0.44f), s_red);
        m.AddBox(Vector3.Zero, new Vector3(0.5f, 1.5f, 0.44f), s_red);
        return m;
    }

    /// <summary>A gold five-pointed star, 3 units across, 0.5 thick, its faces along z, with an orange core.</summary>
    public static Mesh SuperStar()
    {
        var m = new Mesh("bonus_super").With(Surface.Metal);
        m.AddExtrusion(StarOutline(1.5f, 0.62f), 0.5f, s_gold, Quaternion.Identity, Vector3.Zero);
        m.AddExtrusion(StarOutline(0.55f, 0.25f), 0.6f, s_orange, Quaternion.Identity, Vector3.Zero);
        return m;
    }

    /// <summary>The shape of an ordinary pickup's map marker: told apart by its outline as well as its colour.</summary>
    public enum MarkerShape { Triangle, Square, Plus }

    /// <summary>A flat marker lying in the xz plane for an ordinary pickup on the map.</summary>
    public static Mesh ShapeMarker(string name, MarkerShape shape, float radius, Vector4 color)
    {
        float r = radius, t = radius * 0.38f;
        Vector2[] outline = shape switch
        {
            MarkerShape.Triangle => new[] { new Vector2(0f, r * 1.15f), new Vector2(-r, -r * 0.75f), new Vector2(r, -r * 0.75f) },
            MarkerShape.Square => new[] { new Vector2(r * 0.85f, r * 0.85f), new Vector2(-r * 0.85f, r * 0.85f), new Vector2(-r * 0.85f, -r * 0.85f), new Vector2(r * 0.85f, -r * 0.85f) },
            _ => new[]
            {
                new Vector2(t, r), new Vector2(-t, r), new Vector2(-t, t), new Vector2(-r, t), new Vector2(-r, -t), new Vector2(-t, -t),
                new Vector2(-t, -r), new Vector2(t, -r), new Vector2(t, -t), new Vector2(r, -t), new Vector2(r, t), new Vector2(t, t),
            },
        };
        var m = new Mesh(name);
        m.AddExtrusion(outline, 0.1f, color, Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2f), Vector3.Zero);
        return m;
    }


    /// <summary>A flat star lying in the xz plane, for the super pickup on the map.</summary>
    public static Mesh StarMarker(float radius)
    {
        var m = new Mesh("marker_super");
        m.AddExtrusion(StarOutline(radius, radius * 0.42f), 0.1f, s_gold, Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2f), Vector3.Zero);
        return m;
    }

    /// <summary>
    /// The turret's arrow on the map, drawn in its own xy plane pointing along +y: the marker's behaviour
    /// pitches it 90°, which lays it flat with +y along the turret's heading.
    /// </summary>
    public static Mesh TurretArrow(float length)
    {
        var m = new Mesh("marker_turret");
        var green = new Vector4(0.3f, 1f, 0.4f, 1f);
        float w = length * 0.5f;
        var head = new[] { new Vector2(0f, length * 0.5f), new Vector2(-w * 0.5f, 0f), new Vector2(w * 0.5f, 0f) };
        m.AddExtrusion(head, 0.2f, green, Quaternion.Identity, Vector3.Zero);
        m.AddBox(new Vector3(0f, -length * 0.25f, 0f), new Vector3(w * 0.35f, length * 0.5f, 0.2f), green);
        return m;
    }

    /// <summary>The ten corners of a five-pointed star in the xy plane, first point straight up, counter-clockwise.</summary>
    private static Vector2[] StarOutline(float outer, float inner)
    {
        var p = new Vector2[10];
        for (int k = 0; k < 10; k++)
        {
            float a = MathF.PI / 2f + k * MathF.PI / 5f;
            float r = (k & 1) == 0 ? outer : inner;
            p[k] = new Vector2(r * MathF.Cos(a), r * MathF.Sin(a));
        }
        return p;
    }
}
