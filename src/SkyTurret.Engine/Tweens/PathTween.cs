/*
 * Moves an object along a curve at eased fractions of its arc length, optionally turning it toward
 * its direction of travel. Begin builds the curve once, because its start may be the object's
 * position at that moment, and Apply relies on it. Later loop passes reuse the same curve.
 */
using System.Numerics;

namespace SkyTurret.Engine;

internal sealed class PathTween : Tween
{
    private readonly PathTweenOptions _o;
    private readonly Vector3[] _points;
    private CatmullRomPath? _path;
    private readonly float _lookAhead;

    public PathTween(SceneObject target, PathTweenOptions o, Vector3[] points)
        : base(target, TweenKind.Move, o, o.Speed is null ? o.Duration : 0f)
    {
        _o = o;
        _points = points;
        _lookAhead = Math.Clamp(o.LookAhead, 0f, 1f);
        if (!o.MoveToPath) SetPosition(points[0]);
    }

    /// <summary>The curve being followed, once the first pass has begun.</summary>
    public CatmullRomPath? Path => _path;

    private Vector3 GetPosition() => _o.Local ? Target.Transform.LocalPosition : Target.Transform.Position;

    private void SetPosition(Vector3 p)
    {
        if (_o.Local) Target.Transform.LocalPosition = p;
        else Target.Transform.Position = p;
    }

    internal override void Begin()
    {
        var points = _points;
        if (_o.MoveToPath)
        {
            var here = GetPosition();
            if (Vector3.Distance(here, points[0]) >= CatmullRomPath.SamePointDistance)
            {
                points = new Vector3[_points.Length + 1];
                points[0] = here;
                Array.Copy(_points, 0, points, 1, _points.Length);
            }
        }
        _path = new CatmullRomPath(points);
        // Set before Advance compares pass time with it: length 10 at speed 4 gives 2.5 seconds,
        // while zero length completes the tween at once, even a looping one.
        if (_o.Speed is float speed) Duration = _path.Length / speed;
    }

    internal override void Apply(float fraction)
    {
        var path = _path!;
        var pos = path.Evaluate(Easing.Evaluate(_o.Ease, fraction));
        SetPosition(pos);
        if (!_o.OrientToPath) return;
        float ahead;
        if (Reversed) ahead = MathF.Max(0f, fraction - _lookAhead);
        else
        {
            // With look-ahead 0.05, fraction 0.98 gives 1.03: a looping closed path looks at 0.03,
            // any other at its last point.
            ahead = fraction + _lookAhead;
            // On a closed circuit that loops, look on round the start of the next lap.
            if (ahead > 1f) ahead = path.IsClosed && _o.Loop == LoopMode.Loop ? ahead - 1f : 1f;
        }
        var dir = path.Evaluate(Easing.Evaluate(_o.Ease, ahead)) - pos;
        // At an open path's end the look point meets the position, leaving no direction, so the
        // previous rotation stays.
        if (dir.LengthSquared() < 1e-10f) return;
        var rot = Angles.LookRotation(dir, Vector3.UnitY);
        if (_o.Local) Target.Transform.LocalRotation = rot;
        else Target.Transform.Rotation = rot;
    }
}
