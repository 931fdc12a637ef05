using System.Numerics;

namespace SkyTurret.Engine;

/// <summary>
/// A button: pressing and releasing the pointer over it calls <see cref="Method"/> by name on
/// <see cref="Target"/>'s behaviours (in the UI phase of the frame). A key can press it too.
/// </summary>
public sealed class UIButton : UIElement
{
    public UIButton() => TakesPointer = true;

    /// <summary>The object whose behaviours get the call.</summary>
    public SceneObject? Target { get; set; }

    /// <summary>Name of the method called on press.</summary>
    public string Method { get; set; } = "";

    /// <summary>Keyboard key (backend name) that presses the button too.</summary>
    public string? Shortcut { get; set; }

    /// <summary>Whether presses reach the button (a button that takes none is drawn dimmed).</summary>
    public bool TakesPresses { get; set; } = true;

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
