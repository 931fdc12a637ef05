namespace SkyTurret.Game;

/// <summary>
/// The player's choices that reach the game's own extras (effects, map markers): one shared object,
/// handed to the scene when it is built and changed in place by the program's settings while it runs.
/// The game's rules never read it.
/// </summary>
public sealed class PlayerPrefs
{
    /// <summary>Whether our own camera effects (the hurt shake, the death moment's tilt) move the view.</summary>
    public bool CameraShake { get; set; } = true;

    /// <summary>Whether map markers and effects tell things apart by shape as well as by colour.</summary>
    public bool MarkerShapes { get; set; }
}
