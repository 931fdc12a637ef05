/*
 * Checks the pose arithmetic of a scene object's transform: Euler angles to axes and back, aiming
 * at a point, changing parents, and local against world values. The tests build a fresh world with
 * NewWorld, write a pose and read it back without stepping the scene, so a written value has to
 * show in the derived ones at once. Positions and axes are compared with Near. Orientations are
 * compared by the absolute quaternion dot product, because a quaternion and its negative stand for
 * the same turn.
 */
using System.Numerics;
using SkyTurret.Engine.Testing;

namespace SkyTurret.Engine.Tests;

public class TransformTests
{
    /// <summary>
    /// The tolerance bounds the length of the whole difference, not one component. A NaN in either
    /// vector makes the comparison false and so fails the test.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    private static World NewWorld() => new SceneHarness(_ => { }).World;

    // (pitch, yaw, roll) → the images of the forward and up axes: pitch turns forward down, yaw turns it right,
    // and pitch is applied before yaw.
    public static TheoryData<float, float, float, Vector3, Vector3> EulerAxes => new()
    {
        { 0, 0, 0, Vector3.UnitZ, Vector3.UnitY },
        { 90, 0, 0, -Vector3.UnitY, Vector3.UnitZ },
        { 0, 90, 0, Vector3.UnitX, Vector3.UnitY },
        { 180, 0, 0, -Vector3.UnitZ, -Vector3.UnitY },
        { 90, 90, 0, -Vector3.UnitY, Vector3.UnitX },
        { 0, 0, 90, Vector3.UnitZ, -Vector3.UnitX },
        { 45, 0, 0, Vector3.Normalize(new Vector3(0, -1, 1)), Vector3.Normalize(new Vector3(0, 1, 1)) },
    };

    [Theory]
    [MemberData(nameof(EulerAxes))]
    public void Euler_angles_turn_about_x_then_y(float pitch, float yaw, float roll, Vector3 forward, Vector3 up)
    {
        var o = NewWorld().CreateObject("o");
        // Row (90, 90, 0) shows the order: pitch takes forward to -y, where yaw leaves it; with
        // yaw first, forward would end on +x.
        o.Transform.EulerAngles = new Vector3(pitch, yaw, roll);
        Near(forward, o.Transform.Forward);
        Near(up, o.Transform.Up);
    }

    [Theory]
    [InlineData(20, 30, 0, 20, 30, 0)]
    [InlineData(-20, -60, 0, 340, 300, 0)]
    [InlineData(30, 60, 10, 30, 60, 10)]
    [InlineData(90, 30, 0, 90, 30, 0)]
    [InlineData(180, 0, 0, 0, 180, 180)]
    [InlineData(0, 360, 0, 0, 0, 0)]
    public void Euler_angles_read_back_in_0_to_360(float px, float py, float pz, float ex, float ey, float ez)
    {
        var o = NewWorld().CreateObject("o");
        o.Transform.EulerAngles = new Vector3(px, py, pz);
        var e = o.Transform.EulerAngles;
        // Rounding does not wrap, so a reading of 359.999 fails where 0 is expected. At pitch 90,
        // yaw and roll turn about the same line, and the expected row puts the whole turn into
        // yaw.
        Assert.Equal(ex, e.X, 2);
        Assert.Equal(ey, e.Y, 2);
        Assert.Equal(ez, e.Z, 2);
        // Whatever the reading, it stands for the same orientation.
        var again = Angles.ToQuaternion(e);
        Assert.True(MathF.Abs(Quaternion.Dot(again, o.Transform.Rotation)) > 0.9999f);
    }

    /// <summary>
    /// A NaN in the expected up marks a row without an exact answer. In the other rows the hint is
    /// square to the line of sight and must come back unchanged.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3> LookAtCases => new()
    {
        { new Vector3(0, 0, 10), Vector3.UnitY, Vector3.UnitY },
        { new Vector3(10, 0, 0), Vector3.UnitY, Vector3.UnitY },
        { new Vector3(0, 0, 10), -Vector3.UnitY, -Vector3.UnitY },
        { new Vector3(0, 0, 10), Vector3.UnitX, Vector3.UnitX },
        { new Vector3(3, 4, 5), Vector3.UnitY, new Vector3(float.NaN) },
        { new Vector3(0, 10, 0), Vector3.UnitY, new Vector3(float.NaN) }, // up parallel to the line of sight
    };

    [Theory]
    [MemberData(nameof(LookAtCases))]
    public void Look_at_points_forward_at_the_target_with_the_chosen_up(Vector3 target, Vector3 upHint, Vector3 expectedUp)
    {
        var w = NewWorld();
        var o = w.CreateObject("o");
        o.Transform.Position = new Vector3(0, 0, 0);
        o.Transform.LookAt(target, upHint);
        Near(Vector3.Normalize(target), o.Transform.Forward);
        var up = o.Transform.Up;
        Assert.True(MathF.Abs(Vector3.Dot(up, o.Transform.Forward)) < 1e-4f, "up is square to forward");
        // For (3, 4, 5) the hint's part along the line of sight is 4 / 7.07 = 0.57, so up must
        // lean to the hint's side. For (0, 10, 0) it is 1, and no side is asked for.
        if (!float.IsNaN(expectedUp.X)) Near(expectedUp, up);
        else if (MathF.Abs(Vector3.Dot(Vector3.Normalize(target), upHint)) < 0.99f) Assert.True(Vector3.Dot(up, upHint) > 0);
    }

    [Fact]
    public void Reparenting_keeps_the_world_pose_or_the_local_one_as_asked()
    {
        var w = NewWorld();
        var parent = w.CreateObject("parent");
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.EulerAngles = new Vector3(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = w.CreateObject("child");
        child.Transform.Position = new Vector3(1, 2, 3);
        child.Transform.EulerAngles = new Vector3(10, 20, 0);
        var rot = child.Transform.Rotation;

        // The parent is moved, turned and scaled, so the child's local values must be worked out
        // anew for its world pose to stay.
        child.SetParent(parent, keepWorldPose: true);
        Near(new Vector3(1, 2, 3), child.Transform.Position);
        Assert.True(MathF.Abs(Quaternion.Dot(rot, child.Transform.Rotation)) > 0.9999f);
        Assert.Same(parent, child.Parent);

        // Moving the parent carries the child.
        parent.Transform.Position += new Vector3(0, 5, 0);
        Near(new Vector3(1, 7, 3), child.Transform.Position);

        var other = w.CreateObject("other");
        child.SetParent(other, keepWorldPose: false);
        var local = child.Transform.LocalPosition;
        Near(local, child.Transform.Position);
        Assert.Empty(parent.Children);
        // The child already hangs under other, so this would close a ring of parents.
        Assert.Throws<InvalidOperationException>(() => other.SetParent(child));
    }

    [Fact]
    public void Local_and_world_values_follow_the_parent_chain()
    {
        var w = NewWorld();
        var a = w.CreateObject("a");
        a.Transform.Position = new Vector3(0, 0, 5);
        a.Transform.EulerAngles = new Vector3(0, 90, 0);
        var b = w.CreateObject("b", a);
        b.Transform.LocalPosition = new Vector3(0, 0, 2); // a's forward is world +x
        // Yaw 90 turns the local (0, 0, 2) into (2, 0, 0), added to a's (0, 0, 5).
        Near(new Vector3(2, 0, 5), b.Transform.Position);
        Near(Vector3.UnitX, b.Transform.Forward);
        Near(new Vector3(0, 0, 2), a.Transform.PointToLocal(b.Transform.Position));

        // Moving along own axes: b's forward is world +x.
        b.Transform.Translate(new Vector3(0, 0, 1));
        Near(new Vector3(3, 0, 5), b.Transform.Position);
        b.Transform.Translate(new Vector3(0, 0, 1), Space.World);
        Near(new Vector3(3, 0, 6), b.Transform.Position);

        // The turn adds to a's: 90 + 90 = 180 degrees of yaw, hence forward along -z.
        b.Transform.Rotate(new Vector3(0, 90, 0));
        Near(-Vector3.UnitZ, b.Transform.Forward);
        b.Transform.LocalRotation = default; // a zero quaternion is no rotation, not NaN
        Near(Vector3.UnitX, b.Transform.Forward);
    }
}
