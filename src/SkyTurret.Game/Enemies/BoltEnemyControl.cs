using SkyTurret.Engine;

namespace SkyTurret.Game.Enemies;

/// <summary>An enemy shot: what it is worth when shot down.</summary>
public class BoltEnemyControl : Behaviour
{
    /// <summary>Points added when the shot is destroyed.</summary>
    public int scoreEnemy;
}
