namespace SkyTurret.Desktop.Audio;

/// <summary>The buses a sound goes through on its way to the device.</summary>
internal enum AudioBus
{
    /// <summary>The game's own sounds (the sound emitters of the scene).</summary>
    Effects,

    /// <summary>The music loops.</summary>
    Music,

    /// <summary>Menu and interface sounds.</summary>
    Ui,
}

/// <summary>
/// The desktop's mix: one gain per bus and a master gain with mute, applied at the audio output, so a
/// master of 0 (or mute) silences everything the program plays, whatever volume a sound asked for.
/// Values are clamped to 0..1; settings write them, the audio mirror reads them each frame.
/// </summary>
internal sealed class AudioMix
{
    private float _master = 1f, _effects = 1f, _music = 1f, _ui = 1f;

    /// <summary>Gain of everything, at the device's output.</summary>
    public float Master { get => _master; set => _master = Clamp(value); }

    /// <summary>Gain of the game's sound emitters.</summary>
    public float Effects { get => _effects; set => _effects = Clamp(value); }

    /// <summary>Gain of the music.</summary>
    public float Music { get => _music; set => _music = Clamp(value); }

    /// <summary>Gain of interface sounds.</summary>
    public float Ui { get => _ui; set => _ui = Clamp(value); }

    /// <summary>Silences the output without losing the gains.</summary>
    public bool Muted { get; set; }

    /// <summary>The gain at the output: 0 when muted.</summary>
    public float OutputGain => Muted ? 0f : _master;

    /// <summary>The gain of one bus before the output.</summary>
    public float Gain(AudioBus bus) => bus switch
    {
        AudioBus.Effects => _effects,
        AudioBus.Music => _music,
        _ => _ui,
    };

    private static float Clamp(float v) => float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 1f;
}
