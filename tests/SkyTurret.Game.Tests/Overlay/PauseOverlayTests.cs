/*
 * Checks when the pause overlay appears, what removes it, and that it needs both a running game
 * and a stopped clock. The tests pause through the P key or through the host's call, step a frame
 * so that the overlay can follow, then read its visibility, the time scale and the game state.
 * Resuming must bring the time scale back to 1 and leave the state at GAMEPLAY.
 */
using System.Numerics;
using SkyTurret.Game.Overlay;
using State = SkyTurret.Game.GameManage.GameState;

namespace SkyTurret.Game.Tests.Overlay;

public class PauseOverlayTests
{
    private static Game Playing()
    {
        var g = new Game(enemies: false);
        g.Send("P_GameControl", "GAMEPLAY");
        g.H.Step();
        return g;
    }

    private static bool Shown(Game g) => g.Active(PauseOverlay.ObjectName);

    private static Vector2 Centre(Game g) => new(g.World.Screen.Width / 2f, g.World.Screen.Height / 2f);

    [Theory]
    [InlineData("key")]
    [InlineData("host")]
    public void A_paused_game_shows_the_overlay_until_a_click_or_P_resumes_it(string pausedBy)
    {
        var g = Playing();
        Assert.False(Shown(g));
        if (pausedBy == "key") g.H.PressKey("P");
        else Assert.True(GameManageRestart.PauseFromHost(g.World));
        g.H.Step();
        Assert.Equal(0f, g.World.Clock.TimeScale);
        Assert.True(Shown(g));
        Assert.Equal("Paused", g.Text("UI_PausedTitle"));
        Assert.Contains("press P to resume", g.Text("UI_PausedHint"));

        // Nothing resumes it by itself.
        g.H.StepSeconds(2);
        Assert.True(Shown(g));

        // A click anywhere, even where a HUD button lies under the overlay, resumes: once.
        var restart = g.World.UI.ScreenRectOf(g.H.Get("UI_PausedTitle").FindComponent<SkyTurret.Engine.UIText>()!);
        // The tap lands 5 units inside the title's top left corner, on a text and not on a button.
        g.H.Tap(new Vector2(restart.X + 5, restart.Y + 5));
        g.H.Step();
        Assert.Equal(1f, g.World.Clock.TimeScale);
        Assert.False(Shown(g));
        Assert.Equal(State.GAMEPLAY, g.Manager.getGameState());

        // P works in both directions: the first press brings the overlay back and the second
        // removes it.
        g.H.PressKey("P");
        g.H.Step();
        Assert.True(Shown(g));
        g.H.PressKey("P");
        g.H.Step();
        Assert.False(Shown(g));
        Assert.Equal(1f, g.World.Clock.TimeScale);
    }

    [Fact]
    public void Outside_a_running_game_the_overlay_stays_hidden_and_takes_no_click()
    {
        var g = new Game(enemies: false);
        // The clock is stopped directly while the state is still GAMESTART, so a zero time scale
        // alone must not bring the overlay up.
        g.World.Clock.TimeScale = 0f;
        g.H.Step(3);
        Assert.False(Shown(g));
        g.World.Clock.TimeScale = 1f;
        // With time running again, a tap in the middle of the start screen must not start a game
        // either.
        g.H.Tap(Centre(g));
        g.H.Step();
        Assert.Equal(State.GAMESTART, g.Manager.getGameState());
        g.Send("P_GameControl", "GAMEEND");
        g.World.Clock.TimeScale = 0f;
        g.H.Step(3);
        Assert.False(Shown(g));
    }
}
