namespace SkyTurret.Game.Host;

/// <summary>A host that is told the game runs and never has a camera frame (a run without a host program).</summary>
public sealed class IdleHostActivity : IHostActivity
{
    /// <summary>Times the game said it runs.</summary>
    public int StartUICount { get; private set; }

    public void StartUI() => StartUICount++;

    public byte[]? getByte(string argument) => null;
}
