using System.Numerics;
using SkyTurret.Engine;
using SkyTurret.Game.Player;
using SkyTurret.Game.Presentation;
using SkyTurret.Game.Scene;

namespace SkyTurret.Game.Tests.Models;

/// <summary>What the player sees of the enemies and of the gun: how near a model comes to the eye, and the barrels' kick.</summary>
public class ModelTests
{
    /// <summary>The nearest a model may come to the eye: closer, a large craft covers most of the view.</summary>
    private const float EyeClearance = 3f;

    /// <summary>The largest distance from an object's origin to a vertex of its mesh, in world units.</summary>
    private static float MeshRadius(MeshRenderer r)
    {
        float max = 0f;
        var m = r.Mesh!;
        var scale = r.Transform.LossyScale;
        foreach (var p in m.Positions) max = MathF.Max(max, (p * scale).Length());
        return max;
    }

    /// <summary>The least distance from the eye to the bounding spheres of every mesh under <paramref name="o"/>.</summary>
    private static float Clearance(SceneObject o, Vector3 eye)
    {
        float min = float.PositiveInfinity;
        var r = o.FindComponent<MeshRenderer>();
        if (r?.Mesh is not null && r.Enabled) min = Vector3.Distance(eye, r.Transform.Position) - MeshRadius(r);
        foreach (var c in o.Children) min = MathF.Min(min, Clearance(c, eye));
        return min;
    }

    // Each kind that flies at the turret, started straight ahead on its own course; the enemy shots too.
    [Theory]
    // The gunship closes in and holds off; the others end on the turret.
    [InlineData("Enemies/Enemy", true)]
    [InlineData("Enemies/EnemySuper", true)]
    [InlineData("Enemies/EnemySuperFirst", true)]
    [InlineData("Enemies/EnemyRotate", false)]
    [InlineData("Enemies/Shots/EnemyMissile", true)]
    [InlineData("Enemies/Shots/EnemyHeavyShot", true)]
    public void A_ram_explodes_while_the_model_is_still_well_in_front_of_the_eye(string path, bool rams)
    {
        var g = new Game(enemies: false);
        g.Send("P_GameControl", "GAMEPLAY");
        var eye = g.World.Find("Camera_app")!.Transform;
        var template = g.World.ResourceRegistry.Load<SceneObject>(path)!;
        var turret = GameManage.playercontrolobject.Transform.Position;
        var o = g.World.Clone(template, turret + new Vector3(0f, 0f, 40f), Quaternion.Identity, g.Enemys);
        int life = g.Turret.m_life_now;
        float nearest = float.PositiveInfinity;
        for (int frame = 0; frame < 3000 && !o.IsRemoved; frame++)
        {
            nearest = MathF.Min(nearest, Clearance(o, eye.Position));
            g.H.Step();
        }
        // The heavy gunship's own shots may land first; what matters is that the craft itself reached the turret.
        if (rams) Assert.True(o.IsRemoved && g.Turret.m_life_now < life, $"{path} did not reach the turret");
        Assert.True(nearest >= EyeClearance, $"{path} came within {nearest:0.00} units of the eye");
    }

    [Fact]
    public void The_barrels_kick_back_and_flash_on_their_own_shots_and_run_out_again()
    {
        var g = new Game(enemies: false);
        g.Send("P_GameControl", "GAMEPLAY");
        var mount = g.World.Find("ModelGun")!;
        var recoil = mount.FindComponent<GunRecoil>()!;
        var left = g.World.Find("BarrelLeft")!;
        var right = g.World.Find("BarrelRight")!;
        var restL = left.Transform.LocalPosition;
        var restR = right.Transform.LocalPosition;
        var flashL = g.World.Find("BarrelLeftFlash")!.FindComponent<MeshRenderer>()!;
        var flashR = g.World.Find("BarrelRightFlash")!.FindComponent<MeshRenderer>()!;
        Assert.False(flashL.Enabled || flashR.Enabled);

        g.H.StepSeconds(0.5);
        g.Turret.button_Fire_UI();
        g.H.Step();
        Assert.Equal((1, 1), (recoil.ShotsOf(0), recoil.ShotsOf(1)));
        Assert.True(left.Transform.LocalPosition.Z < restL.Z - 0.1f && right.Transform.LocalPosition.Z < restR.Z - 0.1f, "both barrels back");
        Assert.True(flashL.Enabled && flashR.Enabled);

        g.H.StepSeconds(0.4);
        Assert.Equal(restL, left.Transform.LocalPosition);
        Assert.Equal(restR, right.Transform.LocalPosition);
        Assert.False(flashL.Enabled || flashR.Enabled);
        // The shots still in flight are not counted again.
        Assert.Equal((1, 1), (recoil.ShotsOf(0), recoil.ShotsOf(1)));

        // A shot that appears far from the muzzles is not the gun's.
        var bolt = g.World.ResourceRegistry.Load<SceneObject>(PlayerTemplates.BulletPath)!;
        g.World.Clone(bolt, new Vector3(0f, 0f, 30f), Quaternion.Identity, g.Enemys);
        g.H.Step();
        Assert.Equal((1, 1), (recoil.ShotsOf(0), recoil.ShotsOf(1)));
    }

    [Fact]
    public void The_barrels_hide_with_the_gun_on_the_end_screen()
    {
        var g = new Game(enemies: false);
        g.Send("P_GameControl", "GAMEPLAY");
        g.H.Step();
        Assert.True(g.Drawn("BarrelLeft") && g.Drawn("BarrelRight"));
        g.Send("P_GameControl", "GAMEEND");
        g.H.Step();
        Assert.False(g.Drawn("ModelGun"));
        Assert.False(g.Drawn("BarrelLeft") || g.Drawn("BarrelRight"));
    }

    [Theory]
    [InlineData("SkyBuoy")]
    [InlineData("SkyBeacon")]
    public void A_shot_pops_sky_scenery_with_no_score_and_it_comes_back(string name)
    {
        var g = new Game(enemies: false);
        g.Send("P_GameControl", "GAMEPLAY");
        g.H.Step();
        var target = g.World.Find(name)!;
        var sky = target.FindComponent<SkyTarget>()!;
        var volume = target.FindComponent<TriggerVolume>()!;
        var aimAt = Vector3.Transform(volume.Center, target.Transform.WorldMatrix);
        var from = aimAt + new Vector3(0f, 0f, -8f);
        var bullet = g.World.ResourceRegistry.Load<SceneObject>(PlayerTemplates.BulletPath)!;
        var shot = g.World.Clone(bullet, from, Quaternion.Identity, g.Enemys);
        var before = (g.Manager.score, g.Turret.m_life_now, g.Turret.countZZ_now, g.Turret.countBomb_now);
        g.H.StepUntil(() => sky.Popped, maxFrames: 60, what: name + " to pop");
        Assert.False(target.FindComponent<MeshRenderer>()!.Enabled);
        Assert.Equal(before, (g.Manager.score, g.Turret.m_life_now, g.Turret.countZZ_now, g.Turret.countBomb_now));
        Assert.False(shot.IsRemoved);

        // A second shot through the empty place does nothing; the scenery floats back later.
        g.World.Clone(bullet, from, Quaternion.Identity, g.Enemys);
        g.H.StepSeconds(1);
        Assert.Equal(1, sky.Pops);
        g.H.StepSeconds(Tuning.Enemies.SkyTargetReturn);
        Assert.False(sky.Popped);
        Assert.True(target.FindComponent<MeshRenderer>()!.Enabled);
    }

    [Fact]
    public void Sky_scenery_is_within_the_guns_reach_and_inside_the_play_area()
    {
        var g = new Game(enemies: false);
        var turret = GameManage.playercontrolobject.Transform.Position;
        foreach (var name in new[] { "SkyBuoy", "SkyBeacon" })
        {
            var at = g.World.Find(name)!.Transform.Position;
            Assert.True(Vector3.Distance(at, turret) < Tuning.Weapons.BulletRange - Tuning.Enemies.SkyTargetRadius, $"{name} is out of the bullets' range");
            Assert.True(at.Z < Tuning.PlayArea.Max.Z && at.Y < Tuning.PlayArea.Max.Y, $"{name} is outside the play area, where shots end");
        }
    }
}
