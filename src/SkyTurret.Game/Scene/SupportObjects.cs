using SkyTurret.Game.Support;

namespace SkyTurret.Game.Scene;

/// <summary>Builds the support behaviours (sound controller, play-area limits, camera shake, effect lifetimes) into the scene.</summary>
internal static class SupportObjects
{
    /// <summary>Explosion effects vanish after this many seconds.</summary>
    private const float ExplosionLifetime = 2.5f;

    /// <summary>Called by the scene after its core objects exist.</summary>
    public static void Build(SceneContext ctx)
    {
        // A controller that survived the last load keeps its behaviour; a new scene object gets one.
        if (ctx.AudioController.FindComponent<AudioController>() is null) ctx.AudioController.Attach<AudioController>();
        if (ctx.Boundary.FindComponent<Boundary>() is null) ctx.Boundary.Attach<Boundary>();
        if (ctx.MainCamera.FindComponent<CameraShake>() is null) SupportSetup.AddCameraShake(ctx.MainCamera);
        if (ctx.ExplosionAll.FindComponent<DestroyByTime>() is null) SupportSetup.AddDestroyByTime(ctx.ExplosionAll, ExplosionLifetime);
    }
}
