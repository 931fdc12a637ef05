using System.Numerics;

namespace SkyTurret.Engine;

/// <summary>What a tween does after a pass: stop, start again from the beginning, or run back.</summary>
public enum LoopMode
{
    /// <summary>One pass, then the tween ends.</summary>
    None = 0,
    /// <summary>Endless passes, each restarting at the beginning.</summary>
    Loop = 1,
    /// <summary>Endless passes, alternately forward and back.</summary>
    PingPong = 2,
}

/// <summary>Kinds of tween. An object runs at most one tween of each kind; starting one replaces the running one of its kind.</summary>
public enum TweenKind
{
    /// <summary>Moves along a path.</summary>
    Move = 0,
    /// <summary>Turns to face a point.</summary>
    Look = 1,
    /// <summary>Shakes the position.</summary>
    Shake = 2,
    /// <summary>Turns to given angles.</summary>
    Rotate = 3,
}

/// <summary>
/// Settings every tween shares: delay, easing, looping, and the callbacks by method name. Callbacks go to the
/// active behaviours of the tweened object, as calls by name: with the given argument when one is set, else
/// without. Start runs when the delay has passed and again at every restart of a loop, update after every
/// frame's change, complete at the end of every pass (once for a tween that does not loop).
/// </summary>
public abstract class TweenOptions
{
    /// <summary>Game seconds before the first pass begins.</summary>
    public float Delay { get; init; }

    /// <summary>Easing of each pass (shakes ignore it: their offsets always shrink evenly).</summary>
    public Ease Ease { get; init; } = Ease.Linear;

    /// <summary>What happens after a pass.</summary>
    public LoopMode Loop { get; init; } = LoopMode.None;

    /// <summary>Method called at the start of each pass.</summary>
    public string? OnStart { get; init; }

    /// <summary>Argument for <see cref="OnStart"/>; none calls it without one.</summary>
    public object? OnStartArgument { get; init; }

    /// <summary>Method called after every frame's change.</summary>
    public string? OnUpdate { get; init; }

    /// <summary>Argument for <see cref="OnUpdate"/>; none calls it without one.</summary>
    public object? OnUpdateArgument { get; init; }

    /// <summary>Method called at the end of each pass.</summary>
    public string? OnComplete { get; init; }

    /// <summary>Argument for <see cref="OnComplete"/>; none calls it without one.</summary>
    public object? OnCompleteArgument { get; init; }
}

/// <summary>A move along a path of points.</summary>
public sealed class PathTweenOptions : TweenOptions
{
    /// <summary>The points the object passes through, in world coordinates (or the parent's with <see cref="Local"/>).</summary>
    public required IReadOnlyList<Vector3> Points { get; init; }

    /// <summary>Units per second along the curve; when set, a pass lasts the curve's length divided by it and <see cref="Duration"/> is not used.</summary>
    public float? Speed { get; init; }

    /// <summary>Game seconds per pass, when <see cref="Speed"/> is not set.</summary>
    public float Duration { get; init; } = 1f;

    /// <summary>Whether the object turns its forward axis toward a point a little further along the path each frame.</summary>
    public bool OrientToPath { get; init; }

    /// <summary>How far ahead (as a fraction of the pass) the object looks when it orients to the path.</summary>
    public float LookAhead { get; init; } = 0.05f;

    /// <summary>
    /// On: when the object is not at the first point as the pass begins, the curve starts at its current position
    /// and runs on through every point. Off: the object is placed on the first point at once.
    /// </summary>
    public bool MoveToPath { get; init; } = true;

    /// <summary>Whether the points (and the orientation) are in the parent's coordinates instead of the world's.</summary>
    public bool Local { get; init; }
}

/// <summary>A turn to face a point.</summary>
public sealed class LookTweenOptions : TweenOptions
{
    /// <summary>The world point to face at the end of the turn.</summary>
    public required Vector3 Target { get; init; }

    /// <summary>Game seconds the turn takes.</summary>
    public float Duration { get; init; } = 1f;

    /// <summary>Up hint of the final orientation.</summary>
    public Vector3 Up { get; init; } = Vector3.UnitY;
}

/// <summary>A shake of the position by random offsets that shrink to nothing; the object ends where it started.</summary>
public sealed class ShakeTweenOptions : TweenOptions
{
    /// <summary>Largest offset along each axis at the start of the shake.</summary>
    public required Vector3 Amount { get; init; }

    /// <summary>Game seconds the shake lasts.</summary>
    public float Duration { get; init; } = 1f;

    /// <summary>The axes the offsets are read in: the object's own (<see cref="Space.Self"/>) or the world's.</summary>
    public Space Space { get; init; } = Space.World;
}

/// <summary>A turn to given Euler angles (degrees).</summary>
public sealed class RotateTweenOptions : TweenOptions
{
    /// <summary>The final angles in degrees: local to the parent (<see cref="Space.Self"/>) or in the world.</summary>
    public required Vector3 Angles { get; init; }

    /// <summary>Game seconds the turn takes.</summary>
    public float Duration { get; init; } = 1f;

    /// <summary>Whether <see cref="Angles"/> are the local rotation (<see cref="Space.Self"/>) or the world rotation.</summary>
    public Space Space { get; init; } = Space.Self;
}
