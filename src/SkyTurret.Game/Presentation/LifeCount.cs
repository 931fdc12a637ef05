using System.Globalization;
using System.Numerics;
using SkyTurret.Engine;
using SkyTurret.Game.Scene;

namespace SkyTurret.Game.Presentation;

/// <summary>"7 / 10" on the life bar, a child of the bar's object so that it goes wherever the bar goes.</summary>
public sealed class LifeCount : FeelEffect
{
    private UIText? _label;
    private int _life = int.MinValue, _max = int.MinValue;

    protected override void Build()
    {
        if (Find(SceneNames.UI_LifeSlider) is not { } slider) return;
        var o = World!.CreateObject("UI_LifeCount", slider);
        o.Layer = slider.Layer;
        _label = o.Attach(new UIText { Text = "", FontSize = Tuning.Hud.SmallFontSize, Align = TextAlign.Center, Color = Vector4.One, Shadow = true });
        _label.Stretch();
    }

    // The count shows what the bar shows; it is set only when it changes.
    protected override void OnLateFrame()
    {
        if (_label is null) return;
        int life = Math.Max(0, Stage.Turret.m_life_now), max = Stage.Turret.m_life;
        if (life == _life && max == _max) return;
        _life = life;
        _max = max;
        _label.Text = life.ToString(CultureInfo.InvariantCulture) + " / " + max.ToString(CultureInfo.InvariantCulture);
    }
}
