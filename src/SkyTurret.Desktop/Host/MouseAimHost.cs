using System.Globalization;
using System.Numerics;
using SkyTurret.Game.Host;

namespace SkyTurret.Desktop.Host;

/// <summary>A message for the game manager: an operation and its optional argument.</summary>
public readonly record struct HostMessage(string Operation, string? Argument);

/// <summary>
/// Host mode's own aiming: the pointer's place in the window sets the turret's pitch and yaw through
/// "P_PlayerRotation", the Space key its fire state through "P_Fire". The window's centre is (0, 0);
/// its edges are the cone's limits. Moving the pointer up aims up (negative pitch), right aims right.
/// </summary>
public sealed class MouseAimHost
{
    private readonly float _pitchRange, _yawRange;
    private readonly List<HostMessage> _out = new(2);
    private string? _lastAim;
    private bool _firing;

    public MouseAimHost(float pitchRange = 30f, float yawRange = 60f)
    {
        _pitchRange = pitchRange;
        _yawRange = yawRange;
    }

    /// <summary>
    /// Called once a frame. Returns the messages to post: the aim when it changed, "P_Fire 2" when Space
    /// went down and "P_Fire 0" when it came up. The list is reused by the next call.
    /// </summary>
    public IReadOnlyList<HostMessage> Update(Vector2 pointer, Vector2 windowSize, bool spaceDown)
    {
        _out.Clear();
        if (windowSize.X >= 1 && windowSize.Y >= 1 && float.IsFinite(pointer.X) && float.IsFinite(pointer.Y))
        {
            float nx = Math.Clamp((pointer.X - windowSize.X / 2) / (windowSize.X / 2), -1f, 1f);
            float ny = Math.Clamp((pointer.Y - windowSize.Y / 2) / (windowSize.Y / 2), -1f, 1f);
            float pitch = ny * _pitchRange, yaw = nx * _yawRange;
            var aim = string.Create(CultureInfo.InvariantCulture, $"{Format(pitch)},{Format(yaw)},0");
            if (aim != _lastAim)
            {
                _lastAim = aim;
                _out.Add(new HostMessage(HostCommands.PlayerRotation, aim));
            }
        }
        if (spaceDown != _firing)
        {
            _firing = spaceDown;
            _out.Add(new HostMessage(HostCommands.Fire, spaceDown ? "2" : "0"));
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
