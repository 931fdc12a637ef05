/*
 * Checks that a pause left in force does not freeze the next game. Each test starts from
 * PausedGame, leaves that game by a reload or by a state sent from the host, and begins a new one.
 * AssertRuns then confirms that the state is GAMEPLAY, time advances, the scale is 1 and the pause
 * button shows its running label again.
 */
using System.Numerics;
using SkyTurret.Engine;
using SkyTurret.Game.Scene;
using static SkyTurret.Game.GameManage;

namespace SkyTurret.Game.Tests;

/// <summary>A game begun after a pause that nobody lifted: by a reload, or from the start and end screens' own buttons.</summary>
public class PausedStartTests
{
    private static string PauseLabel(Game g) => g.Text("Btn_Pause_Label");

    /// <summary>A running game paused with the pause button's shortcut.</summary>
    private static Game PausedGame()
    {
        var g = new Game(enemies: false);
        g.Send("P_GameControl", "GAMEPLAY");
        // The asserts follow with no frame between, so the key press itself must already have
        // stopped the clock and changed the label.
        g.H.PressKey(Tuning.Controls.PauseKey);
        Assert.Equal(0f, g.World.Clock.TimeScale);
        Assert.Equal(GameManageRestart.ResumeLabel, PauseLabel(g));
        return g;
    }

    /// <summary>Game time passes, the wave spawner's routine with it.</summary>
    private static void AssertRuns(Game g)
    {
        Assert.Equal(GameState.GAMEPLAY, g.Manager.getGameState());
        // The time is read before the ten frames, because a correct state and label alone would
        // not show that the clock moves.
        double time = g.H.Time;
        g.H.Step(10);
        Assert.True(g.H.Time > time, "game time stands still");
        Assert.Equal(1f, g.World.Clock.TimeScale);
        Assert.Equal(GameManageRestart.PauseLabel, PauseLabel(g));
    }

    [Fact]
    public void A_reload_during_a_pause_opens_a_running_game_as_at_launch()
    {
        var g = PausedGame();
        Assert.Equal(0, g.Send("P_ReloadScene"));
        g.H.Step();
        // The scale and label are checked before GAMEPLAY is sent, so the reload itself must have
        // lifted the pause.
        Assert.Equal(1f, g.World.Clock.TimeScale);
        Assert.Equal(GameManageRestart.PauseLabel, PauseLabel(g));

        g.Send("P_GameControl", "GAMEPLAY");
        AssertRuns(g);
    }

    [Theory]
    [InlineData("GAMEEND", "Btn_PlayAgain", false)]
    [InlineData("GAMEEND", "Btn_PlayAgain", true)]
    [InlineData("GAMESTART", "Btn_Start", false)]
    [InlineData("GAMESTART", "Btn_Start", true)]
    public void Our_start_buttons_start_a_running_game_after_the_host_left_a_paused_one(string hostState, string button, bool byClick)
    {
        var g = PausedGame();
        // The host changes only the state here and sends nothing to resume, so the start button
        // has to deal with the old pause.
        g.Send("P_GameControl", hostState);
        Assert.True(g.Active(button));
        if (byClick)
        {
            var rect = g.World.UI.ScreenRectOf(g.H.Get(button).FindComponent<UIButton>()!);
            // The tap goes to the centre of the button's rectangle, half its width and height from
            // the corner.
            g.H.Tap(new Vector2(rect.X + rect.Width / 2, rect.Y + rect.Height / 2), holdFrames: 1);
        }
        else g.H.PressKey(Tuning.Hud.StartKey);
        g.H.Step();
        AssertRuns(g);
    }
}
