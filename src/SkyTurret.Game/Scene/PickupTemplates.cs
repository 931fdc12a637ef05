/*
 * Assembles the four pickup templates, registers each under a resource path and gives the same
 * references to the manager. Build drives it: Ordinary and Super each put together a mesh, a
 * trigger sphere and a behaviour, then both use Effect for the collection burst and Marker for the
 * child seen on the map. Templates and their parts are made with a plain constructor, while only
 * the starter object goes through the world's CreateObject. The context's world and manager must
 * be set before Build runs.
 */
using System.Numerics;
using SkyTurret.Engine;
using SkyTurret.Game.Pickups;
using SkyTurret.Game.Support;

namespace SkyTurret.Game.Scene;

/// <summary>
/// Builds the bonus templates (the manager's <c>BonusAll</c> and <c>prefabBonusSuper</c>) with their collection
/// effects and map markers, and the starter of the bonus routines.
/// </summary>
internal static class PickupTemplates
{
    /// <summary>Resource paths of the templates.</summary>
    public const string MissilePath = "Pickups/Bonus_Missile";
    public const string BombPath = "Pickups/Bonus_Bomb";
    public const string LifePath = "Pickups/Bonus_Life";
    public const string SuperPath = "Pickups/Bonus_Super";

    /// <summary>Called by the scene after its core objects exist.</summary>
    public static void Build(SceneContext ctx)
    {
        var world = ctx.World;
        var missile = Ordinary(world, "Bonus_Missile", Bonus.TypeMissile, Tuning.Pickups.MissileSpeed,
            PickupModels.Missile(), PickupModels.MissileColor, PickupModels.MarkerShape.Triangle);
        var bomb = Ordinary(world, "Bonus_Bomb", Bonus.TypeBomb, Tuning.Pickups.BombSpeed,
            PickupModels.Bomb(), PickupModels.BombColor, PickupModels.MarkerShape.Square);
        var life = Ordinary(world, "Bonus_Life", Bonus.TypeLife, Tuning.Pickups.LifeSpeed,
            PickupModels.Life(), PickupModels.LifeColor, PickupModels.MarkerShape.Plus);
        var super = Super(world);
        world.ResourceRegistry.Register(MissilePath, missile);
        world.ResourceRegistry.Register(BombPath, bomb);
        world.ResourceRegistry.Register(LifePath, life);
        world.ResourceRegistry.Register(SuperPath, super);
        // The order here is missile, bomb, life, so an index into the array picks the kind.
        ctx.Manager.BonusAll = new[] { missile, bomb, life };
        ctx.Manager.prefabBonusSuper = super;

        // Created last, so the starter cannot run before the paths are registered and the manager
        // holds its templates.
        world.CreateObject("BonusSpawnStarter").Attach<BonusRoutineStarter>();
    }

    /// <summary>
    /// One colour feeds both the effect and the marker, so the two match. Nothing checks that type,
    /// mesh and marker belong together; the caller must pair them.
    /// </summary>
    private static SceneObject Ordinary(World world, string name, int type, int speed, Mesh model, Vector4 color, PickupModels.MarkerShape marker)
    {
        var t = new SceneObject(name) { Tag = Tags.Bonus };
        t.Attach(new MeshRenderer { Mesh = model, Emission = Tuning.Pickups.Emission });
        t.Attach(new PhysicsBody { UseGravity = false });
        t.Attach(TriggerVolume.Sphere(Tuning.Pickups.ContactRadius));
        t.Attach(new Bonus { speed = speed, BonusType = type, explosion = Effect(name + "_Effect", color) });
        Marker(t, PickupModels.ShapeMarker("marker_" + name, marker, Tuning.Pickups.MarkerRadius, color));
        return t;
    }

    private static SceneObject Super(World world)
    {
        // Unlike the ordinary pickups, this one gets no physics body, speed or type number.
        var t = new SceneObject("Bonus_Super") { Tag = Tags.BonusSuper };
        t.Attach(new MeshRenderer { Mesh = PickupModels.SuperStar(), Emission = Tuning.Pickups.SuperEmission });
        t.Attach(TriggerVolume.Sphere(Tuning.Pickups.SuperContactRadius));
        t.Attach(new BonusSuper { explosion = Effect("Bonus_Super_Effect", PickupModels.SuperColor) });
        // Drawn 1.4 times the ordinary marker radius: a radius of 10 gives star points at 14 and
        // inner corners at 5.88.
        Marker(t, PickupModels.StarMarker(Tuning.Pickups.MarkerRadius * 1.4f));
        return t;
    }

    /// <summary>A flat child only the map camera draws, above the pickup.</summary>
    private static void Marker(SceneObject template, Mesh mesh)
    {
        var marker = new SceneObject("MapMarker") { Layer = GameScene.LayerMap };
        marker.Transform.LocalPosition = new Vector3(0f, Tuning.Pickups.MarkerHeight, 0f);
        marker.Attach(new MeshRenderer { Mesh = mesh, Emission = new Vector3(0.5f, 0.5f, 0.5f) });
        // Passing false keeps the local position set above as the offset from the pickup.
        marker.SetParent(template, keepWorldPose: false);
    }

    /// <summary>A burst of sparks in the pickup's colour that removes itself.</summary>
    private static SceneObject Effect(string name, Vector4 color)
    {
        var e = new SceneObject(name);
        e.Attach(new ParticleEmitter
        {
            Burst = Tuning.Pickups.EffectBurst,
            EmissionRate = 0f,
            MaxParticles = Tuning.Pickups.EffectBurst,
            StartSpeed = Tuning.Pickups.EffectSpeed,
            StartLifetime = Tuning.Pickups.EffectLifetime,
            StartSize = Tuning.Pickups.EffectSize,
            PlayOnCreate = true,
            StartColor = color,
            EndColor = new Vector4(1f, 1f, 1f, 0f),
        });
        // The removal time is tuned apart from the particle lifetime; set shorter than
        // EffectLifetime, it cuts the sparks off before they have faded.
        SupportSetup.AddDestroyByTime(e, Tuning.Pickups.EffectRemoveAfter);
        return e;
    }
}
