namespace SkyTurret.Game.Scene;

/// <summary>Builds the turret's templates (bolts, homing missile, muzzle flash) and its HUD controls into the scene.</summary>
internal static class PlayerTemplates
{
    /// <summary>Called by the scene after its core objects exist.</summary>
    public static void Build(SceneContext ctx)
    {
    }
}
