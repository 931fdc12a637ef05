using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using SkyTurret.Engine;
using SkyTurret.Game;
using SkyTurret.Game.Presentation;
using SkyTurret.Game.Support;

namespace SkyTurret.Desktop.Audio;

/// <summary>
/// Mirrors the engine's sound emitters to Raylib's audio after each frame: a new play (a rise of
/// PlayVersion) starts a voice, pause, resume and stop follow the emitter, volume and pitch are
/// copied while it plays, a looping emitter's voice is started again when it runs out. Each clip is
/// loaded once; several voices of one clip share its samples (sound aliases). Without an audio
/// device, or when muted, nothing is loaded and the game runs silent.
/// <para>Buses: an emitter on an object tagged <see cref="SoundBuses.MusicTag"/> is music, streamed from its
/// file (a Raylib music stream, looping without a gap) under the music bus's gain; one tagged
/// <see cref="SoundBuses.UiTag"/> takes the UI bus's gain; every other emitter is an effect. The mixed
/// output runs through the <see cref="MasterLimiter"/> before the master gain.</para>
/// </summary>
internal sealed class AudioMirror : IDisposable
{
    private sealed class Voice
    {
        public Sound Sound;
        public AudioClip Clip = null!;
        public int PlayVersion;
        public bool Paused;
        public float Volume = float.NaN, Pitch = float.NaN;
        public bool Seen;
        public SoundRole Role;
        public float StartVolume, FullVolume;
    }

    private sealed class MusicVoice
    {
        public Music Stream;
        public AudioClip Clip = null!;
        public int PlayVersion;
        public bool Paused;
        public float Volume = float.NaN;
        public bool Seen;
    }

    private sealed class ClipEntry
    {
        public Sound Base;
        public bool Valid;
        public readonly Stack<Sound> FreeAliases = new();
    }

    private readonly EngineLog _log;
    private readonly Dictionary<SoundEmitter, Voice> _voices = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<AudioClip, ClipEntry> _clips = new(ReferenceEqualityComparer.Instance);
    private readonly List<SoundEmitter> _emitters = new();
    private readonly List<SoundEmitter> _gone = new();
    private readonly Dictionary<SoundEmitter, MusicVoice> _music = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<string> _badMusic = new();

    /// <summary>Frames of a music stream's buffer: enough to ride out the slow loop while the game is paused.</summary>
    private const int MusicBufferFrames = 16384;

    /// <summary>The device's rate; the mixed output is float32 stereo at this rate.</summary>
    private const int DeviceRate = 48000;

    private static MasterLimiter? s_limiter;

    /// <summary>Frames the mixed processor has seen since the device opened (written on the audio thread).</summary>
    private static long s_framesMixed;

    /// <summary>
    /// Where each voice's start is written, when the environment variable <see cref="CueVariable"/> names a file:
    /// the frames mixed so far, the clip, its volume and its object's name, one line a voice, for the mix benchmark.
    /// </summary>
    private StreamWriter? _cues;

    /// <summary>The environment variable naming the cue file.</summary>
    public const string CueVariable = "SKYTURRET_AUDIO_CUES";

    private AudioMirror(EngineLog log, bool enabled)
    {
        _log = log;
        Enabled = enabled;
    }

    /// <summary>The bus gains and master; the effects bus scales every emitter's voice, the master the device output.</summary>
    public AudioMix Mix { get; } = new();

    /// <summary>The bed under the explosions and the ducks; see <see cref="MixDynamics"/>.</summary>
    public MixDynamics Dynamics { get; } = new();

    /// <summary>The low layer played under a blast, beside the explosion clip's file; none when it is missing.</summary>
    public const string BlastLayerFile = "blast_low.wav";

    private readonly System.Diagnostics.Stopwatch _clock = System.Diagnostics.Stopwatch.StartNew();
    private double _lastSync = double.NaN;
    private Sound _blastLayer;
    private bool _blastLayerTried, _blastLayerValid;
    private readonly List<Sound> _blastVoices = new();

    private float _outputGain = float.NaN, _effectsGain = 1f, _uiGain = 1f, _musicGain = 1f;

    /// <summary>The master bus's compressor and limiter (none without a device).</summary>
    public MasterLimiter? Limiter => Enabled ? s_limiter : null;

    /// <summary>Whether sound reaches a device.</summary>
    public bool Enabled { get; }

    /// <summary>Opens the audio device; without one (or muted) the mirror does nothing.</summary>
    public static AudioMirror Open(EngineLog log, bool mute)
    {
        if (mute)
        {
            log.Write("audio: muted");
            return new AudioMirror(log, false);
        }
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            log.Write("audio: no audio device; the game runs silent");
            return new AudioMirror(log, false);
        }
        s_limiter = new MasterLimiter(DeviceRate);
        Interlocked.Exchange(ref s_framesMixed, 0);
        unsafe { Raylib.AttachAudioMixedProcessor(&ProcessMixed); }
        var mirror = new AudioMirror(log, true);
        mirror.OpenCues(Environment.GetEnvironmentVariable(CueVariable));
        return mirror;
    }

    private void OpenCues(string? path)
    {
        if (string.IsNullOrEmpty(path)) return;
        try
        {
            _cues = new StreamWriter(path, append: false) { AutoFlush = true };
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            _log.Write($"audio: cannot write the cue file {path}: {ex.Message}");
        }
    }

    private void Cue(AudioClip clip, float volume, SoundEmitter e) =>
        _cues?.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"{Interlocked.Read(ref s_framesMixed)} {clip.Name} {volume:0.####} {e.SceneObject.Name}"));

    /// <summary>Runs on the audio thread with the mixed float32 stereo frames.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static unsafe void ProcessMixed(void* buffer, uint frames)
    {
        var l = s_limiter;
        if (l is null || buffer is null) return;
        l.Process(new Span<float>(buffer, (int)frames * 2), 2);
        Interlocked.Add(ref s_framesMixed, frames);
    }

    /// <summary>Voices playing now.</summary>
    public int ActiveVoices => _voices.Count;

    /// <summary>Brings the device in line with the world's emitters; call after each frame.</summary>
    public void Sync(World world)
    {
        if (!Enabled) return;
        if (Mix.OutputGain != _outputGain)
        {
            _outputGain = Mix.OutputGain;
            Raylib.SetMasterVolume(_outputGain);
        }
        if (Mix.Effects != _effectsGain || Mix.Ui != _uiGain)
        {
            // Every voice takes the new bus gain at its next Apply.
            _effectsGain = Mix.Effects;
            _uiGain = Mix.Ui;
            foreach (var v in _voices.Values) v.Volume = float.NaN;
        }
        _musicGain = Mix.Music;
        double now = _clock.Elapsed.TotalSeconds;
        if (!double.IsNaN(_lastSync)) Dynamics.Advance((float)Math.Min(0.25, now - _lastSync));
        _lastSync = now;
        _emitters.Clear();
        world.CollectMedia(_emitters);
        foreach (var v in _voices.Values) v.Seen = false;
        foreach (var m in _music.Values) m.Seen = false;
        for (int i = 0; i < _emitters.Count; i++)
        {
            if (_emitters[i].SceneObject.Tag == SoundBuses.MusicTag) SyncMusic(_emitters[i]);
            else SyncOne(_emitters[i]);
        }
        _gone.Clear();
        foreach (var (e, m) in _music)
            if (!m.Seen) _gone.Add(e);
        foreach (var e in _gone)
        {
            StopMusic(_music[e]);
            _music.Remove(e);
        }
        _gone.Clear();
        foreach (var (e, v) in _voices)
            if (!v.Seen) _gone.Add(e);
        foreach (var e in _gone)
        {
            Release(_voices[e]);
            _voices.Remove(e);
        }
    }

    private void SyncOne(SoundEmitter e)
    {
        _voices.TryGetValue(e, out var v);
        if (v is not null) v.Seen = true;
        bool wantsSound = e.Clip is not null && (e.IsPlaying || e.IsPaused) && e.StartDelay <= 0f && !e.SceneObject.IsRemoved;
        if (!wantsSound)
        {
            if (v is not null)
            {
                Release(v);
                _voices.Remove(e);
            }
            return;
        }
        if (v is not null && (v.Clip != e.Clip || v.PlayVersion != e.PlayVersion))
        {
            Release(v);
            _voices.Remove(e);
            v = null;
        }
        if (v is null)
        {
            if (!e.IsPlaying) return; // paused before it ever sounded
            if (!TryVoice(e.Clip!, out var sound)) return;
            bool fromGame = e.SceneObject.Parent?.FindComponent<AudioController>() is not null;
            float full = GameManage.Instance is { } gm && !gm.SceneObject.IsRemoved ? gm.P_Volume : 0f;
            var role = MixDynamics.Classify(e.Clip!.Name, e.Volume, full, fromGame);
            v = new Voice { Sound = sound, Clip = e.Clip!, PlayVersion = e.PlayVersion, Seen = true, Role = role, StartVolume = e.Volume, FullVolume = full };
            _voices[e] = v;
            Dynamics.Trigger(role);
            Apply(v, e);
            Raylib.PlaySound(sound);
            if (role == SoundRole.Blast) PlayBlastLayer(e.Clip!, full > 0f ? e.Volume / full : 1f);
            Cue(v.Clip, e.Volume, e);
            return;
        }
        Apply(v, e);
        if (e.IsPaused && !v.Paused) { Raylib.PauseSound(v.Sound); v.Paused = true; }
        else if (!e.IsPaused && v.Paused) { Raylib.ResumeSound(v.Sound); v.Paused = false; }
        else if (!v.Paused && e.Loop && !Raylib.IsSoundPlaying(v.Sound)) Raylib.PlaySound(v.Sound);
    }

    private void SyncMusic(SoundEmitter e)
    {
        _music.TryGetValue(e, out var m);
        if (m is not null) m.Seen = true;
        bool wants = e.Clip is not null && (e.IsPlaying || e.IsPaused) && e.StartDelay <= 0f && !e.SceneObject.IsRemoved;
        if (m is not null && (!wants || m.Clip != e.Clip || m.PlayVersion != e.PlayVersion))
        {
            StopMusic(m);
            _music.Remove(e);
            m = null;
        }
        if (!wants) return;
        if (m is null)
        {
            if (!e.IsPlaying || !TryMusic(e.Clip!, out var stream)) return;
            m = new MusicVoice { Stream = stream, Clip = e.Clip!, PlayVersion = e.PlayVersion, Seen = true };
            _music[e] = m;
            Raylib.PlayMusicStream(stream);
        }
        m.Stream.Looping = e.Loop;
        float vol = Math.Clamp(float.IsFinite(e.Volume) ? e.Volume : 0f, 0f, 1f) * _musicGain * Dynamics.Gain(SoundRole.Bed, music: true);
        if (vol != m.Volume) { Raylib.SetMusicVolume(m.Stream, vol); m.Volume = vol; }
        if (e.IsPaused && !m.Paused) { Raylib.PauseMusicStream(m.Stream); m.Paused = true; }
        else if (!e.IsPaused && m.Paused) { Raylib.ResumeMusicStream(m.Stream); m.Paused = false; }
        Raylib.UpdateMusicStream(m.Stream);
    }

    private bool TryMusic(AudioClip clip, out Music stream)
    {
        stream = default;
        if (clip.FilePath is not { } path || !File.Exists(path))
        {
            if (_badMusic.Add(clip.Name)) _log.Write($"audio: music {clip.Name} has no file to stream");
            return false;
        }
        Raylib.SetAudioStreamBufferSizeDefault(MusicBufferFrames);
        stream = Raylib.LoadMusicStream(path);
        Raylib.SetAudioStreamBufferSizeDefault(0);
        if (Raylib.IsMusicValid(stream)) return true;
        if (_badMusic.Add(clip.Name)) _log.Write($"audio: music {clip.Name} could not be opened");
        return false;
    }

    private static void StopMusic(MusicVoice m)
    {
        Raylib.StopMusicStream(m.Stream);
        Raylib.UnloadMusicStream(m.Stream);
    }

    private void Apply(Voice v, SoundEmitter e)
    {
        float bus = e.SceneObject.Tag == SoundBuses.UiTag ? _uiGain : _effectsGain;
        float role = e.SceneObject.Tag == SoundBuses.UiTag ? 1f : Dynamics.Gain(v.Role, v.StartVolume, v.FullVolume);
        float vol = Math.Min(1f, Math.Clamp(float.IsFinite(e.Volume) ? e.Volume : 0f, 0f, 1f) * bus * role);
        float pitch = Math.Clamp(float.IsFinite(e.Pitch) ? e.Pitch : 1f, 0.05f, 4f);
        if (vol != v.Volume) { Raylib.SetSoundVolume(v.Sound, vol); v.Volume = vol; }
        if (pitch != v.Pitch) { Raylib.SetSoundPitch(v.Sound, pitch); v.Pitch = pitch; }
    }

    /// <summary>
    /// The blast's low layer: a sub-bass drop loaded once from beside the explosion's file, a few voices of it at
    /// most, at the blast's share of the full volume under the effects bus.
    /// </summary>
    private void PlayBlastLayer(AudioClip explosion, float share)
    {
        if (!_blastLayerTried)
        {
            _blastLayerTried = true;
            if (explosion.FilePath is { } at && Path.GetDirectoryName(at) is { } dir && File.Exists(Path.Combine(dir, BlastLayerFile)))
            {
                _blastLayer = Raylib.LoadSound(Path.Combine(dir, BlastLayerFile));
                _blastLayerValid = Raylib.IsSoundValid(_blastLayer);
            }
            if (!_blastLayerValid) _log.Write($"audio: no {BlastLayerFile} beside {explosion.Name}; blasts play without their low layer");
        }
        if (!_blastLayerValid) return;
        Sound? free = null;
        foreach (var s in _blastVoices)
            if (!Raylib.IsSoundPlaying(s)) { free = s; break; }
        if (free is null && _blastVoices.Count >= 3) return;
        var voice = free ?? Raylib.LoadSoundAlias(_blastLayer);
        if (free is null) _blastVoices.Add(voice);
        Raylib.SetSoundVolume(voice, Math.Clamp(share, 0f, 1f) * _effectsGain);
        Raylib.PlaySound(voice);
    }

    private bool TryVoice(AudioClip clip, out Sound sound)
    {
        sound = default;
        if (!_clips.TryGetValue(clip, out var c))
        {
            c = new ClipEntry();
            _clips[clip] = c;
            c.Valid = LoadClip(clip, out c.Base);
            if (!c.Valid) _log.Write($"audio: clip {clip.Name} has no playable samples");
        }
        if (!c.Valid) return false;
        sound = c.FreeAliases.Count > 0 ? c.FreeAliases.Pop() : Raylib.LoadSoundAlias(c.Base);
        return true;
    }

    private static unsafe bool LoadClip(AudioClip clip, out Sound sound)
    {
        sound = default;
        if (clip.FilePath is { } path && File.Exists(path))
        {
            sound = Raylib.LoadSound(path);
        }
        else if (clip.WavBytes is { Length: > 0 } bytes)
        {
            var wave = Raylib.LoadWaveFromMemory(".wav", bytes);
            if (wave.SampleCount == 0) return false;
            sound = Raylib.LoadSoundFromWave(wave);
            Raylib.UnloadWave(wave);
        }
        return Raylib.IsSoundValid(sound);
    }

    private void Release(Voice v)
    {
        Raylib.StopSound(v.Sound);
        if (_clips.TryGetValue(v.Clip, out var c) && c.Valid) c.FreeAliases.Push(v.Sound);
    }

    public void Dispose()
    {
        if (!Enabled) return;
        foreach (var m in _music.Values) StopMusic(m);
        _music.Clear();
        unsafe { Raylib.DetachAudioMixedProcessor(&ProcessMixed); }
        s_limiter = null;
        _cues?.Dispose();
        foreach (var v in _voices.Values) Raylib.StopSound(v.Sound);
        _voices.Clear();
        foreach (var b in _blastVoices)
        {
            Raylib.StopSound(b);
            Raylib.UnloadSoundAlias(b);
        }
        _blastVoices.Clear();
        if (_blastLayerValid) Raylib.UnloadSound(_blastLayer);
        foreach (var c in _clips.Values)
        {
            if (!c.Valid) continue;
            while (c.FreeAliases.Count > 0) Raylib.UnloadSoundAlias(c.FreeAliases.Pop());
            Raylib.UnloadSound(c.Base);
        }
        _clips.Clear();
        Raylib.CloseAudioDevice();
    }
}
