using System.Numerics;
using Raylib_cs;
using SkyTurret.Engine;

namespace SkyTurret.Desktop.Input;

/// <summary>
/// Reads keyboard, mouse and gamepad before each frame into the world's input: the axes "Horizontal"
/// and "Vertical" from the arrow keys, WASD and a gamepad's left stick; the mouse as the finger; keys
/// by name ("Space", "Enter", "Escape", "F1", "B", ...) so that UI buttons' shortcuts work.
/// </summary>
internal sealed class InputMapper
{
    /// <summary>Stick deflection below which a gamepad axis reads 0.</summary>
    public const float DeadZone = 0.2f;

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

    /// <summary>An axis from two opposite keys and a stick value, within −1..1.</summary>
    internal static float Axis(bool negative, bool positive, float stick)
    {
        float keys = (positive ? 1f : 0f) - (negative ? 1f : 0f);
        float s = MathF.Abs(stick) < DeadZone || !float.IsFinite(stick) ? 0f : (stick - MathF.Sign(stick) * DeadZone) / (1f - DeadZone);
        return Math.Clamp(keys + s, -1f, 1f);
    }

    /// <summary>Whether the pointer or any key changed since the last call (a paused game wakes up on it).</summary>
    public bool Changed { get; private set; }

    private Vector2 _lastPointer;
    private bool _lastPrimary, _lastSecondary;
    private int _lastKeyCount;
    private readonly HashSet<KeyboardKey> _pressedNow = new();

    /// <summary>
    /// Whether <paramref name="key"/> went down since the last <see cref="Read"/>, even when it came up again
    /// before it (a quick tap while frames are slow, or a key sent by a program, is not lost).
    /// </summary>
    public bool Pressed(KeyboardKey key) => _pressedNow.Contains(key);

    /// <summary>Whether an Alt key is down, or went down since the last <see cref="Read"/>.</summary>
    public bool AltDown { get; private set; }

    /// <summary>Down now, or pressed since the last poll (and perhaps released already).</summary>
    private bool KeyDown(KeyboardKey key) => Raylib.IsKeyDown(key) || _pressedNow.Contains(key);

    /// <summary>Reads the devices into <paramref name="input"/>; mouse positions in the window's logical pixels.</summary>
    public void Read(InputState input)
    {
        float stickX = 0f, stickY = 0f;
        if (Raylib.IsGamepadAvailable(0))
        {
            stickX = Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX);
            stickY = -Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY);
        }
        input.SetAxis("Horizontal", Axis(
            Raylib.IsKeyDown(KeyboardKey.Left) || Raylib.IsKeyDown(KeyboardKey.A),
            Raylib.IsKeyDown(KeyboardKey.Right) || Raylib.IsKeyDown(KeyboardKey.D), stickX));
        input.SetAxis("Vertical", Axis(
            Raylib.IsKeyDown(KeyboardKey.Down) || Raylib.IsKeyDown(KeyboardKey.S),
            Raylib.IsKeyDown(KeyboardKey.Up) || Raylib.IsKeyDown(KeyboardKey.W), stickY));

        var pointer = Raylib.GetMousePosition();
        bool primary = Raylib.IsMouseButtonDown(MouseButton.Left);
        bool secondary = Raylib.IsMouseButtonDown(MouseButton.Right);
        input.PointerPosition = pointer;
        input.PrimaryDown = primary;
        input.SecondaryDown = secondary;

        // Keys pressed since the last poll, from the window's queue: one released again before the poll still
        // counts as down for this frame, so the game sees its press and, next frame, its release.
        _pressedNow.Clear();
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed()) _pressedNow.Add((KeyboardKey)k);

        int down = 0;
        // Alt+Enter belongs to the window (fullscreen): the game does not see that Enter.
        AltDown = KeyDown(KeyboardKey.LeftAlt) || KeyDown(KeyboardKey.RightAlt);
        // Two keys may share a name (both Enter keys): a name is down when any of its keys is.
        for (int i = 0; i < Keys.Length; i++)
        {
            var (key, name) = Keys[i];
            bool d = KeyDown(key);
            if (d) down++;
            bool other = i + 1 < Keys.Length && Keys[i + 1].Name == name && KeyDown(Keys[i + 1].Key);
            if (i > 0 && Keys[i - 1].Name == name) continue;
            input.SetKey(name, (d || other) && !(AltDown && name == "Enter"));
        }
        Changed = pointer != _lastPointer || primary != _lastPrimary || secondary != _lastSecondary || down != _lastKeyCount
            || stickX != 0f || stickY != 0f;
        _lastPointer = pointer;
        _lastPrimary = primary;
        _lastSecondary = secondary;
        _lastKeyCount = down;
    }
}
