using SkyTurret.Game.Scene;

namespace SkyTurret.Game.Presentation;

/// <summary>
/// Puts the presentation into the scene, after everything it reads exists: the shared stage, then one
/// behaviour per effect, in the order their late steps run (the view's turn last, after all that ask for it).
/// A new effect is a <see cref="FeelEffect"/> of its own file, added here.
/// </summary>
internal static class PresentationSetup
{
    /// <summary>Name of the presentation's scene object (it holds the canvas, the sounds and the music).</summary>
    public const string ObjectName = "Presentation";

    public static FeelStage Build(SceneContext ctx)
    {
        var o = ctx.World.CreateObject(ObjectName);
        var stage = o.AddComponent(new FeelStage { Prefs = ctx.Options.Prefs });
        o.AddComponent(new LifeCount());
        o.AddComponent(new KillBlasts());
        o.AddComponent(new ScorePops());
        o.AddComponent(new PickupNotes());
        o.AddComponent(new DeathMoment());
        o.AddComponent(new Reticle());
        o.AddComponent(new HitMarker());
        o.AddComponent(new DamageFlash());
        o.AddComponent(new HurtFeedback());
        o.AddComponent(new MusicLoops());
        o.AddComponent(new ViewTurn());
        return stage;
    }
}
