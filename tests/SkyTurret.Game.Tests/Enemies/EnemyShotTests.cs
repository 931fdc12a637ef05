/*
 * Follows an enemy shot from launch to removal: its aim at the turret, what an impact costs, its
 * score when shot down, its lifetime and the bomb sweep. The shot tests clone a template under
 * Enemys in a fresh EnemyWorld and step once, so that the shot has started before they read its
 * velocity, hit it or time it. The last test needs no shot and drives the manager's object shake
 * directly.
 */
using System.Numerics;
using SkyTurret.Engine;
using SkyTurret.Game.Enemies;

namespace SkyTurret.Game.Tests.Enemies;

public class EnemyShotTests
{
    private static SceneObject ShotTemplate(float speed, bool look = false)
    {
        var t = new SceneObject("Shot") { Tag = "Enemy" };
        t.Attach(TriggerVolume.Sphere(0.3f));
        t.Attach(new PhysicsBody());
        t.Attach(new BoltEnemyControl
        {
            m_speed = speed,
            playerExplosion = EnemyWorld.Marker("Crash"),
            explosion = EnemyWorld.Marker("Pop"),
            ifLookatPlayer = look,
        });
        return t;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_shot_flies_straight_at_the_turret_and_costs_it_a_life_with_a_shake_and_no_score(bool look)
    {
        var w = new EnemyWorld();
        // The quarter turn faces the shot along +X, away from its flight, so the test can tell a
        // shot that turns to the turret from one that keeps its rotation.
        var turn = Angles.ToQuaternion(0, 90, 0);
        var o = w.World.Clone(ShotTemplate(20f, look), new Vector3(0, 6, 8), turn, w.G.Enemys);
        int life = w.G.Turret.m_life_now;
        w.H.Step();
        // From (0, 6, 8) the turret at the origin is 10 units away, so the direction is (0, -0.6,
        // -0.8), and at speed 20 the velocity is (0, -12, -16).
        Assert.Equal(new Vector3(0, -12, -16), o.FindComponent<PhysicsBody>()!.Velocity);
        Assert.Equal(look ? Vector3.Normalize(new Vector3(0, -6, -8)) : Vector3.UnitX, o.Transform.Forward, new Vec3Near());
        w.H.StepUntil(() => o.IsRemoved, 100);
        Assert.Equal(life - 1, w.G.Turret.m_life_now);
        Assert.True(w.Shake.IsShaking);
        Assert.Equal((Name: "explosion_asteroid", Volume: w.Volume), Assert.Single(w.Sounds()));
        Assert.Equal(new Vector3(0, 0, 1), Assert.Single(w.Live("Crash(Clone)")).Transform.Position);
        Assert.Equal(0, w.Score);
    }

    [Theory]
    [InlineData(4f, 1f, false)]
    [InlineData(10f, 0.5f, false)]
    [InlineData(20f, 0.25f, true)]
    public void Shot_down_by_any_player_shot_it_scores_100_and_sounds_by_its_distance_to_the_origin(float z, float factor, bool homing)
    {
        var w = new EnemyWorld();
        // The turret stands away from the origin, so a volume taken from the turret would differ.
        w.G.Turret.SceneObject.Transform.Position = new Vector3(0, 0, -6);
        // The 45 degree turn matters later: the explosion must appear with no rotation, not with
        // that of the shot.
        var o = w.World.Clone(ShotTemplate(0f), new Vector3(0, 0, z), Angles.ToQuaternion(0, 45, 0), w.G.Enemys);
        w.H.Step();
        // A power of 0.001 shows that the strength of the bolt plays no part: one touch destroys
        // the shot.
        var bolt = w.Bolt(new Vector3(0, 0, z), power: 0.001f, homing: homing);
        w.H.Step();
        Assert.True(o.IsRemoved);
        Assert.True(bolt.IsRemoved);
        Assert.Equal(100, w.Score);
        var pop = Assert.Single(w.Live("Pop(Clone)"));
        Assert.Equal(new Vector3(0, 0, z), pop.Transform.Position);
        Assert.Equal(Quaternion.Identity, pop.Transform.Rotation);
        var (name, volume) = Assert.Single(w.Sounds());
        Assert.Equal("explode2", name);
        // The factor is 5 / z capped at 1: z = 4 gives 1, z = 10 gives 0.5 and z = 20 gives 0.25.
        Assert.Equal(w.Volume * factor, volume, 4);
    }

    [Fact]
    public void An_unhit_shot_goes_60_seconds_after_it_started_and_other_volumes_leave_it_alone()
    {
        var w = new EnemyWorld();
        var o = w.World.Clone(ShotTemplate(0f), new Vector3(0, 0, 50), Quaternion.Identity, w.G.Enemys);
        // The neighbour sits 0.2 units away, inside the shot's 0.3 radius, so the two volumes
        // overlap during the whole wait.
        w.Spawn(EnemyWorld.Tiny("Neighbour", new Enemy { playerExplosion = EnemyWorld.Marker("Crash") }), new Vector3(0, 0, 50.2f));
        w.H.Step();
        double started = w.H.Time;
        w.H.StepSeconds(59.9);
        Assert.True(o.IsAlive);
        double gone = w.TimeWhen(() => o.IsRemoved, 20);
        Assert.Equal(60.0, gone - started, 1);
        Assert.Equal(0, w.Score);
        Assert.Empty(w.Sounds());
    }

    [Fact]
    public void The_bomb_sweep_clears_shots_for_their_score()
    {
        var w = new EnemyWorld();
        w.World.Clone(w.Template("Shots/EnemyMissile"), new Vector3(0, 0, 50), Quaternion.Identity, w.G.Enemys);
        w.World.Clone(w.Template("Shots/EnemyBomb"), new Vector3(3, 0, 50), Quaternion.Identity, w.G.Enemys);
        w.H.Step();
        w.Manager.RemoveAllEnemyEffect();
        w.H.Step();
        Assert.Equal(200, w.Score);
        Assert.Equal(2, w.Live("Explosion_All(Clone)").Count);
    }

    [Fact]
    public void The_manager_shakes_an_object_in_world_x_and_y_by_at_most_0_1_for_0_2_s()
    {
        var w = new EnemyWorld();
        var o = w.World.CreateObject("Shaken");
        o.Transform.Position = new Vector3(1, 2, 3);
        // With the object turned by 90 degrees, a shake along its own X axis would show up in
        // world Z, which must stay exactly 0 below.
        o.Transform.Rotation = Angles.ToQuaternion(0, 90, 0);
        w.Manager.EnemyShakeCamera(o);
        var seen = new List<Vector3>();
        for (int i = 0; i < 9; i++)
        {
            w.H.Step();
            seen.Add(o.Transform.Position - new Vector3(1, 2, 3));
        }
        Assert.Contains(seen, d => d != Vector3.Zero);
        Assert.All(seen, d =>
        {
            Assert.InRange(MathF.Abs(d.X), 0f, 0.1f);
            Assert.InRange(MathF.Abs(d.Y), 0f, 0.1f);
            Assert.Equal(0f, d.Z);
        });
        // These further frames take the shake past its end, where the exact starting position must
        // be back and no tween left.
        w.H.Step(3);
        Assert.Equal(new Vector3(1, 2, 3), o.Transform.Position);
        Assert.False(w.World.Tweens.IsTweening(o));
    }

    private sealed class Vec3Near : IEqualityComparer<Vector3>
    {
        /// <summary>
        /// Normalised directions carry rounding errors, so vectors closer than 0.0001 count as
        /// equal. The constant hash keeps the comparer consistent, as near-equal vectors would
        /// otherwise hash differently.
        /// </summary>
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-4f;
        public int GetHashCode(Vector3 v) => 0;
    }
}
