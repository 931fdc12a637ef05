using System.Numerics;

namespace SkyTurret.Engine;

/// <summary>
/// The UI elements of a world: their screen rectangles, the UI ray cast at a screen point, and button
/// presses by pointer or shortcut key (run in the UI phase of the frame, before gesture reports).
/// </summary>
public sealed class UISystem
{
    private readonly World _world;
    private readonly List<UIElement> _elements = new();
    private readonly List<UIButton> _buttons = new();
    private readonly List<UIElement> _hits = new();
    private bool _wasDown;
    private UIButton? _pressed;

    internal UISystem(World world) => _world = world;

    internal void Register(UIElement e)
    {
        _elements.Add(e);
        if (e is UIButton b) _buttons.Add(b);
    }

    internal void Unregister(UIElement e)
    {
        _elements.Remove(e);
        if (e is UIButton b) _buttons.Remove(b);
        if (_pressed == e) _pressed = null;
    }

    /// <summary>Every registered element (drawing reads this).</summary>
    public IReadOnlyList<UIElement> Elements => _elements;

    /// <summary>The canvas above an element, or none.</summary>
    public static Canvas? CanvasOf(UIElement e)
    {
        for (var o = e.SceneObject; o is not null; o = o.Parent)
        {
            var c = o.FindComponent<Canvas>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>The element's rectangle on the screen in pixels (origin top-left).</summary>
    public ScreenRect ScreenRectOf(UIElement e)
    {
        var canvas = CanvasOf(e);
        float scale = canvas?.ScaleFor(_world.Screen.Width, _world.Screen.Height) ?? 1f;
        var canvasSize = new Vector2(_world.Screen.Width / scale, _world.Screen.Height / scale);
        var (min, size) = RectInCanvas(e.SceneObject, canvasSize);
        return new ScreenRect(min.X * scale, min.Y * scale, size.X * scale, size.Y * scale);
    }

    private static (Vector2 Min, Vector2 Size) RectInCanvas(SceneObject o, Vector2 canvasSize)
    {
        if (o.FindComponent<Canvas>() is not null) return (Vector2.Zero, canvasSize);
        var parentRect = o.Parent is null ? (Vector2.Zero, canvasSize) : RectInCanvas(o.Parent, canvasSize);
        var el = o.FindComponent<UIElement>();
        return el is null ? parentRect : el.RectIn(parentRect.Item1, parentRect.Item2);
    }

    /// <summary>Elements that take the pointer under a screen point, topmost (drawn last) first.</summary>
    public IReadOnlyList<UIElement> RaycastAll(Vector2 screenPoint)
    {
        _hits.Clear();
        for (int i = _elements.Count - 1; i >= 0; i--)
        {
            var e = _elements[i];
            if (!e.TakesPointer || e.IsDestroyed || !e.SceneObject.IsActive) continue;
            if (ScreenRectOf(e).Contains(screenPoint)) _hits.Add(e);
        }
        return _hits;
    }

    /// <summary>Whether a UI element that takes the pointer lies under the screen point.</summary>
    public bool IsOverUI(Vector2 screenPoint) => RaycastAll(screenPoint).Count > 0;

    /// <summary>Whether the pointer is over a UI element that takes it.</summary>
    public bool IsPointerOverUI() => IsOverUI(_world.Input.PointerPosition);

    /// <summary>Presses a button now, as a click would.</summary>
    public void Press(UIButton b)
    {
        if (!b.TakesPresses || b.IsDestroyed || !b.SceneObject.IsActive) return;
        b.PressCount++;
        if (b.Target is null || string.IsNullOrEmpty(b.Method)) return;
        if (!_world.CallByName(b.Target, b.Method))
            _world.Log.Write($"button {b.SceneObject.Name}: no method {b.Method} on {b.Target.Name}");
    }

    internal void Step()
    {
        var input = _world.Input;
        var p = input.PointerPosition;
        bool down = input.PrimaryDown;
        UIButton? over = null;
        var hits = RaycastAll(p);
        // Only the topmost element takes the pointer: a panel above a button hides it.
        if (hits.Count > 0 && hits[0] is UIButton top) over = top;
        for (int i = 0; i < _buttons.Count; i++) _buttons[i].IsHovered = _buttons[i] == over;
        if (down && !_wasDown) _pressed = over;
        if (_pressed is not null) _pressed.IsPressed = down && over == _pressed;
        if (!down && _wasDown)
        {
            var pressed = _pressed;
            _pressed = null;
            if (pressed is not null)
            {
                pressed.IsPressed = false;
                if (pressed == over) Press(pressed);
            }
        }
        _wasDown = down;
        // Shortcut keys: collect first, a press may change the buttons.
        _shortcutBatch.Clear();
        for (int i = 0; i < _buttons.Count; i++)
        {
            var b = _buttons[i];
            if (b.Shortcut is not null && input.WasKeyPressed(b.Shortcut) && b.SceneObject.IsActive) _shortcutBatch.Add(b);
        }
        for (int i = 0; i < _shortcutBatch.Count; i++) Press(_shortcutBatch[i]);
        _shortcutBatch.Clear();
    }

    private readonly List<UIButton> _shortcutBatch = new();
}
