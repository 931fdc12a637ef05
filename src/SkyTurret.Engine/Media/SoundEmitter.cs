namespace SkyTurret.Engine;

/// <summary>
/// Plays one clip. The engine keeps the playing state (so that game code and tests see when a clip has
/// ended); the backend mirrors it to the sound device. Playback runs in real time, unaffected by the time scale.
/// </summary>
public sealed class SoundEmitter : Component, IMediaComponent
{
    public AudioClip? Clip { get; set; }
    public float Volume { get; set; } = 1f;
    public float Pitch { get; set; } = 1f;
    public bool Loop { get; set; }

    /// <summary>Whether the clip should start when the object is created (engine sounds on templates).</summary>
    public bool PlayOnCreate { get; set; }

    /// <summary>Seconds into the clip.</summary>
    public float PlaybackTime { get; private set; }

    /// <summary>Whether it is playing (not paused, not ended).</summary>
    public bool IsPlaying { get; private set; }

    /// <summary>Whether it is paused.</summary>
    public bool IsPaused { get; private set; }

    /// <summary>Rises each time playback starts anew, for the backend.</summary>
    public int PlayVersion { get; private set; }

    /// <summary>Seconds of delay before a play takes effect (a scheduled start).</summary>
    public float StartDelay { get; private set; }

    private bool _autoPlayed;

    /// <summary>Plays from the start, or resumes when paused.</summary>
    public void Play()
    {
        if (IsPaused) { IsPaused = false; IsPlaying = Clip is not null; return; }
        StartDelay = 0f;
        PlaybackTime = 0f;
        IsPlaying = Clip is not null;
        PlayVersion++;
    }

    /// <summary>Plays from the start after <paramref name="delaySeconds"/> of real time.</summary>
    public void PlayDelayed(float delaySeconds)
    {
        Play();
        StartDelay = MathF.Max(0f, delaySeconds);
    }

    /// <summary>Pauses; <see cref="Play"/> resumes.</summary>
    public void Pause()
    {
        if (!IsPlaying) return;
        IsPlaying = false;
        IsPaused = true;
    }

    /// <summary>Stops and rewinds.</summary>
    public void Stop()
    {
        IsPlaying = false;
        IsPaused = false;
        PlaybackTime = 0f;
        StartDelay = 0f;
    }

    protected internal override void OnCloned()
    {
        IsPlaying = false;
        IsPaused = false;
        PlaybackTime = 0f;
        _autoPlayed = false;
    }

    void IMediaComponent.Advance(float scaledDt, float unscaledDt)
    {
        if (PlayOnCreate && !_autoPlayed && SceneObject.IsActive)
        {
            _autoPlayed = true;
            Play();
        }
        if (!IsPlaying || Clip is null) return;
        if (StartDelay > 0f) { StartDelay -= unscaledDt; return; }
        PlaybackTime += unscaledDt * MathF.Max(0f, Pitch);
        if (PlaybackTime >= Clip.Length)
        {
            if (Loop && Clip.Length > 0f) PlaybackTime %= Clip.Length;
            else { IsPlaying = false; PlaybackTime = 0f; }
        }
    }
}
