using SkyTurret.Engine;

namespace SkyTurret.Game.Player;

/// <summary>Stand-in for the homing missile until the weapons branch lands: the enemies only test for it.</summary>
public class BoltSuperControl : Behaviour
{
}
