/*
 * Plays short scripted scenes and checks how the presentation answers the game's events: score
 * pops, hit marks, hurt and death effects, pickup notes, music and explosion sounds. FeelRig
 * builds a game without waves, attaches an EventLog and enters play; a test then places enemies,
 * shots or pickups, steps frames, and compares the logged events with the effects reached through
 * Effect. The log is never cleared, so its counts cover the rig's whole life. The music, isolation
 * and explosion template tests build their own scenes, since they need other set-ups.
 */
using System.Numerics;
using SkyTurret.Engine;
using SkyTurret.Game.Events;
using SkyTurret.Game.Player;
using SkyTurret.Game.Presentation;
using SkyTurret.Game.Scene;
using SkyTurret.Game.Tests.Pickups;

namespace SkyTurret.Game.Tests.Presentation;

/// <summary>Copies every frame's game events into lists, in its late step.</summary>
internal sealed class EventLog : Behaviour
{
    public readonly List<EnemyKilled> Kills = new();
    public readonly List<EnemyHit> Hits = new();
    public readonly List<TurretRammed> Rams = new();
    public readonly List<TurretHurt> Hurts = new();
    public readonly List<PickupCollected> Pickups = new();
    public readonly List<GameStateChanged> States = new();

    /// <summary>
    /// Takes only the current frame's events each time, so stepping several frames adds each
    /// frame's events once and a test can assert that something happened exactly once in a run.
    /// </summary>
    protected override void OnLateFrame()
    {
        foreach (var e in World!.Events<EnemyKilled>().ThisFrame) Kills.Add(e);
        foreach (var e in World.Events<EnemyHit>().ThisFrame) Hits.Add(e);
        foreach (var e in World.Events<TurretRammed>().ThisFrame) Rams.Add(e);
        foreach (var e in World.Events<TurretHurt>().ThisFrame) Hurts.Add(e);
        foreach (var e in World.Events<PickupCollected>().ThisFrame) Pickups.Add(e);
        foreach (var e in World.Events<GameStateChanged>().ThisFrame) States.Add(e);
    }
}

/// <summary>
/// A game in play with no waves, its events logged, and helpers to place an enemy from the scene's
/// templates, fire a stand-in bolt or missile into it, and reach the presentation's effects.
/// </summary>
internal sealed class FeelRig
{
    /// <summary>
    /// The log is attached before the GAMEPLAY command, so it is in the scene for the frame stepped
    /// here. A test that looks for one kind of state change therefore filters the list instead of
    /// counting all of it.
    /// </summary>
    public FeelRig(GameSceneOptions? options = null)
    {
        G = new Game(options, enemies: false);
        Events = G.World.CreateObject("EventLog").Attach(new EventLog());
        G.Send("P_GameControl", "GAMEPLAY");
        G.H.Step();
        Effect<DeathMoment>().Over += () => DeathEnds++;
    }

    public Game G { get; }
    public World World => G.World;
    public EventLog Events { get; }
    /// <summary>
    /// Counts how often the death moment has raised Over since the rig was built, so a test can
    /// tell one ending from a repeated one.
    /// </summary>
    public int DeathEnds;

    /// <summary>
    /// Looks the component up on the presentation's scene object at each call. The result is not
    /// checked for null, so a missing object or effect fails at the place where a test first uses
    /// it.
    /// </summary>
    public T Effect<T>() where T : Component => G.World.Find(PresentationSetup.ObjectName)!.FindComponent<T>()!;
    public ScorePops Pops => Effect<ScorePops>();
    public PickupNotes Notes => Effect<PickupNotes>();
    public HurtFeedback Hurt => Effect<HurtFeedback>();
    public DeathMoment Death => Effect<DeathMoment>();

    /// <summary>Clones one of the manager's enemy templates under "Enemys", still, with the given life.</summary>
    public SceneObject Enemy(int hazard, Vector3 at, float life)
    {
        // Life is set before the first frame, so the enemy never runs with the template's value.
        // The frame comes before the velocities are zeroed and the position is restored, which
        // undoes any motion that frame gave it; the other way round, the enemy could already be
        // off its mark when the test starts.
        var o = World.Clone(G.Manager.hazards[hazard], at, Quaternion.Identity, G.Enemys);
        o.FindComponent<SkyTurret.Game.Enemies.Enemy>()!.m_life = life;
        G.H.Step();
        var body = o.FindComponent<PhysicsBody>()!;
        body.Velocity = Vector3.Zero;
        body.AngularVelocity = Vector3.Zero;
        o.Transform.Position = at;
        return o;
    }

    /// <summary>A stand-in shot on <paramref name="target"/>: a bolt of that power, or a homing missile; met in the next frame.</summary>
    public SceneObject Aim(SceneObject target, float power = 10f, bool missile = false)
    {
        var o = World.CreateObject(missile ? "TestMissile" : "TestBolt");
        o.Tag = "Bolt";
        // The shot sits at the target's centre, so they touch without any flight. No frame is
        // stepped here, which lets a caller change the scene further before the contact happens.
        o.Transform.Position = target.Transform.Position;
        o.Attach(TriggerVolume.Sphere(0.2f));
        if (missile) o.Attach(new BoltSuperControl());
        else o.Attach(new BoltControl { m_power = power });
        return o;
    }

    public void Shoot(SceneObject target, float power = 10f)
    {
        Aim(target, power);
        G.H.Step();
    }

    /// <summary>
    /// ToArray reads the rotations at once, so a saved result stays a fixed snapshot to compare
    /// later frames with.
    /// </summary>
    public Quaternion[] ViewTurns() => new[] { "Camera_app", "Camera_sky" }.Select(n => World.Find(n)!.Transform.LocalRotation).ToArray();
}

/// <summary>
/// Where a wait is written with an effect's own constant, the test looks at a point inside the
/// effect or just past its end, and keeps doing so when that constant changes.
/// </summary>
public class EffectTests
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

        var kill = Assert.Single(r.Events.Kills);
        Assert.Equal(points, kill.Points);
        Assert.True(Vector3.Distance(enemy.Transform.Position, kill.Position) < 0.01f, $"kill reported at {kill.Position}, enemy at {enemy.Transform.Position}");
        Assert.True(r.Effect<HitMarker>().ForKill);
        var pop = Assert.Single(r.Pops.Texts);
        Assert.Equal("+" + points, pop.Text);
        var label = pop.Label;
        // A copy of the offset taken in the kill's frame, as the base for measuring the rise.
        var start = label.OffsetFromAnchor;
        Assert.Equal(1f, label.Color.W);

        // Three quarters through its life the number must be partly faded. Screen offsets grow
        // downwards, so rising means a smaller Y. The next wait brings the total to 1.05 of Life,
        // just past the end.
        r.G.H.StepSeconds(ScorePops.Life * 0.75);
        Assert.True(label.OffsetFromAnchor.Y < start.Y - 20f, "the number rises");
        Assert.InRange(label.Color.W, 0.05f, 0.95f);

        r.G.H.StepSeconds(ScorePops.Life * 0.3);
        Assert.Empty(r.Pops.Texts);
        Assert.True(label.SceneObject.IsRemoved);
        Assert.False(r.Effect<HitMarker>().Shown);
    }

    [Fact]
    public void A_hit_that_does_not_kill_flashes_the_enemy_and_marks_the_reticle_then_both_end_and_the_glow_is_put_back()
    {
        var r = new FeelRig();
        var enemy = r.Enemy(2, new Vector3(0f, 3f, 30f), life: 500f);
        var renderers = enemy.SelfAndDescendants().SelectMany(o => o.Components.OfType<MeshRenderer>()).ToList();
        Assert.NotEmpty(renderers);
        // ToList matters: a lazy query would read the emissions again at the final comparison and
        // compare the glow with itself.
        var glow = renderers.Select(m => m.Emission).ToList();

        r.Shoot(enemy);

        var hit = Assert.Single(r.Events.Hits);
        Assert.Same(enemy, hit.Enemy);
        Assert.Empty(r.Events.Kills);
        Assert.Empty(r.Pops.Texts);
        Assert.True(r.Effect<HitMarker>().Shown);
        Assert.False(r.Effect<HitMarker>().ForKill);
        Assert.Equal(renderers.Count, r.Effect<DamageFlash>().Flashing);
        // Each renderer is paired with its own saved glow, since parts of one enemy may start from
        // different emissions.
        Assert.All(renderers.Zip(glow), p => Assert.True(p.First.Emission.X > p.Second.X + 0.3f));

        r.G.H.StepSeconds(0.3);
        Assert.False(r.Effect<HitMarker>().Shown);
        Assert.Equal(0, r.Effect<DamageFlash>().Flashing);
        // Exact equality, without a tolerance: the flash has to restore the saved values and not
        // merely fade close to them.
        Assert.Equal(glow, renderers.Select(m => m.Emission).ToList());
    }

    [Fact]
    public void A_missile_kill_pops_over_the_killed_drone_when_another_of_its_value_leaves_in_the_same_frame()
    {
        var r = new FeelRig();
        // Both drones are hazard 0, so both are worth 10 points and the score alone cannot tell
        // which one was killed. Only the position can: the pop belongs at x -8, not at x 8.
        var killed = r.Enemy(0, new Vector3(-8f, 2f, 30f), life: 500f);
        var leaving = r.Enemy(0, new Vector3(8f, -2f, 30f), life: 5f);
        var at = killed.Transform.Position;
        r.Aim(killed, missile: true);
        // Moved out of the play area after the missile is aimed and before the step, so that
        // leaving and killing fall in the same frame.
        leaving.Transform.Position = new Vector3(8f, -2f, 500f);
        r.G.H.Step();
        Assert.True(killed.IsRemoved && leaving.IsRemoved, "both went in one frame");

        var kill = Assert.Single(r.Events.Kills);
        Assert.Same(killed, kill.Enemy);
        Assert.Equal((KillCause.Missile, 10), (kill.Cause, kill.Points));
        var pop = Assert.Single(r.Pops.Texts);
        Assert.Equal("+10", pop.Text);
        Assert.Equal(at, pop.At);
    }

    [Fact]
    public void Enemies_that_leave_the_play_area_or_ram_the_turret_are_not_kills()
    {
        var r = new FeelRig();
        var gone = r.Enemy(0, new Vector3(0f, 0f, 30f), life: 5f);
        // At z 500 the drone is outside the play area and is removed without having been shot.
        gone.Transform.Position = new Vector3(0f, 0f, 500f);
        r.G.H.Step(3);
        Assert.True(gone.IsRemoved);

        var rammer = r.Enemy(0, new Vector3(0f, 0f, 30f), life: 5f);
        rammer.Transform.Position = Vector3.Zero;
        r.G.H.Step(2);
        Assert.True(rammer.IsRemoved);

        Assert.Empty(r.Events.Kills);
        Assert.Empty(r.Pops.Texts);
        // Only the rammer costs a life, taking the turret from ten to nine; the drone that left
        // adds no entry.
        Assert.Equal(new[] { new TurretHurt(9, 1) }, r.Events.Hurts);
        Assert.Same(rammer, Assert.Single(r.Events.Rams).Enemy);
    }

    [Fact]
    public void A_ram_bursts_in_the_view_in_front_of_the_eye_with_the_hurt_flash()
    {
        var r = new FeelRig();
        var rammer = r.Enemy(0, new Vector3(0f, 0f, 30f), life: 5f);
        // Read while the rammer still exists, because the contact removes it.
        string blast = rammer.FindComponent<SkyTurret.Game.Enemies.Enemy>()!.explosion!.Name;
        rammer.Transform.Position = new Vector3(1f, 0.5f, 2f);
        r.G.H.Step(2);
        Assert.Single(r.Events.Rams);

        var camera = r.World.FindTagged("MainCamera")!.FindComponent<Camera>()!;
        var eye = camera.Transform;
        // Clones carry the template's name followed by "(Clone)". Matching up to the bracket
        // leaves out templates whose longer names merely begin the same way.
        var bursts = r.World.Objects.Where(o => o.IsAlive && o.Name.StartsWith(blast + "(", StringComparison.Ordinal)).ToList();
        var burst = Assert.Single(bursts);
        float distance = Vector3.Distance(burst.Transform.Position, eye.Position);
        Assert.InRange(distance, KillBlasts.StrikeDistance - 0.01f, KillBlasts.StrikeDistance + 0.01f);
        // Being the right distance from the eye is not enough, as the burst could still be beside
        // or behind the view; projecting it shows that it falls inside a 1280 by 720 picture.
        Assert.True(ScreenProjection.ToScreen(camera, burst.Transform.Position, 1280, 720, out var onScreen));
        Assert.InRange(onScreen.X, 0f, 1280f);
        Assert.InRange(onScreen.Y, 0f, 720f);
        Assert.True(r.Hurt.VignetteAlpha > 0.5f);
    }

    // Where a ram's line to the eye leaves the view, its burst is drawn back inside it.
    [Theory]
    [InlineData(0f, 0f, 1f, 0f)]
    [InlineData(0.3f, 0f, 1f, 16.70f)]
    [InlineData(1f, 0f, 0f, 60f * 0.5f * KillBlasts.StrikeSpread)]
    [InlineData(0f, -1f, -1f, 60f * 0.5f * KillBlasts.StrikeSpread)]
    public void A_strike_point_stays_within_the_view(float x, float y, float z, float degreesOff)
    {
        // The eye is at the origin, looking along Z with a 60 degree field of view. For (0.3, 0,
        // 1) the angle off the axis is atan(0.3) = 16.70 degrees, which is inside the limit and
        // kept. A ram from the side at 90 degrees, or from below and behind at 135, is drawn in to
        // 30 degrees times StrikeSpread. The factor 10 shows that the ram's own distance does not
        // matter: the result lies at StrikeDistance.
        var p = KillBlasts.StrikePoint(Vector3.Zero, Vector3.UnitZ, new Vector3(x, y, z) * 10f, 60f);
        Assert.Equal(KillBlasts.StrikeDistance, p.Length(), 3);
        // The Z part of a unit vector is the cosine of its angle to the view axis.
        float off = MathF.Acos(Vector3.Normalize(p).Z) * 180f / MathF.PI;
        Assert.Equal(degreesOff, off, 1);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_hurt_pulses_the_vignette_and_shakes_the_view_unless_the_player_turned_shake_off_and_both_end(bool shake)
    {
        // The options go in when the scene is built, so the setting holds from the first frame.
        var playerOptions = new PlayerOptions { CameraShake = shake };
        var r = new FeelRig(new GameSceneOptions { PlayerOptions = playerOptions });
        var still = r.ViewTurns();
        bool turned = false;
        PickupFixture.Volume(r.G, "Enemy", Vector3.Zero);
        r.G.H.Step();

        Assert.Equal(new TurretHurt(9, 1), Assert.Single(r.Events.Hurts));
        Assert.True(r.Hurt.VignetteAlpha > 0.7f);
        Assert.Equal(shake, r.Hurt.Shaking);
        // Ten frames are sampled and one turned view is enough, since a shaking camera may pass
        // through its rest position in some frame. With shake off, none of them may differ.
        for (int i = 0; i < 10; i++)
        {
            turned |= !r.ViewTurns().SequenceEqual(still);
            r.G.H.Step();
        }
        Assert.Equal(shake, turned);

        r.G.H.StepSeconds(HurtFeedback.VignetteLife);
        Assert.Equal(0f, r.Hurt.VignetteAlpha);
        Assert.False(r.Hurt.Shaking);
        // The rotations must equal the snapshot exactly, or repeated hurts would slowly turn the
        // cameras away from their aim.
        Assert.Equal(still, r.ViewTurns());
    }

    [Fact]
    public void On_the_last_lives_the_vignette_keeps_breathing_until_a_life_is_gained()
    {
        var r = new FeelRig();
        // Seven hits leave three lives, where the vignette still dies out after its pulse. The
        // eighth leaves two, and it keeps going. The limit the test pins therefore lies between
        // two and three lives.
        PickupFixture.Hurt(r.G, 7);
        r.G.H.StepSeconds(HurtFeedback.VignetteLife + 0.1);
        Assert.Equal(0f, r.Hurt.VignetteAlpha);

        PickupFixture.Hurt(r.G, 1);
        r.G.H.StepSeconds(HurtFeedback.VignetteLife + 0.1);
        var seen = new List<float>();
        for (int i = 0; i < 50; i++)
        {
            r.G.H.Step();
            seen.Add(r.Hurt.VignetteAlpha);
        }
        // The minimum shows that the vignette never goes out in these 50 frames, and the spread
        // shows that it varies instead of holding one level.
        Assert.True(seen.Min() > 0.15f && seen.Max() - seen.Min() > 0.1f, $"it breathes: {seen.Min()} to {seen.Max()}");

        // Template 2 grants a life, and a volume tagged as a bolt collects it. That brings the
        // turret from two lives back to three, and the breathing has to stop.
        var life = PickupFixture.PlaceBonus(r.G, 2, new Vector3(0f, 0f, 30f));
        r.G.H.Step();
        PickupFixture.Volume(r.G, "Bolt", life.Transform.Position);
        r.G.H.StepSeconds(HurtFeedback.VignetteLife + 0.1);
        Assert.Equal(3, r.G.Turret.m_life_now);
        Assert.Equal(0f, r.Hurt.VignetteAlpha);
    }

    [Fact]
    public void The_lives_show_as_a_number_on_the_life_bar_and_follow_it()
    {
        var r = new FeelRig();
        var count = r.World.Find("UI_LifeCount")!;
        Assert.Equal("UI_LifeSlider", count.Parent!.Name);
        Assert.Equal("10 / 10", count.FindComponent<UIText>()!.Text);

        PickupFixture.Hurt(r.G, 3);
        Assert.Equal("7 / 10", count.FindComponent<UIText>()!.Text);

        var slider = r.World.Find("UI_LifeSlider")!.FindComponent<UISlider>()!;
        var before = r.World.UI.ScreenRectOf(count.FindComponent<UIText>()!);
        // Moves only the slider; the number follows because it is the slider's child. Just 100 of
        // the 300 is demanded, so the check does not need offset units to equal screen pixels.
        slider.OffsetFromAnchor += new Vector2(0f, 300f);
        var after = r.World.UI.ScreenRectOf(count.FindComponent<UIText>()!);
        Assert.True(after.Y > before.Y + 100f);
    }

    [Fact]
    public void The_reticle_shows_in_play_and_lights_up_over_an_enemy_under_the_cross()
    {
        var r = new FeelRig();
        Assert.True(r.Effect<Reticle>().Shown);
        Assert.False(r.Effect<Reticle>().OverEnemy);

        var eye = r.World.Find("Camera_app")!.Transform.Position;
        var cross = r.World.Find("Cross")!.Transform.Position;
        // Twice the way from the eye through the cross lies on the same line of sight, so the
        // enemy is behind the cross on screen wherever the two stand.
        var enemy = r.Enemy(0, eye + (cross - eye) * 2f, life: 500f);
        r.G.H.Step();
        Assert.True(r.Effect<Reticle>().OverEnemy);

        // A sideways move of 15 units takes the enemy off that line while it is still alive, so
        // the light must go out for the aim alone.
        enemy.Transform.Position += new Vector3(15f, 0f, 0f);
        r.G.H.Step();
        Assert.False(r.Effect<Reticle>().OverEnemy);

        r.G.Send("P_GameControl", "GAMEEND");
        r.G.H.Step();
        Assert.False(r.Effect<Reticle>().Shown);
    }

    [Fact]
    public void The_reticle_lets_go_of_enemies_that_are_gone()
    {
        var r = new FeelRig();
        var eye = r.World.Find("Camera_app")!.Transform.Position;
        var cross = r.World.Find("Cross")!.Transform.Position;
        // The enemy is created inside a local function so that no variable of the test itself
        // keeps it reachable. Only the weak reference is returned, and it does not hold the
        // object.
        WeakReference Pass()
        {
            var enemy = r.Enemy(0, eye + (cross - eye) * 2f, life: 500f);
            r.G.H.Step();
            Assert.True(r.Effect<Reticle>().OverEnemy);
            r.World.Remove(enemy);
            return new WeakReference(enemy);
        }
        // Enough of them that the world drops its removed objects.
        var gone = Enumerable.Range(0, 70).Select(_ => Pass()).ToList();
        r.G.H.Step(5);
        Assert.False(r.Effect<Reticle>().OverEnemy);
        // The second collection picks up objects that only became free once their finalizers had
        // run.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        // A few survivors are accepted, because something may still refer to the latest enemies; a
        // reticle that held on to each one it had lit for would leave about 70.
        Assert.True(gone.Count(g => g.IsAlive) < 10, $"{gone.Count(g => g.IsAlive)} of 70 removed enemies still held");
    }

    // template, lives lost first, the note
    [Theory]
    [InlineData(0, 0, "+1 Missile")]
    [InlineData(1, 0, "+1 Bomb")]
    [InlineData(2, 2, "+1 Life")]
    public void A_collected_pickup_says_what_it_gave_at_its_place_and_chimes(int template, int hurt, string note)
    {
        var r = new FeelRig();
        // The life row takes two lives first, leaving eight of ten, so that the pickup has room to
        // give one back. The other rows pass 0, and Hurt then does nothing.
        PickupFixture.Hurt(r.G, hurt);
        var at = new Vector3(-5f, 1f, 30f);
        var bonus = PickupFixture.PlaceBonus(r.G, template, at);
        r.G.H.Step();
        // The play count is read just before the contact, so the later check sees this pickup's
        // chime alone.
        int chimes = r.Notes.Sound.PlayVersion;

        PickupFixture.Volume(r.G, "Bolt", bonus.Transform.Position);
        r.G.H.Step();

        var p = Assert.Single(r.Events.Pickups);
        // The expected text is rebuilt from the amounts in the event, which ties the event and the
        // note on screen to the same grant.
        Assert.Equal(note, PickupNotes.Note(p.Missiles, p.Bombs, p.Lives));
        // Within one unit rather than equal, as the pickup may have moved during the frames since
        // it was placed.
        Assert.True(Vector3.Distance(at, p.Position) < 1f);
        Assert.Equal(note, Assert.Single(r.Notes.Texts).Text);
        Assert.Equal(chimes + 1, r.Notes.Sound.PlayVersion);

        r.G.H.StepSeconds(PickupNotes.Life + 0.05);
        Assert.Empty(r.Notes.Texts);
    }

    /// <summary>The shown HUD buttons' rectangles and the view, in pixels.</summary>
    private static (List<ScreenRect> Buttons, float W, float H) Hud(World w) =>
        (w.Objects.Where(o => o.IsAlive && o.IsActive && o.FindComponent<UIButton>() is not null)
            .Select(o => w.UI.ScreenRectOf(o.FindComponent<UIButton>()!)).ToList(), w.Screen.Width, w.Screen.Height);

    /// <summary>
    /// The comparisons are strict, so rectangles that only touch do not overlap: with a from 0 to
    /// 10 and b starting at 10, b.X &lt; a.X + a.Width is 10 &lt; 10, which is false.
    /// </summary>
    private static bool Overlap(ScreenRect a, ScreenRect b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;

    // A pickup collected where its note would run off the view or under the HUD's buttons: the note, on its
    // plate, stays whole inside the view and clear of every button, for its whole life.
    [Theory]
    [InlineData(0.995f, 0.5f)]
    [InlineData(0.005f, 0.02f)]
    [InlineData(0.5f, 0.995f)]
    [InlineData(-1f, -1f)] // under a HUD button
    public void A_pickup_note_stays_inside_the_view_and_off_the_buttons(float fx, float fy)
    {
        var r = new FeelRig();
        var (buttons, w, h) = Hud(r.World);
        Assert.NotEmpty(buttons);
        // A negative fx selects the centre of the last listed button; otherwise fx and fy are
        // fractions of the view's width and height.
        var screen = fx < 0f ? new Vector2(buttons[^1].X + buttons[^1].Width * 0.5f, buttons[^1].Y + buttons[^1].Height * 0.5f) : new Vector2(w * fx, h * fy);
        // The world point 25 units out that shows at that screen point.
        var camera = r.World.FindTagged("MainCamera")!.FindComponent<Camera>()!;
        var t = camera.Transform;
        // The field of view is a vertical angle in degrees, and PI / 360 halves it and turns it
        // into radians: 60 degrees gives tan 30, about 0.577.
        float tan = MathF.Tan(camera.FieldOfView * MathF.PI / 360f);
        // Maps pixels to -1..1 and scales them by the view's half extents. The width needs the
        // extra factor w / h because the angle is vertical, and Y is flipped because pixels count
        // downwards: y 0 gives +1, the top edge.
        var dir = t.Forward + t.Right * ((screen.X / w * 2f - 1f) * tan * w / h) + t.Up * ((1f - screen.Y / h * 2f) * tan);
        var at = t.Position + Vector3.Normalize(dir) * 25f;
        // Projects the point back and expects to land within a pixel, so an error in the
        // arithmetic above fails here and not as a misplaced note.
        Assert.True(ScreenProjection.ToScreen(camera, at, (int)w, (int)h, out var check) && Vector2.Distance(check, screen) < 1f);

        var bonus = PickupFixture.PlaceBonus(r.G, 0, at);
        r.G.H.Step();
        PickupFixture.Volume(r.G, "Bolt", bonus.Transform.Position);
        r.G.H.Step();
        var note = Assert.Single(r.Notes.Texts);
        // Checks each frame, since a note that starts in a free place could move out of the view
        // or onto a button later. The loop ends when the note goes, or after 50 frames.
        for (int frame = 0; frame < 50 && r.Notes.Texts.Count > 0; frame++)
        {
            var label = r.World.UI.ScreenRectOf(note.Label);
            var plate = r.World.UI.ScreenRectOf(note.Backing!);
            foreach (var box in new[] { label, plate })
            {
                Assert.True(box.X >= 0f && box.Y >= 0f && box.X + box.Width <= w && box.Y + box.Height <= h, $"{box} leaves the {w}x{h} view at frame {frame}");
                Assert.False(buttons.Any(b => Overlap(b, box)), $"{box} covers {string.Join(", ", buttons.Where(b => Overlap(b, box)))} at frame {frame}");
            }
            r.G.H.Step();
        }
    }

    [Fact]
    public void A_pickup_that_drifts_away_gives_no_note()
    {
        var r = new FeelRig();
        var bonus = PickupFixture.PlaceBonus(r.G, 0, new Vector3(0f, 0f, 30f));
        r.G.H.Step();
        // Removed by leaving the play area without a contact: removal alone must not count as
        // collecting.
        bonus.Transform.Position = new Vector3(0f, 0f, 500f);
        r.G.H.Step(3);
        Assert.True(bonus.IsRemoved);
        Assert.Empty(r.Events.Pickups);
        Assert.Empty(r.Notes.Texts);
    }

    [Fact]
    public void The_last_life_plays_the_death_moment_while_the_state_changes_at_once_then_the_end_screen_slides_in()
    {
        var r = new FeelRig();
        var still = r.ViewTurns();
        // Nine hits leave one life. The last contact is made by hand with a single step, because
        // Hurt steps twice for each hit and the checks below are about the very frame in which the
        // life is lost.
        PickupFixture.Hurt(r.G, 9);
        PickupFixture.Volume(r.G, "Enemy", Vector3.Zero);
        r.G.H.Step();

        Assert.Equal(GameManage.GameState.GAMEEND, r.G.Manager.getGameState());
        Assert.True(r.G.Active("UI_End"));
        // Filtered by Lost, because entering play is a state change too.
        Assert.Single(r.Events.States, e => e.Lost);
        Assert.True(r.Death.Running);
        // The game is already over and the end screen active, but its offset holds it out of view
        // while the death moment runs.
        Assert.True(r.Death.EndScreenOffset > 500f, "the end screen waits off screen");
        Assert.Equal(2, r.World.Objects.Count(o => o.IsAlive && o.Name.StartsWith("ExplosionHeavy", StringComparison.Ordinal)));
        Assert.True(r.Hurt.VignetteAlpha > 0.9f);

        r.G.H.StepSeconds(DeathMoment.Life * 0.8);
        Assert.True(r.Death.Running);
        Assert.NotEqual(still, r.ViewTurns());
        Assert.True(r.Death.EndScreenOffset > 500f);

        // Completes the remaining fifth of the death moment, then allows for the slide and a small
        // margin. By then the offset, the cameras and the vignette must all be back at rest.
        r.G.H.StepSeconds(DeathMoment.Life * 0.2 + DeathMoment.EndSlide + 0.05);
        Assert.False(r.Death.Running);
        Assert.Equal(1, r.DeathEnds);
        Assert.Equal(0f, r.Death.EndScreenOffset);
        Assert.Equal(still, r.ViewTurns());
        Assert.Equal(0f, r.Hurt.VignetteAlpha);
    }

    [Fact]
    public void A_new_game_started_during_the_death_moment_ends_it_and_puts_everything_back()
    {
        var r = new FeelRig();
        var still = r.ViewTurns();
        PickupFixture.Hurt(r.G, 10);
        // Still inside the death moment, so the new game has to interrupt it.
        r.G.H.StepSeconds(0.4);
        Assert.True(r.Death.Running);

        r.G.Send("P_GameControl", "GAMEPLAY");
        r.G.H.Step();
        // One frame after the command everything is back, without waiting for the rest of the
        // effect or for the end screen's slide.
        Assert.False(r.Death.Running);
        Assert.Equal(0f, r.Death.EndScreenOffset);
        Assert.Equal(still, r.ViewTurns());
    }

    [Fact]
    public void An_end_by_command_with_lives_left_plays_no_death_moment()
    {
        var r = new FeelRig();
        // All ten lives are left, so this reaches the same end state without a loss; the death
        // moment must depend on the Lost flag and not on the state alone.
        r.G.Send("P_GameControl", "GAMEEND");
        r.G.H.Step();
        Assert.DoesNotContain(r.Events.States, e => e.Lost);
        Assert.False(r.Death.Running);
        Assert.Equal(0f, r.Death.EndScreenOffset);
    }

    [Fact]
    public void The_music_is_calm_on_the_screens_and_driving_in_play_faded_across()
    {
        var calm = new AudioClip("music_calm", 60f);
        var play = new AudioClip("music_play", 64f);
        // The clips are registered before the scene is built, so they are there whenever the
        // presentation looks them up. FeelRig builds its scene itself and leaves no room for that
        // step.
        var h = new Engine.Testing.SceneHarness(w =>
        {
            w.ResourceRegistry.Register("Audio/music_calm", calm);
            w.ResourceRegistry.Register("Audio/music_play", play);
            GameScene.Build(w, new GameSceneOptions());
        }, seed: 7);
        h.Step();
        var music = h.World.Find(PresentationSetup.ObjectName)!.FindComponent<MusicLoops>()!;
        h.StepSeconds(MusicLoops.Fade + 0.1);
        Assert.Same(calm, music.Emitter.Clip);
        Assert.True(music.Emitter.IsPlaying && music.Emitter.Loop);
        Assert.Equal(SoundBuses.MusicTag, music.Emitter.SceneObject.Tag);
        Assert.Equal(MusicLoops.Volume, music.Emitter.Volume, 3);

        h.Send(GameScene.ManagerObjectName, "P_GameControl", "GAMEPLAY");
        // Half a fade in, the calm loop is still the clip, only quieter. At 1.1 fades the clip has
        // changed, and one more fade brings it to full volume, so the whole change takes about two
        // fades.
        h.StepSeconds(MusicLoops.Fade * 0.5);
        Assert.Same(calm, music.Emitter.Clip);
        Assert.True(music.Emitter.Volume < MusicLoops.Volume * 0.7f, "the calm loop fades out first");
        h.StepSeconds(MusicLoops.Fade * 0.6);
        Assert.Same(play, music.Emitter.Clip);
        h.StepSeconds(MusicLoops.Fade + 0.1);
        Assert.Equal(MusicLoops.Volume, music.Emitter.Volume, 3);

        // The volume command reaches the music within one frame, with no fade.
        h.Send(GameScene.ManagerObjectName, "P_SetGameVolume", "0");
        h.Step();
        Assert.Equal(0f, music.Emitter.Volume);
    }

    [Fact]
    public void A_far_kill_gets_a_second_voice_of_its_explosion_and_a_near_one_does_not()
    {
        var r = new FeelRig();
        // Adds up the play counts of the effect's emitters, so it does not matter which of them is
        // used.
        int Played() => r.Effect<KillBlasts>().Sounds.Sum(e => e.PlayVersion);

        var near = r.Enemy(0, new Vector3(0f, 0f, 4.8f), life: 5f);
        r.Shoot(near);
        Assert.Single(r.Events.Kills);
        Assert.Equal(0, Played());

        // The log still holds the near kill, hence two kills below but only one sound played.
        var far = r.Enemy(0, new Vector3(0f, 0f, 70f), life: 5f);
        r.Shoot(far);
        Assert.Equal(2, r.Events.Kills.Count);
        Assert.Equal(1, Played());
        var voice = r.Effect<KillBlasts>().Sounds.Single(e => e.PlayVersion > 0);
        // At 70 units the explosion's own sound is counted as 5/70 of P_Volume, about 0.07 of it.
        // The second voice supplies only what is missing up to the floor, here a tenth of the way
        // from FloorMin to FloorMax, so own is subtracted.
        float own = r.G.Manager.P_Volume * 5f / 70f;
        Assert.Equal(KillBlasts.FloorMin + (KillBlasts.FloorMax - KillBlasts.FloorMin) * 0.1f - own, voice.Volume, 2);
        Assert.True(voice.Pitch > 1f, "a drone pops");
    }
}

/// <summary>The presentation watches and acts on its own objects: the game's rules run the same with it as without it.</summary>
public class PresentationIsolationTests
{
    [Fact]
    public void A_bot_game_runs_the_same_with_the_presentation_switched_off()
    {
        // Plays a fixed number of frames with the same bot seed and returns the generator's state,
        // score, lives, enemy count and log length. The generator's state is the strictest part:
        // one extra random draw by the presentation would change it even if the visible results
        // agreed.
        static (uint, uint, uint, uint, int, int, int, int) Run(bool feel)
        {
            var g = new Game(pickups: true);
            // Switched before play begins, so the two runs differ from the first frame.
            g.World.Find(PresentationSetup.ObjectName)!.SetActiveFlag(feel);
            var bot = new SkyTurret.Game.Bot.GameBot(g.World, new SkyTurret.Game.Bot.GameBotOptions { Seed = 3 });
            g.Send("P_GameControl", "GAMEPLAY");
            for (int i = 0; i < 6000; i++)
            {
                bot.BeforeFrame(g.H.FrameTime);
                g.H.Step();
            }
            return (g.World.Random.State.Item1, g.World.Random.State.Item2, g.World.Random.State.Item3, g.World.Random.State.Item4,
                g.Manager.score, g.Turret.m_life_now, g.World.CountTagged("Enemy"), g.H.Log.Count);
        }

        var with = Run(true);
        // Guards against an empty comparison: two games in which nothing happened would also be
        // equal.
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
        float FlashSize(SceneObject t) => t.FindChild("Flash")!.FindComponent<ParticleEmitter>()!.StartSize;
        // Keeps the order of the manager's hazards, so the indices below are hazard numbers.
        var explosions = g.Manager.hazards.Select(h => h.FindComponent<SkyTurret.Game.Enemies.Enemy>()!.explosion!).ToArray();
        // drone < fighter < bomber = helicopter = gunship < heavy = rammer
        var sizes = explosions.Select(FlashSize).ToArray();
        Assert.True(sizes[0] < sizes[1] && sizes[1] < sizes[2], string.Join(", ", sizes));
        Assert.Equal(sizes[2], sizes[3]);
        Assert.Equal(sizes[2], sizes[4]);
        Assert.True(sizes[4] < sizes[5]);
        Assert.Equal(sizes[5], sizes[6]);

        // Index 5 is the heavy kind. The clone is stepped once so that its emitters have particles
        // to inspect.
        var boom = g.World.Clone(explosions[5], new Vector3(0f, 0f, 40f), Quaternion.Identity);
        g.H.Step();
        var fireball = boom.FindChild("Fireball")!.FindComponent<ParticleEmitter>()!;
        var flash = boom.FindChild("Flash")!.FindComponent<ParticleEmitter>()!;
        Assert.True(fireball.EndSizeFactor > 1f, "the fireball grows as it fades");
        Assert.True(fireball.Particles.Length > 0);
        Assert.True(flash.Particles.Length > 0);
        Assert.True(boom.FindChild("Debris")!.FindComponent<ParticleEmitter>()!.Particles.Length > 0);
        Assert.True(boom.FindComponent<ParticleEmitter>()!.Particles.Length > 0); // smoke
        var fireSize = fireball.Particles[0].Size;
        // After 0.2 seconds the flash must be over while the fireball still burns and has grown.
        // Reading Particles[0] also relies on the fireball having live particles at that point.
        g.H.StepSeconds(0.2);
        Assert.Equal(0, flash.Particles.Length);
        Assert.True(fireball.Particles[0].Size > fireSize);
        // Nothing in the test removes the explosion, so it has to remove itself within this time.
        g.H.StepSeconds(3);
        Assert.True(boom.IsRemoved);
    }
}
