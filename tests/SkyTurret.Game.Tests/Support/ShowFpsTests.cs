/*
 * Checks that ShowFPS sets the clock's target frame rate, 60 unless told otherwise, and that a
 * reload keeps it.
 */
using SkyTurret.Engine.Testing;
using SkyTurret.Game.Support;

namespace SkyTurret.Game.Tests.Support;

public class ShowFpsTests
{
    [Theory]
    [InlineData(null, 60)]
    [InlineData(30, 30)]
    public void ShowFPS_sets_the_target_frame_rate_at_creation_and_it_outlasts_a_reload(int? fps, int expected)
    {
        bool first = true;
        var h = new SceneHarness(w =>
        {
            // The callback runs again on reload; returning early proves the rate is carried over
            // and not set anew.
            if (!first) return;
            first = false;
            w.Clock.TargetFrameRate = 0;
            var host = w.CreateObject("FPS");
            if (fps is int f) SupportSetup.AddShowFps(host, f);
            else host.Attach<ShowFPS>();
        });
        Assert.Equal(expected, h.World.Clock.TargetFrameRate);

        h.World.RequestReload();
        h.Step(2);
        Assert.Equal(expected, h.World.Clock.TargetFrameRate);
    }
}
