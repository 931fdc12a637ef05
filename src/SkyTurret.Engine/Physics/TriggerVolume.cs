using System.Numerics;

namespace SkyTurret.Engine;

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
        center = t.PointToWorld(Center);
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
