using System.Numerics;
using SkyTurret.Engine;
using SkyTurret.Game.Events;
using SkyTurret.Game.Player;

namespace SkyTurret.Game.Pickups;

/// <summary>
/// An ordinary pickup: drifts backwards along its forward axis while spinning about the world's up axis,
/// and grants one missile, one bomb or one point of life (by <see cref="BonusType"/>) when a player shot
/// or the turret enters its trigger volume. Its object carries a physics body and a trigger volume.
/// </summary>
public class Bonus : Behaviour
{
    /// <summary>Granted by <see cref="BonusType"/> 0: one homing missile.</summary>
    public const int TypeMissile = 0;

    /// <summary>Granted by <see cref="BonusType"/> 1: one bomb.</summary>
    public const int TypeBomb = 1;

    /// <summary>Granted by <see cref="BonusType"/> 2: one point of life, up to the turret's maximum.</summary>
    public const int TypeLife = 2;

    /// <summary>Drift speed in units per second.</summary>
    public int speed;

    /// <summary>Effect cloned where the pickup is collected; none skips it.</summary>
    public SceneObject? explosion;

    /// <summary>What the pickup grants: 0 missile, 1 bomb, 2 life, anything else nothing.</summary>
    public int BonusType;

    private PhysicsBody rbody = null!;
    private PlayerControl playerscript = null!;

    protected override void OnFirstFrame()
    {
        rbody = FindComponent<PhysicsBody>()!;
        playerscript = GameManage.playercontrolobject.FindComponent<PlayerControl>()!;
        MoveBonus();
    }

    /// <summary>Sets the spin (r rad/s about world up, r an integer in [−10, 10)) and the drift, once.</summary>
    private void MoveBonus()
    {
        int r = Random.Next(-10, 10);
        rbody.AngularVelocity = Vector3.UnitY * r;
        rbody.Velocity = Transform.Forward * -speed;
    }

    protected override void OnContact(TriggerVolume other)
    {
        if (!BonusCollection.IsCollector(other)) return;
        var manager = GameManage.Instance;
        switch (BonusType)
        {
            case TypeMissile:
                playerscript.countZZ_Plus(1);
                manager.UpdateZZ();
                break;
            case TypeBomb:
                playerscript.countBomb_Plus(1);
                manager.UpdateBomb();
                break;
            case TypeLife:
                playerscript.PlayerLife_PLus(1);
                manager.UpdateLife();
                break;
        }
        Raise(new PickupCollected(SceneObject, Transform.Position, BonusType == TypeMissile ? 1 : 0, BonusType == TypeBomb ? 1 : 0, BonusType == TypeLife ? 1 : 0));
        BonusCollection.Finish(this, explosion, other);
    }
}

/// <summary>What both pickups do around a grant: who may collect them, and the effect and removals after it.</summary>
internal static class BonusCollection
{
    /// <summary>Only player shots and missiles ("Bolt") and the turret ("Player") collect a pickup.</summary>
    public static bool IsCollector(TriggerVolume other) => other.Tag is Tags.Bolt or Tags.Player;

    /// <summary>Leaves the effect at the pickup's world pose, removes the pickup, and removes a shot that hit it.</summary>
    public static void Finish(Behaviour pickup, SceneObject? explosion, TriggerVolume other)
    {
        var world = pickup.World!;
        if (explosion is not null)
            world.Clone(explosion, pickup.Transform.Position, pickup.Transform.Rotation);
        world.Remove(pickup.SceneObject);
        if (other.Tag == Tags.Bolt) world.Remove(other.SceneObject);
    }
}
