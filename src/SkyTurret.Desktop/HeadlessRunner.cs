using System.Diagnostics;
using SkyTurret.Engine;

namespace SkyTurret.Desktop;

/// <summary>Runs the game without window or sound: 1/60 s of game time per frame, as fast as the machine goes.</summary>
internal static class HeadlessRunner
{
    public const double FrameTime = 1.0 / 60.0;

    public static int Run(DesktopOptions o, IReadOnlyList<ILogSink> sinks, CancellationToken cancel)
    {
        var world = GameSession.Create(o, sinks, decodeOgg: true);
        long frames = o.Seconds is { } s ? (long)Math.Ceiling(s / FrameTime) : long.MaxValue;
        var sw = Stopwatch.StartNew();
        for (long i = 0; i < frames && !cancel.IsCancellationRequested; i++)
        {
            world.Step(FrameTime);
            if (i == 0 && o.AutoStart) GameSession.StartGame(world);
        }
        world.Log.Write($"headless: {world.Clock.FrameCount} frames in {sw.Elapsed.TotalSeconds:0.###} s");
        return 0;
    }
}
