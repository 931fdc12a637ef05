using SkyTurret.Engine;

namespace SkyTurret.Game.Support;

/// <summary>Sets the engine's target frame rate at creation; it stays in force, across scene loads, until set again.</summary>
public class ShowFPS : Behaviour
{
    /// <summary>Target frame rate in frames per second.</summary>
    public int FPS_Application = 60;

    protected override void OnCreate() => Clock.TargetFrameRate = FPS_Application;
}
