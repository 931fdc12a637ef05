using System.Globalization;
using System.Numerics;
using SkyTurret.Engine;
using SkyTurret.Game.Events;
using SkyTurret.Game.Player;
using SkyTurret.Game.Scene;
using SkyTurret.Game.Host;

namespace SkyTurret.Game.Bot;

/// <summary>How the bot plays.</summary>
public sealed record GameBotOptions
{
    /// <summary>Seed of the bot's own random generator (the game's draws are not touched).</summary>
    public int Seed { get; init; } = 1;

    /// <summary>Whether the bot pauses now and then (the pause button, or the time scale when the scene has none).</summary>
    public bool Pauses { get; init; } = true;

    /// <summary>Whether the bot restarts running games now and then (the restart button, or the host's start command).</summary>
    public bool Restarts { get; init; } = true;

    /// <summary>Average seconds of play between two pauses.</summary>
    public float PauseEverySeconds { get; init; } = 150f;

    /// <summary>Average seconds of play between two restarts of a running game.</summary>
    public float RestartEverySeconds { get; init; } = 300f;

    /// <summary>Average seconds of play between two lapses of attention, in which the bot neither aims nor fires (0: never).</summary>
    public float LapseEverySeconds { get; init; } = 35f;
}

/// <summary>What the bot has done so far.</summary>
public sealed class GameBotStats
{
    private readonly Dictionary<string, int> _buttons = new(StringComparer.Ordinal);

    public long Frames { get; internal set; }
    public int GamesStarted { get; internal set; }
    public int GamesLost { get; internal set; }
    public int Restarts { get; internal set; }
    public int Pauses { get; internal set; }
    public int Taps { get; internal set; }
    public int LongPresses { get; internal set; }
    public int Swipes { get; internal set; }
    public int CheckMarksDrawn { get; internal set; }
    public int ShapesReported { get; internal set; }

    /// <summary>Drawn strokes that the gesture facility recognised as a check mark.</summary>
    public int CheckMarksRecognised { get; internal set; }

    /// <summary>Lapses of attention (stretches in which the bot let the enemies come).</summary>
    public int Lapses { get; internal set; }

    /// <summary>The lowest life the turret had in a game.</summary>
    public int LowestLife { get; internal set; } = int.MaxValue;
    public int HostMessages { get; internal set; }

    /// <summary>Points the games gained while the bot played (every rise of the score, summed over games).</summary>
    public long Points { get; internal set; }

    /// <summary>Best score of one game.</summary>
    public int BestScore { get; internal set; }

    /// <summary>Presses of HUD buttons, by the operation they call.</summary>
    public IReadOnlyDictionary<string, int> ButtonPresses => _buttons;

    internal void Pressed(string method) => _buttons[method] = _buttons.GetValueOrDefault(method) + 1;

    public override string ToString()
    {
        var buttons = string.Join(", ", _buttons.OrderBy(kv => kv.Key, StringComparer.Ordinal).Select(kv => $"{kv.Key} {kv.Value}"));
        return string.Create(CultureInfo.InvariantCulture,
            $"frames {Frames}, games {GamesStarted} (lost {GamesLost}, restarted {Restarts}, lowest life {LowestLife}), points {Points}, best {BestScore}, " +
            $"pauses {Pauses}, taps {Taps}, long presses {LongPresses}, swipes {Swipes}, check marks drawn {CheckMarksDrawn}, " +
            $"check marks recognised {CheckMarksRecognised}, shapes reported {ShapesReported}, lapses {Lapses}, host messages {HostMessages}, buttons [{buttons}]");
    }
}

/// <summary>
/// Plays the game like a person. The host program calls <see cref="BeforeFrame"/> before each
/// <see cref="World.Step"/>, after its own devices have written <see cref="World.Input"/>: the bot then owns the
/// input for that frame. It looks at the scene through tags ("Enemy", "Bonus", "BonusSuper") and public
/// operations only, so it plays whatever enemies and pickups the scene brings, and keeps its figures from the
/// last frame's game events (points scored, games lost).
/// <para>In debug mode (the manager's <c>IFDEBUG</c> set) it steers the axes "Horizontal" and "Vertical" toward
/// its target and holds the trigger with a long press of the synthetic pointer; in host mode it sends
/// <c>P_PlayerRotation</c> and <c>P_Fire</c> as the host would. In both it taps, swipes for missiles, draws check
/// marks, clicks the HUD buttons, pauses, restarts and starts new games with <c>P_GameControl</c>.</para>
/// <para>It draws from its own seeded generator, so a seed gives the same play for the same game.</para>
/// </summary>
public sealed class GameBot
{
    /// <summary>Seconds between two looks for a target: a person's reaction time.</summary>
    private const float ReactionSeconds = 0.25f;

    /// <summary>The host's argument that starts a game.</summary>
    private static readonly string PlayState = nameof(GameManage.GameState.GAMEPLAY);

    private readonly World _world;
    private readonly GameRandom _rng;
    private readonly GameBotOptions _options;
    private readonly List<SceneObject> _scratch = new();
    private readonly List<Vector2> _stroke = new();

    private double _now;
    private float _dt;

    // The pointer: one task at a time (tap, hold, swipe, drawn stroke, click).
    private PointerTask _task;
    private double _taskStart;
    private Vector2 _taskFrom, _taskTo;
    private bool _holdRelease;

    // Play state.
    private GameManage? _manager;
    private double _startGameAt = -1;
    private SceneObject? _target;
    private Vector3 _targetLastPos;
    private Vector3 _targetVelocity;
    private double _nextLook;
    private FireStyle _style;
    private double _nextTap, _nextMissile, _nextBomb, _nextWeapon, _nextMap, _nextPause, _nextRestart;
    private double _pauseUntil = -1;
    private bool _pausedByScale;
    private bool _hostFiring;
    private float _sentPitch = float.NaN, _sentYaw = float.NaN;
    private double _alignedSince = -1, _unalignedSince = -1;
    private double _nextLapse, _lapseUntil = -1;
    private ShapeMatch? _lastShape;
    private double _frozenSince = -1;
    private Behaviour? _restartBehaviour;
    private bool _restartLookedUp;

    private enum PointerTask { None, Tap, Hold, Swipe, Draw, Click }

    private enum FireStyle { LongPress, Taps, FireButton }

    public GameBot(World world, GameBotOptions? options = null)
    {
        _world = world ?? throw new ArgumentNullException(nameof(world));
        _options = options ?? new GameBotOptions();
        _rng = new GameRandom(_options.Seed);
        _nextPause = _options.PauseEverySeconds * _rng.Next(0.5f, 1.5f);
        _nextRestart = _options.RestartEverySeconds * _rng.Next(0.5f, 1.5f);
        _nextWeapon = _rng.Next(15f, 40f);
        _nextMap = _rng.Next(30f, 90f);
        _nextLapse = NextLapse();
    }

    private double NextLapse() => _options.LapseEverySeconds > 0 ? _now + _options.LapseEverySeconds * _rng.Next(0.5f, 1.5f) : double.MaxValue;

    /// <summary>What the bot has done.</summary>
    public GameBotStats Stats { get; } = new();

    /// <summary>
    /// Looks at the scene and acts for the frame about to be stepped, which will last <paramref name="frameSeconds"/>
    /// of real time. Call it right before <c>world.Step(frameSeconds)</c>.
    /// </summary>
    public void BeforeFrame(double frameSeconds)
    {
        _dt = (float)Math.Clamp(frameSeconds, 1e-4, 0.25);
        _now += _dt;
        Stats.Frames++;
        var shape = _world.Gestures.LastShape;
        if (shape != _lastShape)
        {
            if (shape is { Name: ShapeBomb.CheckMarkName }) Stats.CheckMarksRecognised++;
            _lastShape = shape;
        }
        var input = _world.Input;
        input.SetAxis("Horizontal", 0f);
        input.SetAxis("Vertical", 0f);

        var gm = GameManage.Instance;
        if (gm is null || gm.World != _world || gm.SceneObject.IsRemoved)
        {
            AdvancePointer();
            return;
        }
        bool sameScene = ReferenceEquals(gm, _manager);
        if (!sameScene) OnNewManager(gm);
        Observe(gm, sameScene);

        if (_pauseUntil >= 0)
        {
            if (_now >= _pauseUntil && _task == PointerTask.None)
            {
                _pauseUntil = -1;
                TogglePause();
            }
            AdvancePointer();
            return;
        }

        // Time stands still though the bot paused nothing (a pause that outlived a reload, say): after a moment a
        // person presses the pause button to go on.
        if (_world.Clock.TimeScale == 0f)
        {
            if (_frozenSince < 0) _frozenSince = _now;
            if (_now - _frozenSince > 3.0 && _task == PointerTask.None)
            {
                _frozenSince = -1;
                Resume();
            }
            AdvancePointer();
            return;
        }
        _frozenSince = -1;

        var state = gm.getGameState();
        if (state == GameManage.GameState.GAMEPLAY) Play(gm);
        else WaitForGame(gm);
        AdvancePointer();
    }

    /// <summary>Steps <paramref name="world"/> for <paramref name="seconds"/> of frames of <paramref name="frameTime"/>, the bot acting before each.</summary>
    public void Run(double seconds, double frameTime = 1.0 / 60.0)
    {
        if (!(frameTime > 0)) throw new ArgumentOutOfRangeException(nameof(frameTime), "the frame time must be positive");
        long frames = (long)Math.Round(Math.Max(0, seconds) / frameTime);
        for (long i = 0; i < frames; i++)
        {
            BeforeFrame(frameTime);
            _world.Step(frameTime);
        }
    }

    // ----- looking at the game -----

    private void OnNewManager(GameManage gm)
    {
        // A scene (re)load: everything the bot held belongs to the old scene.
        _manager = gm;
        _target = null;
        _task = PointerTask.None;
        _pauseUntil = -1;
        // The clock outlives the scene: a pause the bot made by the time scale ends with the scene it was made in.
        if (_pausedByScale) _world.Clock.TimeScale = 1f;
        _pausedByScale = false;
        _frozenSince = -1;
        _restartBehaviour = null;
        _restartLookedUp = false;
        _hostFiring = false;
        _sentPitch = _sentYaw = float.NaN;
        _startGameAt = -1;
        _lapseUntil = -1;
        var input = _world.Input;
        input.PrimaryDown = false;
        input.SecondaryDown = false;
    }

    /// <summary>Takes the last frame's events into the stats: points scored, games lost; and the lowest life so far.</summary>
    private void Observe(GameManage gm, bool sameScene)
    {
        if (sameScene)
        {
            foreach (ref readonly var e in _world.Events<ScoreChanged>().LastFrame) Stats.Points += e.Gained;
            foreach (ref readonly var e in _world.Events<GameStateChanged>().LastFrame)
                if (e.Lost) Stats.GamesLost++;
        }
        if (gm.score > Stats.BestScore) Stats.BestScore = gm.score;
        var turret = Turret();
        if (gm.getGameState() == GameManage.GameState.GAMEPLAY && turret is not null && turret.m_life_now < Stats.LowestLife) Stats.LowestLife = turret.m_life_now;
    }

    private static PlayerControl? Turret()
    {
        var o = GameManage.playercontrolobject;
        return o is null || o.IsRemoved ? null : o.FindComponent<PlayerControl>();
    }

    // ----- outside a game -----

    private void WaitForGame(GameManage gm)
    {
        ReleaseFire(gm);
        _target = null;
        if (_startGameAt < 0) _startGameAt = _now + _rng.Next(0.6f, 2.5f);
        if (_now < _startGameAt || _task != PointerTask.None) return;
        _startGameAt = -1;
        Stats.GamesStarted++;
        // A person at the keyboard clicks the screen's start button; the host (and sometimes the person) sends the command.
        if (gm.IFDEBUG && _rng.Next(0, 3) == 0 && ClickButton(nameof(StartGameButton.StartGame))) return;
        Post(HostCommands.GameControl, PlayState);
    }

    // ----- in a game -----

    private void Play(GameManage gm)
    {
        _startGameAt = -1;
        var turret = Turret();
        if (turret is null) return;

        // Now and then the player looks away for a few seconds: no aim, no fire, and the enemies get through.
        if (_lapseUntil < 0 && _now >= _nextLapse && _task == PointerTask.None)
        {
            _lapseUntil = _now + _rng.Next(5f, 15f);
            Stats.Lapses++;
            ReleaseFire(gm);
            _target = null;
        }
        if (_lapseUntil >= 0)
        {
            if (_now < _lapseUntil) return;
            _lapseUntil = -1;
            _nextLapse = NextLapse();
        }

        if (_now >= _nextLook)
        {
            _nextLook = _now + ReactionSeconds * _rng.Next(0.7f, 1.3f);
            var previous = _target;
            _target = ChooseTarget(turret);
            if (_target != previous)
            {
                _targetVelocity = Vector3.Zero;
                if (_target is not null) _targetLastPos = _target.Transform.Position;
                _style = (FireStyle)PickWeighted(60, 25, 15);
            }
        }
        if (_target is not null && (_target.IsRemoved || !_target.IsActive)) _target = null;

        bool aligned = false;
        if (_target is not null)
        {
            var pos = _target.Transform.Position;
            if (_dt > 0) _targetVelocity = Vector3.Lerp(_targetVelocity, (pos - _targetLastPos) / _dt, 0.3f);
            _targetLastPos = pos;
            var (pitch, yaw) = AimAt(turret, pos, _targetVelocity);
            aligned = Steer(gm, turret, pitch, yaw, pos);
        }
        else if (!gm.IFDEBUG) SendAim(0f, 0f);

        if (aligned) { if (_alignedSince < 0) _alignedSince = _now; _unalignedSince = -1; }
        else { if (_unalignedSince < 0) _unalignedSince = _now; _alignedSince = -1; }

        Shoot(gm, aligned);
        UseSpecials(gm, turret);
        Interrupt(gm);
    }

    /// <summary>The nearest enemy in reach; a pickup in reach instead, now and then, when it is nearer than twice the enemy.</summary>
    private SceneObject? ChooseTarget(PlayerControl turret)
    {
        var origin = turret.Transform.Position;
        SceneObject? best = null;
        float bestD = float.MaxValue;
        _scratch.Clear();
        _world.FindAllTagged(Tags.Enemy, _scratch);
        for (int i = 0; i < _scratch.Count; i++)
        {
            var o = _scratch[i];
            float d = Vector3.Distance(origin, o.Transform.Position);
            if (d < bestD && InReach(turret, o.Transform.Position)) { best = o; bestD = d; }
        }
        _scratch.Clear();
        _world.FindAllTagged(Tags.Bonus, _scratch);
        _world.FindAllTagged(Tags.BonusSuper, _scratch);
        for (int i = 0; i < _scratch.Count; i++)
        {
            var o = _scratch[i];
            float d = Vector3.Distance(origin, o.Transform.Position) * 0.5f;
            if (d < bestD && InReach(turret, o.Transform.Position)) { best = o; bestD = d; }
        }
        _scratch.Clear();
        return best;
    }

    private static bool InReach(PlayerControl turret, Vector3 p)
    {
        var d = p - turret.Transform.Position;
        if (d.Z < 3f || d.Length() > 110f) return false;
        var (pitch, yaw) = Angles(d);
        return MathF.Abs(pitch) <= turret.rotRangeX + 2f && MathF.Abs(yaw) <= turret.rotRangeY + 2f;
    }

    /// <summary>Euler angles that turn the forward axis z toward <paramref name="d"/>: pitch positive down, yaw positive right.</summary>
    private static (float pitch, float yaw) Angles(Vector3 d)
    {
        float yaw = MathF.Atan2(d.X, d.Z) * (180f / MathF.PI);
        float flat = MathF.Sqrt(d.X * d.X + d.Z * d.Z);
        float pitch = -MathF.Atan2(d.Y, flat) * (180f / MathF.PI);
        return (pitch, yaw);
    }

    /// <summary>
    /// Angles that put the left muzzle's line of fire through where the target will be when a bolt gets there:
    /// the flight time from the weapon's speed, and the muzzle's offset from the pivot taken out by two passes.
    /// </summary>
    private static (float pitch, float yaw) AimAt(PlayerControl turret, Vector3 target, Vector3 velocity)
    {
        var pivot = turret.Transform.Position;
        float speed = BoltSpeed(turret);
        var offset = turret.shotSpawnLeft is { } muzzle
            ? Vector3.Transform(muzzle.Position - pivot, Quaternion.Inverse(turret.Transform.Rotation))
            : Vector3.Zero;
        var aimPoint = target;
        float pitch = 0f, yaw = 0f;
        for (int pass = 0; pass < 3; pass++)
        {
            float t = speed > 0 ? Vector3.Distance(pivot, aimPoint) / speed : 0f;
            var lead = target + velocity * MathF.Min(t, 3f);
            // The muzzle's sideways and vertical offset stays with the gun; its forward offset only shortens the flight.
            var rot = Engine.Angles.ToQuaternion(pitch, yaw, 0f);
            var side = Vector3.Transform(new Vector3(offset.X, offset.Y, 0f), rot);
            aimPoint = lead - side;
            (pitch, yaw) = Angles(aimPoint - pivot);
        }
        return (pitch, yaw);
    }

    private static float BoltSpeed(PlayerControl turret)
    {
        int i = turret.CurrentBolt == PlayerControl.BoltType.Laser ? 1 : 0;
        if (i < turret.prefab_Bolts.Length && turret.prefab_Bolts[i]?.FindComponent<BoltControl>() is { } b) return b.m_speed;
        return 60f;
    }

    /// <summary>Turns toward the angles; true when the barrel is on the target closely enough to shoot.</summary>
    private bool Steer(GameManage gm, PlayerControl turret, float pitch, float yaw, Vector3 targetPos)
    {
        pitch = Math.Clamp(pitch, -turret.rotRangeX, turret.rotRangeX);
        yaw = Math.Clamp(yaw, -turret.rotRangeY, turret.rotRangeY);
        float curPitch, curYaw;
        if (gm.IFDEBUG)
        {
            curPitch = turret.rotX;
            curYaw = turret.rotY;
            float step = MathF.Max(turret.speedRotate * _dt, 1e-3f);
            // A steady hand with a small tremor; inside half a degree it lets go of the stick.
            float ePitch = curPitch - pitch, eYaw = yaw - curYaw;
            float v = MathF.Abs(ePitch) < 0.3f ? 0f : Math.Clamp(ePitch / step, -1f, 1f) * _rng.Next(0.85f, 1f);
            float h = MathF.Abs(eYaw) < 0.3f ? 0f : Math.Clamp(eYaw / step, -1f, 1f) * _rng.Next(0.85f, 1f);
            _world.Input.SetAxis("Vertical", v);
            _world.Input.SetAxis("Horizontal", h);
        }
        else
        {
            SendAim(pitch, yaw);
            curPitch = pitch;
            curYaw = yaw;
        }
        float dist = Vector3.Distance(turret.Transform.Position, targetPos);
        float tolerance = MathF.Max(1f, MathF.Atan2(1.5f, MathF.Max(dist, 1f)) * (180f / MathF.PI));
        return MathF.Abs(curPitch - pitch) <= tolerance && MathF.Abs(curYaw - yaw) <= tolerance;
    }

    private void SendAim(float pitch, float yaw)
    {
        if (MathF.Abs(pitch - _sentPitch) < 0.05f && MathF.Abs(yaw - _sentYaw) < 0.05f) return;
        _sentPitch = pitch;
        _sentYaw = yaw;
        Post(HostCommands.PlayerRotation, string.Create(CultureInfo.InvariantCulture, $"{pitch:0.###},{yaw:0.###},0"));
    }

    private void Shoot(GameManage gm, bool aligned)
    {
        if (!gm.IFDEBUG)
        {
            // The host's trigger: continuous fire while on target, now and then a single pair.
            bool want = aligned && _target is not null;
            if (want && !_hostFiring)
            {
                _hostFiring = true;
                Post(HostCommands.Fire, _rng.Next(0, 5) == 0 ? "1" : "2");
            }
            else if (!want && _hostFiring && _unalignedSince >= 0 && _now - _unalignedSince > 0.3)
            {
                _hostFiring = false;
                Post(HostCommands.Fire, "0");
            }
            // Taps and the fire button work in host mode too.
            if (aligned && _task == PointerTask.None && _now >= _nextTap && _rng.Next(0, 8) == 0)
            {
                _nextTap = _now + _rng.Next(0.3f, 1.2f);
                if (_rng.Next(0, 2) == 0) Tap(); else ClickButton(nameof(PlayerControl.button_Fire_UI));
            }
            return;
        }

        if (_task == PointerTask.Hold)
        {
            // Let go once the target is gone or has been off the cross for a moment.
            if (_target is null || (_unalignedSince >= 0 && _now - _unalignedSince > 0.4)) _holdRelease = true;
            return;
        }
        if (!aligned || _task != PointerTask.None || _now < _nextTap) return;
        switch (_style)
        {
            case FireStyle.LongPress:
                StartPointer(PointerTask.Hold, GameViewPoint(), default);
                break;
            case FireStyle.Taps:
                _nextTap = _now + _rng.Next(0.15f, 0.4f);
                Tap();
                break;
            default:
                _nextTap = _now + _rng.Next(0.2f, 0.5f);
                ClickButton(nameof(PlayerControl.button_Fire_UI));
                break;
        }
    }

    private void ReleaseFire(GameManage gm)
    {
        if (_task == PointerTask.Hold) _holdRelease = true;
        if (!gm.IFDEBUG && _hostFiring)
        {
            _hostFiring = false;
            Post(HostCommands.Fire, "0");
        }
    }

    /// <summary>Missiles when there is something to chase, bombs when the sky is crowded or life is low, a new weapon now and then.</summary>
    private void UseSpecials(GameManage gm, PlayerControl turret)
    {
        if (_task is not (PointerTask.None or PointerTask.Hold)) return;
        int enemies = _world.CountTagged(Tags.Enemy);
        if (_task == PointerTask.None && enemies > 0 && turret.countZZ_now > 0 && _now >= _nextMissile)
        {
            _nextMissile = _now + _rng.Next(4f, 12f);
            if (_rng.Next(0, 2) == 0) Swipe(); else ClickButton(nameof(PlayerControl.button_Fire_ZZ));
            return;
        }
        bool crowded = enemies >= Math.Max(3, gm.ENEMY_SUM - 1) || (turret.m_life_now <= 3 && enemies >= 2);
        if (_task == PointerTask.None && crowded && turret.countBomb_now > 0 && _now >= _nextBomb)
        {
            _nextBomb = _now + _rng.Next(8f, 20f);
            switch (PickWeighted(50, 35, 15))
            {
                case 0: ClickButton(nameof(PlayerControl.button_Fire_Bomb)); break;
                case 1: DrawCheckMark(); break;
                default:
                    Stats.ShapesReported++;
                    _world.Gestures.ReportShape(new ShapeMatch(ShapeBomb.CheckMarkName, 0.9f, GameViewPoint()));
                    _lastShape = _world.Gestures.LastShape;
                    break;
            }
            return;
        }
        if (_task == PointerTask.None && _now >= _nextWeapon)
        {
            _nextWeapon = _now + _rng.Next(20f, 60f);
            ClickButton(nameof(PlayerControl.ChangeBolt));
            return;
        }
        if (_task == PointerTask.None && _now >= _nextMap)
        {
            _nextMap = _now + _rng.Next(40f, 120f);
            ClickButton(nameof(GameManageRestart.MapButton));
        }
    }

    /// <summary>Now and then: a pause of a few seconds, or a fresh game.</summary>
    private void Interrupt(GameManage gm)
    {
        if (_task != PointerTask.None) return;
        if (_options.Pauses && _now >= _nextPause)
        {
            _nextPause = _now + _options.PauseEverySeconds * _rng.Next(0.5f, 1.5f);
            ReleaseFire(gm);
            if (TogglePause()) _pauseUntil = _now + _rng.Next(1f, 4f);
            return;
        }
        if (_options.Restarts && _now >= _nextRestart)
        {
            _nextRestart = _now + _options.RestartEverySeconds * _rng.Next(0.5f, 1.5f);
            ReleaseFire(gm);
            Stats.Restarts++;
            Stats.GamesStarted++;
            if (!ClickButton(nameof(GameManageRestart.GameRestart)) && !CallRestartBehaviour(nameof(GameManageRestart.GameRestart))) Post(HostCommands.GameControl, PlayState);
        }
    }

    /// <summary>
    /// The pause button when the scene has one; else the pause operation of the scene's restart behaviour
    /// (<see cref="GameManageRestart"/>); else the time scale, as the button would set it.
    /// </summary>
    private bool TogglePause()
    {
        if (FindButton(nameof(GameManageRestart.GamePause)) is not null) return ClickButton(nameof(GameManageRestart.GamePause)) && CountPause();
        if (CallRestartBehaviour(nameof(GameManageRestart.GamePause))) return CountPause();
        var clock = _world.Clock;
        if (_pausedByScale) { clock.TimeScale = 1f; _pausedByScale = false; return true; }
        clock.TimeScale = 0f;
        _pausedByScale = true;
        return CountPause();
    }

    /// <summary>Ends a pause the bot did not make.</summary>
    private void Resume()
    {
        if (FindButton(nameof(GameManageRestart.GamePause)) is not null) ClickButton(nameof(GameManageRestart.GamePause));
        else if (!CallRestartBehaviour(nameof(GameManageRestart.GamePause))) _world.Clock.TimeScale = 1f;
        _pausedByScale = false;
    }

    /// <summary>Calls <paramref name="operation"/> on the object that holds the scene's <see cref="GameManageRestart"/> behaviour, when there is one.</summary>
    private bool CallRestartBehaviour(string operation)
    {
        if (!_restartLookedUp || _restartBehaviour is { IsDestroyed: true })
        {
            _restartLookedUp = true;
            _restartBehaviour = null;
            var objects = _world.Objects;
            for (int i = 0; i < objects.Count && _restartBehaviour is null; i++)
            {
                var comps = objects[i].Components;
                for (int c = 0; c < comps.Count; c++)
                    if (comps[c] is Behaviour b && b is GameManageRestart) { _restartBehaviour = b; break; }
            }
        }
        if (_restartBehaviour is null || !_restartBehaviour.RunsSteps) return false;
        Stats.Pressed(operation);
        return _world.CallByName(_restartBehaviour.SceneObject, operation);
    }

    private bool CountPause()
    {
        if (_pauseUntil < 0) Stats.Pauses++;
        return true;
    }

    // ----- the pointer -----

    private void Tap()
    {
        Stats.Taps++;
        StartPointer(PointerTask.Tap, GameViewPoint(), default);
    }

    private void Swipe()
    {
        Stats.Swipes++;
        var from = GameViewPoint();
        float unit = MathF.Min(_world.Screen.Width, _world.Screen.Height);
        float angle = _rng.Next(0f, MathF.Tau);
        var to = from + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * unit * _rng.Next(0.25f, 0.4f);
        StartPointer(PointerTask.Swipe, from, ClampToScreen(to));
    }

    private void DrawCheckMark()
    {
        Stats.CheckMarksDrawn++;
        float unit = MathF.Min(_world.Screen.Width, _world.Screen.Height);
        float size = unit * _rng.Next(0.18f, 0.3f);
        var c = GameViewPoint();
        var origin = ClampToScreen(c - new Vector2(size / 2f, size / 2f));
        _stroke.Clear();
        // Down to the bottom of the tick, then a longer stroke up and right (screen y grows downward).
        var a = origin + new Vector2(0f, 0.55f) * size;
        var b = origin + new Vector2(0.35f, 1f) * size;
        var e = origin + new Vector2(1f, 0f) * size;
        const int n = 24;
        for (int i = 0; i <= n; i++)
        {
            float t = i / (float)n;
            var p = t < 0.35f ? Vector2.Lerp(a, b, t / 0.35f) : Vector2.Lerp(b, e, (t - 0.35f) / 0.65f);
            _stroke.Add(p + new Vector2(_rng.Next(-1.5f, 1.5f), _rng.Next(-1.5f, 1.5f)));
        }
        StartPointer(PointerTask.Draw, _stroke[0], _stroke[^1]);
    }

    private void StartPointer(PointerTask task, Vector2 from, Vector2 to)
    {
        _task = task;
        _taskStart = _now;
        _taskFrom = from;
        _taskTo = to;
        _holdRelease = false;
        if (task == PointerTask.Hold) Stats.LongPresses++;
    }

    /// <summary>Writes the pointer for this frame from the running task; a finished task leaves the buttons up for a frame.</summary>
    private void AdvancePointer()
    {
        var input = _world.Input;
        double t = _now - _taskStart;
        switch (_task)
        {
            case PointerTask.None:
                input.PrimaryDown = false;
                input.SecondaryDown = false;
                return;
            case PointerTask.Tap:
            case PointerTask.Click:
                input.PointerPosition = _taskFrom;
                input.PrimaryDown = t < 0.08;
                if (t >= 0.08) _task = PointerTask.None;
                return;
            case PointerTask.Hold:
                input.PointerPosition = _taskFrom;
                // At least long enough for the press to count as long.
                bool held = !_holdRelease || t < _world.Gestures.Settings.LongPressSeconds + 0.1;
                input.PrimaryDown = held;
                if (!held) _task = PointerTask.None;
                return;
            case PointerTask.Swipe:
            {
                const double length = 0.12;
                float k = (float)Math.Min(1.0, t / length);
                input.PointerPosition = Vector2.Lerp(_taskFrom, _taskTo, k);
                input.PrimaryDown = t < length + 0.02;
                if (!input.PrimaryDown) _task = PointerTask.None;
                return;
            }
            case PointerTask.Draw:
            {
                const double length = 0.45;
                float k = (float)Math.Min(1.0, t / length);
                int i = Math.Min(_stroke.Count - 1, (int)(k * (_stroke.Count - 1)));
                input.PointerPosition = _stroke[i];
                input.SecondaryDown = t < length + 0.02;
                if (!input.SecondaryDown) _task = PointerTask.None;
                return;
            }
        }
    }

    /// <summary>A point of the game view that no UI element covers.</summary>
    private Vector2 GameViewPoint()
    {
        float w = _world.Screen.Width, h = _world.Screen.Height;
        for (int i = 0; i < 8; i++)
        {
            var p = new Vector2(_rng.Next(0.3f, 0.7f) * w, _rng.Next(0.3f, 0.7f) * h);
            if (!_world.UI.IsOverUI(p)) return p;
        }
        return new Vector2(w / 2f, h / 2f);
    }

    private Vector2 ClampToScreen(Vector2 p) =>
        new(Math.Clamp(p.X, 2f, _world.Screen.Width - 2f), Math.Clamp(p.Y, 2f, _world.Screen.Height - 2f));

    // ----- buttons and messages -----

    /// <summary>An active, interactable button that calls <paramref name="method"/>, or none.</summary>
    private UIButton? FindButton(string method)
    {
        var elements = _world.UI.Elements;
        for (int i = 0; i < elements.Count; i++)
        {
            if (elements[i] is UIButton b && b.Method == method && b.TakesPresses && !b.IsDestroyed && b.SceneObject.IsActive)
                return b;
        }
        return null;
    }

    /// <summary>Clicks the button with the pointer when it is on top at its centre, else presses it as a click would.</summary>
    private bool ClickButton(string method)
    {
        var b = FindButton(method);
        if (b is null) return false;
        Stats.Pressed(method);
        var r = _world.UI.ScreenRectOf(b);
        var centre = new Vector2(r.X + r.Width / 2f, r.Y + r.Height / 2f);
        var hits = _world.UI.RaycastAll(centre);
        if (_task == PointerTask.None && hits.Count > 0 && hits[0] == b) StartPointer(PointerTask.Click, centre, centre);
        else _world.UI.Press(b);
        return true;
    }

    private void Post(string operation, string argument)
    {
        Stats.HostMessages++;
        _world.Messages.Post(GameScene.ManagerObjectName, operation, argument);
    }

    private int PickWeighted(params int[] weights)
    {
        int total = 0;
        foreach (var w in weights) total += w;
        int r = _rng.Next(0, total);
        for (int i = 0; i < weights.Length; i++)
        {
            if (r < weights[i]) return i;
            r -= weights[i];
        }
        return weights.Length - 1;
    }
}
