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
/// spawner then waits between waves) the next wave's settings are given.
/// </para>
/// </summary>
public sealed class WaveDirector : Behaviour
{
    /// <summary>Text of the banner and of the log line, before the wave's number.</summary>
    public const string WaveText = "Wave ", LogText = "wave ";

    /// <summary>The banner that announces each wave ("Wave 3"), shown for a moment over the HUD.</summary>
    public UIText? banner;

    private GameManage _manager = null!;
    private SceneObject[] _allKinds = [];
    private readonly Dictionary<Enemy, float> _baseSpeed = new();
    private readonly Dictionary<EnemySuper, float> _baseShotInterval = new();
    private EventStream<GameStateChanged> _states = null!;
    private EventStream<WaveStarted> _waveStarts = null!;
    private EventStream<WaveEnded> _waveEnds = null!;
    private int _wave;
    private double _bannerUntil = double.NegativeInfinity;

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
        foreach (ref readonly var _ in _waveEnds.ThisFrame) Apply(WaveSchedule.For(_wave + 1));
        if (banner is not null && banner.SceneObject.ActiveFlag && Clock.TimeAsDouble >= _bannerUntil) banner.SceneObject.SetActiveFlag(false);
    }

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
        Apply(WaveSchedule.For(1));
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
        var kinds = _allKinds.Where(k => s.Kinds.Contains(k.Name)).ToArray();
        // A schedule that names no template of this scene leaves the kinds as they are.
        if (kinds.Length > 0) _manager.hazards = kinds;
        _manager.ENEMY_SUM = s.EnemyLimit;
        _manager.hazardCount = s.Attempts;
        _manager.spawnWait = s.SpawnWait;
        _manager.waveWait = s.WaveWait;
        foreach (var (e, speed) in _baseSpeed) e.speed = speed * s.Speed;
        foreach (var (e, interval) in _baseShotInterval) e.fireRate = interval * s.ShotInterval;
    }
}
