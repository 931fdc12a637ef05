using Raylib_cs;
using SkyTurret.Desktop.Input;
using SkyTurret.Desktop.Product;

namespace SkyTurret.Desktop.Menu;

/// <summary>What a player does in the menu, from any device (keys, gamepad, mouse).</summary>
public enum MenuCommand { Up, Down, Left, Right, Accept, Back }

/// <summary>The menu's pages.</summary>
public enum MenuPage { Main, Settings, Controls, Keys }

/// <summary>How a row reacts: a button, an on/off switch, or a value stepped left and right.</summary>
internal enum MenuRowKind { Button, Toggle, Stepper }

/// <summary>One row as the menu shows it.</summary>
internal readonly record struct MenuRow(string Label, string? Value, MenuRowKind Kind);

/// <summary>
/// The menu's model, without drawing or devices: the page, the selected row, the settings being edited.
/// Every change to a setting is handed at once to <see cref="SettingsChanged"/> (which saves and applies it).
/// The main page holds Resume (Back when no game was paused by it), Settings, Controls, Phone controller and Quit;
/// Back leaves a page for its parent and, on the main page, closes the menu. The settings page has a row for each
/// setting of <see cref="SettingsTable"/>, in its order.
/// </summary>
internal sealed class PauseMenu
{
    public const string ResumeText = "Resume", SettingsText = "Settings", ControlsText = "Controls", QuitText = "Quit";
    public const string PhoneText = "Phone controller";
    public const string BackText = "Back", KeysText = "Key bindings", ResetKeysText = "Reset keys to defaults";
    public const string PausedTitle = "Paused", MenuTitle = "Menu";

    private static readonly InputAction[] BindableActions = Enum.GetValues<InputAction>();
    private static readonly int KeysRow = IndexOf(SettingRowKind.Page);

    private enum MainItem { Resume, Settings, Controls, Phone, Quit }

    private readonly Func<IReadOnlyList<string>> _controls;
    private int _selected;

    /// <param name="settings">the settings in force</param>
    /// <param name="controls">the lines of the controls page, read each time it is shown</param>
    public PauseMenu(Settings settings, Func<IReadOnlyList<string>> controls)
    {
        Settings = settings;
        _controls = controls;
    }

    /// <summary>Raised with the new settings after every change.</summary>
    public event Action<Settings>? SettingsChanged;

    /// <summary>Raised by Resume (or Back on the main page) after the menu closed.</summary>
    public event Action? ResumeRequested;

    /// <summary>Raised by "Phone controller" after the menu closed (the game shows the QR code).</summary>
    public event Action? PhoneRequested;

    /// <summary>Raised by Quit.</summary>
    public event Action? QuitRequested;

    public Settings Settings { get; private set; }
    public bool IsOpen { get; private set; }
    public MenuPage Page { get; private set; }

    /// <summary>Whether the menu was opened over a game (which it paused), rather than over the start or end screen.</summary>
    public bool OverGame { get; private set; }

    /// <summary>The selected row of the page.</summary>
    public int Selected => _selected;

    /// <summary>The action waiting for its new key on the key page, if any.</summary>
    public InputAction? Capturing { get; private set; }

    /// <summary>The page's title.</summary>
    public string Title => Page switch
    {
        MenuPage.Main => OverGame ? PausedTitle : MenuTitle,
        MenuPage.Settings => SettingsText,
        MenuPage.Controls => ControlsText,
        _ => KeysText,
    };

    /// <summary>Lines of text above the rows (the controls page's list, the key page's hint).</summary>
    public IReadOnlyList<string> Body => Page switch
    {
        MenuPage.Controls => _controls(),
        MenuPage.Keys when Capturing is { } a => [$"Press the new key for {ActionName(a)} (Esc keeps the old one)"],
        MenuPage.Keys => ["Enter: choose a new key.  A key taken by another action moves here."],
        _ => [],
    };

    /// <summary>The rows of the page, in order.</summary>
    public IReadOnlyList<MenuRow> Rows => Page switch
    {
        MenuPage.Main => [Button(OverGame ? ResumeText : BackText), Button(SettingsText), Button(ControlsText), Button(PhoneText), Button(QuitText)],
        MenuPage.Settings => SettingsRows(),
        MenuPage.Controls => [Button(BackText)],
        _ => KeyRows(),
    };

    /// <summary>Opens the menu on its main page with its first row selected; <paramref name="overGame"/> tells whether it paused a game.</summary>
    public void Open(bool overGame = true)
    {
        IsOpen = true;
        OverGame = overGame;
        Page = MenuPage.Main;
        _selected = 0;
        Capturing = null;
    }

    /// <summary>Closes the menu wherever it is.</summary>
    public void Close()
    {
        IsOpen = false;
        Capturing = null;
    }

    /// <summary>Replaces the settings shown (they were changed elsewhere, e.g. by the fullscreen key); raises nothing.</summary>
    public void Reset(Settings s) => Settings = s;

    /// <summary>Selects a row (the pointer is over it).</summary>
    public void Hover(int row)
    {
        if (IsOpen && Capturing is null && row >= 0 && row < Rows.Count) _selected = row;
    }

    /// <summary>A click on a row: a stepper steps down on its left part (<paramref name="left"/>) and up elsewhere.</summary>
    public void Click(int row, bool left = false)
    {
        if (!IsOpen || Capturing is not null || row < 0 || row >= Rows.Count) return;
        _selected = row;
        Command(Rows[row].Kind == MenuRowKind.Stepper ? (left ? MenuCommand.Left : MenuCommand.Right) : MenuCommand.Accept);
    }

    /// <summary>A key pressed while the key page waits for one: binds it (Escape keeps the old key). Returns whether it took the key.</summary>
    public bool KeyPressed(KeyboardKey key)
    {
        if (Capturing is not { } action) return false;
        Capturing = null;
        if (key is KeyboardKey.Escape or KeyboardKey.Null) return true;
        var s = Settings;
        foreach (var other in BindableActions)
            if (other != action && s.Keys.TryGetValue(other, out var ks) && ks.Contains(key))
                s = s.WithKeys(other, ks.Where(k => k != key).ToArray());
        Change(s.WithKeys(action, key));
        return true;
    }

    /// <summary>Moves, changes or activates, as the player asked.</summary>
    public void Command(MenuCommand c)
    {
        if (!IsOpen) return;
        if (Capturing is not null)
        {
            if (c == MenuCommand.Back) Capturing = null;
            return;
        }
        int n = Rows.Count;
        switch (c)
        {
            case MenuCommand.Up: _selected = (_selected + n - 1) % n; break;
            case MenuCommand.Down: _selected = (_selected + 1) % n; break;
            case MenuCommand.Back: GoBack(); break;
            case MenuCommand.Left or MenuCommand.Right:
                if (Page == MenuPage.Settings) Step(_selected, c == MenuCommand.Right ? 1 : -1);
                break;
            case MenuCommand.Accept: Accept(); break;
        }
    }

    private void Accept()
    {
        switch (Page)
        {
            case MenuPage.Main:
                switch ((MainItem)_selected)
                {
                    case MainItem.Resume: Resume(); break;
                    case MainItem.Settings: Go(MenuPage.Settings); break;
                    case MainItem.Controls: Go(MenuPage.Controls); break;
                    case MainItem.Phone: Close(); PhoneRequested?.Invoke(); break;
                    default: Close(); QuitRequested?.Invoke(); break;
                }
                break;
            case MenuPage.Controls: GoBack(); break;
            case MenuPage.Settings:
                if (_selected >= SettingsTable.All.Count) GoBack();
                else if (SettingsTable.All[_selected].Kind == SettingRowKind.Page) Go(MenuPage.Keys);
                else Step(_selected, 1);
                break;
            case MenuPage.Keys:
                if (_selected < BindableActions.Length) Capturing = BindableActions[_selected];
                else if (_selected == BindableActions.Length) Change(Settings with { Keys = Settings.DefaultKeys() });
                else GoBack();
                break;
        }
    }

    private void Resume()
    {
        Close();
        ResumeRequested?.Invoke();
    }

    private void Go(MenuPage page)
    {
        Page = page;
        _selected = 0;
    }

    private void GoBack()
    {
        switch (Page)
        {
            case MenuPage.Main: Resume(); break;
            case MenuPage.Keys: Page = MenuPage.Settings; _selected = KeysRow; break;
            case MenuPage.Settings: Page = MenuPage.Main; _selected = (int)MainItem.Settings; break;
            default: Page = MenuPage.Main; _selected = (int)MainItem.Controls; break;
        }
    }

    /// <summary>Steps the settings row <paramref name="row"/> by one notch; a switch flips either way.</summary>
    private void Step(int row, int dir)
    {
        if (row < 0 || row >= SettingsTable.All.Count) return;
        var s = Settings;
        var next = SettingsTable.All[row].Step(s, dir);
        if (!next.SameAs(s)) Change(next);
    }

    private void Change(Settings s)
    {
        Settings = s;
        SettingsChanged?.Invoke(s);
    }

    private static int IndexOf(SettingRowKind kind)
    {
        for (int i = 0; i < SettingsTable.All.Count; i++)
            if (SettingsTable.All[i].Kind == kind) return i;
        return 0;
    }

    private List<MenuRow> SettingsRows()
    {
        var s = Settings;
        var rows = new List<MenuRow>(SettingsTable.All.Count + 1);
        foreach (var info in SettingsTable.All)
            rows.Add(info.Kind switch
            {
                SettingRowKind.Toggle => new MenuRow(info.Label, info.Text(s), MenuRowKind.Toggle),
                SettingRowKind.Stepper => new MenuRow(info.Label, info.Text(s), MenuRowKind.Stepper),
                _ => Button(info.Label),
            });
        rows.Add(Button(BackText));
        return rows;
    }

    private List<MenuRow> KeyRows()
    {
        var rows = new List<MenuRow>(BindableActions.Length + 2);
        foreach (var a in BindableActions)
        {
            var keys = Settings.Keys.TryGetValue(a, out var k) ? k : [];
            string value = Capturing == a ? "..." : keys.Length == 0 ? "(none)" : string.Join(", ", keys.Select(KeyName));
            rows.Add(new MenuRow(ActionName(a), value, MenuRowKind.Button));
        }
        rows.Add(Button(ResetKeysText));
        rows.Add(Button(BackText));
        return rows;
    }

    private static MenuRow Button(string label) => new(label, null, MenuRowKind.Button);

    /// <summary>An action as the menu names it.</summary>
    public static string ActionName(InputAction a) => a switch
    {
        InputAction.AimUp => "Aim up",
        InputAction.AimDown => "Aim down",
        InputAction.AimLeft => "Aim left",
        InputAction.AimRight => "Aim right",
        InputAction.Fire => "Fire",
        InputAction.Missile => "Missile",
        InputAction.Bomb => "Bomb",
        InputAction.Weapon => "Weapon",
        InputAction.Pause => "Pause",
        InputAction.Restart => "Restart",
        InputAction.Map => "Radar",
        InputAction.Start => "Start game",
        InputAction.Menu => "Menu",
        InputAction.TestPanel => "Test panel",
        InputAction.Fullscreen => "Fullscreen",
        InputAction.Screenshot => "Screenshot",
        InputAction.HoldFire => "Hold fire",
        _ => a.ToString(),
    };

    /// <summary>A key as the menu names it.</summary>
    public static string KeyName(KeyboardKey k) => KeyLabels.KeyName(k);
}
