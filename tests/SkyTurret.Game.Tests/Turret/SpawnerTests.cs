/*
 * Pins down when, where and with which random draws enemies are placed, by watching the children
 * under "Enemys". Spawning configures a new game without starting it; each test then sends
 * GAMEPLAY and steps the scene, often through SpawnTimes, which reports when the child count grew.
 * The schedule is a start wait, then waves in which every attempt, the last included, is followed
 * by the spawn wait, and then the wave wait.
 */
using System.Numerics;
using SkyTurret.Engine;

namespace SkyTurret.Game.Tests.Turret;

public class SpawnerTests
{
    /// <summary>A game with one (or two) plain enemy templates and the timing of the worked example: 2 s, then waves of 3 attempts 1 s apart, 4 s between.</summary>
    private static Game Spawning(int limit = 100, int count = 3, Vector3? area = null, int templates = 1)
    {
        var g = new Game();
        var m = g.Manager;
        m.hazards = Enumerable.Range(0, templates).Select(i => new SceneObject("Hazard" + i) { Tag = "Enemy" }).ToArray();
        m.startWait = 2f;
        m.spawnWait = 1f;
        m.hazardCount = count;
        m.waveWait = 4f;
        m.ENEMY_SUM = limit;
        m.spawnValues = area ?? new Vector3(20f, 8f, 60f);
        return g;
    }

    /// <summary>Steps for <paramref name="seconds"/> and returns when (after <paramref name="from"/>, by <paramref name="clock"/>) the count under "Enemys" grew.</summary>
    private static List<double> SpawnTimes(Game g, double seconds, double from, Func<double>? clock = null, Action<double>? each = null)
    {
        clock ??= () => g.H.Time;
        var times = new List<double>();
        int before = g.Enemys.Children.Count;
        for (int i = 0; i < (int)Math.Round(seconds / g.H.FrameTime); i++)
        {
            g.H.Step();
            // Runs after the step, so a setting changed here first takes effect in the next one.
            each?.Invoke(clock() - from);
            int now = g.Enemys.Children.Count;
            // Two new children in one step give the same time twice, while a drop adds nothing and
            // only lowers the baseline. Rounding to milliseconds lets the tests compare times
            // exactly.
            for (int k = before; k < now; k++) times.Add(Math.Round(clock() - from, 3));
            before = now;
        }
        return times;
    }

    [Fact]
    public void Attempts_fall_at_2_3_4_9_10_11_16_seconds_after_the_game_starts()
    {
        var g = Spawning();
        g.Send("P_GameControl", "GAMEPLAY");
        double start = g.H.Time;
        // After the attempt at 4 s come 1 s of spawn wait and 4 s of wave wait, hence 9 s, and
        // likewise 16 s after 11 s. The window closes before the attempt at 17 s.
        var times = SpawnTimes(g, 16.5, start);
        Assert.Equal(new[] { 2.0, 3.0, 4.0, 9.0, 10.0, 11.0, 16.0 }, times);
        foreach (var e in g.Enemys.Children)
        {
            Assert.Equal("Hazard0(Clone)", e.Name);
            Assert.Equal(60f, e.Transform.Position.Z);
            Assert.InRange(e.Transform.Position.X, -20f, 20f);
            Assert.InRange(e.Transform.Position.Y, -8f, 8f);
            Assert.Equal(Quaternion.Identity, e.Transform.Rotation);
        }
    }

    [Fact]
    public void At_the_limit_attempts_are_skipped_without_drawing_and_the_wave_keeps_its_timing()
    {
        var g = Spawning(limit: 5);
        g.Send("P_GameControl", "GAMEPLAY");
        double start = g.H.Time;
        // Five enemies (shots count too) before the first attempt.
        var alive = Enumerable.Range(0, 5).Select(i => { var o = g.SpawnPlain("Alive" + i); o.Tag = "Enemy"; return o; }).ToList();
        g.H.StepSeconds(1.5);
        // Taken at 1.5 s, before the first attempt. By 4.5 s those at 2, 3 and 4 s have passed, so
        // an equal state shows that a skipped attempt draws nothing.
        var state = g.World.Random.State;
        g.H.StepSeconds(3);
        Assert.Equal(5, g.Enemys.Children.Count);
        Assert.Equal(state, g.World.Random.State);

        // One gone at 5.5 s: the next attempt of the schedule (9 s) places, the waves are not stretched.
        g.World.Remove(alive[0]);
        // Runs from 4.5 s to 11.1 s. The placement at 9 s brings the count back to five, so the
        // attempts at 10 and 11 s are skipped again.
        var times = SpawnTimes(g, 6.6, start);
        Assert.Equal(new[] { 9.0 }, times);
    }

    [Fact]
    public void Without_attempts_the_routine_keeps_cycling_its_waves()
    {
        var g = Spawning(count: 0);
        g.Send("P_GameControl", "GAMEPLAY");
        double start = g.H.Time;
        // Empty waves begin at 2 and 6 s: a count given at 3 s is taken up by the wave at 6 s; the next is 1 + 4 s on.
        var times = SpawnTimes(g, 11.5, start, each: t =>
        {
            if (Math.Abs(t - 3.0) < 1e-6) g.Manager.hazardCount = 1;
        });
        Assert.Equal(new[] { 6.0, 11.0 }, times);
    }

    [Fact]
    public void A_zero_area_places_every_enemy_at_the_depth_on_the_axis()
    {
        var g = Spawning(area: new Vector3(0f, 0f, 30f));
        g.Send("P_GameControl", "GAMEPLAY");
        g.H.StepSeconds(11.5);
        Assert.Equal(6, g.Enemys.Children.Count);
        Assert.All(g.Enemys.Children, e => Assert.Equal(new Vector3(0f, 0f, 30f), e.Transform.Position));
    }

    [Fact]
    public void Draws_are_taken_in_the_order_index_then_x_then_y()
    {
        var g = Spawning(templates: 3);
        g.Send("P_GameControl", "GAMEPLAY");
        g.H.StepSeconds(1.5);
        // Reseeding before the first attempt lets a twin generator replay the three placements.
        // Any other draw from the world's generator in this window would put the two out of step.
        g.World.Random.Reseed(1234);
        var expect = new GameRandom(1234);
        g.H.StepSeconds(3);
        Assert.Equal(3, g.Enemys.Children.Count);
        foreach (var e in g.Enemys.Children)
        {
            int index = expect.Next(0, 3);
            float x = expect.Next(-20f, 20f);
            float y = expect.Next(-8f, 8f);
            Assert.Equal("Hazard" + index + "(Clone)", e.Name);
            Assert.Equal(new Vector3(x, y, 60f), e.Transform.Position);
        }
    }

    [Fact]
    public void Entering_play_again_restarts_the_timing_from_the_start_wait()
    {
        var g = Spawning();
        g.Send("P_GameControl", "GAMEPLAY");
        g.H.StepSeconds(2.5);
        Assert.Single(g.Enemys.Children);
        g.Send("P_GameControl", "GAMEPLAY");
        double restart = g.H.Time;
        g.H.Step(); // the removal of the earlier enemy takes effect
        // Attempts left over from the first run would show up 0.5 and 1.5 s after the restart, so
        // their absence shows that the old schedule was dropped.
        var times = SpawnTimes(g, 4.5, restart);
        Assert.Equal(new[] { 2.0, 3.0, 4.0 }, times);
    }

    [Fact]
    public void A_pause_delays_every_pending_attempt_by_its_length()
    {
        var g = Spawning();
        g.Send("P_GameControl", "GAMEPLAY");
        var clock = g.World.Clock;
        // Real time keeps running while the time scale is 0, so it can show the delay: attempts
        // due at 3, 4 and 9 s fall at 4, 5 and 10 s.
        double start = clock.RealTime;
        // Pause from 2.5 s to 3.5 s of real time.
        var times = SpawnTimes(g, 10.5, start, () => clock.RealTime, t =>
        {
            if (Math.Abs(t - 2.5) < 1e-3) clock.TimeScale = 0f;
            if (Math.Abs(t - 3.5) < 1e-3) clock.TimeScale = 1f;
        });
        Assert.Equal(new[] { 2.0, 4.0, 5.0, 10.0 }, times);
    }

    [Fact]
    public void Leaving_play_stops_the_waves()
    {
        var g = Spawning();
        g.Send("P_GameControl", "GAMEPLAY");
        g.H.StepSeconds(2.5);
        g.Send("P_GameControl", "GAMEEND");
        // Long enough to pass the waves due at 9 and 16 s. The enemy placed at 2 s must be gone
        // too.
        g.H.StepSeconds(20);
        Assert.Empty(g.Enemys.Children);
    }
}
