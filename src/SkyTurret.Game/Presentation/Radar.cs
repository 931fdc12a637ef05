using System.Numerics;
using SkyTurret.Engine;
using SkyTurret.Game.Enemies;
using SkyTurret.Game.Scene;

namespace SkyTurret.Game.Presentation;

/// <summary>
/// The radar the map camera shows: a round face centred on the turret with range rings and the turret's
/// field of view turned to its heading, and a marker over every enemy and enemy shot (the pickups carry
/// markers of their own). All of it lies on the map layer, which only the map camera draws; it only
/// reads the scene.
/// </summary>
public static class Radar
{
    public const string ObjectName = "Radar";

    /// <summary>Heights above the water of the radar's layers, seen from above: the face lowest, the markers on top.</summary>
    internal const float FaceHeight = -80f, HeadingHeight = -79f, RingHeight = -78f, EnemyHeight = 60f, ShotHeight = 61f;

    internal static readonly Vector3 FaceColor = new(0.02f, 0.09f, 0.08f);
    internal static readonly Vector3 HeadingColor = new(0.05f, 0.2f, 0.15f);
    internal static readonly Vector3 RingColor = new(0.2f, 0.55f, 0.4f);
    internal static readonly Vector3 EnemyColor = new(1f, 0.28f, 0.22f);
    internal static readonly Vector3 ShotColor = new(1f, 1f, 1f);

    /// <summary>Builds the radar's objects; the map camera's half-height is its range.</summary>
    public static void Build(SceneContext ctx)
    {
        var world = ctx.World;
        float range = Tuning.Cameras.MapOrthographicSize;
        var root = world.CreateObject(ObjectName);
        root.Layer = GameScene.LayerMap;

        var face = Part(world, root, "Radar_Face", Disc(range, 48), FaceColor);
        var rings = Part(world, face, "Radar_Rings", Rings(range), RingColor);
        rings.Transform.LocalPosition = new Vector3(0f, RingHeight - FaceHeight, 0f);
        var heading = Part(world, face, "Radar_Heading", Fan(range * 0.98f, Tuning.Cameras.FieldOfView * 0.5f * 16f / 9f), HeadingColor);
        heading.Transform.LocalPosition = new Vector3(0f, HeadingHeight - FaceHeight, 0f);

        root.Attach(new RadarBlips
        {
            range = range,
            playerOptions = ctx.Options.PlayerOptions,
            face = face.Transform,
            heading = heading.Transform,
            turret = ctx.Player.Transform,
        });
    }

    private static SceneObject Part(World world, SceneObject parent, string name, Mesh mesh, Vector3 color)
    {
        var o = world.CreateObject(name, parent);
        o.Layer = GameScene.LayerMap;
        o.Attach(new MeshRenderer { Mesh = mesh, Emission = color });
        return o;
    }

    // The radar's meshes lie in the xz plane; their vertex colour is black, so the emission alone gives their colour.
    private static readonly Vector4 s_black = new(0f, 0f, 0f, 1f);

    internal static Mesh Disc(float radius, int sides, string name = "radar_disc")
    {
        var m = new Mesh(name);
        for (int i = 0; i < sides; i++)
        {
            float a0 = i * MathF.Tau / sides, a1 = (i + 1) * MathF.Tau / sides;
            m.AddTriangle(Vector3.Zero, new Vector3(MathF.Sin(a1), 0f, MathF.Cos(a1)) * radius, new Vector3(MathF.Sin(a0), 0f, MathF.Cos(a0)) * radius, s_black);
        }
        return m;
    }

    /// <summary>Three rings a third of the range apart, the outer one the rim, and a short tick ahead.</summary>
    private static Mesh Rings(float range)
    {
        var m = new Mesh("radar_rings");
        Ring(m, range / 3f, 0.9f, 48);
        Ring(m, range * 2f / 3f, 0.9f, 48);
        Ring(m, range - 1.5f, 1.6f, 64);
        return m;
    }

    private static void Ring(Mesh m, float radius, float halfWidth, int sides)
    {
        for (int i = 0; i < sides; i++)
        {
            float a0 = i * MathF.Tau / sides, a1 = (i + 1) * MathF.Tau / sides;
            var d0 = new Vector3(MathF.Sin(a0), 0f, MathF.Cos(a0));
            var d1 = new Vector3(MathF.Sin(a1), 0f, MathF.Cos(a1));
            m.AddQuad(d0 * (radius - halfWidth), d0 * (radius + halfWidth), d1 * (radius + halfWidth), d1 * (radius - halfWidth), s_black);
        }
    }

    /// <summary>The field of view: a fan from the centre, <paramref name="halfAngle"/> degrees either side of ahead (+z).</summary>
    private static Mesh Fan(float radius, float halfAngle)
    {
        var m = new Mesh("radar_heading");
        const int steps = 12;
        float h = halfAngle * MathF.PI / 180f;
        for (int i = 0; i < steps; i++)
        {
            float a0 = -h + 2f * h * i / steps, a1 = -h + 2f * h * (i + 1) / steps;
            m.AddTriangle(Vector3.Zero, new Vector3(MathF.Sin(a1), 0f, MathF.Cos(a1)) * radius, new Vector3(MathF.Sin(a0), 0f, MathF.Cos(a0)) * radius, s_black);
        }
        return m;
    }

    /// <summary>An enemy's marker when shapes are wanted: an arrowhead pointing where it flies (+z).</summary>
    internal static Mesh Arrowhead(float r)
    {
        var m = new Mesh("radar_enemy");
        var tip = new Vector3(0f, 0f, 1.25f * r);
        var notch = new Vector3(0f, 0f, -0.3f * r);
        m.AddTriangle(tip, new Vector3(-r, 0f, -r), notch, s_black);
        m.AddTriangle(tip, notch, new Vector3(r, 0f, -r), s_black);
        return m;
    }

    /// <summary>An enemy shot's marker when shapes are wanted: a small diamond.</summary>
    internal static Mesh Diamond(float r)
    {
        var m = new Mesh("radar_shot");
        m.AddQuad(new Vector3(0f, 0f, r), new Vector3(0.65f * r, 0f, 0f), new Vector3(0f, 0f, -r), new Vector3(-0.65f * r, 0f, 0f), s_black);
        return m;
    }
}

/// <summary>
/// Keeps the radar up to date after each frame's movement: the face follows the turret, the field of
/// view turns with its heading, and a marker sits over every enemy and enemy shot, at the rim for those
/// out of range. Markers are kept and reused, never cloned per frame. Enemies and shots differ in colour
/// and size; with <see cref="PlayerOptions.MarkerShapes"/> in shape as well (arrowheads along the enemy's
/// heading, diamonds), otherwise both are round dots.
/// </summary>
public sealed class RadarBlips : Behaviour
{
    public float range = 90f;
    public PlayerOptions playerOptions = new();
    public Transform face = null!;
    public Transform heading = null!;
    public Transform turret = null!;

    /// <summary>Marker sizes in world units (the radar shows twice <see cref="range"/> across).</summary>
    public const float EnemyRadius = 6f, ShotRadius = 4.4f;

    /// <summary>Markers out of range are drawn at this share of the range, on the rim.</summary>
    public const float RimShare = 0.93f;

    private readonly List<SceneObject> _found = new();
    private readonly List<MeshRenderer> _markers = new();
    private Mesh _enemyDot = null!, _shotDot = null!, _enemyShape = null!, _shotShape = null!;

    /// <summary>Markers shown after the last late step.</summary>
    public int ShownCount { get; private set; }

    /// <summary>The markers in use after the last late step, in order: enemies first, then shots.</summary>
    public IEnumerable<MeshRenderer> Shown => _markers.Take(ShownCount);

    protected override void OnCreate()
    {
        _enemyDot = Radar.Disc(EnemyRadius * 0.8f, 10, "radar_enemy_dot");
        _shotDot = Radar.Disc(ShotRadius * 0.7f, 8, "radar_shot_dot");
        _enemyShape = Radar.Arrowhead(EnemyRadius);
        _shotShape = Radar.Diamond(ShotRadius);
    }

    protected override void OnLateFrame()
    {
        var centre = turret.Position;
        face.Position = new Vector3(centre.X, Radar.FaceHeight, centre.Z);
        heading.LocalRotation = Angles.ToQuaternion(0f, turret.EulerAngles.Y, 0f);

        var world = World;
        if (world is null) return;
        world.FindAllTagged(Tags.Enemy, _found);
        bool shapes = playerOptions.MarkerShapes;
        int used = 0;
        // Enemies first, so that their markers lie under the shots' when both are at one place.
        for (int pass = 0; pass < 2; pass++)
            for (int i = 0; i < _found.Count; i++)
            {
                var o = _found[i];
                bool enemy = o.FindComponent<Enemy>() is not null;
                if (enemy != (pass == 0)) continue;
                var marker = Marker(used++);
                marker.Mesh = enemy ? (shapes ? _enemyShape : _enemyDot) : (shapes ? _shotShape : _shotDot);
                marker.Emission = enemy ? Radar.EnemyColor : Radar.ShotColor;
                marker.Enabled = true;
                var t = marker.SceneObject.Transform;
                t.Position = Place(o.Transform.Position, centre, range, enemy ? Radar.EnemyHeight : Radar.ShotHeight);
                t.Rotation = enemy && shapes ? Angles.ToQuaternion(0f, o.Transform.EulerAngles.Y, 0f) : Quaternion.Identity;
            }
        for (int i = used; i < _markers.Count; i++) _markers[i].Enabled = false;
        ShownCount = used;
        _found.Clear();
    }

    /// <summary>Where a thing at <paramref name="position"/> shows on a radar of <paramref name="range"/> around <paramref name="centre"/>: straight above it, or on the rim when it is farther.</summary>
    public static Vector3 Place(Vector3 position, Vector3 centre, float range, float height)
    {
        var d = new Vector2(position.X - centre.X, position.Z - centre.Z);
        float rim = range * RimShare;
        if (d.LengthSquared() > rim * rim) d = Vector2.Normalize(d) * rim;
        return new Vector3(centre.X + d.X, height, centre.Z + d.Y);
    }

    private MeshRenderer Marker(int index)
    {
        while (_markers.Count <= index)
        {
            var o = World!.CreateObject("Radar_Marker", SceneObject);
            o.Layer = GameScene.LayerMap;
            _markers.Add(o.Attach(new MeshRenderer { Enabled = false }));
        }
        return _markers[index];
    }
}
