namespace SkyTurret.Game.Host;

/// <summary>
/// The host program on the other side of the bridge: the game tells it that it runs and fetches
/// camera frames from it. The desktop host (or a test) implements it.
/// </summary>
public interface IHostActivity
{
    /// <summary>Told once per scene load that the game is running.</summary>
    void StartUI();

    /// <summary>Returns the bytes of the camera frame that the preceding frame announcement named; the argument is always "".</summary>
    byte[]? getByte(string argument);
}

/// <summary>Where the game finds the host activity; looked up afresh on every call.</summary>
public static class HostBridge
{
    /// <summary>The current host activity, or none when no host is attached (calls then fail and are handled as failures).</summary>
    public static IHostActivity? currentActivity { get; set; }
}
