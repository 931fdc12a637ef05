using SkyTurret.Engine;

namespace SkyTurret.Game.Support;

/// <summary>
/// Sits on the play-area trigger volume (tag "Boundary"): whatever volume leaves it has its own object
/// removed at the end of the frame, with no effect, sound or score. Only the object that carries the
/// leaving volume goes, so a child volume that strays out takes just that child.
/// </summary>
public class Boundary : Behaviour
{
    protected override void OnLeave(TriggerVolume other) => Remove(other.SceneObject);
}
