using System.Numerics;

namespace SkyTurret.Engine;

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
