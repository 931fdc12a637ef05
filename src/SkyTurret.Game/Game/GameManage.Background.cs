using SkyTurret.Engine;
using SkyTurret.Game.Host;

namespace SkyTurret.Game;

/// <summary>
/// The camera-feed background: frames announced by the host with <c>readByte</c> are fetched through
/// the host bridge, loaded into one of three reusable textures and shown behind the game at the next
/// frame step; the host switches between camera feed and sky box.
/// </summary>
public sealed partial class GameManage
{
    /// <summary>
    /// Decodes a JPEG into a texture (resizing it to the picture); answers whether it decoded and, if not, why.
    /// The engine's managed decoder by default; it leaves the texture untouched when it fails.
    /// </summary>
    public static Func<Texture, byte[], (bool ok, string? error)> JpegLoader { get; set; } =
        static (texture, bytes) => (TextureImage.LoadImage(texture, bytes, out var error), error);

    private const string NoFrameBytes = "the host sent no frame bytes";

    private static IHostActivity CurrentActivity() =>
        HostBridge.currentActivity ?? throw new InvalidOperationException("no host activity is attached");

    /// <summary>Chooses the background: "preview" (camera feed) or "skybox"; other words change nothing.</summary>
    public int P_ChangeBackground(string? value) => Answer(value, static (m, value) =>
    {
        if (value == "preview")
        {
            m.P_Background = 0;
        }
        else if (value == "skybox")
        {
            m.isPreview = false;
            m.SwitchCameras(skyBox: true);
            m.P_Background = 1;
        }
        return 0;
    });

    /// <summary>1: sky-box camera on, camera-feed cameras off; 0: the reverse; other values nothing.</summary>
    public void ChangeBG(int value)
    {
        if (value == 1) SwitchCameras(skyBox: true);
        else if (value == 0) SwitchCameras(skyBox: false);
    }

    /// <summary>The sky-box camera on and both camera-feed cameras off, or the reverse; switched in that order.</summary>
    private void SwitchCameras(bool skyBox)
    {
        camera_sky.SetActiveFlag(skyBox);
        camera_app.SetActiveFlag(!skyBox);
        camera_bg.SetActiveFlag(!skyBox);
    }

    /// <summary>Arms the frame flags and makes the three frame textures.</summary>
    private void InitAndroid()
    {
        isRunJpg = false;
        isRun480 = false;
        isRun576 = false;
        isRun720 = false;
        isVectorJpg = true;
        isVector480 = true;
        isVector576 = true;
        isVector720 = true;
        isAndroidStartUI = false;
        tex480 = new Texture(640, 480, "tex480");
        tex576 = new Texture(720, 576, "tex576");
        tex720 = new Texture(1280, 720, "tex720");
    }

    /// <summary>Tells the host that the game runs; the flag is set only when the call returns.</summary>
    public void AndroidStartUI()
    {
        CurrentActivity().StartUI();
        isAndroidStartUI = true;
    }

    /// <summary>
    /// Fetches one frame from the host and loads it by its format word ("JPG", "BMP480", "BMP576",
    /// "BMP720"; other words drop it). A frame that does not load is logged and leaves the shown frame as it is.
    /// </summary>
    public void readByte(string? strSwitch)
    {
        byte[]? bytes = CurrentActivity().getByte("");
        isVector3_0 = strSwitch == "JPG";
        switch (strSwitch)
        {
            case "JPG":
                if (bytes is null || bytes.Length == 0)
                {
                    Log("isRunJpg Message " + NoFrameBytes);
                    return;
                }
                try
                {
                    var (ok, error) = JpegLoader(tex480!, bytes);
                    if (!ok)
                    {
                        Log("isRunJpg Message " + (error ?? "the JPEG frame did not decode"));
                        return;
                    }
                    if (isVector3_0 && isVectorJpg)
                    {
                        BackgroundImage().Transform.Rotation = Angles.ToQuaternion(0f, 0f, 0f);
                        Log("只执行一次   isVectorJpg");
                        isVectorJpg = false;
                        isVector480 = true;
                        isVector576 = true;
                        isVector720 = true;
                    }
                }
                catch (Exception ex)
                {
                    Log("isRunJpg Message " + ex.Message);
                    return;
                }
                isRunJpg = true;
                break;
            case "BMP480":
                if (LoadRaw(tex480!, bytes, ref isVector480, "isVector480", "isRun480 Message ")) isRun480 = true;
                break;
            case "BMP576":
                if (LoadRaw(tex576!, bytes, ref isVector576, "isVector576", "isRun576 Message ")) isRun576 = true;
                break;
            case "BMP720":
                if (LoadRaw(tex720!, bytes, ref isVector720, "isVector720", "isRun720 Message ")) isRun720 = true;
                break;
        }
    }

    private bool LoadRaw(Texture tex, byte[]? bytes, ref bool armed, string flagName, string errorPrefix)
    {
        if (bytes is null)
        {
            Log(errorPrefix + NoFrameBytes);
            return false;
        }
        try
        {
            tex.LoadRaw(bytes);
            tex.Apply();
            if (!isVector3_0 && armed)
            {
                BackgroundImage().Transform.Rotation = Angles.ToQuaternion(180f, 0f, 0f);
                Log("只执行一次   " + flagName);
                isVectorJpg = true;
                isVector480 = true;
                isVector576 = true;
                isVector720 = true;
                armed = false;
            }
            return true;
        }
        catch (Exception ex)
        {
            Log(errorPrefix + ex.Message);
            return false;
        }
    }

    private SceneObject BackgroundImage() =>
        Find(SceneNames.ui_image) ?? throw new InvalidOperationException("there is no active scene object \"ui_image\"");

    /// <summary>Once per frame in camera-feed mode: tells the host once, then shows what has been loaded.</summary>
    private void BG_ANDROID()
    {
        if (!isAndroidStartUI) AndroidStartUI();
        if (isRunJpg) Show(tex480!, ref isRunJpg);
        if (isRun480) Show(tex480!, ref isRun480);
        if (isRun576) Show(tex576!, ref isRun576);
        if (isRun720) Show(tex720!, ref isRun720);
    }

    private void Show(Texture tex, ref bool ready)
    {
        ui_bg_image.Texture = tex;
        ready = false;
        if (!isPreview)
        {
            SwitchCameras(skyBox: false);
            isPreview = true;
        }
    }
}
