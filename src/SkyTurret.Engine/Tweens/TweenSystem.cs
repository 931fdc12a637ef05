namespace SkyTurret.Engine;

/// <summary>The tween facility: moves, turns and shakes objects over game time. Stepped in the tween phase of the frame.</summary>
public sealed partial class TweenSystem
{
    private readonly World _world;

    internal TweenSystem(World world) => _world = world;

    internal void Step() => StepTweens();

    internal void OnObjectRemoved(SceneObject o) => EndTweensOf(o);

    partial void StepTweensImpl();
    partial void EndTweensOfImpl(SceneObject o);

    private void StepTweens() => StepTweensImpl();

    private void EndTweensOf(SceneObject o) => EndTweensOfImpl(o);
}
