using SkyTurret.Engine;

namespace SkyTurret.Game.Player;

/// <summary>Stand-in for the player's shot until the weapons branch lands: the enemies read only its power.</summary>
public class BoltControl : Behaviour
{
    /// <summary>Damage dealt to an enemy on contact.</summary>
    public float m_power;
}
