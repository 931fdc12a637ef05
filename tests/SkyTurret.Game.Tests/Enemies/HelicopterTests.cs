/*
 * Checks the helicopter's circular route, its pause to aim and fire at the near point, the parts
 * it throws when destroyed, and the rotor's rotation. The route is built in the first step after
 * the spawn: PathOne leads half way round to the near point, and PathTwo goes full circle from
 * there and back to it. The timing test recognises an arrival by the look tween that starts there.
 * The rotor test needs no enemy world and uses a bare scene harness.
 */
using System.Numerics;
using SkyTurret.Engine;
using SkyTurret.Game.Enemies;

namespace SkyTurret.Game.Tests.Enemies;

public class HelicopterTests
{
    private static SceneObject HeliTemplate()
    {
        var t = EnemyWorld.Tiny("Heli", new EnemyHeli(), 0f, "ShotSpawn");
        var h = t.FindComponent<EnemyHeli>()!;
        h.playerExplosion = EnemyWorld.Marker("Crash");
        h.shot = EnemyWorld.Marker("Missile");
        h.shotSpawn = t.FindChild("ShotSpawn")!.Transform;
        return t;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Spawned_at_10_6_60_it_circles_around_5_3_36_with_radius_root_610(int seed)
    {
        var w = new EnemyWorld();
        for (int i = 0; i < seed; i++) w.World.Random.NextUInt();
        var o = w.Spawn(HeliTemplate(), new Vector3(10, 6, 60));
        w.H.Step();
        var heli = o.FindComponent<EnemyHeli>()!;
        var c = new Vector3(5, 3, 36);
        // The radius is the full distance from the spawn to the centre, height included: 5² + 3² +
        // 24² = 610, about 24.7. The circle itself lies flat at Y = 3.
        float r = MathF.Sqrt(610f);
        Assert.Equal(7, heli.PathOne.Count);
        Assert.Equal(13, heli.PathTwo.Count);
        Assert.All(heli.PathOne.Concat(heli.PathTwo), p =>
        {
            Assert.Equal(3f, p.Y, 4);
            Assert.Equal(r, Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(c.X, c.Z)), 3);
        });
        AssertNear(new Vector3(5, 3, 36 + r), heli.PathOne[0]);
        // The near point is at Z = 36 - 24.7, about 11.3, and both PathTwo ends meet there so that
        // the circle can repeat without a jump.
        AssertNear(new Vector3(5, 3, 36 - r), heli.PathOne[6]);
        AssertNear(heli.PathOne[6], heli.PathTwo[0]);
        AssertNear(heli.PathOne[6], heli.PathTwo[12]);
        // The return goes on in the same direction of turn, so it starts around the other side.
        Assert.Equal(2 * c.X - heli.PathOne[3].X, heli.PathTwo[3].X, 3);
        Assert.Equal(r, MathF.Abs(heli.PathOne[3].X - c.X), 3);
        // Placed on the first point at once.
        AssertNear(heli.PathOne[0], o.Transform.Position);
    }

    [Fact]
    public void Both_sides_of_the_circle_are_drawn()
    {
        var sides = new HashSet<bool>();
        // The side is random, so up to 12 different sequences are tried, and the search stops once
        // both sides have appeared.
        for (int seed = 0; seed < 12 && sides.Count < 2; seed++)
        {
            var w = new EnemyWorld();
            for (int i = 0; i < seed; i++) w.World.Random.NextUInt();
            var o = w.Spawn(HeliTemplate(), new Vector3(10, 6, 60));
            w.H.Step();
            // The quarter point tells the side: it lies a whole radius to the left or right of X =
            // 5.
            sides.Add(o.FindComponent<EnemyHeli>()!.PathOne[3].X < 5f);
        }
        Assert.Equal(2, sides.Count);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) => Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"{actual} is not {expected}");

    [Fact]
    public void It_fires_4_1_seconds_after_each_arrival_and_turns_to_the_turret_first()
    {
        var w = new EnemyWorld();
        var o = w.Spawn(HeliTemplate(), new Vector3(10, 6, 60));
        w.H.Step();
        var near = o.FindComponent<EnemyHeli>()!.PathOne[6];
        int Missiles() => w.G.Enemys.Children.Count(c => c.Name == "Missile(Clone)");
        // The second round covers the full circle, which must end at the same near point with the
        // same delay. Its wait for a look tween works because the tween of the first round is over
        // by then.
        for (int round = 1; round <= 2; round++)
        {
            double arrived = w.TimeWhen(() => w.World.Tweens.Find(o, TweenKind.Look) is not null, 2000, "arrival");
            Assert.True(Vector3.Distance(near, o.Transform.Position) < 1e-2f);
            double fired = w.TimeWhen(() => Missiles() == round, 1000, "missile");
            Assert.Equal(4.1, fired - arrived, 1);
            var toTurret = Vector3.Normalize(-o.Transform.Position);
            Assert.True(Vector3.Dot(o.Transform.Forward, toTurret) > 0.999f);
            // Sounds accumulate over the rounds, so the total must equal the round number.
            Assert.Equal(round, w.Sounds().Count(s => s.Name == "missile"));
            // Hovers 5 s before the full circle.
            w.H.StepSeconds(4.9);
            Assert.True(Vector3.Distance(near, o.Transform.Position) < 0.5f);
        }
    }

    [Fact]
    public void A_destroyed_helicopter_throws_three_parts_from_where_the_shot_struck()
    {
        var w = new EnemyWorld();
        var t = HeliTemplate();
        var heli = t.FindComponent<EnemyHeli>()!;
        t.Attach(TriggerVolume.Sphere(2f));
        heli.m_life = 5f;
        heli.scoreEnemy = 30;
        heli.pf1 = Part("P1");
        heli.pf2 = Part("P2");
        heli.pf3 = Part("P3");
        var o = w.Spawn(t, new Vector3(0, 0, 40));
        w.H.Step();
        // The first step has moved the helicopter onto its circle, so the impact is measured from
        // its current position and not from the spawn. One unit off centre is still inside the
        // 2-unit volume.
        var at = o.Transform.Position + new Vector3(1, 0, 0);
        w.Bolt(at, 5f);
        w.H.Step();
        Assert.True(o.IsRemoved);
        Assert.Equal(30, w.Score);
        var expected = new[] { new Vector3(5, 10, 5), new Vector3(-5, 10, 5), new Vector3(5, 10, -5) };
        for (int i = 0; i < 3; i++)
        {
            var part = Assert.Single(w.Live($"P{i + 1}(Clone)"));
            Assert.Equal(at, part.Transform.Position);
            Assert.Null(part.Parent);
            // The throw is an impulse, so the mass of 2 halves it: (5, 10, 5) gives a velocity of
            // (2.5, 5, 2.5).
            Assert.Equal(expected[i] / 2f, part.FindComponent<PhysicsBody>()!.Velocity);
        }
    }

    private static SceneObject Part(string name)
    {
        var p = new SceneObject(name);
        p.Attach(new PhysicsBody { Mass = 2f });
        return p;
    }

    [Theory]
    [InlineData(HeliRotor.Axis.Y, 0.02f)]
    [InlineData(HeliRotor.Axis.Y, 0.05f)]
    [InlineData(HeliRotor.Axis.Z, 0.02f)]
    public void A_rotor_turns_at_its_rate_about_its_own_axis_whatever_the_frame_time(HeliRotor.Axis axis, float frame)
    {
        var h = new Engine.Testing.SceneHarness(w =>
        {
            var o = w.CreateObject("Rotor");
            // The tilt of 30 degrees separates the rotor's own Y axis from the world's; without it
            // both would give the same result.
            o.Transform.Rotation = Angles.ToQuaternion(0, 0, 30);
            o.Attach(new HeliRotor { RotateAxis = axis, RotarSpeed = 100f });
        }, frameTime: frame);
        var rotor = h.Get("Rotor").Transform;
        var before = rotor.Rotation;
        h.StepSeconds(0.5);
        var unit = axis == HeliRotor.Axis.Y ? Vector3.UnitY : Vector3.UnitZ;
        // Half a second at 100 degrees per second is 50 degrees. Multiplying on the right applies
        // the turn about the rotor's local axis.
        var expected = before * Quaternion.CreateFromAxisAngle(unit, 50f * MathF.PI / 180f);
        // A quaternion and its negative are the same rotation, hence the absolute value of the dot
        // product.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, rotor.Rotation)) > 0.9999f);
    }
}
