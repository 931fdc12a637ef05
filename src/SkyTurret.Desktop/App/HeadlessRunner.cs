using System.Diagnostics;
using SkyTurret.Desktop.Host;
using SkyTurret.Desktop.Platform;
using SkyTurret.Desktop.Product;
using SkyTurret.Engine;
using SkyTurret.Game.Bot;

namespace SkyTurret.Desktop.App;

/// <summary>
/// Runs the game without window or sound: 1/60 s of game time per frame, as fast as the machine goes,
/// or paced at the engine's target frame rate (one frame lasting 1/rate) with --realtime and whenever a
/// host program is linked. A run with
/// the protocol on standard input ends when that input ends; one with a script, when the script is done
/// (unless --seconds says how long to run).
/// </summary>
internal static class HeadlessRunner
{
    public const double FrameTime = 1.0 / 60.0;

    /// <summary>Frames still stepped after the host's input ended, so that its last replies go out.</summary>
    private const int DrainFrames = 10;

    public static int Run(DesktopOptions o, IReadOnlyList<ILogSink> sinks, TextWriter error, CancellationToken cancel)
    {
        var world = GameSession.Create(o, sinks, decodeOgg: true);
        // The bot's games show on the end screen but are not the player's: they are not saved.
        var scores = new ScoreKeeper(new ScoreStore(AppPaths.ScoresFile, world.Log), save: !o.Bot);
        DesktopHost? host;
        try { host = GameSession.AttachHost(world, o, () => scores.Table.Best); }
        catch (HostStartException e)
        {
            error.WriteLine($"skyturret: {e.Message}");
            world.Log.Write($"skyturret: {e.Message}");
            return CommandLineOptions.UsageError;
        }
        using var _ = host;
        var bot = o.Bot ? new GameBot(world, new GameBotOptions { Seed = o.Seed }) : null;
        // Without pacing every frame is 1/60 s of game time; paced, a frame lasts as long as the target
        // frame rate says (read every frame: the game may change it).
        bool pace = o.Host.PaceHeadless || o.Phone;
        double limit = o.Seconds ?? double.PositiveInfinity;
        var sw = Stopwatch.StartNew();
        double elapsed = 0, due = 0;
        int drain = -1;
        using var phone = host is null ? null : new Phone.PhoneController(world, host, o.PhonePort, AppPaths.UserConfigFolder, o.PhoneUrlFile);
        if (o.Phone) phone?.Start();
        var frame = new FrameCore(world, host, bot, scores, o.AutoStart) { Phone = phone };
        while (elapsed < limit - 1e-9 && !cancel.IsCancellationRequested)
        {
            double dt = pace ? PacedFrameTime(world.Clock.TargetFrameRate) : FrameTime;
            frame.Step(dt);
            elapsed += dt;
            if (host is not null && o.Seconds is null && drain < 0 && InputDone(host, o.Host)) drain = DrainFrames;
            if (drain == 0) break;
            if (drain > 0) drain--;
            if (pace)
            {
                due += dt;
                double wait = due - sw.Elapsed.TotalSeconds;
                if (wait > 0.0005) Thread.Sleep(TimeSpan.FromSeconds(wait));
                else if (wait < -0.25) due = sw.Elapsed.TotalSeconds; // fell behind: do not try to catch up
            }
        }
        world.Log.Write($"headless: {world.Clock.FrameCount} frames in {sw.Elapsed.TotalSeconds:0.###} s");
        if (bot is not null) world.Log.Write($"bot: {bot.Stats}");
        return 0;
    }

    /// <summary>One frame at <paramref name="fps"/> frames a second; 60 when the rate is not a positive number.</summary>
    internal static double PacedFrameTime(int fps) => fps > 0 ? 1.0 / fps : FrameTime;

    /// <summary>Whether everything the host program would send has arrived.</summary>
    private static bool InputDone(DesktopHost host, HostOptions h)
    {
        if (h.SocketPath is not null || h.PipeName is not null) return false;
        if (h.UseStandardIO) return host.StandardInputEnded && (h.ScriptPath is null || host.ScriptFinished);
        return h.ScriptPath is not null && host.ScriptFinished;
    }
}
