using SkyTurret.Game.Scene;

namespace SkyTurret.Game.Presentation;

/// <summary>Puts the presentation into the scene, after everything it watches exists.</summary>
internal static class PresentationSetup
{
    /// <summary>Name of the presentation's scene object (it holds the canvas, the sounds and the music).</summary>
    public const string ObjectName = "Presentation";

    public static GameFeel Build(SceneContext ctx)
    {
        var o = ctx.World.CreateObject(ObjectName);
        return o.AddComponent(new GameFeel { Prefs = ctx.Options.Prefs });
    }
}
