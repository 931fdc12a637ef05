using System.Globalization;
using System.Text.Json;
using Raylib_cs;
using SkyTurret.Desktop.Audio;
using SkyTurret.Desktop.Input;
using SkyTurret.Game;

namespace SkyTurret.Desktop.Product;

/// <summary>How a setting's row reacts in the settings menu.</summary>
internal enum SettingRowKind
{
    /// <summary>Flips between two values on Enter, Left or Right.</summary>
    Toggle,
    /// <summary>Steps down on Left and up on Right (and on Enter).</summary>
    Stepper,
    /// <summary>Enter opens a page of its own (the key bindings).</summary>
    Page,
}

/// <summary>What the settings are put into: the audio mix, the bindings, the game's preferences, and the window when it is to follow.</summary>
internal sealed record SettingTargets(AudioMix Mix, InputBindings Bindings, PlayerOptions PlayerOptions, ISettingsWindow? Window);

/// <summary>The program's window, as the window settings change it.</summary>
internal interface ISettingsWindow
{
    bool Fullscreen { get; set; }

    /// <summary>Sets the size of the window when it is not fullscreen.</summary>
    void Resize(int width, int height);
}

/// <summary>
/// One setting, described once: its name in settings.json, its row in the settings menu (label, value text,
/// how Left and Right change it) and how it is put into force. The value itself lives in <see cref="Settings"/>,
/// whose initial value is the default.
/// </summary>
internal abstract class SettingInfo
{
    protected SettingInfo(string key, string label)
    {
        Key = key;
        Label = label;
    }

    /// <summary>The name in settings.json.</summary>
    public string Key { get; }

    /// <summary>The row's label in the settings menu.</summary>
    public string Label { get; }

    public abstract SettingRowKind Kind { get; }

    /// <summary>The value as the menu shows it.</summary>
    public abstract string Text(Settings s);

    /// <summary>A copy one notch up (<paramref name="dir"/> &gt; 0) or down, kept in range; a switch flips either way.</summary>
    public abstract Settings Step(Settings s, int dir);

    /// <summary>The value from the file's object; a missing value keeps <paramref name="s"/>'s, a wrong one too and adds a problem.</summary>
    public abstract Settings Read(SettingsStore.Reader r, Settings s);

    public abstract void Write(Utf8JsonWriter w, Settings s);

    /// <summary>Puts the value into force.</summary>
    public abstract void Apply(Settings s, SettingTargets t);
}

/// <summary>A number from <see cref="Min"/> to <see cref="Max"/>, stepped on the grid of <see cref="StepSize"/>.</summary>
internal sealed class NumberSetting(string key, string label, Func<Settings, float> get, Func<Settings, float, Settings> with,
    float min, float max, float step, Func<float, string> format, Action<float, SettingTargets>? apply = null) : SettingInfo(key, label)
{
    public float Min => min;
    public float Max => max;
    public float StepSize => step;
    public override SettingRowKind Kind => SettingRowKind.Stepper;
    public float Get(Settings s) => get(s);
    public override string Text(Settings s) => format(get(s));
    public override Settings Step(Settings s, int dir) => with(s, Notch(get(s), dir, step, min, max));
    public override Settings Read(SettingsStore.Reader r, Settings s) => with(s, r.Float(Key, get(s), min, max));
    public override void Write(Utf8JsonWriter w, Settings s) => w.WriteNumber(Key, get(s));
    public override void Apply(Settings s, SettingTargets t) => apply?.Invoke(get(s), t);

    /// <summary>The next notch up or down, on the grid of <paramref name="step"/>, kept in range.</summary>
    internal static float Notch(float v, int dir, float step, float min, float max)
    {
        // The step as written (0.1, not the float nearest it), so that notches land on round values.
        double st = Math.Round((double)step, 6);
        double k = Math.Round(v / st, 3);
        double n = dir > 0 ? Math.Floor(k) + 1 : Math.Ceiling(k) - 1;
        return (float)Math.Clamp(n * st, min, max);
    }
}

/// <summary>One of a few values, each with its word in the menu and in the file (a switch is true or false in the file).</summary>
internal sealed class ChoiceSetting<T>(string key, string label, Func<Settings, T> get, Func<Settings, T, Settings> with,
    (T Value, string Word)[] choices, Action<T, SettingTargets>? apply = null) : SettingInfo(key, label) where T : notnull
{
    public IReadOnlyList<(T Value, string Word)> Choices => choices;
    public override SettingRowKind Kind => choices.Length == 2 ? SettingRowKind.Toggle : SettingRowKind.Stepper;
    public T Get(Settings s) => get(s);
    public override string Text(Settings s) => choices[Index(get(s))].Word;

    public override Settings Step(Settings s, int dir)
    {
        int n = choices.Length;
        return with(s, choices[((Index(get(s)) + (dir > 0 ? 1 : -1)) % n + n) % n].Value);
    }

    public override Settings Read(SettingsStore.Reader r, Settings s) =>
        typeof(T) == typeof(bool) ? with(s, (T)(object)r.Bool(Key, (bool)(object)get(s))) : with(s, r.Word(Key, get(s), choices));

    public override void Write(Utf8JsonWriter w, Settings s)
    {
        if (get(s) is bool b) w.WriteBoolean(Key, b);
        else w.WriteString(Key, choices[Index(get(s))].Word);
    }

    public override void Apply(Settings s, SettingTargets t) => apply?.Invoke(get(s), t);

    private int Index(T v) => Math.Max(0, Array.FindIndex(choices, c => EqualityComparer<T>.Default.Equals(c.Value, v)));
}

/// <summary>The window's size: two whole numbers in the file, one row stepping through <see cref="Sizes"/> in the menu.</summary>
internal sealed class WindowSizeSetting(string label, (int W, int H)[] sizes) : SettingInfo("windowWidth", label)
{
    public const string HeightKey = "windowHeight";
    public IReadOnlyList<(int W, int H)> Sizes => sizes;
    public override SettingRowKind Kind => SettingRowKind.Stepper;
    public override string Text(Settings s) => string.Create(CultureInfo.InvariantCulture, $"{s.WindowWidth} x {s.WindowHeight}");

    public override Settings Step(Settings s, int dir)
    {
        int area = s.WindowWidth * s.WindowHeight;
        int i = dir > 0
            ? Array.FindIndex(sizes, p => p.W * p.H > area)
            : Array.FindLastIndex(sizes, p => p.W * p.H < area);
        return i < 0 ? s : s with { WindowWidth = sizes[i].W, WindowHeight = sizes[i].H };
    }

    public override Settings Read(SettingsStore.Reader r, Settings s) => s with
    {
        WindowWidth = r.Int(Key, s.WindowWidth, Settings.MinWindowSide, Settings.MaxWindowSide),
        WindowHeight = r.Int(HeightKey, s.WindowHeight, Settings.MinWindowSide, Settings.MaxWindowSide),
    };

    public override void Write(Utf8JsonWriter w, Settings s)
    {
        w.WriteNumber(Key, s.WindowWidth);
        w.WriteNumber(HeightKey, s.WindowHeight);
    }

    public override void Apply(Settings s, SettingTargets t)
    {
        if (t.Window is { } win && !s.Fullscreen) win.Resize(s.WindowWidth, s.WindowHeight);
    }
}

/// <summary>The keys of every action: an object of lists in the file, a page of its own in the menu.</summary>
internal sealed class KeysSetting(string label) : SettingInfo("keys", label)
{
    public override SettingRowKind Kind => SettingRowKind.Page;
    public override string Text(Settings s) => "";
    public override Settings Step(Settings s, int dir) => s;
    public override Settings Read(SettingsStore.Reader r, Settings s) => s with { Keys = r.Keys(Key, s.Keys) };

    public override void Write(Utf8JsonWriter w, Settings s)
    {
        w.WriteStartObject(Key);
        foreach (var a in Enum.GetValues<InputAction>())
        {
            w.WriteStartArray(a.ToString());
            if (s.Keys.TryGetValue(a, out var keys))
                foreach (var k in keys) w.WriteStringValue(k.ToString());
            w.WriteEndArray();
        }
        w.WriteEndObject();
    }

    public override void Apply(Settings s, SettingTargets t)
    {
        foreach (var (action, keys) in s.Keys) t.Bindings.Bind(action, keys);
        t.PlayerOptions.SetKeyLabels(KeyLabels.For(t.Bindings));
    }
}

/// <summary>
/// Every setting the player can change, in the order of the settings menu: the one place a setting is
/// described. The store reads and writes settings.json through it, the menu shows and steps its rows
/// through it, and the program puts the settings into force through it. A new setting is a property of
/// <see cref="Settings"/> (its type and default) and one line here.
/// </summary>
internal static class SettingsTable
{
    private static readonly (bool, string)[] OnOff = [(false, "Off"), (true, "On")];

    /// <summary>The window sizes the settings offer.</summary>
    public static readonly (int W, int H)[] WindowSizes = [(960, 540), (1280, 720), (1600, 900), (1920, 1080), (2560, 1440)];

    public static readonly IReadOnlyList<SettingInfo> All =
    [
        Volume("masterVolume", "Master volume", s => s.MasterVolume, (s, v) => s with { MasterVolume = v }, (v, t) => t.Mix.Master = v),
        Volume("musicVolume", "Music volume", s => s.MusicVolume, (s, v) => s with { MusicVolume = v }, (v, t) => t.Mix.Music = v),
        Volume("effectsVolume", "Effects volume", s => s.EffectsVolume, (s, v) => s with { EffectsVolume = v }, (v, t) => t.Mix.Effects = v),
        Switch("mute", "Mute", s => s.Mute, (s, v) => s with { Mute = v }, (v, t) => t.Mix.Muted = v),
        Switch("fullscreen", "Fullscreen", s => s.Fullscreen, (s, v) => s with { Fullscreen = v }, (v, t) => { if (t.Window is { } w) w.Fullscreen = v; }),
        new WindowSizeSetting("Window size", WindowSizes),
        Speed("keySensitivity", "Key aim speed", s => s.KeySensitivity, (s, v) => s with { KeySensitivity = v }, (v, t) => t.Bindings.KeySensitivity = v),
        Switch("invertKeys", "Key aim invert", s => s.InvertKeys, (s, v) => s with { InvertKeys = v }, (v, t) => t.Bindings.InvertKeys = v),
        Speed("padSensitivity", "Gamepad aim speed", s => s.PadSensitivity, (s, v) => s with { PadSensitivity = v }, (v, t) => t.Bindings.PadSensitivity = v),
        Switch("invertPad", "Gamepad aim invert", s => s.InvertPad, (s, v) => s with { InvertPad = v }, (v, t) => t.Bindings.InvertPad = v),
        // The mouse's three are read by the mouse aim from the settings in force.
        new ChoiceSetting<MouseAimMode>("mouseAim", "Mouse aim", s => s.MouseAim, (s, v) => s with { MouseAim = v },
            [(MouseAimMode.Turn, "turn"), (MouseAimMode.Point, "point")]),
        new NumberSetting("mouseSensitivity", "Mouse aim speed", s => s.MouseSensitivity, (s, v) => s with { MouseSensitivity = v },
            0.2f, 3f, 0.1f, v => v.ToString("0.0", CultureInfo.InvariantCulture) + "x"),
        Switch("invertMouse", "Invert mouse", s => s.InvertMouse, (s, v) => s with { InvertMouse = v }),
        Switch("cameraShake", "Camera shake", s => s.CameraShake, (s, v) => s with { CameraShake = v }, (v, t) => t.PlayerOptions.CameraShake = v),
        Switch("markerShapes", "Marker shapes", s => s.MarkerShapes, (s, v) => s with { MarkerShapes = v }, (v, t) => t.PlayerOptions.MarkerShapes = v),
        new KeysSetting("Key bindings"),
    ];

    /// <summary>The setting named <paramref name="key"/> in the file.</summary>
    public static SettingInfo ByKey(string key) => All.First(i => i.Key == key);

    /// <summary>Puts every setting into force, in the table's order (fullscreen before the window's size).</summary>
    public static void Apply(Settings s, SettingTargets t)
    {
        foreach (var info in All) info.Apply(s, t);
    }

    private static NumberSetting Volume(string key, string label, Func<Settings, float> get, Func<Settings, float, Settings> with, Action<float, SettingTargets> apply) =>
        new(key, label, get, with, 0f, 1f, 0.1f, v => ((int)MathF.Round(v * 100f)).ToString(CultureInfo.InvariantCulture) + "%", apply);

    private static NumberSetting Speed(string key, string label, Func<Settings, float> get, Func<Settings, float, Settings> with, Action<float, SettingTargets> apply) =>
        new(key, label, get, with, Settings.MinSensitivity, Settings.MaxSensitivity, 0.25f, v => v.ToString("0.00", CultureInfo.InvariantCulture) + "x", apply);

    private static ChoiceSetting<bool> Switch(string key, string label, Func<Settings, bool> get, Func<Settings, bool, Settings> with, Action<bool, SettingTargets>? apply = null) =>
        new(key, label, get, with, OnOff, apply);
}

/// <summary>How each key the game names (by its default key: "Q" for the missile button) is shown, from the bindings.</summary>
internal static class KeyLabels
{
    /// <summary>The shown name of every action's first key, by the name the game gives that action's key; "Aim" for the four aim keys.</summary>
    public static Dictionary<string, string> For(InputBindings b)
    {
        var defaults = InputBindings.Defaults();
        var labels = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var a in Enum.GetValues<InputAction>())
        {
            var d = defaults.KeysOf(a);
            string? name = InputBindings.GameKeyName(a) ?? (d.Count > 0 ? d[0].ToString() : null);
            if (name is null) continue;
            var keys = b.KeysOf(a);
            labels[name] = keys.Count > 0 ? KeyName(keys[0]) : "-";
        }
        InputAction[] aim = [InputAction.AimUp, InputAction.AimLeft, InputAction.AimDown, InputAction.AimRight];
        if (!aim.All(a => b.KeysOf(a).SequenceEqual(defaults.KeysOf(a))))
            labels[PlayerOptions.AimKeysName] = string.Join(", ", aim.Select(a => b.KeysOf(a).Count > 0 ? KeyName(b.KeysOf(a)[0]) : "-"));
        return labels;
    }

    /// <summary>A key as the player reads it.</summary>
    public static string KeyName(KeyboardKey k) => k switch
    {
        >= KeyboardKey.Zero and <= KeyboardKey.Nine => ((char)('0' + (k - KeyboardKey.Zero))).ToString(),
        KeyboardKey.KpEnter => "Keypad Enter",
        KeyboardKey.Escape => "Esc",
        _ => k.ToString(),
    };
}
