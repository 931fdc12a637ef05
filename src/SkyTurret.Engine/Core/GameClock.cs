namespace SkyTurret.Engine;

/// <summary>
/// The one clock of a world. Time is kept in integer ticks of 100 ns so that it never drifts;
/// the float and double views are derived. The host (desktop loop or test) feeds real elapsed
/// time through <see cref="Advance"/>; everything in the world reads this object, never a static.
/// </summary>
public sealed class GameClock
{
    /// <summary>Ticks per second of the internal integer time.</summary>
    public const long TicksPerSecond = 10_000_000;

    /// <summary>Fixed physics step in ticks (0.02 s).</summary>
    public const long FixedStepTicks = 200_000;

    private float _timeScale = 1f;

    /// <summary>Longest real frame that is taken whole; longer frames are cut to this (seconds).</summary>
    public float MaximumFrameTime { get; set; } = 0.25f;

    /// <summary>Frames per second the host loop should aim for; 0 or less means as fast as possible.</summary>
    public int TargetFrameRate { get; set; } = 60;

    /// <summary>Scale of game time against real time. 0 stands game time still.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = float.IsFinite(value) && value > 0f ? value : 0f;
    }

    /// <summary>Scaled game time in ticks.</summary>
    public long TimeTicks { get; private set; }

    /// <summary>Real (unscaled) time in ticks since the world started.</summary>
    public long RealTimeTicks { get; private set; }

    /// <summary>Scaled duration of the current frame in ticks.</summary>
    public long DeltaTicks { get; private set; }

    /// <summary>Real duration of the current frame in ticks (after the cap), whatever the time scale.</summary>
    public long RealDeltaTicks { get; private set; }

    /// <summary>Number of frames begun so far; the first frame is 1.</summary>
    public long FrameCount { get; private set; }

    /// <summary>Game time in seconds.</summary>
    public float Time => (float)(TimeTicks / (double)TicksPerSecond);

    /// <summary>Game time in seconds, double precision.</summary>
    public double TimeAsDouble => TimeTicks / (double)TicksPerSecond;

    /// <summary>Scaled duration of the current frame in seconds; 0 while paused. Inside physics steps it is the fixed step.</summary>
    public float DeltaTime { get; internal set; }

    /// <summary>Real duration of the current frame in seconds, whatever the time scale.</summary>
    public float RealDeltaTime => (float)(RealDeltaTicks / (double)TicksPerSecond);

    /// <summary>Real time in seconds since the world started.</summary>
    public float RealTime => (float)(RealTimeTicks / (double)TicksPerSecond);

    /// <summary>Fixed physics step in seconds.</summary>
    public float FixedDeltaTime => FixedStepTicks / (float)TicksPerSecond;

    /// <summary>Converts seconds of game time to ticks, rounding to the nearest tick.</summary>
    public static long ToTicks(double seconds) =>
        double.IsFinite(seconds) ? (long)Math.Round(seconds * TicksPerSecond) : (seconds > 0 ? long.MaxValue / 4 : 0);

    /// <summary>Begins a frame of the given real duration; called by the world at the start of each frame.</summary>
    internal void Advance(double realSeconds)
    {
        if (!double.IsFinite(realSeconds) || realSeconds < 0) realSeconds = 0;
        if (realSeconds > MaximumFrameTime) realSeconds = MaximumFrameTime;
        RealDeltaTicks = ToTicks(realSeconds);
        RealTimeTicks += RealDeltaTicks;
        DeltaTicks = _timeScale == 1f ? RealDeltaTicks : (long)Math.Round(RealDeltaTicks * (double)_timeScale);
        TimeTicks += DeltaTicks;
        DeltaTime = (float)(DeltaTicks / (double)TicksPerSecond);
        FrameCount++;
    }
}
