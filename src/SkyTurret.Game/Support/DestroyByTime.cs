using SkyTurret.Engine;

namespace SkyTurret.Game.Support;

/// <summary>Removes its object <see cref="lifetime"/> seconds of game time after the object's first frame.</summary>
public class DestroyByTime : Behaviour
{
    /// <summary>Seconds from the first frame to removal; 0 or less removes at the end of the first frame.</summary>
    public float lifetime;

    protected override void OnFirstFrame() => Remove(SceneObject, lifetime);
}
