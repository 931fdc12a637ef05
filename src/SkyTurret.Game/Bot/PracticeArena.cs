using System.Numerics;
using SkyTurret.Engine;
using SkyTurret.Game.Events;
using SkyTurret.Game.Enemies;
using SkyTurret.Game.Player;

namespace SkyTurret.Game.Bot;

/// <summary>
/// Gives a long bot run something to play against. On every scene load it fills the manager's enemy
/// templates with practice targets when the scene brings none, and while a game runs it releases a pickup
/// now and then under "Enemys" (the game's own release routines are started by nothing, so a run would
/// otherwise never see one): one of the scene's pickup templates, or a practice pickup when it has none.
/// The scene's own templates always win; call <see cref="BeforeFrame"/> before each frame.
/// </summary>
public sealed class PracticeArena
{
    private readonly World _world;
    private readonly GameRandom _rng;
    private double _now;
    private double _nextPickup;
    private SceneObject? _targetTemplate;
    private SceneObject[] _pickupTemplates = Array.Empty<SceneObject>();

    /// <summary>Pickups are released this many seconds apart on average.</summary>
    public float PickupEverySeconds { get; init; } = 12f;

    public PracticeArena(World world, int seed = 1)
    {
        _world = world ?? throw new ArgumentNullException(nameof(world));
        _rng = new GameRandom(seed);
        _world.SceneLoaded += OnSceneLoaded;
        OnSceneLoaded(world);
        _nextPickup = PickupEverySeconds;
    }

    /// <summary>Whether the current scene plays against practice targets (it brought no enemy templates).</summary>
    public bool UsesPracticeTargets { get; private set; }

    /// <summary>Whether released pickups are practice pickups (the scene brought no pickup templates).</summary>
    public bool UsesPracticePickups { get; private set; }

    /// <summary>Pickups released so far.</summary>
    public int PickupsReleased { get; private set; }

    private void OnSceneLoaded(World world)
    {
        var gm = GameManage.Instance;
        if (gm is null || gm.World != world) return;
        UsesPracticeTargets = gm.hazards.Length == 0;
        if (UsesPracticeTargets)
        {
            _targetTemplate ??= PracticeTarget.Template();
            gm.hazards = new[] { _targetTemplate };
        }
        var pickups = new List<SceneObject>();
        foreach (var t in gm.BonusAll) if (t is not null) pickups.Add(t);
        if (gm.prefabBonusSuper is not null) pickups.Add(gm.prefabBonusSuper);
        UsesPracticePickups = pickups.Count == 0;
        _pickupTemplates = UsesPracticePickups
            ? new[] { PracticePickup.Template(0), PracticePickup.Template(1), PracticePickup.Template(2) }
            : pickups.ToArray();
    }

    /// <summary>Releases a pickup when one is due and a game runs; game time only (a pause holds it back).</summary>
    public void BeforeFrame()
    {
        var gm = GameManage.Instance;
        if (gm is null || gm.World != _world || gm.getGameState() != GameManage.GameState.GAMEPLAY) return;
        _now = _world.Clock.TimeAsDouble;
        if (_now < _nextPickup) return;
        _nextPickup = _now + PickupEverySeconds * _rng.Next(0.5f, 1.5f);
        var enemys = _world.Find(SceneNames.Enemys);
        if (enemys is null || _pickupTemplates.Length == 0) return;
        var template = _pickupTemplates[_rng.Next(0, _pickupTemplates.Length)];
        var at = new Vector3(_rng.Next(-12f, 12f), _rng.Next(-4f, 6f), _rng.Next(30f, 45f));
        var o = _world.Clone(template, at, Quaternion.Identity);
        o.SetParent(enemys, true);
        PickupsReleased++;
    }
}

/// <summary>
/// A practice enemy: flies from where it was placed toward the turret's surroundings, takes the power of each
/// player shot that hits it and is worth <see cref="Enemy.scoreEnemy"/> when shot down; ramming the turret costs
/// the turret a life (the turret counts it) and ends the target.
/// </summary>
public sealed class PracticeTarget : Enemy
{
    /// <summary>Hits it can take, in shot power.</summary>
    public float targetLife = 2f;

    /// <summary>Flight speed range, units per second.</summary>
    public float minSpeed = 5f, maxSpeed = 10f;

    /// <summary>How far beside the turret it heads, at most, in units (within about 3 it rams the turret).</summary>
    public float spread = 3f;

    private Vector3 _velocity;

    /// <summary>A template tagged "Enemy" with a sphere volume.</summary>
    public static SceneObject Template()
    {
        var t = new SceneObject("PracticeTarget") { Tag = Tags.Enemy };
        t.Attach(TriggerVolume.Sphere(1.6f));
        t.Attach(new MeshRenderer { Mesh = new Mesh("practice_target").AddSphere(Vector3.Zero, 1.2f, 6, 10, new Vector4(0.8f, 0.2f, 0.2f, 1f)) });
        t.Attach(new PracticeTarget { scoreEnemy = 10 });
        return t;
    }

    protected override void OnFirstFrame()
    {
        var turret = GameManage.playercontrolobject?.Transform.Position ?? Vector3.Zero;
        var aim = turret + new Vector3(Random.Next(-spread, spread), Random.Next(-spread, spread) * 0.5f, 0f);
        var d = aim - Transform.Position;
        _velocity = d.LengthSquared() > 1e-6f ? Vector3.Normalize(d) * Random.Next(minSpeed, maxSpeed) : Vector3.Zero;
    }

    protected override void OnFrame() => Transform.Position += _velocity * Clock.DeltaTime;

    protected override void OnContact(TriggerVolume other)
    {
        if (other.Tag == Tags.Player)
        {
            Remove(SceneObject);
            return;
        }
        if (other.Tag != Tags.Bolt) return;
        float power = other.SceneObject.FindComponent<BoltControl>()?.m_power ?? 1f;
        Remove(other.SceneObject);
        targetLife -= power;
        if (targetLife > 0f) return;
        Remove(SceneObject);
        Raise(new EnemyKilled(SceneObject, GameEvents.CauseOf(other), Transform.Position, scoreEnemy));
        GameManage.Instance.UpdateScore(scoreEnemy);
    }
}

/// <summary>A practice pickup: drifts toward the turret, and grants a missile (0), a bomb (1) or a life (2) when shot or touched.</summary>
public sealed class PracticePickup : Behaviour
{
    public int kind;
    public float speed = 3f;

    public static SceneObject Template(int kind)
    {
        var t = new SceneObject("PracticePickup" + kind) { Tag = Tags.Bonus };
        t.Attach(TriggerVolume.Sphere(1.2f));
        t.Attach(new MeshRenderer { Mesh = new Mesh("practice_pickup").AddBox(Vector3.Zero, Vector3.One, new Vector4(0.2f, 0.8f, 0.3f, 1f)) });
        t.Attach(new PracticePickup { kind = kind });
        return t;
    }

    protected override void OnFrame() => Transform.Position += new Vector3(0f, 0f, -speed * Clock.DeltaTime);

    protected override void OnContact(TriggerVolume other)
    {
        if (other.Tag != Tags.Bolt && other.Tag != Tags.Player) return;
        var turret = GameManage.playercontrolobject.FindComponent<PlayerControl>()!;
        var gm = GameManage.Instance;
        switch (kind)
        {
            case 0: turret.countZZ_Plus(1); gm.UpdateZZ(); break;
            case 1: turret.countBomb_Plus(1); gm.UpdateBomb(); break;
            case 2: turret.PlayerLife_PLus(1); gm.UpdateLife(); break;
        }
        Remove(SceneObject);
        if (other.Tag == Tags.Bolt) Remove(other.SceneObject);
    }
}
