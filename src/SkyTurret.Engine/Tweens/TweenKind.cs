namespace SkyTurret.Engine;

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
