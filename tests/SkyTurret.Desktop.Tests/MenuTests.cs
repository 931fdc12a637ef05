/*
 * Checks the pause menu on three levels without opening a window. The menu model is driven with
 * commands, keys and clicks, and its events are recorded; the translation of keyboard keys and
 * gamepad buttons into menu commands is checked on its own; and the controller is run against a
 * real game world. In that last part one command travels from the menu through the controller to
 * the audio mix, the bindings, the player options and the settings file, and the tests read those
 * ends back. Many tests walk the pages by counted Up and Down steps, so adding or moving a menu
 * row changes what they reach.
 */
using Raylib_cs;
using SkyTurret.Desktop.Audio;
using SkyTurret.Desktop.Input;
using SkyTurret.Desktop.Menu;
using SkyTurret.Desktop.Product;
using SkyTurret.Engine;
using SkyTurret.Game;
using C = SkyTurret.Desktop.Menu.MenuCommand;

namespace SkyTurret.Desktop.Tests;

/// <summary>
/// xUnit builds a new instance for each test case, so the recorded changes and counters start empty
/// every time.
/// </summary>
public class PauseMenuTests
{
    /// <summary>
    /// Holds the settings in the order they were announced. Checks on earlier entries work only
    /// because each change hands over a new Settings object and leaves the previous one as it was.
    /// </summary>
    private readonly List<Settings> _changes = new();
    private int _resumes, _quits;

    /// <summary>
    /// Subscribes before opening, so that nothing raised from the opening onwards is missed.
    /// </summary>
    private PauseMenu Open(Settings? s = null)
    {
        var m = new PauseMenu(s ?? new Settings(), () => ["a line"]);
        m.SettingsChanged += _changes.Add;
        m.ResumeRequested += () => _resumes++;
        m.QuitRequested += () => _quits++;
        m.Open();
        return m;
    }

    /// <summary>Stands for the settings page's row that leads to the key bindings, wherever it is.</summary>
    private const int KeyBindingsRow = -1;

    private static void Press(PauseMenu m, params C[] keys)
    {
        foreach (var k in keys) m.Command(k);
    }

    /// <summary>
    /// The main page has five rows, 0 Resume to 4 Quit, and selection wraps at both ends. A page
    /// opens on row 0, so on Settings the first Up wraps to the last row, Back, and the second
    /// reaches Key bindings just above it. Leaving a page selects the row that led to it.
    /// </summary>
    [Theory]
    [InlineData(new C[0], MenuPage.Main, 0, true)]
    [InlineData(new[] { C.Up }, MenuPage.Main, 4, true)]                                  // wraps to Quit
    [InlineData(new[] { C.Down, C.Down, C.Down, C.Down, C.Down }, MenuPage.Main, 0, true)] // and back to Resume
    [InlineData(new[] { C.Down, C.Accept }, MenuPage.Settings, 0, true)]
    [InlineData(new[] { C.Down, C.Accept, C.Back }, MenuPage.Main, 1, true)]              // back on the row that led there
    [InlineData(new[] { C.Down, C.Down, C.Accept }, MenuPage.Controls, 0, true)]
    [InlineData(new[] { C.Down, C.Down, C.Accept, C.Accept }, MenuPage.Main, 2, true)]    // the controls page's Back
    [InlineData(new[] { C.Down, C.Accept, C.Up, C.Up, C.Accept }, MenuPage.Keys, 0, true)] // Settings > Key bindings
    [InlineData(new[] { C.Down, C.Accept, C.Up, C.Up, C.Accept, C.Back }, MenuPage.Settings, KeyBindingsRow, true)]
    [InlineData(new[] { C.Down, C.Accept, C.Up, C.Accept }, MenuPage.Main, 1, true)]      // the settings page's Back
    [InlineData(new[] { C.Back }, MenuPage.Main, 0, false)]
    [InlineData(new[] { C.Accept }, MenuPage.Main, 0, false)]
    public void Keys_move_through_the_pages(C[] keys, MenuPage page, int selected, bool open)
    {
        var m = Open();
        Press(m, keys);
        Assert.Equal(open, m.IsOpen);
        Assert.Equal(page, m.Page);
        // The row is found by its label because its index shifts with the number of settings above
        // it; -1 can't clash with a real row.
        if (selected == KeyBindingsRow) Assert.Equal(PauseMenu.KeysText, m.Rows[m.Selected].Label);
        else Assert.Equal(selected, m.Selected);
        // Back on the main page and Accept on Resume must both raise exactly one resume request;
        // moving between pages raises none.
        Assert.Equal(open ? 0 : 1, _resumes);
        Assert.Empty(_changes);
    }

    [Fact]
    public void Quit_closes_the_menu_and_asks_to_quit()
    {
        var m = Open();
        Press(m, C.Up, C.Accept);
        Assert.False(m.IsOpen);
        Assert.Equal(1, _quits);
        Assert.Equal(0, _resumes);
        m.Command(C.Accept); // a closed menu takes nothing
        Assert.Equal(1, _quits);
    }

    [Fact]
    public void Each_settings_change_is_handed_on_at_once()
    {
        var m = Open();
        Press(m, C.Down, C.Accept);       // Settings, on Master volume
        Press(m, C.Left, C.Left);         // 100% -> 80%
        Press(m, C.Right, C.Right, C.Right); // back up, held at 100%
        Press(m, C.Down, C.Down, C.Down, C.Accept); // Mute on
        Press(m, C.Down, C.Down, C.Right); // window size one notch up
        Press(m, C.Down, C.Right);        // key aim speed 1.25x

        // Two steps down give 0.9 and 0.8, two steps up give 0.9 and 1. The third Right is already
        // at the top and announces nothing, so these are four changes and not five.
        Assert.Equal([0.9f, 0.8f, 0.9f, 1f], _changes.Take(4).Select(s => s.MasterVolume));
        Assert.True(_changes[4].Mute);
        Assert.Equal((1600, 900), (_changes[5].WindowWidth, _changes[5].WindowHeight));
        Assert.Equal(1.25f, _changes[6].KeySensitivity);
        // Four volume steps, Mute, window size and key aim speed make seven; moving between rows
        // adds none.
        Assert.Equal(7, _changes.Count);
        // The menu keeps the very object it announced last, so a listener and the menu can't
        // disagree about the current settings.
        Assert.Same(_changes[^1], m.Settings);
        Assert.Contains(m.Rows, r => r.Label == "Key aim speed" && r.Value == "1.25x");
    }

    /// <summary>
    /// A value between notches moves to the nearest notch in the chosen direction: 0.85 is 8.5
    /// steps of 0.1, so down gives 8 steps (0.8) and up gives 9 (0.9). A value already at the
    /// minimum or maximum stays there.
    /// </summary>
    [Theory]
    [InlineData(0.8f, 1, 0.1f, 0f, 1f, 0.9f)]
    [InlineData(0.85f, -1, 0.1f, 0f, 1f, 0.8f)]  // off the grid: down to the notch below
    [InlineData(0.85f, 1, 0.1f, 0f, 1f, 0.9f)]
    [InlineData(0.30000001f, 1, 0.1f, 0f, 1f, 0.4f)] // rounding noise is not a notch
    [InlineData(1f, 1, 0.1f, 0f, 1f, 1f)]
    [InlineData(0.25f, -1, 0.25f, 0.25f, 3f, 0.25f)]
    public void Steppers_move_one_notch_and_stay_in_range(float v, int dir, float step, float min, float max, float expected) =>
        Assert.Equal(expected, NumberSetting.Notch(v, dir, step, min, max), 4);

    /// <summary>
    /// Opens the key bindings page and moves down to the given action. The page lists the actions
    /// from row 0 in the order of the InputAction enum, so an action's position there is its row.
    /// </summary>
    private PauseMenu OnKeyPage(int actionRow)
    {
        var m = Open();
        Press(m, C.Down, C.Accept, C.Up, C.Up, C.Accept);
        for (int i = 0; i < actionRow; i++) m.Command(C.Down);
        return m;
    }

    [Fact]
    public void A_new_key_replaces_the_actions_keys_and_leaves_the_action_it_was_taken_from()
    {
        var m = OnKeyPage(Array.IndexOf(Enum.GetValues<InputAction>(), InputAction.Fire));
        m.Command(C.Accept);
        Assert.Equal(InputAction.Fire, m.Capturing);
        m.Command(C.Down); // waiting for a key: navigation does nothing
        // True means the menu took the key. Q lands on Fire although Down was sent just before,
        // which shows that the selection was not moved.
        Assert.True(m.KeyPressed(KeyboardKey.Q));

        Assert.Null(m.Capturing);
        Assert.Equal([KeyboardKey.Q], m.Settings.Keys[InputAction.Fire]);
        // Q was Missile's one key, so handing it to Fire leaves Missile with an empty list, not
        // with a shared key.
        Assert.Empty(m.Settings.Keys[InputAction.Missile]);
        // Both actions change in a single announcement, so no listener sees Q bound twice.
        Assert.Single(_changes);
        Assert.Contains(m.Rows, r => r.Label == "Fire" && r.Value == "Q");
        Assert.Contains(m.Rows, r => r.Label == "Missile" && r.Value == "(none)");
    }

    [Fact]
    public void Escape_or_back_while_waiting_keeps_the_old_key_and_reset_brings_the_defaults_back()
    {
        var m = OnKeyPage(0);
        m.Command(C.Accept);
        // Escape ends the wait instead of being bound, and is reported as taken so the caller
        // doesn't also treat it as Back.
        Assert.True(m.KeyPressed(KeyboardKey.Escape));
        m.Command(C.Accept);
        // The first Back ends the wait only; the menu stays open on the same page.
        m.Command(C.Back);
        Assert.Null(m.Capturing);
        Assert.True(m.IsOpen);
        Assert.Equal(MenuPage.Keys, m.Page);
        Assert.Empty(_changes);
        Assert.False(m.KeyPressed(KeyboardKey.G)); // not waiting: the key is not taken

        m.Command(C.Accept);
        m.KeyPressed(KeyboardKey.I);
        Assert.Equal([KeyboardKey.I], m.Settings.Keys[InputAction.AimUp]);
        // Counted from the end, so the number of actions above doesn't matter: reset is the last
        // row but one.
        int reset = m.Rows.Count - 2;
        while (m.Selected != reset) m.Command(C.Down);
        m.Command(C.Accept);
        Assert.True(m.Settings.SameAs(new Settings()));
    }

    [Fact]
    public void A_click_selects_and_activates_a_row_and_steps_a_value_down_on_its_left_part()
    {
        var m = Open();
        // Hovering selects without activating; the click below does both.
        m.Hover(2);
        Assert.Equal(2, m.Selected);
        m.Click(1);
        Assert.Equal(MenuPage.Settings, m.Page);
        m.Click(0, left: true);
        m.Click(0, left: true);
        // A click that is not on the left part steps the value up, here from 0.8 back to 0.9.
        m.Click(0);
        Assert.Equal([0.9f, 0.8f, 0.9f], _changes.Select(s => s.MasterVolume));
        // Row numbers outside the page are ignored and the selection stays where it was.
        m.Click(99);
        m.Hover(-1);
        Assert.Equal(0, m.Selected);
    }

    [Fact]
    public void The_controls_page_names_the_keys_as_bound_and_the_mode()
    {
        // WithKeys sets the keyboard side in the settings, while the gamepad side comes from the
        // separate bindings object.
        var s = new Settings().WithKeys(InputAction.Bomb, KeyboardKey.B);
        var pad = InputBindings.Defaults();
        pad.BindPad(InputAction.Weapon, GamepadButton.LeftTrigger1);
        var keys = string.Join("\n", ControlsText.Lines(s, pad, hostMode: false));
        var host = string.Join("\n", ControlsText.Lines(s, pad, hostMode: true));
        // The first B is the keyboard key, the one in brackets the gamepad button.
        Assert.Contains("Bomb: B (B)", keys);
        Assert.Contains("Weapon: Tab (LB)", keys);
        Assert.Contains("Aim: Up / W, Down / S", keys);
        Assert.Contains("Test panel: F1", keys);
        Assert.DoesNotContain("motion turns the aim", keys);
        // In host mode the mouse aims, so the lines for the aim keys and the test panel give way
        // to the mouse text.
        Assert.Contains("mouse motion turns the aim (Esc frees it)", host);
        Assert.DoesNotContain("Test panel", host);
        Assert.DoesNotContain("Aim: Up", host);
        Assert.Contains("the mouse pointer aims", string.Join("\n", ControlsText.Lines(s with { MouseAim = MouseAimMode.Point }, pad, hostMode: true)));
        // The wheel and the middle button say what they do, in either mode.
        foreach (var text in new[] { keys, host })
            Assert.Contains("Mouse wheel (a notch either way): missile.  Middle button: bomb.", text);
    }
}

public class MenuInputTests
{
    [Theory]
    [InlineData(KeyboardKey.Up, C.Up)]
    [InlineData(KeyboardKey.Down, C.Down)]
    [InlineData(KeyboardKey.Left, C.Left)]
    [InlineData(KeyboardKey.Right, C.Right)]
    [InlineData(KeyboardKey.Enter, C.Accept)]
    [InlineData(KeyboardKey.KpEnter, C.Accept)]
    [InlineData(KeyboardKey.Space, C.Accept)]
    [InlineData(KeyboardKey.Escape, C.Back)]
    [InlineData(KeyboardKey.Backspace, C.Back)]
    [InlineData(KeyboardKey.F9, C.Back)]          // the menu's own key, as bound
    [InlineData(KeyboardKey.F, null)]
    public void Keys_become_menu_commands(KeyboardKey key, C? expected)
    {
        var b = InputBindings.Defaults();
        // F9 has no meaning of its own in the menu; it becomes Back only through this binding.
        b.Bind(InputAction.Menu, KeyboardKey.Escape, KeyboardKey.F9);
        Assert.Equal(expected, MenuController.CommandOf(key, b));
    }

    /// <summary>
    /// The buttons are read through a predicate, which here reports a single button as pressed. A
    /// button without a meaning gives an empty list, not null.
    /// </summary>
    [Theory]
    [InlineData(GamepadButton.LeftFaceUp, new[] { C.Up })]
    [InlineData(GamepadButton.LeftFaceDown, new[] { C.Down })]
    [InlineData(GamepadButton.LeftFaceLeft, new[] { C.Left })]
    [InlineData(GamepadButton.LeftFaceRight, new[] { C.Right })]
    [InlineData(GamepadButton.RightFaceDown, new[] { C.Accept })]   // A
    [InlineData(GamepadButton.RightFaceRight, new[] { C.Back })]    // B
    [InlineData(GamepadButton.MiddleRight, new[] { C.Back })]       // Start again
    [InlineData(GamepadButton.RightFaceUp, new C[0])]
    public void Gamepad_buttons_become_menu_commands(GamepadButton button, C[] expected) =>
        Assert.Equal(expected, MenuController.PadCommands(b => b == button));
}

/// <summary>
/// The tests reach the game through the static GameManage.Instance, so they share a collection,
/// which xUnit does not run in parallel with itself.
/// </summary>
[Collection("host bridge")]
public class MenuControllerTests : IDisposable
{
    private readonly ProductFolder _dir = new();
    private readonly World _world;
    private readonly AudioMix _mix = new();
    private readonly InputBindings _bindings = InputBindings.Defaults();
    /// <summary>
    /// The same object goes to the world and to the controller; that is how a changed setting
    /// reaches the game.
    /// </summary>
    private readonly PlayerOptions _playerOptions = new();
    private readonly MenuController _menu;
    private readonly SettingsStore _store;

    public MenuControllerTests()
    {
        _world = GameHost.CreateWorld(3, new Game.Scene.GameSceneOptions { PlayerOptions = _playerOptions });
        _world.Step(1 / 60.0);
        _store = new SettingsStore(_dir.File("settings.json"), _dir.Log);
        _menu = new MenuController(_world, new Settings { MasterVolume = 0.5f, CameraShake = false }, _store, _mix, _bindings, _playerOptions,
            hostMode: false, windowFromCommandLine: true);
    }

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// Starts a game and runs one frame, so the scene has met the new state before the menu opens.
    /// </summary>
    private void Play()
    {
        GameManage.Instance.ChangeGameState(GameManage.GameState.GAMEPLAY);
        _world.Step(1 / 60.0);
    }

    /// <summary>
    /// The button names what a press would do: "Start" while paused, "Pause" while running. It
    /// shows that the game's own pause was used and not just a stopped clock.
    /// </summary>
    private string PauseLabel => _world.FindAllComponents<GameManageRestart>()[0].btnPause!.Text;

    [Fact]
    public void The_menu_pauses_a_running_game_with_its_own_pause_and_resume_runs_it_again()
    {
        Play();
        _menu.Open();
        Assert.Equal(0f, _world.Clock.TimeScale);
        Assert.Equal("Start", PauseLabel);
        Assert.Equal(("Paused", "Resume"), (_menu.Menu.Title, _menu.Menu.Rows[0].Label));

        _menu.Menu.Command(MenuCommand.Accept); // Resume
        Assert.Equal(1f, _world.Clock.TimeScale);
        Assert.Equal("Pause", PauseLabel);
        Assert.False(_menu.Menu.IsOpen);
    }

    /// <summary>
    /// Time keeps running at 1 and the state stays GAMESTART, both while the menu is open and after
    /// Back closes it.
    /// </summary>
    [Fact]
    public void On_the_start_screen_the_menu_neither_freezes_nor_starts_anything()
    {
        _menu.Open();
        Assert.Equal(1f, _world.Clock.TimeScale);
        // Nothing was paused: the menu is named for itself and its first item only closes it.
        Assert.Equal(("Menu", "Back"), (_menu.Menu.Title, _menu.Menu.Rows[0].Label));
        _menu.Menu.Command(MenuCommand.Back);
        Assert.Equal(1f, _world.Clock.TimeScale);
        Assert.Equal(GameManage.GameState.GAMESTART, GameManage.Instance.getGameState());
    }

    [Fact]
    public void Settings_reach_the_mix_the_bindings_and_the_game_at_start_and_each_change_is_saved_at_once()
    {
        Assert.Equal(0.5f, _mix.Master);
        Assert.False(_playerOptions.CameraShake);
        // Building the controller applies the settings but writes nothing; the file appears with
        // the first change.
        Assert.False(File.Exists(_store.Path));

        var m = _menu.Menu;
        _menu.Open();
        m.Command(MenuCommand.Down);
        m.Command(MenuCommand.Accept);                 // Settings
        m.Command(MenuCommand.Left);                   // master 40%
        Select(m, "Mute");
        m.Command(MenuCommand.Accept);
        Select(m, "Camera shake");
        m.Command(MenuCommand.Accept);                 // back on
        Select(m, "Marker shapes");
        m.Command(MenuCommand.Accept);

        Assert.Equal(0.4f, _mix.Master, 4);
        Assert.True(_mix.Muted);
        // Muting silences the output and leaves the master at 0.4, so the chosen volume isn't
        // lost.
        Assert.Equal(0f, _mix.OutputGain);
        Assert.True(_playerOptions.CameraShake);
        Assert.True(_playerOptions.MarkerShapes);
        // A second store reads the file while the menu is still open, so the values must already
        // be on disk.
        var saved = new SettingsStore(_store.Path, _dir.Log).Load();
        Assert.True(saved.SameAs(m.Settings), $"saved {saved}");
        Assert.Empty(_dir.Capture.Lines);
    }

    /// <summary>Moves down to the row labelled <paramref name="label"/>.</summary>
    internal static void Select(PauseMenu m, string label)
    {
        // Bounded by the row count: selection wraps, so one round visits all rows, and a missing
        // label fails the check below instead of looping forever.
        for (int i = 0; i < m.Rows.Count && m.Rows[m.Selected].Label != label; i++) m.Command(MenuCommand.Down);
        Assert.Equal(label, m.Rows[m.Selected].Label);
    }

    [Fact]
    public void A_rebound_key_reaches_the_bindings()
    {
        var m = _menu.Menu;
        _menu.Open();
        m.Command(MenuCommand.Down);
        m.Command(MenuCommand.Accept);
        m.Command(MenuCommand.Up);
        m.Command(MenuCommand.Up);
        m.Command(MenuCommand.Accept); // Key bindings, on Aim up
        m.Command(MenuCommand.Accept);
        m.KeyPressed(KeyboardKey.I);
        // The bindings object passed in at construction is itself changed, so code already holding
        // it sees the new key.
        Assert.Equal([KeyboardKey.I], _bindings.KeysOf(InputAction.AimUp));
        Assert.Equal("I, Left, Down, Right", _playerOptions.KeyLabel(PlayerOptions.AimKeysName)); // the texts that name the keys, at once
        Assert.Equal([KeyboardKey.I], new SettingsStore(_store.Path, _dir.Log).Load().Keys[InputAction.AimUp]);
    }
}
