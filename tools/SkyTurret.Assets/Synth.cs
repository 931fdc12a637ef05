namespace SkyTurret.Assets;

/// <summary>A seeded generator (SplitMix64), so that every run writes the same samples.</summary>
public sealed class Rng(ulong seed)
{
    private ulong _state = seed;

    public ulong NextULong()
    {
        ulong z = _state += 0x9E3779B97F4A7C15ul;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9ul;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBul;
        return z ^ (z >> 31);
    }

    /// <summary>Uniform in [0, 1).</summary>
    public double Next() => (NextULong() >> 11) * (1.0 / (1ul << 53));

    /// <summary>Uniform in [-1, 1).</summary>
    public double Bipolar() => Next() * 2.0 - 1.0;

    public double Range(double lo, double hi) => lo + (hi - lo) * Next();
}

public enum Wave { Sine, Saw, Square, Triangle }

public enum FilterMode { LowPass, BandPass, HighPass }

/// <summary>
/// Sample-buffer building blocks: oscillators with pitch sweeps, noise, envelopes, filters, mixing.
/// Time-varying parameters are functions of the time in seconds since the start of the buffer (or of the
/// part being added).
/// </summary>
public static class Synth
{
    public const int Rate = 44100;

    public static int Samples(double seconds) => (int)Math.Round(seconds * Rate);

    public static float[] Buffer(double seconds) => new float[Samples(seconds)];

    /// <summary>
    /// Adds an oscillator from <paramref name="start"/> seconds for <paramref name="length"/> seconds, its
    /// frequency and amplitude following the given functions of the time since its own start; the last 3 ms
    /// fade out so that a cut tone does not click. Saw and square are band-limited with PolyBLEP; the triangle
    /// is not, so keep it low.
    /// </summary>
    public static void Tone(float[] dst, double start, double length, Wave wave, Func<double, double> freq,
        Func<double, double> amp, double phase = 0)
    {
        int s0 = Samples(start), n = Samples(length), ramp = Math.Min(Samples(0.003), n);
        for (int i = 0; i < n && s0 + i < dst.Length; i++)
        {
            double t = i / (double)Rate;
            double end = n - i <= ramp ? Attack(n - i, ramp) : 1;
            double f = freq(t);
            double dt = f / Rate;
            double v = wave switch
            {
                Wave.Sine => Math.Sin(2 * Math.PI * phase),
                Wave.Saw => 2 * phase - 1 - PolyBlep(phase, dt),
                Wave.Square => (phase < 0.5 ? 1 : -1) + PolyBlep(phase, dt) - PolyBlep((phase + 0.5) % 1.0, dt),
                _ => 1 - 4 * Math.Abs(phase - 0.5),
            };
            if (s0 + i >= 0)
                dst[s0 + i] += (float)(v * amp(t) * end);
            phase += dt;
            phase -= Math.Floor(phase);
        }
    }

    private static double PolyBlep(double p, double dt)
    {
        if (dt <= 0) return 0;
        if (p < dt) { p /= dt; return p + p - p * p - 1; }
        if (p > 1 - dt) { p = (p - 1) / dt; return p * p + p + p + 1; }
        return 0;
    }

    /// <summary>Adds a struck body: decaying sine partials at the given frequency ratios.</summary>
    public static void Partials(float[] dst, double start, double baseFreq, double[] ratios, double[] amps,
        double[] decays, Rng rng)
    {
        for (int k = 0; k < ratios.Length; k++)
        {
            double f = baseFreq * ratios[k] * (1 + 0.004 * rng.Bipolar());
            double a = amps[k], tau = decays[k];
            Tone(dst, start, Math.Min(tau * 9, dst.Length / (double)Rate - start), Wave.Sine, _ => f,
                t => a * Attack(t, 0.0008) * Math.Exp(-t / tau), rng.Next());
        }
    }

    public static float[] WhiteNoise(int n, Rng rng)
    {
        var b = new float[n];
        for (int i = 0; i < n; i++) b[i] = (float)rng.Bipolar();
        return b;
    }

    /// <summary>Integrated (red) noise, leaky so it stays centred, scaled to about unit peak.</summary>
    public static float[] BrownNoise(int n, Rng rng)
    {
        var b = new float[n];
        double y = 0;
        for (int i = 0; i < n; i++)
        {
            y = 0.995 * y + 0.06 * rng.Bipolar();
            b[i] = (float)y;
        }
        return b;
    }

    /// <summary>
    /// Sparse random grains of noise (each 0.5 to 4 ms, decaying) whose rate per second follows
    /// <paramref name="rate"/>: the raw matter of crackle.
    /// </summary>
    public static float[] Crackle(int n, Func<double, double> rate, Rng rng)
    {
        var b = new float[n];
        for (int i = 0; i < n; i++)
        {
            if (rng.Next() >= rate(i / (double)Rate) / Rate) continue;
            int len = Samples(rng.Range(0.0005, 0.004));
            double amp = rng.Range(0.3, 1.0);
            for (int k = 0; k < len && i + k < n; k++)
                b[i + k] += (float)(amp * rng.Bipolar() * Math.Exp(-4.0 * k / len));
        }
        return b;
    }

    /// <summary>
    /// Zero-delay-feedback state-variable filter, stable under fast cutoff sweeps. Filters in place;
    /// cutoff in Hz as a function of time, q the resonance (0.707 is flat).
    /// </summary>
    public static float[] Filter(float[] x, FilterMode mode, Func<double, double> cutoff, double q = 0.707)
    {
        double ic1 = 0, ic2 = 0, k = 1 / q;
        for (int i = 0; i < x.Length; i++)
        {
            double fc = Math.Clamp(cutoff(i / (double)Rate), 10, Rate * 0.45);
            double g = Math.Tan(Math.PI * fc / Rate);
            double a1 = 1 / (1 + g * (g + k)), a2 = g * a1, a3 = g * a2;
            double v0 = x[i];
            double v3 = v0 - ic2;
            double v1 = a1 * ic1 + a2 * v3;
            double v2 = ic2 + a2 * ic1 + a3 * v3;
            ic1 = 2 * v1 - ic1;
            ic2 = 2 * v2 - ic2;
            x[i] = (float)(mode switch
            {
                FilterMode.LowPass => v2,
                FilterMode.BandPass => v1,
                _ => v0 - k * v1 - v2,
            });
        }
        return x;
    }

    public static float[] Filter(float[] x, FilterMode mode, double cutoff, double q = 0.707) =>
        Filter(x, mode, _ => cutoff, q);

    /// <summary>Multiplies by an envelope, a function of the time since <paramref name="start"/> (zero before it).</summary>
    public static float[] Shape(float[] x, Func<double, double> env, double start = 0)
    {
        int s0 = Samples(start);
        for (int i = 0; i < x.Length; i++)
            x[i] = i < s0 ? 0 : (float)(x[i] * env((i - s0) / (double)Rate));
        return x;
    }

    /// <summary>Adds <paramref name="src"/> times <paramref name="gain"/> into <paramref name="dst"/> from <paramref name="at"/> seconds.</summary>
    public static void Mix(float[] dst, float[] src, double gain, double at = 0)
    {
        int s0 = Samples(at);
        for (int i = 0; i < src.Length && s0 + i < dst.Length; i++)
            dst[s0 + i] += (float)(src[i] * gain);
    }

    /// <summary>Rises smoothly from 0 to 1 over <paramref name="seconds"/>.</summary>
    public static double Attack(double t, double seconds) =>
        t >= seconds ? 1 : 0.5 - 0.5 * Math.Cos(Math.PI * t / seconds);

    /// <summary>Attack, then exponential decay with time constant <paramref name="tau"/>.</summary>
    public static double Perc(double t, double attack, double tau) =>
        Attack(t, attack) * Math.Exp(-Math.Max(0, t - attack) / tau);

    /// <summary>tanh saturation, scaled so that a full-scale input stays full scale.</summary>
    public static float[] Saturate(float[] x, double drive)
    {
        double peak = Peak(x);
        if (peak <= 0) return x;
        double norm = Math.Tanh(drive);
        for (int i = 0; i < x.Length; i++)
            x[i] = (float)(Math.Tanh(drive * x[i] / peak) / norm * peak);
        return x;
    }

    /// <summary>Removes DC and sub-audio drift (one-pole high-pass at about 20 Hz).</summary>
    public static float[] RemoveDc(float[] x)
    {
        double r = Math.Exp(-2 * Math.PI * 20 / Rate), px = 0, py = 0;
        for (int i = 0; i < x.Length; i++)
        {
            double y = x[i] - px + r * py;
            px = x[i];
            py = y;
            x[i] = (float)y;
        }
        return x;
    }

    public static double Peak(ReadOnlySpan<float> x)
    {
        double p = 0;
        foreach (float v in x) p = Math.Max(p, Math.Abs(v));
        return p;
    }

    /// <summary>Scales to the given peak (linear, below 1 so that nothing clips).</summary>
    public static float[] Normalize(float[] x, double peak)
    {
        double p = Peak(x);
        if (p <= 0) return x;
        float g = (float)(peak / p);
        for (int i = 0; i < x.Length; i++) x[i] *= g;
        return x;
    }

    /// <summary>Short raised-cosine fades at both ends, so that a one-shot starts and stops without a click.</summary>
    public static float[] Fade(float[] x, double fadeIn, double fadeOut)
    {
        int a = Math.Min(Samples(fadeIn), x.Length), b = Math.Min(Samples(fadeOut), x.Length);
        for (int i = 0; i < a; i++) x[i] *= (float)Attack(i, a);
        for (int i = 0; i < b; i++) x[x.Length - 1 - i] *= (float)Attack(i, b);
        return x;
    }

    /// <summary>
    /// Makes a seamless loop of <paramref name="loopSeconds"/> from parts rendered a little longer: the
    /// periodic part (whose every frequency repeats exactly within the loop) is cut as it is; the noisy part's
    /// overhang is cross-faded into its head at equal power, so the seam neither clicks nor dips.
    /// </summary>
    public static float[] Loop(float[] periodic, float[] noisy, double loopSeconds)
    {
        int n = Samples(loopSeconds);
        int c = Math.Min(noisy.Length - n, n / 2);
        if (periodic.Length < n || c <= 0) throw new ArgumentException("parts must be longer than the loop");
        var o = new float[n];
        for (int i = 0; i < n; i++)
        {
            double v = noisy[i];
            if (i < c)
            {
                double w = 0.5 * Math.PI * i / c;
                v = noisy[i] * Math.Sin(w) + noisy[n + i] * Math.Cos(w);
            }
            o[i] = (float)(periodic[i] + v);
        }
        return o;
    }
}
