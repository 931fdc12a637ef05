/*
 * Checks the timed routines that place pickups: where they place them, how often, and when they
 * stop. Most tests start one routine by hand on the manager and let Watch advance the game and
 * collect the placements with their times and positions. CreateBonus and CreateBonusSuper hold
 * back while one of their pickups exists, whereas CreateBonus_old places on each wake. A change of
 * game state must end all three, and a stopped clock must hold their waits.
 */
using System.Numerics;
using SkyTurret.Engine;
using SkyTurret.Game.Pickups;
using static SkyTurret.Game.Tests.Pickups.PickupFixture;

namespace SkyTurret.Game.Tests.Pickups;

public class BonusRoutineTests
{
    private static Game InGame(bool holdStarter = false)
    {
        // The waves stay empty: a turret rammed to death would end the game and the routines with it.
        var g = new Game(pickups: true, enemies: false);
        // The starter is held before the game enters GAMEPLAY. Tests that start a routine by hand
        // need this, or the scene's own routines would add placements to the ones they count.
        if (holdStarter) HoldStarter(g);
        g.Manager.ChangeGameState(GameManage.GameState.GAMEPLAY);
        return g;
    }

    private static Routine Start(Game g, string routine) => g.World.Routines.Start(g.Manager, routine)!;

    private static bool IsOrdinary(SceneObject o) => o.FindComponent<Bonus>() is not null;

    [Fact]
    public void Every_game_places_an_ordinary_and_a_super_bonus_at_once_and_again_after_a_restart()
    {
        var g = InGame();
        // A tenth of a second is far below the 5 and 15 second intervals, so only the first
        // placements can be caught.
        var first = Watch(g, 0.1);
        Assert.Single(first, p => IsOrdinary(p.obj));
        Assert.Single(first, p => !IsOrdinary(p.obj));
        Assert.All(first, p => Assert.Same(g.Enemys, p.obj.Parent));

        // A restart during a game clears the field and stops the routines; the scene starts them again.
        g.Manager.ChangeGameState(GameManage.GameState.GAMEPLAY);
        // No frame has run since the state change, so the routines must be down at once. They are
        // up again only after the frames that Watch steps.
        Assert.False(g.Manager.BonusRoutinesRunning);
        var second = Watch(g, 0.1);
        Assert.Equal(2, second.Count);
        Assert.All(first, p => Assert.True(p.obj.IsRemoved));
        Assert.True(g.Manager.BonusRoutinesRunning);
    }

    [Fact]
    public void Outside_a_game_nothing_is_placed()
    {
        var g = new Game();
        Assert.Empty(Watch(g, 20));
        g.Manager.ChangeGameState(GameManage.GameState.GAMEPLAY);
        Watch(g, 1);
        g.Manager.ChangeGameState(GameManage.GameState.GAMEEND);
        // 40 seconds is longer than several waits of each routine, so one that survived the end of
        // the game would show itself.
        Assert.Empty(Watch(g, 40));
        Assert.False(g.Manager.BonusRoutinesRunning);
    }

    [Fact]
    public void CreateBonus_places_in_the_spawn_rectangle_and_waits_while_a_bonus_exists()
    {
        var g = InGame(holdStarter: true);
        var spawn = g.Manager.spawnValues;
        double t0 = g.H.Time;
        Start(g, "CreateBonus");
        // The pickup is looked up without stepping a frame, because the routine makes its first
        // placement inside the call that starts it.
        var bonus = g.World.FindTagged("Bonus")!;
        Assert.NotNull(bonus);
        var at = bonus.Transform.Position;
        Assert.Equal(spawn.Z, at.Z);
        Assert.InRange(at.X, -spawn.X, spawn.X);
        Assert.InRange(at.Y, -spawn.Y, spawn.Y);
        Assert.Equal(Quaternion.Identity, bonus.Transform.Rotation);

        // While it exists the checks every 5 s place nothing; 12 s in it is taken, and the next check places one.
        var placed = Watch(g, 12);
        Assert.Empty(placed);
        g.World.Remove(bonus);
        placed = Watch(g, 10);
        Assert.Single(placed);
        // The checks fall 5, 10 and 15 seconds after the start. The pickup is removed at 12, so
        // the next placement comes at 15, not 5 seconds after the removal.
        Assert.Equal(15.0, placed[0].time - t0, 1);
        Assert.Equal(spawn.Z, placed[0].at.Z);
    }

    [Fact]
    public void CreateBonus_draws_every_template_and_the_whole_rectangle()
    {
        var g = InGame(holdStarter: true);
        var spawn = g.Manager.spawnValues;
        // Each pickup is removed as soon as it is seen, so no check is held back. 300 seconds at
        // one check per 5 gives about 60 placements, and the range of 59 to 61 allows for the
        // frames at either end.
        var placed = Watch(g, 5 * 60, o => g.World.Remove(o), () => Start(g, "CreateBonus"));
        Assert.InRange(placed.Count, 59, 61);
        Assert.Equal(3, placed.Select(p => p.obj.Name).Distinct().Count());
        // A draw beyond half the extent on each side of both axes shows that the positions are not
        // bunched around the middle.
        Assert.Contains(placed, p => p.at.X < -spawn.X / 2);
        Assert.Contains(placed, p => p.at.X > spawn.X / 2);
        Assert.Contains(placed, p => p.at.Y < -spawn.Y / 2);
        Assert.Contains(placed, p => p.at.Y > spawn.Y / 2);
    }

    [Fact]
    public void CreateBonus_old_places_at_start_and_every_5_seconds_regardless_of_how_many_exist()
    {
        var g = InGame(holdStarter: true);
        double t0 = g.H.Time;
        // The routine is started inside Watch so that the placement at time 0 is recorded too. The
        // extra half second takes in the one at 20 and stays clear of the one at 25.
        var placed = Watch(g, 20.5, before: () => Start(g, "CreateBonus_old"));
        var times = placed.Select(p => Math.Round(p.time - t0, 1)).ToArray();
        Assert.Equal(new[] { 0.0, 5.0, 10.0, 15.0, 20.0 }, times);
        Assert.All(placed, p =>
        {
            Assert.InRange(p.at.X, -8f, 8f);
            Assert.InRange(p.at.Y, -5f, 5f);
            Assert.InRange(p.at.Z, 10f, 30f);
            Assert.Equal("Bonus", p.obj.Tag);
            Assert.Same(g.Enemys, p.obj.Parent);
        });
        // Unlike CreateBonus, which keeps to one depth, this routine draws the depth as well, so
        // five placements give five different values.
        Assert.Equal(5, placed.Select(p => p.at.Z).Distinct().Count());
    }

    [Fact]
    public void CreateBonusSuper_places_only_at_the_two_points_and_waits_while_one_exists()
    {
        var g = InGame(holdStarter: true);
        double t0 = g.H.Time;
        // The checks at 15 and 30 seconds find the first pickup still there, so 40 seconds yield a
        // single placement.
        var held = Watch(g, 40, before: () => Start(g, "CreateBonusSuper"));
        Assert.Single(held);
        Assert.Equal(0.0, held[0].time - t0, 1);

        g.World.Remove(held[0].obj);
        // Watching runs from 40 to 340 seconds after the start. The checks from 45 to 330 make 20
        // placements, give or take one at the edges.
        var placed = Watch(g, 15 * 20, o => g.World.Remove(o));
        Assert.InRange(placed.Count, 19, 21);
        Assert.All(placed, p =>
        {
            Assert.Contains(p.at, new[] { new Vector3(-15, 0, 10), new Vector3(15, 0, 10) });
            Assert.Equal("BonusSuper", p.obj.Tag);
            // IEEERemainder measures the distance to the nearest multiple of 15, so a time of
            // 44.99 gives -0.01 where the % operator would give 14.99.
            Assert.Equal(0.0, Math.IEEERemainder(p.time - t0, 15.0), 1);
        });
        Assert.Equal(2, placed.Select(p => p.at).Distinct().Count());
    }

    public static TheoryData<GameManage.GameState> States => new()
    {
        GameManage.GameState.GAMESTART,
        GameManage.GameState.GAMEPLAY,
        GameManage.GameState.GAMEEND,
        GameManage.GameState.GAMEINIT,
    };

    [Theory]
    [MemberData(nameof(States))]
    public void Any_state_change_stops_all_three_routines(GameManage.GameState state)
    {
        // The starter is held because one of the tested states is GAMEPLAY, where the scene would
        // start the routines again and spoil the empty watch below.
        var g = InGame(holdStarter: true);
        var routines = new[] { Start(g, "CreateBonus"), Start(g, "CreateBonus_old"), Start(g, "CreateBonusSuper") };
        g.H.Step();
        Assert.All(routines, r => Assert.False(r.IsFinished));

        g.Manager.ChangeGameState(state);
        Assert.All(routines, r => Assert.True(r.IsFinished));
        // 31 seconds covers the checks at 15 and 30 as well as six of the 5 second ones.
        Assert.Empty(Watch(g, 31));
    }

    [Fact]
    public void A_routine_ends_by_itself_at_its_first_wake_outside_a_game_and_never_tests_the_state_before_its_first_placement()
    {
        var g = new Game();
        HoldStarter(g);
        Assert.Equal(GameManage.GameState.GAMESTART, g.Manager.getGameState());
        Routine r = null!;
        Assert.Single(Watch(g, 0.1, before: () => r = Start(g, "CreateBonus_old")));
        Assert.False(r.IsFinished);
        // The state is read only on waking, so the routine is still alive after its first
        // placement and ends at the 5 second wake, within these 6 seconds.
        Assert.Empty(Watch(g, 6));
        Assert.True(r.IsFinished);
    }

    [Fact]
    public void A_pause_holds_the_checks()
    {
        var g = InGame(holdStarter: true);
        Start(g, "CreateBonus_old");
        // The placement made at the start is left behind before watching begins, so it is not
        // counted below.
        g.H.Step();
        g.World.Clock.TimeScale = 0f;
        Assert.Empty(Watch(g, 30));
        g.World.Clock.TimeScale = 1f;
        // Exactly one placement shows that the wait went on from where it stood. Checks missed
        // during the 30 paused seconds must not be made up.
        Assert.Single(Watch(g, 5.1));
    }
}
