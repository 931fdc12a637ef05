/*
 * Checks the bomb and the small services the manager offers to the rest of the game: volume by
 * distance, the score label, and the labels for counters and life. Each test builds a fresh game,
 * puts objects under Enemys or changes turret values, calls the manager directly and reads the
 * scene afterwards. Where a label's animation is counted, the count is taken beforehand and
 * compared as a difference, since starting a game may already have played it.
 */
using SkyTurret.Engine;
using SkyTurret.Game.Enemies;
using SkyTurret.Game.Pickups;

namespace SkyTurret.Game.Tests;

public class BombAndServicesTests
{
    /// <summary>
    /// Counts by clone name over the whole world, because explosions are not placed under Enemys.
    /// </summary>
    private static int Explosions(Game g) => g.World.Objects.Count(o => o.Name == "Explosion_All(Clone)");

    [Fact]
    public void Bomb_scores_enemies_and_shots_and_explodes_each_but_spares_super_bonus_and_inactive_objects()
    {
        var g = new Game();
        g.Send("P_GameControl", "GAMEPLAY");
        var squad = g.SpawnPlain("Squad");
        // The third raider sits inside Squad, so the bomb has to reach nested enemies and not only
        // direct children.
        for (int i = 0; i < 3; i++) g.Spawn<Enemy>("Raider" + i, i == 2 ? squad : null).scoreEnemy = 10;
        for (int i = 0; i < 2; i++) g.Spawn<BoltEnemyControl>("Shot" + i).scoreEnemy = 100;
        g.Spawn<BonusSuper>("Super", tag: "BonusSuper");
        var parked = g.Spawn<Enemy>("Parked");
        // A score this large would stand out in the total if the inactive enemy were counted.
        parked.scoreEnemy = 1000;
        parked.SceneObject.SetActiveFlag(false);
        var pulses = g.H.Get("UI_GameScore").FindComponent<AnimationPlayer>()!;
        int before = pulses.PlayCount;

        g.Manager.RemoveAllEnemyEffect();
        g.H.Step();

        // Three raiders at 10 and two shots at 100 give 230. The same five objects account for the
        // five pulses and five explosions.
        Assert.Equal(230, g.Manager.score);
        Assert.Equal("Score：230", g.Text("UI_GameScore"));
        Assert.Equal(before + 5, pulses.PlayCount);
        Assert.Equal(5, Explosions(g));
        // Squad is a plain holder without an enemy component, so it stays although the bomb
        // reached the raider inside it.
        Assert.Equal(new[] { "Squad", "Super", "Parked" }, g.Enemys.Children.Select(c => c.Name));
    }

    [Fact]
    public void Bomb_removes_an_ordinary_bonus_with_an_explosion_and_no_score_and_does_nothing_on_an_empty_field()
    {
        var g = new Game();
        g.Send("P_GameControl", "GAMEPLAY");
        g.Manager.RemoveAllEnemyEffect();
        g.H.Step();
        Assert.Equal((0, 0), (g.Manager.score, Explosions(g)));

        var bonus = g.Spawn<Bonus>("Life", tag: "Bonus");
        bonus.Transform.Position = new System.Numerics.Vector3(3, 4, 20);
        g.Manager.RemoveAllEnemyEffect();
        g.H.Step();
        Assert.Equal(0, g.Manager.score);
        var boom = Assert.Single(g.World.Objects, o => o.Name == "Explosion_All(Clone)");
        Assert.Equal(new System.Numerics.Vector3(3, 4, 20), boom.Transform.Position);
        // Without a parent the explosion does not count as an enemy and outlives the object it
        // replaces.
        Assert.Null(boom.Parent);
        Assert.Empty(g.Enemys.Children);
    }

    /// <summary>
    /// Up to the weight the volume is unchanged; beyond it the result is volume * weight /
    /// distance. So 0.5 with weight 5 at distance 10 gives 0.5 * 5 / 10 = 0.25, and distance 0
    /// returns the full volume without a division.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 5f, 2.5f, 0.5f)]
    [InlineData(0.5f, 5f, 10f, 0.25f)]
    [InlineData(0.5f, 5f, 0f, 0.5f)]
    [InlineData(0.8f, 2f, 4f, 0.4f)]
    [InlineData(1f, 5f, 5f, 1f)]
    [InlineData(0.5f, 2f, 100f, 0.01f)]
    public void Volume_falls_off_with_distance_beyond_the_weight(float volume, float weight, float distance, float expected)
    {
        var g = new Game();
        g.Manager.P_Volume = volume;
        Assert.Equal(expected, g.Manager.GetVolumeForDistance(weight, distance), 5);
    }

    [Theory]
    [InlineData(new[] { 0 }, "Score：0")]
    [InlineData(new[] { -5 }, "Score：-5")]
    [InlineData(new[] { 10, 20, -3 }, "Score：27")]
    [InlineData(new[] { int.MaxValue }, "Score：2147483647")]
    public void Score_label_shows_the_sum_and_pulses_once_per_update(int[] adds, string text)
    {
        var g = new Game();
        var pulse = g.World.FindIncludingInactive("UI_GameScore")!.FindComponent<AnimationPlayer>()!;
        int before = pulse.PlayCount;
        foreach (var a in adds) g.Manager.UpdateScore(a);
        g.H.Step();
        Assert.Equal(text, g.Text("UI_GameScore"));
        // One pulse per call, whatever the amount: adding 0 pulses too, and the three adds that
        // make 27 pulse three times.
        Assert.Equal(before + adds.Length, pulse.PlayCount);
    }

    [Fact]
    public void Counter_labels_and_life_bar_show_the_turret_values_even_out_of_range()
    {
        var g = new Game();
        g.Send("P_GameControl", "GAMEPLAY");
        // Changing the turret's count and refreshing its label are separate calls, so each change
        // here is followed by its Update.
        g.Turret.countZZ_Plus(2);
        g.Manager.UpdateZZ();
        g.Turret.countBomb_Reduce(5);
        g.Manager.UpdateBomb();
        g.Turret.PlayerLife_PLus(-13);
        g.Manager.UpdateLife();
        var slider = g.World.FindIncludingInactive("UI_LifeSlider")!.FindComponent<UISlider>()!;
        // Both counters start at 3: 3 + 2 = 5 and 3 - 5 = -2. The text shows a negative count as
        // it is, while the slider below stops at 0.
        Assert.Equal(("5", "-2"), (g.Text("UI_ZZ_Text"), g.Text("UI_Bomb_Text")));
        Assert.Equal((0f, 10f), (slider.Value, slider.MaxValue));
        foreach (var name in new[] { "UI_ZZ_Text", "UI_Bomb_Text", "UI_Life" })
            Assert.True(g.World.FindIncludingInactive(name)!.FindComponent<AnimationPlayer>()!.IsPlaying, name);
    }
}
