/*
 * Builds a game, expects the start screen alone, then runs ten frames and expects one StartUI call
 * and no failure in the log.
 */
namespace SkyTurret.Game.Tests;

public class SceneSmokeTests
{
    [Fact]
    public void Scene_opens_on_the_start_screen()
    {
        var g = new Game();
        Assert.Equal(GameManage.GameState.GAMESTART, g.Manager.getGameState());
        Assert.True(g.Active("UI_Start"));
        Assert.False(g.Active("UI_Play"));
        g.H.Step(10);
        Assert.Equal(1, g.Host.StartUICalls);
        Assert.DoesNotContain(g.H.Log, l => l.Contains("failed", StringComparison.Ordinal));
    }
}
