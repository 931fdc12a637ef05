using System.Numerics;
using SkyTurret.Engine;

namespace SkyTurret.Game.Scene;

/// <summary>Choices a host makes about the scene before it is built.</summary>
public sealed record GameSceneOptions
{
    /// <summary>Host mode: the host's aim and fire commands drive the turret (the manager's debug flag is clear).</summary>
    public bool HostMode { get; init; }
}

/// <summary>Builds the game's scene in code.</summary>
public static class GameScene
{
    /// <summary>Name of the scene object that carries the game manager; host commands are addressed to it.</summary>
    public const string ManagerObjectName = "GameManage";

    /// <summary>The scene-building function for <see cref="World.LoadScene"/>.</summary>
    public static Action<World> Builder(GameSceneOptions? options = null)
    {
        var o = options ?? new GameSceneOptions();
        return world => Build(world, o);
    }

    /// <summary>Builds the scene into the world. (A placeholder until the game's scene lands.)</summary>
    public static void Build(World world, GameSceneOptions options)
    {
        var cam = world.CreateObject("Camera_app");
        cam.Tag = "MainCamera";
        cam.Transform.Position = new Vector3(0, 2, -6);
        cam.AddComponent(new Camera { Background = CameraBackground.Skybox, FieldOfView = 60f });
        var cube = world.CreateObject("Cube");
        cube.Transform.Position = new Vector3(0, 0, 10);
        cube.AddComponent(new MeshRenderer { Mesh = new Mesh("cube").AddBox(Vector3.Zero, Vector3.One * 2, new Vector4(0.8f, 0.3f, 0.2f, 1)) });
        var canvas = world.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        var title = world.CreateObject("Title", canvas);
        var t = title.AddComponent(new UIText { Text = GameInfo.Title, FontSize = 48 });
        t.Place(new Vector2(0.5f, 0.2f), Vector2.Zero, new Vector2(600, 80));
    }
}
