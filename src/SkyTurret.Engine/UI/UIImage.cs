namespace SkyTurret.Engine;

/// <summary>An image showing a sprite; an override sprite, when set, is shown instead.</summary>
public sealed class UIImage : UIElement
{
    public Sprite? Sprite { get; set; }
    public Sprite? OverrideSprite { get; set; }

    /// <summary>The sprite that shows.</summary>
    public Sprite? ActiveSprite => OverrideSprite ?? Sprite;
}
