/*
 * Assembles the turret's shot, missile and muzzle flash templates, then equips the player object
 * and its part of the HUD. Build registers the templates under their paths and offers them to the
 * player control, filling only the slots that are still empty. It then builds the buttons, which
 * call PlayerControl methods by name on the player object, and passes the check mark it gets back
 * to ShapeBomb. The context must already hold the player, its control, the shot spawn points, the
 * HUD panel and the options. Meshes and the check mark's pixels are computed here, while most
 * gameplay numbers come from Tuning.
 */
using System.Numerics;
using SkyTurret.Engine;
using SkyTurret.Game.Player;
using SkyTurret.Game.Support;
using W = SkyTurret.Game.Scene.Tuning.Weapons;

namespace SkyTurret.Game.Scene;

/// <summary>
/// Builds the turret's templates (bullet, laser, homing missile, muzzle flash), its UI pointer test and
/// check-mark reaction, and its HUD controls: the fire, missile, bomb and weapon buttons, each also on a key,
/// and the "CheckMark" display beside the bomb count.
/// </summary>
internal static class PlayerTemplates
{
    public const string BulletPath = "Player/Bolt_Bullet";
    public const string LaserPath = "Player/Bolt_Laser";
    public const string MissilePath = "Player/Missile_Homing";
    public const string MuzzleFlashPath = "Player/MuzzleFlash";

    /// <summary>Names of the HUD buttons, in the order fire, missile, bomb, weapon.</summary>
    public const string FireButton = "Btn_Fire_UI", MissileButton = "Btn_Fire_ZZ", BombButton = "Btn_Fire_Bomb", WeaponButton = "Btn_ChangeBolt";

    /// <summary>Called by the scene after its core objects exist.</summary>
    public static void Build(SceneContext ctx)
    {
        var world = ctx.World;
        var control = ctx.PlayerControl;

        var bullet = ShotTemplate("Bolt_Bullet", BulletMesh(), new Vector3(1f, 0.6f, 0.15f), W.BulletRadius, W.BulletSpeed, W.BulletRange, W.BulletPower);
        var laser = ShotTemplate("Bolt_Laser", LaserMesh(), new Vector3(0.2f, 0.9f, 1f), W.LaserRadius, W.LaserSpeed, W.LaserRange, W.LaserPower);
        var missile = MissileTemplate();
        var flash = MuzzleFlashTemplate();
        world.ResourceRegistry.Register(BulletPath, bullet);
        world.ResourceRegistry.Register(LaserPath, laser);
        world.ResourceRegistry.Register(MissilePath, missile);
        world.ResourceRegistry.Register(MuzzleFlashPath, flash);

        // Values already on the control win: a non-empty bolt array is kept whole, and the
        // assignments below fill only nulls. The array itself must not be null, since its length
        // is read. By default index 0 is the bullet and index 1 the laser.
        if (control.prefab_Bolts.Length == 0) control.prefab_Bolts = new[] { bullet, laser };
        control.shot_zz ??= missile;
        control.MuzzleFire ??= flash;
        control.shotSpawnLeft ??= ctx.ShotSpawnLeft;
        control.shotSpawnRight ??= ctx.ShotSpawnRight;

        ctx.Player.Attach<IPointerOverUI>();
        // The check mark has to exist before ShapeBomb is attached, because it is handed over in
        // the displays array.
        var checkMark = BuildHudControls(world, ctx);
        ctx.Player.Attach(new ShapeBomb { displays = new[] { checkMark } });
    }

    // ----- shots -----

    private static SceneObject ShotTemplate(string name, Mesh mesh, Vector3 glow, float radius, float speed, float range, float power)
    {
        // Bullet and laser share this build and differ only in name, mesh, glow and tuning
        // numbers. Contact is a sphere around the centre, independent of the mesh's length, and
        // with gravity off the shot is not pulled down from its line.
        var t = new SceneObject(name) { Tag = Tags.Bolt, Layer = GameScene.LayerGame };
        t.Attach(new MeshRenderer { Mesh = mesh, Emission = glow });
        t.Attach(TriggerVolume.Sphere(radius));
        t.Attach(new PhysicsBody { UseGravity = false, Mass = 0.05f });
        t.Attach(new BoltControl { m_speed = speed, m_range = range, m_power = power });
        return t;
    }

    /// <summary>A brass slug with a hot tip, along +z.</summary>
    private static Mesh BulletMesh()
    {
        var brass = new Vector4(1f, 0.72f, 0.25f, 1f);
        var tip = new Vector4(1f, 0.95f, 0.7f, 1f);
        // Both parts have radius 0.13 where they meet at z = 0.2, so the slug runs into the tip
        // without a step. The whole is 0.8 long.
        return new Mesh("bolt_bullet")
            .AddCylinder(new Vector3(0f, 0f, -0.35f), new Vector3(0f, 0f, 0.2f), 0.11f, 0.13f, 6, brass)
            .AddCylinder(new Vector3(0f, 0f, 0.2f), new Vector3(0f, 0f, 0.45f), 0.13f, 0.02f, 6, tip);
    }

    /// <summary>A long thin beam with a white core, along +z.</summary>
    private static Mesh LaserMesh()
    {
        var cyan = new Vector4(0.25f, 0.9f, 1f, 0.8f);
        var core = new Vector4(0.9f, 1f, 1f, 1f);
        // The core is 2.7 long against the box's 2.6, so 0.05 of it shows at each end; along the
        // rest it is seen through the box's 0.8 alpha.
        return new Mesh("bolt_laser")
            .AddBox(Vector3.Zero, new Vector3(0.16f, 0.16f, 2.6f), cyan)
            .AddCylinder(new Vector3(0f, 0f, -1.35f), new Vector3(0f, 0f, 1.35f), 0.05f, 0.05f, 5, core);
    }

    private static SceneObject MissileTemplate()
    {
        var body = new Vector4(0.8f, 0.82f, 0.85f, 1f);
        var red = new Vector4(0.85f, 0.15f, 0.1f, 1f);
        // The two crossed boxes are the tail fins. Each is 0.7 across on a body of radius 0.16, so
        // it stands out 0.19 on either side.
        var mesh = new Mesh("missile_homing")
            .AddCylinder(new Vector3(0f, 0f, -0.7f), new Vector3(0f, 0f, 0.45f), 0.16f, 0.16f, 8, body)
            .AddCylinder(new Vector3(0f, 0f, 0.45f), new Vector3(0f, 0f, 0.85f), 0.16f, 0.02f, 8, red)
            .AddBox(new Vector3(0f, 0f, -0.55f), new Vector3(0.7f, 0.04f, 0.25f), red)
            .AddBox(new Vector3(0f, 0f, -0.55f), new Vector3(0.04f, 0.7f, 0.25f), red);
        var t = new SceneObject("Missile_Homing") { Tag = Tags.Bolt, Layer = GameScene.LayerGame };
        t.Attach(new MeshRenderer { Mesh = mesh, Emission = new Vector3(0.35f, 0.1f, 0.05f) });
        t.Attach(TriggerVolume.Sphere(W.MissileRadius));
        // A body of its own: the missile rides under its target, and volumes carried by one body never touch.
        t.Attach(new PhysicsBody { IsKinematic = true });
        // Only a speed is set here; unlike the ordinary shots, the missile is given no range or
        // power.
        t.Attach(new BoltSuperControl { m_speed = W.MissileSpeed });

        var trail = new SceneObject("Trail") { Layer = GameScene.LayerGame };
        trail.SetParent(t, false);
        // Set after parenting, so the offset is relative to the missile: 0.1 behind the body's end
        // at z = -0.7.
        trail.Transform.LocalPosition = new Vector3(0f, 0f, -0.8f);
        // The half turn points the trail's own +z backwards, away from the nose.
        trail.Transform.LocalRotation = Angles.ToQuaternion(0f, 180f, 0f);
        // With a lifetime of 0.5, a steady rate keeps about half its number alive, so the cap of
        // 40 is reached at a rate of 80. Raise MaxParticles along with the rate beyond that.
        trail.Attach(new ParticleEmitter
        {
            EmissionRate = W.MissileTrailRate,
            MaxParticles = 40,
            StartSpeed = 2f,
            StartLifetime = 0.5f,
            StartSize = 0.35f,
            Spread = 0.25f,
            PlayOnCreate = true,
            StartColor = new Vector4(1f, 0.8f, 0.4f, 1f),
            EndColor = new Vector4(0.5f, 0.5f, 0.5f, 0f),
        });
        return t;
    }

    private static SceneObject MuzzleFlashTemplate()
    {
        var t = new SceneObject("MuzzleFlash") { Layer = GameScene.LayerGame };
        // The flash is a single burst: there is no steady emission, and the cap equals the burst
        // so that no particle is dropped.
        t.Attach(new ParticleEmitter
        {
            Burst = W.FlashBurst,
            EmissionRate = 0f,
            MaxParticles = W.FlashBurst,
            StartSpeed = 4f,
            StartLifetime = W.FlashLifetime,
            StartSize = 0.3f,
            Spread = 0.4f,
            PlayOnCreate = true,
            StartColor = new Vector4(1f, 0.9f, 0.5f, 1f),
            EndColor = new Vector4(1f, 0.4f, 0.1f, 0f),
        });
        // The same constant sets the particles' lifetime and the object's, so changing it keeps
        // the two in step.
        t.Attach(new DestroyByTime { lifetime = W.FlashLifetime });
        return t;
    }

    // ----- HUD -----

    /// <summary>The four buttons bound to the turret, and the "CheckMark" display (returned).</summary>
    private static SceneObject BuildHudControls(World world, SceneContext ctx)
    {
        var hud = ctx.HudPanel;
        // A column at the bottom right, over the radar; the weapon button beside the weapon icon at the bottom left.
        var bottomRight = new Vector2(1f, 1f);
        float m = Tuning.Hud.Margin, s = W.ButtonSpacing;
        // Offsets from the bottom edge are negative going up. With a margin of 10, a map of 200
        // and a spacing of 50, this is -220: bomb sits at -220, missile at -270 and fire at -320.
        float above = -(m + Tuning.Cameras.MapImageSize + 10f);
        var playerOptions = ctx.Options.PlayerOptions;
        Button(world, playerOptions, hud, ctx.Player, FireButton, nameof(PlayerControl.button_Fire_UI), "Fire  ({" + W.FireKey + "})", W.FireKey,
            bottomRight, new Vector2(-m, above - 2f * s), new Vector4(0.55f, 0.12f, 0.1f, 0.8f));
        Button(world, playerOptions, hud, ctx.Player, MissileButton, nameof(PlayerControl.button_Fire_ZZ), "Missile  ({" + W.MissileKey + "})", W.MissileKey,
            bottomRight, new Vector2(-m, above - s), new Vector4(0.55f, 0.35f, 0.08f, 0.8f));
        Button(world, playerOptions, hud, ctx.Player, BombButton, nameof(PlayerControl.button_Fire_Bomb), "Bomb  ({" + W.BombKey + "})", W.BombKey,
            bottomRight, new Vector2(-m, above), new Vector4(0.4f, 0.12f, 0.5f, 0.8f));
        // The vertical offset centres the button on the weapon icon, which stands on the same
        // margin. With a margin of 10, an icon of 64 and a button 32 high it is -26, putting both
        // centres 42 above the bottom.
        Button(world, playerOptions, hud, ctx.Player, WeaponButton, nameof(PlayerControl.ChangeBolt), "Weapon  ({" + W.WeaponKey + "})", W.WeaponKey,
            new Vector2(0f, 1f), new Vector2(m + Tuning.Hud.WeaponIconSize + 8f, -m - (Tuning.Hud.WeaponIconSize - W.ButtonSize.Y) / 2f),
            new Vector4(0.1f, 0.25f, 0.5f, 0.8f));

        // Before the bomb count's name.
        var mark = world.CreateObject(ShapeBomb.CheckMarkName, hud);
        mark.Layer = GameScene.LayerUI;
        var image = mark.Attach(new UIImage { Sprite = CheckMarkSprite() });
        image.Place(new Vector2(1f, 0f), new Vector2(-150f, 45f), new Vector2(W.CheckMarkSize, W.CheckMarkSize));
        mark.Attach(new AnimationPlayer { Kind = AnimationKind.Pulse, Amount = W.CheckMarkPulse, Length = W.CheckMarkPulseLength });
        return mark;
    }

    /// <summary>A HUD button on <paramref name="key"/>; its label <paramref name="text"/> names keys in braces, shown as the player bound them.</summary>
    private static void Button(World world, PlayerOptions playerOptions, SceneObject hud, SceneObject target, string name, string method, string text, string key,
        Vector2 anchor, Vector2 position, Vector4 color)
    {
        var o = world.CreateObject(name, hud);
        o.Layer = GameScene.LayerUI;
        // Hover and pressed colours are the normal one scaled and capped at 1 per component. Alpha
        // is scaled too: 0.8 × 1.35 passes 1, so a translucent button turns opaque under the
        // pointer, while a red of 0.55 becomes 0.74, then 0.94 when pressed.
        var b = o.Attach(new UIButton
        {
            Target = target,
            Method = method,
            Shortcut = key,
            NormalColor = color,
            HoverColor = Vector4.Min(color * 1.35f, Vector4.One),
            PressedColor = Vector4.Min(color * 1.7f, Vector4.One),
        });
        b.Place(anchor, position, W.ButtonSize);
        var label = world.CreateObject(name + "_Label", o);
        label.Layer = GameScene.LayerUI;
        var labelText = label.Attach(new UIText { Text = text, FontSize = W.ButtonFontSize, Align = TextAlign.Center });
        labelText.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, W.ButtonSize);
        // Follow needs the text with its braces intact, as they mark where the key goes; the
        // shortcut above takes the bare key.
        Overlay.KeyLabel.Follow(labelText, text, playerOptions);
    }

    /// <summary>A 32 × 32 green check mark on a clear ground.</summary>
    private static Sprite CheckMarkSprite()
    {
        const int n = 32;
        // Four bytes per pixel, all zero at first, so pixels the loop skips stay fully
        // transparent.
        var px = new byte[n * n * 4];
        // The two strokes: (5,17)→(12,25) and (12,25)→(27,7), three pixels thick.
        static float Dist(float px, float py, float ax, float ay, float bx, float by)
        {
            float dx = bx - ax, dy = by - ay;
            // Projects the point onto the segment and clamps to its ends. For (10,10) against the
            // first stroke, (35 - 56) / 113 is negative, so t is 0 and the distance is taken to
            // (5,17), about 8.6. The ends must differ, or this divides zero by zero.
            float t = Math.Clamp(((px - ax) * dx + (py - ay) * dy) / (dx * dx + dy * dy), 0f, 1f);
            float cx = ax + t * dx - px, cy = ay + t * dy - py;
            return MathF.Sqrt(cx * cx + cy * cy);
        }
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                // Taking the smaller distance joins the strokes into one shape, rounded at their
                // shared corner (12,25).
                float d = MathF.Min(Dist(x, y, 5f, 17f, 12f, 25f), Dist(x, y, 12f, 25f, 27f, 7f));
                int i = (y * n + x) * 4;
                // Paints everything within 2.2 of a stroke's centre line, a band about 4.4 wide
                // with hard edges.
                if (d > 2.2f) continue;
                px[i] = 90;
                px[i + 1] = 235;
                px[i + 2] = 110;
                px[i + 3] = 255;
            }
        return new Sprite("icon_checkmark", n, n, px);
    }
}
