using System.Numerics;

namespace SkyTurret.Engine;

internal sealed class ShakeTween : Tween
{
    private readonly ShakeTweenOptions _o;
    private readonly GameRandom _random;
    private Vector3 _rest;     // where the object is without the shake's offset
    private Vector3 _offset;   // world offset applied last
    private Vector3 _lastSet;  // world position the shake set last

    public ShakeTween(SceneObject target, ShakeTweenOptions o, GameRandom random) : base(target, TweenKind.Shake, o, o.Duration)
    {
        _o = o;
        _random = random;
    }

    internal override void Begin()
    {
        _rest = _lastSet = Target.Transform.Position;
        _offset = Vector3.Zero;
    }

    internal override void Apply(float fraction)
    {
        var tr = Target.Transform;
        var now = tr.Position;
        // Something else moved the object since the last frame: keep that motion under the shake.
        if (now != _lastSet) _rest = now - _offset;
        float left = 1f - Math.Clamp(fraction, 0f, 1f);
        var a = _o.Amount * left;
        var local = new Vector3(_random.Next(-a.X, a.X), _random.Next(-a.Y, a.Y), _random.Next(-a.Z, a.Z));
        _offset = _o.Space == Space.Self ? Vector3.Transform(local, tr.Rotation) : local;
        tr.Position = left > 0f ? _rest + _offset : _rest;
        if (left <= 0f) _offset = Vector3.Zero;
        _lastSet = tr.Position;
    }

    internal override void OnStopped()
    {
        if (!HasBegun) return;
        var tr = Target.Transform;
        var now = tr.Position;
        tr.Position = now == _lastSet ? _rest : now - _offset;
    }
}
