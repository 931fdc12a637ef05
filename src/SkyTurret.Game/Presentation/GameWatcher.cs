using System.Globalization;
using System.Numerics;
using SkyTurret.Engine;
using SkyTurret.Game.Enemies;
using SkyTurret.Game.Player;
using GameState = SkyTurret.Game.GameManage.GameState;

namespace SkyTurret.Game.Presentation;

/// <summary>An enemy or enemy shot the player destroyed: where, the points it gave, what it was.</summary>
public readonly record struct KillEvent(Vector3 Position, int Score, string Kind);

/// <summary>A player's shot met an enemy (one that survives it, or the one it destroyed).</summary>
public readonly record struct HitEvent(SceneObject Target, Vector3 Position, bool Killed);

/// <summary>The turret lost lives; <see cref="LivesLeft"/> is what it has now.</summary>
public readonly record struct HurtEvent(int LivesLeft, int Lost);

/// <summary>A pickup was collected: where it was and what it gave ("+1 Missile").</summary>
public readonly record struct PickupEvent(Vector3 Position, string Text);

/// <summary>
/// Watches the game from outside, once per frame after every other step: the score, the turret's
/// counters, the objects tagged "Enemy", "Bonus" and "BonusSuper" as they come and go, the enemies'
/// life and the manager's state, and turns what changed into events. It reads only; it calls none of
/// the game's operations.
/// <para>An enemy that goes in a frame where the score rose by its points was destroyed by the player;
/// one that goes while the turret loses a life rammed it; one that goes without either left the play
/// area. A pickup that goes in a frame where a counter rose was collected.</para>
/// </summary>
public sealed class GameWatcher
{
    private sealed class Tracked
    {
        public required SceneObject Object;
        public Enemy? Enemy;
        public int Score;
        public float Life;
        public Vector3 Position;
    }

    private readonly Dictionary<SceneObject, Tracked> _enemies = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<SceneObject, Vector3> _pickups = new(ReferenceEqualityComparer.Instance);
    private readonly List<SceneObject> _scratch = new();
    private readonly List<Tracked> _gone = new();
    private readonly List<Vector3> _gonePickups = new();
    private bool _primed;
    private int _score, _life, _missiles, _bombs;
    private GameState _state;

    public event Action<KillEvent>? Killed;
    public event Action<HitEvent>? Hit;
    public event Action<HurtEvent>? Hurt;
    public event Action<PickupEvent>? PickedUp;

    /// <summary>The last life was lost: the game went from play to its end with no life left.</summary>
    public event Action? Died;

    /// <summary>The manager's state changed (from, to).</summary>
    public event Action<GameState, GameState>? StateChanged;

    /// <summary>Compares the game with the last frame and raises what changed; call once per frame, late.</summary>
    public void Observe(World world, GameManage manager, PlayerControl turret)
    {
        var state = manager.getGameState();
        bool wasPlaying = _primed && _state == GameState.GAMEPLAY;
        int score = manager.score, life = turret.m_life_now, missiles = turret.countZZ_now, bombs = turret.countBomb_now;

        // Enemies: hits and the ones that went.
        _gone.Clear();
        foreach (var t in _enemies.Values)
        {
            var o = t.Object;
            float lifeNow = t.Enemy?.m_life ?? t.Life;
            bool alive = o.IsAlive && o.ActiveInHierarchy;
            if (!o.IsRemoved) t.Position = o.Transform.Position;
            if (wasPlaying && lifeNow < t.Life) Hit?.Invoke(new HitEvent(o, t.Position, !alive));
            t.Life = lifeNow;
            if (!alive) _gone.Add(t);
        }
        foreach (var t in _gone) _enemies.Remove(t.Object);
        if (wasPlaying && score > _score && _gone.Count > 0) AttributeKills(score - _score, turret);

        world.FindAllWithTag(Tags.Enemy, _scratch);
        foreach (var o in _scratch)
        {
            if (_enemies.ContainsKey(o) || !o.IsAlive) continue;
            var e = o.GetComponent<Enemy>();
            int value = e?.scoreEnemy ?? o.GetComponent<BoltEnemyControl>()?.scoreEnemy ?? 0;
            _enemies[o] = new Tracked { Object = o, Enemy = e, Score = value, Life = e?.m_life ?? 0f, Position = o.Transform.Position };
        }

        // Pickups: the ones that went, and what the counters gained.
        _gonePickups.Clear();
        _scratch.Clear();
        foreach (var (o, pos) in _pickups)
            if (!o.IsAlive || !o.ActiveInHierarchy) { _scratch.Add(o); _gonePickups.Add(o.IsRemoved ? pos : o.Transform.Position); }
            else _pickups[o] = o.Transform.Position;
        foreach (var o in _scratch) _pickups.Remove(o);
        if (wasPlaying && state == GameState.GAMEPLAY && _gonePickups.Count > 0)
        {
            var text = Gains(missiles - _missiles, bombs - _bombs, life - _life);
            if (text.Length > 0) PickedUp?.Invoke(new PickupEvent(_gonePickups[0], text));
        }
        foreach (var tag in new[] { "Bonus", "BonusSuper" })
        {
            world.FindAllWithTag(tag, _scratch);
            foreach (var o in _scratch)
                if (o.IsAlive) _pickups.TryAdd(o, o.Transform.Position);
        }

        if (wasPlaying && life < _life) Hurt?.Invoke(new HurtEvent(Math.Max(0, life), _life - life));
        if (_primed && state != _state)
        {
            StateChanged?.Invoke(_state, state);
            if (_state == GameState.GAMEPLAY && state == GameState.GAMEEND && life <= 0) Died?.Invoke();
        }

        _primed = true;
        _state = state;
        _score = score;
        _life = life;
        _missiles = missiles;
        _bombs = bombs;
    }

    /// <summary>
    /// Shares the frame's rise in score among the enemies that went: those shot to no life first, then the
    /// farthest from the turret (a rammer goes at the turret and gives nothing), each while its points fit.
    /// </summary>
    private void AttributeKills(int gained, PlayerControl turret)
    {
        var at = turret.Transform.Position;
        _gone.Sort((a, b) =>
        {
            bool da = a.Enemy is not null && a.Life <= 0f, db = b.Enemy is not null && b.Life <= 0f;
            if (da != db) return da ? -1 : 1;
            return Vector3.DistanceSquared(b.Position, at).CompareTo(Vector3.DistanceSquared(a.Position, at));
        });
        foreach (var t in _gone)
        {
            if (t.Score <= 0 || t.Score > gained) continue;
            gained -= t.Score;
            Killed?.Invoke(new KillEvent(t.Position, t.Score, t.Object.Name));
        }
    }

    /// <summary>"+1 Missile", "+2 Bombs", "+1 Life", joined with two spaces when a pickup gives several.</summary>
    internal static string Gains(int missiles, int bombs, int lives)
    {
        var parts = new List<string>(3);
        static string Part(int n, string one, string many) => "+" + n.ToString(CultureInfo.InvariantCulture) + " " + (n == 1 ? one : many);
        if (missiles > 0) parts.Add(Part(missiles, "Missile", "Missiles"));
        if (bombs > 0) parts.Add(Part(bombs, "Bomb", "Bombs"));
        if (lives > 0) parts.Add(Part(lives, "Life", "Lives"));
        return string.Join("  ", parts);
    }
}
