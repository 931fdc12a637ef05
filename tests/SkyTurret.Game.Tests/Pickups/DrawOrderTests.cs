/*
 * Checks the order in which pickup code consumes the world's random generator, by predicting its
 * draws on a copy. Each test sets the scene, copies the generator with Twin, lets the game draw,
 * then repeats the expected calls on the copy and compares the results. The copy has to be taken
 * after the set-up frames and before the draws under test, or the two sequences no longer line up.
 */
using System.Numerics;
using System.Reflection;
using SkyTurret.Engine;
using SkyTurret.Game.Pickups;
using static SkyTurret.Game.Tests.Pickups.PickupFixture;

namespace SkyTurret.Game.Tests.Pickups;

/// <summary>The random draws of a placement and of a path come in a fixed order, so a seed replays a game.</summary>
public class DrawOrderTests
{
    /// <summary>A generator in the same state as the world's, to predict its next draws.</summary>
    private static GameRandom Twin(GameRandom source)
    {
        var twin = new GameRandom();
        // Reading the fields by reflection does not advance the source, so the twin's first draw
        // equals the world's next one.
        foreach (var f in typeof(GameRandom).GetFields(BindingFlags.Instance | BindingFlags.NonPublic))
            f.SetValue(twin, f.GetValue(source));
        Assert.Equal(source.State, twin.State);
        return twin;
    }

    [Fact]
    public void CreateBonus_draws_index_then_x_then_y()
    {
        var g = new Game();
        HoldStarter(g);
        g.Manager.ChangeGameState(GameManage.GameState.GAMEPLAY);
        g.H.Step();
        var s = g.Manager.spawnValues;
        var r = Twin(g.World.Random);
        // Zero seconds means Watch steps no frame, so the pickup must be placed as soon as the
        // routine starts.
        var placed = Watch(g, 0, before: () => g.World.Routines.Start(g.Manager, "CreateBonus"));
        int index = r.Next(0, 3);
        var expected = new Vector3(r.Next(-s.X, s.X), r.Next(-s.Y, s.Y), s.Z);
        var p = Assert.Single(placed);
        Assert.Equal(g.Manager.BonusAll[index].Name + "(Clone)", p.obj.Name);
        Assert.Equal(expected, p.at);
    }

    [Fact]
    public void CreateBonus_old_draws_index_then_x_then_y_then_z()
    {
        var g = new Game();
        HoldStarter(g);
        g.Manager.ChangeGameState(GameManage.GameState.GAMEPLAY);
        g.H.Step();
        var r = Twin(g.World.Random);
        var placed = Watch(g, 0, before: () => g.World.Routines.Start(g.Manager, "CreateBonus_old"));
        int index = r.Next(0, 3);
        var expected = new Vector3(r.Next(-8f, 8f), r.Next(-5f, 5f), r.Next(10f, 30f));
        var p = Assert.Single(placed);
        Assert.Equal(g.Manager.BonusAll[index].Name + "(Clone)", p.obj.Name);
        Assert.Equal(expected, p.at);
    }

    [Theory]
    [InlineData(15f)]
    [InlineData(-15f)]
    public void The_super_path_draws_dz_then_dy_for_each_inner_point(float x0)
    {
        var g = new Game();
        var super = PlaceSuper(g, new Vector3(x0, 0, 10));
        var r = Twin(g.World.Random);
        g.H.Step();
        var path = ((PathTweenOptions)g.World.Tweens.Find(super, TweenKind.Move)!.Options).Points;
        // The pickup starts at y 0 and z 10, so dy is compared alone and dz on top of 10; swapped
        // draws would show up as swapped offsets.
        for (int i = 1; i <= 6; i++)
        {
            float dz = r.Next(-5f, 5f);
            float dy = r.Next(-5f, 5f);
            Assert.Equal(new Vector2(dy, 10f + dz), new Vector2(path[i].Y, path[i].Z));
        }
    }

    [Fact]
    public void The_spin_is_the_one_draw_of_an_ordinary_pickup()
    {
        var g = new Game();
        var bonus = PlaceBonus(g, 1, Far);
        var r = Twin(g.World.Random);
        g.H.Step();
        // The cast follows an integer draw; float bounds would select another overload and could
        // give another value.
        Assert.Equal((float)r.Next(-10, 10), bonus.FindComponent<PhysicsBody>()!.AngularVelocity.Y);
    }
}
