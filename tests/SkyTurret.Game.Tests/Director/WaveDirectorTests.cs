/*
 * Checks the wave schedule as a calculation and then as the running director applies it. The first
 * class feeds WaveSchedule.For a small table, or the game's own, and compares the values it
 * returns. The second plays a real Game and compares the manager's fields, the enemy templates and
 * the banner with what WaveSchedule.For gives for the same wave number. Its tests remove
 * everything under "Enemys" after each step while they wait for waves, so the turret survives and
 * the cap on live enemies does not hold back the spawner.
 */
using SkyTurret.Engine;
using SkyTurret.Game.Director;
using SkyTurret.Game.Enemies;
using SkyTurret.Game.Scene;
using D = SkyTurret.Game.Scene.Tuning.Director;

namespace SkyTurret.Game.Tests.Director;

public class WaveScheduleTests
{
    private static readonly D.Stage[] TwoStages =
    [
        new(1, ["A"], 2, 3, 2f, 5f, 0.5f, 2f),
        new(4, ["A", "B"], 4, 6, 1f, 4f, 1f, 1f),
    ];

    /// <summary>
    /// Hardening counts waves past the start of the last stage, here wave 4. Wave 5 is one past:
    /// the cap stays 4 (1 / 2 rounds down to 0), the wait halves to 0.5 and the speed is 1.25. Wave
    /// 6 is two past: the cap is 5, and the wait of 0.25 is held at 0.3. By wave 50 the cap would
    /// be 4 + 46 / 2 = 27, but stops at 6. Attempts do not harden.
    /// </summary>
    private static readonly D.Hardening Hard = new(LimitEveryWaves: 2, MaxLimit: 6, SpawnWaitFactor: 0.5f, MinSpawnWait: 0.3f,
        SpeedStep: 0.25f, MaxSpeed: 1.5f, ShotIntervalFactor: 0.5f, MinShotInterval: 0.4f);

    [Theory]
    // wave, kinds, cap, attempts, spawnWait, speed, shot interval
    [InlineData(0, "A", 2, 3, 2f, 0.5f, 2f)]
    [InlineData(1, "A", 2, 3, 2f, 0.5f, 2f)]
    [InlineData(3, "A", 2, 3, 2f, 0.5f, 2f)]
    [InlineData(4, "A B", 4, 6, 1f, 1f, 1f)]
    [InlineData(5, "A B", 4, 6, 0.5f, 1.25f, 0.5f)]
    [InlineData(6, "A B", 5, 6, 0.3f, 1.5f, 0.4f)]
    [InlineData(50, "A B", 6, 6, 0.3f, 1.5f, 0.4f)]
    public void A_wave_takes_its_stage_and_past_the_last_stage_hardens_up_to_the_caps(int wave, string kinds, int cap, int attempts,
        float spawnWait, float speed, float shots)
    {
        var s = WaveSchedule.For(wave, TwoStages, Hard);
        Assert.Equal(kinds.Split(' '), s.Kinds);
        // Exact float equality works because the expected values are either the bounds themselves
        // or halves and quarters, which a float holds exactly.
        Assert.Equal((cap, attempts, spawnWait, speed, shots), (s.EnemyLimit, s.Attempts, s.SpawnWait, s.Speed, s.ShotInterval));
    }

    [Fact]
    public void The_games_schedule_starts_with_light_kinds_and_lets_every_heavier_kind_in_later()
    {
        Assert.All(WaveSchedule.For(1).Kinds, k => Assert.Contains(k, new[] { D.Drone, D.Fighter }));
        var heavy = new[] { D.Heli, D.Gunship, D.Heavy, D.Rammer };
        Assert.DoesNotContain(WaveSchedule.For(2).Kinds, heavy.Contains);
        // Each heavier kind joins at some wave and stays from then on; by the last stage all are in play.
        foreach (var kind in heavy)
        {
            // First throws if the kind does not appear in waves 1 to 30, so a kind missing from
            // the schedule fails here.
            int joins = Enumerable.Range(1, 30).First(w => WaveSchedule.For(w).Kinds.Contains(kind));
            Assert.InRange(joins, 3, 10);
            Assert.All(Enumerable.Range(joins, 30), w => Assert.Contains(kind, WaveSchedule.For(w).Kinds));
        }
        // The cap on live enemies never falls from one wave to the next, and it grows.
        var caps = Enumerable.Range(1, 40).Select(w => WaveSchedule.For(w).EnemyLimit).ToList();
        // Each cap is paired with that of the next wave, so a single drop anywhere in the 40 waves
        // fails.
        Assert.True(caps.Zip(caps.Skip(1)).All(p => p.Second >= p.First));
        Assert.True(caps[^1] > caps[0] * 2);
    }
}

public class WaveDirectorTests
{
    private static Game Directed() => new(new GameSceneOptions { Director = true });

    private static WaveDirector Director(Game g) => g.World.FindAllComponents<WaveDirector>()[0];

    /// <summary>Plays on, the sky cleared every frame so that the turret lives, until the director counts <paramref name="wave"/>.</summary>
    private static void PlayUntilWave(Game g, int wave)
    {
        var director = Director(g);
        for (int i = 0; director.wave < wave; i++)
        {
            // The bound of 36000 steps turns a director that stops counting into a failure instead
            // of an endless loop.
            Assert.True(i < 60 * 60 * 10, $"wave {wave} not reached");
            g.H.Step();
            // Shots go along with the craft, since both are children of "Enemys". The copy is
            // needed because Remove changes what is being walked.
            foreach (var e in g.Enemys.Children.ToList()) g.World.Remove(e);
        }
    }

    [Fact]
    public void Each_wave_begins_with_the_spawners_first_attempt_and_brings_its_own_settings_and_a_banner()
    {
        var g = Directed();
        var director = Director(g);
        var banner = g.World.FindIncludingInactive(DirectorSetup.BannerName)!;
        Assert.Equal(0, director.wave);
        g.Send("P_GameControl", "GAMEPLAY");
        double start = g.H.Time;
        var waveStarts = new List<double>();
        var attempts = new List<(double Time, int Wave, string Kind)>();
        while (director.wave < 10)
        {
            g.H.Step();
            var m = g.Manager;
            double t = Math.Round(g.H.Time - start, 3);
            // The length of waveStarts is the number of waves seen so far, so a difference means
            // that a wave has just begun. The start of wave k therefore lies at index k - 1.
            if (director.wave != waveStarts.Count)
            {
                waveStarts.Add(t);
                // The settings the spawner reads for this wave are the schedule's.
                var s = WaveSchedule.For(director.wave);
                // Names are compared in order, so the manager must hold the templates in the same
                // sequence as the schedule lists them.
                Assert.Equal(s.Kinds, m.hazards.Select(h => h.Name));
                Assert.Equal((s.EnemyLimit, s.Attempts, s.SpawnWait, s.WaveWait), (m.ENEMY_SUM, m.hazardCount, m.spawnWait, m.waveWait));
                Assert.True(banner.IsActive);
                Assert.Equal($"Wave {director.wave}", banner.FindComponent<UIText>()!.Text);
            }
            // The sky is cleared every frame, so that every attempt places an enemy and shows when it fell.
            foreach (var e in g.Enemys.Children.ToList())
            {
                // Clones carry the suffix "(Clone)", which is cut off so that the name can be
                // compared with the schedule's kinds.
                if (e.FindComponent<Enemy>() is not null) attempts.Add((t, director.wave, e.Name.Replace("(Clone)", "", StringComparison.Ordinal)));
                g.World.Remove(e);
            }
        }
        // Wave k begins in the frame of its first attempt, and holds exactly its stage's number of attempts.
        for (int w = 1; w < waveStarts.Count; w++)
        {
            var inWave = attempts.Where(a => a.Wave == w).ToList();
            Assert.Equal(WaveSchedule.For(w).Attempts, inWave.Count);
            Assert.Equal(waveStarts[w - 1], inWave[0].Time);
        }
        // One decimal place leaves room for the wave starting on a whole frame and not exactly at
        // the wait.
        Assert.Equal(Tuning.Manager.StartWait, waveStarts[0], 1);
        Assert.All(attempts, a => Assert.Contains(a.Kind, WaveSchedule.For(a.Wave).Kinds));
        Assert.Contains(attempts, a => a.Kind is D.Heli or D.Gunship or D.Heavy or D.Rammer);
        // The "or" patterns all belong to the one "is" test, so the wave condition applies to each
        // of the four heavy kinds.
        Assert.DoesNotContain(attempts, a => a.Wave <= 2 && a.Kind is D.Heli or D.Gunship or D.Heavy or D.Rammer);
        // The banner goes after a moment.
        g.H.StepSeconds(Tuning.Director.BannerSeconds + 0.1);
        Assert.False(banner.IsActive);
    }

    [Fact]
    public void The_director_reads_the_table_its_scene_was_given()
    {
        var first = D.Game.Schedule[0];
        // The copy changes only the first stage, and the remaining rows are carried over. D.Game
        // itself stays as it was, which the plain game below relies on.
        var table = D.Game with { Schedule = [first with { EnemyLimit = first.EnemyLimit + 3, Attempts = first.Attempts + 2 }, .. D.Game.Schedule.Skip(1)] };
        var g = new Game(new GameSceneOptions { Director = true, DirectorTable = table });
        // The first wave's settings are already in the manager before play starts, so no message
        // has to be sent.
        Assert.Equal((first.EnemyLimit + 3, first.Attempts + 2), (g.Manager.ENEMY_SUM, g.Manager.hazardCount));
        var plain = Directed();
        Assert.Equal((first.EnemyLimit, first.Attempts), (plain.Manager.ENEMY_SUM, plain.Manager.hazardCount));
    }

    [Fact]
    public void The_kinds_tuning_follows_the_wave_and_a_new_game_starts_from_the_first_wave_again()
    {
        // The first frame is held back because it narrows hazards to the first wave's kinds, and
        // the heavy template could then no longer be found there.
        var g = new Game(new GameSceneOptions { Director = true }, stepFirstFrame: false);
        var heavy = g.Manager.hazards.Single(h => h.Name == D.Heavy).FindComponent<EnemySuper>()!;
        var drone = g.Manager.hazards.Single(h => h.Name == D.Drone).FindComponent<Enemy>()!;
        g.H.Step();
        var director = Director(g);
        float droneBase = Tuning.Enemies.Drone.Speed, heavyBase = Tuning.Enemies.HeavyFireRate;
        // Drone is the template's component, not a flying clone. The director writes the scaled
        // speed to the template, and later clones take it from there.
        Assert.Equal(droneBase * WaveSchedule.For(1).Speed, drone.speed, 4);

        g.Send("P_GameControl", "GAMEPLAY");
        PlayUntilWave(g, 8);
        // The expected value is the base times the factor of wave 8 alone, so factors must not
        // pile up from wave to wave.
        Assert.Equal(droneBase * WaveSchedule.For(8).Speed, drone.speed, 4);
        Assert.Equal(heavyBase * WaveSchedule.For(8).ShotInterval, heavy.fireRate, 4);

        // Restarted during play: wave 1's settings at once, wave 1 again after the start wait.
        g.World.FindAllComponents<GameManageRestart>()[0].GameRestart();
        g.H.Step();
        // Zero means that no wave is running, while the settings are already those of wave 1. The
        // count becomes 1 only after the start wait.
        Assert.Equal(0, director.wave);
        Assert.Equal(WaveSchedule.For(1).EnemyLimit, g.Manager.ENEMY_SUM);
        Assert.Equal(droneBase * WaveSchedule.For(1).Speed, drone.speed, 4);
        g.H.StepSeconds(Tuning.Manager.StartWait + 0.05);
        Assert.Equal(1, director.wave);

        // The end of a game: no wave, and the next game's settings are the first wave's.
        PlayUntilWave(g, 3);
        g.Send("P_GameControl", "GAMEEND");
        g.H.Step();
        Assert.Equal(0, director.wave);
        Assert.Equal(WaveSchedule.For(1).Kinds, g.Manager.hazards.Select(h => h.Name));
        Assert.Equal(WaveSchedule.For(1).Attempts, g.Manager.hazardCount);
    }
}
