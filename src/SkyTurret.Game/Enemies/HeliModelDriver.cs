using System.Numerics;
using SkyTurret.Engine;
using SkyTurret.Game.Support;

namespace SkyTurret.Game.Enemies;

/// <summary>
/// Sits on the helicopter's model beside its <see cref="AH_AnimationHelper"/> and works the helper's inputs:
/// the engine runs from the start, the guns follow the turret, the gunner's window opens while the turret
/// is near, and the pilot's window opens once the helicopter is badly hurt.
/// </summary>
public class HeliModelDriver : Behaviour
{
    /// <summary>The helper this driver works.</summary>
    public AH_AnimationHelper helper = null!;

    /// <summary>Engine speed at the first frame; the helper runs it up to full from there.</summary>
    public float startRPM = 0.6f;

    /// <summary>Distance to the turret within which the gunner's window is open.</summary>
    public float gunnerRange = 28f;

    private Enemy? craft;
    private bool gunnerOpen;
    private bool pilotOpen;

    protected override void OnFirstFrame()
    {
        craft = SceneObject.Parent?.FindComponent<Enemy>();
        helper.engineOn = true;
        helper.useAcceleration = true;
        helper.targetRPM = 1f;
        helper.currentRPM = startRPM;
    }

    protected override void OnFrame()
    {
        var turret = GameManage.playercontrolobject;
        if (turret is null || turret.IsRemoved) return;
        var local = Transform.DirectionToLocal(turret.Transform.Position - Transform.Position);
        if (local.LengthSquared() < 1e-6f) return;
        float yaw = MathF.Atan2(local.X, local.Z) * 180f / MathF.PI;
        float pitch = MathF.Atan2(local.Y, MathF.Sqrt(local.X * local.X + local.Z * local.Z)) * 180f / MathF.PI;
        // The pod rests at 90° (guns forward) and turns 115° per unit of the horizontal input; the guns tilt 15° per unit.
        helper.gunAngleHorizontally = Math.Clamp(yaw / 115f, -1f, 1f);
        helper.gunAngleVertically = Math.Clamp(-pitch / 15f, -1f, 1f);

        bool near = local.Length() <= gunnerRange;
        if (near != gunnerOpen)
        {
            gunnerOpen = near;
            helper.openGunnerWindow = near;
            helper.closeGunnerWindow = !near;
        }
        if (!pilotOpen && craft is not null && craft.m_life < Enemy.InjuredLife)
        {
            pilotOpen = true;
            helper.openPilotWindow = true;
        }
    }
}
