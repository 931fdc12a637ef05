using System.Numerics;
using Raylib_cs;
using SkyTurret.Engine;

namespace SkyTurret.Desktop.Input;

/// <summary>
/// Reads keyboard, mouse and gamepad before each frame into the world's input, through the
/// <see cref="InputBindings"/>: the axes "Horizontal" and "Vertical" from the aim keys, the pad's d-pad and
/// left stick (scaled by the sensitivities, up and down swapped when inverted); the mouse as the finger; the
/// game's key names ("F", "Tab", "Enter", ...) from the keys and pad buttons bound to their actions, so that
/// the UI buttons' shortcuts follow the bindings; every other key by its own name ("Space", "F1", "5", ...).
/// <para>
/// Call <see cref="Collect"/> after every poll of the window's events (the frame's own and any made while
/// waiting for the next frame): it keeps what happened since the last <see cref="Read"/>, so that a key or a
/// mouse button pressed and released between two frames still counts as one press, seen as down for a frame.
/// </para>
/// </summary>
internal sealed class InputMapper
{
    /// <summary>Stick deflection below which a gamepad axis reads 0.</summary>
    public const float DeadZone = 0.2f;

    /// <summary>Gamepad slots looked at; the first one with a pad in it plays.</summary>
    public const int PadSlots = 4;

    internal static readonly (KeyboardKey Key, string Name)[] Keys = BuildKeys();

    private static (KeyboardKey, string)[] BuildKeys()
    {
        var list = new List<(KeyboardKey, string)>();
        for (int i = 0; i < 26; i++) list.Add((KeyboardKey.A + i, ((char)('A' + i)).ToString()));
        for (int i = 0; i < 10; i++) list.Add((KeyboardKey.Zero + i, ((char)('0' + i)).ToString()));
        for (int i = 0; i < 12; i++) list.Add((KeyboardKey.F1 + i, "F" + (i + 1)));
        list.AddRange(new (KeyboardKey, string)[]
        {
            (KeyboardKey.Space, "Space"), (KeyboardKey.Enter, "Enter"), (KeyboardKey.KpEnter, "Enter"),
            (KeyboardKey.Escape, "Escape"), (KeyboardKey.Tab, "Tab"), (KeyboardKey.Backspace, "Backspace"),
            (KeyboardKey.Up, "Up"), (KeyboardKey.Down, "Down"), (KeyboardKey.Left, "Left"), (KeyboardKey.Right, "Right"),
            (KeyboardKey.LeftShift, "LeftShift"), (KeyboardKey.RightShift, "RightShift"),
            (KeyboardKey.LeftControl, "LeftControl"), (KeyboardKey.RightControl, "RightControl"),
            (KeyboardKey.LeftAlt, "LeftAlt"), (KeyboardKey.RightAlt, "RightAlt"),
            (KeyboardKey.Minus, "Minus"), (KeyboardKey.Equal, "Equals"), (KeyboardKey.Pause, "Pause"),
        });
        return list.ToArray();
    }

    private static readonly InputAction[] s_actions = Enum.GetValues<InputAction>();
    private static readonly GamepadButton[] s_padButtons = Enum.GetValues<GamepadButton>().Where(b => b != GamepadButton.Unknown).ToArray();

    /// <summary>The game key names that belong to actions: only the bindings set these.</summary>
    private static readonly HashSet<string> s_actionNames =
        s_actions.Select(InputBindings.GameKeyName).OfType<string>().ToHashSet(StringComparer.Ordinal);

    /// <summary>An axis from two opposite keys and a stick value, within −1..1.</summary>
    internal static float Axis(bool negative, bool positive, float stick)
    {
        float keys = (positive ? 1f : 0f) - (negative ? 1f : 0f);
        return Math.Clamp(keys + Stick(stick), -1f, 1f);
    }

    /// <summary>
    /// An aim axis with the player's settings: the keys' part times <paramref name="keySensitivity"/>, the stick's
    /// (past the dead zone) times <paramref name="padSensitivity"/>, each negated when inverted. Not clamped: a
    /// sensitivity above 1 turns faster than the game's own speed.
    /// </summary>
    internal static float AimAxis(bool negative, bool positive, float stick, float keySensitivity, float padSensitivity, bool invertKeys, bool invertPad)
    {
        float keys = Math.Clamp((positive ? 1f : 0f) - (negative ? 1f : 0f), -1f, 1f) * Finite(keySensitivity);
        float pad = Stick(stick) * Finite(padSensitivity);
        return (invertKeys ? -keys : keys) + (invertPad ? -pad : pad);
    }

    private static float Stick(float stick) =>
        !float.IsFinite(stick) || MathF.Abs(stick) < DeadZone ? 0f : Math.Clamp((stick - MathF.Sign(stick) * DeadZone) / (1f - DeadZone), -1f, 1f);

    private static float Finite(float v) => float.IsFinite(v) ? Math.Max(0f, v) : 1f;

    private readonly Action<string> _log;
    private readonly PadWatch _pad = new();

    public InputMapper(InputBindings? bindings = null, Action<string>? log = null)
    {
        Bindings = bindings ?? InputBindings.Defaults();
        _log = log ?? (_ => { });
    }

    /// <summary>
    /// The system's own count of button presses (the X server's, or the window's messages on Windows): it catches a
    /// click whose press and release reach the window in one poll. Presses count while the pointer is over the window.
    /// </summary>
    public IButtonWatch? ServerButtons { get; set; }

    /// <summary>Whether the window holds the pointer (hidden, in play): every press of the server's then counts.</summary>
    public bool PointerHeld { get; set; }

    /// <summary>The bindings read at each <see cref="Read"/> (settings may swap them for another table).</summary>
    public InputBindings Bindings { get; set; }

    /// <summary>Whether the pointer or any key changed since the last call (a paused game wakes up on it).</summary>
    public bool Changed { get; private set; }

    /// <summary>Whether an Alt key is down, or went down since the last <see cref="Read"/>.</summary>
    public bool AltDown { get; private set; }

    /// <summary>Horizontal aim this frame (right positive), with sensitivity; may exceed 1.</summary>
    public float AimHorizontal { get; private set; }

    /// <summary>Vertical aim this frame (up positive), with sensitivity and invert; may exceed 1.</summary>
    public float AimVertical { get; private set; }

    /// <summary>The left button is down this frame (or was pressed and released since the last frame).</summary>
    public bool PrimaryDown { get; private set; }

    /// <summary>Whether a key bound to <see cref="InputAction.HoldFire"/> or a pad button bound to <see cref="InputAction.Fire"/> is down this frame (the host's held fire).</summary>
    public bool FireHeld { get; private set; }

    /// <summary>
    /// The mouse's motion between the last two <see cref="Read"/>s, in window pixels (right and down positive), summed
    /// over every poll between them; with the pointer held in the window this is the only trace of the mouse.
    /// </summary>
    public Vector2 Motion { get; private set; }

    /// <summary>Forgets the motion gathered so far: the pointer was just held or let go, and its jump is no motion.</summary>
    public void ForgetMotion()
    {
        _motionSince = Vector2.Zero;
        _motionFrom = null;
    }

    /// <summary>The gamepad slot in play, or −1.</summary>
    public int PadSlot => _pad.Slot;

    private Vector2 _lastPointer;
    private bool _lastPrimary, _lastSecondary;
    private int _lastKeyCount;
    private readonly HashSet<KeyboardKey> _pressedNow = new(), _pressedSince = new();
    private readonly List<KeyboardKey> _pressesNow = new(), _pressesSince = new();

    /// <summary>Most key presses kept between two frames (a stuck key or a flood cannot grow the list without end).</summary>
    public const int MaxPressesPerFrame = 64;

    /// <summary>
    /// Every key press since the last <see cref="Read"/>, in the order they came, a key pressed three times
    /// three times (the menu takes each press as a step).
    /// </summary>
    public IReadOnlyList<KeyboardKey> Presses => _pressesNow;
    private readonly HashSet<GamepadButton> _padPressedNow = new(), _padPressedSince = new();
    private readonly HashSet<InputAction> _actionsNow = new();
    private bool _leftSince, _rightSince, _middleSince, _middleNow;
    private float _wheelSince, _wheelNow;
    private Vector2 _motionSince;
    private Vector2? _motionFrom;

    /// <summary>
    /// Whether <paramref name="key"/> went down since the last <see cref="Read"/>, even when it came up again
    /// before it (a quick tap while frames are slow, or a key sent by a program, is not lost).
    /// </summary>
    public bool Pressed(KeyboardKey key) => _pressedNow.Contains(key);

    /// <summary>Whether a key or pad button bound to <paramref name="action"/> went down since the last <see cref="Read"/>.</summary>
    public bool ActionPressed(InputAction action)
    {
        foreach (var k in Bindings.KeysOf(action))
            if (_pressedNow.Contains(k)) return true;
        foreach (var b in Bindings.PadButtonsOf(action))
            if (_padPressedNow.Contains(b)) return true;
        return _actionsNow.Contains(action);
    }

    /// <summary>Down now, or pressed since the last poll (and perhaps released already).</summary>
    private bool KeyDown(KeyboardKey key) => Raylib.IsKeyDown(key) || _pressedNow.Contains(key);

    private bool PadDown(GamepadButton b) =>
        _pad.Slot >= 0 && (Raylib.IsGamepadButtonDown(_pad.Slot, b) || _padPressedNow.Contains(b));

    /// <summary>Main thread, right after each poll of the window's events: keeps the presses and the wheel until the next <see cref="Read"/>.</summary>
    public void Collect()
    {
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            _pressedSince.Add((KeyboardKey)k);
            if (_pressesSince.Count < MaxPressesPerFrame) _pressesSince.Add((KeyboardKey)k);
        }
        if (Raylib.IsMouseButtonPressed(MouseButton.Left)) _leftSince = true;
        if (Raylib.IsMouseButtonPressed(MouseButton.Right)) _rightSince = true;
        if (Raylib.IsMouseButtonPressed(MouseButton.Middle)) _middleSince = true;
        if (ServerButtons is { } x)
        {
            // A pointer held in the window is over it, whatever the window library says of its comings and goings.
            if (PointerHeld || Raylib.IsCursorOnScreen())
            {
                if (x.TakePresses(1) > 0) _leftSince = true;
                if (x.TakePresses(2) > 0) _middleSince = true;
                if (x.TakePresses(3) > 0) _rightSince = true;
            }
            else x.Clear();
        }
        var at = Raylib.GetMousePosition();
        if (float.IsFinite(at.X) && float.IsFinite(at.Y))
        {
            if (_motionFrom is { } from) _motionSince += at - from;
            _motionFrom = at;
        }
        float wheel = Raylib.GetMouseWheelMove();
        if (float.IsFinite(wheel)) _wheelSince += wheel;
        if (_pad.Slot >= 0)
            foreach (var b in s_padButtons)
                if (Raylib.IsGamepadButtonPressed(_pad.Slot, b)) _padPressedSince.Add(b);
    }

    /// <summary>Reads the devices into <paramref name="input"/>; mouse positions in the window's logical pixels.</summary>
    public void Read(InputState input)
    {
        Collect();
        WatchPads();
        _pressedNow.Clear();
        _padPressedNow.Clear();
        _pressedNow.UnionWith(_pressedSince);
        _pressedSince.Clear();
        _pressesNow.Clear();
        _pressesNow.AddRange(_pressesSince);
        _pressesSince.Clear();
        _padPressedNow.UnionWith(_padPressedSince);
        _padPressedSince.Clear();
        bool leftQuick = _leftSince, rightQuick = _rightSince;
        _middleNow = _middleSince;
        _wheelNow = _wheelSince;
        _leftSince = _rightSince = _middleSince = false;
        _wheelSince = 0f;
        Motion = _motionSince;
        _motionSince = Vector2.Zero;

        // Mouse gestures for actions: a wheel notch and a middle click, each one press for this frame.
        _actionsNow.Clear();
        if (_wheelNow != 0f && Bindings.WheelAction is { } wa) _actionsNow.Add(wa);
        if (_middleNow && Bindings.MiddleButtonAction is { } ma) _actionsNow.Add(ma);

        var b = Bindings;
        float stickX = 0f, stickY = 0f;
        if (_pad.Slot >= 0)
        {
            stickX = Raylib.GetGamepadAxisMovement(_pad.Slot, GamepadAxis.LeftX);
            stickY = -Raylib.GetGamepadAxisMovement(_pad.Slot, GamepadAxis.LeftY);
        }
        AimHorizontal = AimAxis(ActionDown(InputAction.AimLeft), ActionDown(InputAction.AimRight), stickX, b.KeySensitivity, b.PadSensitivity, false, false);
        AimVertical = AimAxis(ActionDown(InputAction.AimDown), ActionDown(InputAction.AimUp), stickY, b.KeySensitivity, b.PadSensitivity, b.InvertKeys, b.InvertPad);
        input.SetAxis("Horizontal", AimHorizontal);
        input.SetAxis("Vertical", AimVertical);

        var pointer = Raylib.GetMousePosition();
        // A click released before this frame still shows as down for the frame, so the UI and the gestures see it.
        bool primary = Raylib.IsMouseButtonDown(MouseButton.Left) || leftQuick;
        bool secondary = Raylib.IsMouseButtonDown(MouseButton.Right) || rightQuick;
        input.PointerPosition = pointer;
        input.PrimaryDown = primary;
        input.SecondaryDown = secondary;
        PrimaryDown = primary;

        int down = 0;
        // Alt+Enter belongs to the window (fullscreen): the game does not see that Enter.
        AltDown = KeyDown(KeyboardKey.LeftAlt) || KeyDown(KeyboardKey.RightAlt);
        // Keys by their own names, but for the names that belong to actions. Two keys may share a name
        // (both Enter keys): a name is down when any of its keys is.
        for (int i = 0; i < Keys.Length; i++)
        {
            var (key, name) = Keys[i];
            bool d = KeyDown(key);
            if (d) down++;
            if (s_actionNames.Contains(name)) continue;
            bool other = i + 1 < Keys.Length && Keys[i + 1].Name == name && KeyDown(Keys[i + 1].Key);
            if (i > 0 && Keys[i - 1].Name == name) continue;
            input.SetKey(name, d || other);
        }
        foreach (var action in s_actions)
        {
            if (InputBindings.GameKeyName(action) is not { } name) continue;
            bool d = ActionDown(action) || _actionsNow.Contains(action);
            input.SetKey(name, d && !(AltDown && name == "Enter"));
        }
        // Fire held for the host: the keys of HoldFire (Space), or a pad button bound to Fire (the trigger).
        FireHeld = ActionDown(InputAction.HoldFire) || PadActionDown(InputAction.Fire);

        bool padActive = stickX != 0f || stickY != 0f || _padPressedNow.Count > 0;
        Changed = pointer != _lastPointer || primary != _lastPrimary || secondary != _lastSecondary || down != _lastKeyCount
            || padActive || _actionsNow.Count > 0;
        _lastPointer = pointer;
        _lastPrimary = primary;
        _lastSecondary = secondary;
        _lastKeyCount = down;
    }

    private bool ActionDown(InputAction action)
    {
        foreach (var k in Bindings.KeysOf(action))
            if (KeyDown(k)) return true;
        return PadActionDown(action);
    }

    private bool PadActionDown(InputAction action)
    {
        if (_pad.Slot < 0) return false;
        foreach (var btn in Bindings.PadButtonsOf(action))
            if (PadDown(btn)) return true;
        // The analogue trigger, for pads whose trigger is an axis only.
        if (action == InputAction.Fire && Bindings.PadButtonsOf(action).Contains(GamepadButton.RightTrigger2)
            && Raylib.GetGamepadAxisMovement(_pad.Slot, GamepadAxis.RightTrigger) > 0.3f) return true;
        return false;
    }

    private void WatchPads()
    {
        int slot = -1;
        for (int i = 0; i < PadSlots && slot < 0; i++)
            if (Raylib.IsGamepadAvailable(i)) slot = i;
        string? name = null;
        if (slot >= 0 && slot != _pad.Slot)
        {
            try { name = Raylib.GetGamepadName_(slot); }
            catch (Exception ex) when (ex is ArgumentException or NullReferenceException) { name = null; }
        }
        if (_pad.Update(slot, name) is { } line)
        {
            _log(line);
            _padPressedSince.Clear();
        }
    }
}

/// <summary>Follows which gamepad plays: a pad plugged in is taken up, one pulled out is dropped, each with a line for the log.</summary>
internal sealed class PadWatch
{
    /// <summary>The slot in play, or −1 without a pad.</summary>
    public int Slot { get; private set; } = -1;

    /// <summary>Takes the slot found this frame (−1 for none) and its name; returns the log line when the pad in play changed.</summary>
    public string? Update(int slot, string? name)
    {
        if (slot == Slot) return null;
        int before = Slot;
        Slot = slot;
        string label = string.IsNullOrWhiteSpace(name) ? "a gamepad" : $"gamepad \"{name.Trim()}\"";
        if (slot < 0) return $"input: the gamepad in slot {before} was disconnected; keyboard and mouse go on";
        return before < 0 ? $"input: {label} connected in slot {slot}; it aims and fires" : $"input: the gamepad in slot {before} is gone; {label} in slot {slot} plays now";
    }
}
