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
        var stage = o.Attach(new FeelStage { PlayerOptions = ctx.Options.PlayerOptions });
        o.Attach(new LifeCount());
        o.Attach(new KillBlasts());
        o.Attach(new ScorePops());
        o.Attach(new PickupNotes());
        o.Attach(new DeathMoment());
        o.Attach(new Reticle());
        o.Attach(new HitMarker());
        o.Attach(new DamageFlash());
        o.Attach(new HurtFeedback());
        o.Attach(new MusicLoops());
        o.Attach(new ViewTurn());
        return stage;
    }
}
