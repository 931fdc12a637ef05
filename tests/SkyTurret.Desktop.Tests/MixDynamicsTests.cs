using SkyTurret.Desktop.Audio;

namespace SkyTurret.Desktop.Tests;

/// <summary>The mix's dynamics: what each voice is, how loud it plays against the others, and the ducks.</summary>
public class MixDynamicsTests
{
    private const float Full = 0.5f;

    private static double Db(float gain) => 20 * Math.Log10(gain);

    [Theory]
    // clip, volume, the game's full volume, from the game's sound player, role
    [InlineData("explode", 0.5f, 0.5f, true, "Blast")]
    [InlineData("explode", 0.46f, 0.5f, true, "Blast")]
    [InlineData("explode", 0.3f, 0.5f, true, "NearKill")]
    [InlineData("explode2", 0.1f, 0.5f, true, "NearKill")]
    [InlineData("explode", 0.09f, 0.5f, true, "Kill")]
    [InlineData("explode", 0.5f, 0.5f, false, "Kill")]
    [InlineData("explode", 0.5f, 0f, true, "Kill")]
    [InlineData("explosion_asteroid", 0.5f, 0.5f, true, "Blast")]
    [InlineData("weapon_player_1", 0.5f, 0.5f, true, "Bed")]
    [InlineData("music_play", 1f, 0.5f, false, "Bed")]
    public void Each_voice_is_bed_a_far_or_near_kill_or_a_blast(string clip, float volume, float full, bool fromGame, string role) =>
        Assert.Equal(Enum.Parse<SoundRole>(role), MixDynamics.Classify(clip, volume, full, fromGame));

    [Theory]
    [InlineData(0.1f)]
    [InlineData(0.25f)]
    [InlineData(0.44f)]
    public void A_blast_plays_over_a_near_kill_at_any_distance_and_a_near_kill_over_a_pair_of_shots_and_a_far_kill(float nearVolume)
    {
        var mix = new MixDynamics();
        double blast = Db(Full * mix.Gain(SoundRole.Blast, Full, Full));
        double near = Db(nearVolume * mix.Gain(SoundRole.NearKill, nearVolume, Full));
        double shots = Db(Full * mix.Gain(SoundRole.Bed));
        // The presentation tops a far kill up to at most half the full volume.
        double far = Db(Full * mix.Gain(SoundRole.Kill));
        Assert.True(blast > near, $"blast {blast:0.0} dB, near kill {near:0.0} dB");
        Assert.True(near >= shots + 6, $"near kill {near:0.0} dB, shots {shots:0.0} dB");
        Assert.True(near > far + 3, $"near kill {near:0.0} dB, far kill {far:0.0} dB");
    }

    [Fact]
    public void The_music_ducks_under_every_explosion_and_the_bed_under_a_blast_then_both_come_back()
    {
        var mix = new MixDynamics();
        float music = mix.Gain(SoundRole.Bed, music: true), bed = mix.Gain(SoundRole.Bed);

        mix.Trigger(SoundRole.Kill);
        Assert.Equal(mix.KillMusicDuckDb, Db(music / mix.Gain(SoundRole.Bed, music: true)), 3);
        Assert.Equal(bed, mix.Gain(SoundRole.Bed));

        // A blast goes deeper at once and ducks the bed; a kill during it does not cut it short.
        mix.Trigger(SoundRole.Blast);
        mix.Advance(0.2f);
        mix.Trigger(SoundRole.Kill);
        Assert.Equal(mix.BlastMusicDuckDb, mix.MusicDuckDb, 3);
        Assert.Equal(mix.BlastBedDuckDb, Db(bed / mix.Gain(SoundRole.Bed)), 3);

        // After the hold the ducks come back up at the release rate, to nothing.
        mix.Advance(mix.BlastHoldSeconds - 0.2f + 0.5f);
        Assert.Equal(mix.BlastMusicDuckDb - 0.5f * mix.ReleaseDbPerSecond, mix.MusicDuckDb, 2);
        mix.Advance(5f);
        Assert.Equal((0f, 0f), (mix.MusicDuckDb, mix.BedDuckDb));
        Assert.Equal(music, mix.Gain(SoundRole.Bed, music: true));
    }

    [Fact]
    public void The_ducks_come_back_the_same_at_any_frame_rate()
    {
        var coarse = new MixDynamics();
        var fine = new MixDynamics();
        coarse.Trigger(SoundRole.Blast);
        fine.Trigger(SoundRole.Blast);
        coarse.Advance(0.9f);
        for (int i = 0; i < 90; i++) fine.Advance(0.01f);
        Assert.Equal(coarse.MusicDuckDb, fine.MusicDuckDb, 2);
        Assert.Equal(coarse.BedDuckDb, fine.BedDuckDb, 2);
    }
}
