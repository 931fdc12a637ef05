/*
 * Checks the rules enemies share: what ramming, a hit and a kill do to life, score, sound, effects
 * and camera shake. Each test builds an EnemyWorld, places an enemy and usually a player's shot at
 * the same point, and steps so that the overlap is handled. Settled supplies real templates held
 * still, while Plain supplies a small enemy with round numbers and marker effects. Sounds stay in
 * the world once played, so a test that needs an exact list of them starts from a fresh world.
 */
using System.Numerics;
using SkyTurret.Engine;
using SkyTurret.Game.Enemies;

namespace SkyTurret.Game.Tests.Enemies;

public class EnemyBaseTests
{
    /// <summary>
    /// The columns are the template's name and the sounds for ramming, for a hit it survives and
    /// for the kill. Null means that the event must be silent.
    /// </summary>
    public static TheoryData<string, string?, string?, string> Kinds => new()
    {
        { "Enemy", "explosion_asteroid", "hit", "explode" },
        { "EnemyFly", "explosion_asteroid", "hit", "explode" },
        { "EnemyShoot", "explosion_asteroid", "hit", "explode" },
        { "EnemyHeli", null, null, "explode" },
        { "EnemyRotate", "explosion_asteroid", "hit", "explode" },
        { "EnemySuper", "explosion_asteroid", "hit", "explode" },
        { "EnemySuperFirst", "explosion_asteroid", null, "explode2" },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Ramming_hits_and_kills_of_every_kind_make_their_own_sounds(string kind, string? ramSound, string? hitSound, string killSound)
    {
        // Ramming: removed, camera shaken, the turret's explosion in front of it, no score.
        var w = new EnemyWorld();
        // The turret stands at the origin, so an enemy put there overlaps it and rams on the next
        // step.
        var rammer = Settled(w, kind, Vector3.Zero);
        int life = w.G.Turret.m_life_now;
        w.H.Step();
        Assert.True(rammer.IsRemoved);
        Assert.Equal(ramSound is null ? Array.Empty<string>() : new[] { ramSound }, w.Sounds().Select(s => s.Name));
        if (ramSound is not null) Assert.Equal(w.Volume, w.Sounds()[0].Volume);
        Assert.True(w.Shake.IsShaking);
        // The explosion belongs one unit ahead of the turret along z, not at the point of contact.
        Assert.Equal(new Vector3(0, 0, 1), Assert.Single(w.Live("PlayerExplosion(Clone)")).Transform.Position);
        Assert.Equal(0, w.Score);
        Assert.Equal(life - 1, w.G.Turret.m_life_now);

        // A hit that leaves it alive: the hit flash, and "hit" only where the kind plays it.
        w = new EnemyWorld();
        var target = Settled(w, kind, new Vector3(0, 0, 6));
        var enemy = target.FindComponent<Enemy>()!;
        float full = enemy.m_life;
        var shot = w.Bolt(new Vector3(0, 0, 6), power: 1f);
        w.H.Step();
        Assert.True(target.IsAlive);
        Assert.True(shot.IsRemoved);
        Assert.Equal(full - 1f, enemy.m_life);
        Assert.Equal(hitSound is null ? Array.Empty<string>() : new[] { hitSound }, w.Sounds().Select(s => s.Name));
        Assert.Single(w.Live("HitFlash(Clone)"));
        Assert.Equal(0, w.Score);

        // The kill: removed, exploded, scored.
        enemy.m_life = 1f;
        w.Bolt(target.Transform.Position, power: 5f);
        w.H.Step();
        Assert.True(target.IsRemoved);
        Assert.Contains(killSound, w.Sounds().Select(s => s.Name));
        Assert.Equal(enemy.scoreEnemy, w.Score);
        Assert.NotEmpty(w.Live("Explosion"));
    }

    /// <summary>A clone of the scene's template past its first frame, its motion stopped and put at <paramref name="at"/>.</summary>
    private static SceneObject Settled(EnemyWorld w, string kind, Vector3 at)
    {
        // The clone starts far from the turret and runs one frame, so that its first-frame code
        // has already set it moving. Tweens and velocities are then cleared, and the position is
        // set last, or that motion would carry it away from the wanted point.
        var o = w.Spawn(w.Template(kind), new Vector3(0, 0, 40));
        w.H.Step();
        w.World.Tweens.StopAll(o);
        var body = o.FindComponent<PhysicsBody>()!;
        body.Velocity = Vector3.Zero;
        body.AngularVelocity = Vector3.Zero;
        o.Transform.Position = at;
        return o;
    }

    /// <summary>
    /// An enemy with life 10 and score 7 whose effects are empty markers that can be counted by
    /// name. The configure step changes the template before it is cloned, and the component
    /// returned is the clone's, so tests read the live enemy's life.
    /// </summary>
    private static (EnemyWorld w, SceneObject enemy, Enemy e) Plain(Vector3 at, Action<Enemy>? configure = null, float radius = 0.5f)
    {
        var w = new EnemyWorld();
        var e = new Enemy
        {
            m_life = 10f,
            scoreEnemy = 7,
            explosion = EnemyWorld.Marker("Boom"),
            explosionShot = EnemyWorld.Marker("Spark"),
            playerExplosion = EnemyWorld.Marker("Crash"),
        };
        configure?.Invoke(e);
        var o = w.Spawn(EnemyWorld.Tiny("Plain", e, radius), at);
        return (w, o, o.FindComponent<Enemy>()!);
    }

    /// <summary>
    /// Power equal to the remaining life kills. With life 10, a power of 10 destroys, while 9.99
    /// leaves about 0.01 and gives a spark but no score.
    /// </summary>
    [Theory]
    [InlineData(10f, true)]
    [InlineData(9.99f, false)]
    [InlineData(25f, true)]
    public void A_shot_destroys_when_its_power_reaches_the_remaining_life(float power, bool destroyed)
    {
        var (w, o, e) = Plain(new Vector3(0, 0, 20));
        w.Bolt(new Vector3(0, 0, 20), power);
        w.H.Step();
        Assert.Equal(destroyed, o.IsRemoved);
        Assert.Equal(destroyed ? 7 : 0, w.Score);
        Assert.Equal(destroyed ? 1 : 0, w.Live("Boom(Clone)").Count);
        Assert.Equal(destroyed ? 0 : 1, w.Live("Spark(Clone)").Count);
        if (!destroyed) Assert.Equal(10f - power, e.m_life, 4);
    }

    [Fact]
    public void A_homing_missile_destroys_at_full_life_and_adds_the_full_score()
    {
        // Life is 1000 and the missile is given no power, so the kill can only come from its being
        // a homing missile.
        var (w, o, _) = Plain(new Vector3(0, 0, 20), e => e.m_life = 1000f);
        var missile = w.Bolt(new Vector3(0, 0, 20), homing: true);
        w.H.Step();
        Assert.True(o.IsRemoved);
        Assert.True(missile.IsRemoved);
        Assert.Equal(7, w.Score);
        Assert.Single(w.Live("Boom(Clone)"));
        // The exact list shows that the kill does not play the hit sound as well.
        Assert.Equal(new[] { "explode" }, w.Sounds().Select(s => s.Name));
    }

    [Fact]
    public void Without_effects_a_kill_still_scores_silently_and_a_hit_only_lowers_life()
    {
        // With both effects null the sounds stay away too. The first shot takes life from 10 to 6,
        // and the second, of power 6, just reaches it.
        var (w, o, e) = Plain(new Vector3(0, 0, 20), e => { e.explosion = null; e.explosionShot = null; });
        w.Bolt(new Vector3(0, 0, 20), 4f);
        w.H.Step();
        Assert.Equal(6f, e.m_life);
        Assert.True(o.IsAlive);
        w.Bolt(new Vector3(0, 0, 20), 6f);
        w.H.Step();
        Assert.True(o.IsRemoved);
        Assert.Equal(7, w.Score);
        Assert.Empty(w.Sounds());
    }

    [Fact]
    public void Other_enemies_the_play_area_and_untagged_volumes_change_nothing()
    {
        var (w, o, e) = Plain(new Vector3(0, 0, 20));
        // The centres are 0.2 apart and both radii are 0.5, so the two enemies overlap during all
        // three steps.
        var other = w.Spawn(EnemyWorld.Tiny("Other", new Enemy { m_life = 10f }), new Vector3(0, 0, 20.2f));
        var stray = w.World.CreateObject("Stray");
        stray.Transform.Position = new Vector3(0, 0, 20);
        stray.Attach(TriggerVolume.Sphere(0.3f));
        w.H.Step(3);
        Assert.True(o.IsAlive && other.IsAlive && stray.IsAlive);
        Assert.Equal(10f, e.m_life);
        Assert.Empty(w.Sounds());
    }

    [Theory]
    [InlineData(40f, false)]
    [InlineData(39.9f, true)]
    public void The_injured_smoke_starts_only_below_40(float life, bool smokes)
    {
        var w = new EnemyWorld();
        // Life starts at 100, well above the threshold, so the first check can show that the smoke
        // is off before any damage.
        var t = EnemyWorld.Tiny("Hurt", new Enemy { m_life = 100f, ifShowInjured = true, playerExplosion = EnemyWorld.Marker("Crash") }, 0.5f, "InjuredEffect");
        t.FindChild("InjuredEffect")!.Attach(new ParticleEmitter());
        var o = w.Spawn(t, new Vector3(0, 0, 30));
        var e = o.FindComponent<Enemy>()!;
        // The emitter is taken from the clone; the one attached to the template would show nothing
        // about this enemy.
        var smoke = o.FindChild("InjuredEffect")!.FindComponent<ParticleEmitter>()!;
        w.H.Step(2);
        Assert.False(smoke.IsPlaying);
        e.m_life = life;
        w.H.Step();
        Assert.Equal(smokes, smoke.IsPlaying);
    }

    /// <summary>
    /// Up to a near distance the volume is full, and beyond it falls as that distance divided by
    /// the actual one. For a kill it is 5, so 10 away gives 5 / 10 = 0.5; for a hit it is 2, so 8
    /// away gives 2 / 8 = 0.25.
    /// </summary>
    [Theory]
    [InlineData(false, 3f, 1f)]
    [InlineData(false, 5f, 1f)]
    [InlineData(false, 10f, 0.5f)]
    [InlineData(true, 2f, 1f)]
    [InlineData(true, 4f, 0.5f)]
    [InlineData(true, 8f, 0.25f)]
    public void Kill_and_hit_sounds_fall_off_with_the_distance_to_the_turret(bool hit, float distance, float factor)
    {
        var at = new Vector3(0, distance, 0);
        var (w, _, _) = Plain(at, radius: 0.1f);
        // The turret's volume reaches farther than these distances: shrink it, so that the enemy is shot, not rammed.
        GameManage.playercontrolobject.FindComponent<TriggerVolume>()!.Radius = 0.5f;
        // Against a life of 10, power 1 leaves the enemy alive and power 50 kills it, so one shot
        // selects which sound is measured.
        w.Bolt(at, hit ? 1f : 50f);
        w.H.Step();
        var (name, volume) = Assert.Single(w.Sounds());
        Assert.Equal(hit ? "hit" : "explode", name);
        Assert.Equal(w.Volume * factor, volume, 4);
    }

    [Fact]
    public void Two_enemies_ramming_within_a_fifth_of_a_second_give_one_shake_of_0_2_s()
    {
        var w = new EnemyWorld();
        w.Spawn(w.Template("Enemy"), Vector3.Zero);
        w.H.Step();
        Assert.True(w.Shake.IsShaking);
        w.H.Step(4);
        w.Spawn(w.Template("Enemy"), Vector3.Zero);
        w.H.Step();
        Assert.True(w.Shake.IsShaking);
        int more = w.H.StepUntil(() => !w.Shake.IsShaking, 30);
        // Five steps have passed since the first ram. With 4 or 5 more, the shake lasts about 9 or
        // 10 in all, so the second ram neither restarts nor lengthens it.
        Assert.InRange(more, 4, 5);
    }
}
