/*
 * Measures how long games last and how crowded the sky gets, first without input and then with a
 * GameBot playing. Run calls Play once per seed, prints each GameRun and passes the lists to the
 * reporter with their targets. Play starts a game in a new world and steps it until it leaves
 * GAMEPLAY or passes Cap, adding up enemy counts in two one-minute windows. Games must follow one
 * another, as Play uses static members of HostBridge and GameManage.
 */
using SkyTurret.Engine;
using SkyTurret.Game;
using SkyTurret.Game.Bot;
using SkyTurret.Game.Director;
using SkyTurret.Game.Host;
using SkyTurret.Game.Player;
using SkyTurret.Game.Scene;

namespace SkyTurret.Bench;

/// <summary>
/// The difficulty curve, measured in game time on the scene the program plays (host mode, the director on),
/// headless at 1/60 s a frame: a game left alone (seeds 1 to 7) and the bot's first game (seeds 1 to 5, no
/// pauses or restarts of its own). Run it by name: <c>dotnet run -c Release --project bench/SkyTurret.Bench -- difficulty</c>.
/// </summary>
public sealed class DifficultyBenchmarks : IRunOnRequest
{
    private const double FrameTime = 1.0 / 60.0;
    /// <summary>
    /// 40 minutes in seconds of game time, above the 30-minute target for the bot's longest game,
    /// so that a game over the target still shows as such.
    /// </summary>
    private const double Cap = 40 * 60;

    public string Name => "difficulty";

    private sealed record GameRun(double FirstLifeLost, double End, int Waves, double EnemiesMinute1, double EnemiesMinute3);

    public void Run(BenchReporter report)
    {
        var idle = Enumerable.Range(1, 7).Select(seed => Play(seed, bot: false)).ToList();
        foreach (var (r, i) in idle.Select((r, i) => (r, i + 1)))
            Console.WriteLine($"  no input, seed {i}: first life lost {r.FirstLifeLost:0.0} s, game over {r.End:0.0} s, waves {r.Waves}");
        report.Samples("no input: first life lost (seeds 1-7)", idle.Select(r => r.FirstLifeLost).ToList(), "s", ">= 15");
        report.Samples("no input: game over (seeds 1-7)", idle.Select(r => r.End).ToList(), "s", ">= 60");

        var bot = Enumerable.Range(1, 5).Select(seed => Play(seed, bot: true)).ToList();
        foreach (var (r, i) in bot.Select((r, i) => (r, i + 1)))
            Console.WriteLine($"  bot, seed {i}: game over {r.End / 60:0.0} min, waves {r.Waves}, enemies on screen: minute 1 {r.EnemiesMinute1:0.00}, minute 3 {r.EnemiesMinute3:0.00}");
        report.Samples("bot's first game: length (seeds 1-5)", bot.Select(r => r.End / 60).ToList(), "min", "3 to 15");
        report.Samples("bot's first game: waves begun (seeds 1-5)", bot.Select(r => (double)r.Waves).ToList(), "waves", ">= 3");
        // With no enemies in minute 1 the ratio is set to infinity, which passes the target. A
        // game that ended before minute 3 has an average of 0 there and so a ratio of 0.
        report.Samples("bot's first game: enemies on screen, minute 3 / minute 1 (seeds 1-5)",
            bot.Select(r => r.EnemiesMinute1 > 0 ? r.EnemiesMinute3 / r.EnemiesMinute1 : double.PositiveInfinity).ToList(), "x", ">= 2");
        report.Value("bot's longest first game (seeds 1-5)", bot.Max(r => r.End) / 60, "min", "<= 30");
    }

    private static GameRun Play(int seed, bool bot)
    {
        HostBridge.currentActivity = new IdleHostActivity();
        var world = GameHost.CreateWorld(seed, new GameSceneOptions { HostMode = true, Director = true });
        var player = bot ? new GameBot(world, new GameBotOptions { Seed = seed, Pauses = false, Restarts = false }) : null;
        world.Step(FrameTime);
        world.Messages.Post(GameScene.ManagerObjectName, "P_GameControl", "GAMEPLAY");
        // Lets the start message take effect before the loop tests for GAMEPLAY; otherwise the
        // loop would be skipped and the game recorded with length 0.
        world.Step(FrameTime);
        var gm = GameManage.Instance;
        var turret = GameManage.playercontrolobject.FindComponent<PlayerControl>()!;
        var director = world.FindAllComponents<WaveDirector>()[0];
        double start = world.Clock.TimeAsDouble, firstLoss = double.NaN;
        long m1 = 0, m3 = 0, n1 = 0, n3 = 0;
        int waves = 0;
        while (gm.getGameState() == GameManage.GameState.GAMEPLAY)
        {
            player?.BeforeFrame(FrameTime);
            world.Step(FrameTime);
            double t = world.Clock.TimeAsDouble - start;
            if (double.IsNaN(firstLoss) && turret.m_life_now < turret.m_life) firstLoss = t;
            // Keeps the highest wave number seen after any step.
            waves = Math.Max(waves, director.wave);
            int enemies = world.CountTagged("Enemy");
            // Sums and frame counts for the first and third minutes; the second is left out. A sum
            // of 7,200 over 3,600 frames averages 2 enemies.
            if (t < 60) { m1 += enemies; n1++; }
            else if (t >= 120 && t < 180) { m3 += enemies; n3++; }
            if (t > Cap) break;
        }
        double end = world.Clock.TimeAsDouble - start;
        // A window that the game never reached has no frames, and its average is given as 0
        // instead of dividing by zero.
        return new GameRun(firstLoss, end, waves, n1 == 0 ? 0 : m1 / (double)n1, n3 == 0 ? 0 : m3 / (double)n3);
    }
}
