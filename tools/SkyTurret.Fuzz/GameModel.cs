using System.Globalization;
using System.Numerics;
using SkyTurret.Engine;
using static SkyTurret.Game.GameManage;

namespace SkyTurret.Fuzz;

/// <summary>A frame texture as it should be: size and pixels.</summary>
internal sealed class TextureModel
{
    public int Width, Height;
    public byte[] Data = [];

    public static TextureModel Of(Texture t) => new() { Width = t.Width, Height = t.Height, Data = (byte[])t.Data.Clone() };
}

/// <summary>The frame kinds in the order in which the frame step shows what is ready.</summary>
internal enum FrameKind { Jpg = 0, B480 = 1, B576 = 2, B720 = 3 }

/// <summary>
/// What the game manager's host-facing state should be after the lines sent so far: the values the
/// commands write, the frame textures, the ready and orientation flags, and the log lines due.
/// </summary>
internal sealed class GameModel
{
    public GameState State = GameState.GAMESTART;
    public int Fire;
    public float RotX, RotY, Volume;
    public int Logic;
    public int Background;
    public bool Preview;
    public ScreenOrientation Orientation = ScreenOrientation.LandscapeLeft;
    public readonly bool[] Ready = new bool[4];
    public readonly bool[] Armed = [true, true, true, true];
    public Quaternion? ImageRotation;
    /// <summary>-1: what the scene put there at load; otherwise the frame kind whose texture is shown.</summary>
    public int Shown = -1;
    public TextureModel T480 = new(), T576 = new(), T720 = new();
    /// <summary>The bytes the next "getByte" returns.</summary>
    public byte[]? Staged;

    /// <summary>Log lines due from the game, in order; a trailing '*' means "begins with".</summary>
    public readonly List<string> Logs = new();

    private readonly JpegDecoder _decoder = new();
    private readonly Texture _scratch = new(640, 480, "fuzz scratch");

    /// <summary>The state right after a scene load.</summary>
    public void Reset(float volume, TextureModel t480, TextureModel t576, TextureModel t720)
    {
        State = GameState.GAMESTART;
        Fire = 0;
        RotX = RotY = 0f;
        Logic = 0;
        Volume = volume;
        Background = 0;
        Preview = false;
        Array.Fill(Ready, false);
        Array.Fill(Armed, true);
        ImageRotation = null;
        Shown = -1;
        T480 = t480;
        T576 = t576;
        T720 = t720;
    }

    public TextureModel Texture(FrameKind k) => k switch
    {
        FrameKind.Jpg or FrameKind.B480 => T480,
        FrameKind.B576 => T576,
        _ => T720,
    };

    /// <summary>
    /// Applies one command; returns the reply line it is owed (null for none). Reloads are handled by
    /// the session. <paramref name="loadedKind"/> tells which frame kind a readByte loaded, if any.
    /// </summary>
    public string? Apply(string op, string? arg, out FrameKind? loadedKind, out bool toggledBackground)
    {
        loadedKind = null;
        toggledBackground = false;
        switch (op)
        {
            case "P_GameControl":
                State = arg switch
                {
                    "GAMESTART" => GameState.GAMESTART,
                    "GAMEPLAY" => GameState.GAMEPLAY,
                    "GAMEEND" => GameState.GAMEEND,
                    _ => GameState.GAMEINIT,
                };
                return "result P_GameControl 0";
            case "P_Fire":
                Fire = Reference.Int(arg);
                return "result P_Fire 0";
            case "P_PlayerRotation" or "P_PlayerRotationGyroscope" or "P_PlayerMove":
            {
                if (arg is null) return $"result {op} 1";
                var f = Reference.Fields(arg);
                if (f.Length != 3) return $"result {op} 1";
                float a = Reference.Float(f[0]), b = Reference.Float(f[1]);
                bool swap = op == "P_PlayerMove";
                RotX = swap ? b : a;
                RotY = swap ? a : b;
                Logic = op == "P_PlayerRotation" ? 0 : op == "P_PlayerRotationGyroscope" ? 1 : 2;
                return $"result {op} 0";
            }
            case "P_SetGameVolume":
                if (arg is null) return "result P_SetGameVolume 1";
                Volume = Reference.Float(arg);
                Logs.Add("receive volume effect value is:" + Volume.ToString(CultureInfo.InvariantCulture));
                return "result P_SetGameVolume 0";
            case "P_ChangeBackground":
                if (arg == "preview")
                {
                    Background = 0;
                    toggledBackground = true;
                }
                else if (arg == "skybox")
                {
                    Preview = false;
                    Background = 1;
                    toggledBackground = true;
                }
                return "result P_ChangeBackground 0";
            case "P_SetProjectOrientationLandscape":
                Orientation = ScreenOrientation.LandscapeLeft;
                Logs.Add("screen orientation is now landscape");
                return null;
            case "P_SetProjectOrientationPortrait":
                Orientation = ScreenOrientation.Portrait;
                Logs.Add("screen orientation is now portrait");
                return null;
            case "readByte":
                loadedKind = ReadByte(arg);
                return null;
            case "P_ReloadScene":
                return "result P_ReloadScene 0";
        }
        throw new InvalidOperationException("no model for " + op);
    }

    private FrameKind? ReadByte(string? word)
    {
        var bytes = Staged;
        bool jpgWord = word == "JPG";
        switch (word)
        {
            case "JPG":
                if (bytes is null || bytes.Length == 0 || !_decoder.TryDecode(bytes, _scratch, out _))
                {
                    Logs.Add("isRunJpg Message *");
                    return null;
                }
                T480 = TextureModel.Of(_scratch);
                if (jpgWord && Armed[0])
                {
                    ImageRotation = Angles.ToQuaternion(0f, 0f, 0f);
                    Logs.Add("只执行一次   isVectorJpg");
                    Armed[0] = false;
                    Armed[1] = Armed[2] = Armed[3] = true;
                }
                Ready[0] = true;
                return FrameKind.Jpg;
            case "BMP480": return Raw(FrameKind.B480, bytes, "480");
            case "BMP576": return Raw(FrameKind.B576, bytes, "576");
            case "BMP720": return Raw(FrameKind.B720, bytes, "720");
            default:
                return null;
        }
    }

    private FrameKind? Raw(FrameKind k, byte[]? bytes, string name)
    {
        var t = Texture(k);
        if (bytes is null || bytes.Length != t.Data.Length)
        {
            Logs.Add($"isRun{name} Message *");
            return null;
        }
        t.Data = bytes;
        int i = (int)k;
        if (Armed[i])
        {
            ImageRotation = Angles.ToQuaternion(180f, 0f, 0f);
            Logs.Add("只执行一次   isVector" + name);
            Array.Fill(Armed, true);
            Armed[i] = false;
        }
        Ready[i] = true;
        return k;
    }

    /// <summary>The manager's frame step: in camera-feed mode what is ready is shown, in the fixed order.</summary>
    public void FrameStep()
    {
        if (Background != 0) return;
        for (int i = 0; i < 4; i++)
        {
            if (!Ready[i]) continue;
            Shown = i;
            Ready[i] = false;
            Preview = true;
        }
    }
}
