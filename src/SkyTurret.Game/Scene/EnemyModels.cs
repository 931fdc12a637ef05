using System.Numerics;
using SkyTurret.Engine;

namespace SkyTurret.Game.Scene;

/// <summary>
/// The enemies' low-poly models, built from boxes, cylinders, spheres and triangles. Sizes are in world
/// units; unless a model says otherwise its nose points along +z (the kinds that fly a path or face the
/// turret turn +z toward where they go).
/// </summary>
internal static class EnemyModels
{
    private static Vector4 C(float r, float g, float b) => new(r, g, b, 1f);

    private static readonly Vector4 Gunmetal = C(0.22f, 0.24f, 0.27f);
    private static readonly Vector4 Dark = C(0.1f, 0.1f, 0.12f);
    private static readonly Vector4 Glass = C(0.35f, 0.75f, 0.95f);
    private static readonly Vector4 Glow = C(1f, 0.45f, 0.1f);
    private static readonly Vector4 Warning = C(0.95f, 0.8f, 0.1f);

    /// <summary>A quad-rotor drone: a red-eyed core, four arms and four rotor rings. It tumbles, so it has no nose.</summary>
    public static Mesh Drone()
    {
        var hull = C(0.55f, 0.57f, 0.6f);
        var m = new Mesh("enemy_drone")
            .AddSphere(Vector3.Zero, 0.6f, 4, 8, hull)
            .AddSphere(new Vector3(0f, 0f, 0.5f), 0.22f, 3, 6, C(1f, 0.1f, 0.1f));
        foreach (var (x, z) in new[] { (1f, 1f), (-1f, 1f), (1f, -1f), (-1f, -1f) })
        {
            var tip = new Vector3(x, 0f, z) * 0.9f;
            m.AddCylinder(Vector3.Zero, tip, 0.1f, 0.08f, 5, Dark);
            m.AddCylinder(tip + new Vector3(0f, 0.05f, 0f), tip + new Vector3(0f, 0.15f, 0f), 0.45f, 0.45f, 10, C(0.85f, 0.25f, 0.2f));
        }
        return m;
    }

    /// <summary>A fighter: slim fuselage, delta wings, a tail fin and a canopy.</summary>
    public static Mesh Fighter()
    {
        var hull = C(0.62f, 0.66f, 0.7f);
        var wing = C(0.45f, 0.5f, 0.56f);
        var m = new Mesh("enemy_fighter")
            .AddCylinder(new Vector3(0f, 0f, -1.6f), new Vector3(0f, 0f, 1.1f), 0.35f, 0.32f, 8, hull)
            .AddCylinder(new Vector3(0f, 0f, 1.1f), new Vector3(0f, 0f, 2.2f), 0.32f, 0f, 8, C(0.8f, 0.15f, 0.15f))
            .AddSphere(new Vector3(0f, 0.28f, 0.7f), 0.26f, 3, 6, Glass)
            .AddCylinder(new Vector3(0f, 0f, -1.75f), new Vector3(0f, 0f, -1.6f), 0.25f, 0.3f, 8, Glow);
        foreach (float s in new[] { 1f, -1f })
        {
            var root = new Vector3(0.25f * s, 0f, 0.8f);
            var tip = new Vector3(2.1f * s, -0.05f, -1.2f);
            var back = new Vector3(0.25f * s, 0f, -1.4f);
            m.AddTriangle(root, s > 0 ? back : tip, s > 0 ? tip : back, wing);
            m.AddTriangle(root, s > 0 ? tip : back, s > 0 ? back : tip, wing);
        }
        m.AddTriangle(new Vector3(0f, 0.3f, -0.6f), new Vector3(0f, 1.1f, -1.6f), new Vector3(0f, 0.3f, -1.6f), wing);
        m.AddTriangle(new Vector3(0f, 0.3f, -0.6f), new Vector3(0f, 0.3f, -1.6f), new Vector3(0f, 1.1f, -1.6f), wing);
        return m;
    }

    /// <summary>The bomber's banking body: a long fuselage, straight wings with four engines, and a twin tail.</summary>
    public static Mesh Bomber()
    {
        var hull = C(0.36f, 0.42f, 0.3f);
        var m = new Mesh("enemy_bomber")
            .AddCylinder(new Vector3(0f, 0f, -2.6f), new Vector3(0f, 0f, 2f), 0.55f, 0.6f, 10, hull)
            .AddCylinder(new Vector3(0f, 0f, 2f), new Vector3(0f, 0f, 2.9f), 0.6f, 0.15f, 10, hull)
            .AddSphere(new Vector3(0f, 0.15f, 2.5f), 0.35f, 3, 8, Glass)
            .AddBox(new Vector3(0f, 0f, 0.3f), new Vector3(7f, 0.12f, 1.3f), C(0.3f, 0.35f, 0.26f))
            .AddBox(new Vector3(0f, 0.1f, -2.4f), new Vector3(2.6f, 0.1f, 0.7f), C(0.3f, 0.35f, 0.26f))
            .AddBox(new Vector3(0f, -0.55f, 0f), new Vector3(0.5f, 0.1f, 1.6f), Warning);
        foreach (float x in new[] { -2.6f, -1.4f, 1.4f, 2.6f })
        {
            m.AddCylinder(new Vector3(x, -0.2f, -0.3f), new Vector3(x, -0.2f, 1.3f), 0.24f, 0.22f, 8, Gunmetal);
            m.AddCylinder(new Vector3(x, -0.2f, -0.45f), new Vector3(x, -0.2f, -0.3f), 0.16f, 0.22f, 8, Glow);
        }
        foreach (float x in new[] { -1.2f, 1.2f })
            m.AddBox(new Vector3(x, 0.55f, -2.5f), new Vector3(0.08f, 1f, 0.6f), hull);
        return m;
    }

    /// <summary>The helicopter's fuselage: a rounded cabin, tail boom, stub wings with rocket pods, and skids. The rotors and guns are separate parts.</summary>
    public static Mesh HeliBody()
    {
        var hull = C(0.3f, 0.34f, 0.24f);
        var m = new Mesh("enemy_heli_body")
            .AddSphere(new Vector3(0f, 0f, 0.4f), 0.9f, 5, 10, hull)
            .AddBox(new Vector3(0f, 0f, -0.4f), new Vector3(1.3f, 1.3f, 1.6f), hull)
            .AddCylinder(new Vector3(0f, 0.2f, -1.1f), new Vector3(0f, 0.35f, -4.2f), 0.35f, 0.15f, 8, hull)
            .AddBox(new Vector3(0f, 0.9f, -4.1f), new Vector3(0.08f, 1.1f, 0.6f), hull)
            .AddCylinder(new Vector3(0f, 0.65f, -0.1f), new Vector3(0f, 1.15f, -0.1f), 0.12f, 0.12f, 6, Dark)
            .AddBox(new Vector3(0f, -0.1f, -0.3f), new Vector3(2.8f, 0.1f, 0.5f), hull);
        foreach (float x in new[] { -1.35f, 1.35f })
        {
            m.AddCylinder(new Vector3(x, -0.3f, -0.6f), new Vector3(x, -0.3f, 0.3f), 0.18f, 0.18f, 6, Dark);
            m.AddBox(new Vector3(x * 0.5f, -1.05f, 0f), new Vector3(0.08f, 0.08f, 2.4f), Dark);
            m.AddBox(new Vector3(x * 0.5f, -0.8f, 0.5f), new Vector3(0.06f, 0.5f, 0.06f), Dark);
            m.AddBox(new Vector3(x * 0.5f, -0.8f, -0.5f), new Vector3(0.06f, 0.5f, 0.06f), Dark);
        }
        return m;
    }

    /// <summary>Main rotor: four long blades about the local y axis.</summary>
    public static Mesh HeliMainRotor()
    {
        var m = new Mesh("enemy_heli_rotor").AddCylinder(new Vector3(0f, -0.05f, 0f), new Vector3(0f, 0.1f, 0f), 0.2f, 0.15f, 8, Dark);
        for (int i = 0; i < 4; i++)
            m.AddBox(new Vector3(0f, 0f, 0f), new Vector3(0.28f, 0.04f, 7f), Dark, Quaternion.CreateFromAxisAngle(Vector3.UnitY, i * MathF.PI / 4f));
        return m;
    }

    /// <summary>Tail rotor: two blades in the y–z plane, turning about the local x axis.</summary>
    public static Mesh HeliTailRotor() =>
        new Mesh("enemy_heli_tail_rotor")
            .AddBox(Vector3.Zero, new Vector3(0.05f, 1.4f, 0.16f), Dark)
            .AddBox(Vector3.Zero, new Vector3(0.05f, 0.16f, 1.4f), Dark);

    /// <summary>The chin gun pod's turret ring (turned about its local y axis).</summary>
    public static Mesh HeliGunPod() => new Mesh("enemy_heli_gun_pod").AddSphere(Vector3.Zero, 0.28f, 3, 8, Gunmetal);

    /// <summary>The guns: three barrels along the local −x axis (the pod's rest angle of 90° turns them forward).</summary>
    public static Mesh HeliGuns()
    {
        var m = new Mesh("enemy_heli_guns");
        foreach (var o in new[] { new Vector3(0f, 0.07f, 0f), new Vector3(0f, -0.05f, 0.07f), new Vector3(0f, -0.05f, -0.07f) })
            m.AddCylinder(o, o + new Vector3(-1.1f, 0f, 0f), 0.045f, 0.045f, 5, Dark);
        return m;
    }

    /// <summary>A canopy pane that swings on its hinge parent.</summary>
    public static Mesh HeliWindow() => new Mesh("enemy_heli_window").AddBox(new Vector3(0f, 0.25f, 0f), new Vector3(0.7f, 0.5f, 0.05f), Glass);

    /// <summary>A small radar dish on a stalk; it spins on the rotor mast.</summary>
    public static Mesh HeliRadar() =>
        new Mesh("enemy_heli_radar")
            .AddCylinder(Vector3.Zero, new Vector3(0f, 0.3f, 0f), 0.05f, 0.05f, 5, Dark)
            .AddCylinder(new Vector3(0f, 0.3f, 0f), new Vector3(0f, 0.4f, 0.15f), 0.3f, 0.05f, 8, Warning);

    /// <summary>The gunship: a hexagonal hull, a bridge, two side cannons and glowing engines.</summary>
    public static Mesh Gunship()
    {
        var hull = C(0.45f, 0.2f, 0.5f);
        var m = new Mesh("enemy_gunship")
            .AddCylinder(new Vector3(0f, 0f, -2f), new Vector3(0f, 0f, 1.8f), 1.1f, 0.8f, 6, hull)
            .AddCylinder(new Vector3(0f, 0f, 1.8f), new Vector3(0f, 0f, 2.8f), 0.8f, 0.2f, 6, hull)
            .AddBox(new Vector3(0f, 0.95f, -0.6f), new Vector3(0.8f, 0.5f, 1.4f), C(0.35f, 0.15f, 0.4f))
            .AddBox(new Vector3(0f, 1.05f, -0.05f), new Vector3(0.6f, 0.2f, 0.3f), Glass);
        foreach (float x in new[] { -1.5f, 1.5f })
        {
            m.AddBox(new Vector3(x, 0f, 0f), new Vector3(0.6f, 0.6f, 1.8f), Gunmetal);
            m.AddCylinder(new Vector3(x, 0f, 0.9f), new Vector3(x, 0f, 2.4f), 0.14f, 0.12f, 6, Dark);
            m.AddCylinder(new Vector3(x * 0.5f, 0f, -2.2f), new Vector3(x * 0.5f, 0f, -2f), 0.35f, 0.45f, 8, Glow);
        }
        return m;
    }

    /// <summary>The heavy gunship: an armoured wedge with twin cannons. Its nose points along −z, the way it flies.</summary>
    public static Mesh HeavyGunship()
    {
        var hull = C(0.5f, 0.16f, 0.12f);
        var plate = C(0.3f, 0.1f, 0.08f);
        var m = new Mesh("enemy_heavy_gunship")
            .AddBox(new Vector3(0f, 0f, 0.4f), new Vector3(3.2f, 1.2f, 3.6f), hull)
            .AddBox(new Vector3(0f, 0.75f, 0.8f), new Vector3(1.6f, 0.5f, 2f), plate)
            .AddBox(new Vector3(0f, 0.9f, -0.1f), new Vector3(1.2f, 0.22f, 0.2f), Glass)
            .AddBox(new Vector3(3.1f, -0.1f, 0.8f), new Vector3(3f, 0.25f, 2f), plate)
            .AddBox(new Vector3(-3.1f, -0.1f, 0.8f), new Vector3(3f, 0.25f, 2f), plate);
        m.AddTriangle(new Vector3(-1.6f, 0.6f, -1.4f), new Vector3(1.6f, 0.6f, -1.4f), new Vector3(0f, 0f, -2.6f), hull);
        m.AddTriangle(new Vector3(1.6f, -0.6f, -1.4f), new Vector3(-1.6f, -0.6f, -1.4f), new Vector3(0f, 0f, -2.6f), hull);
        foreach (float x in new[] { -0.9f, 0.9f })
            m.AddCylinder(new Vector3(x, -0.3f, -1f), new Vector3(x, -0.3f, -3.2f), 0.18f, 0.15f, 6, Dark);
        foreach (float x in new[] { -1.1f, 0f, 1.1f })
            m.AddCylinder(new Vector3(x, 0f, 2.2f), new Vector3(x, 0f, 2.45f), 0.4f, 0.3f, 8, Glow);
        return m;
    }

    /// <summary>The heavy rammer: a bulky striped hull with a spiked ram and four engine pods (the parts it breaks into).</summary>
    public static Mesh HeavyRammer()
    {
        var hull = C(0.25f, 0.28f, 0.34f);
        var m = new Mesh("enemy_heavy_rammer")
            .AddCylinder(new Vector3(0f, 0f, -1.8f), new Vector3(0f, 0f, 1.4f), 1.1f, 1.2f, 8, hull)
            .AddCylinder(new Vector3(0f, 0f, 1.4f), new Vector3(0f, 0f, 3.2f), 1.2f, 0f, 8, Warning)
            .AddBox(new Vector3(0f, 0f, 0.4f), new Vector3(2.5f, 0.3f, 0.4f), Dark);
        foreach (var (x, y) in new[] { (1.4f, 0.9f), (-1.4f, 0.9f), (1.4f, -0.9f), (-1.4f, -0.9f) })
        {
            m.AddCylinder(new Vector3(x, y, -1.6f), new Vector3(x, y, 0.6f), 0.35f, 0.3f, 6, Gunmetal);
            m.AddCylinder(new Vector3(x, y, -1.8f), new Vector3(x, y, -1.6f), 0.25f, 0.35f, 6, Glow);
        }
        return m;
    }

    /// <summary>An enemy missile: a white body with a red nose, four fins and a glowing exhaust.</summary>
    public static Mesh Missile()
    {
        var m = new Mesh("enemy_missile")
            .AddCylinder(new Vector3(0f, 0f, -0.6f), new Vector3(0f, 0f, 0.4f), 0.1f, 0.1f, 6, C(0.9f, 0.9f, 0.88f))
            .AddCylinder(new Vector3(0f, 0f, 0.4f), new Vector3(0f, 0f, 0.7f), 0.1f, 0f, 6, C(0.9f, 0.15f, 0.1f))
            .AddCylinder(new Vector3(0f, 0f, -0.75f), new Vector3(0f, 0f, -0.6f), 0.05f, 0.09f, 6, Glow);
        m.AddBox(new Vector3(0f, 0f, -0.5f), new Vector3(0.45f, 0.03f, 0.2f), Dark);
        m.AddBox(new Vector3(0f, 0f, -0.5f), new Vector3(0.03f, 0.45f, 0.2f), Dark);
        return m;
    }

    /// <summary>A bomb: a dark round body with a yellow band and a tail ring.</summary>
    public static Mesh Bomb() =>
        new Mesh("enemy_bomb")
            .AddSphere(Vector3.Zero, 0.35f, 4, 8, C(0.15f, 0.16f, 0.15f))
            .AddCylinder(new Vector3(0f, 0f, -0.05f), new Vector3(0f, 0f, 0.05f), 0.36f, 0.36f, 8, Warning)
            .AddCylinder(new Vector3(0f, 0f, -0.55f), new Vector3(0f, 0f, -0.35f), 0.25f, 0.25f, 8, Dark, caps: false);

    /// <summary>The heavy shot: a hot orb with a bright core.</summary>
    public static Mesh HeavyShot() =>
        new Mesh("enemy_heavy_shot")
            .AddSphere(Vector3.Zero, 0.4f, 3, 6, C(1f, 0.3f, 0.6f))
            .AddSphere(Vector3.Zero, 0.22f, 3, 6, C(1f, 0.9f, 0.95f));

    /// <summary>A debris part: a bent hull plate of the given colour.</summary>
    public static Mesh Plate(string name, Vector4 color) =>
        new Mesh(name)
            .AddBox(Vector3.Zero, new Vector3(1f, 0.12f, 0.8f), color)
            .AddBox(new Vector3(0.55f, 0.15f, 0f), new Vector3(0.3f, 0.12f, 0.7f), color, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.6f));

    /// <summary>A debris part: a broken engine pod.</summary>
    public static Mesh EnginePod(string name) =>
        new Mesh(name)
            .AddCylinder(new Vector3(0f, 0f, -0.6f), new Vector3(0f, 0f, 0.6f), 0.3f, 0.25f, 6, Gunmetal)
            .AddCylinder(new Vector3(0f, 0f, -0.75f), new Vector3(0f, 0f, -0.6f), 0.2f, 0.3f, 6, C(0.3f, 0.12f, 0.05f));

    /// <summary>A debris part: one rotor blade.</summary>
    public static Mesh Blade(string name) => new Mesh(name).AddBox(Vector3.Zero, new Vector3(0.25f, 0.04f, 3f), Dark);

    /// <summary>A sky buoy: a striped balloon with a lamp, floating far ahead.</summary>
    public static Mesh SkyBuoy() =>
        new Mesh("sky_buoy")
            .AddSphere(new Vector3(0f, 1.2f, 0f), 1.2f, 5, 10, C(0.9f, 0.35f, 0.2f))
            .AddCylinder(new Vector3(0f, 1.0f, 0f), new Vector3(0f, 1.4f, 0f), 1.24f, 1.24f, 10, C(0.95f, 0.95f, 0.9f), caps: false)
            .AddCylinder(new Vector3(0f, -0.6f, 0f), new Vector3(0f, 0f, 0f), 0.04f, 0.04f, 4, Dark)
            .AddBox(new Vector3(0f, -0.75f, 0f), new Vector3(0.4f, 0.3f, 0.4f), C(0.5f, 0.35f, 0.2f));

    /// <summary>A radar beacon: a tall mast topped with a slowly turning dish.</summary>
    public static Mesh Beacon() =>
        new Mesh("sky_beacon")
            .AddCylinder(new Vector3(0f, 0f, 0f), new Vector3(0f, 0.3f, 0f), 0.3f, 0.3f, 8, Gunmetal)
            .AddCylinder(new Vector3(0f, 0.3f, 0f), new Vector3(0f, 0.6f, 1.2f), 1.6f, 0.1f, 10, C(0.85f, 0.85f, 0.9f))
            .AddSphere(new Vector3(0f, 0.6f, 1.2f), 0.15f, 3, 6, C(1f, 0.2f, 0.2f));
}
