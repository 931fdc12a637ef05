using System.Numerics;
using SkyTurret.Engine;

namespace SkyTurret.Game;

public sealed partial class GameManage
{
    /// <summary>Seconds between two placements of an ordinary bonus.</summary>
    private const float BonusInterval = 5f;

    /// <summary>Seconds between two checks for the super bonus.</summary>
    private const float BonusSuperInterval = 15f;

    private Routine? _createBonus;
    private Routine? _createBonusSuper;

    /// <summary>Whether the routines started by <see cref="StartBonusRoutines"/> are both still running.</summary>
    internal bool BonusRoutinesRunning =>
        _createBonus is { IsFinished: false } && _createBonusSuper is { IsFinished: false };

    /// <summary>
    /// Starts <c>CreateBonus</c> and <c>CreateBonusSuper</c> by name as the manager's own timed routines (each only
    /// when it is not already running), so that the next <see cref="ChangeGameState"/> stops them with the rest.
    /// Call it after the entry into a game, which stops every routine of the manager. Internal, so that no host
    /// message reaches it.
    /// </summary>
    internal void StartBonusRoutines()
    {
        if (_createBonus is not { IsFinished: false }) _createBonus = StartRoutine(nameof(CreateBonus));
        if (_createBonusSuper is not { IsFinished: false }) _createBonusSuper = StartRoutine(nameof(CreateBonusSuper));
    }

    /// <summary>Keeps one ordinary bonus on the field: places one whenever none exists, checking every 5 s.</summary>
    private IEnumerator<object?> CreateBonus()
    {
        while (true)
        {
            if (FindTagged(Tags.Bonus) is null)
            {
                var template = BonusAll[Random.Next(0, BonusAll.Length)];
                float x = Random.Next(-spawnValues.X, spawnValues.X);
                float y = Random.Next(-spawnValues.Y, spawnValues.Y);
                Clone(template, new Vector3(x, y, spawnValues.Z), Quaternion.Identity, enemys);
            }
            yield return new Wait(BonusInterval);
            if (gamestate != GameState.GAMEPLAY) yield break;
        }
    }

    /// <summary>Releases an ordinary bonus every 5 s without limit, anywhere in x ∈ [−8, 8], y ∈ [−5, 5], z ∈ [10, 30].</summary>
    private IEnumerator<object?> CreateBonus_old()
    {
        while (true)
        {
            var template = BonusAll[Random.Next(0, BonusAll.Length)];
            float x = Random.Next(-8f, 8f);
            float y = Random.Next(-5f, 5f);
            float z = Random.Next(10f, 30f);
            Clone(template, new Vector3(x, y, z), Quaternion.Identity, enemys);
            yield return new Wait(BonusInterval);
            if (gamestate != GameState.GAMEPLAY) yield break;
        }
    }

    /// <summary>Keeps one super bonus on the field at one of the two places of <c>arrayPS</c>, checking every 15 s.</summary>
    private IEnumerator<object?> CreateBonusSuper()
    {
        while (true)
        {
            if (FindTagged(Tags.BonusSuper) is null)
            {
                var place = arrayPS[Random.Next(0, arrayPS.Length)];
                Clone(prefabBonusSuper!, place, Quaternion.Identity, enemys);
            }
            yield return new Wait(BonusSuperInterval);
            if (gamestate != GameState.GAMEPLAY) yield break;
        }
    }
}
