using SkyTurret.Engine;

namespace SkyTurret.Game.Pickups;

/// <summary>An ordinary pickup.</summary>
public class Bonus : Behaviour
{
}
