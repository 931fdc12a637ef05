using System.Numerics;
using SkyTurret.Engine;
using SkyTurret.Game.Enemies;
using SkyTurret.Game.Player;
using SkyTurret.Game.Scene;

namespace SkyTurret.Game.Tests.Turret;

/// <summary>The turret's shots against the smallest target there is, an enemy missile, at every depth and speed.</summary>
public class FastShotTests
{
    public static TheoryData<int, float?> Weapons => new()
    {
        { 0, null }, // the bullet at its own speed
        { 1, null }, // the laser at its own speed (2.2 units a physics step, more than the missile's reach along the line)
        { 1, 500f },
    };

    [Theory]
    [MemberData(nameof(Weapons))]
    public void A_shot_fired_straight_at_a_stationary_enemy_missile_meets_it_at_every_depth(int weapon, float? speed)
    {
        var missed = new List<float>();
        for (int k = 0; k <= 20; k++)
        {
            float depth = 20f + 0.1f * k;
            var t = new TurretGame();
            t.Manager.ENEMY_SUM = 0;
            var muzzle = t.Left;
            var target = t.World.Clone(t.World.ResourceRegistry.Load<SceneObject>(EnemyTemplates.ResourceRoot + "Shots/EnemyMissile")!,
                muzzle.Position + muzzle.Forward * depth, Quaternion.Identity, t.G.Enemys);
            target.FindComponent<BoltEnemyControl>()!.m_speed = 0f; // it stays where it is
            int points = target.FindComponent<BoltEnemyControl>()!.scoreEnemy;
            var shot = t.World.Clone(t.Turret.prefab_Bolts[weapon], muzzle.Position, muzzle.Rotation);
            if (speed is float s) shot.FindComponent<BoltControl>()!.m_speed = s;

            t.StepSeconds(1.5);

            if (!target.IsRemoved) missed.Add(depth);
            else
            {
                Assert.Equal(points, t.Manager.score);
                Assert.True(shot.IsRemoved);
            }
        }
        Assert.Empty(missed);
    }
}
