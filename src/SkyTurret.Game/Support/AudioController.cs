using SkyTurret.Engine;

namespace SkyTurret.Game.Support;

/// <summary>
/// The one way the game makes sound. One-shot sounds each get a child object "SoundClip" with its own
/// emitter that lives as long as its clip; at most <see cref="MaxAudioCount"/> copies of one name play at
/// once. One looping background emitter lives on the child "LoopSound". Clips are loaded by name from the
/// resource folder "Audio/" on every request. The controller's object survives scene loads; a controller
/// that a newly loaded scene brings along removes its own object at creation.
/// </summary>
public class AudioController : Behaviour
{
    /// <summary>Where a clip comes from. Only <see cref="CLIP"/> (the resource folder) yields one.</summary>
    public enum eResType
    {
        AB = 0,
        CLIP = 1,
    }

    /// <summary>Most copies of one sound name that play at once.</summary>
    public const int MaxAudioCount = 10;

    /// <summary>Prefix of every clip path.</summary>
    public const string ResourcePath = "Audio/";

    /// <summary>Declared for the asset-bundle source, which yields nothing.</summary>
    public const string StreamingAssetsPath = "";

    private const string OneShotName = "SoundClip";
    private const string LoopName = "LoopSound";

    /// <summary>The live controller, set by the first controller's creation step and never cleared.</summary>
    public static AudioController? Instance { get; private set; }

    // Per name: one more than the copies counted as playing. Built per controller, never shared with a template.
    private Dictionary<string, int> AudioDictionary = new(StringComparer.Ordinal);
    private SoundEmitter? BGMAudioSource;
    private SoundEmitter? LastAudioSource;

    /// <summary>The per-name counts, for tests and tools.</summary>
    internal IReadOnlyDictionary<string, int> AudioCounts => AudioDictionary;

    protected override void OnCreate()
    {
        AudioDictionary = new Dictionary<string, int>(StringComparer.Ordinal);
        var current = Instance;
        // A controller whose object is gone, or that lived in a world no longer running, cannot play anything:
        // it counts as none, so that the game is never left silent.
        if (current is null || current.SceneObject.IsRemoved || current.World != World)
        {
            Instance = this;
            World!.KeepAcrossSceneLoads(SceneObject);
        }
        else if (current != this)
        {
            Remove(SceneObject);
        }
    }

    // ----- one-shot sounds -----

    /// <summary>Plays one copy of the named sound at <paramref name="volume"/>, unless ten copies of it are playing.</summary>
    public void SoundPlay(string audioname, float volume = 1.0f)
    {
        if (AudioDictionary.TryGetValue(audioname, out int count))
        {
            if (count > MaxAudioCount) return;
        }
        else
        {
            AudioDictionary.Add(audioname, 1);
        }
        var clip = GetAudioClip(audioname);
        if (clip is null) return;
        StartRoutine(PlayClipEnd(clip, audioname));
        PlayClip(clip, volume, null);
        AudioDictionary[audioname]++;
    }

    /// <summary>Pauses the most recently started one-shot sound, if its object still exists; the name is not consulted.</summary>
    public void SoundPause(string audioname)
    {
        if (LastAudioSource is not null && !LastAudioSource.SceneObject.IsRemoved) LastAudioSource.Pause();
    }

    /// <summary>Pauses every active sound emitter in the scene, the controller's own and any other.</summary>
    public void SoundAllPause()
    {
        var all = World!.FindAllComponents<SoundEmitter>();
        for (int i = 0; i < all.Count; i++) all[i].Pause();
    }

    /// <summary>Removes the controller's direct child of that name with its emitter.</summary>
    public void SoundStop(string audioname)
    {
        var child = SceneObject.FindChild(audioname);
        if (child is not null) Remove(child);
    }

    // ----- background music -----

    /// <summary>Replaces the background music with the named clip, looping. No name or no clip: the music just stops.</summary>
    public void BGMPlay(string? bgmname, float volume = 1.0f)
    {
        BGMStop();
        if (bgmname is null) return;
        var clip = GetAudioClip(bgmname);
        if (clip is null) return;
        PlayLoopBGMAudioClip(clip, volume, null);
    }

    /// <summary>Sets the background emitter's volume.</summary>
    public void BGMSetVolume(float volume)
    {
        if (HasBGM()) BGMAudioSource!.Volume = volume;
    }

    /// <summary>Pauses the background emitter.</summary>
    public void BGMPause()
    {
        if (HasBGM()) BGMAudioSource!.Pause();
    }

    /// <summary>Tells the background emitter to play again.</summary>
    public void BGMReplay()
    {
        if (HasBGM()) BGMAudioSource!.Play();
    }

    /// <summary>Removes the background-music object.</summary>
    public void BGMStop()
    {
        if (!HasBGM()) return;
        Remove(BGMAudioSource!.SceneObject);
        BGMAudioSource = null;
    }

    private bool HasBGM() => BGMAudioSource is not null && !BGMAudioSource.SceneObject.IsRemoved;

    // ----- clips and emitters -----

    private AudioClip? GetAudioClip(string aduioname, eResType type = eResType.CLIP) =>
        type == eResType.CLIP ? GetResAudioClip(aduioname) : null;

    private AudioClip? GetResAudioClip(string aduioname) => World!.ResourceRegistry.Load<AudioClip>(ResourcePath + aduioname);

    private void PlayClip(AudioClip? audioClip, float volume = 1.0f, string? name = null)
    {
        if (audioClip is null) return;
        var obj = World!.CreateObject(name ?? OneShotName, SceneObject);
        var source = obj.Attach<SoundEmitter>();
        StartRoutine(PlayClipEndDestroy(audioClip, obj));
        source.Pitch = 1f;
        source.Volume = volume;
        source.Clip = audioClip;
        source.Play();
        LastAudioSource = source;
    }

    private void PlayLoopBGMAudioClip(AudioClip audioClip, float volume = 1.0f, string? name = null) =>
        PlayBGMAudioClip(audioClip, volume, name ?? LoopName);

    private void PlayBGMAudioClip(AudioClip audioClip, float volume, string name)
    {
        var obj = World!.CreateObject(name, SceneObject);
        var source = obj.Attach<SoundEmitter>();
        source.Clip = audioClip;
        source.Volume = volume;
        source.Loop = true;
        source.Pitch = 1f;
        source.Play();
        BGMAudioSource = source;
    }

    // The clip's length scaled by the time scale at the start, counted in game time: as long as the clip
    // in real time while the scale stays put, and zero (the next frame) when it starts during a pause.
    private float EndWait(AudioClip clip) => clip.Length * Clock.TimeScale;

    private IEnumerator<object?> PlayClipEnd(AudioClip? audioclip, string audioname)
    {
        if (audioclip is null) yield break;
        yield return new Wait(EndWait(audioclip));
        if (!AudioDictionary.TryGetValue(audioname, out int count)) yield break;
        count--;
        if (count <= 0) AudioDictionary.Remove(audioname);
        else AudioDictionary[audioname] = count;
    }

    private IEnumerator<object?> PlayClipEndDestroy(AudioClip? audioclip, SceneObject? soundobj)
    {
        if (soundobj is null || audioclip is null) yield break;
        yield return new Wait(EndWait(audioclip));
        Remove(soundobj);
    }
}
