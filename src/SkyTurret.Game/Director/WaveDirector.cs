using System.Globalization;
using SkyTurret.Engine;
using SkyTurret.Game.Enemies;
using SkyTurret.Game.Events;
using SkyTurret.Game.Scene;

namespace SkyTurret.Game.Director;

/// <summary>
/// The difficulty curve. It leaves the wave spawner's steps alone and changes only the data the spawner reads:
/// the game manager's <c>hazards</c>, <c>ENEMY_SUM</c>, <c>hazardCount</c>, <c>spawnWait</c> and <c>waveWait</c>,
/// and the enemy templates' speeds and shot intervals, wave by wave from <see cref="WaveSchedule"/>.
/// <para>
/// It follows the game's events in its late step, after the spawner has run in the frame: a new game (or any
/// change of state, which stops the spawner) sets the wave count back to 0 and restores the first wave's
/// settings; each wave the spawner begins is counted and announced; once a wave's last attempt is made (the
/// spawner then waits between waves) the next wave's settings are given. The kinds held to a limit are taken
/// out of <c>hazards</c> in its frame step, before the spawner's routine, counting the craft that are still
/// flying after the last frame's removals.
/// </para>
/// </summary>
public sealed class WaveDirector : Behaviour
{
    /// <summary>Text of the banner and of the log line, before the wave's number.</summary>
    public const string WaveText = "Wave ", LogText = "wave ";

    /// <summary>The banner that announces each wave ("Wave 3"), shown for a moment over the HUD.</summary>
    public UIText? banner;

    /// <summary>The difficulty table the waves are read from.</summary>
    public Tuning.Director.Table table = Tuning.Director.Game;

    private GameManage _manager = null!;
    private SceneObject[] _allKinds = [];
    private readonly Dictionary<Enemy, float> _baseSpeed = new();
    private readonly Dictionary<EnemySuper, float> _baseShotInterval = new();
    private EventStream<GameStateChanged> _states = null!;
    private EventStream<WaveStarted> _waveStarts = null!;
    private EventStream<WaveEnded> _waveEnds = null!;
    private int _wave;
    private double _bannerUntil = double.NegativeInfinity;
    private SceneObject? _enemys;
    private SceneObject[] _waveKinds = [];
    private readonly List<SceneObject> _open = new();
    private readonly List<KindGroupLimit> _full = new();

    /// <summary>The settings last given to the scene.</summary>
    public WaveSettings? Current { get; private set; }

    /// <summary>
    /// Waves begun in the current game; 0 outside a game. Asked before the director's late step in a frame
    /// where the state changed (a host's query after its command), it already answers for the new state.
    /// </summary>
    public int wave => StateChangePending() ? 0 : _wave;

    protected override void OnCreate()
    {
        _states = World!.Events<GameStateChanged>();
        _waveStarts = World.Events<WaveStarted>();
        _waveEnds = World.Events<WaveEnded>();
    }

    protected override void OnFirstFrame()
    {
        _manager = GameManage.Instance;
        _allKinds = _manager.hazards.ToArray();
        _enemys = Find(SceneNames.Enemys);
        var found = new List<Enemy>();
        foreach (var kind in _allKinds)
        {
            found.Clear();
            kind.FindComponents(found);
            foreach (var e in found)
            {
                _baseSpeed[e] = e.speed;
                if (e is EnemySuper heavy) _baseShotInterval[heavy] = heavy.fireRate;
            }
        }
        Apply(WaveSchedule.For(1, table));
        if (banner is not null) banner.SceneObject.SetActiveFlag(false);
    }

    protected override void OnLateFrame()
    {
        // Events in the order they came matter only between kinds that cannot meet in one frame: a state
        // change stops the spawner, so no wave begins or ends after it in the same frame.
        foreach (ref readonly var s in _states.ThisFrame)
            if (StopsSpawner(s)) NewGame();
        foreach (ref readonly var _ in _waveStarts.ThisFrame)
        {
            _wave++;
            Announce(_wave);
        }
        // The spawner has begun its wait between waves already: the next wave's settings take effect when it ends.
        foreach (ref readonly var _ in _waveEnds.ThisFrame) Apply(WaveSchedule.For(_wave + 1, table));
        if (banner is not null && banner.SceneObject.ActiveFlag && Clock.TimeAsDouble >= _bannerUntil) banner.SceneObject.SetActiveFlag(false);
    }

    /// <summary>
    /// The kinds the spawner may pick from, by the craft flying now: in the frame step, before the spawner's
    /// routine, and after the last frame's removals, so that a craft shot down last frame no longer counts.
    /// </summary>
    protected override void OnFrame() => LimitKinds();

    /// <summary>Every entry into play starts the spawner afresh; a change to another state stops it.</summary>
    private static bool StopsSpawner(in GameStateChanged s) => s.GameBegan || s.From != s.To;

    private bool StateChangePending()
    {
        if (_states is null) return false;
        // Those already read (the late step has run) have set the count to 0 already: no wave begins in the frame of a change.
        foreach (ref readonly var s in _states.ThisFrame)
            if (StopsSpawner(s)) return true;
        return false;
    }

    private void NewGame()
    {
        _wave = 0;
        Apply(WaveSchedule.For(1, table));
    }

    private void Announce(int n)
    {
        Log(LogText + n.ToString(CultureInfo.InvariantCulture));
        if (banner is null) return;
        banner.Text = WaveText + n.ToString(CultureInfo.InvariantCulture);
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
