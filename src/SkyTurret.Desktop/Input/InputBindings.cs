using Raylib_cs;

namespace SkyTurret.Desktop.Input;

/// <summary>What a player can do with a key, a button or the stick.</summary>
internal enum InputAction
{
    AimUp,
    AimDown,
    AimLeft,
    AimRight,
    Fire,
    Missile,
    Bomb,
    Weapon,
    Pause,
    Restart,
    Map,
    Start,
    Menu,
    TestPanel,
    Fullscreen,
    Screenshot,
    /// <summary>In host mode, the host's held fire (as the left button); no game key of its own.</summary>
    HoldFire,
}

/// <summary>
/// Which keys and gamepad buttons do each action. The game's buttons listen for key names (their shortcuts,
/// such as "F" or "Tab"); an action with such a name sets that name while any key or pad button bound to it is
/// down, whatever the keys are. Settings load and save the table; the input mapper reads it before each frame.
/// </summary>
internal sealed class InputBindings
{
    /// <summary>The key name each action stands for in the game's input, where it has one.</summary>
    public static string? GameKeyName(InputAction action) => action switch
    {
        InputAction.Fire => "F",
        InputAction.Missile => "Q",
        InputAction.Bomb => "E",
        InputAction.Weapon => "Tab",
        InputAction.Pause => "P",
        InputAction.Restart => "R",
        InputAction.Map => "M",
        InputAction.Start => "Enter",
        InputAction.Menu => "Escape",
        InputAction.TestPanel => "F1",
        _ => null,
    };

    private readonly Dictionary<InputAction, KeyboardKey[]> _keys;
    private readonly Dictionary<InputAction, GamepadButton[]> _pad = new()
    {
        [InputAction.AimUp] = [GamepadButton.LeftFaceUp],
        [InputAction.AimDown] = [GamepadButton.LeftFaceDown],
        [InputAction.AimLeft] = [GamepadButton.LeftFaceLeft],
        [InputAction.AimRight] = [GamepadButton.LeftFaceRight],
        [InputAction.Fire] = [GamepadButton.RightTrigger2, GamepadButton.RightTrigger1],
        // A launches a missile in play and starts a game on the start and end screens.
        [InputAction.Missile] = [GamepadButton.RightFaceDown],
        [InputAction.Start] = [GamepadButton.RightFaceDown],
        [InputAction.Bomb] = [GamepadButton.RightFaceRight],
        [InputAction.Weapon] = [GamepadButton.RightFaceUp],
        [InputAction.Map] = [GamepadButton.RightFaceLeft],
        [InputAction.Pause] = [GamepadButton.MiddleLeft],
        [InputAction.Menu] = [GamepadButton.MiddleRight],
    };

    private InputBindings(Dictionary<InputAction, KeyboardKey[]> keys) => _keys = keys;

    /// <summary>The action a notch of the mouse wheel does (either way).</summary>
    public InputAction? WheelAction { get; set; } = InputAction.Missile;

    /// <summary>The action the middle mouse button does.</summary>
    public InputAction? MiddleButtonAction { get; set; } = InputAction.Bomb;

    /// <summary>The keys of a fresh install, as the README lists them.</summary>
    public static InputBindings Defaults() => new(new Dictionary<InputAction, KeyboardKey[]>
    {
        [InputAction.AimUp] = [KeyboardKey.Up, KeyboardKey.W],
        [InputAction.AimDown] = [KeyboardKey.Down, KeyboardKey.S],
        [InputAction.AimLeft] = [KeyboardKey.Left, KeyboardKey.A],
        [InputAction.AimRight] = [KeyboardKey.Right, KeyboardKey.D],
        [InputAction.Fire] = [KeyboardKey.F],
        [InputAction.Missile] = [KeyboardKey.Q],
        [InputAction.Bomb] = [KeyboardKey.E],
        [InputAction.Weapon] = [KeyboardKey.Tab],
        [InputAction.Pause] = [KeyboardKey.P],
        [InputAction.Restart] = [KeyboardKey.R],
        [InputAction.Map] = [KeyboardKey.M],
        [InputAction.Start] = [KeyboardKey.Enter, KeyboardKey.KpEnter],
        [InputAction.Menu] = [KeyboardKey.Escape],
        [InputAction.TestPanel] = [KeyboardKey.F1],
        [InputAction.Fullscreen] = [KeyboardKey.F11],
        [InputAction.Screenshot] = [KeyboardKey.F12],
        [InputAction.HoldFire] = [KeyboardKey.Space],
    });

    /// <summary>Aim speed factor of the aim keys (1 is the game's own speed).</summary>
    public float KeySensitivity { get; set; } = 1f;

    /// <summary>Aim speed factor of the gamepad's stick.</summary>
    public float PadSensitivity { get; set; } = 1f;

    /// <summary>Whether the up and down aim keys are swapped.</summary>
    public bool InvertKeys { get; set; }

    /// <summary>Whether the stick's up and down are swapped.</summary>
    public bool InvertPad { get; set; }

    /// <summary>The keys bound to <paramref name="action"/> (none when it has none).</summary>
    public IReadOnlyList<KeyboardKey> KeysOf(InputAction action) =>
        _keys.TryGetValue(action, out var k) ? k : [];

    /// <summary>Binds <paramref name="keys"/> to <paramref name="action"/>, replacing what it had.</summary>
    public void Bind(InputAction action, params KeyboardKey[] keys) => _keys[action] = keys.Distinct().ToArray();

    /// <summary>The gamepad buttons bound to <paramref name="action"/> (none when it has none).</summary>
    public IReadOnlyList<GamepadButton> PadButtonsOf(InputAction action) =>
        _pad.TryGetValue(action, out var b) ? b : [];

    /// <summary>Binds gamepad <paramref name="buttons"/> to <paramref name="action"/>, replacing what it had.</summary>
    public void BindPad(InputAction action, params GamepadButton[] buttons) => _pad[action] = buttons.Distinct().ToArray();
}
