using System.Numerics;
using SkyTurret.Engine;
using SkyTurret.Engine.Testing;
using SkyTurret.Game.Host;
using SkyTurret.Game.Player;
using SkyTurret.Game.Scene;

namespace SkyTurret.Game.Tests;

/// <summary>A host activity that records the game's calls and hands out staged frames.</summary>
public sealed class FakeHost : IHostActivity
{
    public int StartUICalls;
    public int GetByteCalls;
    public readonly Queue<byte[]?> Frames = new();
    public Exception? StartUIFailure;
    public Exception? GetByteFailure;
    public string? LastArgument;

    public void StartUI()
    {
        if (StartUIFailure is not null) throw StartUIFailure;
        StartUICalls++;
    }

    public byte[]? getByte(string argument)
    {
        GetByteCalls++;
        LastArgument = argument;
        if (GetByteFailure is not null) throw GetByteFailure;
        return Frames.Count > 0 ? Frames.Dequeue() : null;
    }
}

/// <summary>
/// The real scene in a harness, a fake host attached, past its first frame. By default the pickup
/// release stays off, so that a scenario sees only what it places and the game's random draws are its own;
/// <paramref name="pickups"/> turns it on, and <paramref name="enemies"/> false keeps the waves from placing anything.
/// </summary>
public sealed class Game
{
    public Game(GameSceneOptions? options = null, bool stepFirstFrame = true, FakeHost? host = null, bool pickups = false, bool enemies = true)
    {
        Host = host ?? new FakeHost();
        HostBridge.currentActivity = Host;
        H = new SceneHarness(GameScene.Builder(options), seed: 7);
        if (!pickups) H.World.FindIncludingInactive("BonusSpawnStarter")!.FindComponent<SkyTurret.Game.Pickups.BonusRoutineStarter>()!.Enabled = false;
        if (!enemies) GameManage.Instance.ENEMY_SUM = 0;
        if (stepFirstFrame) H.Step();
    }

    public SceneHarness H { get; }
    public FakeHost Host { get; }
    public World World => H.World;
    public GameManage Manager => GameManage.Instance;
    public PlayerControl Turret => GameManage.playercontrolobject.FindComponent<PlayerControl>()!;
    public SceneObject Enemys => H.Get("Enemys");

    public int Send(string operation, string? argument = null)
    {
        var r = H.Send(GameScene.ManagerObjectName, operation, argument);
        Assert.Equal(MessageStatus.Done, r.Status);
        return r.Code ?? -1;
    }

    public string Text(string name) => World.FindIncludingInactive(name)!.FindComponent<UIText>()!.Text;

    public bool Active(string name) => World.FindIncludingInactive(name)!.IsActive;

    public bool Drawn(string name) => World.FindIncludingInactive(name)!.FindComponent<MeshRenderer>()!.Enabled;

    /// <summary>An object under "Enemys" with a behaviour of type <typeparamref name="T"/>, placed far from the turret.</summary>
    public T Spawn<T>(string name, SceneObject? parent = null, string tag = "Enemy") where T : Behaviour, new()
    {
        var o = World.CreateObject(name, parent ?? Enemys);
        o.Tag = tag;
        o.Transform.Position = new Vector3(0, 0, 50);
        return o.Attach<T>();
    }

    public SceneObject SpawnPlain(string name, SceneObject? parent = null)
    {
        var o = World.CreateObject(name, parent ?? Enemys);
        o.Transform.Position = new Vector3(0, 0, 50);
        return o;
    }
}
