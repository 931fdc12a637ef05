using SkyTurret.Engine;
using SkyTurret.Game.Host;
using SkyTurret.Game.Scene;

namespace SkyTurret.Game;

/// <summary>Creates and runs the game's world for a host program (the desktop window, a headless run, a test).</summary>
public static class GameHost
{
    /// <summary>
    /// A world with the game's scene loaded. <paramref name="log"/>, when given, is attached before the scene
    /// loads, so it sees the creation steps' lines. Without a host attached, an idle host is attached.
    /// </summary>
    public static World CreateWorld(int seed = 1, GameSceneOptions? options = null, ILogSink? log = null)
    {
        var world = new World(seed);
        if (log is not null) world.Log.AddSink(log);
        HostBridge.currentActivity ??= new IdleHostActivity();
        world.LoadScene(GameScene.Builder(options));
        return world;
    }

    /// <summary>Steps the world for <paramref name="seconds"/> of game time at a fixed frame time, as fast as it can.</summary>
    public static void RunHeadless(World world, double seconds, double frameTime = 1.0 / 60.0)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (!(frameTime > 0)) throw new ArgumentOutOfRangeException(nameof(frameTime), "the frame time must be positive");
        long frames = (long)Math.Round(Math.Max(0, seconds) / frameTime);
        for (long i = 0; i < frames; i++) world.Step(frameTime);
    }
}
