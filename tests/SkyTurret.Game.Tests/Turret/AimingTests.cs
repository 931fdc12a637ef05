/*
 * Checks how the turret turns and moves under keyboard axes, host commands and relative phone
 * angles. The tests set input on a TurretGame, then either step its world or call the turret's
 * phone methods directly, and compare the result with table rows. Debug and relative aiming
 * accumulate in rotX and rotY, whereas host angles turn the transform and leave those two fields
 * alone. Pitch stays within 30 degrees and yaw within 60 degrees either way.
 */
using System.Numerics;
using SkyTurret.Engine;
using SkyTurret.Game.Host;

namespace SkyTurret.Game.Tests.Turret;

public class AimingTests
{
    /// <summary>
    /// Compares the forward and up directions instead of Euler angles, since different angle
    /// triples can describe one rotation. Including up means that an unwanted roll fails too.
    /// </summary>
    private static void AssertFacing(Transform t, float pitch, float yaw)
    {
        var want = Angles.ToQuaternion(pitch, yaw, 0f);
        Assert.True(TurretGame.Near(t.Forward, Vector3.Transform(Vector3.UnitZ, want), 1e-4f) && TurretGame.Near(t.Up, Vector3.Transform(Vector3.UnitY, want), 1e-4f),
            $"expected ({pitch}, {yaw}), got {t.EulerAngles}");
    }

    /// <summary>
    /// A full axis turns 30 degrees a second, and positive vertical lowers rotX. Two seconds of it
    /// would reach -60 but stop at the limit of -30; three seconds of horizontal -1 would reach -90
    /// but stop at -60.
    /// </summary>
    public static TheoryData<float, float, double, float, float> KeyboardRows => new()
    {
        // vertical, horizontal, seconds held, rotX, rotY
        { 1f, 0f, 0.5, -15f, 0f },
        { 1f, 0f, 2.0, -30f, 0f },
        { -1f, 0f, 0.5, 15f, 0f },
        { 0f, 1f, 1.0, 0f, 30f },
        { 0f, -1f, 3.0, 0f, -60f },
        { 0.5f, 1f, 1.0, -15f, 30f },
    };

    [Theory]
    [MemberData(nameof(KeyboardRows))]
    public void Debug_mode_turns_by_the_axes_at_the_turn_rate_within_the_cone(float v, float h, double seconds, float rotX, float rotY)
    {
        var t = new TurretGame();
        t.World.Input.SetAxis("Vertical", v);
        t.World.Input.SetAxis("Horizontal", h);
        t.H.StepSeconds(seconds);
        Assert.Equal(rotX, t.Turret.rotX, 3);
        Assert.Equal(rotY, t.Turret.rotY, 3);
        AssertFacing(t.Turret.Transform, rotX, rotY);
    }

    /// <summary>
    /// The third number has no effect: "10,20,7" still expects zero roll. P_PlayerMove takes its
    /// first two numbers the other way round, so "10,20,0" gives pitch 20 and yaw 10.
    /// </summary>
    public static TheoryData<string, string, float, float> HostRows => new()
    {
        // command, text, pitch, yaw
        { "P_PlayerRotation", "45,-100,0", 30f, -60f },
        { "P_PlayerRotation", "10,20,7", 10f, 20f },
        { "P_PlayerRotationGyroscope", "-31,61,0", -30f, 60f },
        { "P_PlayerMove", "10,20,0", 20f, 10f },
    };

    [Theory]
    [MemberData(nameof(HostRows))]
    public void Host_mode_takes_the_hosts_angles_clamped_and_leaves_the_accumulated_aim(string command, string text, float pitch, float yaw)
    {
        var t = new TurretGame(hostMode: true);
        t.Send(command, text);
        AssertFacing(t.Turret.Transform, pitch, yaw);
        Assert.Equal(0f, t.Turret.rotX);
        Assert.Equal(0f, t.Turret.rotY);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Outside_play_the_turret_keeps_its_aim_and_takes_the_hosts_values_once_play_starts(bool hostMode)
    {
        var t = new TurretGame(hostMode, play: false);
        t.Send("P_PlayerRotation", "10,20,0");
        t.World.Input.SetAxis("Horizontal", 1f);
        t.H.StepSeconds(1);
        AssertFacing(t.Turret.Transform, 0f, 0f);
        // The axis is released before play starts; otherwise the debug row could begin turning and
        // no longer face straight ahead.
        t.World.Input.SetAxis("Horizontal", 0f);
        t.Play();
        AssertFacing(t.Turret.Transform, hostMode ? 10f : 0f, hostMode ? 20f : 0f);
    }

    [Fact]
    public void Switching_to_debug_mode_continues_from_the_accumulated_aim()
    {
        var t = new TurretGame(hostMode: true);
        t.Send("P_PlayerRotation", "10,20,0");
        t.Manager.IFDEBUG = true;
        t.Step();
        AssertFacing(t.Turret.Transform, 0f, 0f);
    }

    /// <summary>
    /// The band is open at its edge: exactly 15 does nothing, while -15.1 turns at the full rate,
    /// as the excess doesn't matter. Fifty calls make one second, giving 15 degrees of pitch or 30
    /// of yaw. After 150 calls the sums would be 45 and 90, and the limits cut them to 30 and 60.
    /// </summary>
    public static TheoryData<float, float, int, float, float> RelativeRows => new()
    {
        // P_RotX, P_RotY, calls of one 0.02 s frame each, change of rotX, of rotY (g = 15, 30°/s)
        { 20f, 0f, 50, 15f, 0f },
        { 15f, 0f, 50, 0f, 0f },
        { -15.1f, 0f, 50, -15f, 0f },
        { 0f, 16f, 50, 0f, 30f },
        { 0f, -15f, 50, 0f, 0f },
        { -20f, -20f, 50, -15f, -30f },
        { 20f, 20f, 150, 30f, 60f },
    };

    [Theory]
    [MemberData(nameof(RelativeRows))]
    public void Relative_aiming_turns_outside_the_dead_band_pitch_at_half_rate(float px, float py, int calls, float dx, float dy)
    {
        Assert.Equal(15f, GlobalManage.g_PlayerRangeGyroscope);
        var t = new TurretGame(hostMode: true);
        t.Manager.P_RotX = px;
        t.Manager.P_RotY = py;
        for (int i = 0; i < calls; i++) t.Turret.PlayerPhone_RotateRelative();
        Assert.Equal(dx, t.Turret.rotX, 3);
        Assert.Equal(dy, t.Turret.rotY, 3);
        AssertFacing(t.Turret.Transform, dx, dy);
    }

    /// <summary>
    /// The edges differ by axis: P_RotX must exceed 15 in size, whereas P_RotY already moves at
    /// exactly 15. A positive P_RotY moves down. Ten calls cover 0.2 sideways and 0.1 vertically,
    /// however far the angle lies outside the band.
    /// </summary>
    public static TheoryData<float, float, float, float> MoveRows => new()
    {
        // P_RotX, P_RotY, change of x, of y over ten 0.02 s calls at speed 1
        { 20f, 0f, 0.2f, 0f },
        { -20f, 0f, -0.2f, 0f },
        { 15f, 0f, 0f, 0f },
        { 0f, 15f, 0f, -0.1f },
        { 0f, 14.9f, 0f, 0f },
        { 0f, -15f, 0f, 0.1f },
        { 30f, 40f, 0.2f, -0.1f },
    };

    [Theory]
    [MemberData(nameof(MoveRows))]
    public void Movement_steps_along_the_turret_axes_outside_the_band_vertically_at_half_speed(float px, float py, float dx, float dy)
    {
        var t = new TurretGame(hostMode: true, play: false);
        t.Turret.Transform.Position = new Vector3(1f, 1f, 3f);
        t.Manager.P_RotX = px;
        t.Manager.P_RotY = py;
        for (int i = 0; i < 10; i++) t.Turret.PlayerPhone_Move();
        var p = t.Turret.Transform.Position;
        Assert.Equal(1f + dx, p.X, 4);
        Assert.Equal(1f + dy, p.Y, 4);
        // The turret started at z = 3, so even the rows without movement show that a call puts it
        // back on the plane z = 0.
        Assert.Equal(0f, p.Z);
    }

    [Fact]
    public void Movement_follows_the_turn_and_stops_at_the_boundary()
    {
        var t = new TurretGame(hostMode: true, play: false);
        var b = t.Turret.boundary!;
        // Turned about, "right" points to world −x.
        t.Turret.Transform.Rotation = Angles.ToQuaternion(0f, 180f, 0f);
        t.Turret.Transform.Position = new Vector3(b.xMin + 0.05f, b.yMax - 0.01f, 0f);
        t.Manager.P_RotX = 20f;
        t.Manager.P_RotY = -20f;
        // Twenty calls would carry the turret 0.4 sideways and 0.2 up, well past the gaps of 0.05
        // and 0.01, so it must end exactly on both limits.
        for (int i = 0; i < 20; i++) t.Turret.PlayerPhone_Move();
        Assert.Equal(new Vector3(b.xMin, b.yMax, 0f), t.Turret.Transform.Position);
    }

    [Fact]
    public void Phone_data_is_the_two_fixed_fields()
    {
        var t = new TurretGame(play: false);
        Assert.Equal(new object[] { "11", "22" }, t.Turret.getPhoneData());
    }
}
