using System.Numerics;
using SkyTurret.Engine;
using SkyTurret.Engine.Testing;
using SkyTurret.Game.Support;

namespace SkyTurret.Game.Tests.Support;

public class DecorativeAnimationTests
{
    /// <summary>
    /// Tilted on purpose: the object's own axes then differ from the world's, so motion along the
    /// wrong ones shows up.
    /// </summary>
    private static readonly Vector3 Turned = new(30, 45, 0);

    private static (SceneHarness h, SceneObject o, DecorativeAnimation a) Scene(DecorativeAnimation animator)
    {
        SceneObject o = null!;
        var h = new SceneHarness(w =>
        {
            o = w.CreateObject("Deco");
            o.Transform.LocalEulerAngles = Turned;
            o.Attach(animator);
        });
        return (h, o, animator);
    }

    public static TheoryData<string> Kinds => new() { nameof(MyAnimation), nameof(AnimationScript) };

    /// <summary>
    /// Any name other than MyAnimation gives an AnimationScript.
    /// </summary>
    private static DecorativeAnimation Make(string kind) => kind == nameof(MyAnimation) ? new MyAnimation() : new AnimationScript();

    [Theory]
    [MemberData(nameof(Kinds))]
    public void With_isAnimated_off_nothing_moves_whatever_the_other_switches(string kind)
    {
        var a = Make(kind);
        a.isRotating = a.isFloating = a.isScaling = true;
        a.rotationAngle = new Vector3(10, 20, 30);
        a.rotationSpeed = 1;
        a.floatSpeed = 0.1f;
        a.floatRate = 0.1f;
        a.endScale = new Vector3(2, 2, 2);
        a.scaleSpeed = 1;
        a.scaleRate = 0.5f;
        var (h, o, _) = Scene(a);
        var pos = o.Transform.Position;
        var rot = o.Transform.Rotation;

        h.Step(30);
        Assert.Equal(pos, o.Transform.Position);
        Assert.Equal(rot, o.Transform.Rotation);
        Assert.Equal(Vector3.One, o.Transform.LocalScale);

        // Switching it on resumes from where things stand.
        a.isAnimated = true;
        h.Step();
        // The spell with the switch off must leave nothing stuck: the first frame after it already
        // moves the object.
        Assert.NotEqual(pos, o.Transform.Position);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void With_floatRate_0_each_frame_is_a_phase_and_the_bob_runs_along_the_kind_s_own_axis(string kind)
    {
        var a = Make(kind);
        a.isAnimated = a.isFloating = true;
        a.floatSpeed = 0.25f;
        var (h, o, _) = Scene(a);
        var axis = kind == nameof(MyAnimation) ? o.Transform.Up : o.Transform.Forward;

        var signs = new List<int>();
        for (int i = 0; i < 8; i++)
        {
            var before = o.Transform.Position;
            h.Step();
            var d = o.Transform.Position - before;
            // Splits the step into its part along the expected axis and the rest. The first must
            // be the full floatSpeed, not scaled by frame time, and the second close to zero.
            float along = Vector3.Dot(d, axis);
            Assert.Equal(0.25f, MathF.Abs(along), 4);
            Assert.True((d - along * axis).Length() < 1e-4f, "moved off its axis");
            signs.Add(MathF.Sign(along));
        }
        // Starting from 0 this gives 0.25, 0, -0.25, 0 and then repeats. The single first step
        // centres the bob on the starting place, so it does not drift.
        Assert.Equal(new[] { 1, -1, -1, 1, 1, -1, -1, 1 }, signs);
    }

    [Fact]
    public void Both_kinds_spin_and_pulse_alike()
    {
        DecorativeAnimation Configure(DecorativeAnimation a)
        {
            a.isAnimated = a.isRotating = a.isScaling = true;
            a.rotationAngle = new Vector3(0, 90, 0);
            a.rotationSpeed = 2;
            a.startScale = Vector3.One;
            a.endScale = new Vector3(3, 3, 3);
            a.scaleSpeed = 2;
            a.scaleRate = 0.3f;
            return a;
        }
        var (h1, o1, _) = Scene(Configure(new MyAnimation()));
        var (h2, o2, _) = Scene(Configure(new AnimationScript()));
        h1.Step(25);
        h2.Step(25);

        // 180 degrees a second for 0.5 s about the own y axis.
        var expected = Angles.ToQuaternion(Turned) * Angles.ToQuaternion(0, 90, 0);
        // A quaternion and its negative are the same rotation, hence the absolute value.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, o1.Transform.Rotation)) > 0.9999f);
        Assert.Equal(o1.Transform.Rotation, o2.Transform.Rotation);
        Assert.Equal(o1.Transform.LocalScale, o2.Transform.LocalScale);
        Assert.NotEqual(Vector3.One, o1.Transform.LocalScale);
    }

    [Theory]
    [InlineData(100f, 1f)]  // scaleSpeed × dt = 2: straight to the target
    [InlineData(50f, 1f)]   // exactly 1
    [InlineData(25f, 0.5f)] // half way
    public void Each_frame_closes_scaleSpeed_times_dt_of_the_gap_capped_at_all_of_it(float scaleSpeed, float fraction)
    {
        // At 25, a frame closes 25 × 0.02 = 0.5 of the gap, so the scale goes from (1, 1, 1) to
        // (2, 3, 4), then back half way to (1.5, 2, 2.5).
        var a = new MyAnimation
        {
            isAnimated = true,
            isScaling = true,
            startScale = new Vector3(1, 1, 1),
            endScale = new Vector3(3, 5, 7),
            scaleSpeed = scaleSpeed,
            scaleRate = 0.02f, // one frame per half
        };
        var (h, o, _) = Scene(a);
        h.Step();
        Assert.Equal(Vector3.Lerp(Vector3.One, a.endScale, fraction), o.Transform.LocalScale);
        // The way back starts from the scale actually reached, which at half speed is not
        // endScale.
        var grown = o.Transform.LocalScale;
        h.Step();
        Assert.Equal(Vector3.Lerp(grown, a.startScale, fraction), o.Transform.LocalScale);
    }
}
