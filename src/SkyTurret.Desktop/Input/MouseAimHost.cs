using System.Globalization;
using System.Numerics;
using SkyTurret.Desktop.Platform;
using SkyTurret.Game.Host;

namespace SkyTurret.Desktop.Input;

/// <summary>A message for the game manager: an operation and its optional argument.</summary>
public readonly record struct HostMessage(string Operation, string? Argument);

/// <summary>How the mouse aims in one frame.</summary>
public enum MouseAimKind
{
    /// <summary>The pointer's place in the window sets the aim: the direction that pixel shows with the turret straight ahead.</summary>
    Point,
    /// <summary>The mouse's motion turns the aim from where it is (the pointer is held in the window).</summary>
    Turn,
    /// <summary>The mouse does not aim (screens and menus while the aim follows the motion in play).</summary>
    Off,
}

/// <summary>
/// What the desktop's devices give host mode in one frame. <paramref name="PressOverUI"/>: the pointer is over a
/// UI element that takes it (a press there is the element's, not the trigger's). The aim axes are the keys' and
/// the stick's, right and up positive, with the player's sensitivity. <paramref name="Motion"/> is the mouse's
/// motion since the last frame in window pixels (right and down positive); <paramref name="DegreesPerPixel"/> the
/// turn it gives with <see cref="MouseAimKind.Turn"/> (the player's sensitivity in it); <paramref name="InvertMouse"/>
/// makes motion up lower the barrel. <paramref name="VerticalFov"/> is the main camera's vertical field of view in
/// degrees, which <see cref="MouseAimKind.Point"/> inverts.
/// </summary>
public readonly record struct HostInput(Vector2 Pointer, Vector2 WindowSize, bool PrimaryDown, bool PressOverUI, bool FireKeyDown,
    float AimHorizontal = 0f, float AimVertical = 0f, float DeltaTime = 0f,
    MouseAimKind Mouse = MouseAimKind.Point, Vector2 Motion = default, float DegreesPerPixel = MouseAimHost.DefaultDegreesPerPixel,
    bool InvertMouse = false, float VerticalFov = MouseAimHost.DefaultVerticalFov);

/// <summary>
/// Host mode's own controls, turned into the host's commands as the phone's host app sent them, through
/// "P_PlayerRotation" (pitch and yaw, within the cone) and "P_Fire". The mouse aims one of two ways
/// (<see cref="HostInput.Mouse"/>): its motion turns the aim from where it is, at a number of degrees per pixel
/// (up aims up, unless inverted); or the pointer's place in the window picks the direction that pixel shows while
/// the turret looks straight ahead (the camera's projection inverted), so that pointing at something seen there
/// aims at it. The aim keys and the stick turn the aim from where it is, at <see cref="TurnRate"/> degrees a second
/// (in point mode while the pointer stands still). The left button pressed off the UI, a fire key or Space held
/// sets the fire state: "2" (keep firing pairs) from the frame of the press, "0" when let go.
/// </summary>
public sealed class MouseAimHost
{
    /// <summary>Degrees a second that a full deflection of the aim keys or the stick turns the aim.</summary>
    public const float DefaultTurnRate = 90f;

    /// <summary>Degrees of turn per pixel of mouse motion at a sensitivity of 1.</summary>
    public const float DefaultDegreesPerPixel = 0.08f;

    /// <summary>The vertical field of view assumed when the scene's camera gives none.</summary>
    public const float DefaultVerticalFov = 60f;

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
        bool haveWindow = size.X >= 1 && size.Y >= 1 && float.IsFinite(size.X) && float.IsFinite(size.Y);
        bool pointed = false;
        if (input.Mouse == MouseAimKind.Point)
        {
            // A pointer that stands still leaves the aim to the keys; (0, 0) is a place like any other.
            if (haveWindow && float.IsFinite(pointer.X) && float.IsFinite(pointer.Y) && pointer != _lastPointer)
            {
                _lastPointer = pointer;
                (_pitch, _yaw) = PointedAim(pointer, size, input.VerticalFov);
                pointed = true;
            }
        }
        else
        {
            _lastPointer = null; // back in point mode, the pointer takes the aim at once
            if (input.Mouse == MouseAimKind.Turn)
                (_pitch, _yaw) = Turned(_pitch, _yaw, input.Motion, input.DegreesPerPixel, input.InvertMouse);
        }
        if (!pointed && (input.AimHorizontal != 0f || input.AimVertical != 0f) && float.IsFinite(input.DeltaTime) && input.DeltaTime > 0f
            && float.IsFinite(input.AimHorizontal) && float.IsFinite(input.AimVertical))
        {
            float dt = Math.Min(input.DeltaTime, 0.25f);
            _pitch -= input.AimVertical * TurnRate * dt;
            _yaw += input.AimHorizontal * TurnRate * dt;
        }
        _pitch = Math.Clamp(_pitch, -_pitchRange, _pitchRange);
        _yaw = Math.Clamp(_yaw, -_yawRange, _yawRange);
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

    /// <summary>Sets the aim (pitch, yaw in degrees) to send next, within the cone: a new game starts straight ahead.</summary>
    public void SetAim(float pitch, float yaw)
    {
        if (float.IsFinite(pitch)) _pitch = Math.Clamp(pitch, -_pitchRange, _pitchRange);
        if (float.IsFinite(yaw)) _yaw = Math.Clamp(yaw, -_yawRange, _yawRange);
    }

    /// <summary>
    /// The aim turned by <paramref name="motion"/> pixels of mouse motion (right and down positive) at
    /// <paramref name="degreesPerPixel"/>: right turns right, down lowers the barrel (raises it when inverted).
    /// Not clamped. Motion that is not a finite number, or a rate that is not positive, turns nothing.
    /// </summary>
    public static (float Pitch, float Yaw) Turned(float pitch, float yaw, Vector2 motion, float degreesPerPixel, bool invert)
    {
        if (!float.IsFinite(motion.X) || !float.IsFinite(motion.Y) || !float.IsFinite(degreesPerPixel) || degreesPerPixel <= 0f)
            return (pitch, yaw);
        float dy = motion.Y * degreesPerPixel;
        return (pitch + (invert ? -dy : dy), yaw + motion.X * degreesPerPixel);
    }

    /// <summary>
    /// The pitch and yaw (degrees; positive pitch lowers the barrel, positive yaw turns right) of the direction that
    /// the window's pixel <paramref name="pointer"/> shows through a perspective camera of vertical field of view
    /// <paramref name="verticalFov"/> looking straight ahead, with the window's aspect ratio. Not clamped to the cone;
    /// a pointer outside the window is taken at the nearest edge.
    /// </summary>
    public static (float Pitch, float Yaw) PointedAim(Vector2 pointer, Vector2 windowSize, float verticalFov = DefaultVerticalFov)
    {
        if (!float.IsFinite(verticalFov) || verticalFov <= 0f || verticalFov >= 180f) verticalFov = DefaultVerticalFov;
        float nx = Math.Clamp((pointer.X - windowSize.X / 2) / (windowSize.X / 2), -1f, 1f);
        float ny = Math.Clamp((pointer.Y - windowSize.Y / 2) / (windowSize.Y / 2), -1f, 1f);
        float tanHalf = MathF.Tan(verticalFov * MathF.PI / 360f);
        float aspect = windowSize.X / windowSize.Y;
        // The ray through the pixel in the camera's own axes: x right, y up, z forward.
        float x = nx * tanHalf * aspect, y = -ny * tanHalf;
        const float toDeg = 180f / MathF.PI;
        return (MathF.Atan2(-y, MathF.Sqrt(x * x + 1f)) * toDeg, MathF.Atan2(x, 1f) * toDeg);
    }

    private static string Format(float v)
    {
        var r = MathF.Round(v, 2);
        if (r == 0) r = 0; // no "-0"
        return r.ToString("0.##", CultureInfo.InvariantCulture);
    }
}
