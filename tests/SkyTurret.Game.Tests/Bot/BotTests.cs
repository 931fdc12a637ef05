/*
 * Lets a bot play the real scene against a practice arena and checks that it scores, aims, repeats
 * itself under one seed and survives reloads. BotGame wires host, world, arena and bot together
 * and advances them in fixed steps of 1/60 second, so test durations are frame counts and not real
 * time. The tests read the bot's statistics, the manager's score and the failure counter, whose
 * messages are used as assertion text.
 */
using System.Numerics;
using SkyTurret.Engine;
using SkyTurret.Game.Bot;
using SkyTurret.Game.Host;
using SkyTurret.Game.Player;
using SkyTurret.Game.Scene;

namespace SkyTurret.Game.Tests.Bot;

/// <summary>The real scene with the bot and the practice arena, a counting host and a failure counter attached.</summary>
internal sealed class BotGame
{
    /// <summary>
    /// The host is attached before the world is created, so it is there when the scene first looks
    /// for it. World, arena and bot get neighbouring seeds, which keeps them distinct yet
    /// repeatable; options passed in bring their own seed for the bot.
    /// </summary>
    public BotGame(bool hostMode, int seed = 3, GameBotOptions? bot = null)
    {
        HostBridge.currentActivity = Host;
        World = GameHost.CreateWorld(seed, new GameSceneOptions { HostMode = hostMode }, Failures);
        Arena = new PracticeArena(World, seed + 1);
        Bot = new GameBot(World, bot ?? new GameBotOptions { Seed = seed + 2 });
    }

    public CountingHostActivity Host { get; } = new();
    public FailureLogSink Failures { get; } = new();
    public World World { get; }
    public PracticeArena Arena { get; }
    public GameBot Bot { get; }
    /// <summary>
    /// Read from the static on each use and not stored, so after a scene reload it gives the
    /// current manager. Turret works the same way.
    /// </summary>
    public GameManage Manager => GameManage.Instance;
    public PlayerControl Turret => GameManage.playercontrolobject.FindComponent<PlayerControl>()!;

    /// <summary>
    /// Bot and arena act first, so what they do takes effect in the step that follows. A different
    /// order would change seeded games.
    /// </summary>
    public void Frame()
    {
        Bot.BeforeFrame(1.0 / 60.0);
        Arena.BeforeFrame();
        World.Step(1.0 / 60.0);
    }

    /// <summary>
    /// Rounds to whole frames: 240 seconds are 14400 steps.
    /// </summary>
    public void Seconds(double s)
    {
        for (int i = 0, n = (int)Math.Round(s * 60); i < n; i++) Frame();
    }

    /// <summary>
    /// The condition is tested before each frame and once more after the last, so success on the
    /// final frame counts. With 0 seconds it is tested once and nothing moves.
    /// </summary>
    public bool Until(Func<bool> done, double maxSeconds)
    {
        for (int i = 0, n = (int)Math.Round(maxSeconds * 60); i < n; i++)
        {
            if (done()) return true;
            Frame();
        }
        return done();
    }

    public string FailureText => string.Join("\n", Failures.FirstFailures);
}

public class BotTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_seeded_game_of_a_few_minutes_scores_and_logs_no_failure(bool hostMode)
    {
        var g = new BotGame(hostMode);
        g.Seconds(240);
        var s = g.Bot.Stats;

        Assert.True(g.Failures.Failures == 0, g.FailureText);
        Assert.True(s.GamesStarted >= 1, s.ToString());
        Assert.True(s.Points > 0, s.ToString());
        // Every source a person has in this mode was used, and every drawn check mark was recognised as one.
        Assert.True(s.Taps > 0 && s.Swipes > 0, s.ToString());
        Assert.True(s.ButtonPresses.GetValueOrDefault(nameof(PlayerControl.button_Fire_UI)) > 0, s.ToString());
        Assert.True(s.ButtonPresses.GetValueOrDefault(nameof(PlayerControl.ChangeBolt)) > 0, s.ToString());
        // Which of these occurs depends on the seed, so any one of them is enough.
        Assert.True(s.CheckMarksDrawn + s.ShapesReported + s.ButtonPresses.GetValueOrDefault(nameof(PlayerControl.button_Fire_Bomb)) > 0, s.ToString());
        // A stroke still being drawn when the time is up is given the moment it needs to end.
        g.Until(() => s.CheckMarksDrawn == s.CheckMarksRecognised, 1.0);
        Assert.Equal(s.CheckMarksDrawn, s.CheckMarksRecognised);
        if (hostMode) Assert.True(s.HostMessages > 100, s.ToString());
        else Assert.True(s.LongPresses > 0, s.ToString());
        Assert.True(s.Pauses > 0, s.ToString());
        // Pauses were made during the game, and none may be left holding the clock.
        Assert.Equal(1f, g.World.Clock.TimeScale, 3);
    }

    [Fact]
    public void The_same_seed_plays_the_same_game()
    {
        string Play()
        {
            var g = new BotGame(hostMode: false, seed: 11);
            g.Seconds(90);
            // Statistics, score, life and clock go into one string, so a drift in any of them
            // makes the two runs differ.
            return $"{g.Bot.Stats} score {g.Manager.score} life {g.Turret.m_life_now} time {g.World.Clock.TimeTicks}";
        }
        Assert.Equal(Play(), Play());
    }

    public static TheoryData<bool, float, float> Targets => new()
    {
        // Mode, and where a still target floats: above right, below left, level ahead.
        { false, 12f, 8f },
        { false, -14f, -6f },
        { true, 12f, 8f },
        { true, -14f, -6f },
        { false, 0f, 0f },
    };

    [Theory]
    [MemberData(nameof(Targets))]
    public void The_bot_turns_toward_a_still_target_and_shoots_it_down(bool hostMode, float x, float y)
    {
        // Pauses, restarts and lapses are turned off so that only aiming and firing decide how
        // long the target lasts.
        var g = new BotGame(hostMode, bot: new GameBotOptions { Seed = 5, Pauses = false, Restarts = false, LapseEverySeconds = 0 });
        g.Manager.startWait = 1000f; // no other enemy comes
        // ... and no pickup either: the bot would shoot those too.
        g.World.FindIncludingInactive("BonusSpawnStarter")!.FindComponent<SkyTurret.Game.Pickups.BonusRoutineStarter>()!.Enabled = false;
        Assert.True(g.Until(() => g.Manager.getGameState() == GameManage.GameState.GAMEPLAY, 5), "the bot started no game");
        var template = PracticeTarget.Template();
        var behaviour = template.FindComponent<PracticeTarget>()!;
        // The speeds are set on the template before it is cloned, so the clone starts with zero
        // speed and stays put.
        behaviour.minSpeed = behaviour.maxSpeed = 0f;
        var target = g.World.Clone(template, new Vector3(x, y, 40f), Quaternion.Identity, g.World.Find("Enemys"));

        // The extremes start at 0 and are tracked on every frame, because the final angle alone
        // would hide a swing the wrong way.
        float minPitch = 0, maxPitch = 0, minYaw = 0, maxYaw = 0;
        bool down = g.Until(() =>
        {
            var e = Angles.ToEuler(g.Turret.Transform.Rotation);
            // Euler angles run from 0 to 360; values above 180 are made negative, so 350 becomes
            // -10 and left and right can be told apart by sign.
            float pitch = e.X > 180 ? e.X - 360 : e.X, yaw = e.Y > 180 ? e.Y - 360 : e.Y;
            minPitch = MathF.Min(minPitch, pitch); maxPitch = MathF.Max(maxPitch, pitch);
            minYaw = MathF.Min(minYaw, yaw); maxYaw = MathF.Max(maxYaw, yaw);
            return target.IsRemoved;
        }, 15);

        Assert.True(down, $"target still up; {g.Bot.Stats}");
        Assert.Equal(10, g.Manager.score);
        // Pitch positive turns the barrel down, yaw positive turns it right: the turret went the target's way only.
        if (y > 0) Assert.True(minPitch < -3f && maxPitch < 0.5f, $"pitch {minPitch}..{maxPitch}");
        // A turn of more than 3 degrees the right way is required, and half a degree the other way
        // is tolerated. The target straight ahead meets none of these conditions and is checked by
        // the hit and score alone.
        if (y < 0) Assert.True(maxPitch > 3f && minPitch > -0.5f, $"pitch {minPitch}..{maxPitch}");
        if (x > 0) Assert.True(maxYaw > 3f && minYaw > -0.5f, $"yaw {minYaw}..{maxYaw}");
        if (x < 0) Assert.True(minYaw < -3f && maxYaw < 0.5f, $"yaw {minYaw}..{maxYaw}");
        Assert.Equal(0, g.Failures.Failures);
    }

    [Fact]
    public void A_pause_the_bot_did_not_make_is_ended_after_a_moment()
    {
        var g = new BotGame(hostMode: false, bot: new GameBotOptions { Seed = 5, Pauses = false, Restarts = false, LapseEverySeconds = 0 });
        g.Seconds(3);
        g.World.Clock.TimeScale = 0f; // as a pause would leave it across a reload
        g.Seconds(2);
        // The pause must still hold after 2 seconds and be gone after 5. The bot is given 1/60
        // second per frame even with the time scale at 0, so it can measure the wait.
        Assert.Equal(0f, g.World.Clock.TimeScale);
        g.Seconds(3);
        Assert.Equal(1f, g.World.Clock.TimeScale);
    }

    [Fact]
    public void Twenty_reloads_with_play_keep_one_sound_controller_and_one_StartUI_per_load()
    {
        var g = new BotGame(hostMode: false);
        g.Frame();
        for (int i = 0; i < 20; i++)
        {
            g.Seconds(6);
            // Taken before the message is posted, so the wait below cannot miss a reload that
            // happens at once.
            int loads = g.World.SceneLoadCount;
            g.World.Messages.Post(GameScene.ManagerObjectName, "P_ReloadScene");
            Assert.True(g.Until(() => g.World.SceneLoadCount > loads, 1), $"reload {i + 1} did not happen");
            // Gives the new scene a frame to start up, so that its StartUI call is included in the
            // count below.
            g.Frame();

            Assert.Equal(1, SceneAudit.AudioControllers(g.World));
            Assert.True(SceneAudit.AudioInstanceLive(g.World));
            Assert.Equal(g.World.SceneLoadCount, g.Host.StartUICalls);
            // No pool entry may refer to a removed object: the pool table is static and outlives
            // the scene, so leftovers would carry over.
            Assert.Equal(0, SceneAudit.PoolEntries().removed);
        }
        // The first load plus twenty reloads.
        Assert.Equal(21, g.World.SceneLoadCount);
        // Each of the twenty six-second stretches must be long enough for the bot to start a game.
        Assert.True(g.Bot.Stats.GamesStarted >= 20, g.Bot.Stats.ToString());
        Assert.True(g.Failures.Failures == 0, g.FailureText);
    }
}
