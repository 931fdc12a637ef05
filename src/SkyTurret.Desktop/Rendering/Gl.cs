using System.Numerics;
using Raylib_cs;

namespace SkyTurret.Desktop.Rendering;

/// <summary>
/// Conversions between the engine's axes (left-handed: x right, y up, z forward) and OpenGL's
/// (right-handed, z toward the viewer): z is negated on the way out.
/// </summary>
internal static class Gl
{
    private static readonly Matrix4x4 s_flipZ = Matrix4x4.CreateScale(1f, 1f, -1f);

    /// <summary>A point or direction in OpenGL axes.</summary>
    public static Vector3 ToGl(Vector3 v) => new(v.X, v.Y, -v.Z);

    /// <summary>An engine world matrix (row-vector) as a Raylib model matrix for vertices already in OpenGL axes.</summary>
    public static Matrix4x4 ModelMatrix(in Matrix4x4 engineWorld) => Matrix4x4.Transpose(s_flipZ * engineWorld * s_flipZ);

    /// <summary>An RGBA 0..1 colour as bytes.</summary>
    public static Color ToColor(Vector4 c) => new(
        (byte)(Math.Clamp(c.X, 0f, 1f) * 255f + 0.5f),
        (byte)(Math.Clamp(c.Y, 0f, 1f) * 255f + 0.5f),
        (byte)(Math.Clamp(c.Z, 0f, 1f) * 255f + 0.5f),
        (byte)(Math.Clamp(c.W, 0f, 1f) * 255f + 0.5f));

    /// <summary>Colour multiplied component-wise.</summary>
    public static Vector4 Mul(Vector4 a, Vector4 b) => a * b;
}
