using System.Globalization;
using SkyTurret.Engine;
using SkyTurret.Game.Host;

namespace SkyTurret.Game;

/// <summary>
/// The host's text commands. Each takes one text argument (none when the host sent none) and, where it
/// has a result, returns 0 for done and 1 for refused or failed; errors are caught and answered with 1.
/// </summary>
public sealed partial class GameManage
{
    /// <summary>Enters the state named exactly "GAMESTART", "GAMEPLAY" or "GAMEEND"; anything else, or nothing, enters <c>GAMEINIT</c>.</summary>
    public int P_GameControl(string? value) => Answer(value, static (m, value) =>
    {
        GameState state;
        if (value is null) state = GameState.GAMEINIT;
        else if (value == "GAMESTART") state = GameState.GAMESTART;
        else if (value == "GAMEPLAY") state = GameState.GAMEPLAY;
        else if (value == "GAMEEND") state = GameState.GAMEEND;
        else state = GameState.GAMEINIT;
        m.ChangeGameState(state);
        return 0;
    });

    /// <summary>Stores the host's fire state (0 when the argument is not an integer).</summary>
    public int P_Fire(string? value) => Answer(value, static (m, value) =>
    {
        m.P_FireState = GlobalManage.StrToInt(value);
        return 0;
    });

    /// <summary>"a,b,c": pitch a, yaw b.</summary>
    public int P_PlayerRotation(string? value) => Answer(value, static (m, value) => m.SetAim(value, swap: false, logic: 0));

    /// <summary>"a,b,c": pitch a, yaw b (gyroscope).</summary>
    public int P_PlayerRotationGyroscope(string? value) => Answer(value, static (m, value) => m.SetAim(value, swap: false, logic: 1));

    /// <summary>"a,b,c": pitch b, yaw a.</summary>
    public int P_PlayerMove(string? value) => Answer(value, static (m, value) => m.SetAim(value, swap: true, logic: 2));

    private int SetAim(string? value, bool swap, int logic)
    {
        if (value is null) return 1;
        var fields = value.Split(',');
        if (fields.Length != 3) return 1;
        float a = GlobalManage.StrToFloat(fields[0]);
        float b = GlobalManage.StrToFloat(fields[1]);
        P_RotX = swap ? b : a;
        P_RotY = swap ? a : b;
        P_PlayerLogic = logic;
        return 0;
    }

    /// <summary>Sets the master volume (0 when the argument is not a number; no range check) and logs it.</summary>
    public int P_SetGameVolume(string? value) => Answer(value, static (m, value) =>
    {
        if (value is null) return 1;
        m.P_Volume = GlobalManage.StrToFloat(value);
        m.Log("receive volume effect value is:" + m.P_Volume.ToString(CultureInfo.InvariantCulture));
        return 0;
    });

    /// <summary>Builds the scene anew at the end of this frame, as at launch. Any argument is ignored.</summary>
    public int P_ReloadScene(string? value = null) => Answer(value, static (m, _) =>
    {
        if (m.World is null) return 1;
        m.World.RequestReload();
        return 0;
    });

    /// <summary>Turns the screen to landscape. Any argument is ignored.</summary>
    public void P_SetProjectOrientationLandscape(string? value = null)
    {
        World!.Screen.Orientation = ScreenOrientation.LandscapeLeft;
        Log("screen orientation is now landscape");
    }

    /// <summary>Turns the screen to portrait. Any argument is ignored.</summary>
    public void P_SetProjectOrientationPortrait(string? value = null)
    {
        World!.Screen.Orientation = ScreenOrientation.Portrait;
        Log("screen orientation is now portrait");
    }

    /// <summary>
    /// Runs one host command: its result, or 1 when it raises an error. The body is static and takes the
    /// manager and the argument, so that answering a command allocates nothing.
    /// </summary>
    private int Answer(string? value, Func<GameManage, string?, int> body)
    {
        try
        {
            return body(this, value);
        }
        catch (Exception)
        {
            return 1;
        }
    }

    /// <summary>The host's pitch value.</summary>
    public float getRotX() => P_RotX;

    /// <summary>The host's yaw value.</summary>
    public float getRotY() => P_RotY;

    /// <summary>Sets the host fire state.</summary>
    public void setFireState(int value) => P_FireState = value;

    /// <summary>The host fire state.</summary>
    public int getFireState() => P_FireState;

    /// <summary>Which aiming command came last.</summary>
    public int getPlayerLogic() => P_PlayerLogic;
}
