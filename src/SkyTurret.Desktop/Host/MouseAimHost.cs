using System.Globalization;
using System.Numerics;
using SkyTurret.Game.Host;

namespace SkyTurret.Desktop.Host;

/// <summary>A message for the game manager: an operation and its optional argument.</summary>
public readonly record struct HostMessage(string Operation, string? Argument);

/// <summary>
/// What the desktop's devices give host mode in one frame. <paramref name="PressOverUI"/>: the pointer is over a
/// UI element that takes it (a press there is the element's, not the trigger's). The aim axes are the keys' and
/// the stick's, right and up positive, with the player's sensitivity.
/// </summary>
public readonly record struct HostInput(Vector2 Pointer, Vector2 WindowSize, bool PrimaryDown, bool PressOverUI, bool FireKeyDown,
    float AimHorizontal = 0f, float AimVertical = 0f, float DeltaTime = 0f);

/// <summary>
/// Host mode's own controls, turned into the host's commands as the phone's host app sent them. The pointer's
/// place in the window sets the turret's pitch and yaw through "P_PlayerRotation": the window's centre is (0, 0)
/// and its edges are the cone's limits; moving the pointer up aims up (negative pitch), right aims right. While
/// the pointer stands still, the aim keys and the stick turn the aim from where it is, at
/// <see cref="TurnRate"/> degrees a second. The left button pressed off the UI, a fire key or Space held
/// sets the fire state through "P_Fire": "2" (keep firing pairs) from the frame of the press, "0" when let go.
/// </summary>
public sealed class MouseAimHost
{
    /// <summary>Degrees a second that a full deflection of the aim keys or the stick turns the aim.</summary>
    public const float DefaultTurnRate = 90f;

    private readonly float _pitchRange, _yawRange;
    private readonly List<HostMessage> _out = new(2);
    private string? _lastAim;
    private bool _firing, _mouseFiring, _wasDown;
    private Vector2? _lastPointer;
    private float _pitch, _yaw;

    public MouseAimHost(float pitchRange = 30f, float yawRange = 60f, float turnRate = DefaultTurnRate)
    {
        _pitchRange = pitchRange;
        _yawRange = yawRange;
        TurnRate = turnRate;
    }

    /// <summary>Degrees a second of the keys' and the stick's turning at full deflection.</summary>
    public float TurnRate { get; }

    /// <summary>The aim last sent: pitch and yaw in degrees.</summary>
    public (float Pitch, float Yaw) Aim => (_pitch, _yaw);

    /// <summary>
    /// Called once a frame with the pointer and Space only. Returns the messages to post: the aim when it changed,
    /// "P_Fire 2" when Space went down and "P_Fire 0" when it came up. The list is reused by the next call.
    /// </summary>
    public IReadOnlyList<HostMessage> Update(Vector2 pointer, Vector2 windowSize, bool spaceDown) =>
        Update(new HostInput(pointer, windowSize, PrimaryDown: false, PressOverUI: false, FireKeyDown: spaceDown));

    /// <summary>Called once a frame. Returns the messages to post, in the order aim, fire; the list is reused by the next call.</summary>
    public IReadOnlyList<HostMessage> Update(in HostInput input)
    {
        _out.Clear();
        var pointer = input.Pointer;
        var size = input.WindowSize;
        bool haveWindow = size.X >= 1 && size.Y >= 1 && float.IsFinite(pointer.X) && float.IsFinite(pointer.Y);
        if (haveWindow && pointer != _lastPointer)
        {
            _lastPointer = pointer;
            float nx = Math.Clamp((pointer.X - size.X / 2) / (size.X / 2), -1f, 1f);
            float ny = Math.Clamp((pointer.Y - size.Y / 2) / (size.Y / 2), -1f, 1f);
            _pitch = ny * _pitchRange;
            _yaw = nx * _yawRange;
        }
        else if ((input.AimHorizontal != 0f || input.AimVertical != 0f) && float.IsFinite(input.DeltaTime) && input.DeltaTime > 0f
            && float.IsFinite(input.AimHorizontal) && float.IsFinite(input.AimVertical))
        {
            float dt = Math.Min(input.DeltaTime, 0.25f);
            _pitch = Math.Clamp(_pitch - input.AimVertical * TurnRate * dt, -_pitchRange, _pitchRange);
            _yaw = Math.Clamp(_yaw + input.AimHorizontal * TurnRate * dt, -_yawRange, _yawRange);
        }
        if (haveWindow || _lastAim is not null)
        {
            var aim = string.Create(CultureInfo.InvariantCulture, $"{Format(_pitch)},{Format(_yaw)},0");
            if (aim != _lastAim)
            {
                _lastAim = aim;
                _out.Add(new HostMessage(HostCommands.PlayerRotation, aim));
            }
        }

        // The left button fires when its press began off the UI, and stops when it is let go.
        if (input.PrimaryDown && !_wasDown) _mouseFiring = !input.PressOverUI;
        if (!input.PrimaryDown) _mouseFiring = false;
        _wasDown = input.PrimaryDown;
        bool fire = _mouseFiring || input.FireKeyDown;
        if (fire != _firing)
        {
            _firing = fire;
            _out.Add(new HostMessage(HostCommands.Fire, fire ? "2" : "0"));
        }
        return _out;
    }

    private static string Format(float v)
    {
        var r = MathF.Round(v, 2);
        if (r == 0) r = 0; // no "-0"
        return r.ToString("0.##", CultureInfo.InvariantCulture);
    }
}
