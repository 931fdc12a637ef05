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
    public void AddRelativeImpulse(Vector3 localImpulse) => AddImpulse(Transform.TransformDirection(localImpulse));

    /// <summary>Adds a world-space torque impulse: angular velocity += torque ÷ mass.</summary>
    public void AddTorqueImpulse(Vector3 torque) => AngularVelocity += torque / _mass;

    /// <summary>Adds a torque impulse given in the body's own axes.</summary>
    public void AddRelativeTorqueImpulse(Vector3 localTorque) => AddTorqueImpulse(Transform.TransformDirection(localTorque));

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

/// <summary>
/// A trigger volume: a sphere or a box around a local centre of its object. When two volumes begin to
/// overlap, each object's behaviours get a contact step with the other volume; when they stop, a leave step.
/// </summary>
public sealed class TriggerVolume : Component
{
    private static int s_nextId;

    /// <summary>Sphere or box.</summary>
    public VolumeShape Shape { get; set; } = VolumeShape.Sphere;

    /// <summary>Centre in the object's own space.</summary>
    public Vector3 Center { get; set; }

    /// <summary>Sphere radius in the object's own units (scaled by its largest scale axis).</summary>
    public float Radius { get; set; } = 0.5f;

    /// <summary>Box size (full edges) in the object's own units.</summary>
    public Vector3 Size { get; set; } = Vector3.One;

    /// <summary>Switched off volumes take part in nothing.</summary>
    public bool Enabled { get; set; } = true;

    internal int Id = Interlocked.Increment(ref s_nextId);
    internal int Slot = -1;
    // Where the centre was at the end of the physics step numbered LastStep (for the swept contact test).
    internal Vector3 LastCenter;
    internal long LastStep = -1;

    /// <summary>Makes a sphere volume.</summary>
    public static TriggerVolume Sphere(float radius, Vector3 center = default) =>
        new() { Shape = VolumeShape.Sphere, Radius = radius, Center = center };

    /// <summary>Makes a box volume.</summary>
    public static TriggerVolume Box(Vector3 size, Vector3 center = default) =>
        new() { Shape = VolumeShape.Box, Size = size, Center = center };

    protected internal override void OnCloned()
    {
        Id = Interlocked.Increment(ref s_nextId);
        Slot = -1;
        LastStep = -1;
    }

    /// <summary>The world-space bounds of the volume.</summary>
    public (Vector3 Min, Vector3 Max) WorldBounds()
    {
        Bounds(out var c, out var r, out var h);
        var e = Shape == VolumeShape.Sphere ? new Vector3(r) : h;
        return (c - e, c + e);
    }

    /// <summary>A box volume's own axes in the world and its half edges along them (scaled).</summary>
    internal void Box(out Quaternion rotation, out Vector3 half)
    {
        var t = Transform;
        var s = t.LossyScale;
        rotation = t.Rotation;
        half = Size * 0.5f * new Vector3(MathF.Abs(s.X), MathF.Abs(s.Y), MathF.Abs(s.Z));
    }

    internal void Bounds(out Vector3 center, out float radius, out Vector3 halfExtents)
    {
        var t = Transform;
        center = t.TransformPoint(Center);
        var s = t.LossyScale;
        s = new Vector3(MathF.Abs(s.X), MathF.Abs(s.Y), MathF.Abs(s.Z));
        if (Shape == VolumeShape.Sphere)
        {
            radius = Radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z));
            halfExtents = new Vector3(radius);
        }
        else
        {
            radius = 0f;
            var h = Size * 0.5f * s;
            var q = t.Rotation;
            if (q == Quaternion.Identity) halfExtents = h;
            else
            {
                var ax = Vector3.Transform(new Vector3(h.X, 0, 0), q);
                var ay = Vector3.Transform(new Vector3(0, h.Y, 0), q);
                var az = Vector3.Transform(new Vector3(0, 0, h.Z), q);
                halfExtents = Vector3.Abs(ax) + Vector3.Abs(ay) + Vector3.Abs(az);
            }
        }
    }
}
