/*
 * Plays whole games under two setups, frame by frame, and reports how score, kills, survival and
 * missile stock differ between them. For each seed and profile, Run calls Play twice, once with a
 * GameBot and once with fire held, and files each GameRun under the profile's name. Play builds a
 * world, applies the profile's patch, starts the game and samples its state after each step until
 * the game ends or Cap is passed. Run then turns the records into per-minute rates, medians and
 * one closing ratio. Games must run one after another, since Play goes through static members such
 * as HostBridge.currentActivity and GameManage.Instance.
 */
using SkyTurret.Engine;
using SkyTurret.Game;
using SkyTurret.Game.Bot;
using SkyTurret.Game.Director;
using SkyTurret.Game.Enemies;
using SkyTurret.Game.Host;
using SkyTurret.Game.Pickups;
using SkyTurret.Game.Player;
using SkyTurret.Game.Scene;
using D = SkyTurret.Game.Scene.Tuning.Director;

namespace SkyTurret.Bench;

/// <summary>
/// Whether skill pays, in game time, headless at 1/60 s a frame on the scene the program plays (host mode, the
/// director on): the bot's first game and a player who only holds fire straight ahead, seeds 1 to 5, under the
/// earlier difficulty table (with the shots' and fighters' speeds and the pickups of then) and the game's own,
/// interleaved seed by seed. Run it by name:
/// <c>dotnet run -c Release --project bench/SkyTurret.Bench -- balance</c>.
/// </summary>
public sealed class BalanceBenchmarks : IRunOnRequest
{
    private const double FrameTime = 1.0 / 60.0;
    /// <summary>
    /// In seconds of game time, so 30 minutes. A game still going then is cut off and recorded with
    /// a length just over 1800 s.
    /// </summary>
    private const double Cap = 30 * 60;

    public string Name => "balance";

    /// <summary>The table the game had before the sky refilled at the pace of the player's kills.</summary>
    private static readonly D.Table Earlier = new(
    [
        new(1,  [D.Drone],                                                        2, 4, 3.0f,  6f, 0.70f, 1.0f),
        new(2,  [D.Drone, D.Fighter],                                             3, 5, 2.5f,  6f, 0.80f, 1.0f),
        new(3,  [D.Drone, D.Fighter, D.Bomber],                                   3, 5, 2.5f,  6f, 0.85f, 1.0f),
        new(4,  [D.Drone, D.Fighter, D.Bomber, D.Heli],                           4, 6, 2.0f,  6f, 0.90f, 1.0f),
        new(5,  [D.Drone, D.Fighter, D.Bomber, D.Heli, D.Gunship],                4, 6, 2.0f,  6f, 0.95f, 1.0f),
        new(6,  [D.Drone, D.Fighter, D.Bomber, D.Heli, D.Gunship, D.Heavy],       4, 6, 2.0f,  6f, 1.00f, 2.0f),
        new(8,  [D.Drone, D.Fighter, D.Bomber, D.Heli, D.Gunship, D.Heavy, D.Rammer], 5, 7, 1.5f, 5f, 1.00f, 1.5f),
        new(11, [D.Drone, D.Fighter, D.Bomber, D.Heli, D.Gunship, D.Heavy, D.Rammer], 6, 8, 1.25f, 4f, 1.05f, 1.0f),
    ],
        new(LimitEveryWaves: 3, MaxLimit: 12, SpawnWaitFactor: 0.96f, MinSpawnWait: 0.6f, SpeedStep: 0.02f, MaxSpeed: 1.6f,
            ShotIntervalFactor: 0.95f, MinShotInterval: 0.5f),
        []);

    /// <summary>
    /// Patch runs once per game, on the new world before its first step; null leaves the scene as
    /// it was built.
    /// </summary>
    private sealed record Profile(string Name, D.Table Table, Action<World, GameManage, PlayerControl>? Patch = null);

    /// <summary>One game: times in seconds from its start.</summary>
    private sealed record GameRun(double Length, int Score, double FirstLifeLost, double EnemiesMid, int Kills, double MissileStocked,
        int MissilesUsed, int BombsUsed, int BombsLeft, int MostBombers, int MostBombersNear, IReadOnlyList<int> PointsPerMinute,
        IReadOnlyDictionary<string, int> LivesLostTo);

    public void Run(BenchReporter report)
    {
        // The names double as keys: the closing ratio looks up "earlier" and "now", and some
        // targets are given only to "now", so a renamed profile needs those places changed too.
        var profiles = new[]
        {
            new Profile("earlier", Earlier, (world, gm, turret) =>
            {
                // The enemies' shots flew at these speeds.
                foreach (var (shot, speed) in new[] { ("EnemyMissile", 12f), ("EnemyBomb", 7f), ("EnemyHeavyShot", 14f) })
                    world.ResourceRegistry.Load<SceneObject>("Enemies/Shots/" + shot)!.FindComponent<BoltEnemyControl>()!.m_speed = speed;
                world.ResourceRegistry.Load<SceneObject>("Enemies/" + D.Fighter)!.FindComponent<Enemy>()!.speed = 14f;
                turret.countZZ = 3;
                turret.countBomb = 3;
                // One pickup of each kind, drawn alike.
                gm.BonusAll = gm.BonusAll.DistinctBy(t => t.FindComponent<Bonus>()!.BonusType).ToArray();
            }),
            new Profile("now", D.Game),
        };
        var bot = profiles.ToDictionary(p => p.Name, _ => new List<GameRun>());
        var held = profiles.ToDictionary(p => p.Name, _ => new List<GameRun>());
        // BALANCE_SEEDS=N plays seeds 1 to N instead, for tuning on more games than the figures are kept for.
        int seeds = int.TryParse(Environment.GetEnvironmentVariable("BALANCE_SEEDS"), out int ns) && ns > 0 ? ns : 5;
        string seedsText = $"seeds 1-{seeds}";
        for (int seed = 1; seed <= seeds; seed++)
        {
            foreach (var p in profiles)
            {
                // Both players get the same seed and profile, so their figures can be set side by
                // side. Each call builds a world of its own.
                var b = Play(p, seed, bot: true);
                var h = Play(p, seed, bot: false);
                bot[p.Name].Add(b);
                held[p.Name].Add(h);
                Console.WriteLine($"  {p.Name,-7} seed {seed}: bot {b.Length / 60:0.0} min, score {b.Score} ({b.Score / (b.Length / 60):0}/min, " +
                    $"{b.Kills / (b.Length / 60):0.0} kills/min), enemies 30-60 s {b.EnemiesMid:0.0}, missiles in stock {100 * b.MissileStocked:0}% of the game, " +
                    $"used {b.MissilesUsed} missiles and {b.BombsUsed} bombs, {b.BombsLeft} bombs left, bombers at once {b.MostBombers} " +
                    $"({b.MostBombersNear} within 20 units); fire held: first life lost {h.FirstLifeLost:0.0} s, game over {h.Length:0.0} s, " +
                    $"enemies 30-60 s {h.EnemiesMid:0.0}");
            }
        }
        foreach (var p in profiles)
        {
            var b = bot[p.Name];
            var h = held[p.Name];
            string n = p.Name;
            // A rate per game, not a pooled one: 900 points in 180 s is 900 / 3 = 300 a minute,
            // however long the other games ran.
            report.Samples($"{n}: bot's score per game minute ({seedsText})", b.Select(r => r.Score / (r.Length / 60)).ToList(), "points/min",
                n == "now" ? ">= 1.4x earlier" : null);
            report.Samples($"{n}: bot's kills (rises of the score) per game minute ({seedsText})", b.Select(r => r.Kills / (r.Length / 60)).ToList(), "kills/min");
            report.Samples($"{n}: bot's game length ({seedsText})", b.Select(r => r.Length / 60).ToList(), "min");
            report.Samples($"{n}: enemies in the sky 30-60 s, bot ({seedsText})", b.Select(r => r.EnemiesMid).ToList(), "craft", n == "now" ? ">= 3" : null);
            report.Samples($"{n}: enemies in the sky 30-60 s, fire held ({seedsText})", h.Select(r => r.EnemiesMid).ToList(), "craft", n == "now" ? ">= 3" : null);
            // FirstLifeLost stays NaN for a game in which no loss was seen, so this list can hold
            // NaN.
            report.Samples($"{n}: fire held straight ahead: first life lost ({seedsText})", h.Select(r => r.FirstLifeLost).ToList(), "s", ">= 15");
            report.Samples($"{n}: fire held straight ahead: game over ({seedsText})", h.Select(r => r.Length).ToList(), "s", ">= 60");
            report.Samples($"{n}: bot's share of the game with a missile in stock ({seedsText})", b.Select(r => 100 * r.MissileStocked).ToList(), "%");
            report.Samples($"{n}: bot's missiles used per game minute ({seedsText})", b.Select(r => r.MissilesUsed / (r.Length / 60)).ToList(), "/min");
            report.Samples($"{n}: bot's bombs left at the end ({seedsText})", b.Select(r => (double)r.BombsLeft).ToList(), "bombs");
            report.Samples($"{n}: most bombers within 20 units at once, bot ({seedsText})", b.Select(r => (double)r.MostBombersNear).ToList(), "craft");
        }
        foreach (var p in profiles)
        {
            var b = bot[p.Name];
            // A game has a value for minute m only if its list reaches that far, which takes a
            // rise of the score in that minute or a later one. The number of games behind each
            // median therefore shrinks along the row.
            var minutes = Enumerable.Range(0, b.Max(r => r.PointsPerMinute.Count))
                .Select(m => b.Where(r => r.PointsPerMinute.Count > m).Select(r => (double)r.PointsPerMinute[m]).ToList())
                .Select((v, m) => $"minute {m + 1}: {Median(v):0} ({v.Count} games)");
            Console.WriteLine($"  {p.Name}: bot's points per minute of play, medians of the games still running: {string.Join(", ", minutes)}");
            // Sums each cause over the games by the object's full name; "(Clone)" is cut only from
            // the printed text, after the grouping.
            var causes = b.SelectMany(r => r.LivesLostTo).GroupBy(kv => kv.Key).Select(g => (g.Key, Lost: g.Sum(kv => kv.Value)))
                .OrderByDescending(c => c.Lost).Select(c => $"{c.Key.Replace("(Clone)", "", StringComparison.Ordinal)} {c.Lost}");
            Console.WriteLine($"  {p.Name}: bot's lives lost, by the enemy or shot nearest the turret then (all games): {string.Join(", ", causes)}");
        }
        double earlier = Median(bot["earlier"].Select(r => r.Score / (r.Length / 60)));
        double now = Median(bot["now"].Select(r => r.Score / (r.Length / 60)));
        // Divides one median by the other instead of pairing the seeds: medians of 420 and 300
        // points a minute give 1.4.
        report.Value("bot's score per game minute, now / earlier (medians)", now / earlier, "x", ">= 1.4");
    }

    /// <summary>
    /// Sorts a copy and takes the middle value, or the mean of the middle two: 1, 2, 4, 9 gives 3.
    /// An empty input gives NaN, not an exception.
    /// </summary>
    private static double Median(IEnumerable<double> values)
    {
        var s = values.OrderBy(x => x).ToArray();
        return s.Length == 0 ? double.NaN : s.Length % 2 == 1 ? s[s.Length / 2] : (s[s.Length / 2 - 1] + s[s.Length / 2]) / 2;
    }

    /// <summary>
    /// Plays one game to its end or to Cap and returns its tallies. The counters come from
    /// comparing the game's state after each step with the state after the step before.
    /// </summary>
    private static GameRun Play(Profile profile, int seed, bool bot)
    {
        HostBridge.currentActivity = new IdleHostActivity();
        var world = GameHost.CreateWorld(seed, new GameSceneOptions { HostMode = true, Director = true, DirectorTable = profile.Table });
        var player = bot ? new GameBot(world, new GameBotOptions { Seed = seed, Pauses = false, Restarts = false }) : null;
        // Static, so read only after CreateWorld has set up this game's scene.
        var gm = GameManage.Instance;
        var turret = GameManage.playercontrolobject.FindComponent<PlayerControl>()!;
        // Before the first frame, where the director reads the kinds' speeds.
        profile.Patch?.Invoke(world, gm, turret);
        world.Step(FrameTime);
        // The message has to take effect by the end of the next step: the loop below runs only in
        // GAMEPLAY, and a game that had not started would come back with length 0.
        world.Messages.Post(GameScene.ManagerObjectName, "P_GameControl", "GAMEPLAY");
        // Posted once and never released here; without a bot this is the only input the turret
        // gets.
        if (!bot) world.Messages.Post(GameScene.ManagerObjectName, "P_Fire", "2");
        world.Step(FrameTime);
        var enemys = world.Find("Enemys")!;
        // Times count from here, after the two starting frames. NaN means that no life has been
        // lost yet.
        double start = world.Clock.TimeAsDouble, firstLoss = double.NaN;
        var mid = new List<int>();
        int score = 0, kills = 0, missilesUsed = 0, bombsUsed = 0, mostBombers = 0, mostNear = 0;
        int lastScore = gm.score, lastZZ = turret.countZZ_now, lastBomb = turret.countBomb_now;
        long frames = 0, stocked = 0;
        var causes = new Dictionary<string, int>();
        var perMinute = new List<int>();
        string nearest = "?";
        int lastLife = turret.m_life_now;
        var tagged = new List<SceneObject>();
        while (gm.getGameState() == GameManage.GameState.GAMEPLAY)
        {
            // The bot acts before the step, so that its input belongs to the frame about to run.
            player?.BeforeFrame(FrameTime);
            world.Step(FrameTime);
            double t = world.Clock.TimeAsDouble - start;
            // The frame that ends the game adds to its length but not to the tallies below.
            if (gm.getGameState() != GameManage.GameState.GAMEPLAY) break;
            if (double.IsNaN(firstLoss) && turret.m_life_now < turret.m_life) firstLoss = t;
            // Must come before the search below: nearest still holds the name from the previous
            // frame, when whatever hit the turret may not yet have been removed. A fall from 3
            // lives to 1 adds 2 to that name; "?" stands until a tagged object has been seen.
            if (turret.m_life_now < lastLife) causes[nearest] = causes.GetValueOrDefault(nearest) + lastLife - turret.m_life_now;
            lastLife = turret.m_life_now;
            tagged.Clear();
            world.FindAllTagged("Enemy", tagged);
            float best = float.MaxValue;
            // Distance is taken from the world's origin. With nothing tagged in the sky, the last
            // name is kept.
            foreach (var o in tagged) if (o.Transform.Position.Length() < best) { best = o.Transform.Position.Length(); nearest = o.Name; }
            // Counts frames in which the score rose, so two kills in one frame count as one. The
            // points go to minute t / 60 rounded down: at 135 s that is index 2, and minutes
            // without points before it are filled with 0.
            if (gm.score > lastScore) { kills++; int mi = (int)(t / 60); while (perMinute.Count <= mi) perMinute.Add(0); perMinute[mi] += gm.score - lastScore; }
            lastScore = gm.score;
            score = Math.Max(score, gm.score);
            // Only falls count as use; a rise merely moves the baseline set below. From 3 to 2
            // adds 1, from 2 to 3 adds nothing.
            if (turret.countZZ_now < lastZZ) missilesUsed += lastZZ - turret.countZZ_now;
            if (turret.countBomb_now < lastBomb) bombsUsed += lastBomb - turret.countBomb_now;
            lastZZ = turret.countZZ_now;
            lastBomb = turret.countBomb_now;
            frames++;
            if (turret.countZZ_now > 0) stocked++;
            int craft = 0, bombers = 0, near = 0;
            foreach (var o in enemys.Children)
            {
                // Takes only live, active direct children that carry an Enemy component; anything
                // else under the parent is passed over.
                if (o.IsRemoved || !o.ActiveFlag || o.FindComponent<Enemy>() is not { } e) continue;
                craft++;
                // Also true for types derived from EnemyShoot. The near count is a subset of the
                // bombers, so it can't exceed them in a frame.
                if (e is EnemyShoot)
                {
                    bombers++;
                    if (o.Transform.Position.Length() < 20f) near++;
                }
            }
            mostBombers = Math.Max(mostBombers, bombers);
            mostNear = Math.Max(mostNear, near);
            // One count per frame, about 1,800 over the half minute. A game that ends before 30 s
            // leaves the list empty, and its median becomes NaN.
            if (t >= 30 && t < 60) mid.Add(craft);
            if (t > Cap) break;
        }
        double length = world.Clock.TimeAsDouble - start;
        // The stock share is frames with a missile over frames tallied, from 0 to 1; the guard
        // gives 0 when no frame was tallied. Bombs left are read from the turret as the game
        // ended.
        return new GameRun(length, score, firstLoss, Median(mid.Select(x => (double)x)), kills, frames == 0 ? 0 : stocked / (double)frames,
            missilesUsed, bombsUsed, turret.countBomb_now, mostBombers, mostNear, perMinute, causes);
    }
}
