using SkyTurret.Engine;
using SkyTurret.Game.Scene;
using SkyTurret.Game.Host;

namespace SkyTurret.Game;

/// <summary>
/// The start and play-again buttons: they send the host's start command to the game manager's
/// object through the message queue, the same way the host does.
/// </summary>
public sealed class StartGameButton : Behaviour
{
    /// <summary>Posts <c>P_GameControl GAMEPLAY</c>; it is delivered at the start of the next frame.</summary>
    public void StartGame() => World!.Messages.Post(GameScene.ManagerObjectName, HostCommands.GameControl, "GAMEPLAY");
}
