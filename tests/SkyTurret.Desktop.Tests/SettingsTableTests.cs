/*
 * Checks the settings through the table that describes them: written to and read from the file,
 * stepped in the pause menu, and applied to sound, input, player options and window. Most theories
 * take only a setting's key and look the entry up again, so a setting added to the table is tested
 * without a new case, provided its kind is known to the list of wrong values. Key labels, which
 * follow from the bindings, are tested alongside. A last class checks the model showcase on the
 * game's real scene.
 */
using System.Globalization;
using Raylib_cs;
using SkyTurret.Desktop.Audio;
using SkyTurret.Desktop.Diagnostics;
using SkyTurret.Desktop.Input;
using SkyTurret.Desktop.Menu;
using SkyTurret.Desktop.Product;
using SkyTurret.Engine;
using SkyTurret.Game;
using SkyTurret.Game.Scene;

namespace SkyTurret.Desktop.Tests;

/// <summary>The table of settings drives the file, the menu and the apply step: each case below runs over every setting in it.</summary>
public class SettingsTableTests : IDisposable
{
    private readonly ProductFolder _dir = new();
    private string SettingsPath => _dir.File("settings.json");

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// Passes keys and not the entries themselves: xUnit can serialize strings, so each setting is
    /// listed and run as a case of its own.
    /// </summary>
    public static TheoryData<string> AllKeys() => new(SettingsTable.All.Select(i => i.Key));

    public static TheoryData<string> NumberKeys() => new(SettingsTable.All.OfType<NumberSetting>().Select(i => i.Key));

    /// <summary>The default settings with this one setting moved off its default.</summary>
    private static Settings Changed(SettingInfo info)
    {
        var d = new Settings();
        // One step up is tried first. A setting whose default is already its maximum does not
        // move, so it is stepped down instead. Key bindings are given a definite change, G for the
        // missile, whatever the steps did.
        var s = info.Step(d, 1);
        if (s.SameAs(d)) s = info.Step(d, -1);
        if (info is KeysSetting) s = d.WithKeys(InputAction.Missile, KeyboardKey.G);
        // Guards the tests that rely on this: with an unchanged value they would pass without
        // showing anything.
        Assert.False(s.SameAs(d), $"{info.Key} cannot be moved off its default");
        return s;
    }

    [Theory]
    [MemberData(nameof(AllKeys))]
    public void Each_setting_survives_the_file_alone_and_the_others_keep_their_defaults(string key)
    {
        var info = SettingsTable.ByKey(key);
        var s = Changed(info);
        Assert.True(new SettingsStore(SettingsPath, _dir.Log).Save(s));
        Assert.Contains($"\"{key}\"", File.ReadAllText(SettingsPath));

        // Read through a new store, so the values come from the file and not from the object that
        // saved them.
        var back = new SettingsStore(SettingsPath, _dir.Log).Load();

        Assert.True(back.SameAs(s), $"{key}: wrote {s}, read {back}");
        Assert.Equal(info.Text(s), info.Text(back));
        // Neither the save nor the load may have logged a complaint.
        Assert.Empty(_dir.Capture.Lines);
    }

    /// <summary>JSON values that a setting of this kind must refuse.</summary>
    private static string[] WrongValues(SettingInfo info) => info switch
    {
        NumberSetting n => [Num(n.Max + 1f), Num(n.Min - 0.05f), "\"1\"", "true", "[1]"],
        ChoiceSetting<bool> => ["\"yes\"", "1", "{}"],
        ChoiceSetting<MouseAimMode> => ["\"sideways\"", "\"Turn\"", "0", "false"],
        WindowSizeSetting => ["12", "100000", "1280.5", "\"1280\""],
        KeysSetting => ["[\"F\"]", "\"F\"", "{\"Fire\": [\"NoSuchKey\"]}", "{\"Fire\": \"F\"}"],
        _ => throw new InvalidOperationException($"no wrong values for {info.GetType().Name}: add them here"),
    };

    /// <summary>
    /// The invariant culture keeps the decimal point on machines whose locale writes a comma, which
    /// would break the JSON the number is put into.
    /// </summary>
    private static string Num(float v) => v.ToString("R", CultureInfo.InvariantCulture);

    [Theory]
    [MemberData(nameof(AllKeys))]
    public void A_wrong_kind_or_out_of_range_value_gives_the_default_named_in_one_line_and_leaves_the_others(string key)
    {
        var info = SettingsTable.ByKey(key);
        // Another setting beside it, with a good value that must be kept.
        var other = SettingsTable.All.First(i => i is ChoiceSetting<bool> && i != info);
        // Everything is at its default here but the neighbour. Since the refused setting must fall
        // back to its default, this is also the exact result expected from the parse.
        var otherValue = Changed(other);
        foreach (var wrong in WrongValues(info))
        {
            var problems = new List<string>();
            var otherJson = ((ChoiceSetting<bool>)other).Get(otherValue) ? "true" : "false";
            // In a raw string with two dollar signs only doubled braces insert a value, so the
            // single ones are the JSON object's own.
            var s = SettingsStore.Parse($$"""{ "{{key}}": {{wrong}}, "{{other.Key}}": {{otherJson}} }""", problems);

            // Exactly one complaint for each wrong value: it must not be reported twice, and the
            // good neighbour must not be reported at all.
            var problem = Assert.Single(problems);
            Assert.Contains(key, problem);
            Assert.True(s.SameAs(otherValue), $"{key} = {wrong}: read {s}");
        }
    }

    [Fact]
    public void A_file_of_the_earlier_format_loads_the_same_without_a_word()
    {
        // As written before the mouse settings were kept: their absence gives their defaults.
        const string earlier = """
            {
              "masterVolume": 0.7,
              "musicVolume": 0.5,
              "effectsVolume": 0.30000001192092896,
              "mute": false,
              "fullscreen": true,
              "windowWidth": 1600,
              "windowHeight": 900,
              "keySensitivity": 1.75,
              "padSensitivity": 0.5,
              "invertKeys": true,
              "invertPad": false,
              "cameraShake": false,
              "markerShapes": true,
              "keys": { "Fire": ["G", "Space"], "Missile": [] }
            }
            """;
        var problems = new List<string>();
        var s = SettingsStore.Parse(earlier, problems);
        Assert.Empty(problems);
        // The effects volume in the file is 0.3f written out as a double, and it has to read back
        // as 0.3f. The empty list for the missile means no key at all, which differs from leaving
        // the action out, so it is expected as WithKeys without keys.
        var expected = new Settings
        {
            MasterVolume = 0.7f, MusicVolume = 0.5f, EffectsVolume = 0.3f, Fullscreen = true, WindowWidth = 1600, WindowHeight = 900,
            KeySensitivity = 1.75f, PadSensitivity = 0.5f, InvertKeys = true, CameraShake = false, MarkerShapes = true,
        }.WithKeys(InputAction.Fire, KeyboardKey.G, KeyboardKey.Space).WithKeys(InputAction.Missile);
        Assert.True(s.SameAs(expected), $"read {s}");
    }

    /// <summary>
    /// Opens the menu and enters the settings page, which is the second row of the first page. The
    /// list handed out stays attached to the menu and grows with each later command, so callers
    /// compare its count before and after a press.
    /// </summary>
    private static PauseMenu OnSettingsPage(Settings s, out List<Settings> changes)
    {
        var m = new PauseMenu(s, () => []);
        var list = new List<Settings>();
        m.SettingsChanged += list.Add;
        m.Open();
        m.Command(MenuCommand.Down);
        m.Command(MenuCommand.Accept);
        Assert.Equal(MenuPage.Settings, m.Page);
        changes = list;
        return m;
    }

    [Theory]
    [MemberData(nameof(NumberKeys))]
    public void The_menu_steps_a_number_by_its_step_and_holds_it_at_its_ends(string key)
    {
        var info = (NumberSetting)SettingsTable.ByKey(key);
        var m = OnSettingsPage(new Settings(), out var changes);
        MenuControllerTests.Select(m, info.Label);

        // A hundred presses must be enough to reach the end from any start, so a setting with more
        // than a hundred steps between its ends would fail here.
        for (int i = 0; i < 100; i++) m.Command(MenuCommand.Left);
        // Compared to four decimals, since repeated float steps need not land on exactly the same
        // bits.
        Assert.Equal(info.Min, info.Get(m.Settings), 4);
        int atBottom = changes.Count;
        m.Command(MenuCommand.Left); // held at the bottom: no change is handed on
        Assert.Equal(atBottom, changes.Count);
        m.Command(MenuCommand.Right);
        m.Command(MenuCommand.Right);
        // Two steps up from the minimum must still be inside the range, so a number setting needs
        // room for at least two.
        Assert.Equal(info.Min + 2 * info.StepSize, info.Get(m.Settings), 4);
        Assert.Equal(info.Text(m.Settings), m.Rows[m.Selected].Value);

        for (int i = 0; i < 100; i++) m.Command(MenuCommand.Right);
        Assert.Equal(info.Max, info.Get(m.Settings), 4);
        int atTop = changes.Count;
        m.Command(MenuCommand.Right);
        Assert.Equal(atTop, changes.Count);
        // Every change on the grid of the step, and only this setting moved.
        foreach (var c in changes)
        {
            // k counts the steps above the minimum: with a minimum of 0 and a step of 0.05, the
            // value 0.15 gives 3. A whole number within a thousandth passes. The maximum is let
            // through as well, because the range need not be a whole number of steps and the last
            // press then stops short.
            double k = (info.Get(c) - info.Min) / info.StepSize;
            Assert.True(Math.Abs(k - Math.Round(k)) < 1e-3 || info.Get(c) == info.Max, $"{key} = {info.Get(c)} is off the grid");
            Assert.True(SettingsTable.All.Where(o => o != info).All(o => o.Text(c) == o.Text(new Settings())), $"{key} moved another setting");
        }
    }

    [Fact]
    public void The_menu_shows_a_row_per_setting_in_the_tables_order_and_switches_flip_either_way()
    {
        var m = OnSettingsPage(new Settings(), out _);
        // The rows are the table's labels in order, followed by the row that leads back, so
        // reordering the table reorders the menu.
        Assert.Equal(SettingsTable.All.Select(i => i.Label).Append(PauseMenu.BackText), m.Rows.Select(r => r.Label));

        MenuControllerTests.Select(m, "Mouse aim");
        Assert.Equal("turn", m.Rows[m.Selected].Value);
        m.Command(MenuCommand.Right);
        Assert.Equal(MouseAimMode.Point, m.Settings.MouseAim);
        Assert.Equal("point", m.Rows[m.Selected].Value);
        // With only two values, accepting on the last one wraps to the first: turn, point, turn.
        m.Command(MenuCommand.Accept);
        Assert.Equal(MouseAimMode.Turn, m.Settings.MouseAim);

        MenuControllerTests.Select(m, "Invert mouse");
        // Left turns the switch on and a second Left turns it off, so the direction does not
        // matter for a switch.
        m.Command(MenuCommand.Left);
        Assert.True(m.Settings.InvertMouse);
        Assert.Equal("On", m.Rows[m.Selected].Value);
        m.Command(MenuCommand.Left);
        Assert.False(m.Settings.InvertMouse);
    }

    private sealed class FakeWindow : ISettingsWindow
    {
        public bool Fullscreen { get; set; }
        /// <summary>
        /// Null until Resize is called, which tells a window that was never sized from one that
        /// was.
        /// </summary>
        public (int W, int H)? Size;
        public void Resize(int width, int height) => Size = (width, height);
    }

    [Fact]
    public void Applying_puts_each_setting_into_its_target()
    {
        var s = new Settings
        {
            MasterVolume = 0.3f, MusicVolume = 0.6f, EffectsVolume = 0.2f, Mute = true, WindowWidth = 1600, WindowHeight = 900,
            KeySensitivity = 2f, PadSensitivity = 0.5f, InvertKeys = true, InvertPad = true, CameraShake = false, MarkerShapes = true,
        }.WithKeys(InputAction.Missile, KeyboardKey.G);
        // Fresh targets at their defaults, so the values found afterwards were put there by Apply.
        var t = new SettingTargets(new AudioMix(), InputBindings.Defaults(), new PlayerOptions(), new FakeWindow());

        SettingsTable.Apply(s, t);

        Assert.Equal((0.3f, 0.6f, 0.2f, true), (t.Mix.Master, t.Mix.Music, t.Mix.Effects, t.Mix.Muted));
        Assert.Equal((2f, 0.5f, true, true), (t.Bindings.KeySensitivity, t.Bindings.PadSensitivity, t.Bindings.InvertKeys, t.Bindings.InvertPad));
        Assert.Equal([KeyboardKey.G], t.Bindings.KeysOf(InputAction.Missile));
        Assert.Equal((false, true), (t.PlayerOptions.CameraShake, t.PlayerOptions.MarkerShapes));
        // The argument is the game's own name for the key, not the key now bound. The missile is
        // called Q there, and with G bound to it the label becomes G.
        Assert.Equal("G", t.PlayerOptions.KeyLabel("Q"));
        var w = (FakeWindow)t.Window!;
        Assert.Equal((1600, 900), w.Size);

        // Fullscreen: the window is switched and keeps its size; without a window (at start) nothing is asked of it.
        SettingsTable.Apply(s with { Fullscreen = true, WindowWidth = 960, WindowHeight = 540 }, t);
        Assert.True(w.Fullscreen);
        Assert.Equal((1600, 900), w.Size);
        // The targets are copied without a window while w is still the earlier one, so its state
        // shows whether Apply reached for a window at all.
        SettingsTable.Apply(new Settings(), t with { Window = null });
        Assert.True(w.Fullscreen);
    }

    [Fact]
    public void Key_labels_name_each_actions_first_key_by_the_games_name_for_it()
    {
        var b = InputBindings.Defaults();
        var plain = KeyLabels.For(b);
        // The map goes from the name the game uses for a key to the label of the first key bound
        // to that action.
        Assert.Equal("Q", plain["Q"]);
        Assert.Equal("Esc", plain["Escape"]);
        Assert.Equal("Space", plain["Space"]);       // hold fire: named by its own first key
        Assert.False(plain.ContainsKey(PlayerOptions.AimKeysName)); // the game's own words while the aim keys are the defaults

        // G is bound ahead of Q, and only the first counts for the label. Binding an action to
        // nothing, as the next line does, leaves a dash.
        b.Bind(InputAction.Missile, KeyboardKey.G, KeyboardKey.Q);
        b.Bind(InputAction.Bomb);
        b.Bind(InputAction.AimUp, KeyboardKey.I);
        var moved = KeyLabels.For(b);
        Assert.Equal("G", moved["Q"]);
        Assert.Equal("-", moved["E"]);
        // The aim keys share one entry. Moving a single one is enough to make it appear, and it
        // then lists all four, the three unmoved ones by their usual names.
        Assert.Equal("I, Left, Down, Right", moved[PlayerOptions.AimKeysName]);
    }
}

/// <summary>The showcase of models (--show-models) on the game's scene.</summary>
[Collection("host bridge")]
public class ModelShowcaseTests
{
    [Fact]
    public void The_showcase_hides_the_screens_after_the_scene_has_set_them_up_without_an_error()
    {
        var log = new CaptureLogSink();
        var world = new World(1);
        world.Log.AddSink(log);
        // The activity is static and outlives this test, so it is set only when no earlier test
        // has left one.
        Game.Host.HostBridge.currentActivity ??= new Game.Host.IdleHostActivity();
        world.LoadScene(w =>
        {
            GameScene.Builder()(w);
            ModelShowcase.Place(w, ["Bonus_Missile", "NoSuchModel"], 12f, 0f);
        });
        // Half a second of frames lets the scene's own start-up show its screens, which the
        // showcase must then have hidden.
        GameHost.RunHeadless(world, 0.5);

        // The run is judged by its log, so an error that was caught and logged fails the test too.
        // The unknown model name must give just its notice.
        Assert.DoesNotContain(log.Lines, l => l.Contains("Exception", StringComparison.Ordinal) || l.Contains("failed", StringComparison.Ordinal));
        Assert.Contains("show-models: no template named NoSuchModel", log.Lines);
        // An ordinary search could pass over an inactive object, so the lookup that includes them
        // is used. The canvas must still exist, only switched off.
        Assert.False(world.FindIncludingInactive("Canvas")!.ActiveFlag);
        Assert.Equal(GameManage.GameState.GAMESTART, GameManage.Instance.getGameState());
    }
}
