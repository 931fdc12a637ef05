using SkyTurret.Engine;

namespace SkyTurret.Game;

/// <summary>
/// The turret's marker on the map: each frame it lies flat (pitched 90°) and points where the turret heads,
/// taking the turret's yaw and none of its pitch. Its position is left alone.
/// </summary>
public class MapShan : Behaviour
{
    private Transform t_player = null!;
    private Transform m_transform = null!;

    protected override void OnFirstFrame()
    {
        t_player = GameManage.playercontrolobject.Transform;
        m_transform = Transform;
    }

    protected override void OnFrame()
    {
        var euler = t_player.EulerAngles;
        m_transform.Rotation = Angles.ToQuaternion(90f, euler.Y, 0f);
    }
}
