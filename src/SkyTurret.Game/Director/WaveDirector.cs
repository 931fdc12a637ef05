using System.Globalization;
using SkyTurret.Engine;
using SkyTurret.Game.Enemies;
using SkyTurret.Game.Scene;

namespace SkyTurret.Game.Director;

/// <summary>
/// The difficulty curve. It leaves the wave spawner's steps alone and changes only the data the spawner reads:
/// the game manager's <c>hazards</c>, <c>ENEMY_SUM</c>, <c>hazardCount</c>, <c>spawnWait</c> and <c>waveWait</c>,
/// and the enemy templates' speeds and shot intervals, wave by wave from <see cref="WaveSchedule"/>.
/// <para>
/// Each frame it looks for the manager's running "SpawnWaves" routine. A new one (a game began or was restarted)
/// gets the first wave's settings and a routine of the director's own that waits exactly as the spawner does, so
/// it wakes in the same frame, right after it: at the start of each wave it counts and announces the wave, and
/// once the wave's last attempt is done (the spawner is then in its wait between waves) it sets up the next one.
/// When the spawner stops (the game ended), the wave count goes back to 0 and the first wave's settings are
/// restored for the next game.
/// </para>
/// </summary>
public sealed class WaveDirector : Behaviour
{
    /// <summary>Waves begun in the current game; 0 outside a game.</summary>
    public int wave { get; private set; }

    /// <summary>The banner that announces each wave ("Wave 3"), shown for a moment over the HUD.</summary>
    public UIText? banner;

    private GameManage _manager = null!;
    private SceneObject[] _allKinds = [];
    private readonly Dictionary<Enemy, float> _baseSpeed = new();
    private readonly Dictionary<EnemySuper, float> _baseShotInterval = new();
    private Routine? _spawner;
    private Routine? _follow;
    private double _bannerUntil = double.NegativeInfinity;
    private SceneObject? _enemys;
    private SceneObject[] _waveKinds = [];
    private readonly List<SceneObject> _open = new();
    private readonly List<KindGroupLimit> _full = new();

    /// <summary>The settings last given to the scene.</summary>
    public WaveSettings? Current { get; private set; }

    protected override void OnFirstFrame()
    {
        _manager = GameManage.Instance;
        _allKinds = _manager.hazards.ToArray();
        _enemys = Find(SceneNames.Enemys);
        var found = new List<Enemy>();
        foreach (var kind in _allKinds)
        {
            found.Clear();
            kind.GetComponents(found);
            foreach (var e in found)
            {
                _baseSpeed[e] = e.speed;
                if (e is EnemySuper heavy) _baseShotInterval[heavy] = heavy.fireRate;
            }
        }
        Apply(WaveSchedule.For(1));
        if (banner is not null) banner.SceneObject.SetActiveFlag(false);
    }

    protected override void OnFrame()
    {
        var running = World!.Routines.Find(_manager, "SpawnWaves");
        if (running != _spawner)
        {
            _spawner = running;
            StopRoutine(_follow);
            _follow = null;
            wave = 0;
            Apply(WaveSchedule.For(1));
            if (running is not null) _follow = StartRoutine(Follow());
        }
        if (banner is not null && banner.SceneObject.ActiveFlag && Clock.TimeAsDouble >= _bannerUntil) banner.SceneObject.SetActiveFlag(false);
        LimitKinds();
    }

    /// <summary>Waits as the spawner waits, from the same frame: <c>startWait</c>, then per wave its attempts and the wait between waves.</summary>
    private IEnumerator<object?> Follow()
    {
        yield return new Wait(_manager.startWait);
        while (true)
        {
            if (_manager.getGameState() != GameManage.GameState.GAMEPLAY) yield break;
            wave++;
            Announce(wave);
            int attempts = _manager.hazardCount;
            for (int i = 0; i < attempts; i++) yield return new Wait(_manager.spawnWait);
            // The spawner has begun this same wait already: the next wave's settings take effect when it ends.
            float between = _manager.waveWait;
            Apply(WaveSchedule.For(wave + 1));
            yield return new Wait(between);
        }
    }

    private void Announce(int n)
    {
        Log("wave " + n.ToString(CultureInfo.InvariantCulture));
        if (banner is null) return;
        banner.Text = "Wave " + n.ToString(CultureInfo.InvariantCulture);
        banner.SceneObject.SetActiveFlag(true);
        _bannerUntil = Clock.TimeAsDouble + Tuning.Director.BannerSeconds;
    }

    /// <summary>Gives the scene the settings: the spawner's fields and the templates' tuning.</summary>
    private void Apply(WaveSettings s)
    {
        Current = s;
        // A kind named twice is drawn twice as often.
        var kinds = s.Kinds.Select(name => Array.Find(_allKinds, k => k.Name == name)).OfType<SceneObject>().ToArray();
        // A schedule that names no template of this scene leaves the kinds as they are.
        if (kinds.Length > 0) _waveKinds = kinds;
        LimitKinds();
        _manager.ENEMY_SUM = s.EnemyLimit;
        _manager.hazardCount = s.Attempts;
        _manager.spawnWait = s.SpawnWait;
        _manager.waveWait = s.WaveWait;
        foreach (var (e, speed) in _baseSpeed) e.speed = speed * s.Speed;
        foreach (var (e, interval) in _baseShotInterval) e.fireRate = interval * s.ShotInterval;
    }

    /// <summary>
    /// Leaves out of <c>hazards</c> each kind that has as many craft flying as its limit allows, so the spawner draws
    /// among the others; it runs every frame, before the spawner's attempts. When every kind of the wave is at its
    /// limit, the wave's kinds stay and the cap on live enemies alone holds the sky.
    /// </summary>
    private void LimitKinds()
    {
        if (Current is not { } s || _waveKinds.Length == 0) return;
        _full.Clear();
        var limits = s.KindLimits;
        for (int g = 0; g < limits.Count; g++)
        {
            var group = limits[g];
            int flying = 0;
            for (int k = 0; k < group.Kinds.Count; k++) flying += Flying(group.Kinds[k]);
            if (flying >= group.Max) _full.Add(group);
        }
        _open.Clear();
        foreach (var kind in _waveKinds)
            if (!InFullGroup(kind.Name)) _open.Add(kind);
        var chosen = _open.Count > 0 ? _open : (IReadOnlyList<SceneObject>)_waveKinds;
        if (SameKinds(_manager.hazards, chosen)) return;
        _manager.hazards = chosen.ToArray();
    }

    private bool InFullGroup(string kind)
    {
        for (int g = 0; g < _full.Count; g++)
            for (int i = 0; i < _full[g].Kinds.Count; i++)
                if (_full[g].Kinds[i] == kind) return true;
        return false;
    }

    /// <summary>Craft of <paramref name="kind"/> under "Enemys" now (clones are named after their template).</summary>
    private int Flying(string kind)
    {
        if (_enemys is null) return 0;
        int n = 0;
        var children = _enemys.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i];
            if (!c.IsRemoved && c.ActiveFlag && c.Name.Length == kind.Length + CloneSuffix.Length
                && c.Name.StartsWith(kind, StringComparison.Ordinal) && c.Name.EndsWith(CloneSuffix, StringComparison.Ordinal)) n++;
        }
        return n;
    }

    private const string CloneSuffix = "(Clone)";

    private static bool SameKinds(SceneObject[] a, IReadOnlyList<SceneObject> b)
    {
        if (a.Length != b.Count) return false;
        for (int i = 0; i < a.Length; i++)
            if (!ReferenceEquals(a[i], b[i])) return false;
        return true;
    }
}
