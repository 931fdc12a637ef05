using System.Numerics;

namespace SkyTurret.Engine;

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
