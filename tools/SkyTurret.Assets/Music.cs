namespace SkyTurret.Assets;

/// <summary>
/// The two music loops. Each is written into a ring buffer the length of the loop: every note is rendered
/// on its own and added at its start time modulo the loop, so a tail that runs past the end carries on
/// at the start, and the echo runs round the ring until it settles. The loop therefore has no seam: the
/// sample after the last is the first. Mono, <see cref="Rate"/> Hz, to keep the files small.
/// </summary>
public static class Music
{
    public const int Rate = 32000;

    /// <summary>RMS the loops are brought to before the soft ceiling.</summary>
    private const double TargetRms = 0.16;

    private const double Ceiling = 0.89;

    public static IReadOnlyList<Clip> All() =>
    [
        new("music_calm", Calm(), true),
        new("music_play", Drive(), true),
    ];

    // ----- the ring -----

    private sealed class Ring(double seconds)
    {
        public readonly float[] B = new float[(int)Math.Round(seconds * Rate)];

        public void Add(double at, float[] note, double gain)
        {
            int n = B.Length, s0 = (int)Math.Round(at * Rate) % n;
            for (int i = 0; i < note.Length; i++) B[(s0 + i) % n] += (float)(note[i] * gain);
        }

        /// <summary>A feedback echo that wraps round the ring; a few turns settle it to its steady state.</summary>
        public void Echo(double delaySeconds, double feedback, double damp)
        {
            int n = B.Length, d = (int)Math.Round(delaySeconds * Rate);
            var dry = (float[])B.Clone();
            var wet = new float[n];
            double lp = 0;
            for (int turn = 0; turn < 4; turn++)
                for (int i = 0; i < n; i++)
                {
                    double back = wet[(i - d + n) % n];
                    lp += (back - lp) * damp;
                    wet[i] = (float)(dry[i] + feedback * lp);
                }
            for (int i = 0; i < n; i++) B[i] = wet[i];
        }

        public float[] Finish()
        {
            double sum = 0;
            foreach (float v in B) sum += (double)v * v;
            double rms = Math.Sqrt(sum / B.Length);
            double g = rms > 0 ? TargetRms / rms : 1;
            // A soft ceiling: memoryless, so the ring's continuity survives it.
            for (int i = 0; i < B.Length; i++) B[i] = (float)(Ceiling * Math.Tanh(B[i] * g / Ceiling));
            return B;
        }
    }

    private static int N(double seconds) => (int)Math.Round(seconds * Rate);

    private static double Hz(int midi) => 440 * Math.Pow(2, (midi - 69) / 12.0);

    private static double Saw(double p, double dt)
    {
        double v = 2 * p - 1;
        if (p < dt) { double x = p / dt; v -= x + x - x * x - 1; }
        else if (p > 1 - dt) { double x = (p - 1) / dt; v -= x * x + x + x + 1; }
        return v;
    }

    /// <summary>Attack, hold, release (seconds), raised-cosine edges.</summary>
    private static double Env(double t, double len, double attack, double release)
    {
        double a = t < attack ? 0.5 - 0.5 * Math.Cos(Math.PI * t / attack) : 1;
        double r = t > len - release ? Math.Max(0, 0.5 - 0.5 * Math.Cos(Math.PI * (len - t) / release)) : 1;
        return a * r;
    }

    /// <summary>Two-pole low-pass (state variable), cutoff as a function of time, in place.</summary>
    private static float[] LowPass(float[] x, Func<double, double> cutoff, double q = 0.707)
    {
        double ic1 = 0, ic2 = 0, k = 1 / q;
        for (int i = 0; i < x.Length; i++)
        {
            double g = Math.Tan(Math.PI * Math.Clamp(cutoff(i / (double)Rate), 20, Rate * 0.45) / Rate);
            double a1 = 1 / (1 + g * (g + k)), a2 = g * a1, a3 = g * a2;
            double v3 = x[i] - ic2, v1 = a1 * ic1 + a2 * v3, v2 = ic2 + a2 * ic1 + a3 * v3;
            ic1 = 2 * v1 - ic1;
            ic2 = 2 * v2 - ic2;
            x[i] = (float)v2;
        }
        return x;
    }

    private static float[] HighPassNoise(int n, Rng rng, double amount)
    {
        var b = new float[n];
        double prev = 0;
        for (int i = 0; i < n; i++)
        {
            double w = rng.Bipolar();
            b[i] = (float)(w - amount * prev);
            prev = w;
        }
        return b;
    }

    // ----- instruments -----

    /// <summary>Three detuned saws under a slow low-pass: a soft string pad.</summary>
    private static float[] Pad(int midi, double len, double bright, Rng rng)
    {
        var o = new float[N(len)];
        double f = Hz(midi);
        foreach (double detune in new[] { -0.006, 0.0, 0.0065 })
        {
            double p = rng.Next(), dt = f * (1 + detune) / Rate;
            for (int i = 0; i < o.Length; i++)
            {
                o[i] += (float)(Saw(p, dt) / 3);
                p += dt;
                p -= Math.Floor(p);
            }
        }
        LowPass(o, t => bright * (0.7 + 0.3 * Math.Sin(2 * Math.PI * t / len)));
        for (int i = 0; i < o.Length; i++) o[i] *= (float)Env(i / (double)Rate, len, Math.Min(0.9, len * 0.3), Math.Min(1.2, len * 0.4));
        return o;
    }

    /// <summary>A glassy bell: sine partials decaying at their own rates.</summary>
    private static float[] Bell(int midi, double tau)
    {
        var o = new float[N(tau * 6)];
        double f = Hz(midi);
        (double r, double a, double d)[] parts = [(1, 1, 1), (2, 0.45, 0.6), (3.01, 0.22, 0.35), (4.2, 0.1, 0.2)];
        foreach (var (r, a, d) in parts)
            for (int i = 0; i < o.Length; i++)
            {
                double t = i / (double)Rate;
                o[i] += (float)(a * Math.Sin(2 * Math.PI * f * r * t) * Math.Exp(-t / (tau * d)) * Math.Min(1, t / 0.002));
            }
        return o;
    }

    /// <summary>A round bass: saw and sub sine, the filter closing after the attack.</summary>
    private static float[] Bass(int midi, double len, double open)
    {
        var o = new float[N(len + 0.02)];
        double f = Hz(midi), p = 0, dt = f / Rate;
        for (int i = 0; i < o.Length; i++)
        {
            double t = i / (double)Rate;
            o[i] = (float)((0.55 * Saw(p, dt) + 0.8 * Math.Sin(2 * Math.PI * p)) * Env(t, len + 0.02, 0.004, 0.03));
            p += dt;
            p -= Math.Floor(p);
        }
        return LowPass(o, t => 120 + open * Math.Exp(-t / 0.07), 1.1);
    }

    private static float[] Kick()
    {
        var o = new float[N(0.42)];
        double ph = 0;
        for (int i = 0; i < o.Length; i++)
        {
            double t = i / (double)Rate;
            ph += (45 + 110 * Math.Exp(-t / 0.035)) / Rate;
            o[i] = (float)(Math.Sin(2 * Math.PI * ph) * Math.Exp(-t / 0.16) * Math.Min(1, t / 0.001));
        }
        return o;
    }

    private static float[] Snare(Rng rng)
    {
        var o = HighPassNoise(N(0.3), rng, 0.6);
        for (int i = 0; i < o.Length; i++)
        {
            double t = i / (double)Rate;
            o[i] = (float)(0.7 * o[i] * Math.Exp(-t / 0.07) + 0.5 * Math.Sin(2 * Math.PI * 185 * t) * Math.Exp(-t / 0.05));
        }
        return o;
    }

    private static float[] Hat(Rng rng, double tau)
    {
        var o = HighPassNoise(N(tau * 6), rng, 0.97);
        for (int i = 0; i < o.Length; i++) o[i] *= (float)Math.Exp(-i / (double)Rate / tau);
        return o;
    }

    /// <summary>A plucked square, low-passed: the driving arpeggio.</summary>
    private static float[] Pluck(int midi, double tau)
    {
        var o = new float[N(tau * 5)];
        double f = Hz(midi), p = 0, dt = f / Rate;
        for (int i = 0; i < o.Length; i++)
        {
            double t = i / (double)Rate;
            double sq = Saw(p, dt) - Saw((p + 0.5) % 1.0, dt);
            o[i] = (float)(0.5 * sq * Math.Exp(-t / tau) * Math.Min(1, t / 0.002));
            p += dt;
            p -= Math.Floor(p);
        }
        return LowPass(o, t => 700 + 3200 * Math.Exp(-t / 0.05), 1.3);
    }

    // ----- the pieces -----

    /// <summary>Chord roots and their triads (MIDI), A minor: Am, F, C, G, then Am, F, G, Em.</summary>
    private static readonly int[][] s_chords =
    [
        [57, 60, 64], [53, 57, 60], [48, 52, 55], [55, 59, 62],
        [57, 60, 64], [53, 57, 60], [55, 59, 62], [52, 55, 59],
    ];

    /// <summary>
    /// The start and end screens: 72 beats a minute, 18 bars (60 s), a slow pad, a bell figure over it and
    /// a soft bass, in a long echo.
    /// </summary>
    public static float[] Calm()
    {
        const double beat = 60.0 / 72, bar = beat * 4;
        var ring = new Ring(bar * 18);
        var rng = new Rng(7001);
        int[] figure = [0, 2, 1, 2, 0, 1, 2, 1];
        for (int b = 0; b < 18; b++)
        {
            var chord = s_chords[b % s_chords.Length];
            double at = b * bar;
            foreach (int m in chord) ring.Add(at, Pad(m, bar + 0.9, 1400, rng), 0.22);
            ring.Add(at, Pad(chord[0] - 12, bar + 0.9, 500, rng), 0.25);
            ring.Add(at, Bass(chord[0] - 24, beat * 2.8, 300), 0.3);
            ring.Add(at + beat * 2, Bass(chord[0] - 24, beat * 1.8, 250), 0.22);
            for (int k = 0; k < 8; k++)
            {
                // The bell rests every fourth bar and lifts an octave in the second half.
                if (b % 4 == 3 && k >= 4) break;
                int m = chord[figure[k]] + (b >= 9 ? 24 : 12);
                ring.Add(at + k * beat / 2, Bell(m, 0.55), k % 2 == 0 ? 0.16 : 0.1);
            }
        }
        ring.Echo(beat * 0.75, 0.45, 0.35);
        return ring.Finish();
    }

    /// <summary>
    /// Play: 120 beats a minute, 32 bars (64 s): four-on-the-floor kick, backbeat snare, eighth hats, an
    /// eighth-note bass and a sixteenth arpeggio that comes and goes in eight-bar sections.
    /// </summary>
    public static float[] Drive()
    {
        const double beat = 0.5, bar = beat * 4;
        var ring = new Ring(bar * 32);
        var rng = new Rng(7002);
        var kick = Kick();
        int[] arp = [0, 1, 2, 1, 0, 2, 1, 2, 0, 1, 2, 1, 2, 1, 0, 1];
        for (int b = 0; b < 32; b++)
        {
            var chord = s_chords[(b / 2) % s_chords.Length];
            int section = b / 8;
            double at = b * bar;
            for (int k = 0; k < 4; k++) ring.Add(at + k * beat, kick, 0.9);
            ring.Add(at + beat, Snare(rng), 0.45);
            ring.Add(at + 3 * beat, Snare(rng), 0.45);
            for (int k = 0; k < 8; k++) ring.Add(at + k * beat / 2, Hat(rng, k % 2 == 1 ? 0.04 : 0.018), k % 2 == 1 ? 0.22 : 0.14);
            for (int k = 0; k < 8; k++)
            {
                int m = chord[0] - 24 + (k == 6 ? 12 : 0);
                ring.Add(at + k * beat / 2, Bass(m, beat / 2 - 0.03, 900), 0.42);
            }
            foreach (int m in chord) ring.Add(at, Pad(m, bar + 0.5, 1100, rng), 0.1);
            if (section != 0)
                for (int k = 0; k < 16; k++)
                {
                    int m = chord[arp[k]] + (section == 2 ? 24 : 12);
                    ring.Add(at + k * beat / 4, Pluck(m, 0.09), k % 4 == 0 ? 0.2 : 0.13);
                }
        }
        ring.Echo(beat * 0.75, 0.25, 0.5);
        return ring.Finish();
    }
}
