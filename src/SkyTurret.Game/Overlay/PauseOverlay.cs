using System.Numerics;
using SkyTurret.Engine;
using SkyTurret.Game.Scene;

namespace SkyTurret.Game.Overlay;

/// <summary>
/// The pause screen: whenever a running game stands still (the game's own pause, from its button, its key or a
/// lost window focus), the view is dimmed under "Paused" and a line saying how to resume. The dimmed view is one
/// button over everything: a click anywhere resumes, through the pause button's own operation, as P does.
/// Nothing resumes by itself.
/// </summary>
public sealed class PauseOverlay : Behaviour
{
    /// <summary>Name of the overlay's object (a child of the canvas, above the HUD).</summary>
    public const string ObjectName = "UI_PauseOverlay";

    public const string Title = "Paused";
    /// <summary>How to resume, with the pause key as the player bound it.</summary>
    public static readonly string HintTemplate = "Click or press {" + Tuning.Controls.PauseKey + "} to resume";

    /// <summary>The hint with the pause key of a fresh install.</summary>
    public static readonly string Hint = new PlayerOptions().WithKeys(HintTemplate);

    /// <summary>The dimmed view with its texts, shown while the game is paused.</summary>
    public SceneObject panel = null!;

    private GameManageRestart? _controls;

    protected override void OnFirstFrame()
    {
        var found = World!.FindAllComponents<GameManageRestart>();
        _controls = found.Count > 0 ? found[0] : null;
        panel.SetActiveFlag(false);
    }

    protected override void OnFrame()
    {
        var gm = GameManage.Instance;
        bool show = gm is not null && gm.World == World && gm.getGameState() == GameManage.GameState.GAMEPLAY && Clock.TimeScale == 0f;
        if (panel.ActiveFlag != show) panel.SetActiveFlag(show);
    }

    /// <summary>The overlay's click: resumes a paused game with the pause button's operation.</summary>
    public void Resume()
    {
        if (Clock.TimeScale == 0f && _controls is { IsDestroyed: false }) _controls.GamePause();
    }

    /// <summary>Adds the overlay to the scene, above every screen built so far.</summary>
    public static void Build(SceneContext ctx)
    {
        ArgumentNullException.ThrowIfNull(ctx);
        var world = ctx.World;
        int layer = ctx.HudPanel.Layer;
        var holder = world.CreateObject("PauseOverlayControl");
        var overlay = holder.Attach<PauseOverlay>();

        var dim = new Vector4(0f, 0f, 0.02f, 0.6f);
        var panel = world.CreateObject(ObjectName, ctx.Canvas);
        panel.Layer = layer;
        var click = panel.Attach(new UIButton
        {
            Target = holder, Method = nameof(Resume), TakesPointer = true,
            NormalColor = dim, HoverColor = dim, PressedColor = dim, Color = dim,
        });
        click.Stretch();
        Text(world, panel, "UI_PausedTitle", Title, Tuning.Hud.TitleFontSize, new Vector2(0f, -40f), new Vector2(900f, 96f), new Vector4(1f, 0.85f, 0.3f, 1f));
        var hint = Text(world, panel, "UI_PausedHint", Hint, Tuning.Hud.BodyFontSize + 4f, new Vector2(0f, 50f), new Vector2(900f, 40f), Vector4.One);
        KeyLabel.Follow(hint, HintTemplate, ctx.Options.PlayerOptions);
        overlay.panel = panel;
    }

    private static UIText Text(World world, SceneObject parent, string name, string text, float size, Vector2 at, Vector2 box, Vector4 color)
    {
        var o = world.CreateObject(name, parent);
        o.Layer = parent.Layer;
        var t = o.Attach(new UIText { Text = text, FontSize = size, Align = TextAlign.Center, Color = color });
        t.Place(new Vector2(0.5f, 0.5f), at, box);
        return t;
    }
}
