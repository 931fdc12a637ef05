/*
 * Checks that key names in braces are replaced by the labels held in PlayerOptions, and that F1
 * opens the debug panel only when the game is not in host mode. The replacement is tested first on
 * plain strings and then in a whole game that was given the same options object. There the labels
 * change after the scene is built, and one frame is stepped before the texts are read again.
 */
using SkyTurret.Game.Scene;

namespace SkyTurret.Game.Tests.Overlay;

public class KeyLabelTests
{
    [Theory]
    [InlineData("Missile  ({Q})", "Missile  (G)")]
    [InlineData("{Escape} menu, {F11} fullscreen", "Esc menu, F11 fullscreen")] // a key left out keeps its own name
    [InlineData("Aim: {Aim}.", "Aim: arrow keys, WASD.")]
    [InlineData("a { without its pair", "a { without its pair")]
    [InlineData("{Q}{Q}} and {", "GG} and {")]
    public void Key_names_in_braces_become_the_keys_the_player_bound(string template, string shown)
    {
        // Only Q gets a label here, so Escape, F11 and Aim must resolve without one. A brace with
        // no partner is kept as text: in "{Q}{Q}} and {" both pairs become G and the spare braces
        // stay.
        var playerOptions = new PlayerOptions();
        playerOptions.SetKeyLabels(new Dictionary<string, string> { ["Q"] = "G" });
        Assert.Equal(shown, playerOptions.WithKeys(template));
    }

    [Fact]
    public void Every_text_that_names_a_key_follows_a_change_in_the_frame_it_shows()
    {
        var playerOptions = new PlayerOptions();
        var g = new Game(new GameSceneOptions { PlayerOptions = playerOptions }, enemies: false);
        Assert.Equal("Missile  (Q)", g.Text(PlayerTemplates.MissileButton + "_Label"));
        Assert.Equal("(P)", g.Text("Btn_Pause_Key"));

        playerOptions.SetKeyLabels(new Dictionary<string, string> { ["Q"] = "G", ["P"] = "Pause", ["Enter"] = "Keypad Enter" });
        g.H.Step();
        Assert.Contains("mouse wheel, G, or gamepad A", g.Text("UI_HowTo4")); // the start screen, shown
        Assert.Equal("Start  (Keypad Enter)", g.Text("Btn_Start_Label"));

        // The button labels belong to the play screen, so the game is switched to it before they
        // are read again.
        g.Send("P_GameControl", "GAMEPLAY");
        g.H.Step();
        Assert.Equal("Missile  (G)", g.Text(PlayerTemplates.MissileButton + "_Label"));
        Assert.Equal("(Pause)", g.Text("Btn_Pause_Key"));
        Assert.Equal("Fire  (F)", g.Text(PlayerTemplates.FireButton + "_Label"));

        // A label changes only what is shown: the key now displayed as "Pause" is still pressed as
        // P.
        g.H.PressKey("P");
        g.H.Step();
        Assert.Equal("Click or press Pause to resume", g.Text("UI_PausedHint"));
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void F1_opens_the_test_panel_in_debug_mode_only(bool hostMode, bool opens)
    {
        var g = new Game(new GameSceneOptions { HostMode = hostMode }, enemies: false);
        g.H.PressKey("F1");
        g.H.Step();
        Assert.Equal(opens, g.Active("DebugPanel"));
    }
}
