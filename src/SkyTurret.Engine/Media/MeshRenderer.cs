using System.Numerics;

namespace SkyTurret.Engine;

/// <summary>Draws a mesh at its object's world pose. Switch <see cref="Enabled"/> to show or hide it.</summary>
public sealed class MeshRenderer : Component
{
    public Mesh? Mesh { get; set; }

    /// <summary>Multiplied with the vertex colours.</summary>
    public Vector4 Tint { get; set; } = Vector4.One;

    /// <summary>Colour added to lit colour (glow), RGB 0..1.</summary>
    public Vector3 Emission { get; set; }

    public bool Enabled { get; set; } = true;
}
