using SkyTurret.Engine;

namespace SkyTurret.Game.Enemies;

/// <summary>Common behaviour of every enemy kind: what it is worth when destroyed.</summary>
public class Enemy : Behaviour
{
    /// <summary>Points added when the enemy is destroyed.</summary>
    public int scoreEnemy;
}
