using System.Numerics;

namespace SkyTurret.Engine;

/// <summary>
/// Base of UI elements: a rectangle placed on its parent's rectangle by anchors (normalised, 0,0 top-left),
/// a pivot, an offset and a size delta, all in canvas units. With equal anchors the size delta is the size.
/// </summary>
public abstract class UIElement : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition { get; set; }
    public Vector2 SizeDelta { get; set; } = new(100f, 30f);

    /// <summary>Whether the element takes the pointer (its rectangle counts for the UI ray cast).</summary>
    public bool RaycastTarget { get; set; }

    /// <summary>Colour, RGBA 0..1.</summary>
    public Vector4 Color { get; set; } = Vector4.One;

    /// <summary>Makes the element fill its parent.</summary>
    public void Stretch()
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        SizeDelta = Vector2.Zero;
        AnchoredPosition = Vector2.Zero;
    }

    /// <summary>Places the element at an anchor point of its parent with a size, pivot at the same point.</summary>
    public void Place(Vector2 anchor, Vector2 position, Vector2 size)
    {
        AnchorMin = anchor;
        AnchorMax = anchor;
        Pivot = anchor;
        AnchoredPosition = position;
        SizeDelta = size;
    }

    /// <summary>Sets the size (canvas units) keeping anchors.</summary>
    public void SetSize(Vector2 size) => SizeDelta = size;

    /// <summary>The element's rectangle in canvas units inside the parent rectangle.</summary>
    public (Vector2 Min, Vector2 Size) RectIn(Vector2 parentMin, Vector2 parentSize)
    {
        var aMin = parentMin + parentSize * AnchorMin;
        var aMax = parentMin + parentSize * AnchorMax;
        var size = aMax - aMin + SizeDelta;
        var pivotPoint = aMin + (aMax - aMin) * Pivot + AnchoredPosition;
        var min = pivotPoint - size * Pivot;
        return (min, size);
    }
}
