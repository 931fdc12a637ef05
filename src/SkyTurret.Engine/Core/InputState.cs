using System.Numerics;

namespace SkyTurret.Engine;

/// <summary>
/// What the player does with the devices, written by the backend (or a test) before each frame
/// and read by behaviours. Axes run from −1 to 1; pointer positions are screen pixels, origin top-left.
/// </summary>
public sealed class InputState
{
    private readonly Dictionary<string, float> _axes = new(StringComparer.Ordinal);
    private readonly HashSet<string> _keysDown = new(StringComparer.Ordinal);
    private readonly HashSet<string> _keysPressed = new(StringComparer.Ordinal);

    /// <summary>The named axis ("Horizontal", "Vertical"), 0 when never set.</summary>
    public float GetAxis(string name) => _axes.TryGetValue(name, out var v) ? v : 0f;

    /// <summary>Sets a named axis, clamped to −1..1.</summary>
    public void SetAxis(string name, float value) =>
        _axes[name] = float.IsFinite(value) ? Math.Clamp(value, -1f, 1f) : 0f;

    /// <summary>Pointer (mouse or finger) position in screen pixels.</summary>
    public Vector2 PointerPosition { get; set; }

    /// <summary>Whether the primary pointer button (left mouse, finger) is down.</summary>
    public bool PrimaryDown { get; set; }

    /// <summary>Whether the secondary pointer button (right mouse) is down.</summary>
    public bool SecondaryDown { get; set; }

    /// <summary>Whether a key (by the backend's name, e.g. "Space") is held.</summary>
    public bool IsKeyDown(string key) => _keysDown.Contains(key);

    /// <summary>Whether a key went down in this frame.</summary>
    public bool WasKeyPressed(string key) => _keysPressed.Contains(key);

    /// <summary>Sets a key's held state; a change to down also marks it pressed for this frame.</summary>
    public void SetKey(string key, bool down)
    {
        if (down)
        {
            if (_keysDown.Add(key)) _keysPressed.Add(key);
        }
        else _keysDown.Remove(key);
    }

    /// <summary>
    /// Lets go of every key, pointer button and axis, and forgets this frame's presses: for a backend whose own
    /// screen (a menu) takes the devices after it wrote them, so that nothing it wrote reaches the frame.
    /// </summary>
    public void ReleaseAll()
    {
        _keysDown.Clear();
        _keysPressed.Clear();
        _axes.Clear();
        PrimaryDown = false;
        SecondaryDown = false;
    }

    /// <summary>Forgets the per-frame pressed marks; the world calls it at the end of each frame.</summary>
    internal void EndFrame() => _keysPressed.Clear();
}

/// <summary>Screen orientation of the window.</summary>
public enum ScreenOrientation
{
    LandscapeLeft = 0,
    Portrait = 1,
}

/// <summary>The size and orientation of the screen the world is shown on.</summary>
public sealed class ScreenInfo
{
    /// <summary>Width in pixels.</summary>
    public int Width { get; set; } = 1280;

    /// <summary>Height in pixels.</summary>
    public int Height { get; set; } = 720;

    /// <summary>Requested orientation; the backend turns the window to it.</summary>
    public ScreenOrientation Orientation { get; set; } = ScreenOrientation.LandscapeLeft;
}
