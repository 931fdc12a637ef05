using System.Numerics;

namespace SkyTurret.Engine;

/// <summary>
/// Euler angles in degrees under the world's convention: x right, y up, z forward; an orientation
/// (pitch, yaw, roll) turns about z first, then about x, then about y. A positive pitch turns the
/// forward axis down, a positive yaw turns it right.
/// </summary>
public static class Angles
{
    private const float DegToRad = MathF.PI / 180f;
    private const float RadToDeg = 180f / MathF.PI;

    /// <summary>The rotation for Euler angles in degrees.</summary>
    public static Quaternion ToQuaternion(Vector3 euler) => ToQuaternion(euler.X, euler.Y, euler.Z);

    /// <summary>The rotation for pitch, yaw and roll in degrees.</summary>
    public static Quaternion ToQuaternion(float pitch, float yaw, float roll)
    {
        var qx = Quaternion.CreateFromAxisAngle(Vector3.UnitX, pitch * DegToRad);
        var qy = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * DegToRad);
        var qz = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, roll * DegToRad);
        return Quaternion.Normalize(qy * qx * qz);
    }

    /// <summary>Euler angles in degrees, each in [0, 360), of a rotation.</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        var fz = Vector3.Transform(Vector3.UnitZ, q);
        var fx = Vector3.Transform(Vector3.UnitX, q);
        var fy = Vector3.Transform(Vector3.UnitY, q);
        float sinPitch = Math.Clamp(-fz.Y, -1f, 1f);
        float pitch = MathF.Asin(sinPitch);
        float yaw, roll;
        if (MathF.Abs(sinPitch) < 0.99999f)
        {
            yaw = MathF.Atan2(fz.X, fz.Z);
            roll = MathF.Atan2(fx.Y, fy.Y);
        }
        else
        {
            yaw = MathF.Atan2(-fx.Z, fx.X);
            roll = 0f;
        }
        return new Vector3(Wrap360(pitch * RadToDeg), Wrap360(yaw * RadToDeg), Wrap360(roll * RadToDeg));
    }

    /// <summary>An angle brought into [0, 360).</summary>
    public static float Wrap360(float degrees)
    {
        float a = degrees % 360f;
        if (a < 0f) a += 360f;
        // A tiny negative angle wraps to 360 in float: read it as 0.
        if (a >= 360f - 1e-4f) a = 0f;
        return a;
    }

    /// <summary>An angle brought into (−180, 180].</summary>
    public static float Wrap180(float degrees)
    {
        float a = Wrap360(degrees);
        return a > 180f ? a - 360f : a;
    }

    /// <summary>The shortest turn from a to b, brought into (−180, 180].</summary>
    public static float DeltaAngle(float a, float b) => Wrap180(b - a);

    /// <summary>a + shortest turn to b × clamp(t, 0, 1).</summary>
    public static float LerpAngle(float a, float b, float t) => a + DeltaAngle(a, b) * Math.Clamp(t, 0f, 1f);

    /// <summary>The rotation whose forward axis points along <paramref name="forward"/> with <paramref name="up"/> as its up hint.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        if (forward.LengthSquared() < 1e-12f) return Quaternion.Identity;
        var f = Vector3.Normalize(forward);
        var r = Vector3.Cross(up, f);
        if (r.LengthSquared() < 1e-12f)
        {
            r = Vector3.Cross(MathF.Abs(f.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX, f);
        }
        r = Vector3.Normalize(r);
        var u = Vector3.Cross(f, r);
        // Rows r, u, f: the images of the x, y and z axes (System.Numerics uses row vectors).
        var m = new Matrix4x4(
            r.X, r.Y, r.Z, 0,
            u.X, u.Y, u.Z, 0,
            f.X, f.Y, f.Z, 0,
            0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }
}
