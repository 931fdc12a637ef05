using SkyTurret.Engine;

namespace SkyTurret.Game.Pickups;

/// <summary>The super pickup.</summary>
public class BonusSuper : Behaviour
{
}
