using Raylib_cs;
using SkyTurret.Desktop.Input;

namespace SkyTurret.Desktop.Product;

/// <summary>How the mouse aims in play.</summary>
internal enum MouseAimMode
{
    /// <summary>Mouse motion turns the aim; the pointer is hidden and held in the window; the sight is the aim.</summary>
    Turn,
    /// <summary>The pointer's place in the view sets the aim; the pointer is drawn as the sight.</summary>
    Point,
}

/// <summary>
/// What the player chose in the settings screen: one record, kept in settings.json in the per-user config
/// folder. The ranges below are what the menu offers and what a loaded file must hold.
/// </summary>
internal sealed record Settings
{
    public const float MinSensitivity = 0.25f, MaxSensitivity = 3f;
    public const int MinWindowSide = 64, MaxWindowSide = 16384;

    public float MasterVolume { get; init; } = 1f;
    public float MusicVolume { get; init; } = 1f;
    public float EffectsVolume { get; init; } = 1f;
    public bool Mute { get; init; }
    public bool Fullscreen { get; init; }
    public int WindowWidth { get; init; } = 1280;
    public int WindowHeight { get; init; } = 720;
    public float KeySensitivity { get; init; } = 1f;
    public float PadSensitivity { get; init; } = 1f;
    public bool InvertKeys { get; init; }
    public bool InvertPad { get; init; }
    public bool CameraShake { get; init; } = true;
    public bool MarkerShapes { get; init; }

    /// <summary>How the mouse aims in play: turning the aim by its motion (the pointer held in the window), or pointing at the view.</summary>
    public MouseAimMode MouseAim { get; init; } = MouseAimMode.Turn;
    /// <summary>Degrees of turn per pixel of mouse motion, as a factor on the default (1).</summary>
    public float MouseSensitivity { get; init; } = 1f;
    /// <summary>Mouse motion up lowers the barrel instead of raising it.</summary>
    public bool InvertMouse { get; init; }

    /// <summary>The keys of each action; an action left out keeps its default keys.</summary>
    public IReadOnlyDictionary<InputAction, KeyboardKey[]> Keys { get; init; } = DefaultKeys();

    /// <summary>The default keys of every action.</summary>
    public static IReadOnlyDictionary<InputAction, KeyboardKey[]> DefaultKeys()
    {
        var d = InputBindings.Defaults();
        return Enum.GetValues<InputAction>().ToDictionary(a => a, a => d.KeysOf(a).ToArray());
    }

    /// <summary>A copy with <paramref name="action"/> bound to <paramref name="keys"/>.</summary>
    public Settings WithKeys(InputAction action, params KeyboardKey[] keys)
    {
        var k = Keys.ToDictionary(p => p.Key, p => p.Value);
        k[action] = keys.Distinct().ToArray();
        return this with { Keys = k };
    }

    /// <summary>Whether two settings hold the same values, keys included.</summary>
    public bool SameAs(Settings other) =>
        this with { Keys = other.Keys } == other
        && Keys.Count == other.Keys.Count
        && Keys.All(p => other.Keys.TryGetValue(p.Key, out var o) && o.SequenceEqual(p.Value));
}
