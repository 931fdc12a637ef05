using System.Numerics;
using SkyTurret.Engine;
using SkyTurret.Game.Enemies;
using SkyTurret.Game.Scene;

namespace SkyTurret.Game.Tests.Enemies;

/// <summary>
/// A sweep (a state change or the bomb) only marks the enemies for removal at the end of the frame; an enemy
/// whose shot falls due later in that same frame must not fire it, or the shot lands under "Enemys" after the
/// sweep and flies on into the next game.
/// </summary>
public class SweepTests
{
    public enum Sweep { GameEnd, GameStart, PlayAgain, Bomb }

    private static readonly Dictionary<string, Vector3> s_spawnAt = new()
    {
        ["EnemySuper"] = new Vector3(0f, 2f, 40f), // repeating call
        ["EnemyShoot"] = new Vector3(8f, 3f, 30f), // tween update callback drops the bomb
        ["EnemyHeli"] = new Vector3(10f, 2f, 40f), // tween completion callback fires
        ["EnemyRotate"] = new Vector3(0f, 2f, 40f), // repeating shake, whose completion callback fires
    };

    public static TheoryData<string, Sweep> Cases()
    {
        var data = new TheoryData<string, Sweep>();
        foreach (var kind in s_spawnAt.Keys)
            foreach (var sweep in Enum.GetValues<Sweep>())
                data.Add(kind, sweep);
        return data;
    }

    /// <summary>A running game without waves and one enemy of the kind in front of the turret.</summary>
    private static EnemyWorld Begin(string kind)
    {
        var w = new EnemyWorld();
        w.Manager.ENEMY_SUM = 0;
        w.G.Send("P_GameControl", "GAMEPLAY");
        var enemy = w.Spawn(w.Template(kind), s_spawnAt[kind]);
        // The heavy gunship's first shot, early (its first frame has not run yet).
        if (enemy.FindComponent<EnemySuper>() is { } heavy) heavy.delay = 0.3f;
        return w;
    }

    private static int LiveShots(EnemyWorld w) => w.World.Objects.Count(o => o.IsAlive && o.FindComponent<BoltEnemyControl>() is not null);

    [Theory]
    [MemberData(nameof(Cases))]
    public void No_shot_fired_in_the_frame_of_a_sweep_survives_it(string kind, Sweep sweep)
    {
        // Find the frame in which the enemy fires its first shot, then run the same game again and sweep in that frame.
        var probe = Begin(kind);
        int firingFrame = probe.H.StepUntil(() => LiveShots(probe) > 0, 4000, kind + " fires");
        Assert.True(firingFrame > 0);

        var w = Begin(kind);
        w.H.Step(firingFrame - 1);
        Assert.Equal(0, LiveShots(w));
        switch (sweep)
        {
            case Sweep.GameEnd: Post(w, "GAMEEND"); break;
            case Sweep.GameStart: Post(w, "GAMESTART"); break;
            case Sweep.PlayAgain: Post(w, "GAMEPLAY"); break;
            case Sweep.Bomb: w.World.Input.SetKey(Tuning.Weapons.BombKey, true); break;
        }
        w.H.Step();
        w.World.Input.SetKey(Tuning.Weapons.BombKey, false);
        if (sweep == Sweep.Bomb) Assert.Equal(w.G.Turret.countBomb - 1, w.G.Turret.countBomb_now);

        w.H.Step(5);
        Assert.Equal(0, LiveShots(w));
        Assert.DoesNotContain(w.G.Enemys.Children, c => c.IsAlive && c.FindComponent<Enemy>() is not null);
    }

    private static void Post(EnemyWorld w, string state) => w.World.Messages.Post(GameScene.ManagerObjectName, "P_GameControl", state);
}
