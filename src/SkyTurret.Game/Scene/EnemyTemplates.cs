/*
 * Assembles the enemy prefabs in code and hands them to the scene through one call, Build. Build
 * works from the leaves up: effects first, then the shots that refer to them, then the enemies
 * that refer to both, because references are passed as plain objects rather than looked up by
 * name. An enemy factory gets its root from Craft, adds child nodes, sounds or shots of its own,
 * and lets Stats fill the common fields before attaching the behaviour. Finished templates go into
 * the resource registry, and the enemy array also goes to the manager. The sky decorations differ:
 * they are created straight in the world as live objects.
 */
using System.Numerics;
using SkyTurret.Engine;
using SkyTurret.Game.Enemies;
using SkyTurret.Game.Presentation;
using SkyTurret.Game.Support;
using T = SkyTurret.Game.Scene.Tuning.Enemies;

namespace SkyTurret.Game.Scene;

/// <summary>
/// Builds the enemy templates (the manager's hazards), their shots, explosions, hit flashes, injured smoke
/// and debris, registered as resources under <see cref="ResourceRoot"/>; puts the camera shake on the main
/// camera when the scene has none yet, and places the sky's decorations.
/// </summary>
internal static class EnemyTemplates
{
    /// <summary>Resource folder of every template built here.</summary>
    public const string ResourceRoot = "Enemies/";

    /// <summary>
    /// Bundles the effect templates so one argument carries them through the factories. Enemies and
    /// shots hold references to these same objects, so changing one after Build has run changes it
    /// for everything that uses it.
    /// </summary>
    private sealed record Effects(SceneObject Pop, SceneObject Explosion, SceneObject LargeExplosion, SceneObject BigExplosion,
        SceneObject Hit, SceneObject PlayerExplosion, SceneObject ShotExplosion);

    /// <summary>Called by the scene after its core objects exist.</summary>
    public static void Build(SceneContext ctx)
    {
        var world = ctx.World;
        // The check keeps a camera that already has a shake from getting a second one.
        if (ctx.MainCamera.FindComponent<CameraShake>() is null) SupportSetup.AddCameraShake(ctx.MainCamera);

        // The larger blasts also live longer: the large one gets 0.2 and the heavy one 0.4 on top
        // of the shared explosion life.
        var fx = new Effects(
            Pop: EffectTemplates.Explosion("ExplosionSmall", EffectTemplates.PopSize, T.ExplosionLife),
            Explosion: EffectTemplates.Explosion("Explosion", EffectTemplates.MediumSize, T.ExplosionLife),
            LargeExplosion: EffectTemplates.Explosion("ExplosionLarge", EffectTemplates.LargeSize, T.ExplosionLife + 0.2f),
            BigExplosion: EffectTemplates.Explosion("ExplosionHeavy", EffectTemplates.HeavySize, T.ExplosionLife + 0.4f),
            Hit: EffectTemplates.HitSpark("HitFlash", T.HitLife),
            // Cloned a unit in front of the turret, right before the eye: small, quick sparks, no smoke to blind the player.
            PlayerExplosion: EffectTemplates.Burst("PlayerExplosion", 40, 6f, 0.45f, 0.3f, new Vector4(1f, 0.3f, 0.15f, 1f), T.PlayerExplosionLife, flash: 0f),
            ShotExplosion: EffectTemplates.Burst("ShotExplosion", 22, 6f, 0.5f, 0.6f, new Vector4(1f, 0.85f, 0.4f, 1f), T.HitLife + 0.3f, flash: 2.2f));
        // The key is built from the object's own Name, so renaming an effect also changes the path
        // it is loaded by. These go under "Effects/", not under ResourceRoot.
        foreach (var e in new[] { fx.Pop, fx.Explosion, fx.LargeExplosion, fx.BigExplosion, fx.Hit, fx.PlayerExplosion, fx.ShotExplosion })
            world.ResourceRegistry.Register("Effects/" + e.Name, e);

        // The shots must exist before the hazards array below, since Bomber, Helicopter, Gunship
        // and Heavy store them in their fields. The missile template is shared by the helicopter
        // and the gunship.
        var missile = ShotTemplate("EnemyMissile", T.Missile, EnemyModels.Missile(), lookAtPlayer: true, fx, trail: true, glow: Vector3.Zero);
        var bomb = ShotTemplate("EnemyBomb", T.Bomb, EnemyModels.Bomb(), lookAtPlayer: false, fx, trail: false, glow: Vector3.Zero);
        var heavyShot = ShotTemplate("EnemyHeavyShot", T.HeavyShot, EnemyModels.HeavyShot(), lookAtPlayer: true, fx, trail: true,
            glow: new Vector3(0.7f, 0.2f, 0.45f));
        // Gives keys such as "Enemies/Shots/EnemyBomb", one level below the enemies themselves.
        foreach (var s in new[] { missile, bomb, heavyShot }) world.ResourceRegistry.Register(ResourceRoot + "Shots/" + s.Name, s);

        // The position in this array is the index the manager sees, so add new kinds at the end
        // unless you have checked whatever reads it by index.
        var hazards = new[]
        {
            Drone(fx),
            Fighter(fx),
            Bomber(world, fx, bomb),
            Helicopter(world, fx, missile),
            Gunship(fx, missile),
            Heavy(world, fx, heavyShot),
            Rammer(world, fx),
        };
        foreach (var h in hazards) world.ResourceRegistry.Register(ResourceRoot + h.Name, h);
        // The manager gets the same instances that were just registered, not separate builds, so
        // an edit to one is seen through both.
        ctx.Manager.hazards = hazards;

        SkyDecorations(world);
    }

    // ----- the kinds -----

    private static SceneObject Drone(Effects fx)
    {
        var o = Craft(SceneNames.Enemy, T.Drone, EnemyModels.Drone(), "Model");
        var e = Stats(new Enemy { tumble = T.DroneTumble }, T.Drone, fx);
        // Has to follow Stats, which sets the medium explosion for every kind. An assignment made
        // in the object initializer would be overwritten. The other kinds with their own blast do
        // the same; the fighter keeps the default.
        e.explosion = fx.Pop;
        o.Attach(e);
        return o;
    }

    private static SceneObject Fighter(Effects fx)
    {
        var o = Craft(SceneNames.EnemyFly, T.Fighter, EnemyModels.Fighter(), "Model");
        o.Attach(Stats(new EnemyFly(), T.Fighter, fx));
        return o;
    }

    private static SceneObject Bomber(World world, Effects fx, SceneObject bomb)
    {
        // The model child is named SceneNames.Body here, where the other kinds use "Model". Code
        // that finds the child by name depends on this difference.
        var o = Craft(SceneNames.EnemyShoot, T.Bomber, EnemyModels.Bomber(), SceneNames.Body);
        // Parented to the root and not to the body, so turning the body child alone does not swing
        // the point where bombs appear.
        var spawn = Child(o, "ShotSpawn", new Vector3(0f, -0.9f, 0f));
        o.Attach(Engine(world, "Audio/engine_bomber", loop: true, volume: 1f));
        var e = Stats(new EnemyShoot { prefab_Bomb = bomb, shotSpawn = spawn.Transform }, T.Bomber, fx);
        e.explosion = fx.LargeExplosion;
        o.Attach(e);
        return o;
    }

    private static SceneObject Helicopter(World world, Effects fx, SceneObject missile)
    {
        var o = Craft(SceneNames.EnemyHeli, T.Heli, EnemyModels.HeliBody(), "Model");
        // Cannot be null as long as the name matches the one passed to Craft on the line above;
        // change both together.
        var model = o.FindChild("Model")!;
        // The hub's underside meets the mast: the body's mast ends at y = 1.15, and the rotor's
        // hub starts 0.05 below its own origin, so 1.2 - 0.05 = 1.15. Moving the mast in HeliBody
        // means moving this too.
        var mainRotor = Child(model, "MainRotor", new Vector3(0f, 1.2f, -0.1f));
        mainRotor.Attach(new MeshRenderer { Mesh = EnemyModels.HeliMainRotor() });
        // Set off to the side of the tail fin so the blades clear it. The fin reaches x = 0.04 and
        // the blades start at 0.2 - 0.025 = 0.175.
        var tailRotor = Child(model, "TailRotor", new Vector3(0.2f, 0.95f, -4.1f));
        tailRotor.Attach(new MeshRenderer { Mesh = EnemyModels.HeliTailRotor() });
        var radar = Child(model, "Radar", new Vector3(0f, 0.75f, 0.7f));
        radar.Attach(new MeshRenderer { Mesh = EnemyModels.HeliRadar() });
        radar.Attach(new HeliRotor { RotateAxis = HeliRotor.Axis.Y, RotarSpeed = T.RadarSpin });
        var pod = Child(model, "GunPod", new Vector3(0f, -0.75f, 1.1f));
        pod.Attach(new MeshRenderer { Mesh = EnemyModels.HeliGunPod() });
        // An empty joint between pod and barrels. The animation helper is given "GunPod/Guns",
        // while the HeliRotor sits on "Barrels" below it, so aiming and barrel spin act on
        // separate transforms and do not overwrite each other.
        var guns = Child(pod, "Guns", Vector3.Zero);
        var barrels = Child(guns, "Barrels", Vector3.Zero);
        barrels.Attach(new MeshRenderer { Mesh = EnemyModels.HeliGuns() });
        barrels.Attach(new HeliRotor { RotateAxis = HeliRotor.Axis.X, RotarSpeed = T.BarrelSpin });
        foreach (var (name, at) in new[] { ("PilotWindow", new Vector3(0.5f, 0.45f, 0.55f)), ("GunnerWindow", new Vector3(-0.5f, 0.45f, 0.95f)) })
        {
            // The hinge is the node the animation helper is told about; the visible pane hangs
            // below it. The pane's box is 0.5 high and centred at y = 0.25, so its lower edge lies
            // on the hinge and it swings about that edge.
            var hinge = Child(model, name, at);
            Child(hinge, "Pane", Vector3.Zero).Attach(new MeshRenderer { Mesh = EnemyModels.HeliWindow() });
        }
        var exhaust = Child(model, "Exhaust", new Vector3(0f, 0.6f, -1.2f));
        // Half a turn about y points the emitter's +z toward the tail, since the craft's nose is
        // along +z.
        exhaust.Transform.LocalRotation = Angles.ToQuaternion(0f, 180f, 0f);
        exhaust.Attach(new ParticleEmitter
        {
            EmissionRate = 14f, MaxParticles = 100, StartLifetime = 0.7f, StartSize = 0.35f, Spread = 0.25f, GravityY = 0.5f,
            StartColor = new Vector4(0.35f, 0.33f, 0.3f, 0.7f), EndColor = new Vector4(0.2f, 0.2f, 0.2f, 0f),
        });
        model.Attach(Engine(world, "Audio/helicopter", loop: true, volume: T.HeliEngineVolume));
        // These strings are paths below the model node and must match the names given to Child
        // above, with a slash for the nested guns. The compiler does not check them, so a renamed
        // part has to be changed in both places.
        var helper = SupportSetup.AddHelicopterAnimation(model, "MainRotor", "TailRotor",
            gunPod: "GunPod", guns: "GunPod/Guns", pilotWindow: "PilotWindow", gunnerWindow: "GunnerWindow",
            configure: h =>
            {
                h.isMobileModel = true;
                h.hasRotatableGuns = true;
                h.hasRotatableWindows = true;
            });
        model.Attach(new HeliModelDriver { helper = helper });

        var spawn = Child(o, "ShotSpawn", new Vector3(0f, -1f, 2f));
        // The same colour as the hull in EnemyModels.HeliBody, written out again because that one
        // is local to its method. Change both, or the wreckage stops matching the craft.
        var hull = new Vector4(0.3f, 0.34f, 0.24f, 1f);
        var heli = Stats(new EnemyHeli
        {
            shot = missile,
            shotSpawn = spawn.Transform,
            pf1 = Debris("HeliDebrisBlade", EnemyModels.Blade("heli_debris_blade")),
            pf2 = Debris("HeliDebrisPlate", EnemyModels.Plate("heli_debris_plate", hull)),
            pf3 = Debris("HeliDebrisTail", EnemyModels.EnginePod("heli_debris_tail")),
        }, T.Heli, fx);
        heli.explosion = fx.LargeExplosion;
        o.Attach(heli);
        return o;
    }

    private static SceneObject Gunship(Effects fx, SceneObject missile)
    {
        var o = Craft(SceneNames.EnemyRotate, T.Gunship, EnemyModels.Gunship(), "Model");
        // Ahead of the hull, whose nose ends at z = 2.8, so a missile starts outside the model.
        var spawn = Child(o, "ShotSpawn", new Vector3(0f, 0f, 3f));
        var e = Stats(new EnemyRotate { shot = missile, shotSpawn = spawn.Transform }, T.Gunship, fx);
        e.explosion = fx.LargeExplosion;
        o.Attach(e);
        return o;
    }

    private static SceneObject Heavy(World world, Effects fx, SceneObject heavyShot)
    {
        var o = Craft(SceneNames.EnemySuper, T.Heavy, EnemyModels.HeavyGunship(), "Model");
        // This model's nose points along -z, so the spawn point is at negative z, 0.1 past the
        // cannon muzzles at -3.3. The half turn below makes the spawn's own +z point out of the
        // nose as well.
        var spawn = Child(o, "ShotSpawn", new Vector3(0f, -0.3f, -3.4f));
        spawn.Transform.LocalRotation = Angles.ToQuaternion(0f, 180f, 0f);
        // Uses the same clip as the rammer's engine, but without looping and at the shot volume.
        o.Attach(Engine(world, "Audio/engine_heavy", loop: false, volume: T.HeavyShotVolume));
        var e = Stats(new EnemySuper { shot = heavyShot, shotSpawn = spawn.Transform, fireRate = T.HeavyFireRate, delay = T.HeavyFireDelay }, T.Heavy, fx);
        e.explosion = fx.BigExplosion;
        o.Attach(e);
        return o;
    }

    private static SceneObject Rammer(World world, Effects fx)
    {
        var o = Craft(SceneNames.EnemySuperFirst, T.Rammer, EnemyModels.HeavyRammer(), "Model");
        // Craft has already attached the body, so the lookup finds it. The other enemies keep the
        // body's default mass.
        o.FindComponent<PhysicsBody>()!.Mass = T.RammerMass;
        o.Attach(Engine(world, "Audio/engine_heavy", loop: true, volume: 1f));
        // Repeats the hull colour of EnemyModels.HeavyRammer, and the yellow of plate B repeats
        // the ram's warning stripes, so the debris looks like pieces of this craft.
        var hull = new Vector4(0.25f, 0.28f, 0.34f, 1f);
        var e = Stats(new EnemySuperFirst
        {
            pf1 = Debris("RammerDebrisPlateA", EnemyModels.Plate("rammer_debris_plate_a", hull)),
            pf2 = Debris("RammerDebrisPlateB", EnemyModels.Plate("rammer_debris_plate_b", new Vector4(0.95f, 0.8f, 0.1f, 1f))),
            pf3 = Debris("RammerDebrisEngineA", EnemyModels.EnginePod("rammer_debris_engine_a")),
            pf4 = Debris("RammerDebrisEngineB", EnemyModels.EnginePod("rammer_debris_engine_b")),
        }, T.Rammer, fx);
        e.explosion = fx.BigExplosion;
        o.Attach(e);
        return o;
    }

    // ----- parts every kind shares -----

    /// <summary>An enemy root: tag "Enemy", a sphere volume, a physics body, the model child and, when it smokes, "InjuredEffect".</summary>
    private static SceneObject Craft(string name, T.Kind kind, Mesh mesh, string modelName)
    {
        var o = new SceneObject(name) { Tag = Tags.Enemy };
        // Hits are tested against one sphere around the root, not the mesh, so parts such as wing
        // tips can reach outside it. Adjust the kind's radius when a model changes size.
        o.Attach(TriggerVolume.Sphere(kind.Radius));
        o.Attach(new PhysicsBody());
        Child(o, modelName, Vector3.Zero).Attach(new MeshRenderer { Mesh = mesh });
        // Stats copies this same flag into ifShowInjured, so the smoke child exists exactly when
        // the enemy is told to show it.
        if (kind.Injured)
        {
            // At 16 particles a second living 1.3 seconds, about 21 are alive at once, well below
            // the cap of 40. Raising the rate or lifetime past that cap would thin the smoke.
            Child(o, SceneNames.InjuredEffect, new Vector3(0f, 0.4f, 0f)).Attach(new ParticleEmitter
            {
                EmissionRate = 16f, MaxParticles = 40, StartSpeed = 1.2f, StartLifetime = 1.3f, StartSize = 0.7f, EndSizeFactor = 1.8f,
                Spread = 0.5f, GravityY = 1.5f,
                StartColor = new Vector4(0.3f, 0.3f, 0.3f, 0.85f), EndColor = new Vector4(0.15f, 0.15f, 0.15f, 0f),
            });
        }
        return o;
    }

    /// <summary>
    /// Fills the fields common to all kinds from the tuning entry and returns the same object with
    /// its concrete type, so a caller can wrap a new enemy and still reach its own fields. It
    /// overwrites whatever the caller set in these fields, so exceptions belong after the call.
    /// </summary>
    private static TEnemy Stats<TEnemy>(TEnemy e, T.Kind kind, Effects fx) where TEnemy : Enemy
    {
        e.speed = kind.Speed;
        e.m_life = kind.Life;
        e.scoreEnemy = kind.Score;
        e.ifShowInjured = kind.Injured;
        e.explosion = fx.Explosion;
        e.explosionShot = fx.Hit;
        e.playerExplosion = fx.PlayerExplosion;
        return e;
    }

    private static SceneObject ShotTemplate(string name, T.Shot shot, Mesh mesh, bool lookAtPlayer, Effects fx, bool trail, Vector3 glow)
    {
        // Shots carry the same tag as the enemies, so code that tests only the tag treats a
        // missile like a craft.
        var o = new SceneObject(name) { Tag = Tags.Enemy };
        o.Attach(TriggerVolume.Sphere(shot.Radius));
        o.Attach(new PhysicsBody());
        o.Attach(new MeshRenderer { Mesh = mesh, Emission = glow });
        if (trail)
        {
            // Sits at the tail and is turned to face backward, so sparks stream away from the
            // flight direction. For the missile, z = -0.7 falls inside the exhaust cone, which
            // runs from -0.75 to -0.6.
            var t = Child(o, "Trail", new Vector3(0f, 0f, -0.7f));
            t.Transform.LocalRotation = Angles.ToQuaternion(0f, 180f, 0f);
            t.Attach(new ParticleEmitter
            {
                EmissionRate = 30f, MaxParticles = 30, StartSpeed = 1f, StartLifetime = 0.4f, StartSize = 0.25f, Spread = 0.15f,
                PlayOnCreate = true, StartColor = new Vector4(1f, 0.75f, 0.35f, 1f), EndColor = new Vector4(0.5f, 0.5f, 0.5f, 0f),
            });
        }
        o.Attach(new BoltEnemyControl
        {
            m_speed = shot.Speed,
            playerExplosion = fx.PlayerExplosion,
            explosion = fx.ShotExplosion,
            scoreEnemy = shot.Score,
            ifLookatPlayer = lookAtPlayer,
        });
        return o;
    }

    /// <summary>A debris part: a mesh under gravity that removes itself after a while.</summary>
    private static SceneObject Debris(string name, Mesh mesh)
    {
        // These parts are not registered as resources here; they are reached through the pf fields
        // of the enemy that owns them. They have no trigger volume and no Enemy tag.
        var o = new SceneObject(name);
        o.Attach(new MeshRenderer { Mesh = mesh });
        o.Attach(new PhysicsBody { UseGravity = true, Mass = T.DebrisMass });
        SupportSetup.AddDestroyByTime(o, T.DebrisLife);
        return o;
    }

    /// <summary>
    /// Makes a new emitter on each call, so volume and looping can differ between enemies that load
    /// the same clip.
    /// </summary>
    private static SoundEmitter Engine(World world, string clip, bool loop, float volume) =>
        new() { Clip = world.ResourceRegistry.Load<AudioClip>(clip), Loop = loop, Volume = volume };

    /// <summary>
    /// The parent is set before the position, so localPosition is measured from the parent and not
    /// from the world origin.
    /// </summary>
    private static SceneObject Child(SceneObject parent, string name, Vector3 localPosition)
    {
        var c = new SceneObject(name);
        c.SetParent(parent, false);
        c.Transform.LocalPosition = localPosition;
        return c;
    }

    // ----- decorations -----

    /// <summary>
    /// Two hot-air balloons bobbing and turning far ahead, and a radar beacon whose dish spins and pulses. They are
    /// within the guns' reach: a shot pops one (no score), and it comes back a little later.
    /// </summary>
    private static void SkyDecorations(World world)
    {
        var sky = world.CreateObject("SkyDecorations");
        // One burst template serves both balloons and the beacon.
        var pop = EffectTemplates.Burst("SkyPop", 24, 5f, 0.7f, 0.8f, new Vector4(1f, 0.6f, 0.3f, 1f), 1.2f, flash: 0f, smoke: true);
        foreach (var (x, y, z, phase) in new[] { (-38f, 18f, 95f, 0.9f), (42f, 24f, 100f, 1.3f) })
        {
            var buoy = world.CreateObject("SkyBuoy", sky);
            buoy.Transform.Position = new Vector3(x, y, z);
            buoy.Attach(new MeshRenderer { Mesh = EnemyModels.SkyBuoy() });
            // The sphere is raised to sit on the envelope, which spans y = 0.2 to 2.8, because the
            // model's origin lies between it and the basket.
            buoy.Attach(TriggerVolume.Sphere(T.SkyTargetRadius, new Vector3(0f, 1.3f, 0f)));
            buoy.Attach(new SkyTarget { popEffect = pop, returnAfter = T.SkyTargetReturn });
            SupportSetup.AddAnimator<MyAnimation>(buoy, a =>
            {
                a.isAnimated = true;
                a.isRotating = true;
                a.rotationAngle = new Vector3(0f, 20f, 0f);
                a.rotationSpeed = 1f;
                a.isFloating = true;
                a.floatSpeed = 0.02f;
                // A different rate for each balloon (0.9 and 1.3) keeps the two from bobbing in
                // step.
                a.floatRate = phase;
            });
        }
        var beacon = world.CreateObject("SkyBeacon", sky);
        beacon.Transform.Position = new Vector3(0f, 28f, 104f);
        // The quarter turn about x lays the model's y axis level and stands its z axis upright.
        // That is why the spin below is given about z, where the balloons use y.
        beacon.Transform.Rotation = Angles.ToQuaternion(-90f, 0f, 0f);
        beacon.Attach(new MeshRenderer { Mesh = EnemyModels.Beacon(), Emission = new Vector3(0.1f, 0.05f, 0.05f) });
        // The offset is in the model's own axes: z = 0.6 is halfway between the mast at 0 and the
        // lamp at 1.2.
        beacon.Attach(TriggerVolume.Sphere(T.SkyTargetRadius, new Vector3(0f, 0.5f, 0.6f)));
        beacon.Attach(new SkyTarget { popEffect = pop, returnAfter = T.SkyTargetReturn });
        SupportSetup.AddAnimator<AnimationScript>(beacon, a =>
        {
            a.isAnimated = true;
            a.isRotating = true;
            a.rotationAngle = new Vector3(0f, 0f, 45f);
            a.rotationSpeed = 1f;
            a.isFloating = true;
            a.floatSpeed = 0.015f;
            a.floatRate = 1.5f;
            // The pulse runs between normal size and a quarter larger, so the beacon never shrinks
            // below its modelled size.
            a.isScaling = true;
            a.startScale = Vector3.One;
            a.endScale = new Vector3(1.25f, 1.25f, 1.25f);
            a.scaleSpeed = 1.5f;
            a.scaleRate = 1f;
        });
    }
}
