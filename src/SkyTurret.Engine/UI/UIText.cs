namespace SkyTurret.Engine;

/// <summary>Horizontal alignment of a label.</summary>
public enum TextAlign
{
    Left = 0,
    Center = 1,
    Right = 2,
}

/// <summary>A text label.</summary>
public sealed class UIText : UIElement
{
    public string Text { get; set; } = "";
    public float FontSize { get; set; } = 24f;
    public TextAlign Align { get; set; } = TextAlign.Center;

    /// <summary>Outline/shadow for readability over a camera picture.</summary>
    public bool Shadow { get; set; } = true;
}
