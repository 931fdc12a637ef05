using System.Numerics;

namespace SkyTurret.Engine;

/// <summary>
/// The world's one seeded random generator (xoshiro128**). Integer ranges exclude the upper
/// bound; float ranges include both ends.
/// </summary>
public sealed class GameRandom
{
    private uint _s0, _s1, _s2, _s3;

    public GameRandom(int seed = 1) => Reseed(seed);

    /// <summary>Restarts the sequence from a seed.</summary>
    public void Reseed(int seed)
    {
        ulong x = (ulong)(uint)seed ^ 0x9E3779B97F4A7C15UL;
        _s0 = (uint)SplitMix(ref x);
        _s1 = (uint)SplitMix(ref x);
        _s2 = (uint)SplitMix(ref x);
        _s3 = (uint)SplitMix(ref x);
        if ((_s0 | _s1 | _s2 | _s3) == 0) _s0 = 1;
    }

    private static ulong SplitMix(ref ulong x)
    {
        ulong z = x += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>Next raw 32-bit value.</summary>
    public uint NextUInt()
    {
        uint result = BitOperations.RotateLeft(_s1 * 5, 7) * 9;
        uint t = _s1 << 9;
        _s2 ^= _s0;
        _s3 ^= _s1;
        _s1 ^= _s2;
        _s0 ^= _s3;
        _s2 ^= t;
        _s3 = BitOperations.RotateLeft(_s3, 11);
        return result;
    }

    /// <summary>An integer from <paramref name="minInclusive"/> to <paramref name="maxExclusive"/> − 1; the lower bound when the range is empty.</summary>
    public int Next(int minInclusive, int maxExclusive)
    {
        if (maxExclusive <= minInclusive) return minInclusive;
        ulong span = (ulong)((long)maxExclusive - minInclusive);
        return (int)(minInclusive + (long)(NextUInt() * span >> 32));
    }

    /// <summary>A float uniform in [0, 1], both ends included.</summary>
    public float Value() => ToUnit(NextUInt());

    /// <summary>A float uniform from <paramref name="min"/> to <paramref name="max"/>, both ends included.</summary>
    public float Next(float min, float max) => Lerp(min, max, Value());

    /// <summary>The top 24 bits of a raw value as a float in [0, 1]: 0 gives 0, all ones give exactly 1.</summary>
    internal static float ToUnit(uint bits) => (bits >> 8) / 16777215f;

    internal static float Lerp(float min, float max, float t) => t >= 1f ? max : min + (max - min) * t;

    /// <summary>A point uniform over the volume of the unit sphere.</summary>
    public Vector3 InsideUnitSphere()
    {
        while (true)
        {
            var p = new Vector3(Next(-1f, 1f), Next(-1f, 1f), Next(-1f, 1f));
            if (p.LengthSquared() <= 1f) return p;
        }
    }

    /// <summary>The generator's state, for determinism checks.</summary>
    public (uint, uint, uint, uint) State => (_s0, _s1, _s2, _s3);
}
