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
