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
