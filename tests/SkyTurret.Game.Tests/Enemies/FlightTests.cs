using System.Numerics;
using SkyTurret.Engine;
using SkyTurret.Game.Enemies;

namespace SkyTurret.Game.Tests.Enemies;

public class FlightTests
{
    private static readonly SceneObject Crash = EnemyWorld.Marker("Crash");

    [Theory]
    [InlineData(12f, 3f, 60f)]
    [InlineData(0f, -4f, 55f)]
    [InlineData(-7f, 8f, 60f)]
    public void The_fighter_flies_once_through_0_0_30_to_its_mirrored_end_behind_the_turret(float x, float y, float z)
    {
        var w = new EnemyWorld();
        // No volume: the stand-in must not ram the turret on its way past.
        var o = w.Spawn(EnemyWorld.Tiny("Fighter", new EnemyFly { speed = 40f, playerExplosion = Crash }, radius: 0f), new Vector3(x, y, z));
        w.H.Step();
        var fly = o.FindComponent<EnemyFly>()!;
        // The end point mirrors X, drops Y to 0 and lies at Z = -20: a start at (12, 3, 60) ends
        // at (-12, 0, -20).
        Assert.Equal(new[] { new Vector3(x, y, z), new Vector3(0, 0, 30), new Vector3(-x, 0, -20) }, fly.Path);
        w.H.StepUntil(() => !w.World.Tweens.IsTweening(o), 1000);
        Assert.True(Vector3.Distance(new Vector3(-x, 0, -20), o.Transform.Position) < 1e-3f);
        var rest = o.Transform.Position;
        // Fifty more frames without movement show that the path neither loops nor drifts on after
        // the tween ends.
        w.H.Step(50);
        Assert.Equal(rest, o.Transform.Position);
    }

    private static SceneObject BomberTemplate(float speed = 40f)
    {
        var t = EnemyWorld.Tiny("Bomber", new EnemyShoot(), 0f, "Body", "ShotSpawn");
        var b = t.FindComponent<EnemyShoot>()!;
        b.speed = speed;
        b.playerExplosion = Crash;
        b.prefab_Bomb = EnemyWorld.Marker("Bomb");
        b.shotSpawn = t.FindChild("ShotSpawn")!.Transform;
        return t;
    }

    [Theory]
    [InlineData(0f, 1)]
    [InlineData(0f, 2)]
    [InlineData(12f, 3)]
    [InlineData(-5f, 4)]
    [InlineData(-0.5f, 5)]
    public void The_bomber_loop_crosses_to_the_far_side_dives_beside_the_centre_and_swings_back(float x0, int seed)
    {
        var w = new EnemyWorld();
        // Drawing some numbers first moves the world's random sequence on, so each case gets other
        // waypoints but stays repeatable.
        for (int i = 0; i < seed; i++) w.World.Random.NextUInt();
        var start = new Vector3(x0, 3f, 60f);
        var o = w.Spawn(BomberTemplate(), start);
        w.H.Step();
        var p = o.FindComponent<EnemyShoot>()!.Path;
        Assert.Equal(5, p.Count);
        Assert.Equal(start, p[0]);
        Assert.Equal(start, p[4]);
        // A start at exactly 0 counts as the positive side, while -0.5 already selects the
        // negative ranges.
        bool positive = x0 >= 0f;
        // The first waypoint lies across the centre from the start: x0 = 12 gives -20 to -2, and
        // x0 = -5 gives 1 to 19. The third waypoint is back on the starting side.
        Assert.InRange(p[1].X, positive ? -20 : 1, positive ? -2 : 19);
        Assert.InRange(p[1].Y, 10, 19);
        Assert.Equal(20f, p[1].Z);
        Assert.Equal(new Vector3(positive ? -2 : 2, 2, 5), p[2]);
        Assert.InRange(p[3].X, positive ? 15 : -20, positive ? 19 : -16);
        Assert.InRange(p[3].Y, 2, 9);
        Assert.InRange(p[3].Z, 5, 19);
        // The drawn X values are whole numbers.
        Assert.All(new[] { p[1], p[3] }, q => Assert.Equal(MathF.Round(q.X), q.X));
        Assert.InRange(o.FindComponent<EnemyShoot>()!.BankMax, 30f, 60f);
    }

    [Fact]
    public void The_bomber_drops_one_bomb_per_approach_within_10_units_and_banks_on_the_far_side()
    {
        var w = new EnemyWorld();
        var o = w.Spawn(BomberTemplate(), new Vector3(6f, 3f, 60f));
        var body = o.FindChild("Body")!.Transform;
        int laps = 0;
        var drops = new List<float>();
        float maxRoll = 0f;
        int bombs = 0;
        w.H.Step();
        var tween = w.World.Tweens.Find(o, TweenKind.Move)!;
        while (laps < 3)
        {
            w.H.Step();
            laps = tween.PassesCompleted;
            // Wrapping turns a roll of 350 degrees into -10, so banking to either side is measured
            // by its size.
            maxRoll = MathF.Max(maxRoll, MathF.Abs(Angles.Wrap180(body.LocalEulerAngles.Z)));
            int now = w.G.Enemys.Children.Count(c => c.Name == "Bomb(Clone)");
            // A rise in the number of bombs marks a drop, and the bomber's distance from the
            // origin is noted in that same frame.
            if (now > bombs) drops.Add(o.Transform.Position.Length());
            bombs = now;
        }
        Assert.Equal(3, drops.Count);
        Assert.All(drops, d => Assert.InRange(d, 0f, 10f));
        Assert.InRange(maxRoll, 10f, 60f);
        Assert.Equal(3, w.Sounds().Count(s => s.Name == "missile"));
    }

    [Fact]
    public void Each_lap_of_the_bomber_begins_level()
    {
        var w = new EnemyWorld();
        var o = w.Spawn(BomberTemplate(), new Vector3(6f, 3f, 60f));
        var bomber = o.FindComponent<EnemyShoot>()!;
        var body = o.FindChild("Body")!.Transform;
        w.H.Step(2);
        // A tilt of 40 degrees is forced on the body, since a body that is already level could not
        // show that AnimationStart resets it.
        body.LocalRotation = Angles.ToQuaternion(0, 0, 40);
        bomber.AnimationStart();
        Assert.Equal(Quaternion.Identity, body.LocalRotation);
    }
}
