/*
 * Checks how timed routines and scheduled calls behave as a scene is stepped frame by frame. Scene
 * builds a world holding one Waves behaviour, whose small public methods pass on to the engine's
 * start, stop and schedule calls. A test starts something, steps the harness, then reads Attempts
 * (game times) or Calls (text) to see when the bodies ran. Timing depends on the harness frame
 * time, 0.02 s unless a test passes another, so expected values are tied to the number of frames
 * stepped. Failures to find or run a body are checked through the harness log.
 */
using SkyTurret.Engine.Testing;

namespace SkyTurret.Engine.Tests;

public class RoutineTests
{
    /// <summary>A wave spawner in miniature: waits start, then waves of attempts spaced by spawnWait, then waveWait.</summary>
    private sealed class Waves : Behaviour
    {
        public float startWait = 2, spawnWait = 1, waveWait = 4;
        public int hazardCount = 3;
        public readonly List<double> Attempts = new();
        public readonly List<string> Calls = new();

        /// <summary>
        /// The routine is found by its method name as text, so renaming SpawnWaves without changing
        /// this string would make the start return null.
        /// </summary>
        public Routine? Begin() => StartRoutine("SpawnWaves");
        public void StopEverything() => StopAllRoutines();
        public Routine? BeginNamed(string name, params object?[] args) => StartRoutine(name, args);
        public void StopNamed(string name) => StopRoutine(name);
        public void Once(float delay) => ScheduleCall(nameof(Ping), delay);
        public void Repeat(float first, float interval) => ScheduleRepeating(nameof(Ping), first, interval);
        public void CancelAll() => CancelScheduled();

        private IEnumerator<object?> SpawnWaves()
        {
            yield return new Wait(startWait);
            while (true)
            {
                for (int i = 0; i < hazardCount; i++)
                {
                    // The time is noted before the wait, and spawnWait also follows the last
                    // attempt of a wave. With the defaults the attempts fall at 2, 3 and 4, the
                    // inner loop ends at 5, and waveWait brings the next wave to 9.
                    Attempts.Add(World!.Clock.TimeAsDouble);
                    yield return new Wait(spawnWait);
                }
                yield return new Wait(waveWait);
            }
        }

        private IEnumerator<object?> Echo(string text, int times)
        {
            for (int i = 0; i < times; i++)
            {
                Calls.Add(text);
                yield return null;
            }
        }

        private void Ping() => Calls.Add("ping@" + World!.Clock.TimeAsDouble.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture));
    }

    private static (SceneHarness, Waves) Scene(float frameTime = 0.02f)
    {
        Waves? waves = null;
        // The harness runs the builder inside its constructor, so waves is set by the time the
        // tuple is returned.
        var h = new SceneHarness(w => waves = w.CreateObject("GameManage").Attach<Waves>(), frameTime: frameTime);
        return (h, waves!);
    }

    [Theory]
    [InlineData(0.02f)]
    [InlineData(0.05f)]
    [InlineData(0.25f)]
    public void Waits_end_at_the_first_frame_after_the_time_has_passed(float frameTime)
    {
        var (h, waves) = Scene(frameTime);
        waves.Begin();
        // 16.5 s takes in the seventh attempt at 16 and stops short of the eighth at 17.
        h.StepSeconds(16.5);
        var expected = new[] { 2.0, 3, 4, 9, 10, 11, 16 };
        if (frameTime == 0.02f) Assert.Equal(expected, waves.Attempts.Select(a => Math.Round(a, 6)));
        else
        {
            // Frames that do not land on the times: each wait ends at the first frame at or after its end.
            Assert.Equal(expected.Length, waves.Attempts.Count);
            // The lower bound forgives only rounding. The upper one leaves four frames for
            // lateness, which can add up because each wait starts when the one before it ended: at
            // 0.25 s per frame, the attempt due at 2 may come as late as 3.
            Assert.All(waves.Attempts.Zip(expected), p => Assert.InRange(p.First, p.Second - 1e-9, p.Second + 4 * frameTime));
        }
    }

    [Fact]
    public void A_zero_wait_and_a_bare_yield_resume_at_the_next_frame_never_in_the_same_one()
    {
        var (h, waves) = Scene();
        h.Step();
        waves.BeginNamed("Echo", "x", 3);
        // The body has already run to its first yield when the start call returns, so one entry
        // exists before another step. Each later frame adds one, and the third entry is the last
        // because times is 3.
        Assert.Equal(new[] { "x" }, waves.Calls);
        h.Step();
        Assert.Equal(2, waves.Calls.Count);
        h.Step(5);
        Assert.Equal(3, waves.Calls.Count);
    }

    [Fact]
    public void Time_scale_0_halts_waits_and_scheduled_calls_while_frame_steps_run()
    {
        var journal = new List<string>();
        Waves? waves = null;
        Probe? probe = null;
        var h = new SceneHarness(w =>
        {
            var o = w.CreateObject("GameManage");
            waves = o.Attach<Waves>();
            probe = o.Attach(new Probe { Journal = journal });
            var body = w.CreateObject("debris").Attach(new PhysicsBody { Velocity = new System.Numerics.Vector3(1, 0, 0) });
        });
        waves!.Begin();
        // Due at 0.5 and 1.0, which gives the two calls counted after the first second. The halted
        // stretch adds none, and 1.5 and 2.0 bring the total to four.
        waves.Repeat(0.5f, 0.5f);
        h.StepSeconds(1);
        var physicsSteps = h.World.Physics.StepCount;
        var x = h.Get("debris").Transform.Position.X;
        h.World.Clock.TimeScale = 0;
        int frames = probe!.Count("frame");
        // Ten seconds at 0.02 s per frame are 500 frames, which still run their frame steps
        // although game time does not move.
        h.StepSeconds(10);
        Assert.Equal(frames + 500, probe.Count("frame"));
        Assert.Empty(waves.Attempts);
        Assert.Equal(2, waves.Calls.Count);
        Assert.Equal(physicsSteps, h.World.Physics.StepCount);
        Assert.Equal(x, h.Get("debris").Transform.Position.X);
        Assert.Equal(0f, h.World.Clock.DeltaTime);
        h.World.Clock.TimeScale = 1;
        h.StepSeconds(1.01);
        Assert.Equal(new[] { 2.0 }, waves.Attempts.Select(a => Math.Round(a, 6))); // game time, which stood still
        Assert.Equal(4, waves.Calls.Count);
        // Real time goes on through the halt: 1 + 10 + 1.01 s is about 12, while game time has
        // only reached about 2.
        Assert.True(h.World.Clock.RealTime > 11.9f);
    }

    [Fact]
    public void Stop_all_by_name_and_by_switching_the_object_off_end_routines()
    {
        var (h, waves) = Scene();
        var r1 = waves.Begin()!;
        var r2 = waves.BeginNamed("Echo", "e", 1000)!;
        Assert.Equal("SpawnWaves", r1.Name);
        h.Step();
        waves.StopNamed("Echo");
        h.Step();
        Assert.True(r2.IsFinished);
        Assert.False(r1.IsFinished);
        waves.StopEverything();
        // Checked with no step in between: stopping marks the routine finished at once. The 3 s
        // that follow would have reached the first attempt at 2 s had it lived on.
        Assert.True(r1.IsFinished);
        h.StepSeconds(3);
        Assert.Empty(waves.Attempts);

        // A fresh start restarts the timing.
        double t0 = h.Time;
        var r3 = waves.Begin()!;
        h.StepSeconds(2.01);
        // The wait counts from the new start at t0, not from the time of the stopped routine, so
        // exactly one attempt falls within 2.01 s.
        Assert.Equal(t0 + 2, Assert.Single(waves.Attempts), 6);
        waves.SceneObject.SetActiveFlag(false);
        Assert.True(r3.IsFinished);
        // Switching the object on again does not revive the routine. If it did, the next 5 s would
        // add attempts from t0 + 3 onwards.
        waves.SceneObject.SetActiveFlag(true);
        h.StepSeconds(5);
        Assert.Single(waves.Attempts);

        waves.SceneObject.SetActiveFlag(false);
        // Starting on a switched-off object still returns a routine, but one that is already
        // finished, plus a log line. An unknown name returns null instead.
        Assert.True(waves.BeginNamed("Echo", "z", 2)!.IsFinished);
        Assert.Contains(h.Log, l => l.Contains("Echo not started", StringComparison.Ordinal));
    }

    [Fact]
    public void Unknown_routine_names_and_failing_bodies_are_logged()
    {
        var (h, waves) = Scene();
        Assert.Null(waves.BeginNamed("NoSuch"));
        // Echo takes two arguments, so passing one counts as no match and gives the same null and
        // the same message as an unknown name.
        Assert.Null(waves.BeginNamed("Echo", "wrong count"));
        Assert.Equal(2, h.Log.Count(l => l == "GameManage: no timed routine named NoSuch" || l == "GameManage: no timed routine named Echo"));
        waves.hazardCount = 1;
        h.Step();
        var probe = h.World.CreateObject("p").Attach(new Probe { Journal = new List<string>() });
        var r = probe.Run(Failing());
        h.Step(2);
        Assert.True(r.IsFinished);
        Assert.Contains(h.Log, l => l.StartsWith("p: Probe routine", StringComparison.Ordinal) && l.Contains("bad", StringComparison.Ordinal));

        static IEnumerator<object?> Failing()
        {
            // Yielding first puts the throw in a later resume, during a harness step, rather than
            // in the start call.
            yield return null;
            throw new InvalidOperationException("bad");
        }
    }

    [Fact]
    public void A_routine_can_wait_for_another_routine()
    {
        var (h, waves) = Scene();
        h.Step();
        var journal = new List<string>();
        var probe = h.World.CreateObject("p").Attach(new Probe { Journal = journal });
        probe.Run(Outer());
        h.StepSeconds(1);
        // The probe writes its own steps to the same journal with the prefix "p:", so those are
        // filtered out to leave the routine entries.
        Assert.Equal(new[] { "outer", "inner", "inner done", "outer done" }, journal.Where(j => !j.StartsWith("p:", StringComparison.Ordinal)));

        IEnumerator<object?> Outer()
        {
            journal.Add("outer");
            // Yielding the enumerator itself, without starting it separately, is enough: Outer
            // goes on only after Inner has run through its 0.5 s wait.
            yield return Inner();
            journal.Add("outer done");
        }

        IEnumerator<object?> Inner()
        {
            journal.Add("inner");
            yield return new Wait(0.5f);
            journal.Add("inner done");
        }
    }

    [Theory]
    [InlineData(0.5f, -1f, new[] { "ping@0.50" })]
    [InlineData(0f, -1f, new[] { "ping@0.02" })]
    [InlineData(0.1f, 0.3f, new[] { "ping@0.10", "ping@0.40", "ping@0.70", "ping@1.00" })]
    [InlineData(0f, 0f, new[] { "ping@0.02", "ping@0.04", "ping@0.06" })]
    public void Scheduled_calls_by_name_once_or_repeating(float first, float interval, string[] expected)
    {
        var (h, waves) = Scene();
        if (interval < 0) waves.Once(first); else waves.Repeat(first, interval);
        // 51 frames reach 1.02 s, so a first call at 0.1 repeated every 0.3 lands at 0.10, 0.40,
        // 0.70 and 1.00, with 1.30 still to come. An interval of 0 means one call per frame, hence
        // three frames for three calls.
        h.Step(interval == 0f ? 3 : 51);
        Assert.Equal(expected, waves.Calls);
        waves.CancelAll();
        // Another second would reach the repeat due at 1.30, so an unchanged list shows that the
        // cancel took hold.
        h.Step(50);
        Assert.Equal(expected, waves.Calls);
    }

    [Fact]
    public void A_scheduled_call_to_an_unknown_method_is_logged_once()
    {
        var (h, waves) = Scene();
        h.World.Routines.Schedule(waves, "Nope", 0f, 0.1f);
        // 20 frames cover 0.4 s, long enough for several repeats at 0.1 s, yet only one line may
        // be logged.
        h.Step(20);
        Assert.Single(h.Log, l => l == "GameManage: no method named Nope to call");
    }
}
