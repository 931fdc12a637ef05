using System.Numerics;

namespace SkyTurret.Engine;

/// <summary>
/// A running tween, as returned by the tween facility's start operations. It advances in the tween
/// phase of each frame by the frame's game time (nothing while time stands still or its object is
/// inactive) and ends at its last pass, when stopped, or when its object is removed.
/// </summary>
public abstract class Tween
{
    internal TweenSystem? Owner;
    internal long CreatedFrame;
    internal long ElapsedTicks;
    internal long PassTicks;
    internal long DelayTicks;
    internal long DurationTicks;
    internal bool Reversed;
    internal bool MissingCallbackLogged;

    private protected Tween(SceneObject target, TweenKind kind, TweenOptions options, float duration)
    {
        Target = target;
        Kind = kind;
        Options = options;
        Duration = duration;
        DelayTicks = GameClock.ToTicks(options.Delay);
    }

    /// <summary>The tweened object.</summary>
    public SceneObject Target { get; }

    /// <summary>What the tween does.</summary>
    public TweenKind Kind { get; }

    /// <summary>The settings it was started with.</summary>
    public TweenOptions Options { get; }

    /// <summary>Game seconds per pass (for a path by speed, known once the pass has begun).</summary>
    public float Duration
    {
        get => (float)(DurationTicks / (double)GameClock.TicksPerSecond);
        internal set => DurationTicks = GameClock.ToTicks(value);
    }

    /// <summary>Whether it is still waiting or running.</summary>
    public bool IsRunning { get; internal set; } = true;

    /// <summary>Whether its delay has passed and the first pass has begun.</summary>
    public bool HasBegun { get; internal set; }

    /// <summary>Whether it ended by finishing its last pass (not by being stopped or by removal).</summary>
    public bool IsCompleted { get; internal set; }

    /// <summary>Passes finished so far.</summary>
    public int PassesCompleted { get; internal set; }

    /// <summary>Fraction of the current pass's time that has passed, 0 to 1.</summary>
    public float Progress => DurationTicks > 0 ? (float)Math.Clamp(PassTicks / (double)DurationTicks, 0, 1) : (IsCompleted ? 1f : 0f);

    /// <summary>Stops the tween where it is (a shake puts its object back where it was). No callbacks run.</summary>
    public void Stop() => Owner?.StopTween(this);

    /// <summary>Runs when the delay has passed: captures what the passes start from.</summary>
    internal abstract void Begin();

    /// <summary>Sets the object's pose for a time fraction of the pass, 0 to 1 (already turned round on a ping-pong's way back).</summary>
    internal abstract void Apply(float fraction);

    /// <summary>Runs when the tween is stopped before its end.</summary>
    internal virtual void OnStopped() { }
}

internal sealed class PathTween : Tween
{
    private readonly PathTweenOptions _o;
    private readonly Vector3[] _points;
    private CatmullRomPath? _path;
    private readonly float _lookAhead;

    public PathTween(SceneObject target, PathTweenOptions o, Vector3[] points)
        : base(target, TweenKind.Move, o, o.Speed is null ? o.Duration : 0f)
    {
        _o = o;
        _points = points;
        _lookAhead = Math.Clamp(o.LookAhead, 0f, 1f);
        if (!o.MoveToPath) SetPosition(points[0]);
    }

    /// <summary>The curve being followed, once the first pass has begun.</summary>
    public CatmullRomPath? Path => _path;

    private Vector3 GetPosition() => _o.Local ? Target.Transform.LocalPosition : Target.Transform.Position;

    private void SetPosition(Vector3 p)
    {
        if (_o.Local) Target.Transform.LocalPosition = p;
        else Target.Transform.Position = p;
    }

    internal override void Begin()
    {
        var points = _points;
        if (_o.MoveToPath)
        {
            var here = GetPosition();
            if (Vector3.Distance(here, points[0]) >= CatmullRomPath.SamePointDistance)
            {
                points = new Vector3[_points.Length + 1];
                points[0] = here;
                Array.Copy(_points, 0, points, 1, _points.Length);
            }
        }
        _path = new CatmullRomPath(points);
        if (_o.Speed is float speed) Duration = _path.Length / speed;
    }

    internal override void Apply(float fraction)
    {
        var path = _path!;
        var pos = path.Evaluate(Easing.Evaluate(_o.Ease, fraction));
        SetPosition(pos);
        if (!_o.OrientToPath) return;
        float ahead;
        if (Reversed) ahead = MathF.Max(0f, fraction - _lookAhead);
        else
        {
            ahead = fraction + _lookAhead;
            // On a closed circuit that loops, look on round the start of the next lap.
            if (ahead > 1f) ahead = path.IsClosed && _o.Loop == LoopMode.Loop ? ahead - 1f : 1f;
        }
        var dir = path.Evaluate(Easing.Evaluate(_o.Ease, ahead)) - pos;
        if (dir.LengthSquared() < 1e-10f) return;
        var rot = Angles.LookRotation(dir, Vector3.UnitY);
        if (_o.Local) Target.Transform.LocalRotation = rot;
        else Target.Transform.Rotation = rot;
    }
}

internal sealed class LookTween : Tween
{
    private readonly LookTweenOptions _o;
    private Quaternion _from, _to;

    public LookTween(SceneObject target, LookTweenOptions o) : base(target, TweenKind.Look, o, o.Duration) => _o = o;

    internal override void Begin()
    {
        var tr = Target.Transform;
        _from = tr.Rotation;
        var dir = _o.Target - tr.Position;
        _to = dir.LengthSquared() < 1e-12f ? _from : Angles.LookRotation(dir, _o.Up);
    }

    internal override void Apply(float fraction) =>
        Target.Transform.Rotation = Quaternion.Slerp(_from, _to, Easing.Evaluate(_o.Ease, fraction));
}

internal sealed class RotateTween : Tween
{
    private readonly RotateTweenOptions _o;
    private Quaternion _from, _to;

    public RotateTween(SceneObject target, RotateTweenOptions o) : base(target, TweenKind.Rotate, o, o.Duration) => _o = o;

    internal override void Begin()
    {
        var tr = Target.Transform;
        _from = _o.Space == Space.Self ? tr.LocalRotation : tr.Rotation;
        _to = Angles.ToQuaternion(_o.Angles);
    }

    internal override void Apply(float fraction)
    {
        var q = Quaternion.Slerp(_from, _to, Easing.Evaluate(_o.Ease, fraction));
        if (_o.Space == Space.Self) Target.Transform.LocalRotation = q;
        else Target.Transform.Rotation = q;
    }
}

internal sealed class ShakeTween : Tween
{
    private readonly ShakeTweenOptions _o;
    private readonly GameRandom _random;
    private Vector3 _rest;     // where the object is without the shake's offset
    private Vector3 _offset;   // world offset applied last
    private Vector3 _lastSet;  // world position the shake set last

    public ShakeTween(SceneObject target, ShakeTweenOptions o, GameRandom random) : base(target, TweenKind.Shake, o, o.Duration)
    {
        _o = o;
        _random = random;
    }

    internal override void Begin()
    {
        _rest = _lastSet = Target.Transform.Position;
        _offset = Vector3.Zero;
    }

    internal override void Apply(float fraction)
    {
        var tr = Target.Transform;
        var now = tr.Position;
        // Something else moved the object since the last frame: keep that motion under the shake.
        if (now != _lastSet) _rest = now - _offset;
        float left = 1f - Math.Clamp(fraction, 0f, 1f);
        var a = _o.Amount * left;
        var local = new Vector3(_random.Next(-a.X, a.X), _random.Next(-a.Y, a.Y), _random.Next(-a.Z, a.Z));
        _offset = _o.Space == Space.Self ? Vector3.Transform(local, tr.Rotation) : local;
        tr.Position = left > 0f ? _rest + _offset : _rest;
        if (left <= 0f) _offset = Vector3.Zero;
        _lastSet = tr.Position;
    }

    internal override void OnStopped()
    {
        if (!HasBegun) return;
        var tr = Target.Transform;
        var now = tr.Position;
        tr.Position = now == _lastSet ? _rest : now - _offset;
    }
}
