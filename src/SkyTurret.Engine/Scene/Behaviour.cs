using System.Numerics;

namespace SkyTurret.Engine;

/// <summary>
/// Base of every game behaviour. The engine runs a behaviour's steps when its object is active
/// and it is enabled, and only the steps the behaviour declares (overrides):
/// <list type="table">
/// <item><term><see cref="OnCreate"/></term><description>creation step: once, when the object is created (scene load or clone), before any first-frame step.</description></item>
/// <item><term><see cref="OnEnabled"/>/<see cref="OnDisabled"/></term><description>when the behaviour becomes active or inactive (creation counts).</description></item>
/// <item><term><see cref="OnFirstFrame"/></term><description>once in the behaviour's life, before its first frame step.</description></item>
/// <item><term><see cref="OnFrame"/></term><description>every frame.</description></item>
/// <item><term><see cref="OnLateFrame"/></term><description>every frame, after all frame steps, routines and tweens.</description></item>
/// <item><term><see cref="OnPhysicsStep"/></term><description>every fixed physics step (0.02 s of game time), before integration.</description></item>
/// <item><term><see cref="OnContact"/>/<see cref="OnLeave"/></term><description>when another trigger volume begins or stops overlapping one on this object.</description></item>
/// <item><term>gesture steps</term><description>tap, long press, finger up, swipe, shape: reported by the gesture facility.</description></item>
/// </list>
/// A derived behaviour that declares a step replaces the base's step of that name (do not call base).
/// From the moment removal of its object (or of an object above it) is requested, a behaviour takes no further
/// action: none of its steps, timed routines, scheduled calls or tween callbacks runs, not even later in the
/// frame of the request, so that something swept away cannot fire or spawn in its last frame.
/// Timed routines end with the object, when it is switched off, or on <see cref="StopAllRoutines"/>;
/// scheduled calls end with the object or on <see cref="CancelScheduled"/>. A failure inside any step is
/// logged with the object's name and the step and stops neither the frame nor other behaviours.
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;
    internal bool Created;
    internal bool Started;
    internal bool EnabledNotified;
    internal bool FirstFramePending;
    internal bool UsesRoutines;
    internal StepMask Steps;

    /// <summary>Whether the behaviour runs its steps (while its object is active).</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            World?.OnBehaviourEnabledChanged(this);
        }
    }

    /// <summary>Whether the behaviour runs its steps: it is enabled, and its object and every object above it are switched on.</summary>
    public bool RunsSteps => _enabled && SceneObject.IsActive && !IsDestroyed;

    protected internal override void OnCloned()
    {
        Created = false;
        Started = false;
        EnabledNotified = false;
        FirstFramePending = false;
        UsesRoutines = false;
    }

    /// <summary>The world's clock.</summary>
    protected GameClock Clock => RequireWorld().Clock;

    /// <summary>The world's random generator.</summary>
    protected GameRandom Random => RequireWorld().Random;

    /// <summary>The world's input state.</summary>
    protected InputState Input => RequireWorld().Input;

    /// <summary>Writes a line to the engine log.</summary>
    protected void Log(string line) => RequireWorld().Log.Write(line);

    /// <summary>Raises <paramref name="e"/> on the world's stream of its type (<see cref="World.Events{T}"/>).</summary>
    protected void Raise<T>(in T e) where T : struct => RequireWorld().Events<T>().Raise(e);

    private World RequireWorld() => World ?? throw new InvalidOperationException($"'{SceneObject?.Name}' is not in a world.");

    // ----- steps -----

    /// <summary>Creation step.</summary>
    protected internal virtual void OnCreate() { }

    /// <summary>Runs when the behaviour becomes active and enabled.</summary>
    protected internal virtual void OnEnabled() { }

    /// <summary>Runs when the behaviour stops being active and enabled.</summary>
    protected internal virtual void OnDisabled() { }

    /// <summary>First-frame step.</summary>
    protected internal virtual void OnFirstFrame() { }

    /// <summary>Frame step.</summary>
    protected internal virtual void OnFrame() { }

    /// <summary>Late step.</summary>
    protected internal virtual void OnLateFrame() { }

    /// <summary>Physics step.</summary>
    protected internal virtual void OnPhysicsStep() { }

    /// <summary>Contact step: <paramref name="other"/> began to overlap a volume of this object.</summary>
    protected internal virtual void OnContact(TriggerVolume other) { }

    /// <summary>Leave step: <paramref name="other"/> stopped overlapping a volume of this object.</summary>
    protected internal virtual void OnLeave(TriggerVolume other) { }

    /// <summary>A tap was recognised.</summary>
    protected internal virtual void OnTap(Gesture gesture) { }

    /// <summary>A long press was recognised (once per press).</summary>
    protected internal virtual void OnLongPress(Gesture gesture) { }

    /// <summary>A finger was lifted.</summary>
    protected internal virtual void OnFingerUp(Gesture gesture) { }

    /// <summary>A swipe was recognised.</summary>
    protected internal virtual void OnSwipe(Gesture gesture) { }

    /// <summary>A drawn shape matched a stored template.</summary>
    protected internal virtual void OnShape(ShapeMatch match) { }

    // ----- helpers every behaviour uses -----

    /// <summary>The first active object of that name, or none.</summary>
    protected SceneObject? Find(string nameOrPath) => RequireWorld().Find(nameOrPath);

    /// <summary>The first active object with that tag, or none.</summary>
    protected SceneObject? FindTagged(string tag) => RequireWorld().FindTagged(tag);

    /// <summary>Every active object with that tag, in scene order.</summary>
    protected List<SceneObject> FindAllTagged(string tag) => RequireWorld().FindAllTagged(tag);

    /// <summary>A component on this object.</summary>
    protected T? FindComponent<T>() where T : class => SceneObject.FindComponent<T>();

    /// <summary>Clones a template at a position and rotation.</summary>
    protected SceneObject Clone(SceneObject template, Vector3 position, Quaternion rotation, SceneObject? parent = null) =>
        RequireWorld().Clone(template, position, rotation, parent);

    /// <summary>Requests removal of an object, at the end of this frame or after <paramref name="delaySeconds"/> of game time.</summary>
    protected void Remove(SceneObject obj, float delaySeconds = 0f) => RequireWorld().Remove(obj, delaySeconds);

    /// <summary>Starts a timed routine; it runs at once up to its first wait.</summary>
    protected Routine StartRoutine(IEnumerator<object?> routine) => RequireWorld().Routines.Start(this, routine);

    /// <summary>Starts a timed routine by the name of a method of this behaviour that returns one.</summary>
    protected Routine? StartRoutine(string methodName, params object?[] args) => RequireWorld().Routines.Start(this, methodName, args);

    /// <summary>Stops every timed routine of this behaviour.</summary>
    protected void StopAllRoutines() => World?.Routines.StopAll(this);

    /// <summary>Stops this behaviour's routines that were started by the name <paramref name="methodName"/>.</summary>
    protected void StopRoutine(string methodName) => World?.Routines.Stop(this, methodName);

    /// <summary>Stops one routine.</summary>
    protected void StopRoutine(Routine? routine) => World?.Routines.Stop(routine);

    /// <summary>Calls the named method of this behaviour once, <paramref name="delaySeconds"/> of game time from now.</summary>
    protected void ScheduleCall(string methodName, float delaySeconds) => RequireWorld().Routines.Schedule(this, methodName, delaySeconds, -1f);

    /// <summary>Calls the named method after <paramref name="firstDelay"/> and then every <paramref name="interval"/> seconds of game time.</summary>
    protected void ScheduleRepeating(string methodName, float firstDelay, float interval) =>
        RequireWorld().Routines.Schedule(this, methodName, firstDelay, interval);

    /// <summary>Cancels this behaviour's scheduled calls (of one name, or all).</summary>
    protected void CancelScheduled(string? methodName = null) => World?.Routines.CancelScheduled(this, methodName);

    /// <summary>The world's tween facility.</summary>
    protected TweenSystem Tweens => RequireWorld().Tweens;
}

/// <summary>Which steps a behaviour type declares.</summary>
[Flags]
internal enum StepMask
{
    None = 0,
    Create = 1,
    Enabled = 2,
    Disabled = 4,
    FirstFrame = 8,
    Frame = 16,
    Late = 32,
    Physics = 64,
    Contact = 128,
    Leave = 256,
    Gestures = 512,
}
