using System.Numerics;
using SkyTurret.Engine;

namespace SkyTurret.Game.Player;

/// <summary>
/// The homing missile (tag "Bolt"). Each frame it turns to face its <see cref="target"/> and steps toward it,
/// the step read in its own axes as just turned: a target straight along +z is approached in a line, one turned
/// from +z is stepped toward at that turn applied twice. The launcher parents it to the target, so it rides
/// along with the target and goes when the target goes. Without a live target it stays put.
/// </summary>
public class BoltSuperControl : Behaviour
{
    /// <summary>The object the missile homes on; set once by the launcher.</summary>
    public SceneObject? target { get; set; }

    /// <summary>Step length per second, in world units.</summary>
    public float m_speed = 1f;

    private Transform m_transform = null!;

    protected override void OnFirstFrame() => m_transform = Transform;

    protected override void OnFrame()
    {
        var t = target;
        if (t is null || t.IsRemoved) return;
        var aim = t.Transform.Position;
        m_transform.LookAt(aim, Vector3.UnitY);
        var toTarget = aim - m_transform.Position;
        // Sitting on the target: no direction to step in.
        if (toTarget.LengthSquared() < 1e-12f) return;
        var u = Vector3.Normalize(toTarget);
        m_transform.Translate(u * Clock.DeltaTime * m_speed, Space.Self);
    }
}
