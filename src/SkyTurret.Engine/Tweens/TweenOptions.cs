namespace SkyTurret.Engine;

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
