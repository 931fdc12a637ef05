using System.Numerics;
using SkyTurret.Engine;
using SkyTurret.Game.Host;

namespace SkyTurret.Game.Player;

// Aiming and movement. The turret is a root object, so its own angles are its world angles.
public sealed partial class PlayerControl
{
    /// <summary>
    /// Debug-mode aiming from the input axes "Vertical" and "Horizontal": pushing up raises the barrel, right
    /// turns right, at <see cref="speedRotate"/> degrees per second, each step clamped to the cone.
    /// </summary>
    private void Player_Rotate()
    {
        float v = Input.GetAxis("Vertical");
        float h = Input.GetAxis("Horizontal");
        float dt = Clock.DeltaTime;
        rotX = rotX - v * speedRotate * dt;
        rotY = rotY + h * speedRotate * dt;
        rotX = Math.Clamp(rotX, -rotRangeX, rotRangeX);
        rotY = Math.Clamp(rotY, -rotRangeY, rotRangeY);
        m_transform.EulerAngles = new Vector3(rotX, rotY, 0f);
    }

    /// <summary>Host-mode aiming: the host's last angles, clamped to the cone; <see cref="rotX"/> and <see cref="rotY"/> are left alone.</summary>
    public void PlayerPhone_RotateAbsolute()
    {
        var gm = GameManage.Instance;
        float pitch = Math.Clamp(gm.P_RotX, -rotRangeX, rotRangeX);
        float yaw = Math.Clamp(gm.P_RotY, -rotRangeY, rotRangeY);
        m_transform.LocalEulerAngles = new Vector3(pitch, yaw, 0f);
    }

    /// <summary>
    /// The host's values read as stick deflections: beyond the dead band <see cref="GlobalManage.g_PlayerRangeGyroscope"/>
    /// (strictly) the turret turns, pitch at half the yaw rate. Not called by the game.
    /// </summary>
    public void PlayerPhone_RotateRelative()
    {
        var gm = GameManage.Instance;
        float g = GlobalManage.g_PlayerRangeGyroscope;
        float dt = Clock.DeltaTime;
        if (gm.P_RotX > g) rotX = rotX + speedRotate * dt * 0.5f;
        if (gm.P_RotX < -g) rotX = rotX - speedRotate * dt * 0.5f;
        rotX = Math.Clamp(rotX, -rotRangeX, rotRangeX);
        if (gm.P_RotY > g) rotY = rotY + speedRotate * dt;
        if (gm.P_RotY < -g) rotY = rotY - speedRotate * dt;
        rotY = Math.Clamp(rotY, -rotRangeY, rotRangeY);
        m_transform.LocalEulerAngles = new Vector3(rotX, rotY, 0f);
    }

    /// <summary>
    /// The host's values as a movement stick: x beyond the dead band moves along the turret's own right axis,
    /// y at or beyond it moves along its own up axis at half speed (y ≥ band down, y ≤ −band up); the result is
    /// clamped to <see cref="boundary"/> and put in the plane z = 0. Not called by the game.
    /// </summary>
    public void PlayerPhone_Move()
    {
        var gm = GameManage.Instance;
        float g = GlobalManage.g_PlayerRangeGyroscope;
        float step = speed * Clock.DeltaTime;
        if (gm.P_RotX > g) m_transform.Translate(Vector3.UnitX * step);
        if (gm.P_RotX < -g) m_transform.Translate(-Vector3.UnitX * step);
        // Both of these apply inside the band and cancel there.
        if (gm.P_RotY < g) m_transform.Translate(Vector3.UnitY * (step / 2f));
        if (gm.P_RotY > -g) m_transform.Translate(-Vector3.UnitY * (step / 2f));
        var p = m_transform.Position;
        var b = boundary!;
        m_transform.Position = new Vector3(Math.Clamp(p.X, b.xMin, b.xMax), Math.Clamp(p.Y, b.yMin, b.yMax), 0f);
    }

    /// <summary>The fixed text "11,22" split at the comma.</summary>
    public object[] getPhoneData() => "11,22".Split(',');
}
