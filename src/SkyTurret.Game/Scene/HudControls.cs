using System.Numerics;
using SkyTurret.Engine;
using SkyTurret.Game.Support;

namespace SkyTurret.Game.Scene;

/// <summary>
/// Builds the HUD's pause, restart and map buttons with <see cref="GameManageRestart"/>, the frame-rate
/// setting and the turret's map marker.
/// </summary>
internal static class HudControls
{
    /// <summary>Name of the scene object carrying <see cref="GameManageRestart"/>; the three buttons call it.</summary>
    public const string ControlsObjectName = "GameRestart";

    /// <summary>Called by the scene after the pickups' templates exist.</summary>
    public static void Build(SceneContext ctx)
    {
        SupportSetup.AddShowFps(ctx.World.CreateObject("FrameRate"), Tuning.Controls.FrameRate);
        BuildButtons(ctx);
        BuildTurretMarker(ctx);
    }

    private static void BuildButtons(SceneContext ctx)
    {
        var world = ctx.World;
        var controlsObject = world.CreateObject(ControlsObjectName);
        var size = Tuning.Controls.ButtonSize;
        float step = size.X + Tuning.Controls.ButtonGap;
        var row = Tuning.Controls.ButtonRow;

        var pause = Button(world, ctx.Options.PlayerOptions, ctx.HudPanel, controlsObject, "Btn_Pause", nameof(GameManageRestart.GamePause),
            Tuning.Controls.PauseKey, GameManageRestart.PauseLabel, row);
        Button(world, ctx.Options.PlayerOptions, ctx.HudPanel, controlsObject, "Btn_Restart", nameof(GameManageRestart.GameRestart),
            Tuning.Controls.RestartKey, Tuning.Controls.RestartLabel, row + new Vector2(step, 0f));
        var map = Button(world, ctx.Options.PlayerOptions, ctx.HudPanel, controlsObject, "Btn_Map", nameof(GameManageRestart.MapButton),
            Tuning.Controls.MapKey, GameManageRestart.MapOnLabel, row + new Vector2(2f * step, 0f));

        controlsObject.Attach(new GameManageRestart { btnPause = pause, btnMap = map });
    }

    /// <summary>A HUD button calling <paramref name="method"/> on the controls object, also on a key; returns its label.</summary>
    private static UIText Button(World world, PlayerOptions playerOptions, SceneObject hud, SceneObject target, string name, string method, string key, string text, Vector2 position)
    {
        var size = Tuning.Controls.ButtonSize;
        var o = world.CreateObject(name, hud);
        o.Layer = GameScene.LayerUI;
        var button = o.Attach(new UIButton { Target = target, Method = method, Shortcut = key });
        button.Place(Vector2.Zero, position, size);
        // The label the controls change, and the button's key after it.
        float keyWidth = Tuning.Controls.KeyWidth;
        var labelObject = world.CreateObject(name + "_Label", o);
        labelObject.Layer = GameScene.LayerUI;
        var label = labelObject.Attach(new UIText { Text = text, FontSize = Tuning.Controls.ButtonFontSize, Align = TextAlign.Center });
        label.Place(new Vector2(0f, 0.5f), new Vector2(4f, 0f), new Vector2(size.X - keyWidth - 4f, size.Y));
        var keyObject = world.CreateObject(name + "_Key", o);
        keyObject.Layer = GameScene.LayerUI;
        var keyText = keyObject.Attach(new UIText { Text = "(" + key + ")", FontSize = Tuning.Controls.ButtonFontSize, Align = TextAlign.Center });
        keyText.Place(new Vector2(1f, 0.5f), new Vector2(-4f, 0f), new Vector2(keyWidth, size.Y));
        // The key as the player bound it.
        Overlay.KeyLabel.Follow(keyText, "({" + key + "})", playerOptions);
        return label;
    }

    // ----- the turret on the map -----

    private static void BuildTurretMarker(SceneContext ctx)
    {
        var marker = ctx.World.CreateObject("MapMarker_Player", ctx.Player);
        marker.Layer = GameScene.LayerMap;
        marker.Transform.LocalPosition = new Vector3(0f, Tuning.Controls.TurretMarkerHeight, 0f);
        marker.Attach(new MeshRenderer { Mesh = PickupModels.TurretArrow(Tuning.Controls.TurretMarkerLength), Emission = new Vector3(0.4f, 0.6f, 0.4f) });
        marker.Attach<MapShan>();
    }
}
