/*
 * Turns an object from its rotation when the delay ends to fixed angles, reading and writing the
 * same space, local or world, throughout.
 */
using System.Numerics;

namespace SkyTurret.Engine;

internal sealed class RotateTween : Tween
{
    private readonly RotateTweenOptions _o;
    private Quaternion _from, _to;

    public RotateTween(SceneObject target, RotateTweenOptions o) : base(target, TweenKind.Rotate, o, o.Duration) => _o = o;

    internal override void Begin()
    {
        var tr = Target.Transform;
        _from = _o.Space == Space.Self ? tr.LocalRotation : tr.Rotation;
        _to = Angles.ToQuaternion(_o.Angles);
    }

    internal override void Apply(float fraction)
    {
        // Slerp takes the shorter arc: from 0 to 270 degrees it turns 90 degrees backward.
        var q = Quaternion.Slerp(_from, _to, Easing.Evaluate(_o.Ease, fraction));
        if (_o.Space == Space.Self) Target.Transform.LocalRotation = q;
        else Target.Transform.Rotation = q;
    }
}
