using SkyTurret.Engine;
using SkyTurret.Game.Scene;
using SkyTurret.Game.Host;

namespace SkyTurret.Game;

/// <summary>
/// The start and play-again buttons: they send the host's start command to the game manager's
/// object through the message queue, the same way the host does. A game started from them runs: when
/// game time stands still (the host ended or left the game while it was paused), the press sets the time
/// scale back to 1 and the pause button's label to "Pause", the running state it shows.
/// </summary>
public sealed class StartGameButton : Behaviour
{
    /// <summary>Resumes a paused clock, then posts <c>P_GameControl GAMEPLAY</c>; it is delivered at the start of the next frame.</summary>
    public void StartGame()
    {
        var world = World!;
        if (world.Clock.TimeScale == 0f)
        {
            world.Clock.TimeScale = 1f;
            foreach (var controls in world.FindAllComponents<GameManageRestart>())
                if (controls.btnPause is not null) controls.btnPause.Text = GameManageRestart.PauseLabel;
        }
        world.Messages.Post(GameScene.ManagerObjectName, HostCommands.GameControl, "GAMEPLAY");
    }
}
