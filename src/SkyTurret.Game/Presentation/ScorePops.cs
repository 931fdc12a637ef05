using System.Globalization;
using System.Numerics;
using SkyTurret.Game.Events;

namespace SkyTurret.Game.Presentation;

/// <summary>A "+N" rising over each kill, bigger for bigger scores.</summary>
public sealed class ScorePops : FeelEffect
{
    /// <summary>Seconds a pop shows and canvas units it rises.</summary>
    public const float Life = 0.9f, Rise = 70f;

    /// <summary>Font sizes of the smallest and the largest scores (100 points and more).</summary>
    public const float FontMin = 30f, FontMax = 46f;

    public static readonly Vector4 Color = new(1f, 0.86f, 0.3f, 1f);

    private FloatingTexts _texts = null!;

    /// <summary>The pops showing now.</summary>
    public IReadOnlyList<FloatingText> Texts => _texts.Items;

    protected override void Build() => _texts = new FloatingTexts(Stage, "Feel_ScorePop");

    protected override void OnLateFrame()
    {
        foreach (ref readonly var k in Happened<EnemyKilled>())
        {
            if (k.Points <= 0) continue;
            float size = Math.Clamp(FontMin + (FontMax - FontMin) * k.Points / 100f, FontMin, FontMax);
            _texts.Add("+" + k.Points.ToString(CultureInfo.InvariantCulture), k.Position, size, Color, Life, Rise);
        }
        _texts.Update(Clock.DeltaTime);
    }
}
