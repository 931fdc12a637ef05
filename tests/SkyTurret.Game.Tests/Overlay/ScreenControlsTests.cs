/*
 * Checks that the start screen's help lines match the scene's input mode, and that the restart
 * keys act on the screen that is showing. The help test reads the lines from a freshly built
 * scene. The others send GAMEPLAY, and where needed GAMEEND, with a frame after each, so that the
 * right screen is up before the key is pressed.
 */
using SkyTurret.Game.Scene;
using State = SkyTurret.Game.GameManage.GameState;

namespace SkyTurret.Game.Tests.Overlay;

public class ScreenControlsTests
{
    [Theory]
    [InlineData(true, "move the mouse", "hold the left mouse button")]
    [InlineData(false, "arrow keys, WASD", "hold the left mouse button still")]
    public void The_start_screen_says_what_each_input_does_in_the_scenes_mode(bool hostMode, string aim, string fire)
    {
        var g = new Game(new GameSceneOptions { HostMode = hostMode }, enemies: false);
        // The seven lines are gathered into one list, so each check may match any of them and
        // their order is free.
        var lines = Enumerable.Range(1, 7).Select(i => g.Text("UI_HowTo" + i)).ToList();
        Assert.Contains(lines, l => l.StartsWith("Aim: ", StringComparison.Ordinal) && l.Contains(aim, StringComparison.Ordinal));
        Assert.Contains(lines, l => l.StartsWith("Fire: ", StringComparison.Ordinal) && l.Contains(fire, StringComparison.Ordinal));
        // Missiles and bombs by the mouse alone, and the right button's check mark.
        Assert.Contains(lines, l => l.StartsWith("Missile: ", StringComparison.Ordinal) && l.Contains("mouse wheel", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.StartsWith("Bomb: ", StringComparison.Ordinal) && l.Contains("middle mouse button", StringComparison.Ordinal)
            && l.Contains("right button", StringComparison.Ordinal));
        foreach (var key in new[] { "Tab", "P", "M", "R", "F11", "F12", "gamepad" })
            Assert.Contains(lines, l => l.Contains(key, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("R")]
    [InlineData("Enter")]
    public void A_key_on_the_end_screen_starts_a_new_game(string key)
    {
        var g = new Game(enemies: false);
        g.Send("P_GameControl", "GAMEPLAY");
        g.H.Step();
        g.Send("P_GameControl", "GAMEEND");
        g.H.Step();
        // The end screen's button has to be active before the key is pressed, otherwise the key
        // would be tested on the wrong screen.
        Assert.True(g.Active("Btn_EndRestart"));
        g.H.PressKey(key);
        g.H.Step(2);
        Assert.Equal(State.GAMEPLAY, g.Manager.getGameState());
        // Current life equal to the maximum shows that the turret begins the new game unhurt.
        Assert.Equal(g.Turret.m_life, g.Turret.m_life_now);
    }

    [Fact]
    public void R_in_play_restarts_through_the_huds_button_only()
    {
        var g = new Game(enemies: false);
        g.Send("P_GameControl", "GAMEPLAY");
        g.H.Step();
        // During play the end screen is hidden, so its button can only be found by a search that
        // includes inactive objects.
        var end = g.World.FindIncludingInactive("Btn_EndRestart")!.FindComponent<SkyTurret.Engine.UIButton>()!;
        int before = end.PressCount;
        g.H.PressKey("R");
        g.H.Step();
        // R also works on the end screen, so an unchanged press count shows that the hidden button
        // did not answer the key as well.
        Assert.Equal(before, end.PressCount);
        Assert.Equal(State.GAMEPLAY, g.Manager.getGameState());
    }
}
