using System.Numerics;
using SkyTurret.Engine;

namespace SkyTurret.Game;

public sealed partial class GameManage
{
    /// <summary>
    /// The wave spawner, started by name on every entry into a game and stopped by every state change.
    /// After <see cref="startWait"/>, each wave makes <see cref="hazardCount"/> spawn attempts
    /// <see cref="spawnWait"/> apart, then waits <see cref="waveWait"/>. The state is tested only when a wave
    /// begins. An attempt places a random template of <see cref="hazards"/> at a random point of the spawn
    /// rectangle, depth <c>spawnValues.z</c>, under "Enemys", while fewer than <see cref="ENEMY_SUM"/> objects
    /// tagged "Enemy" exist; otherwise it is skipped, not retried, and draws no random numbers.
    /// </summary>
    private IEnumerator<object?> SpawnWaves()
    {
        yield return new Wait(startWait);
        bool reportedNoTemplates = false;
        while (true)
        {
            if (gamestate != GameState.GAMEPLAY) yield break;
            Raise(new Events.WaveStarted());
            for (int i = 0; i < hazardCount; i++)
            {
                if (GetEnemysSum() < ENEMY_SUM)
                {
                    if (hazards.Length == 0)
                    {
                        // Nothing to place: the timing runs on, said once per game.
                        if (!reportedNoTemplates) Log("SpawnWaves: no enemy templates in hazards, nothing is placed");
                        reportedNoTemplates = true;
                    }
                    else
                    {
                        var hazard = hazards[Random.Next(0, hazards.Length)];
                        float x = Random.Next(-spawnValues.X, spawnValues.X);
                        float y = Random.Next(-spawnValues.Y, spawnValues.Y);
                        var spawned = Clone(hazard, new Vector3(x, y, spawnValues.Z), Quaternion.Identity);
                        spawned.SetParent(enemys, true);
                    }
                }
                yield return new Wait(spawnWait);
            }
            Raise(new Events.WaveEnded());
            yield return new Wait(waveWait);
        }
    }
}
