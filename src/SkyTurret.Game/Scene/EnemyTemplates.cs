namespace SkyTurret.Game.Scene;

/// <summary>Builds the enemy templates (the manager's hazards) and their shots into the scene.</summary>
internal static class EnemyTemplates
{
    /// <summary>Called by the scene after its core objects exist.</summary>
    public static void Build(SceneContext ctx)
    {
    }
}
