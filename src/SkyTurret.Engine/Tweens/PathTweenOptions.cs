using System.Numerics;

namespace SkyTurret.Engine;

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
