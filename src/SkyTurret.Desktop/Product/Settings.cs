using Raylib_cs;
using SkyTurret.Desktop.Input;

namespace SkyTurret.Desktop.Product;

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
