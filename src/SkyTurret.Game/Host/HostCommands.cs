namespace SkyTurret.Game.Host;

/// <summary>
/// The game manager's operations that a host may call, named from the methods themselves. This is the
/// one list: the desktop host passes on nothing else, and the fuzzer, the bot and the buttons use these
/// names. A new host command is a public operation on <see cref="GameManage"/> and one line here.
/// </summary>
public static class HostCommands
{
    public const string GameControl = nameof(GameManage.P_GameControl);
    public const string Fire = nameof(GameManage.P_Fire);
    public const string PlayerRotation = nameof(GameManage.P_PlayerRotation);
    public const string PlayerRotationGyroscope = nameof(GameManage.P_PlayerRotationGyroscope);
    public const string PlayerMove = nameof(GameManage.P_PlayerMove);
    public const string SetGameVolume = nameof(GameManage.P_SetGameVolume);
    public const string ReloadScene = nameof(GameManage.P_ReloadScene);
    public const string SetProjectOrientationLandscape = nameof(GameManage.P_SetProjectOrientationLandscape);
    public const string SetProjectOrientationPortrait = nameof(GameManage.P_SetProjectOrientationPortrait);
    public const string ChangeBackground = nameof(GameManage.P_ChangeBackground);

    /// <summary>The host's announcement of a camera frame; the game fetches its bytes through the host bridge.</summary>
    public const string ReadByte = nameof(GameManage.readByte);

    /// <summary>Every host command, in the order the host protocol documents them.</summary>
    public static readonly IReadOnlyList<string> All =
    [
        GameControl, Fire, PlayerRotation, PlayerRotationGyroscope, PlayerMove,
        SetGameVolume, ReloadScene, SetProjectOrientationLandscape, SetProjectOrientationPortrait,
        ChangeBackground, ReadByte,
    ];
}
