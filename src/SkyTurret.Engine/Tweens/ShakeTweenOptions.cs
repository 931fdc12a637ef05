using System.Numerics;

namespace SkyTurret.Engine;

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
