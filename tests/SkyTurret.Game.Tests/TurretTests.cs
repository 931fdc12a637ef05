/*
 * Covers the turret's life, missile and bomb counters and the contacts that cost lives. The
 * counter tests call the turret's methods directly, while the contact tests put tagged trigger
 * volumes near it and let stepped frames deliver the hits. Counters are filled only in the first
 * frame, so a test that needs starting values must have that frame behind it.
 */
using System.Numerics;
using SkyTurret.Engine;
using SkyTurret.Game.Player;

namespace SkyTurret.Game.Tests;

public class TurretTests
{
    /// <summary>
    /// Only life has a bound, its maximum: 8 + 5 = 13 is cut to 10. Nothing stops at zero, so 3
    /// missiles less 5 leave -2.
    /// </summary>
    public static TheoryData<string, Func<PlayerControl, int>, int, string> Counters => new()
    {
        // setup applied after a fresh game (life 10, missiles 3, bombs 3); result; which counter to read
        { "life +1 at full stays at the maximum", t => t.PlayerLife_PLus(1), 10, "life" },
        { "life +5 from 8 is capped at 10", t => { t.PlayerLife_PLus(-2); return t.PlayerLife_PLus(5); }, 10, "life" },
        { "life can go below zero", t => t.PlayerLife_PLus(-12), -2, "life" },
        { "missiles may exceed the start value", t => t.countZZ_Plus(1), 4, "zz" },
        { "missiles have no floor", t => t.countZZ_Reduce(5), -2, "zz" },
        { "bombs -3 with 1 left", t => { t.countBomb_Reduce(2); return t.countBomb_Reduce(3); }, -2, "bomb" },
        { "bombs have no cap", t => t.countBomb_Plus(7), 10, "bomb" },
    };

    [Theory]
    [MemberData(nameof(Counters))]
    public void Counter_operations_return_the_new_value(string what, Func<PlayerControl, int> op, int expected, string counter)
    {
        var g = new Game();
        g.Send("P_GameControl", "GAMEPLAY");
        int result = op(g.Turret);
        int now = counter switch { "life" => g.Turret.getPlayerLife(), "zz" => g.Turret.countZZ_now, _ => g.Turret.countBomb_now };
        // Compares the returned value and the one read back, so an operation that returns a result
        // without storing it fails.
        Assert.True(expected == result && expected == now, $"{what}: returned {result}, holds {now}");
    }

    [Fact]
    public void Counters_take_their_maxima_at_the_first_frame_and_a_new_game_restores_them()
    {
        var g = new Game(stepFirstFrame: false);
        Assert.Equal((0, 0, 0), (g.Turret.getPlayerLife(), g.Turret.countZZ_now, g.Turret.countBomb_now));
        g.H.Step();
        Assert.Equal((10, 3, 3), (g.Turret.getPlayerLife(), g.Turret.countZZ_now, g.Turret.countBomb_now));
        g.Turret.PlayerLife_PLus(-20);
        g.Turret.countZZ_Plus(40);
        g.Turret.countBomb_Reduce(9);
        // Restores from both directions: life from -10, missiles from 43 and bombs from -6.
        g.Turret.setInit();
        Assert.Equal((10, 3, 3, 0f, 0f), (g.Turret.getPlayerLife(), g.Turret.countZZ_now, g.Turret.countBomb_now, g.Turret.rotX, g.Turret.rotY));
    }

    [Theory]
    [InlineData("Enemy", 9)]
    [InlineData("Bolt", 10)]
    [InlineData("Bonus", 10)]
    [InlineData("BonusSuper", 10)]
    [InlineData("Boundary", 10)]
    [InlineData("Player", 10)]
    [InlineData("Untagged", 10)]
    public void Only_an_enemy_contact_costs_a_life(string tag, int lifeAfter)
    {
        var g = new Game();
        g.Send("P_GameControl", "GAMEPLAY");
        var pulse = g.H.Get("UI_Life").FindComponent<AnimationPlayer>()!;
        int pulses = pulse.PlayCount;
        var other = g.World.CreateObject("Visitor", g.Enemys);
        other.Tag = tag;
        other.Transform.Position = new Vector3(0, 0, 1);
        other.Attach(TriggerVolume.Sphere(0.5f));
        // The visitor stays in place for three frames, yet an enemy costs one life, not one per
        // frame.
        g.H.Step(3);
        Assert.Equal(lifeAfter, g.Turret.getPlayerLife());
        Assert.Equal(lifeAfter, g.H.Get("UI_LifeSlider").FindComponent<UISlider>()!.Value);
        // One pulse per life lost: 10 - 9 = 1 for an enemy, 0 for the other tags.
        Assert.Equal(pulses + 10 - lifeAfter, pulse.PlayCount);
        Assert.True(other.IsAlive);
    }

    [Fact]
    public void Two_enemies_in_one_frame_cost_two_lives_in_any_state()
    {
        var g = new Game();
        for (int i = 0; i < 2; i++)
        {
            var e = g.World.CreateObject("Rammer" + i, g.Enemys);
            e.Tag = "Enemy";
            e.Transform.Position = new Vector3(i, 0, 0.5f);
            e.Attach(TriggerVolume.Sphere(0.5f));
        }
        // GAMEPLAY was not sent, so both hits land in the start state, and losing lives there must
        // not change that state.
        g.H.Step();
        Assert.Equal(8, g.Turret.getPlayerLife());
        Assert.Equal(GameManage.GameState.GAMESTART, g.Manager.getGameState());
    }
}
