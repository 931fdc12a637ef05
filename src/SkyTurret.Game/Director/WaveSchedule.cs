using SkyTurret.Game.Scene;

namespace SkyTurret.Game.Director;

/// <summary>
/// What one wave of a game brings: the spawner's settings, the factors on the kinds' tuning, and the limits on
/// groups of kinds: the most craft of a group's kinds that may fly at once (kinds in no group are held only by
/// the cap on live enemies).
/// </summary>
public sealed record WaveSettings(IReadOnlyList<string> Kinds, int EnemyLimit, int Attempts, float SpawnWait, float WaveWait,
    float Speed, float ShotInterval)
{
    public IReadOnlyList<KindGroupLimit> KindLimits { get; init; } = [];
}

/// <summary>At most <paramref name="Max"/> craft of the kinds <paramref name="Kinds"/>, together, fly at once.</summary>
public sealed record KindGroupLimit(IReadOnlyList<string> Kinds, int Max);

/// <summary>Reads the difficulty schedule: the settings of any wave, from its stage or, past the last stage, its hardening.</summary>
public static class WaveSchedule
{
    /// <summary>The settings of wave <paramref name="wave"/> (1 is the first; anything lower reads as 1) under the game's own table.</summary>
    public static WaveSettings For(int wave) => For(wave, Tuning.Director.Game);

    /// <summary>The settings of wave <paramref name="wave"/> under <paramref name="table"/>.</summary>
    public static WaveSettings For(int wave, Tuning.Director.Table table)
    {
        ArgumentNullException.ThrowIfNull(table);
        return For(wave, table.Schedule, table.Escalation, table.KindLimits);
    }

    /// <summary>The settings of <paramref name="wave"/> under a given schedule (rows in rising order of their first wave).</summary>
    public static WaveSettings For(int wave, IReadOnlyList<Tuning.Director.Stage> schedule, Tuning.Director.Hardening hardening,
        IReadOnlyList<Tuning.Director.KindLimit>? kindLimits = null)
    {
        ArgumentNullException.ThrowIfNull(schedule);
        if (schedule.Count == 0) throw new ArgumentException("the schedule has no stage", nameof(schedule));
        wave = Math.Max(1, wave);
        int row = 0;
        for (int i = 1; i < schedule.Count; i++)
            if (schedule[i].FromWave <= wave) row = i;
        var s = schedule[row];
        // For each group of kinds, the row in force is the last one that has begun by this wave.
        var limits = new Dictionary<string, KindGroupLimit>(StringComparer.Ordinal);
        foreach (var k in kindLimits ?? [])
            if (k.FromWave <= wave) limits[string.Join(' ', k.Kinds.Order(StringComparer.Ordinal))] = new KindGroupLimit(k.Kinds, k.Max);
        var settings = new WaveSettings(s.Kinds, s.EnemyLimit, s.Attempts, s.SpawnWait, s.WaveWait, s.Speed, s.ShotInterval)
        {
            KindLimits = limits.Values.ToArray(),
        };
        if (row < schedule.Count - 1) return settings;

        // Past the last stage: each further wave a step harder, up to the caps (a cap below the stage's own value leaves it).
        int beyond = wave - s.FromWave;
        if (beyond <= 0) return settings;
        var h = hardening;
        int limit = h.LimitEveryWaves > 0 ? s.EnemyLimit + beyond / h.LimitEveryWaves : s.EnemyLimit;
        return settings with
        {
            EnemyLimit = Math.Max(s.EnemyLimit, Math.Min(limit, h.MaxLimit)),
            SpawnWait = Math.Min(s.SpawnWait, Math.Max(s.SpawnWait * MathF.Pow(h.SpawnWaitFactor, beyond), h.MinSpawnWait)),
            Speed = Math.Max(s.Speed, Math.Min(s.Speed + h.SpeedStep * beyond, h.MaxSpeed)),
            ShotInterval = Math.Min(s.ShotInterval, Math.Max(s.ShotInterval * MathF.Pow(h.ShotIntervalFactor, beyond), h.MinShotInterval)),
        };
    }
}
