namespace SkyTurret.Engine;

/// <summary>A plain rectangle (panel); drawn in its colour when <see cref="Visible"/>.</summary>
public sealed class UIRect : UIElement
{
    public bool Visible { get; set; }
}
