/*
 * Checks how many craft the game puts in the sky, how fast, and how many bombers may fly at once.
 * The first class calls WaveSchedule.For directly and looks at its KindLimits. The second builds a
 * whole scene without a display, steps it frame by frame from a fixed seed, and counts the
 * children of "Enemys". Its tests share Start, which must run first because it installs the host,
 * builds the scene and sends the message that begins play, and Craft, which does the counting.
 * GameManage.Instance is static, so it refers to the scene built last.
 */
using SkyTurret.Engine;
using SkyTurret.Engine.Testing;
using SkyTurret.Game.Director;
using SkyTurret.Game.Enemies;
using SkyTurret.Game.Host;
using SkyTurret.Game.Pickups;
using SkyTurret.Game.Player;
using SkyTurret.Game.Scene;
using D = SkyTurret.Game.Scene.Tuning.Director;

namespace SkyTurret.Game.Tests.Director;

public class KindLimitScheduleTests
{
    private static readonly D.Stage[] OneStage = [new(1, ["A", "B", "C"], 6, 10, 1f, 2f, 1f, 1f)];

    /// <summary>
    /// The order of kinds within a row does not matter: ["C", "B"] from wave 5 replaces ["B", "C"]
    /// and raises its maximum from 2 to 4. The ["C"] row is a different set, so it stands beside
    /// that group and does not replace it.
    /// </summary>
    private static readonly D.KindLimit[] Limits =
    [
        new(1, ["A"], 1),
        new(1, ["B", "C"], 2),
        new(3, ["A"], 3),
        new(5, ["C", "B"], 4),
        new(5, ["C"], 1),
    ];

    [Theory]
    // wave, then each group in force as "kinds=max", in any order
    [InlineData(1, "A=1 B,C=2")]
    [InlineData(2, "A=1 B,C=2")]
    [InlineData(3, "A=3 B,C=2")]
    [InlineData(5, "A=3 B,C=4 C=1")]
    [InlineData(40, "A=3 B,C=4 C=1")]
    public void A_later_row_for_the_same_kinds_replaces_the_earlier_and_rows_not_begun_do_not_count(int wave, string expected)
    {
        // OneStage has a single stage, so waves after the first are already past the last stage.
        // The default hardening can be passed because only the limits are asserted.
        var s = WaveSchedule.For(wave, OneStage, default, Limits);
        // Kinds are sorted inside each group and the groups are then sorted, so the comparison
        // depends on neither order. At wave 5 this gives "A=3", "B,C=4" and "C=1".
        var groups = s.KindLimits.Select(g => string.Join(',', g.Kinds.Order(StringComparer.Ordinal)) + "=" + g.Max).Order(StringComparer.Ordinal);
        Assert.Equal(expected.Split(' ').Order(StringComparer.Ordinal), groups);
    }

    [Fact]
    public void Every_wave_of_the_game_leaves_a_kind_free_of_limits_and_holds_bombers_to_a_few()
    {
        foreach (int wave in Enumerable.Range(1, 40))
        {
            var s = WaveSchedule.For(wave);
            // With a free kind the spawner always has something to place below the cap.
            Assert.Contains(s.Kinds, k => !s.KindLimits.Any(g => g.Kinds.Contains(k)));
            // Where several groups name the bomber, the smallest maximum is the one that binds.
            // Min throws on an empty sequence, so a wave with no bomber limit fails here too.
            Assert.InRange(s.KindLimits.Where(g => g.Kinds.Contains(D.Bomber)).Min(g => g.Max), 1, 2);
        }
    }
}

/// <summary>The game's pace as a player meets it, headless, with the director on, from the start of a game.</summary>
public class PacingTests
{
    private const float FrameTime = 1f / 60f;

    /// <summary>
    /// The step between building and sending lets the scene's first-frame code run before the
    /// message arrives. The seed fixes the random choices, so a failing run can be repeated.
    /// </summary>
    private static (SceneHarness H, GameManage Manager, PlayerControl Turret) Start(int seed)
    {
        HostBridge.currentActivity = new FakeHost();
        var h = new SceneHarness(GameScene.Builder(new GameSceneOptions { Director = true, HostMode = true }), seed, FrameTime);
        h.Step();
        h.Send(GameScene.ManagerObjectName, "P_GameControl", "GAMEPLAY");
        return (h, GameManage.Instance, GameManage.playercontrolobject.FindComponent<PlayerControl>()!);
    }

    /// <summary>
    /// Enemy shots also hang under "Enemys" but carry no Enemy component, so they are not counted.
    /// Without a filter, every live and active craft counts.
    /// </summary>
    private static int Craft(SceneObject enemys, Func<Enemy, bool>? which = null) =>
        enemys.Children.Count(o => !o.IsRemoved && o.ActiveFlag && o.FindComponent<Enemy>() is { } e && (which?.Invoke(e) ?? true));

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_player_who_only_holds_fire_ahead_meets_a_busy_sky_early_and_still_lasts_a_minute(int seed)
    {
        var (h, gm, turret) = Start(seed);
        h.Send(GameScene.ManagerObjectName, "P_Fire", "2");
        var enemys = h.Get("Enemys");
        // NaN stands for "no life lost yet"; it also keeps later losses from overwriting the first
        // time.
        double start = h.Time, firstLoss = double.NaN;
        var early = new List<int>();
        // The loop also stops when play ends, so the state check after it is what proves that the
        // turret lasted the full 70 seconds.
        while (gm.getGameState() == GameManage.GameState.GAMEPLAY && h.Time - start < 70)
        {
            h.Step();
            double t = h.Time - start;
            if (double.IsNaN(firstLoss) && turret.m_life_now < turret.m_life) firstLoss = t;
            if (t is >= 30 and < 60) early.Add(Craft(enemys));
        }
        Assert.True(double.IsNaN(firstLoss) || firstLoss > 15, $"the first life went at {firstLoss:0.0} s");
        Assert.Equal(GameManage.GameState.GAMEPLAY, gm.getGameState());
        early.Sort();
        // The median over some 1800 frames ignores brief gaps and bursts. The list cannot be empty
        // here, since the check above has already shown that play went past 60 seconds.
        Assert.True(early[early.Count / 2] >= 3, $"a median of {early[early.Count / 2]} craft between 30 and 60 s");
    }

    [Fact]
    public void A_sky_cleared_fills_again_within_a_second_or_two_and_bombers_never_fly_past_their_limit()
    {
        var (h, _, _) = Start(4);
        var director = h.World.FindAllComponents<WaveDirector>()[0];
        var enemys = h.Get("Enemys");
        int mostBombers = 0;
        var refills = new List<double>();
        double clearedAt = double.NaN;
        while (director.wave < 13)
        {
            // Game time is bounded at five minutes so that a stalled director fails the test and
            // does not hang it.
            Assert.True(h.Time < 60 * 5, "wave 13 not reached");
            h.Step();
            // The turret is kept out of harm: every enemy shot is taken away, and the craft beyond the bombers now
            // and then, as a player who clears the sky would.
            foreach (var o in enemys.Children.ToList())
                if (o.Tag == Tags.Enemy && o.FindComponent<Enemy>() is null) h.World.Remove(o);
            int bombers = Craft(enemys, e => e is EnemyShoot);
            int limit = WaveSchedule.For(director.wave).KindLimits.Where(g => g.Kinds.Contains(D.Bomber)).Min(g => g.Max);
            Assert.True(bombers <= limit, $"{bombers} bombers in wave {director.wave}, limit {limit}");
            mostBombers = Math.Max(mostBombers, bombers);
            // The clock starts only when three craft other than bombers are up, and no second
            // clearing starts while a refill is being timed.
            if (Craft(enemys, e => e is not EnemyShoot) >= 3 && double.IsNaN(clearedAt))
            {
                // Bombers are spared so that their number can build up to the limit. The children
                // are copied first because the loop removes from the same collection.
                foreach (var o in enemys.Children.ToList())
                    if (o.FindComponent<Enemy>() is not (null or EnemyShoot)) h.World.Remove(o);
                clearedAt = h.Time;
            }
            else if (!double.IsNaN(clearedAt) && Craft(enemys) >= 3)
            {
                refills.Add(h.Time - clearedAt);
                clearedAt = double.NaN;
            }
        }
        // Three places take three attempts; the wait between waves may come in between.
        refills.Sort();
        // Enough samples are required first, so that the median and the worst case below mean
        // something.
        Assert.True(refills.Count > 20, $"{refills.Count} refills");
        Assert.InRange(refills[refills.Count / 2], 0, 2);
        Assert.InRange(refills[^1], 0, 4);
        // The later waves let two fly: the limit is reached, not just never tested.
        Assert.Equal(2, mostBombers);
    }

    /// <summary>Notes the templates the spawner may pick from, once a frame, in the routines' turn, where the spawner picks.</summary>
    private sealed class HazardProbe : Behaviour
    {
        public SceneObject[] Seen = [];

        protected override void OnFirstFrame() => StartRoutine(Watch());

        private IEnumerator<object?> Watch()
        {
            while (true)
            {
                // The list is read afresh each frame, so Seen tells what was on offer in the
                // latest frame and not at the start.
                Seen = GameManage.Instance.hazards;
                yield return null;
            }
        }
    }

    [Fact]
    public void A_bomber_shot_down_frees_its_place_for_the_spawners_very_next_attempt()
    {
        var (h, _, _) = Start(4);
        var director = h.World.FindAllComponents<WaveDirector>()[0];
        var probe = new HazardProbe();
        h.World.CreateObject("probe").Attach(probe);
        var enemys = h.Get("Enemys");
        SceneObject? bomber = null;
        while (bomber is null)
        {
            Assert.True(h.Time < 60 * 5, "no bomber flew alone under a limit of one");
            h.Step();
            var s = WaveSchedule.For(director.wave);
            // Frames before the first wave, waves without bombers and waves that allow more than
            // one are skipped. Only under a limit of one does a single bomber fill the whole
            // allowance.
            if (director.wave == 0 || !s.Kinds.Contains(D.Bomber) || s.KindLimits.Where(g => g.Kinds.Contains(D.Bomber)).Min(g => g.Max) != 1) continue;
            var flying = enemys.Children.Where(o => !o.IsRemoved && o.FindComponent<EnemyShoot>() is not null).ToList();
            if (flying.Count == 1) bomber = flying[0];
        }
        // The bomber was found after its own frame had run, so one more step is needed for the
        // probe to see the list with that bomber counted.
        h.Step();
        Assert.DoesNotContain(probe.Seen, t => t.Name == D.Bomber);
        // Shot down in one frame (gone at its end): the spawner may place a bomber again in the next.
        h.World.Remove(bomber);
        h.Step();
        h.Step();
        Assert.Contains(probe.Seen, t => t.Name == D.Bomber);
    }

    [Fact]
    public void The_director_weighs_the_pickups_toward_missiles_and_life()
    {
        HostBridge.currentActivity = new FakeHost();
        // The harness is built only for its effect on GameManage.Instance; BonusAll is filled by
        // building the scene, so no step is needed.
        _ = new SceneHarness(GameScene.Builder(new GameSceneOptions { Director = true }), 1, FrameTime);
        // A pickup's weight is the number of times its type occurs in BonusAll. Comparing whole
        // dictionaries also fails on a type that is not expected.
        var kinds = GameManage.Instance.BonusAll.GroupBy(t => t.FindComponent<Bonus>()!.BonusType).ToDictionary(g => g.Key, g => g.Count());
        Assert.Equal(new Dictionary<int, int>
        {
            [Bonus.TypeMissile] = D.MissileShare,
            [Bonus.TypeBomb] = D.BombShare,
            [Bonus.TypeLife] = D.LifeShare,
        }, kinds);
    }
}
