/*
 * Checks how bolts and homing missiles fly and when they disappear, in the scene that TurretGame
 * builds. Helpers clone the turret's own prefabs with a chosen speed, range or target, so flight
 * can be tested without firing. Other tests fire or launch through the turret and take the
 * projectile from TurretGame's records, which hold the spawn point only if Scan runs before the
 * next step. Stepping through t.H moves the scene without recording; t.Step also scans.
 */
using System.Numerics;
using SkyTurret.Engine;
using SkyTurret.Game.Player;

namespace SkyTurret.Game.Tests.Turret;

public class ProjectileTests
{
    /// <summary>A clone of the bullet template at a point, flying along +z at 50 units/s (one unit per physics step).</summary>
    private static (SceneObject shot, BoltControl bolt) Shot(TurretGame t, Vector3 at, float range)
    {
        var o = t.World.Clone(t.Turret.prefab_Bolts[0], at, Quaternion.Identity);
        var b = o.FindComponent<BoltControl>()!;
        b.m_speed = 50f;
        b.m_range = range;
        return (o, b);
    }

    [Fact]
    public void A_shot_exactly_at_its_range_survives_and_one_step_farther_is_removed()
    {
        var t = new TurretGame(play: false);
        var (shot, _) = Shot(t, new Vector3(0f, 0f, 5f), range: 10f);
        // Each frame: the range test, then one unit of flight. At z = 10 it is still there.
        t.H.Step(6);
        // The six frames test distances 5 to 10, none of them beyond the range, and the last still
        // moves the shot to 11. The seventh finds 11 and removes it.
        Assert.Equal(11f, shot.Transform.Position.Z, 4);
        Assert.False(shot.IsRemoved);
        t.H.Step();
        Assert.True(shot.IsRemoved);
    }

    [Fact]
    public void The_range_is_measured_from_where_the_turret_is_now()
    {
        var t = new TurretGame(play: false);
        var (shot, _) = Shot(t, new Vector3(0f, 0f, 5f), range: 10f);
        t.H.Step(6);
        t.Turret.Transform.Position = new Vector3(0f, 0f, 8f);
        // With the turret at 8, these seven frames test distances 3 to 9. A range measured from
        // the origin would have removed the shot at 11, and one from its starting point at 16.
        t.H.Step(7);
        Assert.False(shot.IsRemoved);
        Assert.Equal(18f, shot.Transform.Position.Z, 4);
        t.Turret.Transform.Position = Vector3.Zero;
        t.H.Step();
        Assert.True(shot.IsRemoved);
    }

    [Fact]
    public void A_fired_shot_flies_along_its_muzzle_at_its_speed()
    {
        var t = new TurretGame(hostMode: true);
        t.Send("P_PlayerRotation", "-10,25,0");
        t.Turret.button_Fire_UI();
        // The button call fires outside a step, so this scan records the bolt at its muzzle,
        // before the next frame moves it.
        t.Scan();
        t.Step();
        var shot = t.Bolts[0].Obj;
        var speed = shot.FindComponent<BoltControl>()!.m_speed;
        Assert.True(TurretGame.Near(t.Left.Forward * speed, shot.FindComponent<PhysicsBody>()!.Velocity, 1e-3f));
        Assert.Equal("Bolt", shot.Tag);
    }

    private static (SceneObject missile, SceneObject target) Missile(TurretGame t, Vector3 from, Vector3 targetAt, float speed)
    {
        var target = t.Enemy("Target", targetAt);
        var m = t.World.Clone(t.Turret.shot_zz!, from, Quaternion.Identity);
        var homing = m.FindComponent<BoltSuperControl>()!;
        homing.m_speed = speed;
        homing.target = target;
        return (m, target);
    }

    public static TheoryData<float, float> Bearings => new()
    {
        // bearing of the target from +z (degrees, right positive), bearing of the step
        { 0f, 0f },
        { 10f, 20f },
        { -15f, -30f },
    };

    /// <summary>
    /// The missile ends up facing the target, yet its displacement is turned by the bearing a
    /// second time: a target 10 degrees to the right gives a step 20 degrees to the right.
    /// </summary>
    [Theory]
    [MemberData(nameof(Bearings))]
    public void A_missile_steps_at_its_bearing_applied_twice(float bearing, float stepBearing)
    {
        var t = new TurretGame(play: false);
        var from = new Vector3(0f, 0f, 10f);
        var to = from + 40f * Vector3.Transform(Vector3.UnitZ, Angles.ToQuaternion(0f, bearing, 0f));
        var (missile, _) = Missile(t, from, to, speed: 10f);
        t.H.Step();
        var step = missile.Transform.Position - from;
        Assert.Equal(10f * t.World.Clock.DeltaTime, step.Length(), 4);
        var want = Vector3.Transform(Vector3.UnitZ, Angles.ToQuaternion(0f, stepBearing, 0f)) * step.Length();
        Assert.True(TurretGame.Near(want, step, 1e-4f), $"step {step}, want {want}");
        // The margin is wide because the step itself shifts the line to the target, by at most
        // about 0.2 units in 40.
        Assert.True(TurretGame.Near(Vector3.Normalize(to - missile.Transform.Position), missile.Transform.Forward, 1e-2f));
    }

    [Fact]
    public void A_missile_without_a_target_stays_put()
    {
        var t = new TurretGame(play: false);
        var m = t.World.Clone(t.Turret.shot_zz!, new Vector3(1f, 2f, 3f), Quaternion.Identity);
        t.H.StepSeconds(1);
        Assert.Equal(new Vector3(1f, 2f, 3f), m.Transform.Position);
        Assert.False(m.IsRemoved);
    }

    [Fact]
    public void A_launched_missile_rides_with_its_target_and_goes_with_it()
    {
        var t = new TurretGame();
        var target = t.Enemy("Target", new Vector3(0f, 0f, 80f));
        t.Gesture(GestureKind.Swipe);
        t.Scan();
        var missile = Assert.Single(t.Missiles).Obj;
        Assert.Same(target, missile.Parent);
        Assert.Same(target, missile.FindComponent<BoltSuperControl>()!.target);
        Assert.True(TurretGame.Near(t.Left.Position, missile.Transform.Position));

        t.Step(5);
        var before = missile.Transform.Position;
        // As a child of the target, the missile shifts by the same 3 units at once, with no step
        // in between.
        target.Transform.Position += new Vector3(3f, 0f, 0f);
        Assert.Equal(before.X + 3f, missile.Transform.Position.X, 3);

        t.World.Remove(target);
        t.Step();
        Assert.True(missile.IsRemoved);
    }

    private sealed class ContactCounter : Behaviour
    {
        public int BoltContacts;

        protected override void OnContact(TriggerVolume other)
        {
            if (other.Tag == "Bolt") BoltContacts++;
        }
    }

    [Fact]
    public void A_launched_missile_reaches_the_target_it_rides_under()
    {
        var t = new TurretGame();
        var target = t.World.CreateObject("Target");
        target.Tag = "Enemy";
        target.Transform.Position = new Vector3(0f, 2f, 12f);
        target.Attach(new PhysicsBody());
        target.Attach(TriggerVolume.Sphere(1f));
        var counter = target.Attach<ContactCounter>();
        t.Step();
        t.Gesture(GestureKind.Swipe);
        // Being parented to the target must not keep the missile's volume from touching it. The
        // counter sees the missile by its "Bolt" tag.
        t.H.StepUntil(() => counter.BoltContacts > 0, 2_000, "missile contact");
    }
}
