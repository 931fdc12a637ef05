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
    /// <summary>Where the pivot sits from the point the anchors give, in canvas units.</summary>
    public Vector2 OffsetFromAnchor { get; set; }
    /// <summary>Size beyond the span of the anchors, in canvas units (the whole size when both anchors are one point).</summary>
    public Vector2 SizeOffset { get; set; } = new(100f, 30f);

    /// <summary>Whether the element takes the pointer (a press inside its rectangle is its own).</summary>
    public bool TakesPointer { get; set; }

    /// <summary>Colour, RGBA 0..1.</summary>
    public Vector4 Color { get; set; } = Vector4.One;

    /// <summary>Makes the element fill its parent.</summary>
    public void Stretch()
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        SizeOffset = Vector2.Zero;
        OffsetFromAnchor = Vector2.Zero;
    }

    /// <summary>Places the element at an anchor point of its parent with a size, pivot at the same point.</summary>
    public void Place(Vector2 anchor, Vector2 position, Vector2 size)
    {
        AnchorMin = anchor;
        AnchorMax = anchor;
        Pivot = anchor;
        OffsetFromAnchor = position;
        SizeOffset = size;
    }

    /// <summary>Sets the size (canvas units) keeping anchors.</summary>
    public void SetSize(Vector2 size) => SizeOffset = size;

    /// <summary>The element's rectangle in canvas units inside the parent rectangle.</summary>
    public (Vector2 Min, Vector2 Size) RectIn(Vector2 parentMin, Vector2 parentSize)
    {
        var aMin = parentMin + parentSize * AnchorMin;
        var aMax = parentMin + parentSize * AnchorMax;
        var size = aMax - aMin + SizeOffset;
        var pivotPoint = aMin + (aMax - aMin) * Pivot + OffsetFromAnchor;
        var min = pivotPoint - size * Pivot;
        return (min, size);
    }
}
