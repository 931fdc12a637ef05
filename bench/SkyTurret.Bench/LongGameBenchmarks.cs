using System.Diagnostics;
using SkyTurret.Desktop;
using SkyTurret.Desktop.App;
using SkyTurret.Desktop.Platform;
using SkyTurret.Desktop.Product;
using SkyTurret.Engine;
using SkyTurret.Game.Bot;

namespace SkyTurret.Bench;

/// <summary>
/// A long headless game with the bot (its pauses and restarts included), as the program's --headless --bot
/// runs it (the same scene, resources, log file and frame core), 1/60 s a frame: the cost of a
/// frame in the first and the last five minutes of 30 minutes of game time. Anything that grows with the
/// length of a game (a list never cleared, objects kept alive, a search over everything ever made) shows
/// as a last / first ratio above 1. Each figure is the median of the mean frame cost of each 10 s of game
/// time, after one unmeasured game that lets the runtime compile the code at its final tier. Run it by name:
/// <c>dotnet run -c Release --project bench/SkyTurret.Bench -- long-game</c>.
/// </summary>
public sealed class LongGameBenchmarks : IRunOnRequest
{
    private const double FrameTime = 1.0 / 60.0;
    private const double GameMinutes = 30, EdgeMinutes = 5, WindowSeconds = 10;

    public string Name => "long-game";

    public void Run(BenchReporter report)
    {
        var ratios = new List<double>();
        var first = new List<double>();
        var last = new List<double>();
        // A game first, unmeasured, so that the code is compiled at its final tier before any figure.
        Play(seed: 9);
        foreach (int seed in new[] { 1, 2, 3, 4, 5, 6, 7, 8, 9 })
        {
            var windows = Play(seed);
            int edge = (int)(EdgeMinutes * 60 / WindowSeconds);
            double a = Median(windows.Take(edge)), b = Median(windows.Skip(windows.Count - edge));
            Console.WriteLine($"  seed {seed}: first {EdgeMinutes} min {a * 1000:0.0} us a frame, last {EdgeMinutes} min {b * 1000:0.0} us a frame");
            first.Add(a * 1000);
            last.Add(b * 1000);
            ratios.Add(b / a);
        }
        report.Samples("bot game, frame cost in the first 5 of 30 game minutes", first, "us");
        report.Samples("bot game, frame cost in the last 5 of 30 game minutes", last, "us");
        report.Samples("bot game, frame cost last 5 min / first 5 min", ratios, "x", "<= 1.05");
    }

    /// <summary>The mean frame cost (ms) of each window of game time.</summary>
    private static List<double> Play(int seed)
    {
        var (o, _) = CommandLineOptions.Parse(["--headless", "--bot", "--seed", seed.ToString(System.Globalization.CultureInfo.InvariantCulture)], TextWriter.Null, TextWriter.Null);
        string log = Path.Combine(Path.GetTempPath(), $"skyturret-long-game-{Environment.ProcessId}.log");
        using var sink = new FoldingLogSink(new FileLogSink(log));
        var world = GameSession.Create(o!, [sink], decodeOgg: true);
        GameSession.AttachHost(world, o!);
        var bot = new GameBot(world, new GameBotOptions { Seed = seed });
        var scores = new ScoreKeeper(new ScoreStore(Path.Combine(Path.GetTempPath(), $"skyturret-long-game-{Environment.ProcessId}.json"), world.Log), save: false);
        var frame = new FrameCore(world, null, bot, scores, autostart: false);
        var windows = new List<double>();
        long frames = 0;
        long start = Stopwatch.GetTimestamp();
        double next = WindowSeconds;
        while (world.Clock.TimeAsDouble < GameMinutes * 60)
        {
            frame.Step(FrameTime);
            frames++;
            // The bot pauses now and then; the windows follow game time, so a pause is not a window of its own.
            if (world.Clock.TimeAsDouble < next) continue;
            long now = Stopwatch.GetTimestamp();
            windows.Add(Stopwatch.GetElapsedTime(start, now).TotalMilliseconds / frames);
            start = now;
            frames = 0;
            next += WindowSeconds;
        }
        File.Delete(log);
        return windows;
    }

    private static double Median(IEnumerable<double> values)
    {
        var s = values.OrderBy(x => x).ToArray();
        return s.Length == 0 ? double.NaN : s.Length % 2 == 1 ? s[s.Length / 2] : (s[s.Length / 2 - 1] + s[s.Length / 2]) / 2;
    }
}
