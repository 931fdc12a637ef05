/*
 * Tests the feedback the player sees and hears: score pops, hit flashes, vignette, view shake,
 * reticle, pickup notes, the death moment, music and explosions. Most tests build a FeelRig, which
 * starts a game without waves and collects the watcher's events in lists; they then cause contacts
 * with Enemy, Shoot or PickupFixture, step frames and compare both the events and the state of
 * GameFeel. Waiting times are written as shares of the tuning constants, so they follow when the
 * tuning changes. The last two classes compare whole bot games with and without the presentation,
 * and check the explosion templates.
 */
using System.Numerics;
using SkyTurret.Engine;
using SkyTurret.Game.Player;
using SkyTurret.Game.Presentation;
using SkyTurret.Game.Scene;
using SkyTurret.Game.Tests.Pickups;
using F = SkyTurret.Game.Scene.Tuning.Feel;

namespace SkyTurret.Game.Tests.Presentation;

/// <summary>
/// A game in play with no waves, the presentation's events recorded, and helpers to place an enemy from
/// the scene's templates, fire a stand-in bolt into it and ram the turret.
/// </summary>
internal sealed class FeelRig
{
    public readonly List<KillEvent> Kills = new();
    public readonly List<HitEvent> Hits = new();
    public readonly List<HurtEvent> Hurts = new();
    public readonly List<PickupEvent> Pickups = new();
    /// <summary>
    /// Counts instead of flags, so a test also notices an event that is raised twice.
    /// </summary>
    public int Deaths, DeathEnds;

    public FeelRig(GameSceneOptions? options = null)
    {
        G = new Game(options, enemies: false);
        // The handlers are attached before play is started, so events from the first frame of play
        // on are recorded.
        Feel.Watcher.Killed += Kills.Add;
        Feel.Watcher.Hit += Hits.Add;
        Feel.Watcher.Hurt += Hurts.Add;
        Feel.Watcher.PickedUp += Pickups.Add;
        Feel.Watcher.Died += () => Deaths++;
        Feel.DeathMomentEnded += () => DeathEnds++;
        G.Send("P_GameControl", "GAMEPLAY");
        G.H.Step();
    }

    public Game G { get; }
    public World World => G.World;
    /// <summary>
    /// Looked up by name on each access; the null-forgiving operators make a scene without the
    /// presentation object fail here.
    /// </summary>
    public GameFeel Feel => G.World.Find(PresentationSetup.ObjectName)!.GetComponent<GameFeel>()!;

    /// <summary>Clones one of the manager's enemy templates under "Enemys", still, with the given life.</summary>
    public SceneObject Enemy(int hazard, Vector3 at, float life)
    {
        var o = World.Clone(G.Manager.hazards[hazard], at, Quaternion.Identity, G.Enemys);
        // The life is set before the first frame runs. That frame may already move the enemy, so
        // its velocities are cleared and its position restored only after the step.
        o.GetComponent<SkyTurret.Game.Enemies.Enemy>()!.m_life = life;
        G.H.Step();
        var body = o.GetComponent<PhysicsBody>()!;
        body.Velocity = Vector3.Zero;
        body.AngularVelocity = Vector3.Zero;
        o.Transform.Position = at;
        return o;
    }

    /// <summary>
    /// Drops a bolt right on the target and steps one frame, so the contact has been handled on
    /// return. The default power of 10 kills the tests' 5-life enemies and leaves the 500-life ones
    /// alive.
    /// </summary>
    public void Shoot(SceneObject target, float power = 10f)
    {
        var o = World.CreateObject("TestBolt");
        o.Tag = "Bolt";
        o.Transform.Position = target.Transform.Position;
        o.AddComponent(TriggerVolume.Sphere(0.2f));
        o.AddComponent(new BoltControl { m_power = power });
        G.H.Step();
    }

    /// <summary>
    /// ToArray takes the rotations as values at this moment, so a result kept in a variable can be
    /// compared with later turns. The order is fixed: app camera, then sky camera.
    /// </summary>
    public Quaternion[] ViewTurns() => new[] { "Camera_app", "Camera_sky" }.Select(n => World.Find(n)!.Transform.LocalRotation).ToArray();
}

public class GameFeelTests
{
    // hazard index, its points
    [Theory]
    [InlineData(0, 10)]
    [InlineData(1, 20)]
    [InlineData(2, 50)]
    [InlineData(5, 100)]
    public void A_kill_pops_its_points_at_its_place_which_rise_fade_and_go(int hazard, int points)
    {
        var r = new FeelRig();
        var at = new Vector3(4f, 2f, 30f);
        var enemy = r.Enemy(hazard, at, life: 5f);
        r.Shoot(enemy);

        var kill = Assert.Single(r.Kills);
        Assert.Equal(points, kill.Score);
        Assert.True(Vector3.Distance(enemy.Transform.Position, kill.Position) < 0.01f, $"kill reported at {kill.Position}, enemy at {enemy.Transform.Position}");
        // A killing shot is reported as a hit as well as a kill, and that hit carries the Killed
        // flag which selects the kill form of the reticle marker.
        Assert.Contains(r.Hits, h => h.Killed);
        Assert.True(r.Feel.HitMarkerForKill);
        var pop = Assert.Single(r.Feel.Texts);
        Assert.Equal("+" + points, pop.Text);
        var label = pop.Label;
        // Holds a copied value, so it keeps the starting place while the label moves on.
        var start = label.AnchoredPosition;
        Assert.Equal(1f, label.Color.W);

        r.G.H.StepSeconds(F.PopLife * 0.75);
        // Y grows downwards on the canvas, so rising means a smaller Y.
        Assert.True(label.AnchoredPosition.Y < start.Y - 20f, "the number rises");
        Assert.InRange(label.Color.W, 0.05f, 0.95f);

        // Together with the wait above this makes 1.05 lifetimes, just past the end, when the
        // label object must be gone from the world and not merely transparent.
        r.G.H.StepSeconds(F.PopLife * 0.3);
        Assert.Empty(r.Feel.Texts);
        Assert.True(label.SceneObject.IsRemoved);
        Assert.False(r.Feel.HitMarkerShown);
    }

    [Fact]
    public void A_hit_that_does_not_kill_flashes_the_enemy_and_marks_the_reticle_then_both_end_and_the_glow_is_put_back()
    {
        var r = new FeelRig();
        var enemy = r.Enemy(2, new Vector3(0f, 3f, 30f), life: 500f);
        // The model may be spread over child objects, so the renderers of the whole subtree are
        // gathered; the flash has to reach all of them.
        var renderers = enemy.SelfAndDescendants().SelectMany(o => o.Components.OfType<MeshRenderer>()).ToList();
        Assert.NotEmpty(renderers);
        // ToList reads the emissions now. A lazy query would be evaluated during the flash and
        // compare the glow with itself.
        var glow = renderers.Select(m => m.Emission).ToList();

        r.Shoot(enemy);

        var hit = Assert.Single(r.Hits);
        Assert.False(hit.Killed);
        Assert.Same(enemy, hit.Target);
        Assert.Empty(r.Kills);
        Assert.Empty(r.Feel.Texts);
        Assert.True(r.Feel.HitMarkerShown);
        Assert.False(r.Feel.HitMarkerForKill);
        Assert.Equal(renderers.Count, r.Feel.FlashingRenderers);
        // Zip pairs each renderer with its own earlier glow, so a part that already glowed must
        // still brighten by more than 0.3.
        Assert.All(renderers.Zip(glow), p => Assert.True(p.First.Emission.X > p.Second.X + 0.3f));

        r.G.H.StepSeconds(0.3);
        Assert.False(r.Feel.HitMarkerShown);
        Assert.Equal(0, r.Feel.FlashingRenderers);
        // Exact equality, with no tolerance: the stored glow has to be restored, since a flash
        // that only faded near it would drift with repeated hits.
        Assert.Equal(glow, renderers.Select(m => m.Emission).ToList());
    }

    [Fact]
    public void Enemies_that_leave_the_play_area_or_ram_the_turret_are_not_kills()
    {
        var r = new FeelRig();
        var gone = r.Enemy(0, new Vector3(0f, 0f, 30f), life: 5f);
        // Far outside the play area, so the enemy is removed without a shot having touched it.
        gone.Transform.Position = new Vector3(0f, 0f, 500f);
        r.G.H.Step(3);
        Assert.True(gone.IsRemoved);

        var rammer = r.Enemy(0, new Vector3(0f, 0f, 30f), life: 5f);
        // The turret stands at the origin, so this move makes the enemy ram it.
        rammer.Transform.Position = Vector3.Zero;
        r.G.H.Step(2);
        Assert.True(rammer.IsRemoved);

        Assert.Empty(r.Kills);
        Assert.Empty(r.Feel.Texts);
        // Ten lives less one leaves the 9 in the event. The one-element list also shows that the
        // enemy which left the area cost no life.
        Assert.Equal(new[] { new HurtEvent(9, 1) }, r.Hurts);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_hurt_pulses_the_vignette_and_shakes_the_view_unless_the_player_turned_shake_off_and_both_end(bool shake)
    {
        var prefs = new PlayerPrefs { CameraShake = shake };
        var r = new FeelRig(new GameSceneOptions { Prefs = prefs });
        // Taken before the contact, as the rest pose that the view must differ from while shaking
        // and return to afterwards.
        var still = r.ViewTurns();
        bool turned = false;
        PickupFixture.Volume(r.G, "Enemy", Vector3.Zero);
        r.G.H.Step();

        Assert.Equal(new HurtEvent(9, 1), Assert.Single(r.Hurts));
        Assert.True(r.Feel.VignetteAlpha > 0.7f);
        Assert.Equal(shake, r.Feel.Shaking);
        for (int i = 0; i < 10; i++)
        {
            // Sampled before each step, so the frame of the hurt counts too. One differing frame
            // out of ten is enough, because a shaking view may pass through its rest pose.
            turned |= !r.ViewTurns().SequenceEqual(still);
            r.G.H.Step();
        }
        Assert.Equal(shake, turned);

        r.G.H.StepSeconds(F.VignetteLife);
        Assert.Equal(0f, r.Feel.VignetteAlpha);
        Assert.False(r.Feel.Shaking);
        // The rotations must match exactly, so the shake may leave no remainder in either camera.
        Assert.Equal(still, r.ViewTurns());
    }

    [Fact]
    public void On_the_last_lives_the_vignette_keeps_breathing_until_a_life_is_gained()
    {
        var r = new FeelRig();
        // Seven of ten lives gone leaves 3, which is still above the limit: the pulse runs out and
        // the vignette goes to zero.
        PickupFixture.Hurt(r.G, 7);
        r.G.H.StepSeconds(F.VignetteLife + 0.1);
        Assert.Equal(0f, r.Feel.VignetteAlpha);

        // The eighth loss leaves 2 lives. Now the vignette must persist after the time in which an
        // ordinary pulse ends.
        PickupFixture.Hurt(r.G, 1);
        r.G.H.StepSeconds(F.VignetteLife + 0.1);
        var seen = new List<float>();
        for (int i = 0; i < 50; i++)
        {
            r.G.H.Step();
            seen.Add(r.Feel.VignetteAlpha);
        }
        // The lowest value shows that the vignette never goes out over the 50 frames, and the
        // spread shows that it moves instead of holding one level.
        Assert.True(seen.Min() > 0.15f && seen.Max() - seen.Min() > 0.1f, $"it breathes: {seen.Min()} to {seen.Max()}");

        var life = PickupFixture.PlaceBonus(r.G, 2, new Vector3(0f, 0f, 30f));
        // Gives the pickup its first frame before the bolt is placed, so the bolt goes to where
        // the pickup is now.
        r.G.H.Step();
        PickupFixture.Volume(r.G, "Bolt", life.Transform.Position);
        r.G.H.StepSeconds(F.VignetteLife + 0.1);
        // Back from 2 to 3 lives, which crosses the same limit upwards and stops the breathing.
        Assert.Equal(3, r.G.Turret.m_life_now);
        Assert.Equal(0f, r.Feel.VignetteAlpha);
    }

    [Fact]
    public void The_lives_show_as_a_number_on_the_life_bar_and_follow_it()
    {
        var r = new FeelRig();
        var count = r.World.Find("UI_LifeCount")!;
        Assert.Equal("UI_LifeSlider", count.Parent!.Name);
        Assert.Equal("10 / 10", count.GetComponent<UIText>()!.Text);

        PickupFixture.Hurt(r.G, 3);
        Assert.Equal("7 / 10", count.GetComponent<UIText>()!.Text);

        var slider = r.World.Find("UI_LifeSlider")!.GetComponent<UISlider>()!;
        var before = r.World.UI.ScreenRectOf(count.GetComponent<UIText>()!);
        // Only the bar is moved. The number follows because it is a child of the bar, and asking
        // for 100 px out of 300 canvas units leaves room for the canvas scale.
        slider.AnchoredPosition += new Vector2(0f, 300f);
        var after = r.World.UI.ScreenRectOf(count.GetComponent<UIText>()!);
        Assert.True(after.Y > before.Y + 100f);
    }

    [Fact]
    public void The_reticle_shows_in_play_and_lights_up_over_an_enemy_under_the_cross()
    {
        var r = new FeelRig();
        Assert.True(r.Feel.ReticleShown);
        Assert.False(r.Feel.ReticleOverEnemy);

        var eye = r.World.Find("Camera_app")!.Transform.Position;
        var cross = r.World.Find("Cross")!.Transform.Position;
        // A point on the line from the camera through the cross, at twice the distance, so it
        // appears exactly under the cross on the screen. The high life is irrelevant to the aim,
        // as no shot is fired.
        var enemy = r.Enemy(0, eye + (cross - eye) * 2f, life: 500f);
        r.G.H.Step();
        Assert.True(r.Feel.ReticleOverEnemy);

        // Moves the enemy off the line of sight while it stays alive, so the highlight must end
        // through aim alone.
        enemy.Transform.Position += new Vector3(15f, 0f, 0f);
        r.G.H.Step();
        Assert.False(r.Feel.ReticleOverEnemy);

        r.G.Send("P_GameControl", "GAMEEND");
        r.G.H.Step();
        Assert.False(r.Feel.ReticleShown);
    }

    // template, lives lost first, the note
    [Theory]
    [InlineData(0, 0, "+1 Missile")]
    [InlineData(1, 0, "+1 Bomb")]
    [InlineData(2, 2, "+1 Life")]
    public void A_collected_pickup_says_what_it_gave_at_its_place_and_chimes(int template, int hurt, string note)
    {
        var r = new FeelRig();
        PickupFixture.Hurt(r.G, hurt);
        var at = new Vector3(-5f, 1f, 30f);
        var bonus = PickupFixture.PlaceBonus(r.G, template, at);
        r.G.H.Step();
        // The play counter is read just before the contact, so the later check measures this
        // pickup's chime alone.
        int chimes = r.Feel.PickupSound.PlayVersion;

        PickupFixture.Volume(r.G, "Bolt", bonus.Transform.Position);
        r.G.H.Step();

        var p = Assert.Single(r.Pickups);
        Assert.Equal(note, p.Text);
        // A unit of slack, because the pickup can move between its placement and the contact.
        Assert.True(Vector3.Distance(at, p.Position) < 1f);
        Assert.Equal(note, Assert.Single(r.Feel.Texts).Text);
        Assert.Equal(chimes + 1, r.Feel.PickupSound.PlayVersion);

        r.G.H.StepSeconds(F.NoteLife + 0.05);
        Assert.Empty(r.Feel.Texts);
    }

    [Fact]
    public void A_pickup_that_drifts_away_gives_no_note()
    {
        var r = new FeelRig();
        var bonus = PickupFixture.PlaceBonus(r.G, 0, new Vector3(0f, 0f, 30f));
        r.G.H.Step();
        // Being removed for distance must be told apart from being collected, though both take the
        // pickup out of the world.
        bonus.Transform.Position = new Vector3(0f, 0f, 500f);
        r.G.H.Step(3);
        Assert.True(bonus.IsRemoved);
        Assert.Empty(r.Pickups);
        Assert.Empty(r.Feel.Texts);
    }

    [Fact]
    public void The_last_life_plays_the_death_moment_while_the_state_changes_at_once_then_the_end_screen_slides_in()
    {
        var r = new FeelRig();
        var still = r.ViewTurns();
        PickupFixture.Hurt(r.G, 9);
        // The tenth contact is made by hand with a single step. Hurt would run a second frame
        // after it, and the checks below are about the very frame of the death.
        PickupFixture.Volume(r.G, "Enemy", Vector3.Zero);
        r.G.H.Step();

        Assert.Equal(GameManage.GameState.GAMEEND, r.G.Manager.getGameState());
        // The end screen is already active, in step with the game state; only its offset keeps it
        // out of view.
        Assert.True(r.G.Active("UI_End"));
        Assert.Equal(1, r.Deaths);
        Assert.True(r.Feel.DeathMomentRunning);
        Assert.True(r.Feel.EndScreenOffset > 500f, "the end screen waits off screen");
        // Matched by prefix because clones carry a suffix after the template's name.
        Assert.Equal(2, r.World.Objects.Count(o => o.IsAlive && o.Name.StartsWith("ExplosionHeavy", StringComparison.Ordinal)));
        Assert.True(r.Feel.VignetteAlpha > 0.9f);

        r.G.H.StepSeconds(F.DeathLife * 0.8);
        Assert.True(r.Feel.DeathMomentRunning);
        Assert.NotEqual(still, r.ViewTurns());
        Assert.True(r.Feel.EndScreenOffset > 500f);

        // The remaining fifth of the death moment, then the slide of the end screen, plus a small
        // margin for frame rounding.
        r.G.H.StepSeconds(F.DeathLife * 0.2 + F.EndSlide + 0.05);
        Assert.False(r.Feel.DeathMomentRunning);
        Assert.Equal(1, r.DeathEnds);
        Assert.Equal(0f, r.Feel.EndScreenOffset);
        Assert.Equal(still, r.ViewTurns());
        // No lives are left here, yet the low-life breathing must not go on behind the end screen.
        Assert.Equal(0f, r.Feel.VignetteAlpha);
    }

    [Fact]
    public void A_new_game_started_during_the_death_moment_ends_it_and_puts_everything_back()
    {
        var r = new FeelRig();
        var still = r.ViewTurns();
        PickupFixture.Hurt(r.G, 10);
        // Well inside the death moment, which the next check confirms; otherwise the restart would
        // have nothing to cut short.
        r.G.H.StepSeconds(0.4);
        Assert.True(r.Feel.DeathMomentRunning);

        r.G.Send("P_GameControl", "GAMEPLAY");
        // A single frame has to undo the moment, the screen offset and the camera turns, with no
        // fade left running into the new game.
        r.G.H.Step();
        Assert.False(r.Feel.DeathMomentRunning);
        Assert.Equal(0f, r.Feel.EndScreenOffset);
        Assert.Equal(still, r.ViewTurns());
    }

    [Fact]
    public void An_end_by_command_with_lives_left_plays_no_death_moment()
    {
        var r = new FeelRig();
        r.G.Send("P_GameControl", "GAMEEND");
        r.G.H.Step();
        Assert.Equal(0, r.Deaths);
        Assert.False(r.Feel.DeathMomentRunning);
        // The end screen stands in place at once, since its delayed slide belongs to the death
        // moment.
        Assert.Equal(0f, r.Feel.EndScreenOffset);
    }

    [Fact]
    public void The_music_is_calm_on_the_screens_and_driving_in_play_faded_across()
    {
        var calm = new AudioClip("music_calm", 60f);
        var play = new AudioClip("music_play", 64f);
        // Builds its own harness instead of a FeelRig because the clips must be registered before
        // GameScene.Build sets up the scene.
        var h = new Engine.Testing.SceneHarness(w =>
        {
            w.ResourceRegistry.Register("Audio/music_calm", calm);
            w.ResourceRegistry.Register("Audio/music_play", play);
            GameScene.Build(w, new GameSceneOptions());
        }, seed: 7);
        h.Step();
        var feel = h.World.Find(PresentationSetup.ObjectName)!.GetComponent<GameFeel>()!;
        h.StepSeconds(F.MusicFade + 0.1);
        Assert.Same(calm, feel.Music.Clip);
        Assert.True(feel.Music.IsPlaying && feel.Music.Loop);
        Assert.Equal(SoundBuses.MusicTag, feel.Music.SceneObject.Tag);
        Assert.Equal(F.MusicVolume, feel.Music.Volume, 3);

        h.Send(GameScene.ManagerObjectName, "P_GameControl", "GAMEPLAY");
        // Halfway through the fade the old clip is still playing, only quieter: one source is
        // faded down, given the other clip and faded up again.
        h.StepSeconds(F.MusicFade * 0.5);
        Assert.Same(calm, feel.Music.Clip);
        Assert.True(feel.Music.Volume < F.MusicVolume * 0.7f, "the calm loop fades out first");
        // Brings the total to 1.1 fades, just past the swap; the new clip then needs a further
        // full fade to reach its volume.
        h.StepSeconds(F.MusicFade * 0.6);
        Assert.Same(play, feel.Music.Clip);
        h.StepSeconds(F.MusicFade + 0.1);
        Assert.Equal(F.MusicVolume, feel.Music.Volume, 3);

        h.Send(GameScene.ManagerObjectName, "P_SetGameVolume", "0");
        h.Step();
        // Checked after one frame, so a volume of zero must silence the music without waiting for
        // a fade.
        Assert.Equal(0f, feel.Music.Volume);
    }

    [Fact]
    public void A_far_kill_gets_a_second_voice_of_its_explosion_and_a_near_one_does_not()
    {
        var r = new FeelRig();
        // Adds up the play counters of all kill voices at the moment of the call, so it can be
        // asked again after each kill.
        int Played() => r.Feel.KillSounds.Sum(e => e.PlayVersion);

        var near = r.Enemy(0, new Vector3(0f, 0f, 4.8f), life: 5f);
        r.Shoot(near);
        Assert.Single(r.Kills);
        Assert.Equal(0, Played());

        var far = r.Enemy(0, new Vector3(0f, 0f, 70f), life: 5f);
        r.Shoot(far);
        Assert.Equal(2, r.Kills.Count);
        Assert.Equal(1, Played());
        var voice = r.Feel.KillSounds.Single(e => e.PlayVersion > 0);
        // The explosion's own loudness at 70 units, falling off as 5 over the distance: with
        // P_Volume at 1 this is about 0.07. The near kill at 4.8 lies inside those 5 units.
        float own = r.G.Manager.P_Volume * 5f / 70f;
        // The second voice supplies only the gap between the explosion's own loudness and a floor,
        // here a tenth of the way from KillFloorMin to KillFloorMax.
        Assert.Equal(F.KillFloorMin + (F.KillFloorMax - F.KillFloorMin) * 0.1f - own, voice.Volume, 2);
        Assert.True(voice.Pitch > 1f, "a drone pops");
    }
}

/// <summary>The presentation watches and acts on its own objects: the game's rules run the same with it as without it.</summary>
public class PresentationIsolationTests
{
    [Fact]
    public void A_bot_game_runs_the_same_with_the_presentation_switched_off()
    {
        // Plays 6000 frames with a bot of fixed seed and returns what the rules produced. The
        // generator's state is included because a single extra draw by the presentation would
        // change it, even where the score happened to agree.
        static (uint, uint, uint, uint, int, int, int, int) Run(bool feel)
        {
            var g = new Game(pickups: true);
            // Switched before play begins, so the two runs differ from the first frame of the
            // game.
            g.World.Find(PresentationSetup.ObjectName)!.GetComponent<GameFeel>()!.Enabled = feel;
            var bot = new SkyTurret.Game.Bot.GameBot(g.World, new SkyTurret.Game.Bot.GameBotOptions { Seed = 3 });
            g.Send("P_GameControl", "GAMEPLAY");
            for (int i = 0; i < 6000; i++)
            {
                // The bot acts before the frame is stepped, so its input belongs to that same
                // frame in both runs.
                bot.BeforeFrame(g.H.FrameTime);
                g.H.Step();
            }
            return (g.World.Random.State.Item1, g.World.Random.State.Item2, g.World.Random.State.Item3, g.World.Random.State.Item4,
                g.Manager.score, g.Turret.m_life_now, g.World.CountWithTag("Enemy"), g.H.Log.Count);
        }

        var with = Run(true);
        // Guards the comparison: two games in which nothing happened would also be equal.
        Assert.True(with.Item5 > 0, "the bot scored");
        Assert.Equal(Run(false), with);
    }
}

public class ExplosionTemplateTests
{
    [Fact]
    public void Each_kind_explodes_in_layers_sized_by_its_weight_and_the_explosion_goes_by_itself()
    {
        var g = new Game(enemies: false);
        float FlashSize(SceneObject t) => t.FindChild("Flash")!.GetComponent<ParticleEmitter>()!.StartSize;
        var explosions = g.Manager.hazards.Select(h => h.GetComponent<SkyTurret.Game.Enemies.Enemy>()!.explosion!).ToArray();
        // drone < fighter < bomber = helicopter = gunship < heavy = rammer
        var sizes = explosions.Select(FlashSize).ToArray();
        // Only the order is checked, not the sizes, so the flashes can be retuned as long as
        // heavier kinds stay larger and kinds of equal weight stay equal.
        Assert.True(sizes[0] < sizes[1] && sizes[1] < sizes[2], string.Join(", ", sizes));
        Assert.Equal(sizes[2], sizes[3]);
        Assert.Equal(sizes[2], sizes[4]);
        Assert.True(sizes[4] < sizes[5]);
        Assert.Equal(sizes[5], sizes[6]);

        var boom = g.World.Clone(explosions[5], new Vector3(0f, 0f, 40f), Quaternion.Identity);
        g.H.Step();
        var fireball = boom.FindChild("Fireball")!.GetComponent<ParticleEmitter>()!;
        var flash = boom.FindChild("Flash")!.GetComponent<ParticleEmitter>()!;
        Assert.True(fireball.EndSizeFactor > 1f, "the fireball grows as it fades");
        Assert.True(fireball.Particles.Length > 0);
        Assert.True(flash.Particles.Length > 0);
        Assert.True(boom.FindChild("Debris")!.GetComponent<ParticleEmitter>()!.Particles.Length > 0);
        Assert.True(boom.GetComponent<ParticleEmitter>()!.Particles.Length > 0); // smoke
        // Keeps the size as a number, to compare with the same particle later in its life.
        var fireSize = fireball.Particles[0].Size;
        // Between the two lifetimes: the short flash has no particles left, while the fireball
        // still lives and has grown.
        g.H.StepSeconds(0.2);
        Assert.Equal(0, flash.Particles.Length);
        Assert.True(fireball.Particles[0].Size > fireSize);
        g.H.StepSeconds(3);
        // Nothing in the test removes the clone, so the explosion has to clean itself up within
        // the time stepped.
        Assert.True(boom.IsRemoved);
    }
}
