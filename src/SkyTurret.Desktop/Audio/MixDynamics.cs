namespace SkyTurret.Desktop.Audio;

/// <summary>What a voice is to the mix's dynamics.</summary>
internal enum SoundRole
{
    /// <summary>The running sound of play: shots, hits, engines, chimes, and the music.</summary>
    Bed,

    /// <summary>An explosion of one kill or shot down, far off (or a far kill's top-up, which carries no distance).</summary>
    Kill,

    /// <summary>An explosion close to the turret: a kill or a shot down within a few dozen units.</summary>
    NearKill,

    /// <summary>An explosion at the game's full volume: a bomb that clears the sky (or something blowing up at the turret).</summary>
    Blast,
}

/// <summary>
/// The mix's dynamics, so that big events sound big: the bed (every effect that is not an explosion, and the
/// music) sits a few dB under the explosions, the music ducks under each explosion, and a blast ducks the music
/// deeper and the bed too, for about a second, with a low layer of its own under it. The desktop's audio mirror
/// classifies each voice as it starts (<see cref="Classify"/>), reports explosions (<see cref="Trigger"/>),
/// advances the ducks once a frame (<see cref="Advance"/>) and multiplies each voice by <see cref="Gain"/>.
/// Main thread only.
/// </summary>
internal sealed class MixDynamics
{
    /// <summary>The clips that are explosions.</summary>
    public static readonly IReadOnlySet<string> ExplosionClips = new HashSet<string>(StringComparer.Ordinal)
    {
        "explode", "explode2", "explosion_asteroid",
    };

    /// <summary>An explosion at this share of the game's full volume or more is a blast.</summary>
    public const float BlastShare = 0.9f;

    /// <summary>
    /// An explosion of the game's own sound player at this share of the full volume or more is near: the game's
    /// explosions fade as 5 over the distance, so 0.2 is 25 units.
    /// </summary>
    public const float NearShare = 0.2f;

    /// <summary>A far explosion's level, in dB.</summary>
    public float FarKillDb { get; set; } = -10f;

    /// <summary>
    /// A near explosion plays at this share of the full volume, however near: the game's fade with distance leaves
    /// one at 20 units no louder than a pair of shots.
    /// </summary>
    public float NearKillShare { get; set; } = 1f;

    /// <summary>A blast's level over the game's full volume, in dB (a voice goes no higher than full scale).</summary>
    public float BlastDb { get; set; } = 6f;

    /// <summary>How far the bed's effects duck under a near kill, in dB.</summary>
    public float NearKillBedDuckDb { get; set; } = 4f;

    /// <summary>The bed's level under the explosions, in dB.</summary>
    public float BedDb { get; set; } = -10f;

    /// <summary>How far the music ducks under a kill and under a blast, in dB.</summary>
    public float KillMusicDuckDb { get; set; } = 6f;
    public float BlastMusicDuckDb { get; set; } = 14f;

    /// <summary>How far the bed's effects duck under a blast, in dB.</summary>
    public float BlastBedDuckDb { get; set; } = 8f;

    /// <summary>Seconds a duck holds its full depth, after a kill and after a blast.</summary>
    public float KillHoldSeconds { get; set; } = 0.12f;
    public float BlastHoldSeconds { get; set; } = 0.45f;

    /// <summary>How fast a duck comes back up, in dB a second.</summary>
    public float ReleaseDbPerSecond { get; set; } = 12f;

    private float _musicDuck, _bedDuck, _musicHold, _bedHold;

    /// <summary>
    /// What a voice is: an explosion clip from the game's own sound player is a blast at <see cref="BlastShare"/> of
    /// the game's full volume or more (a bomb, or a blow at the turret), near at <see cref="NearShare"/> or more, else
    /// a far kill, as is an explosion from elsewhere (the presentation's top-up of a far kill); anything else is bed.
    /// <paramref name="fullVolume"/> 0 or less (not known) makes every explosion a far kill.
    /// </summary>
    public static SoundRole Classify(string clip, float volume, float fullVolume, bool fromGameSounds)
    {
        if (!ExplosionClips.Contains(clip)) return SoundRole.Bed;
        if (!fromGameSounds || !(fullVolume > 0f)) return SoundRole.Kill;
        if (volume >= BlastShare * fullVolume) return SoundRole.Blast;
        return volume >= NearShare * fullVolume ? SoundRole.NearKill : SoundRole.Kill;
    }

    /// <summary>An explosion began: the ducks go down at once to at least its depth and hold there a moment.</summary>
    public void Trigger(SoundRole role)
    {
        switch (role)
        {
            case SoundRole.Kill:
                Duck(ref _musicDuck, ref _musicHold, KillMusicDuckDb, KillHoldSeconds);
                break;
            case SoundRole.NearKill:
                Duck(ref _musicDuck, ref _musicHold, KillMusicDuckDb, KillHoldSeconds);
                Duck(ref _bedDuck, ref _bedHold, NearKillBedDuckDb, KillHoldSeconds);
                break;
            case SoundRole.Blast:
                Duck(ref _musicDuck, ref _musicHold, BlastMusicDuckDb, BlastHoldSeconds);
                Duck(ref _bedDuck, ref _bedHold, BlastBedDuckDb, BlastHoldSeconds);
                break;
        }
    }

    private static void Duck(ref float duck, ref float hold, float depth, float seconds)
    {
        if (depth >= duck)
        {
            duck = depth;
            hold = Math.Max(hold, seconds);
        }
    }

    /// <summary>Lets <paramref name="seconds"/> of real time pass: holds run out, then the ducks come back up.</summary>
    public void Advance(float seconds)
    {
        if (!(seconds > 0f)) return;
        Release(ref _musicDuck, ref _musicHold, seconds);
        Release(ref _bedDuck, ref _bedHold, seconds);
    }

    private void Release(ref float duck, ref float hold, float seconds)
    {
        float left = seconds;
        if (hold > 0f)
        {
            float used = Math.Min(hold, left);
            hold -= used;
            left -= used;
        }
        if (left > 0f) duck = Math.Max(0f, duck - ReleaseDbPerSecond * left);
    }

    /// <summary>How far the music is ducked now, in dB.</summary>
    public float MusicDuckDb => _musicDuck;

    /// <summary>How far the bed's effects are ducked now, in dB.</summary>
    public float BedDuckDb => _bedDuck;

    /// <summary>
    /// The factor on a voice of <paramref name="role"/> that started at <paramref name="volume"/> of the game's
    /// <paramref name="fullVolume"/>, now (music: <paramref name="music"/> true). The bed's factor follows the ducks;
    /// an explosion's stays as it began.
    /// </summary>
    public float Gain(SoundRole role, float volume = 1f, float fullVolume = 0f, bool music = false) => role switch
    {
        SoundRole.Bed => Db(BedDb - (music ? _musicDuck : _bedDuck)),
        SoundRole.Kill => Db(FarKillDb),
        SoundRole.NearKill when volume > 0f && fullVolume > 0f => Math.Max(1f, NearKillShare * fullVolume / volume),
        SoundRole.Blast => Db(BlastDb),
        _ => 1f,
    };

    private static float Db(float db) => MathF.Pow(10f, db / 20f);
}
