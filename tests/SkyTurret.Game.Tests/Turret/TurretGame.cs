using System.Numerics;
using SkyTurret.Engine;
using SkyTurret.Engine.Testing;
using SkyTurret.Game.Player;
using SkyTurret.Game.Scene;
using SkyTurret.Game.Support;

namespace SkyTurret.Game.Tests.Turret;

/// <summary>A shot or missile as first seen: the frame after it was cloned, before it has moved.</summary>
internal sealed record Seen(SceneObject Obj, string Name, Vector3 Spawn, double Time);

/// <summary>
/// The real scene with the turret's sounds registered as short test clips, and a record of every shot, missile
/// and one-shot sound that appears, taken after each stepped frame (and on demand after direct calls).
/// </summary>
internal sealed class TurretGame
{
    public const float ClipLength = 0.05f;
    private static readonly string[] s_clips = { "weapon_player_1", "weapon_player", "explode" };

    private readonly HashSet<SceneObject> _seen = new();

    public TurretGame(bool hostMode = false, bool play = true)
    {
        G = new Game(new GameSceneOptions { HostMode = hostMode });
        foreach (var c in s_clips) World.ResourceRegistry.Register("Audio/" + c, new AudioClip(c, ClipLength));
        var holder = World.Find(SupportSetup.AudioControllerName)!;
        Audio = holder.FindComponent<AudioController>() ?? holder.Attach<AudioController>();
        Assert.Same(Audio, AudioController.Instance);
        if (play) Play();
    }

    public Game G { get; }
    public World World => G.World;
    public SceneHarness H => G.H;
    public PlayerControl Turret => G.Turret;
    public GameManage Manager => G.Manager;
    public AudioController Audio { get; }

    public List<Seen> Bolts { get; } = new();
    public List<Seen> Missiles { get; } = new();
    public List<(string Clip, double Time, float Volume)> Sounds { get; } = new();

    public Transform Left => Turret.shotSpawnLeft!;
    public Transform Right => Turret.shotSpawnRight!;

    public void Play() => Send("P_GameControl", "GAMEPLAY");

    public void Send(string op, string? arg = null)
    {
        G.Send(op, arg);
        Scan();
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            H.Step();
            Scan();
        }
    }

    public void StepSeconds(double seconds) => Step((int)Math.Round(seconds / H.FrameTime));

    /// <summary>Records shots, missiles and sounds that appeared since the last look.</summary>
    public void Scan()
    {
        foreach (var b in World.FindAllComponents<BoltControl>())
            if (_seen.Add(b.SceneObject)) Bolts.Add(new Seen(b.SceneObject, b.SceneObject.Name, b.Transform.Position, H.Time));
        foreach (var m in World.FindAllComponents<BoltSuperControl>())
            if (_seen.Add(m.SceneObject)) Missiles.Add(new Seen(m.SceneObject, m.SceneObject.Name, m.Transform.Position, H.Time));
        foreach (var c in Audio.SceneObject.Children)
            if (c.Name == "SoundClip" && !c.IsRemoved && _seen.Add(c)) {
                var e = c.FindComponent<SoundEmitter>()!;
                Sounds.Add((e.Clip!.Name, H.Time, e.Volume));
            }
    }

    public int FromLeft => Bolts.Count(b => Near(b.Spawn, Left.Position));
    public int FromRight => Bolts.Count(b => Near(b.Spawn, Right.Position));
    public string[] SoundNames => Sounds.Select(s => s.Clip).ToArray();

    public static bool Near(Vector3 a, Vector3 b, float eps = 1e-3f) => Vector3.Distance(a, b) < eps;

    /// <summary>An object tagged "Enemy" under "Enemys" (with the enemy behaviour, so that the bomb takes it).</summary>
    public SceneObject Enemy(string name, Vector3 position)
    {
        var e = G.Spawn<SkyTurret.Game.Enemies.Enemy>(name);
        e.Transform.Position = position;
        return e.SceneObject;
    }

    public void Gesture(GestureKind kind) => World.Gestures.Report(new Engine.Gesture(kind, Centre, Centre, 0.1f));

    public void Shape(string name) => World.Gestures.ReportShape(new ShapeMatch(name, 0.95f, Centre));

    /// <summary>The middle of the screen: the game view, no HUD element there.</summary>
    public Vector2 Centre => new(World.Screen.Width / 2f, World.Screen.Height / 2f);

    /// <summary>The screen centre of a HUD element.</summary>
    public Vector2 CentreOf(string name)
    {
        var r = World.UI.ScreenRectOf(H.Get(name).FindComponent<UIElement>()!);
        return new Vector2(r.X + r.Width / 2f, r.Y + r.Height / 2f);
    }

    public void SetMissiles(int n) => Turret.countZZ_Reduce(Turret.countZZ_now - n);

    public void SetBombs(int n) => Turret.countBomb_Reduce(Turret.countBomb_now - n);
}
