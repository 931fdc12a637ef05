/*
 * Sends the host's text commands to the manager and checks the reply code, the stored values and
 * the log. Game.Send asserts that the message was delivered and returns the code: 0 when the
 * command was carried out, 1 when it refused its argument or failed inside. A malformed argument
 * is not always refused, since several commands fall back to a default and still answer 0. Most
 * tests therefore check both the code and the state left behind.
 */
using SkyTurret.Engine;
using static SkyTurret.Game.GameManage;

namespace SkyTurret.Game.Tests;

public class HostCommandTests
{
    /// <summary>
    /// Matching is exact: lower case, a leading space, a number, empty text and null all end in
    /// GAMEINIT, still with code 0.
    /// </summary>
    [Theory]
    [InlineData("GAMESTART", GameState.GAMESTART)]
    [InlineData("GAMEPLAY", GameState.GAMEPLAY)]
    [InlineData("GAMEEND", GameState.GAMEEND)]
    [InlineData("GAMEINIT", GameState.GAMEINIT)]
    [InlineData("gameplay", GameState.GAMEINIT)]
    [InlineData(" GAMEPLAY", GameState.GAMEINIT)]
    [InlineData("1", GameState.GAMEINIT)]
    [InlineData("", GameState.GAMEINIT)]
    [InlineData(null, GameState.GAMEINIT)]
    public void GameControl_selects_the_state_by_its_exact_name(string? argument, GameState expected)
    {
        var g = new Game();
        Assert.Equal(0, g.Send("P_GameControl", argument));
        Assert.Equal(expected, g.Manager.getGameState());
    }

    /// <summary>
    /// Surrounding spaces and a minus sign are accepted. Text, a fraction and null become 0 instead
    /// of an error.
    /// </summary>
    [Theory]
    [InlineData("2", 2)]
    [InlineData(" 2 ", 2)]
    [InlineData("-3", -3)]
    [InlineData("abc", 0)]
    [InlineData("1.5", 0)]
    [InlineData(null, 0)]
    public void Fire_stores_the_integer_or_zero(string? argument, int expected)
    {
        var g = new Game();
        // Starting from 9 shows that a resulting 0 was written by the command and was not there
        // before.
        g.Manager.P_FireState = 9;
        Assert.Equal(0, g.Send("P_Fire", argument));
        Assert.Equal(expected, g.Manager.getFireState());
    }

    /// <summary>
    /// The number of fields decides acceptance, not their content. "5,6," has three fields, the
    /// last empty, and passes; "5,6,7,8" has four and gives code 1. The third field is not used,
    /// and an unreadable first or second one counts as 0, so "x,20,0" gives 0 and 20. P_PlayerMove
    /// stores its fields crosswise: "5,7,0" gives X 7 and Y 5.
    /// </summary>
    [Theory]
    [InlineData("P_PlayerRotation", "5,6", 1, 11f, 12f, 1)]
    [InlineData("P_PlayerRotation", "5,6,7,8", 1, 11f, 12f, 1)]
    [InlineData("P_PlayerRotation", "", 1, 11f, 12f, 1)]
    [InlineData("P_PlayerRotation", null, 1, 11f, 12f, 1)]
    [InlineData("P_PlayerRotation", "5,6,", 0, 5f, 6f, 0)]
    [InlineData("P_PlayerRotation", "x,20,0", 0, 0f, 20f, 0)]
    [InlineData("P_PlayerRotation", " -7.5 , 1e1 ,junk", 0, -7.5f, 10f, 0)]
    [InlineData("P_PlayerRotationGyroscope", "3.5,-4e1,0", 0, 3.5f, -40f, 1)]
    [InlineData("P_PlayerRotationGyroscope", "1;2;3", 1, 11f, 12f, 1)]
    [InlineData("P_PlayerMove", "5,7,0", 0, 7f, 5f, 2)]
    [InlineData("P_PlayerMove", ",,", 0, 0f, 0f, 2)]
    [InlineData("P_PlayerMove", "5,7", 1, 11f, 12f, 1)]
    public void Aiming_commands_need_exactly_three_fields(string op, string? argument, int code, float rotX, float rotY, int logic)
    {
        var g = new Game();
        // Sets 11, 12 and logic 1 first, so a refused command shows itself by leaving all three as
        // they were.
        Assert.Equal(0, g.Send("P_PlayerRotationGyroscope", "11,12,13"));
        Assert.Equal(code, g.Send(op, argument));
        Assert.Equal((rotX, rotY, logic), (g.Manager.getRotX(), g.Manager.getRotY(), g.Manager.getPlayerLogic()));
    }

    /// <summary>
    /// Numbers are stored unclamped, as with 2 and -1, and unreadable text becomes 0. Null alone is
    /// refused: code 1, the volume stays 0.5 and nothing is logged.
    /// </summary>
    [Theory]
    [InlineData("0.25", 0, 0.25f, "receive volume effect value is:0.25")]
    [InlineData("2", 0, 2f, "receive volume effect value is:2")]
    [InlineData("-1", 0, -1f, "receive volume effect value is:-1")]
    [InlineData("", 0, 0f, "receive volume effect value is:0")]
    [InlineData("loud", 0, 0f, "receive volume effect value is:0")]
    [InlineData(null, 1, 0.5f, null)]
    public void SetGameVolume_stores_without_range_check_and_logs(string? argument, int code, float volume, string? line)
    {
        var g = new Game();
        Assert.Equal(code, g.Send("P_SetGameVolume", argument));
        Assert.Equal(volume, g.Manager.P_Volume);
        if (line is null) Assert.DoesNotContain(g.H.Log, l => l.StartsWith("receive volume", StringComparison.Ordinal));
        else Assert.Equal(1, g.H.LogCapture.Count(line));
    }

    [Fact]
    public void Values_persist_across_games_and_commands_work_in_every_state()
    {
        var g = new Game();
        g.Send("P_Fire", "2");
        g.Send("P_PlayerRotation", "10,20,0");
        g.Send("P_GameControl", "GAMEPLAY");
        g.Send("P_GameControl", "GAMEEND");
        g.Send("P_GameControl", "GAMEPLAY");
        // Neither the end of a game nor a new GAMEPLAY resets what the host has sent.
        Assert.Equal((2, 10f, 20f), (g.Manager.P_FireState, g.Manager.P_RotX, g.Manager.P_RotY));
        g.Manager.setFireState(1);
        Assert.Equal(1, g.Manager.getFireState());
    }

    [Fact]
    public void ReloadScene_builds_the_scene_anew_as_at_launch()
    {
        var g = new Game();
        g.Send("P_GameControl", "GAMEPLAY");
        g.Send("P_SetGameVolume", "0.9");
        // Keep the old manager now, because g.Manager follows the static Instance, which the
        // reload replaces.
        var oldManager = g.Manager;
        int awakes = g.H.LogCapture.Count("aaa  AwakeAwakeAwakeAwakeAwakeAwake");

        Assert.Equal(0, g.Send("P_ReloadScene"));
        Assert.NotSame(oldManager, g.Manager);
        Assert.True(oldManager.IsDestroyed);
        Assert.Equal(awakes + 1, g.H.LogCapture.Count("aaa  AwakeAwakeAwakeAwakeAwakeAwake"));
        g.H.Step();
        Assert.Equal(GameState.GAMESTART, g.Manager.getGameState());
        Assert.Equal(0.5f, g.Manager.P_Volume);
        Assert.True(g.Active("UI_Start"));
        // One call comes from the launch and one from the rebuilt scene; the same host stays
        // attached.
        Assert.Equal(2, g.Host.StartUICalls);
        // A second object of either name would mean that the old scene was not fully removed.
        Assert.Single(g.World.Objects, o => o.Name == Scene.GameScene.ManagerObjectName);
        Assert.Single(g.World.Objects, o => o.Name == "Player");
    }

    [Fact]
    public void Orientation_commands_turn_the_screen_and_log_once_each()
    {
        var g = new Game();
        g.Send("P_SetProjectOrientationPortrait");
        Assert.Equal(ScreenOrientation.Portrait, g.World.Screen.Orientation);
        g.Send("P_SetProjectOrientationLandscape", "");
        Assert.Equal(ScreenOrientation.LandscapeLeft, g.World.Screen.Orientation);
        Assert.Equal(1, g.H.LogCapture.Count("screen orientation is now portrait"));
        Assert.Equal(1, g.H.LogCapture.Count("screen orientation is now landscape"));
    }

    [Fact]
    public void An_error_inside_a_command_is_answered_with_1_and_what_changed_stays()
    {
        var g = new Game();
        // Nulling a private field makes the command throw partway. The state was stored before
        // that point and is not rolled back. Renaming the field breaks this lookup at run time,
        // not at compile time.
        typeof(GameManage).GetField("cross", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.SetValue(g.Manager, null);
        Assert.Equal(1, g.Send("P_GameControl", "GAMEEND"));
        Assert.Equal(GameState.GAMEEND, g.Manager.getGameState());
        typeof(GameManage).GetField("camera_app", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.SetValue(g.Manager, null);
        Assert.Equal(1, g.Send("P_ChangeBackground", "skybox"));
        // The sky camera is switched on before the missing camera is used, while P_Background
        // still holds its earlier 0.
        Assert.True(g.Active("Camera_sky"));
        Assert.Equal(0, g.Manager.P_Background);
    }

    [Fact]
    public void Test_buttons_send_the_typed_number_as_decimal_text()
    {
        var g = new Game();
        g.H.PressKey("F1");
        g.H.Step();
        Assert.True(g.Active("DebugPanel"));
        var input = g.H.Get("TextInputX").FindComponent<UIText>()!;
        // Presses the button through the UI directly, with no pointer position involved.
        void Press(string button) => g.World.UI.Press(g.H.Get(button).FindComponent<UIButton>()!);

        input.Text = "";
        g.H.PressKey("2");
        Assert.Equal("2", input.Text);
        Press("Btn_Fire");
        Assert.Equal(2, g.Manager.P_FireState);
        // Text that is no number is sent as 0, which replaces the 2 stored above.
        input.Text = "fire!";
        Press("Btn_Fire");
        Assert.Equal(0, g.Manager.P_FireState);

        // The buttons send a number, and "1" names neither a state nor a background: the game goes
        // to GAMEINIT and the background stays at 0 with Camera_app active.
        input.Text = " 1 ";
        Press("Btn_GameControl");
        Assert.Equal(GameState.GAMEINIT, g.Manager.getGameState());
        Press("Btn_SetBG");
        Assert.Equal((0, true), (g.Manager.P_Background, g.Active("Camera_app")));

        g.H.PressKey("F1");
        Assert.False(g.Active("DebugPanel"));
    }
}
