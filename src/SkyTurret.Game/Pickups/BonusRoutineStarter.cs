using SkyTurret.Engine;

namespace SkyTurret.Game.Pickups;

/// <summary>
/// Starts the manager's bonus routines in every game. Every entry into <c>GAMEPLAY</c> (a restart during a
/// game included) stops all of the manager's routines, so in its late step, after whatever changed the state
/// in this frame, it starts <c>CreateBonus</c> and <c>CreateBonusSuper</c> again whenever the manager is in
/// <c>GAMEPLAY</c> and they are not running. Outside a game they end by themselves.
/// </summary>
public sealed class BonusRoutineStarter : Behaviour
{
    protected override void OnLateFrame()
    {
        var manager = GameManage.Instance;
        if (manager is null || manager.SceneObject.IsRemoved) return;
        if (manager.getGameState() == GameManage.GameState.GAMEPLAY && !manager.BonusRoutinesRunning)
            manager.StartBonusRoutines();
    }
}
