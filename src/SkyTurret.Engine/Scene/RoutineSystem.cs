namespace SkyTurret.Engine;

/// <summary>
/// Timed routines and calls by name. Waits count game time (they stand still at time scale 0) and
/// end at the first frame after the time has passed, never in the frame that began them.
/// Everything here ends with its behaviour's object.
/// </summary>
public sealed class RoutineSystem
{
    private sealed class Scheduled
    {
        public Behaviour Owner = null!;
        public string Method = "";
        public long DueTicks;
        public long IntervalTicks;
        public long ScheduledFrame;
        public bool Cancelled;
        public Action<Behaviour>? Call;
    }

    private readonly World _world;
    private readonly List<Routine> _routines = new();
    private readonly List<Scheduled> _scheduled = new();
    private static readonly Predicate<Routine> s_routineDone = r => r.IsFinished;
    private static readonly Predicate<Scheduled> s_callDone = s => s.Cancelled;

    internal RoutineSystem(World world) => _world = world;

    /// <summary>Number of routines running.</summary>
    public int RunningCount => _routines.Count(r => !r.IsFinished);

    /// <summary>Number of calls waiting.</summary>
    public int ScheduledCount => _scheduled.Count(s => !s.Cancelled);

    /// <summary>
    /// Starts a routine: it runs at once up to its first yield. On a removed or switched-off object it
    /// does not start (the latter is logged) and the returned routine is already finished.
    /// </summary>
    public Routine Start(Behaviour owner, IEnumerator<object?> body, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentNullException.ThrowIfNull(body);
        var r = new Routine(owner, body, name);
        var o = owner.SceneObject;
        if (o.IsRemoved || o.World != _world) { r.IsFinished = true; return r; }
        if (!o.IsActiveCache)
        {
            _world.Log.Write(name is null
                ? $"{o.Name}: timed routine not started: the object is switched off"
                : $"{o.Name}: timed routine {name} not started: the object is switched off");
            r.IsFinished = true;
            return r;
        }
        owner.UsesRoutines = true;
        _routines.Add(r);
        Resume(r);
        return r;
    }

    /// <summary>
    /// Starts a routine by the name of a method of the behaviour that returns an enumerator, with the given
    /// arguments. An unknown name, or a method that fails before its first yield, is logged and gives none.
    /// </summary>
    public Routine? Start(Behaviour owner, string methodName, params object?[] args)
    {
        args ??= new object?[] { null };
        var m = MethodCache.Find(owner.GetType(), methodName, args.Length);
        if (m is null || !typeof(System.Collections.IEnumerator).IsAssignableFrom(m.ReturnType))
        {
            _world.Log.Write($"{owner.SceneObject.Name}: no timed routine named {methodName}");
            return null;
        }
        object? result;
        try { result = MethodCache.InvokeWith(m, owner, args); }
        catch (Exception ex)
        {
            _world.ReportFailure(owner, "routine " + methodName, ex);
            return null;
        }
        if (result is null) return null;
        var body = result as IEnumerator<object?> ?? Wrap((System.Collections.IEnumerator)result);
        return Start(owner, body, methodName);
    }

    private static IEnumerator<object?> Wrap(System.Collections.IEnumerator e)
    {
        while (e.MoveNext()) yield return e.Current;
    }

    /// <summary>Stops one routine.</summary>
    public void Stop(Routine? r)
    {
        if (r is not null) r.IsFinished = true;
    }

    /// <summary>Stops every routine of a behaviour.</summary>
    public void StopAll(Behaviour owner)
    {
        for (int i = 0; i < _routines.Count; i++)
            if (_routines[i].Owner == owner) _routines[i].IsFinished = true;
    }

    /// <summary>Stops the routines of a behaviour that were started by the name <paramref name="methodName"/>.</summary>
    public void Stop(Behaviour owner, string methodName)
    {
        for (int i = 0; i < _routines.Count; i++)
            if (_routines[i].Owner == owner && _routines[i].Name == methodName) _routines[i].IsFinished = true;
    }

    /// <summary>
    /// Schedules a call by name after a delay; with an interval ≥ 0 it repeats (an interval of 0 means every frame).
    /// The call is skipped, not dropped, while the behaviour is switched off; an unknown name is logged when due.
    /// </summary>
    public void Schedule(Behaviour owner, string methodName, float delaySeconds, float intervalSeconds)
    {
        if (owner.SceneObject.IsRemoved) return;
        owner.UsesRoutines = true;
        _scheduled.Add(new Scheduled
        {
            Owner = owner,
            Method = methodName,
            DueTicks = _world.Clock.TimeTicks + GameClock.ToTicks(Math.Max(0f, delaySeconds)),
            IntervalTicks = intervalSeconds < 0f ? -1 : GameClock.ToTicks(intervalSeconds),
            ScheduledFrame = _world.Clock.FrameCount,
        });
    }

    /// <summary>Cancels a behaviour's scheduled calls, of one name or all.</summary>
    public void CancelScheduled(Behaviour owner, string? methodName)
    {
        for (int i = 0; i < _scheduled.Count; i++)
            if (_scheduled[i].Owner == owner && (methodName is null || _scheduled[i].Method == methodName)) _scheduled[i].Cancelled = true;
    }

    /// <summary>
    /// The routine of <paramref name="owner"/> started by the name <paramref name="methodName"/> that still runs
    /// (the latest, when several do), or null. Lets another behaviour notice that a routine was restarted.
    /// </summary>
    public Routine? Find(Behaviour owner, string methodName)
    {
        for (int i = _routines.Count - 1; i >= 0; i--)
        {
            var r = _routines[i];
            if (!r.IsFinished && r.Owner == owner && r.Name == methodName) return r;
        }
        return null;
    }

    /// <summary>Whether a behaviour has a call of that name waiting.</summary>
    public bool IsScheduled(Behaviour owner, string methodName) =>
        _scheduled.Any(s => !s.Cancelled && s.Owner == owner && s.Method == methodName);

    internal void OnBehaviourRemoved(Behaviour b)
    {
        StopAll(b);
        CancelScheduled(b, null);
    }

    /// <summary>The routines phase of the frame: resumes due routines, then runs due calls.</summary>
    internal void Step()
    {
        long now = _world.Clock.TimeTicks;
        long frame = _world.Clock.FrameCount;
        int n = _routines.Count;
        for (int i = 0; i < n; i++)
        {
            var r = _routines[i];
            if (r.IsFinished) continue;
            if (r.Owner.SceneObject.IsRemoved) { r.IsFinished = true; continue; }
            if (_world.IsLeaving(r.Owner.SceneObject)) continue;
            if (r.YieldFrame >= frame || now < r.WakeTicks) continue;
            if (r.WaitingFor is { IsFinished: false }) continue;
            if (!r.Owner.SceneObject.IsActiveCache) continue;
            Resume(r);
        }
        int m = _scheduled.Count;
        for (int i = 0; i < m; i++)
        {
            var s = _scheduled[i];
            if (s.Cancelled) continue;
            if (s.Owner.SceneObject.IsRemoved) { s.Cancelled = true; continue; }
            if (_world.IsLeaving(s.Owner.SceneObject)) continue;
            if (s.ScheduledFrame >= frame || now < s.DueTicks) continue;
            if (s.IntervalTicks < 0) s.Cancelled = true;
            else s.DueTicks += Math.Max(s.IntervalTicks, 1);
            s.ScheduledFrame = frame;
            if (!s.Owner.RunsSteps) continue;
            var call = s.Call ??= MethodCache.FindAction(s.Owner.GetType(), s.Method);
            if (call is null)
            {
                _world.Log.Write($"{s.Owner.SceneObject.Name}: no method named {s.Method} to call");
                s.Cancelled = true;
                continue;
            }
            try { call(s.Owner); }
            catch (Exception ex) { _world.ReportFailure(s.Owner, s.Method, ex); }
        }
        _routines.RemoveAll(s_routineDone);
        _scheduled.RemoveAll(s_callDone);
    }

    private void Resume(Routine r)
    {
        try
        {
            if (!r.Body.MoveNext())
            {
                r.IsFinished = true;
                return;
            }
            r.YieldFrame = _world.Clock.FrameCount;
            r.WaitingFor = null;
            var current = r.Body.Current;
            r.WakeTicks = current is Wait w ? _world.Clock.TimeTicks + GameClock.ToTicks(Math.Max(0f, w.Seconds)) : _world.Clock.TimeTicks;
            if (current is Routine other) r.WaitingFor = other;
            else if (current is IEnumerator<object?> nested) r.WaitingFor = Start(r.Owner, nested);
        }
        catch (Exception ex)
        {
            r.IsFinished = true;
            _world.ReportFailure(r.Owner, "routine " + (r.Name ?? ""), ex);
        }
    }
}
