using System.Diagnostics;
using SkyTurret.Desktop.Host;
using SkyTurret.Engine;
using SkyTurret.Game.Bot;

namespace SkyTurret.Desktop;

/// <summary>
/// Runs the game without window or sound: 1/60 s of game time per frame, as fast as the machine goes,
/// or paced at the target frame rate with --realtime and whenever a host program is linked. A run with
/// the protocol on standard input ends when that input ends; one with a script, when the script is done
/// (unless --seconds says how long to run).
/// </summary>
internal static class HeadlessRunner
{
    public const double FrameTime = 1.0 / 60.0;

    /// <summary>Frames still stepped after the host's input ended, so that its last replies go out.</summary>
    private const int DrainFrames = 10;

    public static int Run(DesktopOptions o, IReadOnlyList<ILogSink> sinks, CancellationToken cancel, TextWriter error)
    {
        var world = GameSession.Create(o, sinks, decodeOgg: true);
        DesktopHost? host;
        try { host = GameSession.AttachHost(world, o); }
        catch (HostStartException e)
        {
            error.WriteLine($"skyturret: {e.Message}");
            world.Log.Write($"skyturret: {e.Message}");
            return CommandLineOptions.UsageError;
        }
        using var _ = host;
        var bot = o.Bot ? new GameBot(world, new GameBotOptions { Seed = o.Seed }) : null;
        long frames = o.Seconds is { } s ? (long)Math.Ceiling(s / FrameTime) : long.MaxValue;
        bool pace = o.Host.PaceHeadless;
        var sw = Stopwatch.StartNew();
        int drain = -1;
        for (long i = 0; i < frames && !cancel.IsCancellationRequested; i++)
        {
            bot?.BeforeFrame(FrameTime);
            host?.BeforeFrame();
            world.Step(FrameTime);
            if (i == 0 && o.AutoStart) GameSession.StartGame(world);
            if (host is not null && o.Seconds is null && drain < 0 && InputDone(host, o.Host)) drain = DrainFrames;
            if (drain == 0) break;
            if (drain > 0) drain--;
            if (pace)
            {
                double due = (i + 1) * FrameTime - sw.Elapsed.TotalSeconds;
                if (due > 0.0005) Thread.Sleep(TimeSpan.FromSeconds(due));
            }
        }
        world.Log.Write($"headless: {world.Clock.FrameCount} frames in {sw.Elapsed.TotalSeconds:0.###} s");
        if (bot is not null) world.Log.Write($"bot: {bot.Stats}");
        return 0;
    }

    /// <summary>Whether everything the host program would send has arrived.</summary>
    private static bool InputDone(DesktopHost host, HostOptions h)
    {
        if (h.SocketPath is not null) return false;
        if (h.UseStandardIO) return host.StandardInputEnded && (h.ScriptPath is null || host.ScriptFinished);
        return h.ScriptPath is not null && host.ScriptFinished;
    }
}
