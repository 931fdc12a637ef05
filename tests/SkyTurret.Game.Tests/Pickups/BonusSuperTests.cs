/*
 * Checks the super pickup: its flight path, its spin, and what it grants when touched. PlaceSuper
 * puts one in the world and the first step starts its movement, so tests step before they read the
 * tween or bring in a toucher. The path is checked twice, once as the tween's points and once as
 * the range of positions actually flown.
 */
using System.Numerics;
using SkyTurret.Engine;
using static SkyTurret.Game.Tests.Pickups.PickupFixture;

namespace SkyTurret.Game.Tests.Pickups;

public class BonusSuperTests
{
    /// <summary>
    /// The second value is the direction along x: a pickup starting right of the middle flies left,
    /// and one starting at 0 or left of it flies right.
    /// </summary>
    [Theory]
    [InlineData(15f, -1f)]
    [InlineData(-15f, 1f)]
    [InlineData(0f, 1f)]
    public void The_path_heads_towards_the_middle_and_ends_one_step_past_the_inner_points(float x0, float d)
    {
        var g = new Game();
        var start = new Vector3(x0, 0, 10);
        var super = PlaceSuper(g, start);
        g.H.Step();

        var tween = g.World.Tweens.Find(super, TweenKind.Move);
        Assert.NotNull(tween);
        var o = Assert.IsType<PathTweenOptions>(tween!.Options);
        Assert.Equal(20f, o.Duration);
        Assert.Null(o.Speed);
        Assert.Equal(Ease.InOutCubic, o.Ease);
        Assert.Equal(LoopMode.PingPong, o.Loop);
        Assert.Null(o.OnComplete);

        var path = o.Points;
        Assert.Equal(8, path.Count);
        Assert.Equal(start, path[0]);
        // The six inner points divide 25 units evenly, and the last point lies one step further.
        // From 15 heading left that is 15 - (25 + 4.1667) = -14.1667, the far end used by the
        // flight test below.
        const float step = 25f / 6f;
        Assert.Equal(x0 + d * (25f + step), path[7].X, 3);
        Assert.Equal(0f, path[7].Y);
        Assert.Equal(10f, path[7].Z);
        for (int i = 1; i <= 6; i++)
        {
            Assert.Equal(x0 + d * step * i, path[i].X, 3);
            Assert.InRange(path[i].Y, -5f, 5f);
            Assert.InRange(path[i].Z, 5f, 15f);
        }
        // Heights are random, so the check asks for more than one distinct value rather than for
        // particular ones.
        Assert.True(path.Skip(1).Take(6).Select(p => p.Y).Distinct().Count() > 1, "inner points are drawn, not fixed");
    }

    [Theory]
    [InlineData(15f, -14.1667f)]
    [InlineData(-15f, 14.1667f)]
    public void It_flies_to_the_far_end_and_back_without_end(float x0, float far)
    {
        var g = new Game();
        var super = PlaceSuper(g, new Vector3(x0, 0, 10));
        // One pass takes 20 s and a round trip two passes, so these 4000 steps cover 80 s. Both
        // ends must be reached and not overshot.
        float min = float.MaxValue, max = float.MinValue;
        // Two full round trips.
        for (int i = 0; i < 4000; i++)
        {
            g.H.Step();
            float x = super.Transform.Position.X;
            min = MathF.Min(min, x);
            max = MathF.Max(max, x);
        }
        Assert.Equal(MathF.Min(x0, far), min, 2);
        Assert.Equal(MathF.Max(x0, far), max, 2);

        // Half a pass into the third trip it is well inside the path again.
        g.H.StepSeconds(10);
        Assert.InRange(super.Transform.Position.X, -12f, 12f);
        Assert.False(super.IsRemoved);
    }

    [Fact]
    public void It_turns_about_its_own_up_axis_at_90_degrees_a_second_and_stands_still_when_paused()
    {
        var g = new Game();
        var super = PlaceSuper(g, new Vector3(15, 0, 10));
        g.H.StepSeconds(1);
        // A quarter turn in one second takes forward from +z to +x, which also fixes the direction
        // of the spin.
        Assert.True(Vector3.Distance(Vector3.UnitX, super.Transform.Forward) < 1e-3f, $"forward {super.Transform.Forward}");
        Assert.True(Vector3.Distance(Vector3.UnitY, super.Transform.Up) < 1e-4f);

        g.World.Clock.TimeScale = 0f;
        var pose = (super.Transform.Position, super.Transform.Rotation);
        g.H.StepSeconds(1);
        Assert.Equal(pose, (super.Transform.Position, super.Transform.Rotation));
    }

    [Theory]
    [InlineData("Bolt", 0)]
    [InlineData("Player", 0)]
    [InlineData("Bolt", 2)]
    public void Collection_grants_a_missile_a_bomb_and_a_life_each_with_its_refresh(string by, int hurt)
    {
        var g = new Game();
        Hurt(g, hurt);
        var t = g.Turret;
        int zz = t.countZZ_now, bombs = t.countBomb_now, life = t.m_life_now;
        var super = PlaceSuper(g, new Vector3(15, 0, 10));
        g.H.Step();
        var before = Refreshes(g);

        var toucher = by == "Player" ? g.H.Get("Player") : Volume(g, by, super.Transform.Position);
        // The turret stays where it is, so the pickup is moved onto it; a shot is instead created
        // at the pickup's position.
        if (by == "Player") super.Transform.Position = Vector3.Zero;
        g.H.Step();

        Assert.True(super.IsRemoved);
        Assert.Equal(by == "Bolt", toucher.IsRemoved);
        // Life is capped at m_life: with two of 10 lives lost it goes from 8 to 9, and at full
        // life it stays at 10.
        Assert.Equal((zz + 1, bombs + 1, Math.Min(t.m_life, life + 1)), (t.countZZ_now, t.countBomb_now, t.m_life_now));
        var after = Refreshes(g);
        // The life display is refreshed once even when the cap leaves the value unchanged.
        Assert.Equal((before.zz + 1, before.bomb + 1, before.life + 1), after);
        Assert.NotNull(g.World.Find("Bonus_Super_Effect(Clone)"));
    }
}
