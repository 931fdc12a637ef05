using System.Numerics;

namespace SkyTurret.Engine;

/// <summary>A slider; the value is held within its range.</summary>
public sealed class UISlider : UIElement
{
    private float _value;

    public float MinValue { get; set; }
    public float MaxValue { get; set; } = 1f;

    /// <summary>The value, held within <see cref="MinValue"/>..<see cref="MaxValue"/>.</summary>
    public float Value
    {
        get => _value;
        set => _value = float.IsFinite(value) ? Math.Clamp(value, MathF.Min(MinValue, MaxValue), MathF.Max(MinValue, MaxValue)) : MinValue;
    }

    /// <summary>Fill colour.</summary>
    public Vector4 FillColor { get; set; } = new(0.2f, 0.9f, 0.3f, 1f);

    /// <summary>Fraction filled, 0..1.</summary>
    public float Normalized => MaxValue == MinValue ? 0f : (Value - MinValue) / (MaxValue - MinValue);
}
