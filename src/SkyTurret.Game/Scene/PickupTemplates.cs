namespace SkyTurret.Game.Scene;

/// <summary>Builds the bonus templates (the manager's BonusAll and prefabBonusSuper) into the scene.</summary>
internal static class PickupTemplates
{
    /// <summary>Called by the scene after its core objects exist.</summary>
    public static void Build(SceneContext ctx)
    {
    }
}
