using Raylib_cs;
using SkyTurret.Desktop.Platform;
using SkyTurret.Engine;
using SkyTurret.Game.Scene;

namespace SkyTurret.Desktop;

/// <summary>The world the program runs: seeded, logging to the program's sinks, resources from the folder beside the executable.</summary>
internal static class GameSession
{
    /// <summary>Name of the manager's operation that starts, ends or resets a game by state name.</summary>
    public const string GameControlOperation = "P_GameControl";

    /// <summary>Makes the world and loads the game's scene into it.</summary>
    public static World Create(DesktopOptions o, IReadOnlyList<ILogSink> sinks, bool decodeOgg)
    {
        var world = new World(o.Seed);
        foreach (var s in sinks) world.Log.AddSink(s);
        world.Screen.Width = o.Width;
        world.Screen.Height = o.Height;
        world.Resources.AddProvider(new FileResources(AppPaths.ResourcesFolder, world.Log, decodeOgg ? OggLength : null));
        world.LoadScene(o.RenderCheck ? RenderCheckScene.Build : GameScene.Builder(new GameSceneOptions { HostMode = o.HostMode }));
        return world;
    }

    /// <summary>Asks the game manager to start a game (after its first frame has set it up).</summary>
    public static void StartGame(World world) =>
        world.Messages.Post(GameScene.ManagerObjectName, GameControlOperation, "GAMEPLAY", r =>
        {
            if (r.Status != MessageStatus.Done) world.Log.Write($"autostart: {GameScene.ManagerObjectName}.{GameControlOperation} not delivered ({r.Status})");
        });

    private static float? OggLength(string path)
    {
        var wave = Raylib.LoadWave(path);
        try
        {
            return wave.SampleCount == 0 || wave.SampleRate == 0 ? null : wave.SampleCount / (float)wave.SampleRate;
        }
        finally
        {
            if (wave.SampleCount != 0) Raylib.UnloadWave(wave);
        }
    }
}
