using System.Numerics;

namespace SkyTurret.Engine;

/// <summary>
/// A body that the physics steps move: velocity and angular velocity (radians per second, world axes)
/// integrated at the fixed rate of game time, with gravity when asked. Impulses change momentum at once.
/// The body moves the world pose of its own object.
/// </summary>
public sealed class PhysicsBody : Component
{
    /// <summary>Gravity applied to bodies that use it, in units per second squared.</summary>
    public static readonly Vector3 Gravity = new(0f, -9.81f, 0f);

    /// <summary>Velocity in world units per second.</summary>
    public Vector3 Velocity { get; set; }

    /// <summary>Angular velocity in radians per second about world axes.</summary>
    public Vector3 AngularVelocity { get; set; }

    /// <summary>Mass; impulses are divided by it (and torque impulses by the mass as inertia). Kept above 0.0001.</summary>
    public float Mass
    {
        get => _mass;
        set => _mass = float.IsFinite(value) && value > 1e-4f ? value : 1e-4f;
    }

    private float _mass = 1f;

    /// <summary>Whether gravity pulls the body.</summary>
    public bool UseGravity { get; set; }

    /// <summary>Kinematic bodies are not moved by the physics steps (the turret's, say).</summary>
    public bool IsKinematic { get; set; }

    /// <summary>Fraction of velocity lost per second (0: none).</summary>
    public float Drag { get; set; }

    /// <summary>Fraction of angular velocity lost per second (0: none).</summary>
    public float AngularDrag { get; set; }

    /// <summary>Adds a world-space impulse: velocity += impulse ÷ mass.</summary>
    public void AddImpulse(Vector3 impulse) => Velocity += impulse / _mass;

    /// <summary>Adds an impulse given in the body's own axes.</summary>
    public void AddLocalImpulse(Vector3 localImpulse) => AddImpulse(Transform.DirectionToWorld(localImpulse));

    /// <summary>Adds a world-space torque impulse: angular velocity += torque ÷ mass.</summary>
    public void AddTorqueImpulse(Vector3 torque) => AngularVelocity += torque / _mass;

    /// <summary>Adds a torque impulse given in the body's own axes.</summary>
    public void AddLocalTorqueImpulse(Vector3 localTorque) => AddTorqueImpulse(Transform.DirectionToWorld(localTorque));

    internal int Slot = -1;

    protected internal override void OnCloned() => Slot = -1;

    internal void Integrate(float dt)
    {
        if (IsKinematic) return;
        var v = Velocity;
        if (UseGravity) v += Gravity * dt;
        if (Drag > 0f) v *= MathF.Max(0f, 1f - Drag * dt);
        Velocity = v;
        if (v != Vector3.Zero) Transform.Position += v * dt;
        var w = AngularVelocity;
        if (AngularDrag > 0f) AngularVelocity = w *= MathF.Max(0f, 1f - AngularDrag * dt);
        float speed = w.Length();
        if (speed > 1e-7f)
        {
            var q = Quaternion.CreateFromAxisAngle(w / speed, speed * dt);
            Transform.Rotation = Quaternion.Normalize(q * Transform.Rotation);
        }
    }
}

/// <summary>Shape of a trigger volume.</summary>
public enum VolumeShape
{
    Sphere = 0,
    Box = 1,
}
