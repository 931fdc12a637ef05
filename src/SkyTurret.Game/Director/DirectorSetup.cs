using System.Numerics;
using SkyTurret.Engine;
using SkyTurret.Game.Pickups;
using SkyTurret.Game.Scene;

namespace SkyTurret.Game.Director;

/// <summary>
/// Adds the difficulty director to the scene: its object, the wave banner on the HUD, and the share of each ordinary
/// pickup in the manager's <c>BonusAll</c>.
/// </summary>
public static class DirectorSetup
{
    /// <summary>Name of the director's scene object.</summary>
    public const string ObjectName = "WaveDirector";

    /// <summary>Name of the banner label under the HUD ("UI_Play").</summary>
    public const string BannerName = "UI_WaveBanner";

    /// <summary>Adds the director, reading <paramref name="table"/>, and its wave banner to the scene.</summary>
    public static void Build(SceneContext ctx, Tuning.Director.Table table)
    {
        ArgumentNullException.ThrowIfNull(ctx);
        ArgumentNullException.ThrowIfNull(table);
        var world = ctx.World;
        var label = world.CreateObject(BannerName, ctx.HudPanel);
        label.Layer = ctx.HudPanel.Layer;
        var text = label.Attach(new UIText
        {
            Text = "Wave 1",
            FontSize = Tuning.Director.BannerFontSize,
            Align = TextAlign.Center,
            Color = new Vector4(1f, 0.85f, 0.3f, 1f),
        });
        text.Place(new Vector2(0.5f, 0f), new Vector2(0f, 150f), new Vector2(300f, 68f));

        WeighPickups(ctx.Manager);

        var o = world.CreateObject(ObjectName);
        o.Attach(new WaveDirector { banner = text, table = table });
    }

    /// <summary>Repeats each of the manager's ordinary pickup templates by its share, so the bonus spawner draws it that often.</summary>
    private static void WeighPickups(GameManage manager)
    {
        var weighed = new List<SceneObject>();
        foreach (var t in manager.BonusAll.DistinctBy(t => t))
        {
            int share = t.FindComponent<Bonus>()?.BonusType switch
            {
                Bonus.TypeMissile => Tuning.Director.MissileShare,
                Bonus.TypeBomb => Tuning.Director.BombShare,
                Bonus.TypeLife => Tuning.Director.LifeShare,
                _ => 1,
            };
            for (int i = 0; i < share; i++) weighed.Add(t);
        }
        manager.BonusAll = weighed.ToArray();
    }
}
