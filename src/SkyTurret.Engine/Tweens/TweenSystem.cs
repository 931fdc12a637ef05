using System.Numerics;

namespace SkyTurret.Engine;

/// <summary>
/// The tween facility: moves objects along paths, turns them to face points or to given angles, and
/// shakes their positions, over game time. Tweens advance in the tween phase of the frame (after timed
/// routines, before late steps), starting with the frame after the one that started them, by the frame's
/// game time: at a time scale of 0 they stand still and call nothing. Callbacks by method name run on the
/// tweened object's behaviours from inside that phase. A tween ends with its object; an object runs at most
/// one tween of each <see cref="TweenKind"/>, and starting one replaces only the running one of its kind.
/// Stepping allocates nothing.
/// </summary>
public sealed class TweenSystem
{
    private const int MaxPassesPerFrame = 64;

    private readonly World _world;
    private readonly List<Tween> _tweens = new();
    private readonly Dictionary<SceneObject, int> _perObject = new(ReferenceEqualityComparer.Instance);
    // Shakes draw from their own stream so that they never shift the game's random draws.
    private readonly GameRandom _shakeRandom = new(0x5A4B);

    internal TweenSystem(World world) => _world = world;

    /// <summary>Number of tweens waiting or running.</summary>
    public int Count => _tweens.Count - _stoppedInList;

    private int _stoppedInList;

    // ----- starting -----

    /// <summary>
    /// Moves <paramref name="obj"/> along a Catmull-Rom curve through the points of <paramref name="options"/>,
    /// by speed or by duration, with easing, looping, orientation to the path and move-to-path as set there.
    /// The last pass ends exactly on the last point.
    /// </summary>
    public Tween MoveAlongPath(SceneObject obj, PathTweenOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        CheckCommon(obj, options);
        if (options.Points is null || options.Points.Count == 0) throw new ArgumentException("A path needs at least one point.", nameof(options));
        if (options.Speed is float speed)
        {
            if (!float.IsFinite(speed) || speed <= 0f) throw new ArgumentOutOfRangeException(nameof(options), speed, "Path speed must be a positive number.");
        }
        else CheckDuration(options.Duration, options.Loop);
        if (!float.IsFinite(options.LookAhead)) throw new ArgumentOutOfRangeException(nameof(options), options.LookAhead, "Look-ahead must be a number.");
        var points = new Vector3[options.Points.Count];
        for (int i = 0; i < points.Length; i++)
        {
            var p = options.Points[i];
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z))
                throw new ArgumentException($"Path point {i} is not finite: {p}.", nameof(options));
            points[i] = p;
        }
        return Add(new PathTween(obj, options, points));
    }

    /// <summary>Turns <paramref name="obj"/> over <paramref name="duration"/> game seconds to face <paramref name="target"/>.</summary>
    public Tween LookAt(SceneObject obj, Vector3 target, float duration, Ease ease = Ease.Linear, float delay = 0f,
        string? onComplete = null, object? onCompleteArgument = null) =>
        LookAt(obj, new LookTweenOptions
        {
            Target = target, Duration = duration, Ease = ease, Delay = delay,
            OnComplete = onComplete, OnCompleteArgument = onCompleteArgument,
        });

    /// <summary>Turns an object to face a point; the final orientation is taken when the turn begins (after the delay).</summary>
    public Tween LookAt(SceneObject obj, LookTweenOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        CheckCommon(obj, options);
        CheckDuration(options.Duration, options.Loop);
        CheckFinite(options.Target, "Look target");
        return Add(new LookTween(obj, options));
    }

    /// <summary>
    /// Shakes <paramref name="obj"/>'s position for <paramref name="duration"/> game seconds by random offsets of up to
    /// <paramref name="amount"/> along each axis (of the world or of the object itself), shrinking evenly to nothing.
    /// </summary>
    public Tween ShakePosition(SceneObject obj, Vector3 amount, float duration, Space space = Space.World,
        string? onComplete = null, object? onCompleteArgument = null) =>
        ShakePosition(obj, new ShakeTweenOptions
        {
            Amount = amount, Duration = duration, Space = space,
            OnComplete = onComplete, OnCompleteArgument = onCompleteArgument,
        });

    /// <summary>Shakes an object's position; it ends where it started (plus any motion given to it meanwhile).</summary>
    public Tween ShakePosition(SceneObject obj, ShakeTweenOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        CheckCommon(obj, options);
        CheckDuration(options.Duration, options.Loop);
        CheckFinite(options.Amount, "Shake amount");
        if (options.Amount.X < 0f || options.Amount.Y < 0f || options.Amount.Z < 0f)
            options = new ShakeTweenOptions
            {
                Amount = Vector3.Abs(options.Amount), Duration = options.Duration, Space = options.Space, Delay = options.Delay,
                Ease = options.Ease, Loop = options.Loop, OnStart = options.OnStart, OnStartArgument = options.OnStartArgument,
                OnUpdate = options.OnUpdate, OnUpdateArgument = options.OnUpdateArgument,
                OnComplete = options.OnComplete, OnCompleteArgument = options.OnCompleteArgument,
            };
        return Add(new ShakeTween(obj, options, _shakeRandom));
    }

    /// <summary>Turns <paramref name="obj"/> over <paramref name="duration"/> game seconds to the local Euler angles <paramref name="localAngles"/> (degrees).</summary>
    public Tween RotateTo(SceneObject obj, Vector3 localAngles, float duration, Ease ease = Ease.Linear, float delay = 0f,
        LoopMode loop = LoopMode.None, string? onComplete = null, object? onCompleteArgument = null) =>
        RotateTo(obj, new RotateTweenOptions
        {
            Angles = localAngles, Duration = duration, Ease = ease, Delay = delay, Loop = loop,
            OnComplete = onComplete, OnCompleteArgument = onCompleteArgument,
        });

    /// <summary>Turns an object to given angles, local or world as set in the options.</summary>
    public Tween RotateTo(SceneObject obj, RotateTweenOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        CheckCommon(obj, options);
        CheckDuration(options.Duration, options.Loop);
        CheckFinite(options.Angles, "Rotation angles");
        return Add(new RotateTween(obj, options));
    }

    // ----- querying and stopping -----

    /// <summary>The running tween of that kind on the object, or none.</summary>
    public Tween? Find(SceneObject obj, TweenKind kind)
    {
        if (!_perObject.ContainsKey(obj)) return null;
        for (int i = 0; i < _tweens.Count; i++)
        {
            var t = _tweens[i];
            if (t.IsRunning && t.Target == obj && t.Kind == kind) return t;
        }
        return null;
    }

    /// <summary>Whether any tween is waiting or running on the object.</summary>
    public bool IsTweening(SceneObject obj) => _perObject.ContainsKey(obj);

    /// <summary>Stops the object's tween of one kind, if any. No callbacks run.</summary>
    public void Stop(SceneObject obj, TweenKind kind)
    {
        var t = Find(obj, kind);
        if (t is not null) StopTween(t);
    }

    /// <summary>Stops every tween of the object. No callbacks run.</summary>
    public void StopAll(SceneObject obj)
    {
        if (!_perObject.ContainsKey(obj)) return;
        for (int i = 0; i < _tweens.Count; i++)
            if (_tweens[i].IsRunning && _tweens[i].Target == obj) StopTween(_tweens[i]);
    }

    internal void StopTween(Tween t)
    {
        if (!t.IsRunning) return;
        if (!t.Target.IsRemoved) t.OnStopped();
        End(t);
    }

    // ----- the frame -----

    /// <summary>Advances every tween by the frame's game time; the world calls it in the tween phase.</summary>
    internal void Step()
    {
        long dt = _world.Clock.DeltaTicks;
        long frame = _world.Clock.FrameCount;
        if (dt > 0)
        {
            int n = _tweens.Count; // tweens started by callbacks wait for the next frame
            for (int i = 0; i < n; i++)
            {
                var t = _tweens[i];
                if (!t.IsRunning || t.CreatedFrame == frame) continue;
                if (t.Target.IsRemoved) { End(t); continue; }
                if (_world.IsLeaving(t.Target)) continue;
                if (!t.Target.IsActive) continue;
                Advance(t, dt);
            }
        }
        if (_stoppedInList > 0) Compact();
    }

    /// <summary>Ends the tweens of a removed object, without callbacks; the world calls it on removal.</summary>
    internal void OnObjectRemoved(SceneObject o)
    {
        if (!_perObject.ContainsKey(o)) return;
        for (int i = 0; i < _tweens.Count; i++)
            if (_tweens[i].IsRunning && _tweens[i].Target == o) End(_tweens[i]);
    }

    private void Advance(Tween t, long dt)
    {
        t.ElapsedTicks += dt;
        if (!t.HasBegun)
        {
            if (t.ElapsedTicks < t.DelayTicks) return;
            t.HasBegun = true;
            t.PassTicks = t.ElapsedTicks - t.DelayTicks;
            try { t.Begin(); }
            catch (Exception ex) when (ex is ArgumentException or InvalidOperationException)
            {
                _world.Log.Write($"tween {t.Kind} on {t.Target.Name} could not begin: {ex.Message}");
                End(t);
                return;
            }
            if (!Call(t, t.Options.OnStart, t.Options.OnStartArgument)) return;
        }
        else t.PassTicks += dt;

        var o = t.Options;
        int passes = 0;
        while (t.PassTicks >= t.DurationTicks)
        {
            if (o.Loop == LoopMode.None || t.DurationTicks <= 0)
            {
                t.PassTicks = t.DurationTicks;
                t.Apply(t.Reversed ? 0f : 1f);
                if (!Call(t, o.OnUpdate, o.OnUpdateArgument)) return;
                t.IsCompleted = true;
                t.PassesCompleted++;
                End(t);
                Call(t, o.OnComplete, o.OnCompleteArgument, evenIfEnded: true);
                return;
            }
            t.PassTicks -= t.DurationTicks;
            t.PassesCompleted++;
            if (!Call(t, o.OnComplete, o.OnCompleteArgument)) return;
            if (o.Loop == LoopMode.PingPong) t.Reversed = !t.Reversed;
            if (!Call(t, o.OnStart, o.OnStartArgument)) return;
            if (++passes >= MaxPassesPerFrame) t.PassTicks %= t.DurationTicks;
        }
        float f = (float)(t.PassTicks / (double)t.DurationTicks);
        t.Apply(t.Reversed ? 1f - f : f);
        Call(t, o.OnUpdate, o.OnUpdateArgument);
    }

    /// <summary>Calls a callback on the tweened object; returns whether the tween is still running afterwards.</summary>
    private bool Call(Tween t, string? method, object? argument, bool evenIfEnded = false)
    {
        if (!string.IsNullOrEmpty(method) && (t.IsRunning || evenIfEnded) && !_world.IsLeaving(t.Target))
        {
            if (!_world.CallByName(t.Target, method, argument, argument is not null) && !t.MissingCallbackLogged)
            {
                t.MissingCallbackLogged = true;
                _world.Log.Write($"tween {t.Kind} on {t.Target.Name}: no active behaviour has a method {method}");
            }
        }
        return t.IsRunning;
    }

    private Tween Add(Tween t)
    {
        var obj = t.Target;
        t.Owner = this;
        t.CreatedFrame = _world.Clock.FrameCount;
        if (obj.IsRemoved)
        {
            t.IsRunning = false;
            return t;
        }
        Stop(obj, t.Kind);
        _tweens.Add(t);
        _perObject[obj] = _perObject.TryGetValue(obj, out int c) ? c + 1 : 1;
        return t;
    }

    private void End(Tween t)
    {
        if (!t.IsRunning) return;
        t.IsRunning = false;
        _stoppedInList++;
        if (_perObject.TryGetValue(t.Target, out int c))
        {
            if (c <= 1) _perObject.Remove(t.Target);
            else _perObject[t.Target] = c - 1;
        }
    }

    private void Compact()
    {
        int w = 0;
        for (int r = 0; r < _tweens.Count; r++)
        {
            var t = _tweens[r];
            if (t.IsRunning) _tweens[w++] = t;
        }
        _tweens.RemoveRange(w, _tweens.Count - w);
        _stoppedInList = 0;
    }

    private void CheckCommon(SceneObject obj, TweenOptions o)
    {
        ArgumentNullException.ThrowIfNull(obj);
        if (obj.World != _world) throw new ArgumentException($"'{obj.Name}' is not an object of this world.", nameof(obj));
        if (!float.IsFinite(o.Delay) || o.Delay < 0f) throw new ArgumentOutOfRangeException(nameof(o), o.Delay, "Tween delay must be zero or more seconds.");
        if (!Enum.IsDefined(o.Ease)) throw new ArgumentOutOfRangeException(nameof(o), o.Ease, "Unknown easing.");
        if (!Enum.IsDefined(o.Loop)) throw new ArgumentOutOfRangeException(nameof(o), o.Loop, "Unknown loop mode.");
    }

    private static void CheckDuration(float duration, LoopMode loop)
    {
        if (!float.IsFinite(duration) || duration < 0f || (duration == 0f && loop != LoopMode.None))
            throw new ArgumentOutOfRangeException(nameof(duration), duration,
                loop == LoopMode.None ? "Tween duration must be zero or more seconds." : "A looping tween needs a positive duration.");
    }

    private static void CheckFinite(Vector3 v, string what)
    {
        if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z))
            throw new ArgumentException($"{what} is not finite: {v}.");
    }
}
