using System.Globalization;
using System.Numerics;
using SkyTurret.Engine;
using SkyTurret.Game.Enemies;
using SkyTurret.Game.Pickups;
using SkyTurret.Game.Player;

namespace SkyTurret.Game;

/// <summary>
/// The hub of the game: state machine, HUD references, spawner settings, the host's values and the
/// camera-feed background. One sits on the scene object named <c>GameScene.ManagerObjectName</c>;
/// every behaviour reaches it through <see cref="Instance"/>. The HUD refreshes, host commands,
/// background and spawner routines live in the other parts of this partial class.
/// </summary>
public sealed partial class GameManage : Behaviour
{
    /// <summary>The game's states; the scene opens in <see cref="GAMESTART"/>.</summary>
    public enum GameState
    {
        GAMESTART = 0,
        GAMEPLAY = 1,
        GAMEEND = 2,
        GAMEINIT = 3,
    }

    /// <summary>The manager of the current scene, set at the beginning of its creation step.</summary>
    public static GameManage Instance { get; private set; } = null!;

    /// <summary>The turret's scene object (tag "Player"), found in the manager's creation step.</summary>
    public static SceneObject playercontrolobject { get; private set; } = null!;

    // ----- state, screens, HUD, spawner settings -----

    private GameState gamestate = GameState.GAMESTART;
    private SceneObject ui_start = null!;
    private SceneObject ui_play = null!;
    private SceneObject ui_end = null!;
    private SceneObject enemys = null!;
    private SceneObject ui_score = null!;
    private SceneObject ui_scoretotal = null!;
    private UIText ui_countzz = null!;
    private UIText ui_countbomb = null!;
    private AnimationPlayer an_score = null!;
    private AnimationPlayer an_life = null!;
    private AnimationPlayer an_zz = null!;
    private AnimationPlayer an_bomb = null!;
    private UISlider ui_lifeslider = null!;

    /// <summary>Enemy limit: the wave spawner places an enemy only while fewer objects tagged "Enemy" exist.</summary>
    public int ENEMY_SUM = 5;

    /// <summary>Enemy templates the wave spawner chooses from.</summary>
    public SceneObject[] hazards = Array.Empty<SceneObject>();

    /// <summary>Half-width x, half-height y and depth z of the spawn area.</summary>
    public Vector3 spawnValues;

    /// <summary>Spawn attempts per wave.</summary>
    public int hazardCount;

    /// <summary>Seconds after each spawn attempt.</summary>
    public float spawnWait;

    /// <summary>Seconds before the first wave.</summary>
    public float startWait;

    /// <summary>Seconds between waves.</summary>
    public float waveWait;

    /// <summary>Ordinary bonus templates.</summary>
    public SceneObject[] BonusAll = Array.Empty<SceneObject>();

    /// <summary>The super bonus template.</summary>
    public SceneObject? prefabBonusSuper;

    /// <summary>The score of the running or last game (written only by the manager).</summary>
    public int score { get; private set; }

    private PlayerControl playercontrol = null!;

    /// <summary>Effect cloned for each object the bomb removes.</summary>
    public SceneObject? explosionall;

    private SceneObject camera_sky = null!;
    private SceneObject camera_app = null!;
    private SceneObject camera_bg = null!;
    private SceneObject cross = null!;
    private SceneObject modelGun = null!;

    /// <summary>Tap gate: while false the next tap off the HUD is swallowed instead of firing, and sets it again.</summary>
    public bool gui_button_flag = true;

    /// <summary>The turret's control source in a game: set, local input; clear, the host's commands.</summary>
    public bool IFDEBUG = true;

    /// <summary>Master volume, set by the host.</summary>
    public float P_Volume = 0.5f;

    /// <summary>Background mode: 0 camera feed ("preview"), 1 sky box.</summary>
    public int P_Background;

    private Vector3[] arrayPS = { new(-15f, 0f, 10f), new(15f, 0f, 10f) };

    // ----- host values -----

    /// <summary>Host pitch value in degrees.</summary>
    public float P_RotX;

    /// <summary>Host yaw value in degrees.</summary>
    public float P_RotY;

    /// <summary>Host fire state: 0 hold, 1 one pair then back to 0, 2 continuous.</summary>
    public int P_FireState;

    /// <summary>Which aiming command came last: 0 rotation, 1 gyroscope, 2 move.</summary>
    public int P_PlayerLogic;

    // ----- camera-feed background -----

    /// <summary>The camera-feed cameras are on.</summary>
    public bool isPreview;

    /// <summary>The host has been told that the game runs since the last <c>InitAndroid</c>.</summary>
    public bool isAndroidStartUI;

    private UITextureImage ui_bg_image = null!;

    /// <summary>640 × 480 frame texture ("JPG" and "BMP480").</summary>
    public Texture? tex480;

    /// <summary>720 × 576 frame texture ("BMP576").</summary>
    public Texture? tex576;

    /// <summary>1280 × 720 frame texture ("BMP720").</summary>
    public Texture? tex720;

    /// <summary>A frame of that kind has been loaded and waits to be shown.</summary>
    public bool isRunJpg, isRun480, isRun576, isRun720;

    /// <summary>The latest frame announcement carried the word "JPG".</summary>
    public bool isVector3_0;

    /// <summary>The background image's orientation is still to be set for that kind.</summary>
    public bool isVectorJpg = true, isVector480 = true, isVector576 = true, isVector720 = true;

    // ----- steps -----

    protected override void OnCreate()
    {
        Log("aaa  AwakeAwakeAwakeAwakeAwakeAwake");
        Instance = this;
        playercontrolobject = FindTagged(Tags.Player)!;
        if (playercontrolobject is null) Log("Player gameobject not found!");
        enemys = Find(SceneNames.Enemys)!;
        ui_start = Find(SceneNames.UI_Start)!;
        ui_play = Find(SceneNames.UI_Play)!;
        ui_end = Find(SceneNames.UI_End)!;
        ui_score = Find(SceneNames.UI_GameScore)!;
        ui_scoretotal = Find(SceneNames.UI_GameScoreTotal)!;
        ui_lifeslider = Find(SceneNames.UI_LifeSlider)!.FindComponent<UISlider>()!;
        an_score = Find(SceneNames.UI_GameScore)!.FindComponent<AnimationPlayer>()!;
        an_life = Find(SceneNames.UI_Life)!.FindComponent<AnimationPlayer>()!;
        an_zz = Find(SceneNames.UI_ZZ_Text)!.FindComponent<AnimationPlayer>()!;
        an_bomb = Find(SceneNames.UI_Bomb_Text)!.FindComponent<AnimationPlayer>()!;
        ui_countzz = Find(SceneNames.UI_ZZ_Text)!.FindComponent<UIText>()!;
        ui_countbomb = Find(SceneNames.UI_Bomb_Text)!.FindComponent<UIText>()!;
        playercontrol = playercontrolobject!.FindComponent<PlayerControl>()!;
        camera_sky = Find(SceneNames.Camera_sky)!;
        camera_app = Find(SceneNames.Camera_app)!;
        camera_bg = Find(SceneNames.ui_Camera)!;
        cross = Find(SceneNames.Cross)!;
        modelGun = Find(SceneNames.ModelGun)!;
        ui_bg_image = Find(SceneNames.ui_image)!.FindComponent<UITextureImage>()!;
    }

    protected override void OnFirstFrame()
    {
        Log("aaa  StartStartStartStartStartStartStartStartStart");
        ui_lifeslider.MaxValue = playercontrol.m_life;
        ChangeGameState(GameState.GAMESTART);
        P_ChangeBackground("preview");
        InitAndroid();
    }

    protected override void OnFrame()
    {
        Log("aaa  UpdateUpdateUpdateUpdateUpdateUpdateUpdate");
        if (P_Background == 0) BG_ANDROID();
        if (playercontrol.getPlayerLife() <= 0) ChangeGameState(GameState.GAMEEND);
        if (!isAndroidStartUI) AndroidStartUI();
    }

    // ----- states -----

    /// <summary>Stores the state and applies its effects (also when it is the current state).</summary>
    public void ChangeGameState(GameState stateValue)
    {
        Raise(new Events.GameStateChanged(gamestate, stateValue, score, LivesForEvents));
        gamestate = stateValue;
        switch (stateValue)
        {
            case GameState.GAMESTART:
            case GameState.GAMEINIT:
                SetRenderers(false);
                ui_start.SetActiveFlag(stateValue == GameState.GAMESTART);
                ui_play.SetActiveFlag(false);
                ui_end.SetActiveFlag(false);
                StopAllRoutines();
                RemoveAllEnemy();
                break;
            case GameState.GAMEPLAY:
                StopAllRoutines();
                RemoveAllEnemy();
                SetRenderers(true);
                ui_start.SetActiveFlag(false);
                ui_play.SetActiveFlag(true);
                ui_end.SetActiveFlag(false);
                score = 0;
                ui_score.FindComponent<UIText>()!.Text = ScoreText(score);
                playercontrol.setInit();
                UpdateLife();
                UpdateZZ();
                UpdateBomb();
                StartRoutine(nameof(SpawnWaves));
                break;
            case GameState.GAMEEND:
                SetRenderers(false);
                ui_start.SetActiveFlag(false);
                ui_play.SetActiveFlag(false);
                ui_end.SetActiveFlag(true);
                ui_scoretotal.FindComponent<UIText>()!.Text = "Total Score：" + score.ToString(CultureInfo.InvariantCulture);
                StopAllRoutines();
                RemoveAllEnemy();
                break;
        }
    }

    private void SetRenderers(bool on)
    {
        cross.FindComponent<MeshRenderer>()!.Enabled = on;
        modelGun.FindComponent<MeshRenderer>()!.Enabled = on;
    }

    /// <summary>The turret's life for the events, 0 in a scene without a turret.</summary>
    private int LivesForEvents => playercontrol is null ? 0 : playercontrol.m_life_now;

    /// <summary>The current state.</summary>
    public GameState getGameState() => gamestate;

    private readonly List<SceneObject> _sweep = new();

    /// <summary>Removes every active object under "Enemys" (not "Enemys" itself), without effect or score.</summary>
    private void RemoveAllEnemy()
    {
        _sweep.Clear();
        enemys.CollectSelfAndDescendants(_sweep, activeOnly: true);
        for (int i = 1; i < _sweep.Count; i++) Remove(_sweep[i]);
        _sweep.Clear();
    }

    /// <summary>
    /// The bomb: every enemy, then every enemy shot, then every ordinary bonus under "Enemys" (active, in
    /// hierarchy order) is removed with an explosion; enemies and shots add their score.
    /// </summary>
    public void RemoveAllEnemyEffect()
    {
        var found = new List<Component>();
        CollectUnderEnemys<Enemy>(found);
        foreach (var c in found)
        {
            Raise(new Events.EnemyKilled(c.SceneObject, Events.KillCause.Bomb, c.Transform.Position, ((Enemy)c).scoreEnemy));
            UpdateScore(((Enemy)c).scoreEnemy);
            Explode(c);
        }
        found.Clear();
        CollectUnderEnemys<BoltEnemyControl>(found);
        foreach (var c in found)
        {
            Raise(new Events.EnemyKilled(c.SceneObject, Events.KillCause.Bomb, c.Transform.Position, ((BoltEnemyControl)c).scoreEnemy));
            UpdateScore(((BoltEnemyControl)c).scoreEnemy);
            Explode(c);
        }
        found.Clear();
        CollectUnderEnemys<Bonus>(found);
        foreach (var c in found) Explode(c);
    }

    private void Explode(Component c)
    {
        Remove(c.SceneObject);
        Clone(explosionall!, c.Transform.Position, Quaternion.Identity);
    }

    private void CollectUnderEnemys<T>(List<Component> into) where T : Component
    {
        _sweep.Clear();
        enemys.CollectSelfAndDescendants(_sweep, activeOnly: true);
        var scratch = new List<T>();
        for (int i = 0; i < _sweep.Count; i++)
        {
            scratch.Clear();
            _sweep[i].FindComponents(scratch);
            into.AddRange(scratch);
        }
        _sweep.Clear();
    }

    /// <summary>Number of active objects tagged "Enemy" anywhere in the scene (enemies and enemy shots).</summary>
    private int GetEnemysSum() => World!.CountTagged(Tags.Enemy);

    /// <summary>Shakes <paramref name="obj"/>'s world position by up to 0.1 along x and y for 0.2 s, once.</summary>
    public void EnemyShakeCamera(SceneObject obj) =>
        Tweens.ShakePosition(obj, new Vector3(0.1f, 0.1f, 0f), 0.2f, Space.World);

    /// <summary>min(P_Volume, P_Volume × weight ÷ distance).</summary>
    public float GetVolumeForDistance(float valueWeight, float valueDistance)
    {
        float v = P_Volume * valueWeight / valueDistance;
        return v > P_Volume ? P_Volume : v;
    }

    internal static string ScoreText(int value) => "Score：" + value.ToString(CultureInfo.InvariantCulture);
}
