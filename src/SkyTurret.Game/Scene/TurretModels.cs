using System.Numerics;
using SkyTurret.Engine;
using SkyTurret.Game.Presentation;

namespace SkyTurret.Game.Scene;

/// <summary>
/// The turret's gun mount as the gunner sees it from the seat: a receiver between two barrels, a sight, ammunition
/// boxes with feed chutes, an armour shield curving round the front, all on a turntable ring; the barrels are parts of
/// their own that slide back when they fire, each with a muzzle flash. Sizes are in the gun's units (+z forward).
/// </summary>
internal static class TurretModels
{
    private static Vector4 C(float r, float g, float b) => new(r, g, b, 1f);
    private static Vector3 V(float x, float y, float z) => new(x, y, z);

    private static readonly Vector4 Olive = C(0.3f, 0.34f, 0.24f);
    private static readonly Vector4 OliveDark = C(0.2f, 0.23f, 0.16f);
    private static readonly Vector4 Steel = C(0.3f, 0.32f, 0.35f);
    private static readonly Vector4 Black = C(0.08f, 0.08f, 0.09f);
    private static readonly Vector4 Yellow = C(0.95f, 0.75f, 0.1f);
    private static readonly Vector4 Stencil = C(0.85f, 0.85f, 0.78f);

    /// <summary>Barrel axes in the gun's space; the shots leave at their tips.</summary>
    public static readonly float BarrelX = 0.45f, BarrelY = 0.1f, MuzzleZ = 2.0f;

    /// <summary>The fixed part of the mount, on "ModelGun".</summary>
    public static Mesh Mount()
    {
        var m = new Mesh("model_gun").With(Surface.Metal);
        // Receiver: a bevelled steel block between the barrels, a dark cover and a hazard stripe at its back.
        m.AddBox(V(0f, 0.02f, 0.45f), V(0.62f, 0.38f, 1.3f), Steel);
        m.AddBox(V(0f, 0.24f, 0.55f), V(0.46f, 0.08f, 1.0f), C(0.2f, 0.21f, 0.23f));
        for (int k = 0; k < 4; k++)
            m.AddBox(V(0f, 0.29f, 0.25f + k * 0.2f), V(0.36f, 0.03f, 0.06f), Black);
        m.AddBox(V(0f, 0.22f, -0.2f), V(0.5f, 0.04f, 0.04f), Yellow);
        // Trunnion plates on each side, carrying the barrels.
        foreach (float sgn in new[] { 1f, -1f })
        {
            m.AddBox(V(0.33f * sgn, 0.05f, 0.65f), V(0.06f, 0.5f, 0.9f), Steel);
            m.AddBox(V((BarrelX + 0.2f) * sgn, 0.05f, 0.55f), V(0.06f, 0.42f, 0.7f), Steel);
            // Ammunition box with a stencilled band, and its feed chute to the receiver.
            m.With(Surface.Paint).AddBox(V(0.98f * sgn, -0.2f, 0.35f), V(0.34f, 0.38f, 0.6f), Olive);
            m.AddBox(V(0.98f * sgn, -0.0f, 0.35f), V(0.36f, 0.04f, 0.62f), OliveDark);
            m.AddBox(V((0.98f + 0.175f) * sgn, -0.2f, 0.35f), V(0.01f, 0.07f, 0.4f), Yellow);
            m.With(Surface.Metal).AddBox(V(0.74f * sgn, -0.02f, 0.4f), V(0.24f, 0.07f, 0.26f), Black,
                Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -0.45f * sgn));
        }
        // A sight post on the receiver's front.
        m.AddCylinder(V(0f, 0.26f, 0.95f), V(0f, 0.42f, 0.95f), 0.025f, 0.02f, 4, Black);
        m.With(Surface.Lamp).AddBox(V(0f, 0.43f, 0.95f), V(0.04f, 0.03f, 0.03f), C(1f, 0.3f, 0.15f)).With(Surface.Metal);
        // The armour shield: a front plate with a slot for the barrels, angled side wings.
        m.With(Surface.Paint);
        m.AddBox(V(0f, -0.32f, 1.25f), V(2.0f, 0.36f, 0.08f), Olive, Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.25f));
        m.AddBox(V(0f, -0.2f, 1.3f), V(1.9f, 0.03f, 0.01f), Stencil, Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.25f));
        foreach (float sgn in new[] { 1f, -1f })
        {
            m.AddBox(V(0.72f * sgn, 0.08f, 1.22f), V(0.56f, 0.5f, 0.08f), Olive, Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.25f));
            m.AddBox(V(1.12f * sgn, -0.3f, 1.08f), V(0.3f, 0.34f, 0.07f), OliveDark, Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.7f * sgn));
            // Bolt heads along the top of the shield.
            for (int k = 0; k < 3; k++)
                m.With(Surface.Metal).AddBox(V((0.55f + k * 0.17f) * sgn, 0.31f, 1.17f), V(0.05f, 0.05f, 0.05f), Steel).With(Surface.Paint);
        }
        m.AddBox(V(-0.62f, 0.08f, 1.27f), V(0.22f, 0.1f, 0.01f), Stencil);
        // Turntable ring under it all, and the seat's spade grips reaching back toward the gunner.
        m.With(Surface.Metal).AddCylinder(V(0f, -0.62f, 0.4f), V(0f, -0.5f, 0.4f), 1.7f, 1.6f, 16, Steel);
        m.AddCylinder(V(0f, -0.5f, 0.4f), V(0f, -0.44f, 0.4f), 1.3f, 1.25f, 16, Black);
        foreach (float sgn in new[] { 1f, -1f })
        {
            m.AddBox(V(0.22f * sgn, -0.05f, -0.35f), V(0.05f, 0.05f, 0.5f), Steel);
            m.With(Surface.Matte).AddCylinder(V(0.22f * sgn, -0.2f, -0.6f), V(0.22f * sgn, 0.1f, -0.6f), 0.05f, 0.05f, 6, Black).With(Surface.Metal);
        }
        return m;
    }

    /// <summary>The pedestal under the mount, on "TurretBase".</summary>
    public static Mesh Base() =>
        new Mesh("turret_base").With(Surface.Metal, smooth: true)
            .AddCylinder(V(0f, -3f, 0f), V(0f, -1.6f, 0f), 1.6f, 1.2f, 12, C(0.32f, 0.36f, 0.4f))
            .AddCylinder(V(0f, -1.6f, 0f), V(0f, -1.3f, 0f), 1.2f, 0.9f, 12, C(0.18f, 0.2f, 0.22f));

    /// <summary>One barrel, along +z from the breech to the muzzle: a cooling jacket with rings, the barrel and a muzzle brake.</summary>
    public static Mesh Barrel()
    {
        var m = new Mesh("model_gun_barrel").With(Surface.Metal, smooth: true);
        m.AddCylinder(V(0f, 0f, 0f), V(0f, 0f, 1.2f), 0.13f, 0.13f, 10, Steel);
        m.With(Surface.Matte, smooth: true);
        for (int k = 0; k < 5; k++)
            m.AddCylinder(V(0f, 0f, 0.15f + k * 0.22f), V(0f, 0f, 0.22f + k * 0.22f), 0.145f, 0.145f, 10, Black, caps: false);
        m.With(Surface.Metal, smooth: true).AddCylinder(V(0f, 0f, 1.2f), V(0f, 0f, MuzzleZ - 0.15f), 0.075f, 0.07f, 8, C(0.2f, 0.21f, 0.23f));
        m.With(Surface.Metal).AddBox(V(0f, 0f, MuzzleZ - 0.08f), V(0.2f, 0.16f, 0.16f), Black);
        return m;
    }

    /// <summary>A muzzle flash: a four-pointed star of glowing blades and a hot cone forward, hidden until a shot.</summary>
    public static Mesh Flash()
    {
        var m = new Mesh("model_gun_flash").With(Surface.Lamp);
        var hot = C(1f, 0.85f, 0.45f);
        var core = C(1f, 1f, 0.85f);
        for (int k = 0; k < 4; k++)
        {
            var q = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, k * MathF.PI / 2f);
            var outward = Vector3.Transform(Vector3.UnitX, q);
            var across = Vector3.Transform(Vector3.UnitY, q) * 0.06f;
            m.AddTriangle(-across, across, outward * 0.42f + V(0f, 0f, 0.1f), hot);
        }
        m.AddCylinder(V(0f, 0f, 0f), V(0f, 0f, 0.6f), 0.12f, 0f, 6, core);
        return m;
    }

    /// <summary>Adds the two barrels under the mount, with their flashes and the behaviour that kicks them when they fire.</summary>
    public static void AddBarrels(World world, SceneObject mount, Transform muzzleLeft, Transform muzzleRight)
    {
        var barrelMesh = Barrel();
        var flashMesh = Flash();
        GunRecoil.Barrel Make(string name, float x, Transform muzzle)
        {
            var slide = world.CreateObject(name, mount);
            slide.Transform.LocalPosition = V(x, BarrelY, 0f);
            slide.Attach(new MeshRenderer { Mesh = barrelMesh });
            var flash = world.CreateObject(name + "Flash", slide);
            flash.Transform.LocalPosition = V(0f, 0f, MuzzleZ);
            var r = flash.Attach(new MeshRenderer { Mesh = flashMesh, Enabled = false });
            return new GunRecoil.Barrel { Slide = slide.Transform, Flash = r, Muzzle = muzzle };
        }
        var left = Make("BarrelLeft", -BarrelX, muzzleLeft);
        var right = Make("BarrelRight", BarrelX, muzzleRight);
        mount.Attach(new GunRecoil { barrels = new[] { left, right } });
    }
}
