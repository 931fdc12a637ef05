using System.Numerics;
using SkyTurret.Engine;

namespace SkyTurret.Game.Player;

/// <summary>
/// The straight shot of both weapons (tag "Bolt"): given a constant velocity along its own forward axis before
/// its first frame, it removes itself once it is farther than <see cref="m_range"/> from the turret's current
/// position. It does no damage itself; what it touches decides.
/// </summary>
public class BoltControl : Behaviour
{
    /// <summary>Greatest distance from the turret, in world units, before the shot removes itself.</summary>
    public float m_range = 100f;

    /// <summary>Flight speed in world units per second.</summary>
    public float m_speed = 30f;

    /// <summary>Damage taken from an enemy's life on a hit.</summary>
    public float m_power = 1f;

    protected Transform m_transformPlayer = null!;
    protected Transform m_transform = null!;

    protected override void OnFirstFrame()
    {
        m_transform = Transform;
        var body = FindComponent<PhysicsBody>();
        if (body is not null) body.Velocity = m_transform.Forward * m_speed;
        m_transformPlayer = GameManage.playercontrolobject.Transform;
    }

    protected override void OnPhysicsStep()
    {
        float d = Vector3.Distance(m_transform.Position, m_transformPlayer.Position);
        if (d > m_range) Remove(SceneObject);
    }
}
