namespace SkyTurret.Game;

/// <summary>
/// Names and paths of the scene objects that behaviours find by name: part of the contract between the
/// code and the scene, so the scene builders and the behaviours both take them from here. The manager's
/// own object is <see cref="Scene.GameScene.ManagerObjectName"/>.
/// </summary>
public static class SceneNames
{
    /// <summary>The turret's root object.</summary>
    public const string Player = "Player";

    /// <summary>The turret's barrel, a child of <see cref="Player"/>.</summary>
    public const string Gun = "gun";

    /// <summary>The path of the turret's barrel.</summary>
    public const string PlayerGun = "/" + Player + "/" + Gun;

    /// <summary>The gun model, under the barrel.</summary>
    public const string ModelGun = "ModelGun";

    /// <summary>The aiming cross.</summary>
    public const string Cross = "Cross";

    /// <summary>Parent of everything spawned during a game.</summary>
    public const string Enemys = "Enemys";

    /// <summary>The enemy craft's templates, by the names the spawner's clones carry and the difficulty table lists.</summary>
    public const string Enemy = "Enemy", EnemyFly = "EnemyFly", EnemyShoot = "EnemyShoot", EnemyHeli = "EnemyHeli",
        EnemyRotate = "EnemyRotate", EnemySuper = "EnemySuper", EnemySuperFirst = "EnemySuperFirst";

    /// <summary>The play-area object.</summary>
    public const string Boundary = "Boundary";

    /// <summary>The start screen.</summary>
    public const string UI_Start = "UI_Start";

    /// <summary>The play screen (the HUD).</summary>
    public const string UI_Play = "UI_Play";

    /// <summary>The end screen.</summary>
    public const string UI_End = "UI_End";

    /// <summary>The HUD's score label.</summary>
    public const string UI_GameScore = "UI_GameScore";

    /// <summary>The end screen's total score label.</summary>
    public const string UI_GameScoreTotal = "UI_GameScoreTotal";

    /// <summary>The life bar.</summary>
    public const string UI_LifeSlider = "UI_LifeSlider";

    /// <summary>The life display around the bar.</summary>
    public const string UI_Life = "UI_Life";

    /// <summary>The missile count.</summary>
    public const string UI_ZZ_Text = "UI_ZZ_Text";

    /// <summary>The bomb count.</summary>
    public const string UI_Bomb_Text = "UI_Bomb_Text";

    /// <summary>The weapon icon.</summary>
    public const string UI_Weapon = "UI_Weapon";

    /// <summary>The camera drawing the game over the sky box.</summary>
    public const string Camera_sky = "Camera_sky";

    /// <summary>The camera drawing the game over the camera feed (tagged <see cref="Tags.MainCamera"/>).</summary>
    public const string Camera_app = "Camera_app";

    /// <summary>The camera drawing the camera-feed image.</summary>
    public const string ui_Camera = "ui_Camera";

    /// <summary>The camera-feed image.</summary>
    public const string ui_image = "ui_image";

    /// <summary>The map image.</summary>
    public const string MapImage = "MapImage";

    /// <summary>The map camera.</summary>
    public const string Camera_Map = "Camera_Map";

    /// <summary>The smoke child of an enemy template.</summary>
    public const string InjuredEffect = "InjuredEffect";

    /// <summary>The model child of the bomber template.</summary>
    public const string Body = "Body";

    /// <summary>The input label of the test buttons.</summary>
    public const string TextInputX = "TextInputX";
}
