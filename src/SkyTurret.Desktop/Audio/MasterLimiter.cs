namespace SkyTurret.Desktop.Audio;

/// <summary>
/// The master bus's dynamics, run on the mixed output before it reaches the device: make-up gain lifts the
/// whole mix to its level, a stereo-linked compressor (peak envelope, a high threshold and a gentle ratio)
/// evens only the loudest sums, so that an explosion still stands well above the play under it, and a peak
/// limiter behind it holds every sample under the ceiling, so a pile of explosions does not clip. The
/// limiter's envelope jumps to a peak at once and lets go slowly, so no sample ever leaves above the ceiling.
/// <para>Hazard: <see cref="Process"/> runs on the audio thread; the settings are read there each block
/// and may be changed from the main thread between blocks, nothing else is shared.</para>
/// </summary>
internal sealed class MasterLimiter
{
    private readonly float _rate;
    private double _env, _limEnv;
    private double _attackCoef, _releaseCoef, _limReleaseCoef;

    public MasterLimiter(int sampleRate)
    {
        _rate = sampleRate;
        SetTimes(AttackMs, ReleaseMs);
    }

    /// <summary>Level above which the compressor turns the gain down, in dBFS.</summary>
    public float ThresholdDb { get; set; } = -10f;

    /// <summary>Input dB above the threshold per output dB.</summary>
    public float Ratio { get; set; } = 2f;

    /// <summary>Gain added after compression, in dB.</summary>
    public float MakeupDb { get; set; } = 12f;

    /// <summary>No output sample goes above this, in dBFS.</summary>
    public float CeilingDb { get; set; } = -1f;

    public float AttackMs { get; private set; } = 4f;
    public float ReleaseMs { get; private set; } = 220f;

    /// <summary>The compressor's gain reduction at the end of the last block, in dB (for logs and tests).</summary>
    public float GainReductionDb { get; private set; }

    public void SetTimes(float attackMs, float releaseMs)
    {
        AttackMs = Math.Max(0.1f, attackMs);
        ReleaseMs = Math.Max(1f, releaseMs);
        _attackCoef = Math.Exp(-1.0 / (AttackMs * 0.001 * _rate));
        _releaseCoef = Math.Exp(-1.0 / (ReleaseMs * 0.001 * _rate));
        _limReleaseCoef = Math.Exp(-1.0 / (0.08 * _rate));
    }

    /// <summary>Processes interleaved frames of <paramref name="channels"/> samples in place.</summary>
    public void Process(Span<float> samples, int channels)
    {
        if (channels <= 0) return;
        double thr = ThresholdDb, slope = 1.0 - 1.0 / Math.Max(1f, Ratio), makeup = MakeupDb;
        double ceiling = Math.Pow(10, Math.Min(0f, CeilingDb) / 20.0);
        double env = _env, lim = _limEnv, gr = 0;
        for (int f = 0; f + channels <= samples.Length; f += channels)
        {
            double peak = 0;
            for (int c = 0; c < channels; c++)
            {
                float v = samples[f + c];
                if (!float.IsFinite(v)) { samples[f + c] = v = 0f; }
                peak = Math.Max(peak, Math.Abs(v));
            }
            env = peak > env ? _attackCoef * env + (1 - _attackCoef) * peak : _releaseCoef * env + (1 - _releaseCoef) * peak;
            double envDb = 20 * Math.Log10(env + 1e-9);
            gr = envDb > thr ? (envDb - thr) * slope : 0;
            double g = Math.Pow(10, (makeup - gr) / 20.0);

            double outPeak = peak * g;
            lim = outPeak > lim ? outPeak : lim * _limReleaseCoef;
            if (lim > ceiling) g *= ceiling / lim;
            for (int c = 0; c < channels; c++) samples[f + c] = (float)(samples[f + c] * g);
        }
        _env = env;
        _limEnv = lim;
        GainReductionDb = (float)gr;
    }
}
