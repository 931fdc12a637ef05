namespace SkyTurret.Game;

/// <summary>Facts about the game shared by the hosts.</summary>
public static class GameInfo
{
    /// <summary>The game's title.</summary>
    public const string Title = "SkyTurret";
}
