using System.Numerics;
using SkyTurret.Engine;
using SkyTurret.Game.Support;

namespace SkyTurret.Game.Scene;

/// <summary>
/// The one-shot effect templates: explosions in four sizes, the hit spark, and the bursts for shots that
/// meet the turret or are shot down. An explosion is layered so that it reads from the turret to the far
/// end of the play area: smoke (drawn first, so it stays behind), falling debris, a fireball that grows
/// as it fades, a spray of sparks and, on top, a white flash of a tenth of a second. Every layer scales
/// with the explosion's size, so a drone pops and a heavy craft booms.
/// </summary>
internal static class EffectTemplates
{
    /// <summary>Sizes of the explosion: a drone, a fighter, the mid-weight kinds, the heavy craft.</summary>
    public const float PopSize = 0.75f, MediumSize = 1f, LargeSize = 1.35f, HeavySize = 1.9f;

    /// <summary>A layered explosion of <paramref name="size"/> (1 for a fighter) that removes itself after <paramref name="life"/> seconds (none: the caller sees to it).</summary>
    public static SceneObject Explosion(string name, float size, float? life)
    {
        float s = size;
        var o = new SceneObject(name);
        // Smoke: dark, rising, swelling to three times its size.
        o.Attach(new ParticleEmitter
        {
            Burst = (int)(10 * s), EmissionRate = 0f, MaxParticles = (int)(10 * s), StartSpeed = 1.6f * s, StartLifetime = 1.5f,
            StartSize = 1.5f * s, EndSizeFactor = 2.6f, GravityY = 1.2f, PlayOnCreate = true,
            StartColor = new Vector4(0.22f, 0.2f, 0.19f, 0.75f), EndColor = new Vector4(0.3f, 0.3f, 0.3f, 0f),
        });
        Layer(o, "Debris", new ParticleEmitter
        {
            Burst = (int)(14 * s), EmissionRate = 0f, MaxParticles = (int)(14 * s), StartSpeed = 9f * s, StartLifetime = 1.2f,
            StartSize = 0.28f * s, EndSizeFactor = 0.7f, GravityY = -12f, PlayOnCreate = true,
            StartColor = new Vector4(0.12f, 0.1f, 0.09f, 1f), EndColor = new Vector4(0.1f, 0.1f, 0.1f, 0.2f),
        });
        Layer(o, "Fireball", new ParticleEmitter
        {
            Burst = (int)(16 * s), EmissionRate = 0f, MaxParticles = (int)(16 * s), StartSpeed = 2.8f * s, StartLifetime = 0.7f,
            StartSize = 1.3f * s, EndSizeFactor = 2.4f, GravityY = 0.8f, PlayOnCreate = true,
            StartColor = new Vector4(1f, 0.78f, 0.3f, 1f), EndColor = new Vector4(0.7f, 0.12f, 0.03f, 0f),
        });
        Layer(o, "Sparks", new ParticleEmitter
        {
            Burst = (int)(26 * s), EmissionRate = 0f, MaxParticles = (int)(26 * s), StartSpeed = 14f * s, StartLifetime = 0.45f,
            StartSize = 0.32f * s, EndSizeFactor = 0.3f, GravityY = -6f, PlayOnCreate = true,
            StartColor = new Vector4(1f, 0.95f, 0.6f, 1f), EndColor = new Vector4(1f, 0.45f, 0.1f, 0f),
        });
        Layer(o, "Flash", Flash(4.2f * s, 0.14f));
        if (life is float l) SupportSetup.AddDestroyByTime(o, l);
        return o;
    }

    /// <summary>A bolt that hits without destroying: a small white flash and a few hot sparks.</summary>
    public static SceneObject HitSpark(string name, float life)
    {
        var o = new SceneObject(name);
        o.Attach(new ParticleEmitter
        {
            Burst = 12, EmissionRate = 0f, MaxParticles = 12, StartSpeed = 6f, StartLifetime = 0.3f, StartSize = 0.35f, EndSizeFactor = 0.3f,
            GravityY = -4f, PlayOnCreate = true,
            StartColor = new Vector4(1f, 1f, 0.8f, 1f), EndColor = new Vector4(1f, 0.5f, 0.15f, 0f),
        });
        Layer(o, "Flash", Flash(1.6f, 0.08f));
        SupportSetup.AddDestroyByTime(o, life);
        return o;
    }

    /// <summary>
    /// A quick burst (a shot down, a hit on the turret, a balloon popped): sparks, a flash of <paramref name="flash"/>
    /// units when it is positive, and a puff of smoke when asked.
    /// </summary>
    public static SceneObject Burst(string name, int count, float speed, float lifetime, float size, Vector4 color, float life, float flash,
        bool smoke = false)
    {
        var o = new SceneObject(name);
        o.Attach(new ParticleEmitter
        {
            Burst = count, EmissionRate = 0f, MaxParticles = count, StartSpeed = speed, StartLifetime = lifetime, StartSize = size,
            PlayOnCreate = true, StartColor = color, EndColor = new Vector4(0.35f, 0.3f, 0.28f, 0f),
        });
        if (smoke)
        {
            Layer(o, "Smoke", new ParticleEmitter
            {
                Burst = count / 3, EmissionRate = 0f, MaxParticles = count / 3, StartSpeed = speed * 0.25f, StartLifetime = lifetime * 1.4f,
                StartSize = size * 1.6f, EndSizeFactor = 1.5f, GravityY = 1f, PlayOnCreate = true,
                StartColor = new Vector4(0.25f, 0.25f, 0.25f, 0.8f), EndColor = new Vector4(0.2f, 0.2f, 0.2f, 0f),
            });
        }
        if (flash > 0f) Layer(o, "Flash", Flash(flash, 0.1f));
        SupportSetup.AddDestroyByTime(o, life);
        return o;
    }

    /// <summary>One big white particle that swells and fades at once.</summary>
    private static ParticleEmitter Flash(float size, float lifetime) => new()
    {
        Burst = 2, EmissionRate = 0f, MaxParticles = 2, StartSpeed = 0f, Spread = 0f, StartLifetime = lifetime / 0.85f,
        StartSize = size, EndSizeFactor = 1.5f, PlayOnCreate = true,
        StartColor = new Vector4(1f, 1f, 0.92f, 1f), EndColor = new Vector4(1f, 0.85f, 0.5f, 0f),
    };

    private static void Layer(SceneObject parent, string name, ParticleEmitter emitter)
    {
        var c = new SceneObject(name);
        c.SetParent(parent, false);
        c.Attach(emitter);
    }
}
