namespace SkyTurret.Engine;

/// <summary>How a tween's progress follows time.</summary>
public enum Ease
{
    /// <summary>Progress equals the fraction of time passed.</summary>
    Linear = 0,
    /// <summary>Quartic ease-out, 1 − (1 − t)⁴: fast at first, slowing toward the end.</summary>
    OutQuart = 1,
    /// <summary>Exponential ease-in-out (Penner): slow, then very fast through the middle, then slow.</summary>
    InOutExpo = 2,
    /// <summary>Cubic ease-in-out (Penner): 4t³ up to the middle, mirrored after it.</summary>
    InOutCubic = 3,
}

/// <summary>The easing functions, each mapping a time fraction in [0, 1] to a progress with f(0) = 0 and f(1) = 1.</summary>
public static class Easing
{
    /// <summary>Progress for time fraction <paramref name="t"/> (clamped to [0, 1]) under <paramref name="ease"/>.</summary>
    public static float Evaluate(Ease ease, float t)
    {
        if (!(t > 0f)) return 0f;
        if (t >= 1f) return 1f;
        switch (ease)
        {
            case Ease.OutQuart:
                {
                    float u = 1f - t;
                    return 1f - u * u * u * u;
                }
            case Ease.InOutExpo:
                return t < 0.5f
                    ? 0.5f * MathF.Pow(2f, 20f * t - 10f)
                    : 1f - 0.5f * MathF.Pow(2f, 10f - 20f * t);
            case Ease.InOutCubic:
                if (t < 0.5f) return 4f * t * t * t;
                {
                    float u = 2f * t - 2f;
                    return 0.5f * u * u * u + 1f;
                }
            default:
                return t;
        }
    }
}
