namespace SkyTurret.Engine;

/// <summary>What a timed routine yields to wait for a span of game time.</summary>
public sealed class Wait
{
    public Wait(float seconds) => Seconds = seconds;

    /// <summary>The span in seconds of game time.</summary>
    public float Seconds { get; }

    /// <summary>A wait of <paramref name="seconds"/> of game time.</summary>
    public static Wait For(float seconds) => new(seconds);
}

/// <summary>
/// A running timed routine. Ends when its body runs out, when it is stopped, when its behaviour's
/// object is switched off, or with its object. A routine may yield another <see cref="Routine"/>
/// (or a nested routine body) to wait until that one has ended.
/// </summary>
public sealed class Routine
{
    internal Routine(Behaviour owner, IEnumerator<object?> body, string? name)
    {
        Owner = owner;
        Body = body;
        Name = name;
    }

    /// <summary>The behaviour that started it.</summary>
    public Behaviour Owner { get; }

    /// <summary>The routine's method name when started by name.</summary>
    public string? Name { get; }

    internal IEnumerator<object?> Body { get; }
    internal long WakeTicks;
    internal long YieldFrame;
    internal Routine? WaitingFor;

    /// <summary>Whether the routine has ended (ran out, was stopped, or its object was removed).</summary>
    public bool IsFinished { get; internal set; }
}
