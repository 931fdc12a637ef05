namespace SkyTurret.Engine;

/// <summary>
/// Every threshold of the gesture facility, in one place. Distances are fractions of the screen's shorter
/// side, so that they scale with the window (at 1280 × 720, 0.03 is about 22 pixels); times are real seconds,
/// so gestures work the same while the game is paused.
/// </summary>
public sealed class GestureSettings
{
    /// <summary>Longest press that still counts as a tap (seconds).</summary>
    public float TapMaxSeconds { get; set; } = 0.3f;

    /// <summary>Farthest a tap may wander from where it began (fraction of the shorter screen side).</summary>
    public float TapMoveTolerance { get; set; } = 0.03f;

    /// <summary>How long a press must be held still to be a long press (seconds).</summary>
    public float LongPressSeconds { get; set; } = 0.5f;

    /// <summary>Farthest a long press may wander before it fires (fraction of the shorter screen side).</summary>
    public float LongPressMoveTolerance { get; set; } = 0.03f;

    /// <summary>Shortest stroke, start to end, that counts as a swipe (fraction of the shorter screen side).</summary>
    public float SwipeMinDistance { get; set; } = 0.1f;

    /// <summary>Slowest average speed, start to end, of a swipe (shorter screen sides per second).</summary>
    public float SwipeMinSpeed { get; set; } = 0.5f;

    /// <summary>Longest stroke that can still be a swipe (seconds).</summary>
    public float SwipeMaxSeconds { get; set; } = 0.5f;

    /// <summary>Closest spacing of two recorded points of a drawn shape (fraction of the shorter screen side).</summary>
    public float ShapePointSpacing { get; set; } = 0.004f;

    /// <summary>Smallest drawn shape, by the larger side of its bounding box, that is matched (fraction of the shorter screen side).</summary>
    public float ShapeMinSize { get; set; } = 0.05f;

    /// <summary>Most points kept of one drawn stroke; later points are dropped.</summary>
    public int ShapeMaxPoints { get; set; } = 4096;

    /// <summary>Lowest match score (0 to 1) that is reported as a recognised shape.</summary>
    public float ShapeMinScore { get; set; } = 0.8f;
}
