using System.Numerics;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace SkyTurret.Engine;

/// <summary>A component that the world advances every frame in its media phase.</summary>
internal interface IMediaComponent
{
    void Advance(float scaledDt, float unscaledDt);
}

/// <summary>
/// A 24-bit RGB texture: 3 bytes per pixel, red, green, blue, rows one after another. Row 0 is the
/// bottom row of the picture. <see cref="Version"/> rises whenever the pixels change, so a backend
/// uploads only what changed.
/// </summary>
public sealed class Texture
{
    public Texture(int width, int height, string name = "")
    {
        if (width <= 0 || height <= 0 || (long)width * height > 64L * 1024 * 1024)
            throw new ArgumentOutOfRangeException(nameof(width), $"bad texture size {width}x{height}");
        Width = width;
        Height = height;
        Name = name;
        Data = new byte[width * height * 3];
    }

    /// <summary>A name for logs and tools.</summary>
    public string Name { get; set; }

    /// <summary>Width in pixels.</summary>
    public int Width { get; private set; }

    /// <summary>Height in pixels.</summary>
    public int Height { get; private set; }

    /// <summary>The pixels, RGB24, row 0 at the bottom.</summary>
    public byte[] Data { get; private set; }

    /// <summary>Rises when the pixels or the size change.</summary>
    public int Version { get; private set; }

    /// <summary>Changes the size; the pixels become black. Reuses the buffer when it is large enough.</summary>
    public void Reinitialize(int width, int height)
    {
        if (width <= 0 || height <= 0 || (long)width * height > 64L * 1024 * 1024)
            throw new ArgumentOutOfRangeException(nameof(width), $"bad texture size {width}x{height}");
        if (width == Width && height == Height) return;
        Width = width;
        Height = height;
        int n = width * height * 3;
        if (Data.Length != n) Data = new byte[n];
        Version++;
    }

    /// <summary>Copies raw RGB24 bytes in as they are; throws when the byte count does not fit the texture.</summary>
    public void LoadRaw(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length != Data.Length)
            throw new ArgumentException($"raw data has {bytes.Length} bytes, the {Width}x{Height} RGB24 texture needs {Data.Length}");
        bytes.CopyTo(Data);
    }

    /// <summary>Makes the pixel changes visible (the backend uploads at the next drawing).</summary>
    public void Apply() => Version++;

    /// <summary>Marks the texture changed after its buffer was written directly.</summary>
    public void MarkChanged() => Version++;

    /// <summary>
    /// Writes the pixels as RGBA (alpha 255), in the same row order, into <paramref name="destination"/>, which
    /// must hold Width × Height × 4 bytes. Software renderers upload RGBA far faster than RGB, so a backend
    /// expands camera frames with this before the upload.
    /// </summary>
    public void CopyToRgba(Span<byte> destination)
    {
        int pixels = Width * Height;
        if (destination.Length < pixels * 4) throw new ArgumentException($"the RGBA buffer holds {destination.Length} bytes, {pixels * 4} are needed");
        ExpandRgbToRgba(Data.AsSpan(0, pixels * 3), destination, pixels);
    }

    private static void ExpandRgbToRgba(ReadOnlySpan<byte> rgb, Span<byte> rgba, int pixels)
    {
        int i = 0;
        ref byte src = ref MemoryMarshal.GetReference(rgb);
        ref byte dst = ref MemoryMarshal.GetReference(rgba);
        if (Vector128.IsHardwareAccelerated)
        {
            // Four pixels at a time: 12 bytes in (16 loaded), 16 out; an index of 0x80 yields 0, then alpha is set.
            var shuffle = Vector128.Create((byte)0, 1, 2, 0x80, 3, 4, 5, 0x80, 6, 7, 8, 0x80, 9, 10, 11, 0x80);
            var alpha = Vector128.Create(0xFF000000u).AsByte();
            for (; i + 6 <= pixels; i += 4)
            {
                var v = Vector128.LoadUnsafe(ref src, (nuint)(i * 3));
                (Vector128.Shuffle(v, shuffle) | alpha).StoreUnsafe(ref dst, (nuint)(i * 4));
            }
        }
        for (; i < pixels; i++)
        {
            rgba[i * 4] = rgb[i * 3];
            rgba[i * 4 + 1] = rgb[i * 3 + 1];
            rgba[i * 4 + 2] = rgb[i * 3 + 2];
            rgba[i * 4 + 3] = 255;
        }
    }

    /// <summary>The colour at (x, y), y counted from the bottom row.</summary>
    public (byte R, byte G, byte B) GetPixel(int x, int y)
    {
        int i = (y * Width + x) * 3;
        return (Data[i], Data[i + 1], Data[i + 2]);
    }
}

/// <summary>A picture for UI images, by name; its pixels (RGBA, row 0 at the top) when made in code.</summary>
public sealed class Sprite
{
    public Sprite(string name, int width, int height, byte[]? rgba = null, string? filePath = null)
    {
        Name = name;
        Width = width;
        Height = height;
        Rgba = rgba;
        FilePath = filePath;
    }

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }

    /// <summary>RGBA pixels, row 0 at the top, or none when the backend loads <see cref="FilePath"/>.</summary>
    public byte[]? Rgba { get; }

    /// <summary>An image file to load instead of <see cref="Rgba"/>.</summary>
    public string? FilePath { get; }
}

/// <summary>A sound, by name, with its length; its samples live in a file or in memory (16-bit PCM WAV bytes).</summary>
public sealed class AudioClip
{
    public AudioClip(string name, float lengthSeconds, string? filePath = null, byte[]? wavBytes = null)
    {
        Name = name;
        Length = float.IsFinite(lengthSeconds) && lengthSeconds > 0 ? lengthSeconds : 0f;
        FilePath = filePath;
        WavBytes = wavBytes;
    }

    public string Name { get; }

    /// <summary>Length in seconds.</summary>
    public float Length { get; }

    /// <summary>The file that holds the samples (WAV or OGG), or none.</summary>
    public string? FilePath { get; }

    /// <summary>A whole WAV file in memory, or none.</summary>
    public byte[]? WavBytes { get; }

    /// <summary>Reads a clip from a WAV file's bytes (RIFF, PCM); none when the bytes are not one.</summary>
    public static AudioClip? FromWav(string name, byte[] bytes, string? filePath = null)
    {
        var len = WavInfo.LengthSeconds(bytes);
        return len is null ? null : new AudioClip(name, len.Value, filePath, filePath is null ? bytes : null);
    }
}

/// <summary>Reads the length of a RIFF WAV file.</summary>
public static class WavInfo
{
    /// <summary>The length in seconds, or none when the bytes are not a PCM WAV file.</summary>
    public static float? LengthSeconds(ReadOnlySpan<byte> b)
    {
        if (b.Length < 12 || b[0] != 'R' || b[1] != 'I' || b[2] != 'F' || b[3] != 'F' || b[8] != 'W' || b[9] != 'A' || b[10] != 'V' || b[11] != 'E')
            return null;
        int pos = 12;
        int byteRate = 0;
        while (pos + 8 <= b.Length)
        {
            int size = BitConverter.ToInt32(b.Slice(pos + 4, 4));
            if (size < 0) return null;
            if (b[pos] == 'f' && b[pos + 1] == 'm' && b[pos + 2] == 't' && pos + 8 + 12 <= b.Length)
                byteRate = BitConverter.ToInt32(b.Slice(pos + 8 + 8, 4));
            else if (b[pos] == 'd' && b[pos + 1] == 'a' && b[pos + 2] == 't' && b[pos + 3] == 'a')
            {
                if (byteRate <= 0) return null;
                long avail = Math.Min(size, b.Length - pos - 8);
                return (float)(avail / (double)byteRate);
            }
            pos += 8 + size + (size & 1);
        }
        return null;
    }
}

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
        if (PlayOnCreate && !_autoPlayed && SceneObject.ActiveInHierarchy)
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

/// <summary>
/// Emits camera-facing particles while playing. The engine simulates them (in game time) so that
/// drawing only reads <see cref="Particles"/>.
/// </summary>
public sealed class ParticleEmitter : Component, IMediaComponent
{
    /// <summary>One live particle.</summary>
    public struct Particle
    {
        public Vector3 Position;
        public Vector3 Velocity;
        public float Age;
        public float Lifetime;
        public float Size;
    }

    private Particle[] _particles = new Particle[16];
    private int _count;
    private float _emitDebt;
    private float _elapsed;
    private uint _rng = 12345;

    /// <summary>Particles emitted per second while playing.</summary>
    public float EmissionRate { get; set; } = 20f;

    /// <summary>Particles emitted at once when playing starts.</summary>
    public int Burst { get; set; }

    /// <summary>Most live particles.</summary>
    public int MaxParticles { get; set; } = 50;

    /// <summary>Initial speed of each particle.</summary>
    public float StartSpeed { get; set; } = 2f;

    /// <summary>Seconds each particle lives.</summary>
    public float StartLifetime { get; set; } = 1f;

    /// <summary>Size of each particle at birth (world units); it shrinks to <see cref="EndSizeFactor"/> of it.</summary>
    public float StartSize { get; set; } = 0.3f;

    /// <summary>Size at death as a fraction of the start size.</summary>
    public float EndSizeFactor { get; set; } = 0.2f;

    /// <summary>Colour at birth, RGBA 0..1.</summary>
    public Vector4 StartColor { get; set; } = new(1f, 0.8f, 0.3f, 1f);

    /// <summary>Colour at death, RGBA 0..1.</summary>
    public Vector4 EndColor { get; set; } = new(0.4f, 0.4f, 0.4f, 0f);

    /// <summary>Spread of directions: 0 along the object's forward axis, 1 in every direction.</summary>
    public float Spread { get; set; } = 1f;

    /// <summary>Pull along world y per second squared (negative falls).</summary>
    public float GravityY { get; set; }

    /// <summary>Seconds the emitter emits after it starts; 0 or less: until stopped.</summary>
    public float Duration { get; set; }

    /// <summary>Start playing when created.</summary>
    public bool PlayOnCreate { get; set; }

    /// <summary>Whether it emits.</summary>
    public bool IsPlaying { get; private set; }

    /// <summary>Whether it neither emits nor has live particles.</summary>
    public bool IsStopped => !IsPlaying && _count == 0;

    private bool _autoPlayed;

    /// <summary>Live particles, oldest first.</summary>
    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);

    /// <summary>Starts emitting.</summary>
    public void Play()
    {
        if (IsPlaying) return;
        IsPlaying = true;
        _elapsed = 0f;
        for (int i = 0; i < Burst; i++) Emit();
    }

    /// <summary>Stops emitting; live particles finish their lives.</summary>
    public void Stop() => IsPlaying = false;

    /// <summary>Stops and removes every particle.</summary>
    public void Clear()
    {
        IsPlaying = false;
        _count = 0;
    }

    protected internal override void OnCloned()
    {
        _particles = new Particle[Math.Max(4, Math.Min(MaxParticles, 256))];
        _count = 0;
        _emitDebt = 0f;
        IsPlaying = false;
        _autoPlayed = false;
        _rng = (uint)Environment.TickCount | 1u;
    }

    private float Rand()
    {
        _rng ^= _rng << 13;
        _rng ^= _rng >> 17;
        _rng ^= _rng << 5;
        return (_rng & 0xFFFFFF) / 16777215f;
    }

    private void Emit()
    {
        int max = Math.Max(0, MaxParticles);
        if (_count >= max) return;
        if (_count == _particles.Length) Array.Resize(ref _particles, Math.Min(Math.Max(4, _particles.Length * 2), Math.Max(max, 4)));
        if (_count >= _particles.Length) return;
        var t = Transform;
        var dir = new Vector3(Rand() * 2 - 1, Rand() * 2 - 1, Rand() * 2 - 1);
        if (dir.LengthSquared() < 1e-6f) dir = Vector3.UnitZ;
        dir = Vector3.Normalize(Vector3.Lerp(t.Forward, Vector3.Normalize(dir), Math.Clamp(Spread, 0f, 1f)) + new Vector3(1e-5f));
        _particles[_count++] = new Particle
        {
            Position = t.Position,
            Velocity = dir * StartSpeed * (0.5f + Rand() * 0.5f),
            Age = 0f,
            Lifetime = MathF.Max(0.05f, StartLifetime * (0.7f + Rand() * 0.3f)),
            Size = StartSize,
        };
    }

    void IMediaComponent.Advance(float dt, float unscaledDt)
    {
        if (PlayOnCreate && !_autoPlayed && SceneObject.ActiveInHierarchy)
        {
            _autoPlayed = true;
            Play();
        }
        if (dt <= 0f) return;
        int w = 0;
        for (int i = 0; i < _count; i++)
        {
            var p = _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime) continue;
            p.Velocity.Y += GravityY * dt;
            p.Position += p.Velocity * dt;
            p.Size = StartSize * (1f + (EndSizeFactor - 1f) * (p.Age / p.Lifetime));
            _particles[w++] = p;
        }
        _count = w;
        if (!IsPlaying || !SceneObject.ActiveInHierarchy) return;
        _elapsed += dt;
        if (Duration > 0f && _elapsed >= Duration) { IsPlaying = false; return; }
        _emitDebt += EmissionRate * dt;
        while (_emitDebt >= 1f)
        {
            _emitDebt -= 1f;
            Emit();
        }
    }

    /// <summary>Colour of a particle by its age.</summary>
    public Vector4 ColorOf(in Particle p) => Vector4.Lerp(StartColor, EndColor, Math.Clamp(p.Age / p.Lifetime, 0f, 1f));
}

/// <summary>What an animation clip does to its object over its length (t from 0 to 1).</summary>
public enum AnimationKind
{
    /// <summary>Scale up by the amount and back.</summary>
    Pulse = 0,
    /// <summary>Move up along local y by the amount and back.</summary>
    Bounce = 1,
    /// <summary>One full turn about local z.</summary>
    Spin = 2,
}

/// <summary>
/// Plays a default clip on its object: a short pulse, bounce or spin in game time. Playing again
/// restarts it. Used for HUD counters that flash when they change.
/// </summary>
public sealed class AnimationPlayer : Component, IMediaComponent
{
    private Vector3 _baseScale = Vector3.One;
    private Vector3 _basePos;
    private Quaternion _baseRot = Quaternion.Identity;

    public AnimationKind Kind { get; set; } = AnimationKind.Pulse;

    /// <summary>Seconds the clip lasts.</summary>
    public float Length { get; set; } = 0.3f;

    /// <summary>How strong: scale factor added at the peak, or distance.</summary>
    public float Amount { get; set; } = 0.35f;

    /// <summary>Whether the clip is playing.</summary>
    public bool IsPlaying { get; private set; }

    /// <summary>Times the clip was started.</summary>
    public int PlayCount { get; private set; }

    /// <summary>Seconds into the clip.</summary>
    public float Time { get; private set; }

    /// <summary>Starts the default clip from its beginning.</summary>
    public void Play()
    {
        if (!IsPlaying)
        {
            _baseScale = Transform.LocalScale;
            _basePos = Transform.LocalPosition;
            _baseRot = Transform.LocalRotation;
        }
        IsPlaying = true;
        Time = 0f;
        PlayCount++;
    }

    protected internal override void OnCloned()
    {
        IsPlaying = false;
        PlayCount = 0;
    }

    void IMediaComponent.Advance(float dt, float unscaledDt)
    {
        if (!IsPlaying) return;
        Time += dt;
        float t = Length <= 0f ? 1f : Math.Clamp(Time / Length, 0f, 1f);
        float bump = MathF.Sin(t * MathF.PI);
        var tr = Transform;
        switch (Kind)
        {
            case AnimationKind.Pulse: tr.LocalScale = _baseScale * (1f + Amount * bump); break;
            case AnimationKind.Bounce: tr.LocalPosition = _basePos + new Vector3(0, Amount * bump, 0); break;
            case AnimationKind.Spin: tr.LocalRotation = _baseRot * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, t * MathF.Tau); break;
        }
        if (t >= 1f)
        {
            IsPlaying = false;
            tr.LocalScale = _baseScale;
            tr.LocalPosition = _basePos;
            tr.LocalRotation = _baseRot;
        }
    }
}
