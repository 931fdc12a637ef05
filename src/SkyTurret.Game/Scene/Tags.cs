namespace SkyTurret.Game;

/// <summary>
/// The tags that the scene gives its objects and the behaviours look for: part of the contract between
/// the code and the scene, so the scene builders and the behaviours both take them from here.
/// </summary>
public static class Tags
{
    /// <summary>The turret's root object.</summary>
    public const string Player = "Player";

    /// <summary>Enemies and enemy shots: counted by the spawner's limit, homing-missile targets, a life each on contact with the turret.</summary>
    public const string Enemy = "Enemy";

    /// <summary>The player's shots and homing missiles.</summary>
    public const string Bolt = "Bolt";

    /// <summary>The play-area volume.</summary>
    public const string Boundary = "Boundary";

    /// <summary>Ordinary pickups.</summary>
    public const string Bonus = "Bonus";

    /// <summary>Super pickups.</summary>
    public const string BonusSuper = "BonusSuper";

    /// <summary>The camera that carries the camera shake.</summary>
    public const string MainCamera = "MainCamera";
}
