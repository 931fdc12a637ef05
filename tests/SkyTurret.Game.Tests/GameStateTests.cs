/*
 * Checks what a change of game state does to the screens, the gun, the score, the routines and the
 * objects under "Enemys". Some tests call ChangeGameState directly and then step; others send
 * P_GameControl, which passes through the message queue and shares a frame with the manager's own
 * life check. That check matters to the order: with no life left, it puts the game back to its end
 * after the command has run.
 */
using System.Numerics;
using SkyTurret.Engine;
using SkyTurret.Game.Enemies;
using static SkyTurret.Game.GameManage;

namespace SkyTurret.Game.Tests;

public class GameStateTests
{
    public static TheoryData<GameState, bool, bool, bool, bool> StateTable => new()
    {
        // state, start screen, play screen, end screen, cross and gun model drawn
        { GameState.GAMESTART, true, false, false, false },
        { GameState.GAMEPLAY, false, true, false, true },
        { GameState.GAMEEND, false, false, true, false },
        { GameState.GAMEINIT, false, false, false, false },
    };

    [Theory]
    [MemberData(nameof(StateTable))]
    public void Each_state_sets_screens_renderers_stops_routines_and_clears_the_field(GameState state, bool start, bool play, bool end, bool drawn)
    {
        var g = new Game();
        g.Manager.ChangeGameState(GameState.GAMEPLAY);
        g.H.Step();
        g.Manager.UpdateScore(40);
        // The field holds an enemy inside a container, an enemy directly under "Enemys" and an
        // inactive object, so that clearing meets each case.
        var nested = g.SpawnPlain("Squad");
        g.Spawn<Enemy>("Wingman", nested);
        g.Spawn<Enemy>("Lone");
        var parked = g.SpawnPlain("Parked");
        parked.SetActiveFlag(false);
        // Counted while the wave spawner runs. Entering GAMEPLAY again replaces that spawner, so
        // the count stays equal; the other states lower it by one.
        int running = g.World.Routines.RunningCount;

        g.Manager.ChangeGameState(state);
        // The wave spawner of the running game is stopped; only a new game starts a new one.
        Assert.Equal(state == GameState.GAMEPLAY ? running : running - 1, g.World.Routines.RunningCount);
        g.H.Step();

        Assert.Equal(state, g.Manager.getGameState());
        Assert.Equal(start, g.Active("UI_Start"));
        Assert.Equal(play, g.Active("UI_Play"));
        Assert.Equal(end, g.Active("UI_End"));
        Assert.Equal(drawn, g.Drawn("Cross"));
        Assert.Equal(drawn, g.Drawn("ModelGun"));
        // "Squad" went together with its nested enemy. The clearing passes over inactive children,
        // so "Parked" is left, and "Enemys" itself must survive for later spawns.
        Assert.Equal(new[] { "Parked" }, g.Enemys.Children.Select(c => c.Name));
        Assert.True(g.Enemys.IsAlive);
        // Only GAMEPLAY resets the score. The other states keep the 40, which the end screen needs
        // for its total.
        Assert.Equal(state == GameState.GAMEPLAY ? 0 : 40, g.Manager.score);
        if (state == GameState.GAMEEND) Assert.Equal("Total Score：40", g.Text("UI_GameScoreTotal"));
    }

    [Fact]
    public void A_value_outside_the_states_is_only_stored()
    {
        var g = new Game();
        g.Manager.ChangeGameState(GameState.GAMEPLAY);
        g.Spawn<Enemy>("Stays");
        int running = g.World.Routines.RunningCount;
        // C# lets any integer be cast to an enum, so 7 reaches the manager although no state has
        // that value. It is stored, but screens, field and routines stay as GAMEPLAY left them.
        g.Manager.ChangeGameState((GameState)7);
        g.H.Step();
        Assert.Equal((GameState)7, g.Manager.getGameState());
        Assert.True(g.Active("UI_Play"));
        Assert.Single(g.Enemys.Children);
        Assert.Equal(running, g.World.Routines.RunningCount);
    }

    [Fact]
    public void Gameplay_twice_starts_a_fresh_game()
    {
        var g = new Game();
        Assert.Equal(0, g.Send("P_GameControl", "GAMEPLAY"));
        g.Manager.UpdateScore(120);
        // Life drops from 10 to 6 and the other two counters are changed as well, so the start
        // values checked below prove a reset.
        g.Turret.PlayerLife_PLus(-4);
        g.Turret.countZZ_Reduce(3);
        g.Turret.countBomb_Plus(5);
        g.Spawn<Enemy>("Raider");
        // Play counts are taken just before the restart, so the differences below belong to the
        // restart alone.
        var scorePulses = g.H.Get("UI_GameScore").FindComponent<AnimationPlayer>()!.PlayCount;
        var lifePulses = g.H.Get("UI_Life").FindComponent<AnimationPlayer>()!.PlayCount;

        Assert.Equal(0, g.Send("P_GameControl", "GAMEPLAY"));

        Assert.Equal("Score：0", g.Text("UI_GameScore"));
        // Resetting the score writes the text without a pulse, while resetting the life plays
        // exactly one.
        Assert.Equal(scorePulses, g.H.Get("UI_GameScore").FindComponent<AnimationPlayer>()!.PlayCount);
        Assert.Equal(lifePulses + 1, g.H.Get("UI_Life").FindComponent<AnimationPlayer>()!.PlayCount);
        Assert.Equal((10, 3, 3), (g.Turret.getPlayerLife(), g.Turret.countZZ_now, g.Turret.countBomb_now));
        Assert.Equal(("3", "3", 10f), (g.Text("UI_ZZ_Text"), g.Text("UI_Bomb_Text"), g.H.Get("UI_LifeSlider").FindComponent<UISlider>()!.Value));
        Assert.Empty(g.Enemys.Children);
        // A count of 2 would mean that the first game's spawner still ran beside the new one.
        Assert.Equal(1, g.World.Routines.RunningCount);
    }

    [Fact]
    public void Zero_life_ends_the_game_every_frame_until_a_new_game()
    {
        var g = new Game();
        g.Send("P_GameControl", "GAMEPLAY");
        g.Manager.UpdateScore(70);
        // 10 - 10 leaves no life; the manager reacts to that in the next step.
        g.Turret.PlayerLife_PLus(-10);
        g.H.Step();
        Assert.Equal(GameState.GAMEEND, g.Manager.getGameState());
        Assert.Equal("Total Score：70", g.Text("UI_GameScoreTotal"));

        foreach (var name in new[] { "GAMESTART", "GAMEINIT" })
        {
            g.Send("P_GameControl", name);
            // The command and the frame step share a frame: the start screen never reaches the screen.
            Assert.Equal(GameState.GAMEEND, g.Manager.getGameState());
            Assert.False(g.Active("UI_Start"));
            Assert.True(g.Active("UI_End"));
        }
        g.H.Step(5);
        Assert.Equal(GameState.GAMEEND, g.Manager.getGameState());

        // GAMEPLAY restores the life to 10 before the frame's life check, so the end is not
        // entered again.
        g.Send("P_GameControl", "GAMEPLAY");
        g.H.Step(3);
        Assert.Equal(GameState.GAMEPLAY, g.Manager.getGameState());
        Assert.Equal(10, g.Turret.getPlayerLife());
    }

    [Fact]
    public void Gameend_by_the_host_with_life_left_stays_on_the_end_screen()
    {
        var g = new Game();
        g.Send("P_GameControl", "GAMEPLAY");
        g.Send("P_GameControl", "GAMEEND");
        // With life still at 10 the life check has nothing to act on, and no later frame leaves
        // the end state.
        g.H.Step(10);
        Assert.Equal(GameState.GAMEEND, g.Manager.getGameState());
        Assert.True(g.Active("UI_End"));
        Assert.Equal(10, g.Turret.getPlayerLife());
    }

    [Fact]
    public void Start_and_play_again_buttons_send_the_start_command_through_the_message_queue()
    {
        var g = new Game();
        // The key press only queues the command: the state is still GAMESTART until the next step
        // delivers it.
        g.H.PressKey("Enter");
        Assert.Equal(GameState.GAMESTART, g.Manager.getGameState());
        g.H.Step();
        Assert.Equal(GameState.GAMEPLAY, g.Manager.getGameState());

        g.Send("P_GameControl", "GAMEEND");
        var again = g.H.Get("Btn_PlayAgain").FindComponent<UIButton>()!;
        var rect = g.World.UI.ScreenRectOf(again);
        // Taps the middle of the button's screen rectangle, so the press goes through pointer
        // input. The extra step then gives the queued command a frame to arrive.
        g.H.Tap(new Vector2(rect.X + rect.Width / 2, rect.Y + rect.Height / 2), holdFrames: 1);
        g.H.Step();
        Assert.Equal(GameState.GAMEPLAY, g.Manager.getGameState());
    }

    [Fact]
    public void Host_mode_clears_the_debug_flag()
    {
        // Manager reads the static GameManage.Instance, so each flag is read before another Game
        // is built.
        Assert.True(new Game().Manager.IFDEBUG);
        Assert.False(new Game(new Scene.GameSceneOptions { HostMode = true }).Manager.IFDEBUG);
    }
}
