using System.Numerics;
using SkyTurret.Engine;

namespace SkyTurret.Game.Enemies;

/// <summary>Spins its object about one of its own axes at <see cref="RotarSpeed"/> degrees per second of game time.</summary>
public class HeliRotor : Behaviour
{
    /// <summary>The local axis to spin about.</summary>
    public enum Axis
    {
        X = 0,
        Y = 1,
        Z = 2,
    }

    /// <summary>Spin rate in degrees per second.</summary>
    public float RotarSpeed = 100f;

    /// <summary>The local axis to spin about.</summary>
    public Axis RotateAxis = Axis.X;

    protected override void OnFrame()
    {
        var axis = RotateAxis switch
        {
            Axis.Z => Vector3.UnitZ,
            Axis.Y => Vector3.UnitY,
            _ => Vector3.UnitX,
        };
        Transform.Rotate(axis, RotarSpeed * Clock.DeltaTime, Space.Self);
    }
}
