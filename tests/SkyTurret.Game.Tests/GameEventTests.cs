/*
 * Runs short scenarios on the game and compares the raised events, field by field, with what the
 * scenario must have caused. Each test builds a FeelRig, acts on its enemies or its manager, then
 * steps the harness. Kills, hits and state changes are read from the rig's own lists, while score
 * and wave events come from LastFrame, which has to be read after each step.
 */
using System.Numerics;
using SkyTurret.Engine;
using SkyTurret.Game.Events;
using SkyTurret.Game.Tests.Presentation;
using GameState = SkyTurret.Game.GameManage.GameState;

namespace SkyTurret.Game.Tests;

/// <summary>The game raises its events where things happen, with what happened, and nothing else changes.</summary>
public class GameEventTests
{
    // hazard, bolt power (0: a homing missile), the cause
    [Theory]
    [InlineData(0, 10f, KillCause.Bolt)]
    [InlineData(1, 0f, KillCause.Missile)]
    [InlineData(3, 0f, KillCause.Missile)] // the helicopter's own kill, with debris
    [InlineData(6, 50f, KillCause.Bolt)]   // the heavy rammer's own kill, with debris
    public void A_kill_tells_the_enemy_its_cause_its_place_and_points_and_the_score_follows(int hazard, float power, KillCause cause)
    {
        var r = new FeelRig();
        var enemy = r.Enemy(hazard, new Vector3(3f, 1f, 30f), life: 5f);
        var at = enemy.Transform.Position;
        int points = enemy.FindComponent<SkyTurret.Game.Enemies.Enemy>()!.scoreEnemy;
        var scores = new List<ScoreChanged>();
        // Power 0 in a row stands for a missile, so (1, 0f) aims with missile true and (0, 10f)
        // fires a bolt of power 10.
        r.Aim(enemy, power, missile: power == 0f);
        r.G.H.Step();
        foreach (var e in r.World.Events<ScoreChanged>().LastFrame) scores.Add(e);

        Assert.Equal(new EnemyKilled(enemy, cause, at, points), Assert.Single(r.Events.Kills));
        // Nothing was scored before this kill, so both values of the event equal the enemy's
        // points.
        Assert.Equal(new ScoreChanged(points, points), Assert.Single(scores));
        // A deadly shot raises a kill and no hit; hits are for enemies that survive.
        Assert.Empty(r.Events.Hits);
    }

    [Fact]
    public void A_bomb_kills_every_enemy_under_its_cause_and_a_surviving_hit_is_a_hit()
    {
        var r = new FeelRig();
        var tough = r.Enemy(2, new Vector3(0f, 3f, 30f), life: 500f);
        var drone = r.Enemy(0, new Vector3(-6f, 0f, 40f), life: 5f);
        r.Shoot(tough);
        var hit = Assert.Single(r.Events.Hits);
        // The shot takes 10 life: 500 - 10 = 490.
        Assert.Equal((tough, 490f), (hit.Enemy, hit.LifeLeft));

        r.G.Manager.RemoveAllEnemyEffect();
        r.G.H.Step();
        // False sorts before true, so the key puts the tough enemy first and the drone second,
        // whichever died first.
        Assert.Equal(new[] { (tough, KillCause.Bomb), (drone, KillCause.Bomb) }, r.Events.Kills.Select(k => (k.Enemy, k.Cause)).OrderBy(k => k.Item1.Name == drone.Name));
    }

    [Fact]
    public void The_state_changes_carry_where_they_came_from_the_score_and_the_lives_and_the_waves_follow_the_spawner()
    {
        var r = new FeelRig();
        var m = r.G.Manager;
        var begun = Assert.Single(r.Events.States);
        Assert.Equal((GameState.GAMESTART, GameState.GAMEPLAY, true), (begun.From, begun.To, begun.GameBegan));

        int starts = 0, ends = 0;
        // Enough 0.02 s frames for the start wait and two full waves, each hazardCount spawns plus
        // the wave wait. The 5 extra frames carry the run just into the third wave, hence 3 starts
        // but 2 ends.
        for (int i = 0; i < (int)((m.startWait + 2 * (m.hazardCount * m.spawnWait + m.waveWait)) / 0.02f) + 5; i++)
        {
            r.G.H.Step();
            starts += r.World.Events<WaveStarted>().LastFrame.Length;
            ends += r.World.Events<WaveEnded>().LastFrame.Length;
        }
        Assert.Equal((3, 2), (starts, ends));

        m.UpdateScore(40);
        Pickups.PickupFixture.Hurt(r.G, 10);
        // The manager enters its end again each frame while no life is left: one change is the game's end.
        var end = Assert.Single(r.Events.States, s => s.GameEnded);
        Assert.Equal(new GameStateChanged(GameState.GAMEPLAY, GameState.GAMEEND, 40, 0), end);
        Assert.True(end.Lost && end.GameEnded);
    }
}
