using SkyTurret.Engine;
using SkyTurret.Game.Scene;

namespace SkyTurret.Game.Presentation;

/// <summary>
/// Turns the view cameras by what the effects asked for this frame (the hurt shake, the death moment's
/// lean), on top of their own turn, and puts them back when nothing asks; nothing with the player's
/// camera-shake choice off. It comes after every effect on the presentation's object.
/// </summary>
public sealed class ViewTurn : FeelEffect
{
    private Transform[] _cameras = Array.Empty<Transform>();
    private System.Numerics.Quaternion[] _base = Array.Empty<System.Numerics.Quaternion>();
    private bool _moved;

    protected override void Build()
    {
        var cams = new List<Transform> { Stage.Camera.Transform };
        if (Find(SceneNames.Camera_sky) is { } sky) cams.Add(sky.Transform);
        _cameras = cams.ToArray();
        _base = cams.Select(c => c.LocalRotation).ToArray();
    }

    protected override void OnLateFrame()
    {
        var offset = Stage.TakeTurn();
        if (!Stage.PlayerOptions.CameraShake) offset = default;
        bool moved = offset != default;
        if (!moved && !_moved) return;
        var turn = Angles.ToQuaternion(offset.X, offset.Y, offset.Z);
        for (int i = 0; i < _cameras.Length; i++) _cameras[i].LocalRotation = moved ? _base[i] * turn : _base[i];
        _moved = moved;
    }
}
