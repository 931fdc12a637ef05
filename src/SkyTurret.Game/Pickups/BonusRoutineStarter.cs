using SkyTurret.Engine;

namespace SkyTurret.Game.Pickups;

/// <summary>
/// Starts the manager's bonus routines in every game. Every entry into <c>GAMEPLAY</c> (a restart during a
/// game included) stops all of the manager's routines and asks for the field to be cleared, which takes effect
/// at the end of that frame. So the late step notes a game whose routines are not running, after whatever
/// changed the state in this frame, and the next frame step starts <c>CreateBonus</c> and <c>CreateBonusSuper</c>
/// if that still holds: by then the old pickups are gone and do not hold back the first placement.
/// Outside a game the routines end by themselves.
/// </summary>
public sealed class BonusRoutineStarter : Behaviour
{
    private bool _due;

    protected override void OnFrame()
    {
        if (_due && NeedsStart(out var manager)) manager.StartBonusRoutines();
        _due = false;
    }

    protected override void OnLateFrame() => _due = NeedsStart(out _);

    private static bool NeedsStart(out GameManage manager)
    {
        manager = GameManage.Instance;
        return manager is not null && !manager.SceneObject.IsRemoved
            && manager.getGameState() == GameManage.GameState.GAMEPLAY && !manager.BonusRoutinesRunning;
    }
}
