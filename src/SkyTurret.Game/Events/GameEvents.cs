using System.Numerics;
using SkyTurret.Engine;
using SkyTurret.Game.Player;
using GameState = SkyTurret.Game.GameManage.GameState;

namespace SkyTurret.Game.Events;

// What happens in a game, raised on the world's event streams (World.Events<T>) by the code where it
// happens, one raise per place, and read by what sits beside the rules (presentation, director, bot, the
// desktop's best scores) instead of comparing frames. Raising changes nothing in the game: no random draw,
// no sound, no log line. Positions are world positions at the moment of the event.

/// <summary>What destroyed an enemy or an enemy shot.</summary>
public enum KillCause
{
    /// <summary>A bolt (bullet or laser) that took the last of its life.</summary>
    Bolt,

    /// <summary>A homing missile.</summary>
    Missile,

    /// <summary>The player's bomb, which clears the sky.</summary>
    Bomb,
}

/// <summary>The player destroyed <paramref name="Enemy"/> (an enemy craft or an enemy shot) at <paramref name="Position"/>, for <paramref name="Points"/>.</summary>
public readonly record struct EnemyKilled(SceneObject Enemy, KillCause Cause, Vector3 Position, int Points);

/// <summary>A player's bolt met <paramref name="Enemy"/> and left it alive, with <paramref name="LifeLeft"/>.</summary>
public readonly record struct EnemyHit(SceneObject Enemy, Vector3 Position, float LifeLeft);

/// <summary><paramref name="Enemy"/> (a craft or an enemy shot) struck the turret: it was at <paramref name="Position"/>, the turret at <paramref name="Turret"/>.</summary>
public readonly record struct TurretRammed(SceneObject Enemy, Vector3 Position, Vector3 Turret);

/// <summary>The turret lost <paramref name="Lost"/> lives and has <paramref name="LivesLeft"/>.</summary>
public readonly record struct TurretHurt(int LivesLeft, int Lost);

/// <summary>A pickup was collected at <paramref name="Position"/> and gave these counts (a life is given even when the bar is full).</summary>
public readonly record struct PickupCollected(SceneObject Pickup, Vector3 Position, int Missiles, int Bombs, int Lives);

/// <summary>
/// The manager entered <paramref name="To"/> from <paramref name="From"/> (also when they are the same: a
/// restart enters play again). <paramref name="Score"/> and <paramref name="LivesLeft"/> are those of the
/// moment before the state's effects (a new game resets both after).
/// </summary>
public readonly record struct GameStateChanged(GameState From, GameState To, int Score, int LivesLeft)
{
    /// <summary>A game was lost: it went from play to its end with no life left.</summary>
    public bool Lost => From == GameState.GAMEPLAY && To == GameState.GAMEEND && LivesLeft <= 0;

    /// <summary>A game ended, lost or by command.</summary>
    public bool GameEnded => From == GameState.GAMEPLAY && To == GameState.GAMEEND;

    /// <summary>A new game began (from any state, play included).</summary>
    public bool GameBegan => To == GameState.GAMEPLAY;
}

/// <summary>The wave spawner began a wave (its first spawn attempt follows at once).</summary>
public readonly record struct WaveStarted;

/// <summary>The wave spawner made the wave's last attempt and began its wait before the next wave.</summary>
public readonly record struct WaveEnded;

/// <summary>Points were added: the score is now <paramref name="Score"/>.</summary>
public readonly record struct ScoreChanged(int Score, int Gained);

/// <summary>Small helpers for the places that raise.</summary>
public static class GameEvents
{
    /// <summary>What a player's shot is, as a cause of a kill.</summary>
    public static KillCause CauseOf(TriggerVolume shot) =>
        shot.SceneObject.FindComponent<BoltSuperControl>() is not null ? KillCause.Missile : KillCause.Bolt;
}
