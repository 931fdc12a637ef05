/*
 * Checks the enemy templates of the real scene, not the small ones built for single rules. One
 * test inspects how the templates are put together, one lets each kind fly and then shoots it
 * down, and one follows the helicopter model's animation. All start from a new EnemyWorld, and the
 * two that run for seconds of game time also read the harness log, where a failing step shows up
 * as text.
 */
using System.Numerics;
using SkyTurret.Engine;
using SkyTurret.Game.Enemies;
using SkyTurret.Game.Support;

namespace SkyTurret.Game.Tests.Enemies;

public class EnemySceneTests
{
    [Fact]
    public void The_manager_chooses_from_seven_distinct_kinds_each_tagged_with_a_volume_a_body_and_a_model()
    {
        var w = new EnemyWorld();
        // GetType gives the exact class, so a derived kind is not mistaken for plain Enemy. The
        // comparison also fixes the order of the kinds in hazards.
        var kinds = w.Manager.hazards.Select(h => h.FindComponent<Enemy>()!.GetType()).ToList();
        Assert.Equal(new[] { typeof(Enemy), typeof(EnemyFly), typeof(EnemyShoot), typeof(EnemyHeli), typeof(EnemyRotate), typeof(EnemySuper), typeof(EnemySuperFirst) }, kinds);
        Assert.All(w.Manager.hazards, h =>
        {
            var e = h.FindComponent<Enemy>()!;
            Assert.Equal("Enemy", h.Tag);
            Assert.NotNull(h.FindComponent<TriggerVolume>());
            Assert.NotNull(h.FindComponent<PhysicsBody>());
            Assert.NotNull(h.FindComponentBelow<MeshRenderer>());
            Assert.NotNull(e.playerExplosion);
            Assert.NotNull(e.playerExplosion.FindComponent<DestroyByTime>());
            // A kind that shows injury must start above the injured level, or it would smoke from
            // its first frame.
            Assert.True(e.m_life > Enemy.InjuredLife || !e.ifShowInjured);
            if (e.ifShowInjured) Assert.NotNull(h.FindChild("InjuredEffect")?.FindComponent<ParticleEmitter>());
        });
        Assert.NotNull(w.Template("EnemyShoot").FindChild("Body"));
        Assert.NotNull(w.Template("EnemyShoot").FindComponent<SoundEmitter>());
        Assert.NotNull(w.Template("EnemyHeli").FindComponentBelow<AH_AnimationHelper>());
        Assert.Single(w.H.Get("Camera_app").Components.OfType<CameraShake>());
    }

    [Theory]
    [InlineData("Enemy")]
    [InlineData("EnemyFly")]
    [InlineData("EnemyShoot")]
    [InlineData("EnemyHeli")]
    [InlineData("EnemyRotate")]
    [InlineData("EnemySuper")]
    [InlineData("EnemySuperFirst")]
    public void Every_kind_flies_in_the_real_scene_without_a_failing_step_and_its_remains_expire(string kind)
    {
        var w = new EnemyWorld();
        var o = w.Spawn(w.Template(kind), new Vector3(8, 3, 60));
        w.H.StepSeconds(12);
        Assert.DoesNotContain(w.H.Log, l => l.Contains("failed", StringComparison.Ordinal) || l.Contains("AH-1", StringComparison.Ordinal));
        // In 12 seconds the enemy may have gone by itself, so the kill is tried only on one that
        // is still there.
        if (o.IsAlive)
        {
            var e = o.FindComponent<Enemy>()!;
            // A homing missile kills at any life, so the same shot works for every kind.
            w.Bolt(o.Transform.Position, homing: true);
            w.H.Step();
            Assert.True(o.IsRemoved);
            // The score must equal this one kill, so nothing may have scored during the flight
            // before it.
            Assert.Equal(e.scoreEnemy, w.Score);
        }
        w.H.StepSeconds(6);
        // Only names that also end in "(Clone)" count, so an explosion template present in the
        // world does not fail the check. Six seconds must be enough for the remains to expire.
        Assert.DoesNotContain(w.World.Objects, x => x.Name.StartsWith("Explosion", StringComparison.Ordinal) && x.Name.EndsWith("(Clone)", StringComparison.Ordinal));
        Assert.DoesNotContain(w.World.Objects, x => x.Name.Contains("Debris", StringComparison.Ordinal));
        Assert.DoesNotContain(w.H.Log, l => l.Contains("failed", StringComparison.Ordinal));
    }

    [Fact]
    public void The_helicopter_model_runs_its_engine_opens_the_gunner_window_near_the_turret_and_the_pilot_window_when_hurt()
    {
        var w = new EnemyWorld();
        var heli = w.Spawn(w.Template("EnemyHeli"), new Vector3(10, 6, 60));
        var driver = heli.FindComponentBelow<HeliModelDriver>()!;
        var helper = heli.FindComponentBelow<AH_AnimationHelper>()!;
        w.H.StepSeconds(1);
        Assert.True(helper.engineOn);
        Assert.True(helper.currentRPM > driver.startRPM, $"engine at {helper.currentRPM}");
        // At the starting distance the turret is out of the gunner's range and the helicopter is
        // unhurt, so both windows must be fully shut.
        Assert.Equal(0f, helper.gunnerWindowAngle);
        Assert.Equal(0f, helper.pilotWindowAngle);

        // Range is changed instead of position, so the helicopter's own flight does not affect the
        // result.
        driver.gunnerRange = 1000f; // the turret is now within range
        w.H.StepSeconds(2);
        Assert.True(helper.gunnerWindowAngle > 0f, "the gunner's window stayed shut with the turret near");
        Assert.Equal(0f, helper.pilotWindowAngle);

        // A range of zero takes away the reason for the gunner's window, while life one below the
        // injured level gives the pilot's window its own. Three seconds let the first close fully,
        // which the exact zero below requires.
        driver.gunnerRange = 0f;
        heli.FindComponent<Enemy>()!.m_life = Enemy.InjuredLife - 1f;
        w.H.StepSeconds(3);
        Assert.Equal(0f, helper.gunnerWindowAngle);
        Assert.True(helper.pilotWindowAngle > 0f, "the pilot's window stayed shut on a badly hurt helicopter");
        Assert.DoesNotContain(w.H.Log, l => l.Contains("failed", StringComparison.Ordinal));
    }
}
