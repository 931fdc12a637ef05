using SkyTurret.Engine;
using SkyTurret.Game.Player;

namespace SkyTurret.Game.Scene;

/// <summary>
/// What the scene's core gives the builders of templates and support objects: the objects they attach
/// to or point their templates at. Templates are detached objects registered with
/// <c>World.ResourceRegistry.Register(path, template)</c>, never added to the world.
/// </summary>
public sealed record SceneContext
{
    public required World World { get; init; }
    public required GameSceneOptions Options { get; init; }

    /// <summary>The game manager's object (named <see cref="GameScene.ManagerObjectName"/>) and its behaviour.</summary>
    public required SceneObject ManagerObject { get; init; }
    public required GameManage Manager { get; init; }

    /// <summary>The turret "Player", its behaviour, its barrel "gun", the gun model "ModelGun" and the aiming cross "Cross".</summary>
    public required SceneObject Player { get; init; }
    public required PlayerControl PlayerControl { get; init; }
    public required SceneObject Gun { get; init; }
    public required SceneObject ModelGun { get; init; }
    public required SceneObject Cross { get; init; }
    public required Transform ShotSpawnLeft { get; init; }
    public required Transform ShotSpawnRight { get; init; }

    /// <summary>"Enemys": parent of everything spawned during a game.</summary>
    public required SceneObject Enemys { get; init; }

    /// <summary>The main canvas (UI layer) and its screens: "UI_Play" (the HUD), "UI_Start", "UI_End"; the debug panel (inactive).</summary>
    public required SceneObject Canvas { get; init; }
    public required SceneObject HudPanel { get; init; }
    public required SceneObject StartScreen { get; init; }
    public required SceneObject EndScreen { get; init; }
    public required SceneObject DebugPanel { get; init; }

    /// <summary>HUD displays: "UI_Weapon" (weapon icon), "UI_ZZ_Text", "UI_Bomb_Text", "UI_GameScore", "UI_Life".</summary>
    public required SceneObject WeaponImage { get; init; }
    public required SceneObject MissileText { get; init; }
    public required SceneObject BombText { get; init; }
    public required SceneObject ScoreText { get; init; }
    public required SceneObject LifeDisplay { get; init; }

    /// <summary>Cameras: "Camera_app" (tag "MainCamera"), "Camera_sky", "ui_Camera" (camera feed), "Camera_UI" (HUD), "Camera_Map".</summary>
    public required SceneObject MainCamera { get; init; }
    public required SceneObject SkyCamera { get; init; }
    public required SceneObject FeedCamera { get; init; }
    public required SceneObject UICamera { get; init; }
    public required SceneObject MapCamera { get; init; }

    /// <summary>"MapImage": the raw image showing the map camera's render target.</summary>
    public required SceneObject MapImage { get; init; }

    /// <summary>"Boundary": the play-area box volume (tag "Boundary"), without behaviour.</summary>
    public required SceneObject Boundary { get; init; }

    /// <summary>"AudioController": the sound controller's object (a survivor of an earlier load when there is one).</summary>
    public required SceneObject AudioController { get; init; }

    /// <summary>The bomb's explosion template (the manager's <c>explosionall</c>), registered at <see cref="GameScene.ExplosionPath"/>.</summary>
    public required SceneObject ExplosionAll { get; init; }
}
