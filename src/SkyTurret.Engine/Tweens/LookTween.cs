/*
 * Turns an object from the rotation it has once the delay passes to one facing a world point, both
 * captured in Begin and blended by Apply.
 */
using System.Numerics;

namespace SkyTurret.Engine;

internal sealed class LookTween : Tween
{
    private readonly LookTweenOptions _o;
    private Quaternion _from, _to;

    public LookTween(SceneObject target, LookTweenOptions o) : base(target, TweenKind.Look, o, o.Duration) => _o = o;

    internal override void Begin()
    {
        var tr = Target.Transform;
        _from = tr.Rotation;
        var dir = _o.Target - tr.Position;
        // Within a millionth of a unit there is no usable direction, so the rotation holds.
        _to = dir.LengthSquared() < 1e-12f ? _from : Angles.LookRotation(dir, _o.Up);
    }

    internal override void Apply(float fraction) =>
        Target.Transform.Rotation = Quaternion.Slerp(_from, _to, Easing.Evaluate(_o.Ease, fraction));
}
