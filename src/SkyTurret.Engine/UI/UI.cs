using System.Numerics;

namespace SkyTurret.Engine;

/// <summary>
/// The root of a UI tree. UI positions are in canvas units of a reference resolution, origin at the
/// top-left, y down; the canvas scales them to the screen by its height.
/// </summary>
public sealed class Canvas : Component
{
    public Vector2 ReferenceResolution { get; set; } = new(1280f, 720f);

    /// <summary>Drawing order among canvases: lower first.</summary>
    public int SortOrder { get; set; }

    /// <summary>Pixels per canvas unit on a screen of the given size.</summary>
    public float ScaleFor(int screenWidth, int screenHeight) =>
        MathF.Max(0.01f, MathF.Min(screenWidth / ReferenceResolution.X, screenHeight / ReferenceResolution.Y));
}

/// <summary>A screen rectangle in pixels, origin top-left.</summary>
public readonly record struct ScreenRect(float X, float Y, float Width, float Height)
{
    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;
}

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

/// <summary>A plain rectangle (panel); drawn in its colour when <see cref="Visible"/>.</summary>
public sealed class UIRect : UIElement
{
    public bool Visible { get; set; }
}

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

/// <summary>An image showing a sprite; an override sprite, when set, is shown instead.</summary>
public sealed class UIImage : UIElement
{
    public Sprite? Sprite { get; set; }
    public Sprite? OverrideSprite { get; set; }

    /// <summary>The sprite that shows.</summary>
    public Sprite? ActiveSprite => OverrideSprite ?? Sprite;
}

/// <summary>An image showing a texture (a camera frame) or a camera's render target.</summary>
public sealed class UITextureImage : UIElement
{
    public Texture? Texture { get; set; }
    public RenderTarget? RenderTarget { get; set; }
}

/// <summary>
/// A button: pressing and releasing the pointer over it calls <see cref="Method"/> by name on
/// <see cref="Target"/>'s behaviours (in the UI phase of the frame). A key can press it too.
/// </summary>
public sealed class UIButton : UIElement
{
    public UIButton() => RaycastTarget = true;

    /// <summary>The object whose behaviours get the call.</summary>
    public SceneObject? Target { get; set; }

    /// <summary>Name of the method called on press.</summary>
    public string Method { get; set; } = "";

    /// <summary>Keyboard key (backend name) that presses the button too.</summary>
    public string? Shortcut { get; set; }

    public bool Interactable { get; set; } = true;

    public Vector4 NormalColor { get; set; } = new(0.1f, 0.15f, 0.25f, 0.75f);
    public Vector4 HoverColor { get; set; } = new(0.2f, 0.3f, 0.5f, 0.85f);
    public Vector4 PressedColor { get; set; } = new(0.35f, 0.5f, 0.8f, 0.95f);

    /// <summary>Pointer is over it (set by the UI phase).</summary>
    public bool IsHovered { get; internal set; }

    /// <summary>Pointer went down on it and is still held.</summary>
    public bool IsPressed { get; internal set; }

    /// <summary>Times the button was pressed.</summary>
    public int PressCount { get; internal set; }
}
