/*
 * Checks what ordinary pickups do: who can collect them, what they grant, the effect they leave,
 * and how they drift and spin. Collection is driven by placing a tagged volume on a pickup, or the
 * pickup on the turret, and stepping a frame so that the overlap is handled. A frame is stepped
 * after placing a pickup and before touching it. Results are read from the turret's counters, the
 * HUD texts and the refresh counts.
 */
using System.Numerics;
using SkyTurret.Engine;
using SkyTurret.Game.Pickups;
using static SkyTurret.Game.Tests.Pickups.PickupFixture;

namespace SkyTurret.Game.Tests.Pickups;

public class BonusTests
{
    // template, BonusType override, lives lost before, then the expected change of missiles and bombs, the life after, and which HUD element was refreshed.
    [Theory]
    [InlineData(0, null, 0, 1, 0, 10, "zz")]
    [InlineData(1, null, 0, 0, 1, 10, "bomb")]
    [InlineData(2, null, 0, 0, 0, 10, "life")] // full life: nothing to add, still consumed and still refreshed
    [InlineData(2, null, 3, 0, 0, 8, "life")]
    [InlineData(0, 3, 0, 0, 0, 10, "")] // a type with no grant: consumed, nothing else
    [InlineData(1, -1, 2, 0, 0, 8, "")]
    public void A_shot_collects_an_ordinary_pickup_by_its_type(int template, int? type, int hurt, int dZZ, int dBomb, int lifeAfter, string refreshed)
    {
        var g = new Game();
        Hurt(g, hurt);
        var turret = g.Turret;
        int zz = turret.countZZ_now, bombs = turret.countBomb_now;
        // A null type keeps the template's own BonusType, while a number replaces it, which is how
        // the rows with 3 and -1 reach types that grant nothing.
        var bonus = PlaceBonus(g, template, Far, type);
        g.H.Step();
        // The baseline is taken after the damage and the placing, so only refreshes caused by the
        // shot are counted.
        var before = Refreshes(g);

        var shot = Volume(g, "Bolt", bonus.Transform.Position);
        g.H.Step();

        Assert.True(bonus.IsRemoved);
        Assert.True(shot.IsRemoved);
        Assert.Equal(zz + dZZ, turret.countZZ_now);
        Assert.Equal(bombs + dBomb, turret.countBomb_now);
        // With 3 lives lost the turret stands at 7 of 10 and a life pickup makes it 8. With 2 lost
        // and a type that grants nothing it stays at 8.
        Assert.Equal(lifeAfter, turret.m_life_now);
        var after = Refreshes(g);
        Assert.Equal(refreshed == "zz" ? 1 : 0, after.zz - before.zz);
        Assert.Equal(refreshed == "bomb" ? 1 : 0, after.bomb - before.bomb);
        Assert.Equal(refreshed == "life" ? 1 : 0, after.life - before.life);
        Assert.Equal(turret.countZZ_now.ToString(System.Globalization.CultureInfo.InvariantCulture), Label(g, "UI_ZZ_Text"));
        Assert.Equal(turret.countBomb_now.ToString(System.Globalization.CultureInfo.InvariantCulture), Label(g, "UI_Bomb_Text"));
        Assert.Equal(lifeAfter, g.World.FindIncludingInactive("UI_LifeSlider")!.FindComponent<UISlider>()!.Value);
    }

    [Fact]
    public void Missiles_and_bombs_have_no_upper_limit()
    {
        var g = new Game();
        int zz = g.Turret.countZZ_now, bombs = g.Turret.countBomb_now;
        // The missile count starts at its configured value, so any pickup already takes it above
        // that and a cap there would fail the test.
        Assert.Equal(g.Turret.countZZ, zz);
        for (int i = 0; i < 4; i++)
        {
            foreach (int template in new[] { 0, 1 })
            {
                // The template index moves the second kind 10 units along x, so the two kinds are
                // collected at different places.
                var b = PlaceBonus(g, template, Far + new Vector3(10 * template, 0, 0));
                g.H.Step();
                Volume(g, "Bolt", b.Transform.Position);
                g.H.Step();
            }
        }
        Assert.Equal(zz + 4, g.Turret.countZZ_now);
        Assert.Equal(bombs + 4, g.Turret.countBomb_now);
        // The turret starts with 3 missiles and four pickups make 7, which the label must show as
        // well.
        Assert.Equal("7", Label(g, "UI_ZZ_Text"));
    }

    [Fact]
    public void The_turret_collects_by_touch_and_is_otherwise_untouched()
    {
        var g = new Game();
        Hurt(g, 1);
        var player = g.H.Get("Player");
        var bonus = PlaceBonus(g, 2, new Vector3(0, 0, 4));
        g.H.Step();
        // The pickup is moved onto the turret at the origin, so the touch comes from the turret's
        // own volume and no shot is involved.
        bonus.Transform.Position = Vector3.Zero;
        g.H.Step();

        Assert.True(bonus.IsRemoved);
        Assert.False(player.IsRemoved);
        // One life was lost and one is granted, so full life also shows that the touch did no
        // damage.
        Assert.Equal(g.Turret.m_life, g.Turret.m_life_now);
        Assert.Equal(Vector3.Zero, player.Transform.Position);
    }

    [Fact]
    public void Collection_leaves_the_effect_at_the_pickup_and_an_empty_effect_is_skipped()
    {
        var g = new Game();
        var at = new Vector3(3, 2, 40);
        var bonus = PlaceBonus(g, 1, at);
        var rb = bonus.FindComponent<PhysicsBody>()!;
        g.H.Step();
        // The drift is stopped so that the pickup is still at the recorded pose when the shot
        // meets it.
        rb.Velocity = Vector3.Zero;
        var pose = (bonus.Transform.Position, bonus.Transform.Rotation);
        Volume(g, "Bolt", pose.Position);
        g.H.Step();

        var effect = g.World.Find("Bonus_Bomb_Effect(Clone)");
        Assert.NotNull(effect);
        // The effect must have no parent, so it does not depend on the pickup, which is removed in
        // the same collection.
        Assert.Null(effect!.Parent);
        Assert.True(Vector3.Distance(pose.Position, effect.Transform.Position) < 0.3f);
        g.H.StepSeconds(2);
        Assert.True(effect.IsRemoved);

        var plain = PlaceBonus(g, 0, at);
        // Only this clone loses its effect. The pickup must still be collected and removed without
        // one.
        plain.FindComponent<Bonus>()!.explosion = null;
        g.H.Step();
        Volume(g, "Bolt", plain.Transform.Position);
        g.H.Step();
        Assert.True(plain.IsRemoved);
        Assert.Null(g.World.Find("Bonus_Missile_Effect(Clone)"));
    }

    [Theory]
    [InlineData("Enemy")]
    [InlineData("Boundary")]
    [InlineData("Bonus")]
    [InlineData("BonusSuper")]
    [InlineData("Untagged")]
    public void Other_volumes_change_nothing(string tag)
    {
        var g = new Game();
        var bonus = PlaceBonus(g, 0, Far);
        // The super pickup is placed 20 units higher, so each of the two volumes below meets its
        // own pickup.
        var super = PlaceSuper(g, Far + new Vector3(0, 20, 0));
        g.H.Step();
        int zz = g.Turret.countZZ_now;
        var before = Refreshes(g);

        var a = Volume(g, tag, bonus.Transform.Position);
        var b = Volume(g, tag, super.Transform.Position);
        g.H.Step(3);

        Assert.False(bonus.IsRemoved);
        Assert.False(super.IsRemoved);
        Assert.False(a.IsRemoved);
        Assert.False(b.IsRemoved);
        Assert.Equal(zz, g.Turret.countZZ_now);
        Assert.Equal(before, Refreshes(g));
    }

    [Fact]
    public void An_ordinary_pickup_drifts_back_along_its_forward_axis_and_spins_about_world_up_by_a_whole_number()
    {
        var g = new Game();
        var turned = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2); // forward along +x
        // The template is cloned directly because the test needs its own rotation. With forward
        // along +x, drifting backwards must give a velocity along -x.
        var bonus = g.World.Clone(g.Manager.BonusAll[0], Far, turned, g.Enemys);
        g.H.Step();
        var rb = bonus.FindComponent<PhysicsBody>()!;
        float speed = bonus.FindComponent<Bonus>()!.speed;
        Assert.True(speed > 0);
        Assert.True(Vector3.Distance(new Vector3(-speed, 0, 0), rb.Velocity) < 1e-4f);
        Assert.Equal(0f, rb.AngularVelocity.X);
        Assert.Equal(0f, rb.AngularVelocity.Z);
        float r = rb.AngularVelocity.Y;
        Assert.Equal(MathF.Round(r), r);
        // Together with the rounding check this allows the whole numbers from -10 to 9, so the
        // upper bound of the draw is exclusive.
        Assert.InRange(r, -10f, 9f);

        var p = bonus.Transform.Position;
        g.H.StepSeconds(1);
        Assert.True(Vector3.Distance(p + new Vector3(-speed, 0, 0), bonus.Transform.Position) < 0.1f);
    }

    [Fact]
    public void Spin_draws_cover_the_whole_integer_range_and_speed_zero_stays_in_place()
    {
        var g = new Game();
        var spins = new HashSet<float>();
        for (int i = 0; i < 400; i++)
        {
            var o = PlaceBonus(g, 0, Far);
            // The speed is set before the first frame, because that is when the pickup turns it
            // into a velocity.
            o.FindComponent<Bonus>()!.speed = 0;
            g.H.Step();
            spins.Add(o.FindComponent<PhysicsBody>()!.AngularVelocity.Y);
            Assert.Equal(Vector3.Zero, o.FindComponent<PhysicsBody>()!.Velocity);
            g.World.Remove(o);
        }
        // Range(-10, 20) yields the twenty values from -10 to 9. Comparing sets fails both on a
        // value never drawn and on one outside the range, and 400 draws give each value about 20
        // chances.
        Assert.Equal(Enumerable.Range(-10, 20).Select(i => (float)i).ToHashSet(), spins);
    }
}
