/*
 * Tests the engine's physics through small scenes built with SceneHarness: motion of PhysicsBody,
 * the fixed step rate, and the contact and leave reports of TriggerVolume. Each test builds its
 * scene in the harness callback, steps it, then reads transforms, velocities or the journals kept
 * by Probe behaviours. Probes of one scene share a journal with entries such as "wall:contact
 * enemy", which lets a test check order across objects as well as counts. Expected frame numbers
 * rest on the harness's default frame matching the 0.02 s physics step.
 */
using System.Numerics;
using SkyTurret.Engine.Testing;

namespace SkyTurret.Engine.Tests;

public class PhysicsTests
{
    /// <summary>
    /// Compares by distance, not per component, because positions add up rounding errors over many
    /// steps.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void A_velocity_set_once_carries_the_body_and_gravity_pulls_only_when_asked()
    {
        var h = new SceneHarness(w =>
        {
            // The other three objects are contrasts: gravity without a start velocity, a kinematic
            // body whose velocity must not move it, and an inactive object that must not be
            // stepped.
            w.CreateObject("shot").Attach(new PhysicsBody { Velocity = new Vector3(0, 0, 30) });
            w.CreateObject("debris").Attach(new PhysicsBody { UseGravity = true });
            var k = w.CreateObject("kinematic");
            k.Attach(new PhysicsBody { Velocity = Vector3.One, IsKinematic = true });
            var off = w.CreateObject("off");
            off.Attach(new PhysicsBody { Velocity = Vector3.One });
            off.SetActiveFlag(false);
        });
        h.StepSeconds(1);
        Near(new Vector3(0, 0, 30), h.Get("shot").Transform.Position);
        Assert.Equal(50, h.World.Physics.StepCount);
        // Semi-implicit Euler at 0.02 s: v after n steps = g n dt, y = g dt² n(n+1)/2.
        Near(new Vector3(0, -9.81f * 0.02f * 0.02f * 50 * 51 / 2, 0), h.Get("debris").Transform.Position);
        // 50 steps of 0.02 s add -9.81 * 0.02 each, which comes to -9.81. The fall checked above
        // is 9.81 * 0.0004 * 1275, about 5.003, a little more than the 4.905 of continuous motion.
        Near(new Vector3(0, -9.81f, 0), h.Get("debris").FindComponent<PhysicsBody>()!.Velocity);
        Assert.Equal(Vector3.Zero, h.Get("kinematic").Transform.Position);
        Assert.Equal(Vector3.Zero, h.World.FindIncludingInactive("off")!.Transform.Position);
    }

    [Theory]
    [InlineData(0.02f, 50)]
    [InlineData(0.01f, 50)]
    [InlineData(0.05f, 50)]
    [InlineData(1f / 60, 50)]
    public void Physics_steps_at_a_fixed_rate_of_game_time_whatever_the_frame_time(float frameTime, int stepsPerSecond)
    {
        var h = new SceneHarness(_ => { }, frameTime: frameTime);
        h.StepSeconds(2);
        // Two seconds should give 100 steps. 99 is accepted too, since rounding in the summed
        // frame times can leave the last step just short of due.
        Assert.InRange(h.World.Physics.StepCount, 2 * stepsPerSecond - 1, 2 * stepsPerSecond);
    }

    [Fact]
    public void Impulses_and_torque_impulses_in_world_and_own_frames()
    {
        var h = new SceneHarness(w =>
        {
            var o = w.CreateObject("heavy");
            o.Transform.EulerAngles = new Vector3(0, 90, 0); // own forward is world +x
            o.Attach(new PhysicsBody { Mass = 2 });
        });
        var o = h.Get("heavy");
        var b = o.FindComponent<PhysicsBody>()!;
        b.AddImpulse(new Vector3(0, 10, 0));
        // Impulse over mass: 10 / 2 = 5.
        Near(new Vector3(0, 5, 0), b.Velocity);
        b.Velocity = Vector3.Zero;
        b.AddLocalImpulse(new Vector3(0, 0, 4));
        // The own z axis points along world x after the 90 degree yaw, so 4 / 2 = 2 appears on x.
        Near(new Vector3(2, 0, 0), b.Velocity);
        b.Velocity = Vector3.Zero;

        // A roll about the own forward axis: the forward axis stays, the up axis turns.
        b.AddLocalTorqueImpulse(new Vector3(0, 0, -MathF.PI));
        // The angular velocity is in world axes and is the torque impulse divided by the mass,
        // here -π / 2, with the own z axis turned into world x.
        Near(new Vector3(-MathF.PI / 2, 0, 0), b.AngularVelocity);
        h.StepSeconds(1); // a quarter turn per second
        Near(Vector3.UnitX, o.Transform.Forward);
        Near(-Vector3.UnitZ, o.Transform.Up, 2e-3f);
        h.StepSeconds(1);
        Near(Vector3.UnitX, o.Transform.Forward);
        Near(-Vector3.UnitY, o.Transform.Up, 2e-3f);
        Near(Vector3.Zero, o.Transform.Position);

        // The roll must be cleared first, or it would mix with the yaw tested next.
        b.AngularVelocity = Vector3.Zero;
        b.AddTorqueImpulse(new Vector3(0, MathF.PI, 0)); // world yaw, a quarter turn per second
        h.StepSeconds(1);
        // A quarter turn about world up takes the forward axis from +x to -z, whatever roll the
        // body already has.
        Near(-Vector3.UnitZ, o.Transform.Forward, 2e-3f);
    }

    /// <summary>
    /// Builds a "Player" at the origin with a box of edge 2 and no body, plus one sphere of radius
    /// 0.5 with a body per mover. All probes write to one journal, and the Player's probe is
    /// returned so that tests can count or hook its contacts.
    /// </summary>
    private static (SceneHarness, Probe turret) Arena(params (string name, Vector3 pos, Vector3 vel)[] movers)
    {
        Probe? turret = null;
        var journal = new List<string>();
        var h = new SceneHarness(w =>
        {
            var t = w.CreateObject("Player");
            turret = t.Attach(new Probe { Journal = journal });
            t.Attach(TriggerVolume.Box(new Vector3(2, 2, 2)));
            foreach (var (name, pos, vel) in movers)
            {
                var m = w.CreateObject(name);
                m.Transform.Position = pos;
                m.Attach(new Probe { Journal = journal });
                m.Attach(TriggerVolume.Sphere(0.5f));
                m.Attach(new PhysicsBody { Velocity = vel });
            }
        });
        return (h, turret!);
    }

    [Fact]
    public void Contact_when_volumes_begin_to_overlap_and_leave_when_they_stop_on_both_sides()
    {
        // A sphere of radius 0.5 moving along x at 5 per second (0.1 a step) through a box of half size 1
        // from x = -3.05: it touches once x ≥ -1.5 (step 16) and leaves once x > 1.5 (step 46).
        var (h, turret) = Arena(("shot", new Vector3(-3.05f, 0, 0), new Vector3(5, 0, 0)));
        var shot = h.Get("shot").FindComponent<Probe>()!;
        // StepUntil counts frames from its own call. After 15 steps x is -1.55, still clear of
        // -1.5; after 16 it is -1.45.
        int contactFrame = h.StepUntil(() => turret.Count("contact shot") == 1, 100);
        Assert.Equal(16, contactFrame);
        Assert.Equal(1, shot.Count("contact Player"));
        var pv = h.Get("Player").FindComponent<TriggerVolume>()!;
        var sv = h.Get("shot").FindComponent<TriggerVolume>()!;
        Assert.True(h.World.Physics.AreOverlapping(pv, sv));
        Assert.Equal(1, h.World.Physics.OverlapCount);
        int leaveFrame = h.StepUntil(() => turret.Count("leave shot") == 1, 100);
        // 30 frames after the contact is step 46 overall, where x is 1.55 and past the far limit
        // of 1.5.
        Assert.Equal(30, leaveFrame);
        Assert.Equal(1, shot.Count("leave Player"));
        Assert.False(h.World.Physics.AreOverlapping(pv, sv));
        Assert.Equal(0, h.World.Physics.OverlapCount);
        // Further steps must not repeat either report: each marks a change of state, not a state.
        h.Step(50);
        Assert.Equal(1, turret.Count("contact shot"));
        Assert.Equal(1, turret.Count("leave shot"));
    }

    [Fact]
    public void Several_contacts_in_one_step_all_count()
    {
        // Each mover covers 0.2 in a step, from 1.6 to 1.4, and so crosses the touching distance
        // of 1.5 in the same step as the others.
        var (h, turret) = Arena(
            ("e1", new Vector3(-1.6f, 0, 0), new Vector3(10, 0, 0)),
            ("e2", new Vector3(1.6f, 0, 0), new Vector3(-10, 0, 0)),
            ("e3", new Vector3(0, 0, 1.6f), new Vector3(0, 0, -10)));
        int lives = 3;
        turret.OnContactDo = (_, _) => lives--;
        // Each mover asks for its own removal on contact. That must not cost the turret its half
        // of the pair, so lives still drops from 3 to 0.
        foreach (var name in new[] { "e1", "e2", "e3" })
            h.Get(name).FindComponent<Probe>()!.OnContactDo = (self, other) => { if (other.Name == "Player") self.World!.Remove(self.SceneObject); };
        h.Step();
        Assert.Equal(0, lives);
        Assert.Null(h.World.Find("e1"));
        Assert.Null(h.World.Find("e3"));
    }

    [Fact]
    public void An_object_removed_in_a_step_takes_part_in_no_new_contact_nor_do_its_children()
    {
        // A bolt enters two enemies in the same step; the first one it meets removes it.
        Probe? first = null, second = null, bolt = null;
        var journal = new List<string>();
        var h = new SceneHarness(w =>
        {
            var b = w.CreateObject("bolt");
            // 250 per second is 5 per step, so the bolt lands at the origin after one step, 0.3
            // from each enemy and well within the combined radius of 1.
            b.Transform.Position = new Vector3(0, 0, -5);
            bolt = b.Attach(new Probe { Journal = journal });
            b.Attach(TriggerVolume.Sphere(0.5f));
            b.Attach(new PhysicsBody { Velocity = new Vector3(0, 0, 250) });
            // The rider has its own body and volume, so it could make contacts of its own; it has
            // to be silenced through its parent's removal.
            var rider = w.CreateObject("rider", b);
            rider.Attach(new Probe { Journal = journal });
            rider.Attach(TriggerVolume.Sphere(0.5f));
            rider.Attach(new PhysicsBody());
            foreach (var (name, x) in new[] { ("first", -0.3f), ("second", 0.3f) })
            {
                var e = w.CreateObject(name);
                e.Transform.Position = new Vector3(x, 0, 0);
                var p = e.Attach(new Probe { Journal = journal });
                e.Attach(TriggerVolume.Sphere(0.5f));
                if (name == "first") first = p; else second = p;
            }
        });
        // Either enemy may meet the bolt first, so both get the same reaction and the checks below
        // accept either one.
        first!.OnContactDo = (_, other) => { if (other.Name == "bolt") first.World!.Remove(other.SceneObject); };
        second!.OnContactDo = (_, other) => { if (other.Name == "bolt") second.World!.Remove(other.SceneObject); };
        h.Step();
        // The sums prove that exactly one enemy met the bolt and that the bolt heard exactly one
        // of them.
        Assert.Equal(1, first.Count("contact bolt") + second.Count("contact bolt"));
        Assert.Equal(1, bolt!.Count("contact first") + bolt.Count("contact second"));
        // After the removal was asked, the bolt and the rider under it take part in no further contact
        // (the bolt still hears its own half of the pair that removed it).
        int at = journal.FindIndex(j => j is "first:contact bolt" or "second:contact bolt");
        // Takes the enemy's name from an entry such as "first:contact bolt". The counts above
        // guarantee that the entry was found.
        string remover = journal[at].Split(':')[0];
        Assert.DoesNotContain(journal.Skip(at + 1), j => j.Contains("contact", StringComparison.Ordinal) && j != "bolt:contact " + remover
            && (j.Contains("bolt", StringComparison.Ordinal) || j.Contains("rider", StringComparison.Ordinal)));
        Assert.True(h.World.FindIncludingInactive("bolt") is null);
        h.Step(5);
        // The bolt vanished while overlapping an enemy, and a removal must not be reported as a
        // leave.
        Assert.DoesNotContain(journal, j => j.Contains("leave", StringComparison.Ordinal));
    }

    [Fact]
    public void Volumes_on_children_report_to_their_own_object_and_one_body_does_not_touch_itself()
    {
        var journal = new List<string>();
        Probe? root = null, child = null, wall = null;
        var h = new SceneHarness(w =>
        {
            var e = w.CreateObject("enemy");
            root = e.Attach(new Probe { Journal = journal });
            e.Attach(TriggerVolume.Sphere(1f));
            e.Attach(new PhysicsBody { Velocity = new Vector3(10, 0, 0) });
            var b = w.CreateObject("Body", e);
            child = b.Attach(new Probe { Journal = journal });
            // This child has no body of its own, so its volume belongs to the enemy's body and
            // must not touch the enemy's sphere. The offset puts the box's front face 1 ahead of
            // the enemy, level with the sphere.
            b.Attach(TriggerVolume.Box(Vector3.One, new Vector3(0.5f, 0, 0)));
            var wallObj = w.CreateObject("wall");
            wallObj.Transform.Position = new Vector3(3, 0, 0);
            wall = wallObj.Attach(new Probe { Journal = journal });
            wallObj.Attach(TriggerVolume.Box(new Vector3(0.2f, 10, 10)));
        });
        // At 0.2 per step both volumes reach the wall's face at 2.9 in step 10, when their fronts
        // are at 3.0; twelve steps leave some margin.
        h.Step(12);
        Assert.DoesNotContain(journal, j => j is "enemy:contact Body" or "Body:contact enemy");
        Assert.Equal(1, child!.Count("contact wall"));
        Assert.Equal(1, root!.Count("contact wall"));
        // The wall hears one contact per volume, so the enemy and its child count separately.
        Assert.Equal(2, wall!.Journal.Count(j => j.StartsWith("wall:contact", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Touching exactly counts as overlap: 0.5 + 0.5 = 1 for spheres and 1 + 0.5 = 1.5 for the box.
    /// At (1.4, 1.4) the nearest corner is 0.4 * √2, about 0.566, away and out of reach; at (1.3,
    /// 0.9) the nearest face is 0.3 away.
    /// </summary>
    [Theory]
    [InlineData(VolumeShape.Sphere, 1.0f, 0, 0, true)]
    [InlineData(VolumeShape.Sphere, 1.01f, 0, 0, false)]
    [InlineData(VolumeShape.Box, 1.5f, 0, 0, true)]
    [InlineData(VolumeShape.Box, 1.51f, 0, 0, false)]
    [InlineData(VolumeShape.Box, 1.4f, 1.4f, 0, false)]  // corner region: the bounds overlap, the sphere misses the corner
    [InlineData(VolumeShape.Box, 1.3f, 0.9f, 0, true)]
    public void Sphere_against_sphere_and_box_overlap_tests(VolumeShape otherShape, float x, float y, float z, bool touch)
    {
        var journal = new List<string>();
        var h = new SceneHarness(w =>
        {
            var s = w.CreateObject("s");
            s.Attach(new Probe { Journal = journal });
            s.Attach(TriggerVolume.Sphere(0.5f));
            var o = w.CreateObject("o");
            o.Transform.Position = new Vector3(x, y, z);
            o.Attach(otherShape == VolumeShape.Sphere ? TriggerVolume.Sphere(0.5f) : TriggerVolume.Box(new Vector3(2, 2, 2)));
        });
        h.Step();
        Assert.Equal(touch, journal.Contains("s:contact o"));
    }

    // A box of edge 2 turned 45 degrees about y (a diamond from above, corners 1.414 out along x and z)
    // against a small sphere or an unturned box of edge 2; the cases where only the bounds overlap must not touch.
    [Theory]
    [InlineData(true, 1.3f, 0f, true)]
    [InlineData(true, 1.0f, 1.0f, false)]
    [InlineData(true, 0.7f, 0.7f, true)]
    [InlineData(false, 2.2f, 0f, true)]
    [InlineData(false, 2.0f, 2.0f, false)]
    [InlineData(false, 1.7f, 1.0f, true)]
    [InlineData(false, 2.5f, 0f, false)]
    public void Turned_boxes_are_tested_along_their_own_axes(bool sphere, float x, float z, bool touch)
    {
        var journal = new List<string>();
        var h = new SceneHarness(w =>
        {
            var box = w.CreateObject("box");
            // For the box pair at (2, 2) the centres are 2.83 apart along the diagonal, but the
            // reach there is only 1 + 1.414 = 2.414, so they are apart although their bounds
            // overlap. At (1.7, 1) the diagonal distance is 1.91 and no axis separates them. Along
            // x the limit is the same 2.414, which puts 2.2 inside and 2.5 outside.
            box.Transform.EulerAngles = new Vector3(0, 45, 0);
            box.Attach(new Probe { Journal = journal });
            box.Attach(TriggerVolume.Box(new Vector3(2, 2, 2)));
            var o = w.CreateObject("o");
            o.Transform.Position = new Vector3(x, 0, z);
            o.Attach(sphere ? TriggerVolume.Sphere(0.1f) : TriggerVolume.Box(new Vector3(2, 2, 2)));
        });
        h.Step();
        Assert.Equal(touch, journal.Contains("box:contact o"));
    }

    [Fact]
    public void Switched_off_volumes_drop_out_without_a_leave_and_touch_again_when_back()
    {
        var (h, turret) = Arena(("e", new Vector3(0, 0, 0), Vector3.Zero));
        h.Step();
        Assert.Equal(1, turret.Count("contact e"));
        // Deactivation forgets the overlap silently, so code that pairs contacts with leaves gets
        // no leave here. Reactivating in the same place counts as a fresh contact, which makes
        // two.
        h.Get("e").SetActiveFlag(false);
        h.Step(2);
        Assert.Equal(0, turret.Count("leave e"));
        h.World.FindIncludingInactive("e")!.SetActiveFlag(true);
        h.Step();
        Assert.Equal(2, turret.Count("contact e"));
    }
}
