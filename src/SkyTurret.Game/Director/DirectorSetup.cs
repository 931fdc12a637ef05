using System.Numerics;
using SkyTurret.Engine;
using SkyTurret.Game.Scene;

namespace SkyTurret.Game.Director;

/// <summary>Adds the difficulty director to the scene: its object, and the wave banner on the HUD.</summary>
public static class DirectorSetup
{
    /// <summary>Name of the director's scene object.</summary>
    public const string ObjectName = "WaveDirector";

    /// <summary>Name of the banner label under the HUD ("UI_Play").</summary>
    public const string BannerName = "UI_WaveBanner";

    public static void Build(SceneContext ctx)
    {
        ArgumentNullException.ThrowIfNull(ctx);
        var world = ctx.World;
        var label = world.CreateObject(BannerName, ctx.HudPanel);
        label.Layer = ctx.HudPanel.Layer;
        var text = label.AddComponent(new UIText
        {
            Text = "Wave 1",
            FontSize = Tuning.Director.BannerFontSize,
            Align = TextAlign.Center,
            Color = new Vector4(1f, 0.85f, 0.3f, 1f),
        });
        text.Place(new Vector2(0.5f, 0f), new Vector2(0f, 150f), new Vector2(300f, 68f));

        var o = world.CreateObject(ObjectName);
        o.AddComponent(new WaveDirector { banner = text });
    }
}
