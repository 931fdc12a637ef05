/*
 * Checks three enemies by their movement and timing: the gunship that closes in and hovers while
 * it fires, the heavy gunship that fires on a schedule, and the rammer that charges and breaks
 * into parts. Templates are built from EnemyWorld.Tiny with marker objects as projectiles,
 * explosions and debris, so results can be counted by clone name. FireTimes steps the harness
 * frame by frame and turns growth under Enemys into firing times. Tests that need a hit give the
 * rammer a volume; the others leave it out.
 */
using System.Numerics;
using SkyTurret.Engine;
using SkyTurret.Game.Enemies;

namespace SkyTurret.Game.Tests.Enemies;

public class GunshipAndHeavyTests
{
    private static SceneObject GunshipTemplate(float speed)
    {
        var t = EnemyWorld.Tiny("Gunship", new EnemyRotate(), 0f, "ShotSpawn");
        var g = t.FindComponent<EnemyRotate>()!;
        g.speed = speed;
        g.playerExplosion = EnemyWorld.Marker("Crash");
        g.shot = EnemyWorld.Marker("Missile");
        g.shotSpawn = t.FindChild("ShotSpawn")!.Transform;
        return t;
    }

    /// <summary>
    /// Runs the game for the given seconds and returns the harness time at which each projectile
    /// appeared, to the precision of one frame.
    /// </summary>
    private static List<double> FireTimes(EnemyWorld w, double seconds)
    {
        var times = new List<double>();
        int seen = 0;
        int frames = (int)Math.Round(seconds / w.H.FrameTime);
        for (int i = 0; i < frames; i++)
        {
            w.H.Step();
            // Clones other than the enemies themselves count as projectiles, so an enemy template
            // with another name would need to be excluded here too.
            int now = w.G.Enemys.Children.Count(c => c.Name.EndsWith("(Clone)", StringComparison.Ordinal) && c.Name != "Gunship(Clone)" && c.Name != "Heavy(Clone)");
            // Two projectiles from one frame get the same time. The count in seen does not fall,
            // so a projectile that vanished during the run would hide the next one.
            for (; seen < now; seen++) times.Add(w.H.Time);
        }
        return times;
    }

    [Fact]
    public void A_gunship_in_range_starts_its_timer_once_fires_about_1_s_later_and_then_every_12_s()
    {
        var w = new EnemyWorld();
        var o = w.Spawn(GunshipTemplate(speed: 2f), new Vector3(0, 4, 8));
        double start = w.H.Time;
        // Shots are due at about 1, 13 and 25 s, so a run of 27 s holds three and ends well before
        // the fourth at 37 s.
        var times = FireTimes(w, 27);
        Assert.Equal(3, times.Count);
        Assert.Equal(1.0, times[0] - start, 1);
        Assert.Equal(12.0, times[1] - times[0], 1);
        Assert.Equal(12.0, times[2] - times[1], 1);
        Assert.True(o.FindComponent<EnemyRotate>()!.TimerStarted);
        // In range the gunship holds its place, within half a unit, and keeps its nose on the
        // turret.
        Assert.True(Vector3.Distance(new Vector3(0, 4, 8), o.Transform.Position) < 0.5f);
        Assert.True(Vector3.Dot(o.Transform.Forward, Vector3.Normalize(-o.Transform.Position)) > 0.999f);
        // At about 8.9 units from the turret the missile sound plays at 5 ÷ d of the full volume.
        float d = o.Transform.Position.Length();
        Assert.All(w.Sounds().Where(s => s.Name == "missile"), s => Assert.Equal(w.Volume * 5f / d, s.Volume, 2));
    }

    [Theory]
    [InlineData(2f, 0.02f)]
    [InlineData(0.5f, 0.02f)]
    [InlineData(100f, 0.02f)]
    public void Out_of_range_a_gunship_covers_speed_times_frame_time_of_the_remaining_way(float speed, float frame)
    {
        var w = new EnemyWorld();
        w.H.FrameTime = frame;
        var o = w.Spawn(GunshipTemplate(speed), new Vector3(0, 0, 50));
        w.H.Step();
        // The step is a share of the remaining distance: 2 × 0.02 = 0.04 takes the gunship from 50
        // to 48. At speed 100 the share would be 2, so it is clamped to 1 and the gunship lands on
        // the origin instead of overshooting.
        float fraction = Math.Clamp(speed * frame, 0f, 1f);
        Assert.Equal(50f * (1f - fraction), o.Transform.Position.Z, 3);
        Assert.False(o.FindComponent<EnemyRotate>()!.TimerStarted);
    }

    private static SceneObject HeavyTemplate()
    {
        var t = EnemyWorld.Tiny("Heavy", new EnemySuper(), 0f, "ShotSpawn");
        var h = t.FindComponent<EnemySuper>()!;
        t.Attach(new SoundEmitter { Clip = new AudioClip("engine_heavy", 0.3f) });
        h.playerExplosion = EnemyWorld.Marker("Crash");
        h.shot = EnemyWorld.Marker("Shot");
        h.shotSpawn = t.FindChild("ShotSpawn")!.Transform;
        // With a delay of 1 and a fire rate of 2 the shots fall at 1, 3 and 5 s.
        h.delay = 1f;
        h.fireRate = 2f;
        return t;
    }

    /// <summary>
    /// The limit is strict: at exactly 15 units no shot is fired, while 15.01 units gives all three
    /// within the 5.5 s.
    /// </summary>
    [Theory]
    [InlineData(15.01f, 3)]
    [InlineData(15f, 0)]
    [InlineData(40f, 3)]
    public void The_heavy_gunship_fires_at_1_3_and_5_s_only_beyond_15_units(float distance, int shots)
    {
        var w = new EnemyWorld();
        var o = w.Spawn(HeavyTemplate(), new Vector3(0, 0, distance));
        double start = w.H.Time;
        var times = FireTimes(w, 5.5);
        Assert.Equal(shots, times.Count);
        for (int i = 0; i < shots; i++) Assert.Equal(1.0 + 2 * i, times[i] - start, 1);
        if (shots > 0) Assert.True(o.FindComponent<SoundEmitter>()!.PlayVersion > 0);
    }

    [Fact]
    public void The_heavy_gunship_flies_straight_without_spin_and_its_schedule_halts_while_paused()
    {
        var w = new EnemyWorld();
        var t = HeavyTemplate();
        t.FindComponent<EnemySuper>()!.speed = 3f;
        var o = w.Spawn(t, new Vector3(0, 0, 60));
        w.H.Step();
        var body = o.FindComponent<PhysicsBody>()!;
        Assert.Equal(new Vector3(0, 0, -3), body.Velocity);
        Assert.Equal(Vector3.Zero, body.AngularVelocity);

        // About 1.5 s in, the shot at 1 s has been fired and the one at 3 s is still to come.
        w.H.StepSeconds(1.5);
        int fired = w.G.Enemys.Children.Count(c => c.Name == "Shot(Clone)");
        Assert.Equal(1, fired);
        // Ten seconds of frames pass with the game clock stopped, and a schedule that ran on would
        // fire several shots here.
        w.World.Clock.TimeScale = 0f;
        w.H.StepSeconds(10);
        Assert.Equal(1, w.G.Enemys.Children.Count(c => c.Name == "Shot(Clone)"));
        w.World.Clock.TimeScale = 1f;
        // Another 1.6 s brings the game time to just over 3.1 s, past the second shot but short of
        // the third at 5 s.
        w.H.StepSeconds(1.6);
        Assert.Equal(2, w.G.Enemys.Children.Count(c => c.Name == "Shot(Clone)"));
    }

    private static SceneObject RammerTemplate(float speed, bool withParts = true, bool volume = false)
    {
        var t = EnemyWorld.Tiny("Rammer", new EnemySuperFirst(), volume ? 0.5f : 0f);
        var r = t.FindComponent<EnemySuperFirst>()!;
        t.Attach(new SoundEmitter { Clip = new AudioClip("engine_heavy", 5f), Loop = true });
        r.speed = speed;
        r.m_life = 50f;
        r.scoreEnemy = 40;
        r.playerExplosion = EnemyWorld.Marker("Crash");
        r.explosion = EnemyWorld.Marker("Boom");
        r.explosionShot = EnemyWorld.Marker("Spark");
        r.pf1 = Part("Part1");
        r.pf2 = Part("Part2");
        r.pf3 = Part("Part3");
        // A missing fourth part is the case that suppresses the debris altogether, although the
        // other three parts are set.
        r.pf4 = withParts ? Part("Part4") : null;
        return t;
    }

    private static SceneObject Part(string name)
    {
        var p = new SceneObject(name);
        p.Attach(new PhysicsBody { UseGravity = true });
        return p;
    }

    [Theory]
    [InlineData(30f, false)]
    [InlineData(19f, true)]
    public void The_rammer_charges_and_rolls_once_within_20_units(float start, bool atOnce)
    {
        var w = new EnemyWorld();
        // A start at 19 is already inside the 20 units and rolls in the first frame; a start at 30
        // has to fly there first.
        var o = w.Spawn(RammerTemplate(speed: 10f), new Vector3(0, 0, start));
        var rammer = o.FindComponent<EnemySuperFirst>()!;
        var body = o.FindComponent<PhysicsBody>()!;
        var engine = o.FindComponent<SoundEmitter>()!;
        w.H.Step();
        Assert.Equal(new Vector3(0, 0, -10), body.Velocity);
        Assert.True(Vector3.Dot(o.Transform.Forward, -Vector3.UnitZ) > 0.9999f);
        Assert.Equal(atOnce, rammer.Rolled);
        if (!atOnce)
        {
            Assert.False(engine.IsPlaying);
            w.H.StepUntil(() => rammer.Rolled, 200);
            // The roll must begin as the rammer crosses 20 units, and the half unit below allows
            // for the distance covered between frames.
            Assert.InRange(o.Transform.Position.Z, 19.5f, 20f);
        }
        var spin = body.AngularVelocity;
        Assert.Equal(0f, spin.X, 5);
        Assert.Equal(0f, spin.Y, 5);
        // The flight is along Z, so spin about Z alone is a roll; its rate may take either sign
        // and is at most 0.3.
        Assert.InRange(MathF.Abs(spin.Z), 0f, 0.3f);
        Assert.True(engine.IsPlaying);
        w.H.Step(30);
        // The same spin after 30 more frames shows that the roll is drawn once and not again in
        // each frame within range.
        Assert.Equal(spin, body.AngularVelocity);
    }

    [Fact]
    public void A_homing_missile_breaks_the_rammer_into_four_parts_at_the_point_of_impact()
    {
        var w = new EnemyWorld();
        var o = w.Spawn(RammerTemplate(speed: 0f, volume: true), new Vector3(0, 0, 40));
        w.H.Step();
        // The impact point is 0.3 off the centre, within the 0.5 radius, so parts placed at the
        // rammer's own position would be noticed.
        var at = new Vector3(0.3f, 0f, 40f);
        w.Bolt(at, homing: true);
        w.H.Step();
        Assert.True(o.IsRemoved);
        Assert.Equal(40, w.Score);
        Assert.Equal(new[] { "explode2" }, w.Sounds().Select(s => s.Name));
        for (int i = 1; i <= 4; i++)
        {
            var part = Assert.Single(w.Live($"Part{i}(Clone)"));
            // The debris has no parent, so it is not among the children of Enemys.
            Assert.Null(part.Parent);
            Assert.Equal(at, part.Transform.Position);
            var v = part.FindComponent<PhysicsBody>()!.Velocity;
            // A part is thrown in one of two ways: up at 10 and sideways by 2 to 10, or flat along
            // Z by 1 to 5, with either sign. The exact Y values need the velocity read in the
            // frame of the break-up, before gravity changes it.
            bool side = v.Y == 10f && v.Z == 0f && (v.X is >= 2f and <= 10f || v.X is >= -10f and <= -2f);
            bool along = v.X == 0f && v.Y == 0f && (v.Z is >= 1f and <= 5f || v.Z is >= -5f and <= -1f);
            Assert.True(side || along, $"impulse {v}");
            Assert.InRange(part.FindComponent<PhysicsBody>()!.AngularVelocity.Length(), 0f, 10f);
        }
    }

    [Fact]
    public void Without_a_fourth_part_the_rammer_leaves_no_debris_and_its_hits_are_silent()
    {
        var w = new EnemyWorld();
        var o = w.Spawn(RammerTemplate(speed: 0f, withParts: false, volume: true), new Vector3(0, 0, 40));
        w.H.Step();
        // The hits of 10 and 40 add up to the life of 50: the first leaves a spark and no sound,
        // and the second destroys the rammer.
        w.Bolt(o.Transform.Position, 10f);
        w.H.Step();
        Assert.Single(w.Live("Spark(Clone)"));
        Assert.Empty(w.Sounds());
        w.Bolt(o.Transform.Position, 40f);
        w.H.Step();
        Assert.True(o.IsRemoved);
        Assert.Equal(40, w.Score);
        Assert.Single(w.Live("Boom(Clone)"));
        Assert.Empty(w.Live("Part"));
    }
}
