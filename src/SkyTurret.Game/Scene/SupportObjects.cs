namespace SkyTurret.Game.Scene;

/// <summary>Builds the support behaviours (sound controller, play-area limits, camera shake, animators, frame rate, pool, pause and map controls) into the scene.</summary>
internal static class SupportObjects
{
    /// <summary>Called by the scene after its core objects exist.</summary>
    public static void Build(SceneContext ctx)
    {
    }
}
