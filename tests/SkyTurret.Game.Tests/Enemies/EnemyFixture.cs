using System.Numerics;
using SkyTurret.Engine;
using SkyTurret.Game.Enemies;
using SkyTurret.Game.Player;
using SkyTurret.Game.Support;

namespace SkyTurret.Game.Tests.Enemies;

/// <summary>
/// The real scene with a sound controller and long clips for every enemy sound, so that each sound played
/// stays visible as a child of the controller; helpers to clone templates, fire stand-in player shots and
/// build tiny templates that show one rule at a time.
/// </summary>
public sealed class EnemyWorld
{
    public static readonly string[] SoundNames = { "explode", "explode2", "hit", "missile", "explosion_asteroid" };

    public EnemyWorld()
    {
        G = new Game();
        foreach (var n in SoundNames) World.ResourceRegistry.Register("Audio/" + n, new AudioClip(n, 30f));
        SupportSetup.CreateAudioController(World);
        H.Step();
    }

    public Game G { get; }
    public Engine.Testing.SceneHarness H => G.H;
    public World World => G.World;
    public GameManage Manager => G.Manager;
    public float Volume => Manager.P_Volume;
    public CameraShake Shake => H.Get("Camera_app").FindComponent<CameraShake>()!;

    /// <summary>The sounds playing now, by clip name and volume.</summary>
    public List<(string Name, float Volume)> Sounds() =>
        AudioController.Instance!.SceneObject.Children
            .Where(c => !c.IsRemoved)
            .Select(c => c.FindComponent<SoundEmitter>())
            .Where(e => e?.Clip is not null && SoundNames.Contains(e.Clip.Name))
            .Select(e => (e!.Clip!.Name, e.Volume))
            .ToList();

    /// <summary>A scene template by its resource path under "Enemies/".</summary>
    public SceneObject Template(string name) => World.ResourceRegistry.Load<SceneObject>("Enemies/" + name)!;

    /// <summary>Clones a template under "Enemys" at a position, with no rotation, as the spawner does.</summary>
    public SceneObject Spawn(SceneObject template, Vector3 at) => World.Clone(template, at, Quaternion.Identity, G.Enemys);

    /// <summary>A player's shot (tag "Bolt") at a point: an ordinary one of the given power, or a homing missile.</summary>
    public SceneObject Bolt(Vector3 at, float power = 0f, bool homing = false)
    {
        var o = World.CreateObject("TestBolt");
        o.Tag = "Bolt";
        o.Transform.Position = at;
        o.Attach(TriggerVolume.Sphere(0.2f));
        if (homing) o.Attach<BoltSuperControl>();
        else o.Attach(new BoltControl { m_power = power });
        return o;
    }

    /// <summary>Live objects whose name begins with <paramref name="prefix"/>.</summary>
    public List<SceneObject> Live(string prefix) => World.Objects.Where(o => o.IsAlive && o.Name.StartsWith(prefix, StringComparison.Ordinal)).ToList();

    public int Score => Manager.score;

    /// <summary>A bare template: an empty object of that name (an effect or a shot whose behaviour is not under test).</summary>
    public static SceneObject Marker(string name) => new(name);

    /// <summary>A tiny enemy template: the behaviour, a physics body, a volume when <paramref name="radius"/> is positive, and named empty children.</summary>
    public static SceneObject Tiny(string name, Behaviour behaviour, float radius = 0.5f, params string[] children)
    {
        var o = new SceneObject(name) { Tag = "Enemy" };
        if (radius > 0f) o.Attach(TriggerVolume.Sphere(radius));
        o.Attach(new PhysicsBody());
        foreach (var c in children) new SceneObject(c).SetParent(o, false);
        o.Attach(behaviour);
        return o;
    }

    /// <summary>Steps until the condition holds and returns the game time then.</summary>
    public double TimeWhen(Func<bool> condition, int maxFrames = 5000, string? what = null)
    {
        H.StepUntil(condition, maxFrames, what);
        return H.Time;
    }
}
