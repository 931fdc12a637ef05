using SkyTurret.Engine;
using SkyTurret.Engine.Testing;
using SkyTurret.Game.Support;

namespace SkyTurret.Game.Tests.Support;

public class CameraShakeTests
{
    private static (SceneHarness h, CameraShake shake, Camera camera) Scene(int seed = 1)
    {
        CameraShake s = null!;
        Camera c = null!;
        var h = new SceneHarness(w =>
        {
            var o = w.CreateObject("Camera_app");
            o.Tag = "MainCamera";
            c = o.Attach(new Camera());
            s = SupportSetup.AddCameraShake(o);
        }, seed);
        h.Step();
        return (h, s, c);
    }

    [Fact]
    public void A_shake_lasts_0_2_seconds_starts_jittering_at_once_and_restores_the_full_viewport()
    {
        var (h, shake, camera) = Scene();
        shake.shake();
        h.Step();
        Assert.NotEqual(ViewRect.Full, camera.Viewport);

        h.Step(8); // 0.18 s
        Assert.True(shake.IsShaking);
        h.StepUntil(() => !shake.IsShaking, 3, "shake ends by 0.22 s");
        Assert.Equal(ViewRect.Full, camera.Viewport);

        h.Step(20);
        Assert.Equal(ViewRect.Full, camera.Viewport);
    }

    [Fact]
    public void Offsets_lie_between_minus_0_005_and_plus_0_01_in_both_axes()
    {
        var (h, shake, camera) = Scene(seed: 7);
        var seen = new HashSet<ViewRect>();
        for (int n = 0; n < 40; n++)
        {
            shake.shake();
            while (shake.IsShaking)
            {
                h.Step();
                // The frame that ends a shake restores the full viewport, which is not an offset
                // and would spoil the sample.
                if (camera.Viewport != ViewRect.Full) seen.Add(camera.Viewport);
            }
        }
        Assert.True(seen.Count > 100);
        Assert.All(seen, v =>
        {
            Assert.InRange(v.X, -0.005f, 0.01f);
            Assert.InRange(v.Y, -0.005f, 0.01f);
            Assert.Equal(1f, v.Width);
            Assert.Equal(1f, v.Height);
        });
        // Bounds alone would also pass for tiny offsets. These two ask for values in the outer
        // sixths of the range, so its full width is in use.
        Assert.Contains(seen, v => v.X > 0.0075f);
        Assert.Contains(seen, v => v.X < -0.0025f);
    }

    [Fact]
    public void A_second_request_during_a_shake_neither_restarts_nor_lengthens_it()
    {
        var (h, shake, _) = Scene();
        shake.shake();
        h.Step(5);
        shake.shake();
        int frames = h.StepUntil(() => !shake.IsShaking, 20);
        // Five of about ten frames have passed, so five or six remain; a restart would need about
        // ten.
        Assert.InRange(frames, 5, 6);
    }

    [Fact]
    public void While_time_stands_still_the_last_offset_stays_and_the_shake_does_not_end()
    {
        var (h, shake, camera) = Scene();
        shake.shake();
        h.Step(3);
        var held = camera.Viewport;
        Assert.NotEqual(ViewRect.Full, held);

        h.World.Clock.TimeScale = 0f;
        h.Step(100);
        Assert.True(shake.IsShaking);
        Assert.Equal(held, camera.Viewport);

        h.World.Clock.TimeScale = 1f;
        int frames = h.StepUntil(() => !shake.IsShaking, 20);
        // Three frames ran before the stop and the 100 frozen ones count for nothing, which leaves
        // seven or eight.
        Assert.InRange(frames, 7, 8);
        Assert.Equal(ViewRect.Full, camera.Viewport);
    }
}
