using SkyTurret.Engine;

namespace SkyTurret.Game;

/// <summary>
/// The HUD's pause, restart and map buttons call these operations. Pausing is the time scale alone (0 stands
/// game time still); the game state does not change. The map is the image "MapImage" showing what the camera
/// "Camera_Map" renders; both are switched together.
/// </summary>
public class GameManageRestart : Behaviour
{
    /// <summary>Label while the game runs; pressing pauses.</summary>
    public const string PauseLabel = "Pause";

    /// <summary>Label while the game is paused; pressing resumes.</summary>
    public const string ResumeLabel = "Start";

    /// <summary>Label while the map is shown.</summary>
    public const string MapOnLabel = "Rader On";

    /// <summary>Label while the map is hidden.</summary>
    public const string MapOffLabel = "Rader Off";

    /// <summary>The pause button's label.</summary>
    public UIText? btnPause;

    /// <summary>The map button's label.</summary>
    public UIText? btnMap;

    private bool isMap;
    private SceneObject mapimage = null!;
    private SceneObject cameraMap = null!;

    protected override void OnCreate()
    {
        mapimage = Find(SceneNames.MapImage)!;
        cameraMap = Find(SceneNames.Camera_Map)!;
    }

    protected override void OnFirstFrame() => isMap = true;

    /// <summary>Starts a fresh game whatever the state; the next tap off the HUD is swallowed. The time scale is left as it is.</summary>
    public void GameRestart()
    {
        var manager = GameManage.Instance;
        manager.gui_button_flag = false;
        manager.ChangeGameState(GameManage.GameState.GAMEPLAY);
    }

    /// <summary>Time scale exactly 0: resume (1, "Pause"); any other value: pause (0, "Start").</summary>
    public void GamePause()
    {
        if (Clock.TimeScale == 0f)
        {
            Clock.TimeScale = 1f;
            btnPause!.Text = PauseLabel;
        }
        else
        {
            Clock.TimeScale = 0f;
            btnPause!.Text = ResumeLabel;
        }
    }

    /// <summary>Hides the map ("Rader Off") when it is shown, shows it ("Rader On") when it is hidden.</summary>
    public void MapButton()
    {
        if (isMap)
        {
            isMap = false;
            mapimage.SetActiveFlag(false);
            cameraMap.SetActiveFlag(false);
            btnMap!.Text = MapOffLabel;
        }
        else
        {
            isMap = true;
            mapimage.SetActiveFlag(true);
            cameraMap.SetActiveFlag(true);
            btnMap!.Text = MapOnLabel;
        }
    }

    /// <summary>
    /// For a host that loses the focus (the desktop window): pauses the game with the pause button's own
    /// operation, but only during a game that runs, so that it never resumes one and never freezes the start
    /// or end screen. Returns whether it paused.
    /// </summary>
    public static bool PauseFromHost(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (world.Clock.TimeScale == 0f) return false;
        var controls = world.FindAllComponents<GameManageRestart>();
        if (controls.Count == 0) return false;
        var manager = GameManage.Instance;
        if (manager is null || manager.World != world || manager.getGameState() != GameManage.GameState.GAMEPLAY) return false;
        controls[0].GamePause();
        return true;
    }
}
