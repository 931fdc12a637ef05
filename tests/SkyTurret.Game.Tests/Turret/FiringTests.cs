/*
 * Checks how the turret fires: which gesture, button or host message releases bolts, missiles or
 * bombs, with which sounds, and when the fire gate or the tap gate holds a shot back. Most tests
 * create a TurretGame, place enemies or set the stock, trigger an action, and compare the recorded
 * bolts, missiles and sounds with the expected counts. The fire gate spaces shots by the current
 * weapon's fireRate, and the tap gate is the manager's gui_button_flag. Scan comes after an action
 * to pick up what it has just spawned, so it belongs before the counts are read.
 */
using System.Numerics;
using SkyTurret.Engine;
using SkyTurret.Game.Player;
using SkyTurret.Game.Scene;
using State = SkyTurret.Game.GameManage.GameState;

namespace SkyTurret.Game.Tests.Turret;

public class FiringTests
{
    /// <summary>
    /// A pair of bolts and a missile launched by button have clip names that differ in the suffix
    /// alone.
    /// </summary>
    private const string Pair = "weapon_player_1";
    private const string Launch = "weapon_player";
    private const string Boom = "explode";

    /// <summary>
    /// GAMESTART is the state of a game that has not been played, and GAMEEND is reached by a
    /// control message, which is accepted with host mode off as well.
    /// </summary>
    private static TurretGame InState(State state, bool hostMode)
    {
        var t = new TurretGame(hostMode, play: state == State.GAMEPLAY);
        if (state == State.GAMEEND) t.Send("P_GameControl", "GAMEEND");
        return t;
    }

    /// <summary>Presses a HUD button by its key; outside a game, where the HUD is hidden, calls its operation instead.</summary>
    private static void Button(TurretGame t, string key, string operation)
    {
        // Outside a game the row tests the operation itself, not whether a player could reach the
        // button.
        if (t.Manager.getGameState() == State.GAMEPLAY) Key(t, key);
        else t.World.CallByName(t.Turret.SceneObject, operation);
    }

    /// <summary>
    /// The key is held for exactly one step, so a press counts once; the release is seen in
    /// whichever step comes next.
    /// </summary>
    private static void Key(TurretGame t, string key)
    {
        t.World.Input.SetKey(key, true);
        t.Step();
        t.World.Input.SetKey(key, false);
    }

    /// <summary>Each way of firing, as the player or the host does it.</summary>
    private static void Act(TurretGame t, string source)
    {
        // Does no more than trigger the source; most cases leave stepping and scanning to the
        // caller. A tap first moves the pointer to the centre because a tap over the HUD does not
        // fire. An unknown name throws, so a misspelt row fails at once.
        switch (source)
        {
            case "long press": t.Gesture(GestureKind.LongPress); break;
            case "host fire 1": t.Send("P_Fire", "1"); break;
            case "host fire 2": t.Send("P_Fire", "2"); break;
            case "tap": t.World.Input.PointerPosition = t.Centre; t.Gesture(GestureKind.Tap); break;
            case "swipe": t.Gesture(GestureKind.Swipe); break;
            case "fire button": Button(t, Tuning.Weapons.FireKey, nameof(PlayerControl.button_Fire_UI)); break;
            case "missile button": Button(t, Tuning.Weapons.MissileKey, nameof(PlayerControl.button_Fire_ZZ)); break;
            case "bomb button": Button(t, Tuning.Weapons.BombKey, nameof(PlayerControl.button_Fire_Bomb)); break;
            case "check mark": t.Shape("CheckMark"); break;
            default: throw new ArgumentException(source);
        }
    }

    /// <summary>
    /// Half a second at the bullet rate of 0.3 s leaves room for two shots, hence 2 for a long
    /// press and 2 + 2 for host state 2. Gestures fire single bolts from the left muzzle and make
    /// no sound, while buttons and host messages fire pairs with a sound. In host mode the long
    /// press no longer fires by itself, and without host mode the host's fire state is ignored.
    /// </summary>
    public static TheoryData<string, State, bool, int, int, int, int, string[]> Sources => new()
    {
        // source, state, host mode, bolts from the left muzzle, from the right, missiles, bombs spent, sounds (in half a second)
        { "long press", State.GAMEPLAY, false, 2, 0, 0, 0, [] },
        { "long press", State.GAMEPLAY, true, 0, 0, 0, 0, [] },
        { "host fire 1", State.GAMEPLAY, true, 1, 1, 0, 0, [Pair] },
        { "host fire 2", State.GAMEPLAY, true, 2, 2, 0, 0, [Pair, Pair] },
        { "host fire 2", State.GAMEPLAY, false, 0, 0, 0, 0, [] },
        { "tap", State.GAMEPLAY, false, 1, 0, 0, 0, [] },
        { "tap", State.GAMEPLAY, true, 1, 0, 0, 0, [] },
        { "swipe", State.GAMEPLAY, false, 0, 0, 1, 0, [] },
        { "swipe", State.GAMEPLAY, true, 0, 0, 1, 0, [] },
        { "fire button", State.GAMEPLAY, false, 1, 1, 0, 0, [Pair] },
        { "fire button", State.GAMEPLAY, true, 1, 1, 0, 0, [Pair] },
        { "missile button", State.GAMEPLAY, false, 0, 0, 1, 0, [Launch] },
        { "missile button", State.GAMEPLAY, true, 0, 0, 1, 0, [Launch] },
        { "bomb button", State.GAMEPLAY, false, 0, 0, 0, 1, [Boom] },
        { "bomb button", State.GAMEPLAY, true, 0, 0, 0, 1, [Boom] },
        { "check mark", State.GAMEPLAY, false, 0, 0, 0, 1, [] },
        { "check mark", State.GAMEPLAY, true, 0, 0, 0, 1, [] },
        // Outside a game: no bolts and no check-mark bomb; missiles and the bomb button still work on what is tagged "Enemy".
        { "long press", State.GAMEEND, false, 0, 0, 0, 0, [] },
        { "host fire 2", State.GAMEEND, true, 0, 0, 0, 0, [] },
        { "tap", State.GAMESTART, false, 0, 0, 0, 0, [] },
        { "fire button", State.GAMEEND, true, 0, 0, 0, 0, [] },
        { "swipe", State.GAMEEND, false, 0, 0, 1, 0, [] },
        { "missile button", State.GAMESTART, true, 0, 0, 1, 0, [Launch] },
        { "bomb button", State.GAMEEND, false, 0, 0, 0, 1, [Boom] },
        { "check mark", State.GAMEEND, false, 0, 0, 0, 0, [] },
    };

    [Theory]
    [MemberData(nameof(Sources))]
    public void Each_source_fires_what_it_should_with_its_sound(string source, State state, bool hostMode,
        int left, int right, int missiles, int bombsSpent, string[] sounds)
    {
        var t = InState(state, hostMode);
        // Missiles and the bomb button need something tagged "Enemy". At this distance no shot
        // destroys an enemy within the half second, so both remain unless a bomb went off.
        t.Enemy("E1", new Vector3(-10f, 0f, 80f));
        t.Enemy("E2", new Vector3(10f, 0f, 80f));
        // The starting stock is read here and compared by difference, so the test does not depend
        // on how many bombs and missiles a game begins with.
        int bombs = t.Turret.countBomb_now;
        int zz = t.Turret.countZZ_now;

        Act(t, source);
        t.Scan();
        t.StepSeconds(0.5);

        Assert.Equal(left, t.FromLeft);
        Assert.Equal(right, t.FromRight);
        Assert.Equal(left + right, t.Bolts.Count);
        Assert.All(t.Bolts, b => Assert.Equal("Bolt_Bullet(Clone)", b.Name));
        Assert.Equal(missiles, t.Missiles.Count);
        Assert.Equal(zz - missiles, t.Turret.countZZ_now);
        Assert.Equal(bombs - bombsSpent, t.Turret.countBomb_now);
        // A bomb clears both enemies at once.
        Assert.Equal(bombsSpent == 1 ? 0 : 2, t.World.CountTagged("Enemy"));
        Assert.Equal(sounds, t.SoundNames);
        Assert.All(t.Sounds, s => Assert.Equal(t.Manager.P_Volume, s.Volume));
    }

    /// <summary>
    /// The button's pair closes the gate, so the host's single pair must wait 0.3 s. Shots happen
    /// on whole steps, which allows up to one step of 0.02 s more; the 1e-6 covers rounding.
    /// </summary>
    [Fact]
    public void Host_fire_state_1_waits_for_the_gate_fires_one_pair_and_falls_back_to_0()
    {
        var t = new TurretGame(hostMode: true);
        t.Turret.button_Fire_UI();
        t.Scan();
        double first = t.H.Time;
        t.Send("P_Fire", "1");
        t.StepSeconds(1);
        Assert.Equal(4, t.Bolts.Count);
        // Bolts 0 and 1 are the button's pair, 2 and 3 the host's, and both bolts of a pair share
        // one time.
        double second = t.Bolts[2].Time;
        Assert.InRange(second - first, 0.3 - 1e-6, 0.32 + 1e-6);
        Assert.Equal(second, t.Bolts[3].Time);
        Assert.Equal(0, t.Manager.P_FireState);
        Assert.Equal(new[] { Pair, Pair }, t.SoundNames);
    }

    /// <summary>
    /// With a 0.1 s gate and 0.02 s steps, rounding can make the gap 0.1 or 0.12 s. One second
    /// therefore holds between 8 and 11 pairs.
    /// </summary>
    [Fact]
    public void Host_fire_state_2_with_the_laser_fires_a_pair_every_tenth_of_a_second_until_it_is_cleared()
    {
        var t = new TurretGame(hostMode: true);
        Key(t, Tuning.Weapons.WeaponKey);
        Assert.Equal(PlayerControl.BoltType.Laser, t.Turret.CurrentBolt);
        t.Send("P_Fire", "2");
        t.StepSeconds(1);
        var pairs = t.Bolts.GroupBy(b => b.Time).Select(g => (Time: g.Key, Count: g.Count())).ToList();
        Assert.InRange(pairs.Count, 8, 11);
        Assert.All(pairs, p => Assert.Equal(2, p.Count));
        for (int i = 1; i < pairs.Count; i++) Assert.InRange(pairs[i].Time - pairs[i - 1].Time, 0.1 - 1e-6, 0.12 + 1e-6);
        Assert.All(t.Bolts, b => Assert.Equal("Bolt_Laser(Clone)", b.Name));
        // One sound for each pair, at the moment the pair leaves, and not one for each bolt.
        Assert.Equal(pairs.Select(p => p.Time), t.Sounds.Select(s => s.Time));
        Assert.All(t.Sounds, s => Assert.Equal(Pair, s.Clip));

        t.Send("P_Fire", "0");
        int fired = t.Bolts.Count;
        t.StepSeconds(0.5);
        Assert.InRange(t.Bolts.Count - fired, 0, 2); // at most the pair of the frame that delivered the 0
        // Counting again from here leaves out the pair that may still have left with the clearing
        // message, so the second half second must add nothing.
        fired = t.Bolts.Count;
        t.StepSeconds(0.5);
        Assert.Equal(fired, t.Bolts.Count);
    }

    /// <summary>
    /// Just 1 and 2 mean fire. Other numbers and text that is not a number are taken as hold fire.
    /// </summary>
    [Theory]
    [InlineData("3")]
    [InlineData("-1")]
    [InlineData("0")]
    [InlineData("two")]
    public void Other_host_fire_states_hold_fire(string state)
    {
        var t = new TurretGame(hostMode: true);
        t.Send("P_Fire", state);
        t.StepSeconds(1);
        Assert.Empty(t.Bolts);
        Assert.Empty(t.Sounds);
    }

    /// <summary>
    /// The host state stays at 2 throughout, so fire resumes by itself once the finger is lifted.
    /// The final count of at least 4 is the button's pair plus at least one host pair, which the
    /// 0.3 s gate allows within half a second.
    /// </summary>
    [Fact]
    public void A_long_press_holds_back_host_fire_but_not_the_fire_button()
    {
        var t = new TurretGame(hostMode: true);
        t.Gesture(GestureKind.LongPress);
        t.Send("P_Fire", "2");
        t.StepSeconds(0.5);
        Assert.Empty(t.Bolts);

        Key(t, Tuning.Weapons.FireKey);
        Assert.Equal((1, 1), (t.FromLeft, t.FromRight));

        t.Gesture(GestureKind.FingerUp);
        t.StepSeconds(0.5);
        Assert.True(t.Bolts.Count >= 4);
    }

    /// <summary>
    /// A long press left alone would fire again after 0.3 s, so a single bolt after a whole second
    /// shows that the tap ended it.
    /// </summary>
    [Fact]
    public void A_tap_during_a_long_press_fires_its_bolt_and_stops_the_automatic_fire()
    {
        var t = new TurretGame();
        t.World.Input.PointerPosition = t.Centre;
        t.Gesture(GestureKind.LongPress);
        t.Gesture(GestureKind.Tap);
        t.Scan();
        Assert.Equal(1, t.FromLeft);
        t.StepSeconds(1);
        Assert.Single(t.Bolts);
    }

    /// <summary>
    /// Here the harness taps a screen point, so the gesture has to be recognised from the pointer;
    /// the tests above raise the gesture directly.
    /// </summary>
    [Fact]
    public void Taps_on_the_game_view_fire_through_the_gesture_facility()
    {
        var t = new TurretGame();
        t.H.Tap(t.Centre);
        t.Scan();
        Assert.Equal(1, t.FromLeft);
        Assert.Single(t.Bolts);
    }

    /// <summary>
    /// Only the gesture is raised, not a click, so the fire button does not release its pair
    /// either. Whether the gate was open or closed before, it is open afterwards.
    /// </summary>
    [Theory]
    [InlineData(PlayerTemplates.FireButton, false)]
    [InlineData(PlayerTemplates.FireButton, true)]
    [InlineData(PlayerTemplates.MissileButton, true)]
    [InlineData(PlayerTemplates.BombButton, false)]
    [InlineData(PlayerTemplates.WeaponButton, true)]
    public void A_tap_on_the_HUD_never_fires_and_opens_the_tap_gate(string button, bool flag)
    {
        var t = new TurretGame();
        t.Manager.gui_button_flag = flag;
        t.World.Input.PointerPosition = t.CentreOf(button);
        t.Gesture(GestureKind.Tap);
        t.Step();
        Assert.Empty(t.Bolts);
        Assert.True(t.Manager.gui_button_flag);
    }

    /// <summary>
    /// This tap is both a click and a gesture. The click fires the pair, and the gesture must add
    /// no third bolt.
    /// </summary>
    [Fact]
    public void Clicking_the_fire_button_fires_its_pair_and_no_single_bolt()
    {
        var t = new TurretGame();
        t.H.Tap(t.CentreOf(PlayerTemplates.FireButton));
        t.Scan();
        Assert.Equal((1, 1), (t.FromLeft, t.FromRight));
        Assert.Equal(new[] { Pair }, t.SoundNames);
    }

    /// <summary>
    /// A closed gate costs one tap: that tap opens it without firing, and the next one fires.
    /// </summary>
    [Fact]
    public void After_a_restart_clears_the_tap_gate_the_next_tap_off_the_HUD_is_swallowed()
    {
        var t = new TurretGame();
        t.Manager.gui_button_flag = false;
        t.Play();
        t.World.Input.PointerPosition = t.Centre;
        t.Gesture(GestureKind.Tap);
        t.Scan();
        Assert.Empty(t.Bolts);
        Assert.True(t.Manager.gui_button_flag);
        t.Gesture(GestureKind.Tap);
        t.Scan();
        Assert.Single(t.Bolts);
    }

    [Fact]
    public void A_click_on_the_restart_button_swallows_the_next_tap_off_the_HUD()
    {
        // The click is also reported as a tap over the HUD; the button must still leave the gate closed.
        var t = new TurretGame();
        t.H.Tap(t.CentreOf("Btn_Restart"));
        t.Step();
        Assert.False(t.Manager.gui_button_flag);
        t.H.Tap(t.Centre);
        t.Scan();
        Assert.Empty(t.Bolts);
        t.H.Tap(t.Centre);
        t.Scan();
        Assert.Single(t.Bolts);
    }

    [Fact]
    public void Changing_the_weapon_twice_returns_to_bullets_at_their_own_rate_with_the_icons()
    {
        var t = new TurretGame();
        // A rate that belongs to neither weapon shows that changing weapons sets the weapon's own
        // rate, 0.1 for the laser and 0.3 for bullets, and does not restore the earlier value.
        t.Turret.fireRate = 0.7f;
        var image = t.H.Get("UI_Weapon").FindComponent<UIImage>()!;
        t.Turret.ChangeBolt();
        Assert.Equal(PlayerControl.BoltType.Laser, t.Turret.CurrentBolt);
        Assert.Equal(0.1f, t.Turret.fireRate);
        Assert.Same(t.World.ResourceRegistry.Load<Sprite>("icon_laser"), image.OverrideSprite);
        // Needed beside the line above, which would also pass if both the loaded sprite and the
        // override were null.
        Assert.NotNull(image.OverrideSprite);
        Key(t, Tuning.Weapons.WeaponKey);
        Assert.Equal(PlayerControl.BoltType.Bullet, t.Turret.CurrentBolt);
        Assert.Equal(0.3f, t.Turret.fireRate);
        Assert.Equal("icon_bullet", image.OverrideSprite!.Name);
    }

    /// <summary>
    /// Registering a clip under the icon's name leaves no sprite to load there. The change to the
    /// laser comes first so that there is an override to lose.
    /// </summary>
    [Fact]
    public void A_missing_icon_clears_the_override_and_the_image_shows_its_own_sprite()
    {
        var t = new TurretGame();
        var image = t.H.Get("UI_Weapon").FindComponent<UIImage>()!;
        t.Turret.ChangeBolt();
        Assert.NotNull(image.OverrideSprite);
        t.World.ResourceRegistry.Register("icon_bullet", new AudioClip("not a sprite", 1f));
        t.Turret.ChangeBolt();
        Assert.Null(image.OverrideSprite);
        Assert.NotNull(image.ActiveSprite);
    }

    /// <summary>
    /// The target may be either enemy, so the test accepts both. The missile is attached to its
    /// target as a child, which is how the choice is read. With the stock at 0 a further swipe
    /// neither launches nor takes the count below zero.
    /// </summary>
    [Fact]
    public void The_last_missile_goes_at_one_of_two_enemies_and_a_second_swipe_does_nothing()
    {
        var t = new TurretGame();
        var enemies = new[] { t.Enemy("E1", new Vector3(-10f, 0f, 80f)), t.Enemy("E2", new Vector3(10f, 0f, 80f)) };
        t.SetMissiles(1);
        t.Gesture(GestureKind.Swipe);
        t.Scan();
        var missile = Assert.Single(t.Missiles).Obj;
        Assert.Contains(missile.Parent, enemies);
        Assert.Equal(0, t.Turret.countZZ_now);
        Assert.Equal("0", t.G.Text("UI_ZZ_Text"));
        t.Gesture(GestureKind.Swipe);
        t.Scan();
        Assert.Single(t.Missiles);
        Assert.Equal(0, t.Turret.countZZ_now);
    }

    /// <summary>
    /// Both conditions are needed: one bomb without enemies is kept, and no bombs with two enemies
    /// does nothing. When both hold, one bomb is spent, the enemies go and the sound plays.
    /// </summary>
    [Theory]
    [InlineData(1, 0, false)]
    [InlineData(0, 2, false)]
    [InlineData(2, 2, true)]
    public void The_bomb_button_needs_a_bomb_and_something_tagged_Enemy(int bombs, int enemies, bool spent)
    {
        var t = new TurretGame();
        for (int i = 0; i < enemies; i++) t.Enemy("E" + i, new Vector3(i * 5f, 0f, 60f));
        t.SetBombs(bombs);
        t.Turret.button_Fire_Bomb();
        t.Step();
        Assert.Equal(spent ? bombs - 1 : bombs, t.Turret.countBomb_now);
        Assert.Equal(spent ? 0 : enemies, t.World.CountTagged("Enemy"));
        Assert.Equal(spent ? new[] { Boom } : Array.Empty<string>(), t.SoundNames);
    }

    /// <summary>
    /// The check mark differs from the bomb button in spending a bomb even when there is no enemy.
    /// The pulse is separate from the spending: it also plays with no bombs left and outside a
    /// game. The shape name is case-sensitive, so "checkmark" does nothing.
    /// </summary>
    public static TheoryData<State, string, int, int, int, bool> Shapes => new()
    {
        // state, shape, bombs, enemies, bombs after, display pulsed
        { State.GAMEPLAY, "CheckMark", 1, 0, 0, true },
        { State.GAMEPLAY, "CheckMark", 2, 2, 1, true },
        { State.GAMEPLAY, "CheckMark", 0, 2, 0, true },
        { State.GAMEPLAY, "Circle", 1, 2, 1, false },
        { State.GAMEPLAY, "checkmark", 1, 2, 1, false },
        { State.GAMESTART, "CheckMark", 1, 2, 1, true },
        { State.GAMEEND, "CheckMark", 1, 2, 1, true },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void A_check_mark_in_a_game_spends_a_bomb_silently_and_pulses_its_display(State state, string shape, int bombs, int enemies, int after, bool pulsed)
    {
        var t = InState(state, hostMode: false);
        for (int i = 0; i < enemies; i++) t.Enemy("E" + i, new Vector3(i * 5f, 0f, 60f));
        t.SetBombs(bombs);
        // Looked up with inactive objects included, so the test does not depend on the display
        // being active. The play count is taken before the shape, because the check is for one
        // more play and not for a total.
        var display = t.World.FindIncludingInactive("CheckMark")!.FindComponent<AnimationPlayer>()!;
        int plays = display.PlayCount;
        t.Shape(shape);
        t.Step();
        Assert.Equal(after, t.Turret.countBomb_now);
        bool spent = after < bombs;
        Assert.Equal(spent ? 0 : enemies, t.World.CountTagged("Enemy"));
        if (spent) Assert.Equal(after.ToString(System.Globalization.CultureInfo.InvariantCulture), t.G.Text("UI_Bomb_Text"));
        Assert.Empty(t.Sounds);
        Assert.Equal(pulsed ? plays + 1 : plays, display.PlayCount);
    }

    /// <summary>
    /// Draws the stroke point by point, so recognition is tested too, unlike the tests that hand
    /// over a shape name.
    /// </summary>
    [Fact]
    public void A_drawn_check_mark_is_recognised_and_drops_the_bomb()
    {
        var t = new TurretGame();
        t.Enemy("E", new Vector3(0f, 0f, 60f));
        int bombs = t.Turret.countBomb_now;
        var corners = new[] { new Vector2(500, 330), new Vector2(570, 420), new Vector2(760, 220) };
        var stroke = new List<Vector2>();
        // Each of the two legs gives 12 points from its start up to just before its end, so the
        // middle corner is not doubled. The last corner is added afterwards, for 25 points in all.
        for (int c = 0; c < corners.Length - 1; c++)
            for (int i = 0; i < 12; i++) stroke.Add(Vector2.Lerp(corners[c], corners[c + 1], i / 12f));
        stroke.Add(corners[^1]);
        t.H.Drag(stroke, secondary: true);
        Assert.Equal("CheckMark", t.World.Gestures.LastShape?.Name);
        Assert.Equal(bombs - 1, t.Turret.countBomb_now);
    }

    /// <summary>
    /// Kicks add up and each has its own timer. The first is at 0 s and the second at 0.04 s,
    /// giving 0.1 of recoil. At 0.1 s the first unwinds and leaves 0.05; at 0.14 s the second does
    /// and the gun is back at rest.
    /// </summary>
    [Fact]
    public void Each_launch_kicks_the_barrel_back_and_each_kick_unwinds_a_tenth_of_a_second_later()
    {
        var t = new TurretGame();
        t.Enemy("E", new Vector3(0f, 0f, 80f));
        var gun = t.H.Get("/Player/gun").Transform;
        var rest = gun.LocalPosition;
        t.Turret.button_Fire_UI();
        Assert.Equal(rest.Z - 0.05f, gun.LocalPosition.Z, 5);
        t.Step(2);
        t.Turret.button_Fire_ZZ();
        Assert.Equal(rest.Z - 0.1f, gun.LocalPosition.Z, 5);
        t.Step(3); // 0.1 s after the first kick
        Assert.Equal(rest.Z - 0.05f, gun.LocalPosition.Z, 5);
        t.Step(2);
        Assert.Equal(rest.Z, gun.LocalPosition.Z, 5);
    }

    /// <summary>
    /// The failure is logged and the game goes on. The gate was closed for the laser's 0.1 s, not
    /// the bullets' 0.3 s, so bullets are refused at once but fire after another 0.12 s.
    /// </summary>
    [Fact]
    public void A_missing_laser_template_fails_the_shot_after_the_gate_closed()
    {
        var t = new TurretGame();
        // Keeping just the first template leaves bullets working and the laser without one.
        t.Turret.prefab_Bolts = new[] { t.Turret.prefab_Bolts[0] };
        t.Turret.ChangeBolt();
        Key(t, Tuning.Weapons.FireKey);
        Assert.Empty(t.Bolts);
        Assert.Contains(t.H.Log, l => l.Contains("button_Fire_UI", StringComparison.Ordinal) && l.Contains("no shot template for Laser", StringComparison.Ordinal));
        // The gate closed before the failure: bullets again at once still wait for it.
        t.Turret.ChangeBolt();
        t.Turret.button_Fire_UI();
        t.Scan();
        Assert.Empty(t.Bolts);
        t.StepSeconds(0.12);
        t.Turret.button_Fire_UI();
        t.Scan();
        Assert.Equal(2, t.Bolts.Count);
    }
}
