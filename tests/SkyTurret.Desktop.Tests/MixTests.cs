using System.Buffers.Binary;
using SkyTurret.Desktop.Audio;
using SkyTurret.Game.Scene;

namespace SkyTurret.Desktop.Tests;

/// <summary>The master bus's compressor and limiter, and the balance of the effects against the music.</summary>
public class MixTests
{
    private const int Rate = 48000;

    private static float[] Sine(double dbfs, double seconds, double hz = 440)
    {
        var x = new float[(int)(seconds * Rate) * 2];
        double a = Math.Pow(10, dbfs / 20);
        for (int i = 0; i < x.Length / 2; i++) x[2 * i] = x[2 * i + 1] = (float)(a * Math.Sin(2 * Math.PI * hz * i / Rate));
        return x;
    }

    private static double RmsDb(ReadOnlySpan<float> x)
    {
        double s = 0;
        foreach (float v in x) s += (double)v * v;
        return 10 * Math.Log10(s / x.Length + 1e-20);
    }

    private static double PeakDb(ReadOnlySpan<float> x)
    {
        double p = 0;
        foreach (float v in x) p = Math.Max(p, Math.Abs(v));
        return 20 * Math.Log10(p + 1e-20);
    }

    // input level (dBFS), a pile of voices summed far over full scale included
    [Theory]
    [InlineData(0.0)]
    [InlineData(-6.0)]
    [InlineData(12.0)]
    [InlineData(24.0)]
    public void Nothing_leaves_the_master_above_its_ceiling(double dbfs)
    {
        var l = new MasterLimiter(Rate);
        var x = Sine(dbfs, 1.0);
        l.Process(x, 2);
        Assert.True(PeakDb(x) <= l.CeilingDb + 0.01, $"peak {PeakDb(x):0.00} dBFS");
    }

    [Fact]
    public void A_sudden_burst_after_silence_is_held_under_the_ceiling_from_its_first_sample()
    {
        var l = new MasterLimiter(Rate);
        var x = new float[Rate * 2];
        for (int i = Rate; i < x.Length; i++) x[i] = (i & 2) == 0 ? 1.8f : -1.8f;
        l.Process(x, 2);
        Assert.True(PeakDb(x) <= l.CeilingDb + 0.01);
    }

    [Fact]
    public void Quiet_sound_is_lifted_by_the_make_up_gain_and_loud_sound_is_evened()
    {
        var l = new MasterLimiter(Rate);
        var quiet = Sine(-40, 1.0);
        l.Process(quiet, 2);
        Assert.Equal(-40 - 3.01 + l.MakeupDb, RmsDb(quiet.AsSpan(quiet.Length / 2)), 1);

        var loud = Sine(-6, 1.0);
        l.Process(loud, 2);
        double outDb = RmsDb(loud.AsSpan(loud.Length / 2));
        // 34 dB apart going in; the loud one is turned down by the compressor and the limiter, the quiet one is
        // not. The bus keeps most of the difference: big events are meant to sound big.
        Assert.True(outDb <= -6 - 3.01 + l.MakeupDb - 3, $"a loud sine left at {outDb:0.0} dBFS RMS");
        Assert.InRange(outDb - RmsDb(quiet.AsSpan(quiet.Length / 2)), 10, 34 - 3);
    }

    [Fact]
    public void A_bad_sample_comes_out_as_silence_and_does_not_poison_what_follows()
    {
        var l = new MasterLimiter(Rate);
        var x = Sine(-20, 0.5);
        x[100] = float.NaN;
        x[101] = float.PositiveInfinity;
        l.Process(x, 2);
        Assert.Equal(0f, x[100]);
        Assert.Equal(0f, x[101]);
        Assert.All(x, v => Assert.True(float.IsFinite(v)));
        Assert.True(RmsDb(x.AsSpan(x.Length / 2)) > -30);
    }

    // ----- the effects against the music -----

    private static string Assets()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "SkyTurret.sln"))) return Path.Combine(dir.FullName, "assets", "Audio");
        throw new DirectoryNotFoundException("no SkyTurret.sln above " + AppContext.BaseDirectory);
    }

    /// <summary>A committed clip as mono samples at the device's rate (linear interpolation).</summary>
    private static float[] Clip(string name)
    {
        var b = File.ReadAllBytes(Path.Combine(Assets(), name + ".wav"));
        int rate = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(24));
        int n = (b.Length - 44) / 2;
        var o = new float[(int)((long)n * Rate / rate)];
        for (int i = 0; i < o.Length; i++)
        {
            double at = i * (double)rate / Rate;
            int k = Math.Min((int)at, n - 2);
            double f = at - k;
            double a = BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(44 + 2 * k)) / 32768.0;
            double c = BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(46 + 2 * k)) / 32768.0;
            o[i] = (float)(a + (c - a) * f);
        }
        return o;
    }

    /// <summary>
    /// The level of a sound over the music in the 80 ms after each place it could start in the play loop
    /// (every 10th of a second through the loop), before the master bus: the bus turns the whole mix up and
    /// down together, so what stands above the music before it stands above it after it. Answers the worst case.
    /// </summary>
    private static double WorstOverMusic(float[] sound, float volume)
    {
        var music = Clip("music_play");
        float musicVolume = SkyTurret.Game.Presentation.MusicLoops.Volume;
        int window = Rate * 80 / 1000;
        double soundDb = RmsDb(sound.AsSpan(0, window)) + 20 * Math.Log10(volume);
        double worst = double.MaxValue;
        for (int at = 0; at + window < music.Length; at += Rate / 10)
        {
            double musicDb = RmsDb(music.AsSpan(at, window)) + 20 * Math.Log10(musicVolume);
            worst = Math.Min(worst, soundDb - musicDb);
        }
        return worst;
    }

    [Fact]
    public void Every_shot_of_the_default_fire_stands_above_the_driving_music()
    {
        // Shots and music are both the mix's bed, so the bed's level leaves them as they are to each other.
        double over = WorstOverMusic(Clip("weapon_player_1"), Tuning.Manager.Volume);
        Assert.True(over >= 6, $"a shot is only {over:0.0} dB over the music at its loudest moment");
    }

    [Fact]
    public void A_kill_at_the_far_end_of_the_play_area_stands_above_the_driving_music()
    {
        // The enemy's own explosion fades with distance; the presentation tops the smallest kill up to its floor.
        // In the mix a far kill sits at its own level, and the music is the bed, ducked under the explosion.
        var mix = new MixDynamics();
        float bed = mix.Gain(SoundRole.Bed, music: true);
        mix.Trigger(SoundRole.Kill);
        double duck = 20 * Math.Log10(bed / mix.Gain(SoundRole.Bed, music: true));
        double kill = 20 * Math.Log10(mix.Gain(SoundRole.Kill) / bed);
        double over = WorstOverMusic(Clip("explode"), SkyTurret.Game.Presentation.KillBlasts.FloorMin) + kill + duck;
        Assert.True(over >= 3, $"a far kill is only {over:0.0} dB over the music at its loudest moment");
    }
}
