using SkyTurret.Engine;

namespace SkyTurret.Game;

public sealed partial class GameManage
{
    /// <summary>The wave spawner, started by name on every entry into a game. Waits out the waves without placing enemies yet.</summary>
    private IEnumerator<object?> SpawnWaves()
    {
        yield return new Wait(startWait);
        while (gamestate == GameState.GAMEPLAY)
        {
            yield return new Wait(MathF.Max(waveWait, 0.1f));
        }
    }
}
