using System.Numerics;

namespace SkyTurret.Engine;

/// <summary>
/// Emits camera-facing particles while playing. The engine simulates them (in game time) so that
/// drawing only reads <see cref="Particles"/>.
/// </summary>
public sealed class ParticleEmitter : Component, IMediaComponent
{
    /// <summary>One live particle.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1051:Do not declare visible instance fields",
        Justification = "A plain record in an array that the emitter updates in place each frame and the renderer reads.")]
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
        if (PlayOnCreate && !_autoPlayed && SceneObject.IsActive)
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
        if (!IsPlaying || !SceneObject.IsActive) return;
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
