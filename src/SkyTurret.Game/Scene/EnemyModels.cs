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
    private static Vector3 V(float x, float y, float z) => new(x, y, z);

    /// <summary>A lathe profile from pairs (fraction along the axis, radius).</summary>
    private static Vector2[] Profile(params float[] p)
    {
        var r = new Vector2[p.Length / 2];
        for (int i = 0; i < r.Length; i++) r[i] = new Vector2(p[2 * i], p[2 * i + 1]);
        return r;
    }

    private static readonly Vector4 Gunmetal = C(0.22f, 0.24f, 0.27f);
    private static readonly Vector4 Dark = C(0.1f, 0.1f, 0.12f);
    private static readonly Vector4 Glass = C(0.35f, 0.75f, 0.95f);
    private static readonly Vector4 Glow = C(1f, 0.45f, 0.1f);
    private static readonly Vector4 Warning = C(0.95f, 0.8f, 0.1f);
    private static readonly Vector4 NavRed = C(1f, 0.15f, 0.1f);
    private static readonly Vector4 NavGreen = C(0.2f, 1f, 0.35f);
    private static readonly Vector4 White = C(0.9f, 0.9f, 0.88f);

    /// <summary>Two navigation lamps, red on the left (−x) and green on the right, the way aircraft carry them.</summary>
    private static void NavLights(Mesh m, Vector3 right, float size)
    {
        var keep = m.Surface;
        m.Surface = Surface.Lamp;
        m.AddSphere(right, size, 2, 4, NavGreen);
        m.AddSphere(new Vector3(-right.X, right.Y, right.Z), size, 2, 4, NavRed);
        m.Surface = keep;
    }

    /// <summary>
    /// A quad-rotor drone: a domed grey body with a red band, four arms to motor pods under spinning rotor
    /// discs, a camera eye with a glowing red lens, and nav lamps. It tumbles, so it has no nose.
    /// </summary>
    public static Mesh Drone()
    {
        var hull = C(0.62f, 0.64f, 0.67f);
        var m = new Mesh("enemy_drone").With(Surface.Paint, smooth: true)
            .AddLathe(V(0f, -0.3f, 0f), V(0f, 0.45f, 0f), Profile(0f, 0f, 0.15f, 0.5f, 0.45f, 0.62f, 0.7f, 0.5f, 1f, 0f), 10, hull);
        m.With(Surface.Paint).AddCylinder(V(0f, -0.02f, 0f), V(0f, 0.1f, 0f), 0.64f, 0.64f, 10, C(0.85f, 0.15f, 0.12f), caps: false);
        m.With(Surface.Metal);
        foreach (var (x, z) in new[] { (1f, 1f), (-1f, 1f), (1f, -1f), (-1f, -1f) })
        {
            var tip = V(x, 0f, z) * 0.95f;
            m.AddBox((tip + V(0f, 0.05f, 0f)) * 0.5f, V(0.12f, 0.1f, 1.35f), Dark, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(x, z)));
            m.AddCylinder(tip + V(0f, -0.15f, 0f), tip + V(0f, 0.2f, 0f), 0.14f, 0.12f, 6, Gunmetal);
            // The rotor disc: a thin dark blur with a lighter rim, wider than the pod.
            m.With(Surface.Matte).AddCylinder(tip + V(0f, 0.22f, 0f), tip + V(0f, 0.25f, 0f), 0.5f, 0.5f, 8, C(0.18f, 0.19f, 0.2f));
            m.AddCylinder(tip + V(0f, 0.215f, 0f), tip + V(0f, 0.255f, 0f), 0.53f, 0.53f, 8, C(0.75f, 0.75f, 0.72f), caps: false);
            m.With(Surface.Metal);
        }
        // The eye: a gimbal under the body with a red lens that glows.
        m.With(Surface.Metal, smooth: true).AddSphere(V(0f, -0.35f, 0.25f), 0.2f, 3, 6, Dark);
        m.With(Surface.Lamp).AddSphere(V(0f, -0.37f, 0.42f), 0.09f, 2, 5, C(1f, 0.1f, 0.08f));
        NavLights(m, V(0.95f, 0.3f, 0.95f), 0.06f);
        return m;
    }

    /// <summary>A fighter: slim fuselage, delta wings, a tail fin, a glass canopy and a glowing exhaust.</summary>
    public static Mesh Fighter()
    {
        var hull = C(0.62f, 0.66f, 0.7f);
        var wing = C(0.45f, 0.5f, 0.56f);
        var m = new Mesh("enemy_fighter").With(Surface.Metal, smooth: true)
            .AddLathe(V(0f, 0f, -1.6f), V(0f, 0f, 1.1f), Profile(0f, 0.3f, 0.3f, 0.35f, 0.8f, 0.34f, 1f, 0.32f), 8, hull)
            .With(Surface.Paint, smooth: true)
            .AddCylinder(V(0f, 0f, 1.1f), V(0f, 0f, 2.2f), 0.32f, 0f, 8, C(0.8f, 0.15f, 0.15f))
            .With(Surface.Glass, smooth: true)
            .AddSphere(V(0f, 0.28f, 0.7f), 0.26f, 3, 6, Glass)
            .With(Surface.Lamp)
            .AddCylinder(V(0f, 0f, -1.75f), V(0f, 0f, -1.6f), 0.25f, 0.3f, 8, Glow);
        m.With(Surface.Paint);
        foreach (float sgn in new[] { 1f, -1f })
            m.AddPanel(V(0.25f * sgn, 0f, 0.8f), V(0.25f * sgn, 0f, -1.4f), V(2.1f * sgn, -0.05f, -1.3f), V(2.1f * sgn, -0.05f, -0.95f), 0.06f, wing);
        m.AddExtrusion(new[] { V2(-0.5f, 0f), V2(-1.4f, 0f), V2(-1.6f, 0.85f), V2(-1.25f, 0.85f) }, 0.06f, wing,
            Quaternion.CreateFromAxisAngle(Vector3.UnitY, -MathF.PI / 2f), V(0f, 0.28f, 0f));
        // Red bands on the wing tips.
        foreach (float sgn in new[] { 1f, -1f })
            m.AddBox(V(1.95f * sgn, -0.04f, -1.12f), V(0.25f, 0.08f, 0.38f), C(0.8f, 0.15f, 0.15f));
        NavLights(m, V(2.12f, -0.05f, -1.1f), 0.07f);
        return m;
    }

    private static Vector2 V2(float x, float y) => new(x, y);

    /// <summary>
    /// The bomber's banking body: a long fuselage with a glazed nose, tapered wings set with an upward angle and
    /// four engine nacelles with glowing intakes and prop discs, a tail plane with twin fins, and a yellow bay.
    /// Head-on it shows the wings' V, the four engines and the fins.
    /// </summary>
    public static Mesh Bomber()
    {
        var hull = C(0.36f, 0.42f, 0.3f);
        var wing = C(0.3f, 0.35f, 0.26f);
        var m = new Mesh("enemy_bomber").With(Surface.Paint, smooth: true)
            .AddLathe(V(0f, 0f, -3f), V(0f, 0f, 2.9f), Profile(0f, 0.18f, 0.12f, 0.45f, 0.45f, 0.6f, 0.8f, 0.6f, 0.93f, 0.45f, 1f, 0.1f), 10, hull)
            .With(Surface.Glass, smooth: true)
            .AddSphere(V(0f, 0.05f, 2.55f), 0.36f, 3, 8, Glass)
            .AddSphere(V(0f, 0.5f, 1.7f), 0.28f, 3, 6, Glass);
        m.With(Surface.Paint);
        // Wings with a few degrees of dihedral, so the head-on silhouette is a shallow V.
        foreach (float sgn in new[] { 1f, -1f })
        {
            m.AddPanel(V(0.5f * sgn, -0.1f, 1.1f), V(0.5f * sgn, -0.1f, -0.5f), V(3.8f * sgn, 0.3f, -0.2f), V(3.8f * sgn, 0.3f, 0.55f), 0.14f, wing);
            m.AddPanel(V(0.3f * sgn, 0.1f, -2.1f), V(0.3f * sgn, 0.1f, -2.8f), V(1.5f * sgn, 0.2f, -2.75f), V(1.5f * sgn, 0.2f, -2.35f), 0.08f, wing);
            // Twin fins at the tail plane's tips.
            m.AddExtrusion(new[] { V2(-2.3f, 0f), V2(-2.9f, 0f), V2(-3.05f, 1.1f), V2(-2.7f, 1.1f) }, 0.08f, hull,
                Quaternion.CreateFromAxisAngle(Vector3.UnitY, -MathF.PI / 2f), V(1.45f * sgn, 0.2f, 0f));
            m.With(Surface.Lamp).AddBox(V(1.45f * sgn, 1.3f, -2.85f), V(0.1f, 0.1f, 0.1f), NavRed).With(Surface.Paint);
        }
        foreach (float x in new[] { -2.7f, -1.5f, 1.5f, 2.7f })
        {
            float y = -0.1f + MathF.Abs(x) * 0.12f - 0.2f;
            m.With(Surface.Metal, smooth: true).AddLathe(V(x, y, -0.6f), V(x, y, 1.45f), Profile(0f, 0.12f, 0.3f, 0.26f, 1f, 0.24f), 8, Gunmetal);
            m.With(Surface.Lamp).AddCylinder(V(x, y, 1.45f), V(x, y, 1.5f), 0.17f, 0.17f, 8, Glow);
            // A spinner and a thin two-bladed propeller.
            m.With(Surface.Metal, smooth: true).AddCylinder(V(x, y, 1.5f), V(x, y, 1.75f), 0.12f, 0f, 6, Gunmetal);
            m.With(Surface.Matte).AddBox(V(x, y, 1.55f), V(0.07f, 1.0f, 0.02f), Dark, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, x));
        }
        m.With(Surface.Paint).AddBox(V(0f, -0.55f, 0.2f), V(0.5f, 0.1f, 1.6f), Warning);
        m.AddBox(V(0f, 0.61f, 0.2f), V(0.1f, 0.04f, 1.4f), White);
        NavLights(m, V(3.82f, 0.31f, 0.2f), 0.08f);
        return m;
    }

    /// <summary>The helicopter's fuselage: a rounded cabin, tail boom, stub wings with rocket pods, and skids. The rotors and guns are separate parts.</summary>
    public static Mesh HeliBody()
    {
        var hull = C(0.3f, 0.34f, 0.24f);
        var m = new Mesh("enemy_heli_body").With(Surface.Paint)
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
        // A white band and a red tip on the tail boom, an anti-collision lamp on the fin.
        m.AddCylinder(new Vector3(0f, 0.26f, -2.3f), new Vector3(0f, 0.28f, -2.6f), 0.27f, 0.26f, 8, White, caps: false);
        m.AddCylinder(new Vector3(0f, 0.32f, -3.6f), new Vector3(0f, 0.34f, -3.9f), 0.2f, 0.19f, 8, NavRed, caps: false);
        m.With(Surface.Lamp).AddBox(new Vector3(0f, 1.48f, -4.1f), new Vector3(0.12f, 0.1f, 0.12f), NavRed);
        NavLights(m, new Vector3(1.42f, -0.1f, -0.3f), 0.07f);
        return m;
    }

    /// <summary>Main rotor: four long blades about the local y axis.</summary>
    public static Mesh HeliMainRotor()
    {
        var m = new Mesh("enemy_heli_rotor").With(Surface.Metal).AddCylinder(new Vector3(0f, -0.05f, 0f), new Vector3(0f, 0.1f, 0f), 0.2f, 0.15f, 8, Dark);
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
    public static Mesh HeliGunPod() => new Mesh("enemy_heli_gun_pod").With(Surface.Metal, smooth: true).AddSphere(Vector3.Zero, 0.28f, 3, 8, Gunmetal);

    /// <summary>The guns: three barrels along the local −x axis (the pod's rest angle of 90° turns them forward).</summary>
    public static Mesh HeliGuns()
    {
        var m = new Mesh("enemy_heli_guns").With(Surface.Metal);
        foreach (var o in new[] { new Vector3(0f, 0.07f, 0f), new Vector3(0f, -0.05f, 0.07f), new Vector3(0f, -0.05f, -0.07f) })
            m.AddCylinder(o, o + new Vector3(-1.1f, 0f, 0f), 0.045f, 0.045f, 5, Dark);
        return m;
    }

    /// <summary>A canopy pane that swings on its hinge parent.</summary>
    public static Mesh HeliWindow() => new Mesh("enemy_heli_window").With(Surface.Glass).AddBox(new Vector3(0f, 0.25f, 0f), new Vector3(0.7f, 0.5f, 0.05f), Glass);

    /// <summary>A small radar dish on a stalk; it spins on the rotor mast.</summary>
    public static Mesh HeliRadar() =>
        new Mesh("enemy_heli_radar")
            .AddCylinder(Vector3.Zero, new Vector3(0f, 0.3f, 0f), 0.05f, 0.05f, 5, Dark)
            .AddCylinder(new Vector3(0f, 0.3f, 0f), new Vector3(0f, 0.4f, 0.15f), 0.3f, 0.05f, 8, Warning);

    /// <summary>
    /// The gunship: a purple armoured airship. A smooth cigar hull with a cross of tail fins, a bridge with a
    /// glass band on top, two side sponsons each with a twin-barrelled gun turret, engine pods with glowing
    /// rings under the hull's flanks, and a row of amber lamps along the keel.
    /// </summary>
    public static Mesh Gunship()
    {
        var hull = C(0.45f, 0.2f, 0.5f);
        var trim = C(0.3f, 0.12f, 0.36f);
        var m = new Mesh("enemy_gunship").With(Surface.Paint, smooth: true)
            .AddLathe(V(0f, 0f, -2.6f), V(0f, 0f, 2.8f), Profile(0f, 0.25f, 0.12f, 0.75f, 0.4f, 1.05f, 0.7f, 1f, 0.9f, 0.65f, 1f, 0.1f), 10, hull);
        // Bridge and its window band.
        m.With(Surface.Paint).AddBox(V(0f, 1.05f, 0.4f), V(0.75f, 0.45f, 1.5f), trim);
        m.With(Surface.Glass).AddBox(V(0f, 1.12f, 0.9f), V(0.8f, 0.16f, 0.6f), Glass);
        // A cross of tail fins.
        m.With(Surface.Paint);
        for (int k = 0; k < 4; k++)
        {
            var q = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 4f + k * MathF.PI / 2f);
            var spanDir = Vector3.Transform(Vector3.UnitY, q);
            m.AddPanel(spanDir * 0.35f + V(0f, 0f, -1.5f), spanDir * 0.3f + V(0f, 0f, -2.5f), spanDir * 1.45f + V(0f, 0f, -2.75f), spanDir * 1.45f + V(0f, 0f, -2.2f), 0.08f, trim);
        }
        foreach (float sgn in new[] { 1f, -1f })
        {
            // Sponson and its gun turret, two barrels pointing forward.
            m.With(Surface.Metal).AddBox(V(1.05f * sgn, 0f, 0.3f), V(0.6f, 0.25f, 0.9f), Gunmetal);
            m.With(Surface.Metal, smooth: true).AddSphere(V(1.35f * sgn, 0.05f, 0.4f), 0.34f, 3, 8, Gunmetal);
            m.With(Surface.Metal);
            foreach (float dy in new[] { 0.1f, -0.05f })
                m.AddCylinder(V(1.35f * sgn, dy, 0.6f), V(1.35f * sgn, dy, 2.1f), 0.07f, 0.06f, 5, Dark);
            // Engine pod under the flank with a glowing ring at its back.
            m.With(Surface.Metal, smooth: true).AddLathe(V(0.8f * sgn, -0.85f, -1.9f), V(0.8f * sgn, -0.85f, -0.3f), Profile(0f, 0.22f, 0.15f, 0.3f, 0.85f, 0.28f, 1f, 0.1f), 8, Gunmetal);
            m.With(Surface.Paint).AddBox(V(0.55f * sgn, -0.6f, -1.1f), V(0.3f, 0.25f, 0.7f), trim);
            m.With(Surface.Lamp).AddCylinder(V(0.8f * sgn, -0.85f, -2f), V(0.8f * sgn, -0.85f, -1.9f), 0.18f, 0.24f, 8, C(0.75f, 0.35f, 1f));
        }
        m.With(Surface.Lamp);
        foreach (float z in new[] { -0.9f, 0f, 0.9f })
            m.AddBox(V(0f, -1.02f, z), V(0.12f, 0.08f, 0.2f), Warning);
        NavLights(m, V(1.62f, 0.1f, 0.3f), 0.07f);
        return m;
    }

    /// <summary>
    /// The heavy gunship: a swept flying wing with an armoured spine, a glass cockpit, twin chin cannons,
    /// canted twin fins and three glowing engines. Its nose points along −z, the way it flies.
    /// </summary>
    public static Mesh HeavyGunship()
    {
        var hull = C(0.5f, 0.16f, 0.12f);
        var plate = C(0.3f, 0.1f, 0.08f);
        var m = new Mesh("enemy_heavy_gunship").With(Surface.Paint, smooth: true)
            .AddLathe(V(0f, 0f, 2.4f), V(0f, 0f, -2.8f), Profile(0f, 0.55f, 0.2f, 0.8f, 0.6f, 0.75f, 0.85f, 0.5f, 1f, 0.12f), 10, hull);
        m.With(Surface.Paint);
        // The wing: swept back from the nose, a straight trailing edge.
        m.AddExtrusion(new[] { V2(0f, -2.2f), V2(3.4f, 1.4f), V2(3.4f, 2.1f), V2(0f, 2.3f), V2(-3.4f, 2.1f), V2(-3.4f, 1.4f) }, 0.22f, hull,
            Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f), V(0f, -0.1f, 0f));
        // Dark armour plates on the wing roots and a yellow warning chevron on each tip.
        foreach (float sgn in new[] { 1f, -1f })
        {
            m.AddPanel(V(0.7f * sgn, 0.04f, -0.6f), V(0.7f * sgn, 0.04f, 1.9f), V(2.2f * sgn, 0.04f, 1.9f), V(2.2f * sgn, 0.04f, 0.9f), 0.05f, plate);
            m.AddPanel(V(2.9f * sgn, 0.03f, 1.1f), V(2.9f * sgn, 0.03f, 1.7f), V(3.35f * sgn, 0.03f, 1.75f), V(3.35f * sgn, 0.03f, 1.4f), 0.05f, Warning);
            // Fins canted outward.
            var tilt = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -0.35f * sgn) * Quaternion.CreateFromAxisAngle(Vector3.UnitY, -MathF.PI / 2f);
            m.AddExtrusion(new[] { V2(1.0f, 0f), V2(2.2f, 0f), V2(2.5f, 1.2f), V2(2.0f, 1.2f) }, 0.1f, plate, tilt, V(1.1f * sgn, 0.1f, 0f));
            m.With(Surface.Metal).AddCylinder(V(0.55f * sgn, -0.55f, -1.2f), V(0.55f * sgn, -0.55f, -3.3f), 0.14f, 0.11f, 6, Dark);
            m.AddBox(V(0.55f * sgn, -0.5f, -1.1f), V(0.35f, 0.3f, 0.8f), Gunmetal).With(Surface.Paint);
        }
        m.With(Surface.Glass, smooth: true).AddSphere(V(0f, 0.45f, -1.3f), 0.42f, 3, 8, Glass);
        m.With(Surface.Metal);
        foreach (float x in new[] { -1.2f, 0f, 1.2f })
        {
            m.AddCylinder(V(x, 0f, 2.1f), V(x, 0f, 2.5f), 0.38f, 0.42f, 8, Gunmetal, caps: false);
            m.With(Surface.Lamp).AddCylinder(V(x, 0f, 2.45f), V(x, 0f, 2.5f), 0.33f, 0.33f, 8, Glow).With(Surface.Metal);
        }
        NavLights(m, V(3.42f, -0.1f, 1.7f), 0.1f);
        return m;
    }

    /// <summary>
    /// The heavy rammer: a dark hull behind a yellow-and-black striped ram with a steel spike, four engine
    /// pods on struts set in an X (the parts it breaks into), and a glowing visor slit.
    /// </summary>
    public static Mesh HeavyRammer()
    {
        var hull = C(0.25f, 0.28f, 0.34f);
        var m = new Mesh("enemy_heavy_rammer").With(Surface.Paint, smooth: true)
            .AddLathe(V(0f, 0f, -2f), V(0f, 0f, 1.3f), Profile(0f, 0.5f, 0.15f, 0.85f, 0.7f, 0.95f, 1f, 0.9f), 8, hull);
        // The ram: striped yellow and black rings narrowing to a steel spike.
        float[] z = { 1.3f, 1.65f, 2.0f, 2.35f, 2.7f };
        float[] r = { 0.9f, 0.78f, 0.62f, 0.45f, 0.28f };
        for (int k = 0; k + 1 < z.Length; k++)
            m.With(Surface.Paint).AddCylinder(V(0f, 0f, z[k]), V(0f, 0f, z[k + 1]), r[k], r[k + 1], 8, k % 2 == 0 ? Warning : Dark, caps: false);
        m.With(Surface.Metal, smooth: true).AddCylinder(V(0f, 0f, 2.7f), V(0f, 0f, 3.5f), 0.28f, 0f, 8, C(0.75f, 0.77f, 0.8f));
        m.With(Surface.Lamp).AddBox(V(0f, 0.55f, 1.15f), V(0.9f, 0.12f, 0.2f), C(1f, 0.25f, 0.1f));
        foreach (var (x, y) in new[] { (1.5f, 1f), (-1.5f, 1f), (1.5f, -1f), (-1.5f, -1f) })
        {
            m.With(Surface.Metal).AddBox(V(x * 0.5f, y * 0.5f, -0.6f), V(MathF.Abs(x) * 1.1f, 0.14f, 0.9f), Gunmetal,
                Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.Atan2(y, x)));
            m.With(Surface.Metal, smooth: true).AddLathe(V(x, y, -1.7f), V(x, y, 0.7f), Profile(0f, 0.3f, 0.2f, 0.38f, 0.8f, 0.34f, 1f, 0.15f), 8, Gunmetal);
            m.With(Surface.Lamp).AddCylinder(V(x, y, -1.8f), V(x, y, -1.7f), 0.22f, 0.3f, 8, Glow);
            m.With(Surface.Paint).AddCylinder(V(x, y, 0.1f), V(x, y, 0.3f), 0.36f, 0.35f, 8, Warning, caps: false);
        }
        return m;
    }

    /// <summary>An enemy missile: a white body with a red nose, four fins and a glowing exhaust.</summary>
    public static Mesh Missile()
    {
        var m = new Mesh("enemy_missile").With(Surface.Paint, smooth: true)
            .AddLathe(V(0f, 0f, -0.6f), V(0f, 0f, 0.4f), Profile(0f, 0.09f, 0.1f, 0.1f, 1f, 0.1f), 6, C(0.9f, 0.9f, 0.88f))
            .AddCylinder(V(0f, 0f, 0.4f), V(0f, 0f, 0.7f), 0.1f, 0f, 6, C(0.9f, 0.15f, 0.1f))
            .With(Surface.Lamp)
            .AddCylinder(V(0f, 0f, -0.75f), V(0f, 0f, -0.6f), 0.05f, 0.09f, 6, Glow);
        m.With(Surface.Paint);
        m.AddBox(V(0f, 0f, -0.5f), V(0.45f, 0.03f, 0.2f), Dark);
        m.AddBox(V(0f, 0f, -0.5f), V(0.03f, 0.45f, 0.2f), Dark);
        return m;
    }

    /// <summary>A bomb: a dark teardrop with a yellow band, a box tail of four fins and a red fuse lamp on the nose.</summary>
    public static Mesh Bomb()
    {
        var m = new Mesh("enemy_bomb").With(Surface.Metal, smooth: true)
            .AddLathe(V(0f, 0f, -0.45f), V(0f, 0f, 0.4f), Profile(0f, 0.12f, 0.35f, 0.3f, 0.75f, 0.32f, 1f, 0f), 8, C(0.15f, 0.16f, 0.15f))
            .With(Surface.Paint)
            .AddCylinder(V(0f, 0f, 0.02f), V(0f, 0f, 0.12f), 0.33f, 0.33f, 8, Warning, caps: false);
        foreach (float a in new[] { 0f, MathF.PI / 2f })
            m.AddBox(V(0f, 0f, -0.5f), V(0.55f, 0.03f, 0.22f), Dark, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, a + MathF.PI / 4f));
        m.AddCylinder(V(0f, 0f, -0.6f), V(0f, 0f, -0.4f), 0.25f, 0.25f, 8, Dark, caps: false);
        m.With(Surface.Lamp).AddSphere(V(0f, 0f, 0.4f), 0.06f, 2, 4, C(1f, 0.2f, 0.1f));
        return m;
    }

    /// <summary>The heavy shot: a hot orb with a bright core and a spinning ring.</summary>
    public static Mesh HeavyShot() =>
        new Mesh("enemy_heavy_shot").With(new Surface(0.3f, 12f, 0.55f), smooth: true)
            .AddSphere(Vector3.Zero, 0.4f, 4, 8, C(1f, 0.3f, 0.6f))
            .With(Surface.Lamp)
            .AddCylinder(V(0f, 0f, -0.03f), V(0f, 0f, 0.03f), 0.55f, 0.55f, 8, C(1f, 0.55f, 0.8f), caps: false);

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

    /// <summary>A hot-air balloon: a teardrop envelope in red and white gores over a wicker basket on four ropes.</summary>
    public static Mesh SkyBuoy()
    {
        var m = new Mesh("sky_buoy").With(Surface.Paint, smooth: true);
        var red = C(0.9f, 0.3f, 0.18f);
        var profile = Profile(0f, 0.25f, 0.12f, 0.55f, 0.45f, 1.2f, 0.75f, 1.25f, 0.92f, 0.85f, 1f, 0f);
        // Eight gores, red and white in turn.
        m.AddLathe(new Vector3(0f, 0.2f, 0f), new Vector3(0f, 2.8f, 0f), profile, 8, red, alternate: White);
        m.With(Surface.Matte);
        foreach (var (x, z) in new[] { (0.22f, 0.22f), (-0.22f, 0.22f), (0.22f, -0.22f), (-0.22f, -0.22f) })
            m.AddCylinder(new Vector3(x * 2f, 0.3f, z * 2f), new Vector3(x, -0.55f, z), 0.02f, 0.02f, 3, Dark, caps: false);
        m.AddBox(new Vector3(0f, -0.75f, 0f), new Vector3(0.5f, 0.4f, 0.5f), C(0.55f, 0.38f, 0.2f));
        m.With(Surface.Lamp).AddCylinder(new Vector3(0f, -0.5f, 0f), new Vector3(0f, -0.3f, 0f), 0.1f, 0.05f, 5, C(1f, 0.7f, 0.3f));
        return m;
    }

    /// <summary>A radar beacon: a mast topped with a slowly turning metal dish and a red lamp.</summary>
    public static Mesh Beacon() =>
        new Mesh("sky_beacon").With(Surface.Metal)
            .AddCylinder(new Vector3(0f, 0f, 0f), new Vector3(0f, 0.3f, 0f), 0.3f, 0.3f, 8, Gunmetal)
            .With(Surface.Metal, smooth: true)
            .AddCylinder(new Vector3(0f, 0.3f, 0f), new Vector3(0f, 0.6f, 1.2f), 1.6f, 0.1f, 10, C(0.85f, 0.85f, 0.9f))
            .With(Surface.Lamp)
            .AddSphere(new Vector3(0f, 0.6f, 1.2f), 0.15f, 3, 6, C(1f, 0.2f, 0.2f));
}
