/*
 * Checks in two directions that the command list and the manager agree. One test sends each listed
 * command through the scene's message path and looks for its effect in the game; the other uses
 * reflection to collect the manager's host operations and compares their names with the list. A
 * new command therefore needs an entry in HostCommands.All and one in s_effects before both pass.
 */
using System.Reflection;
using SkyTurret.Engine;
using SkyTurret.Game.Host;

namespace SkyTurret.Game.Tests;

/// <summary>The one list of host commands against the manager's own operations.</summary>
public class HostCommandListTests
{
    /// <summary>For each listed command: an argument and what the game shows a frame after the command has reached the manager.</summary>
    private static readonly Dictionary<string, (string? Argument, Func<Game, bool> Reached)> s_effects = new()
    {
        [HostCommands.GameControl] = ("GAMEPLAY", g => g.Manager.getGameState() == GameManage.GameState.GAMEPLAY),
        [HostCommands.Fire] = ("2", g => g.Manager.getFireState() == 2),
        [HostCommands.PlayerRotation] = ("5,6,0", g => (g.Manager.getRotX(), g.Manager.getRotY(), g.Manager.getPlayerLogic()) == (5f, 6f, 0)),
        [HostCommands.PlayerRotationGyroscope] = ("5,6,0", g => (g.Manager.getRotX(), g.Manager.getRotY(), g.Manager.getPlayerLogic()) == (5f, 6f, 1)),
        [HostCommands.PlayerMove] = ("5,6,0", g => (g.Manager.getRotX(), g.Manager.getRotY(), g.Manager.getPlayerLogic()) == (6f, 5f, 2)),
        [HostCommands.SetGameVolume] = ("0.25", g => g.Manager.P_Volume == 0.25f),
        [HostCommands.ReloadScene] = (null, g => g.World.SceneLoadCount > 1),
        [HostCommands.SetProjectOrientationLandscape] = (null, g => g.World.Screen.Orientation == ScreenOrientation.LandscapeLeft),
        [HostCommands.SetProjectOrientationPortrait] = (null, g => g.World.Screen.Orientation == ScreenOrientation.Portrait),
        [HostCommands.ChangeBackground] = ("skybox", g => g.Manager.P_Background == 1),
        [HostCommands.ReadByte] = ("JPG", g => g.Host.GetByteCalls == 1),
    };

    /// <summary>
    /// The cases come from the list itself, so a command added there is tested without touching
    /// this class.
    /// </summary>
    public static TheoryData<string> Listed => new(HostCommands.All);

    [Theory]
    [MemberData(nameof(Listed))]
    public void Every_listed_command_reaches_the_manager(string command)
    {
        // A listed command with no entry in s_effects fails here with its name, so it cannot go
        // unchecked.
        Assert.True(s_effects.TryGetValue(command, out var effect), $"no check of what {command} does");
        var g = new Game();
        // The screen starts in landscape; turn it first so that turning it back shows.
        if (command == HostCommands.SetProjectOrientationLandscape) g.World.Screen.Orientation = ScreenOrientation.Portrait;
        // The effect must be absent beforehand, otherwise the check after the command would prove
        // nothing.
        Assert.False(effect.Reached(g));
        var r = g.H.Send(Scene.GameScene.ManagerObjectName, command, effect.Argument);
        Assert.Equal(MessageStatus.Done, r.Status);
        // Some effects need one more frame after delivery, such as the scene reload, so the result
        // is read after a step.
        g.H.Step();
        Assert.True(effect.Reached(g));
    }

    [Fact]
    public void Every_public_host_operation_of_the_manager_is_listed_once()
    {
        // DeclaredOnly leaves out inherited methods, and Distinct folds overloads into one name.
        // Property accessors do not match, because their names begin with get_ or set_.
        var operations = typeof(GameManage).GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly)
            .Where(m => m.Name.StartsWith("P_", StringComparison.Ordinal) || m.Name == nameof(GameManage.readByte))
            .Select(m => m.Name)
            .Distinct();
        // Both sides are sorted, so the list may be in any order, but a missing, extra or repeated
        // name breaks the equality.
        Assert.Equal(operations.Order(StringComparer.Ordinal), HostCommands.All.Order(StringComparer.Ordinal));
        Assert.Equal(HostCommands.All.Count, HostCommands.All.Distinct().Count());
    }
}
