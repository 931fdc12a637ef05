using System.Numerics;
using SkyTurret.Engine.Testing;

namespace SkyTurret.Engine.Tests;

/// <summary>Fast volumes meet what lies on their path between two physics steps, not only what they end in.</summary>
public class SweptContactTests
{
    /// <summary>A shot (sphere) and a target of the given shape; both journal their contacts and leaves.</summary>
    private static (SceneHarness h, Probe shot, Probe target) Range(
        Vector3 shotAt, Vector3 shotVelocity, float shotRadius, TriggerVolume targetVolume, Vector3 targetAt,
        Vector3 targetVelocity = default, Vector3 targetAngles = default, TriggerVolume? shotVolume = null)
    {
        Probe? shot = null, target = null;
        var h = new SceneHarness(w =>
        {
            var s = w.CreateObject("shot");
            s.Transform.Position = shotAt;
            shot = s.Attach(new Probe());
            s.Attach(shotVolume ?? TriggerVolume.Sphere(shotRadius));
            s.Attach(new PhysicsBody { Velocity = shotVelocity });
            var t = w.CreateObject("target");
            t.Transform.Position = targetAt;
            t.Transform.EulerAngles = targetAngles;
            target = t.Attach(new Probe());
            t.Attach(targetVolume);
            t.Attach(new PhysicsBody { Velocity = targetVelocity });
        });
        return (h, shot!, target!);
    }

    public static TheoryData<string, float> StraightAtTargets()
    {
        var data = new TheoryData<string, float>();
        foreach (var target in new[] { "sphere", "box", "turned box" })
            foreach (float speed in new[] { 30f, 110f, 250f, 500f, 2000f })
                data.Add(target, speed);
        return data;
    }

    private static TriggerVolume Target(string kind) => kind == "sphere" ? TriggerVolume.Sphere(0.5f) : TriggerVolume.Box(new Vector3(0.6f, 0.6f, 0.6f));

    [Theory]
    [MemberData(nameof(StraightAtTargets))]
    public void A_shot_flying_straight_at_a_small_target_meets_it_once_at_any_speed_and_leaves_once(string target, float speed)
    {
        // Many starting depths, so that the target falls at every place between two of the shot's step ends;
        // along an axis and along a diagonal, whose path crosses many cells of the broad phase.
        var aims = from dir in new[] { Vector3.UnitZ, Vector3.Normalize(new Vector3(1, -2, 3)) }
                   from k in Enumerable.Range(0, 21)
                   select (dir, depth: 20f + 0.1f * k);
        foreach (var (dir, depth) in aims)
        {
            var angles = target == "turned box" ? new Vector3(30, 45, 10) : Vector3.Zero;
            var (h, shot, t) = Range(Vector3.Zero, dir * speed, 0.3f, Target(target), dir * depth + new Vector3(0, 0.05f, 0), targetAngles: angles);
            h.StepSeconds(60f / speed + 0.2);
            Assert.True(t.Count("contact shot") == 1, $"{target} at depth {depth} along {dir}, speed {speed}: {t.Count("contact shot")} contacts");
            Assert.Equal(1, shot.Count("contact target"));
            Assert.Equal(1, t.Count("leave shot"));
            Assert.Equal(1, shot.Count("leave target"));
            // The contact comes before the leave, on both sides.
            Assert.True(t.Journal.IndexOf("target:contact shot") < t.Journal.IndexOf("target:leave shot"));
        }
    }

    [Theory]
    [InlineData("sphere", 0.85f)]      // beside it by more than the two radii
    [InlineData("box", 0.65f)]         // beside the box face by more than the shot's radius
    [InlineData("box corner", 0.55f)]  // past the box's edge on both axes: the rounded corner of the reach misses
    public void A_fast_shot_passing_beside_a_target_does_not_meet_it(string target, float offset)
    {
        var at = target == "box corner" ? new Vector3(offset, offset, 20.05f) : new Vector3(offset, 0, 20.05f);
        var (h, shot, t) = Range(Vector3.Zero, new Vector3(0, 0, 500f), 0.3f,
            target == "sphere" ? TriggerVolume.Sphere(0.5f) : TriggerVolume.Box(new Vector3(0.6f, 0.6f, 0.6f)), at);
        h.StepSeconds(0.3);
        Assert.DoesNotContain(t.Journal, j => j.Contains("contact", StringComparison.Ordinal));
        Assert.Equal(0, shot.Count("contact target"));
    }

    [Fact]
    public void Two_fast_volumes_flying_at_each_other_meet_even_when_both_cross_the_meeting_point_in_one_step()
    {
        // 400 units a second each: 8 apart at one step, 8 apart the other way at the next.
        var (h, shot, t) = Range(new Vector3(0, 0, -4.1f - 8f), new Vector3(0, 0, 400), 0.2f, TriggerVolume.Sphere(0.2f),
            new Vector3(0, 0, 4.1f + 8f), targetVelocity: new Vector3(0, 0, -400));
        h.Step(10);
        Assert.Equal(1, t.Count("contact shot"));
        Assert.Equal(1, shot.Count("contact target"));
    }

    [Fact]
    public void A_fast_box_meets_a_thin_turned_plate_and_misses_it_beside()
    {
        foreach (var (x, meets) in new[] { (0f, true), (1.2f, true), (3.5f, false) })
        {
            // A plate 4 wide and 0.05 thick, turned 30 degrees about y; a box of edge 0.4 at 600 units a second.
            var (h, shot, plate) = Range(new Vector3(x, 0, 0), new Vector3(0, 0, 600), 0f, TriggerVolume.Box(new Vector3(4f, 4f, 0.05f)),
                new Vector3(0, 0, 30.03f), targetAngles: new Vector3(0, 30, 0), shotVolume: TriggerVolume.Box(new Vector3(0.4f, 0.4f, 0.4f)));
            h.StepSeconds(0.2);
            Assert.True((plate.Count("contact shot") == 1) == meets, $"x = {x}");
        }
    }

    [Fact]
    public void Contacts_met_on_the_way_come_in_the_same_order_as_the_others_whatever_the_targets_are_placed()
    {
        // One step carries the shot through three targets; contacts of a step come in the order the volumes were made.
        var journal = new List<string>();
        var h = new SceneHarness(w =>
        {
            foreach (var (name, z) in new[] { ("far", 9f), ("near", 3f), ("middle", 6f) })
            {
                var t = w.CreateObject(name);
                t.Transform.Position = new Vector3(0, 0, z);
                t.Attach(new Probe { Journal = journal });
                t.Attach(TriggerVolume.Sphere(0.3f));
            }
            var s = w.CreateObject("shot");
            s.Transform.Position = new Vector3(0, 0, -1f);
            s.Attach(TriggerVolume.Sphere(0.2f));
            s.Attach(new PhysicsBody { Velocity = new Vector3(0, 0, 600) });
        });
        h.Step(3);
        Assert.Equal(new[] { "far:contact shot", "near:contact shot", "middle:contact shot" }, journal.Where(j => j.Contains("contact", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_step_with_fast_volumes_allocates_nothing()
    {
        var h = new SceneHarness(w =>
        {
            for (int i = 0; i < 200; i++)
            {
                var o = w.CreateObject("v" + i);
                o.Transform.Position = new Vector3(i % 20, i / 20, 0);
                o.Attach(TriggerVolume.Sphere(0.3f));
                o.Attach(new PhysicsBody { Velocity = i % 4 == 0 ? new Vector3(0, 0, 300) : new Vector3(0.5f, 0, 0) });
            }
            var wall = w.CreateObject("wall");
            wall.Attach(TriggerVolume.Box(new Vector3(100, 100, 100)));
        });
        h.Step(20);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 50; i++) h.World.Physics.StepOnce(0.02f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void A_fast_shot_through_a_crowd_meets_each_drifting_volume_on_its_line_once_and_no_other()
    {
        // 30 small spheres spaced along a diagonal line, drifting slowly across it, among 300 others off the line;
        // the shot crosses several of them in each step.
        var journal = new List<string>();
        var dir = Vector3.Normalize(new Vector3(2, 1, 3));
        var across = Vector3.Normalize(Vector3.Cross(dir, Vector3.UnitY));
        var h = new SceneHarness(w =>
        {
            var rnd = new Random(3);
            for (int i = 0; i < 330; i++)
            {
                var o = w.CreateObject(i < 30 ? "on" + i : "off" + i);
                var onLine = dir * (5f + 3f * i);
                // Each drifting one is where the line is when the shot passes it (the shot flies 16 units a step).
                float passTime = (5f + 3f * i) / 800f;
                o.Transform.Position = i < 30
                    ? onLine - across * (0.5f * passTime)
                    : new Vector3((float)rnd.NextDouble() * 80 - 20, (float)rnd.NextDouble() * 80 - 20, (float)rnd.NextDouble() * 80 - 20);
                if (i >= 30 && Vector3.Cross(o.Transform.Position, dir).Length() < 2f) o.Transform.Position += across * 5f;
                o.Attach(new Probe { Journal = journal });
                o.Attach(TriggerVolume.Sphere(0.2f));
                o.Attach(new PhysicsBody { Velocity = across * 0.5f });
            }
            var s = w.CreateObject("shot");
            s.Attach(TriggerVolume.Sphere(0.1f));
            s.Attach(new PhysicsBody { Velocity = dir * 800f });
        });
        h.Step(15);
        var met = journal.Where(j => j.EndsWith(":contact shot", StringComparison.Ordinal)).ToList();
        Assert.Equal(Enumerable.Range(0, 30).Select(i => $"on{i}:contact shot").OrderBy(x => x, StringComparer.Ordinal), met.OrderBy(x => x, StringComparer.Ordinal));
    }
}
