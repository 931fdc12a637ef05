using static SkyTurret.Assets.Synth;

namespace SkyTurret.Assets;

/// <summary>One generated clip: file name (without ".wav"), samples, whether it is meant to loop.</summary>
public sealed record Clip(string Name, float[] Samples, bool Loops);

/// <summary>The game's sound effects, each a fixed recipe with its own seed.</summary>
public static class Sounds
{
    private const double OneShotPeak = 0.891;  // -1 dBFS
    private const double LoopPeak = 0.708;     // -3 dBFS: drones sit under the effects

    public static IReadOnlyList<Clip> All() =>
    [
        new("weapon_player_1", BlasterPair(), false),
        new("weapon_player", MissileWhoosh(), false),
        new("explode", BigExplosion(), false),
        new("hit", MetalHit(), false),
        new("missile", EnemyMissile(), false),
        new("explode2", SmallExplosion(), false),
        new("explosion_asteroid", ImpactThud(), false),
        new("engine_bomber", BomberEngine(), true),
        new("engine_heavy", HeavyEngine(), true),
        new("helicopter", Rotor(), true),
        new("pickup", PickupChime(), false),
        new("blast_low", BlastLow(), false),
    ];

    /// <summary>
    /// The low layer the desktop mix lays under a blast: a sub-bass drop from 75 to 30 Hz with a thump of low noise,
    /// driven a little so that its harmonics reach small speakers too.
    /// </summary>
    public static float[] BlastLow()
    {
        var rng = new Rng(707);
        var o = Buffer(1.8);
        Tone(o, 0, 1.8, Wave.Sine, t => 30 + 45 * Math.Exp(-t / 0.35), t => Perc(t, 0.004, 0.55));
        Tone(o, 0, 0.6, Wave.Sine, t => 60 + 90 * Math.Exp(-t / 0.08), t => 0.5 * Perc(t, 0.002, 0.12));
        var thump = Filter(BrownNoise(o.Length, rng), FilterMode.LowPass, t => 90 + 400 * Math.Exp(-t / 0.05));
        Mix(o, Shape(thump, t => Perc(t, 0.003, 0.25)), 2.5);
        return Finish(Saturate(o, 3.0), 0.3);
    }

    /// <summary>Something gained: two bright bell notes a fifth apart, rising, over a soft swell of noise.</summary>
    public static float[] PickupChime()
    {
        var rng = new Rng(303);
        var o = Buffer(0.5);
        foreach (var (at, f, g) in new[] { (0.0, 880.0, 0.8), (0.07, 1318.5, 1.0) })
        {
            Tone(o, at, 0.42, Wave.Sine, _ => f, t => g * Perc(t, 0.002, 0.12));
            Tone(o, at, 0.3, Wave.Sine, _ => f * 2, t => 0.35 * g * Perc(t, 0.002, 0.05));
            Tone(o, at, 0.2, Wave.Triangle, t => f * (1.0 + 0.02 * Math.Exp(-t / 0.01)), t => 0.25 * g * Perc(t, 0.001, 0.03));
        }
        var air = Filter(WhiteNoise(o.Length, rng), FilterMode.BandPass, t => 3000 + 5000 * t, 1.2);
        Mix(o, Shape(air, t => 0.25 * Attack(t, 0.05) * Math.Exp(-t / 0.08)), 1.0);
        return Finish(o, 0.05);
    }

    private static float[] Finish(float[] x, double fadeOut) =>
        Normalize(Fade(RemoveDc(x), 0.001, fadeOut), OneShotPeak);

    /// <summary>Two quick blaster shots, one per muzzle: a square wave diving in pitch, a click and a low kick.</summary>
    public static float[] BlasterPair()
    {
        var rng = new Rng(101);
        var o = Buffer(0.36);
        Shot(o, 0.0, 1.0, 1.0, rng);
        Shot(o, 0.085, 0.9, 0.88, rng);
        return Finish(Saturate(o, 1.6), 0.02);
    }

    private static void Shot(float[] o, double at, double gain, double pitch, Rng rng)
    {
        const double len = 0.22;
        var s = Buffer(len);
        Tone(s, 0, len, Wave.Square, t => pitch * (200 + 1600 * Math.Exp(-t / 0.022)), t => 0.6 * Perc(t, 0.001, 0.045));
        Tone(s, 0, len, Wave.Saw, t => pitch * (100 + 800 * Math.Exp(-t / 0.03)), t => 0.35 * Perc(t, 0.001, 0.06));
        Filter(s, FilterMode.LowPass, t => 900 + 7000 * Math.Exp(-t / 0.03), 1.4);
        var click = Filter(WhiteNoise(s.Length, rng), FilterMode.BandPass, 3500, 0.9);
        Mix(s, Shape(click, t => Math.Exp(-t / 0.004)), 0.9);
        Tone(s, 0, len, Wave.Sine, t => 55 + 110 * Math.Exp(-t / 0.025), t => 0.9 * Perc(t, 0.0015, 0.05));
        Mix(o, Fade(s, 0, 0.03), gain, at);
    }

    /// <summary>The turret's homing missile leaving: ignition pop, then a rising and falling rush of air and flame.</summary>
    public static float[] MissileWhoosh()
    {
        var rng = new Rng(202);
        var o = Buffer(1.1);
        int n = o.Length;
        var pop = Filter(WhiteNoise(n, rng), FilterMode.LowPass, 1800);
        Mix(o, Shape(pop, t => Math.Exp(-t / 0.015)), 0.9);
        Tone(o, 0, 0.3, Wave.Sine, t => 40 + 60 * Math.Exp(-t / 0.04), t => 0.7 * Perc(t, 0.002, 0.06));

        static double Swell(double t) => Attack(t, 0.12) * Math.Exp(-Math.Max(0, t - 0.28) / 0.3);
        var whoosh = Filter(WhiteNoise(n, rng), FilterMode.BandPass,
            t => t < 0.32 ? 350 + 2400 * Attack(t, 0.32) : 700 + 2050 * Math.Exp(-(t - 0.32) / 0.25), 1.3);
        Mix(o, Shape(whoosh, Swell), 1.6);
        var roar = Filter(BrownNoise(n, rng), FilterMode.LowPass, 500);
        Mix(o, Shape(roar, Swell), 1.2);
        var hiss = Filter(WhiteNoise(n, rng), FilterMode.HighPass, 5000);
        Mix(o, Shape(hiss, t => 0.15 * Swell(t)), 1);
        return Finish(o, 0.12);
    }

    /// <summary>A big blast: sharp crack, a roaring body whose brightness falls away, a sub-bass drop, rumble and crackle.</summary>
    public static float[] BigExplosion()
    {
        var rng = new Rng(303);
        var o = Buffer(2.2);
        int n = o.Length;
        Mix(o, Shape(WhiteNoise(n, rng), t => Math.Exp(-t / 0.012)), 1.0);
        var body = Filter(WhiteNoise(n, rng), FilterMode.LowPass, t => 150 + 4500 * Math.Exp(-t / 0.22), 0.8);
        Mix(o, Shape(body, t => Perc(t, 0.004, 0.5)), 1.6);
        var rumble = Filter(BrownNoise(n, rng), FilterMode.LowPass, 170);
        Mix(o, Shape(rumble, t => Perc(t, 0.02, 0.8)), 3.0);
        Tone(o, 0, 2.0, Wave.Sine, t => 28 + 55 * Math.Exp(-t / 0.45), t => 0.9 * Perc(t, 0.003, 0.4));
        var crackle = Filter(Crackle(n, t => t < 1.5 ? 110 * Math.Exp(-t / 0.5) : 0, rng), FilterMode.BandPass, 2200, 1.2);
        Mix(o, crackle, 0.45);
        return Finish(Saturate(o, 1.8), 0.35);
    }

    /// <summary>A shot striking armour: a tick of noise and the inharmonic ring of a struck steel plate.</summary>
    public static float[] MetalHit()
    {
        var rng = new Rng(404);
        var o = Buffer(0.45);
        Partials(o, 0, 640, [1.0, 1.47, 2.756, 5.404, 8.933], [1.0, 0.55, 0.6, 0.4, 0.25], [0.16, 0.1, 0.08, 0.045, 0.025], rng);
        var tick = Filter(WhiteNoise(o.Length, rng), FilterMode.HighPass, 2500);
        Mix(o, Shape(tick, t => Math.Exp(-t / 0.003)), 1.2);
        Tone(o, 0, 0.12, Wave.Sine, _ => 190, t => 0.6 * Perc(t, 0.001, 0.02));
        return Finish(o, 0.05);
    }

    /// <summary>An enemy missile leaving its rail: a thunk, a rocket's roar and a rising whistle.</summary>
    public static float[] EnemyMissile()
    {
        var rng = new Rng(505);
        var o = Buffer(1.0);
        int n = o.Length;
        Tone(o, 0, 0.25, Wave.Sine, t => 50 + 80 * Math.Exp(-t / 0.03), t => 0.8 * Perc(t, 0.002, 0.05));
        Mix(o, Shape(Filter(WhiteNoise(n, rng), FilterMode.LowPass, 1500), t => Math.Exp(-t / 0.025)), 0.8);

        static double Burn(double t) => Attack(t, 0.05) * Math.Exp(-Math.Max(0, t - 0.45) / 0.22);
        var roar = Filter(WhiteNoise(n, rng), FilterMode.LowPass, t => 600 + 2600 * Attack(Math.Min(t, 0.3), 0.3), 0.9);
        Mix(o, Shape(roar, Burn), 0.9);
        Mix(o, Shape(Filter(BrownNoise(n, rng), FilterMode.LowPass, 350), Burn), 1.0);
        Tone(o, 0.03, 0.97, Wave.Sine, t => (850 + 650 * Attack(Math.Min(t, 0.6), 0.6)) * (1 + 0.02 * Math.Sin(2 * Math.PI * 14 * t)),
            t => 0.22 * Burn(t));
        Tone(o, 0.03, 0.97, Wave.Sine, t => 2 * (850 + 650 * Attack(Math.Min(t, 0.6), 0.6)), t => 0.06 * Burn(t));
        return Finish(o, 0.1);
    }

    /// <summary>A smaller burst, mostly crackle: a quick bright pop, a short body and a spray of sparks.</summary>
    public static float[] SmallExplosion()
    {
        var rng = new Rng(606);
        var o = Buffer(1.2);
        int n = o.Length;
        Mix(o, Shape(WhiteNoise(n, rng), t => Math.Exp(-t / 0.008)), 1.0);
        var body = Filter(WhiteNoise(n, rng), FilterMode.LowPass, t => 400 + 6000 * Math.Exp(-t / 0.1), 0.8);
        Mix(o, Shape(body, t => Perc(t, 0.002, 0.18)), 1.2);
        Tone(o, 0, 0.5, Wave.Sine, t => 45 + 50 * Math.Exp(-t / 0.08), t => 0.5 * Perc(t, 0.002, 0.12));
        Func<double, double> sparks = t => t < 1.0 ? 260 * Math.Exp(-t / 0.3) : 0;
        Mix(o, Filter(Crackle(n, sparks, rng), FilterMode.BandPass, 3800, 1.5), 0.7);
        Mix(o, Filter(Crackle(n, sparks, rng), FilterMode.BandPass, 1300, 1.2), 0.55);
        return Finish(Saturate(o, 2.2), 0.2);
    }

    /// <summary>Something heavy slamming into the turret: a deep thud, the boom of its armour and falling debris.</summary>
    public static float[] ImpactThud()
    {
        var rng = new Rng(707);
        var o = Buffer(1.1);
        int n = o.Length;
        Tone(o, 0, 1.0, Wave.Sine, t => 38 + 75 * Math.Exp(-t / 0.12), t => 1.2 * Perc(t, 0.002, 0.25));
        var impact = Filter(WhiteNoise(n, rng), FilterMode.LowPass, t => 150 + 1200 * Math.Exp(-t / 0.04), 0.9);
        Mix(o, Shape(impact, t => Perc(t, 0.001, 0.1)), 1.3);
        Partials(o, 0, 150, [1.0, 1.83, 2.61, 3.9], [0.5, 0.35, 0.25, 0.15], [0.45, 0.3, 0.2, 0.12], rng);
        var debris = Filter(BrownNoise(n, rng), FilterMode.LowPass, 260);
        Mix(o, Shape(debris, t => Perc(t, 0.03, 0.35), 0.02), 2.0);
        var grit = Filter(Crackle(n, t => t > 0.05 && t < 0.7 ? 40 * Math.Exp(-t / 0.25) : 0, rng), FilterMode.BandPass, 900, 1.2);
        Mix(o, grit, 0.3);
        return Finish(Saturate(o, 2.2), 0.2);
    }

    // Loops: every periodic frequency is a whole number of cycles per loop, the noise is cross-faded.
    private const double Warm = 0.3, Cross = 0.15;

    private static float[] MakeLoop(double loop, Func<int, (float[] Periodic, float[] Noisy)> render)
    {
        int total = Samples(Warm + loop + Cross);
        var (p, q) = render(total);
        RemoveDc(p);
        RemoveDc(q);
        int w = Samples(Warm);
        return Normalize(Loop(p[w..], q[w..], loop), LoopPeak);
    }

    /// <summary>Twin piston engines with propellers, slightly out of step so they beat: a bomber's drone.</summary>
    public static float[] BomberEngine()
    {
        const double loop = 1.6;  // 0.625 Hz grid
        var rng = new Rng(808);
        return MakeLoop(loop, total =>
        {
            double len = total / (double)Rate;
            var p = new float[total];
            var e1 = new float[total];
            Tone(e1, 0, len, Wave.Saw, _ => 56.25, t => 0.5 * (1 + 0.35 * Math.Sin(2 * Math.PI * 22.5 * t)));
            Tone(e1, 0, len, Wave.Square, _ => 112.5, t => 0.15 * (1 + 0.3 * Math.Sin(2 * Math.PI * 22.5 * t)));
            Mix(p, Filter(e1, FilterMode.LowPass, 750, 0.9), 1);
            var e2 = new float[total];
            Tone(e2, 0, len, Wave.Saw, _ => 57.5, t => 0.45 * (1 + 0.35 * Math.Sin(2 * Math.PI * 23.75 * t + 1)));
            Mix(p, Filter(e2, FilterMode.LowPass, 700, 0.9), 1);
            var q = Filter(WhiteNoise(total, rng), FilterMode.LowPass, 420);
            Shape(q, t => 0.9 * (1 + 0.4 * Math.Sin(2 * Math.PI * 22.5 * t)));
            return (p, q);
        });
    }

    /// <summary>A heavy craft's deep engine: low fundamental with a slow throb, turbine whine on top, rumble beneath.</summary>
    public static float[] HeavyEngine()
    {
        const double loop = 1.6;  // 0.625 Hz grid
        var rng = new Rng(909);
        return MakeLoop(loop, total =>
        {
            double len = total / (double)Rate;
            static double Throb(double t) => 1 + 0.3 * Math.Sin(2 * Math.PI * 2.5 * t);
            var p = new float[total];
            Tone(p, 0, len, Wave.Sine, _ => 37.5, t => 0.8 * Throb(t));
            var low = new float[total];
            Tone(low, 0, len, Wave.Saw, _ => 37.5, t => 0.6 * Throb(t));
            Tone(low, 0, len, Wave.Square, _ => 75, t => 0.3 * Throb(t));
            Mix(p, Filter(low, FilterMode.LowPass, 320, 1.1), 1);
            Tone(p, 0, len, Wave.Sine, _ => 1250, t => 0.03 * (1 + 0.5 * Math.Sin(2 * Math.PI * 0.625 * t)));
            Tone(p, 0, len, Wave.Sine, _ => 1875, t => 0.015);
            var q = Filter(BrownNoise(total, rng), FilterMode.LowPass, 220);
            Shape(q, t => 1.6 * Throb(t));
            return (p, q);
        });
    }

    /// <summary>A helicopter: main-rotor blade slap at 12.5 Hz, the tail rotor's buzz and the turbine's whine.</summary>
    public static float[] Rotor()
    {
        const double loop = 1.2;  // 0.8333 Hz grid
        const double bladeRate = 12.5;
        var rng = new Rng(1010);
        return MakeLoop(loop, total =>
        {
            double len = total / (double)Rate;
            static double SinceSlap(double t) => t * bladeRate - Math.Floor(t * bladeRate);
            // Each blade pass: a 2.4 ms rise, then a decay with the given time constant (seconds).
            static double Slap(double t, double tau) => Attack(SinceSlap(t), 0.03) * Math.Exp(-SinceSlap(t) / bladeRate / tau);
            var p = new float[total];
            Tone(p, 0, len, Wave.Sine, _ => 62.5, t => 0.7 * Slap(t, 0.028));
            var tail = new float[total];
            Tone(tail, 0, len, Wave.Saw, _ => 62.5 * 1.6, t => 0.12 * (1 + 0.5 * Math.Sin(2 * Math.PI * 50 * t)));
            Mix(p, Filter(tail, FilterMode.LowPass, 900), 1);
            Tone(p, 0, len, Wave.Sine, _ => 2500, _ => 0.02);
            var slap = Filter(WhiteNoise(total, rng), FilterMode.LowPass, 750, 1.0);
            Shape(slap, t => 1.4 * Slap(t, 0.018));
            var air = Filter(WhiteNoise(total, rng), FilterMode.LowPass, 1400);
            Mix(slap, air, 0.12);
            return (p, slap);
        });
    }
}
