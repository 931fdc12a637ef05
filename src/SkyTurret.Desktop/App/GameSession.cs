using Raylib_cs;
using SkyTurret.Desktop.Diagnostics;
using SkyTurret.Desktop.Platform;
using SkyTurret.Desktop.Host;
using SkyTurret.Engine;
using SkyTurret.Game.Host;
using SkyTurret.Game.Scene;

namespace SkyTurret.Desktop.App;

/// <summary>The world the program runs: seeded, logging to the program's sinks, resources from the folder beside the executable.</summary>
internal static class GameSession
{
    /// <summary>Name of the manager's operation that starts, ends or resets a game by state name.</summary>
    public const string GameControlOperation = HostCommands.GameControl;

    /// <summary>Makes the world and loads the game's scene into it.</summary>
    /// <param name="playerOptions">the player's options the scene's extras read; changed in place by the settings</param>
    public static World Create(DesktopOptions o, IReadOnlyList<ILogSink> sinks, bool decodeOgg, Game.PlayerOptions? playerOptions = null)
    {
        var world = new World(o.Seed);
        foreach (var s in sinks) world.Log.AddSink(s);
        world.Screen.Width = o.Width;
        world.Screen.Height = o.Height;
        world.ResourceRegistry.AddProvider(new FileResources(AppPaths.ResourcesFolder, world.Log, decodeOgg ? OggLength : null));
        var game = GameScene.Builder(new GameSceneOptions { HostMode = o.HostMode, Director = !o.ClassicWaves, PlayerOptions = playerOptions ?? new Game.PlayerOptions() });
        if (o.ShowModels is { } shown && ModelShowcase.Parse(shown, out _) is { } show)
        {
            world.LoadScene(w =>
            {
                game(w);
                ModelShowcase.Place(w, show.Names, show.Distance, show.Yaw);
            });
            world.Messages.Post(GameScene.ManagerObjectName, HostCommands.ChangeBackground, "skybox");
        }
        else world.LoadScene(o.RenderCheck ? RenderCheckScene.Build : game);
        return world;
    }

    /// <summary>
    /// Attaches the desktop host when the command line asks for one (host mode, socket, standard input,
    /// script or camera feed) and makes it the game's host activity; otherwise an idle host stands in, so the
    /// game's "StartUI" call always has someone to reach. Throws <see cref="HostStartException"/> when the
    /// socket path cannot be used.
    /// </summary>
    /// <param name="best">the best score kept, which <c>query</c> reports</param>
    public static DesktopHost? AttachHost(World world, DesktopOptions o, Func<int?>? best = null)
    {
        if (!o.Host.Active && !o.Phone)
        {
            HostBridge.currentActivity = new IdleHostActivity();
            return null;
        }
        return new DesktopHost(world, o.Host, best is null ? GameFieldsReader.Source : new EngineGameStateSource(GameFieldsReader.Read, best));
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
