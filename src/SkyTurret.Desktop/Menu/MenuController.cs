using System.Numerics;
using Raylib_cs;
using SkyTurret.Desktop.Audio;
using SkyTurret.Desktop.Input;
using SkyTurret.Desktop.Product;
using SkyTurret.Desktop.Rendering;
using SkyTurret.Engine;
using SkyTurret.Game;

namespace SkyTurret.Desktop.Menu;

/// <summary>
/// The pause menu in the window: opens on the menu action (Esc, the gamepad's Start), pauses a running game
/// with the game's own pause and resumes it the same way, takes the keyboard, the mouse and the gamepad while
/// open (the game sees none of them until they are all released), saves every settings change at once and
/// applies it to the audio mix, the key bindings, the player's preferences and the window.
/// </summary>
internal sealed class MenuController
{
    private static readonly KeyboardKey[] AllKeys = Enum.GetValues<KeyboardKey>().Where(k => k != KeyboardKey.Null).ToArray();

    private readonly World _world;
    private readonly SettingsStore? _store;
    private readonly AudioMix _mix;
    private readonly InputBindings _bindings;
    private readonly PlayerOptions _playerOptions;
    private readonly bool _windowFromCommandLine;
    private static readonly GamepadButton[] MenuButtons =
    [
        GamepadButton.LeftFaceUp, GamepadButton.LeftFaceDown, GamepadButton.LeftFaceLeft, GamepadButton.LeftFaceRight,
        GamepadButton.RightFaceDown, GamepadButton.RightFaceRight, GamepadButton.MiddleRight,
    ];

    private bool _blocking;
    private bool _mouseWasDown;
    private HashSet<GamepadButton> _padDown = new(), _padWasDown = new();
    private IReadOnlyList<ScreenRect> _rows = [];

    public MenuController(World world, Settings settings, SettingsStore? store, AudioMix mix, InputBindings bindings, PlayerOptions playerOptions,
        bool hostMode, bool windowFromCommandLine)
    {
        _world = world;
        _store = store;
        _mix = mix;
        _bindings = bindings;
        _playerOptions = playerOptions;
        _windowFromCommandLine = windowFromCommandLine;
        Menu = new PauseMenu(settings, () => ControlsText.Lines(Menu!.Settings, _bindings, hostMode));
        Menu.SettingsChanged += s =>
        {
            _store?.Save(s);
            Apply(s, window: true);
        };
        Menu.ResumeRequested += Resume;
        Menu.QuitRequested += () => QuitRequested = true;
        Menu.PhoneRequested += () => PhoneRequested?.Invoke();
        Apply(settings, window: false);
    }

    public PauseMenu Menu { get; }

    /// <summary>Whether the devices belong to the menu (open, or keys and buttons still held since it closed).</summary>
    public bool Blocking => _blocking;

    /// <summary>Whether the player chose Quit.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>Raised when the player chose "Phone controller".</summary>
    public event Action? PhoneRequested;

    /// <summary>
    /// Reads the devices for the menu, before the game's frame, after the input mapper has filled the game's
    /// input; while the menu is open (and until every key and button is released after it closes) the game's
    /// input is emptied, and a game that runs behind the open menu (started by a host, say) is paused.
    /// Every key press counts, also several of one key between two frames. Returns whether the player did
    /// something in the menu.
    /// </summary>
    public bool Update(InputMapper input, InputState game)
    {
        bool acted = false;
        ReadPad();
        if (!Menu.IsOpen)
        {
            if (input.ActionPressed(InputAction.Menu))
            {
                Open();
                acted = true;
            }
        }
        else
        {
            foreach (var key in input.Presses)
            {
                if (!Menu.IsOpen) break;
                if (Menu.Capturing is not null) Menu.KeyPressed(key);
                else if (CommandOf(key, _bindings) is { } c) Menu.Command(c);
                else continue;
                acted = true;
            }
            if (Menu.IsOpen)
                foreach (var c in PadCommands(PadPressed))
                {
                    Menu.Command(c);
                    acted = true;
                }
            if (Menu.IsOpen && Menu.Capturing is null) acted |= Pointer(input.PrimaryDown);
            if (Menu.IsOpen) HoldGame();
        }
        if (Menu.IsOpen) _blocking = true;
        if (_blocking)
        {
            if (!Menu.IsOpen && !AnythingDown() && _padDown.Count == 0) _blocking = false;
            else game.ReleaseAll();
        }
        return acted;
    }

    /// <summary>
    /// The menu's command for a key press: arrows move, Enter, Space accept, Esc, Backspace or the menu's own
    /// key go back; other keys do nothing.
    /// </summary>
    internal static MenuCommand? CommandOf(KeyboardKey key, InputBindings bindings) => key switch
    {
        KeyboardKey.Up => MenuCommand.Up,
        KeyboardKey.Down => MenuCommand.Down,
        KeyboardKey.Left => MenuCommand.Left,
        KeyboardKey.Right => MenuCommand.Right,
        KeyboardKey.Enter or KeyboardKey.KpEnter or KeyboardKey.Space => MenuCommand.Accept,
        KeyboardKey.Escape or KeyboardKey.Backspace => MenuCommand.Back,
        _ when bindings.KeysOf(InputAction.Menu).Contains(key) => MenuCommand.Back,
        _ => null,
    };

    /// <summary>The menu's commands from the gamepad buttons pressed since the last frame: the d-pad moves, A accepts, B or Start go back.</summary>
    internal static IEnumerable<MenuCommand> PadCommands(Func<GamepadButton, bool> B)
    {
        if (B(GamepadButton.LeftFaceUp)) yield return MenuCommand.Up;
        if (B(GamepadButton.LeftFaceDown)) yield return MenuCommand.Down;
        if (B(GamepadButton.LeftFaceLeft)) yield return MenuCommand.Left;
        if (B(GamepadButton.LeftFaceRight)) yield return MenuCommand.Right;
        if (B(GamepadButton.RightFaceDown)) yield return MenuCommand.Accept;
        if (B(GamepadButton.RightFaceRight) || B(GamepadButton.MiddleRight)) yield return MenuCommand.Back;
    }

    private bool Pointer(bool down)
    {
        var p = Raylib.GetMousePosition();
        bool click = down && !_mouseWasDown;
        _mouseWasDown = down;
        for (int i = 0; i < _rows.Count; i++)
        {
            if (!_rows[i].Contains(p)) continue;
            if (Raylib.GetMouseDelta() != Vector2.Zero) Menu.Hover(i);
            if (!click) return false;
            Menu.Click(i, left: p.X < _rows[i].X + _rows[i].Width * (1f + MenuView.ValueStart) / 2f);
            return true;
        }
        return false;
    }

    /// <summary>
    /// Reads the buttons of the first gamepad plugged in. A press is a button down now that was up at the last
    /// frame: the window may look at its events more than once between frames, so a device's own "pressed"
    /// flag can be gone by the time the menu looks; a hand holds a button longer than a frame.
    /// </summary>
    private void ReadPad()
    {
        (_padWasDown, _padDown) = (_padDown, _padWasDown);
        _padDown.Clear();
        int slot = -1;
        for (int i = 0; i < 4 && slot < 0; i++)
            if (Raylib.IsGamepadAvailable(i)) slot = i;
        if (slot < 0) return;
        foreach (var b in MenuButtons)
            if (Raylib.IsGamepadButtonDown(slot, b)) _padDown.Add(b);
    }

    private bool PadPressed(GamepadButton b) => _padDown.Contains(b) && !_padWasDown.Contains(b);

    private static bool AnythingDown()
    {
        if (Raylib.IsMouseButtonDown(MouseButton.Left) || Raylib.IsMouseButtonDown(MouseButton.Right)) return true;
        foreach (var (k, _) in InputMapper.Keys)
            if (Raylib.IsKeyDown(k)) return true;
        return false;
    }

    /// <summary>Opens the menu; a running game pauses with its own pause.</summary>
    public void Open()
    {
        bool overGame = InGame;
        Menu.Open(overGame);
        HoldGame();
    }

    /// <summary>Whether a game is on (running or paused), rather than the start or end screen.</summary>
    private bool InGame => GameManage.Instance is { } gm && gm.World == _world && gm.getGameState() == GameManage.GameState.GAMEPLAY;

    /// <summary>Pauses a game that runs behind the open menu with the game's own pause.</summary>
    private void HoldGame()
    {
        if (!InGame || _world.Clock.TimeScale == 0f) return;
        if (GameManageRestart.PauseFromHost(_world)) _world.Log.Write("menu: game paused");
    }

    /// <summary>Resumes a paused game with its own pause button's operation.</summary>
    private void Resume()
    {
        var gm = GameManage.Instance;
        if (gm is null || gm.World != _world || gm.getGameState() != GameManage.GameState.GAMEPLAY || _world.Clock.TimeScale != 0f) return;
        var controls = _world.FindAllComponents<GameManageRestart>();
        if (controls.Count == 0) return;
        controls[0].GamePause();
        _world.Log.Write("menu: game resumed");
    }

    /// <summary>Puts the settings into force, through the table of settings; the window only when asked.</summary>
    private void Apply(Settings s, bool window) =>
        SettingsTable.Apply(s, new SettingTargets(_mix, _bindings, _playerOptions, window ? RaylibWindow.Instance : null));

    /// <summary>Sets the window's mode and size to the settings' (at start, unless the command line chose them).</summary>
    public void ApplyWindow(Settings s) => Apply(s, window: true);

    /// <summary>The program's window as the settings change it.</summary>
    private sealed class RaylibWindow : ISettingsWindow
    {
        public static readonly RaylibWindow Instance = new();

        public bool Fullscreen
        {
            get => IsFullscreen;
            set
            {
                if (value != IsFullscreen) Raylib.ToggleBorderlessWindowed();
            }
        }

        public void Resize(int width, int height)
        {
            if (Raylib.GetScreenWidth() != width || Raylib.GetScreenHeight() != height) Raylib.SetWindowSize(width, height);
        }
    }

    /// <summary>At start: the saved window, unless the command line gave one.</summary>
    public void StartWindow()
    {
        if (!_windowFromCommandLine) ApplyWindow(Menu.Settings);
    }

    private static bool IsFullscreen => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) || Raylib.IsWindowFullscreen();

    /// <summary>
    /// After the frame: a fullscreen switch by its key, or a window resized by hand, becomes the setting
    /// (saved when the program ends, for the size). Not while the command line chose the window.
    /// </summary>
    public void WatchWindow(bool closing)
    {
        if (_windowFromCommandLine) return;
        var s = Menu.Settings;
        var next = s with { Fullscreen = IsFullscreen };
        if (!next.Fullscreen && closing && Raylib.GetScreenWidth() >= Settings.MinWindowSide && Raylib.GetScreenHeight() >= Settings.MinWindowSide)
            next = next with { WindowWidth = Raylib.GetScreenWidth(), WindowHeight = Raylib.GetScreenHeight() };
        if (next.SameAs(s)) return;
        Menu.Reset(next);
        _store?.Save(next);
    }

    /// <summary>Draws the menu over the frame when it is open.</summary>
    public void Draw(TextRenderer text, int w, int h)
    {
        _rows = Menu.IsOpen ? MenuView.Draw(Menu, text, w, h) : [];
    }
}
