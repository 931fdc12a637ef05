/*
 * Checks the tween system (path moves, shakes, look-at and rotation) by stepping a small scene and
 * watching position, tween state and callbacks. Most tests make a Fixture, whose one object
 * carries a Recorder, start tweens through Tweens and advance time with Step or StepSeconds; Run
 * steps until a tween ends and returns the positions on the way. Callbacks are given as method
 * names, so the strings in the options must match the Recorder's methods. Many expected numbers
 * are frame counts resting on the default frame time of 0.02 seconds, 50 frames a second, and go
 * wrong if it changes.
 */
using System.Numerics;
using SkyTurret.Engine;
using SkyTurret.Engine.Testing;

namespace SkyTurret.Engine.Tests;

public class TweenTests
{
    /// <summary>Records the callbacks the tween facility makes, in order.</summary>
    private sealed class Recorder : Behaviour
    {
        /// <summary>
        /// Grows for the life of the fixture, so a test with several parts clears it before the
        /// next one.
        /// </summary>
        public readonly List<string> Calls = new();
        /// <summary>
        /// Called by name from strings such as OnStart = "Began", so the compiler does not notice
        /// when a rename here breaks the link.
        /// </summary>
        public void Began() => Calls.Add("start");
        public void Updated() => Calls.Add("update");
        public void Done() => Calls.Add("done");
        /// <summary>
        /// Keeps the argument in the entry, so that "end:end" proves both the call and the text
        /// passed with it.
        /// </summary>
        public void AnimationEnd(string f) => Calls.Add("end:" + f);
        /// <summary>
        /// Does nothing, so Calls holds tween callbacks and no entries from ordinary frames.
        /// </summary>
        protected internal override void OnFrame() { }
    }

    private sealed class Fixture
    {
        public readonly SceneHarness H;
        public readonly SceneObject Obj;
        public readonly Recorder Rec;

        public Fixture(Vector3 start = default, float frameTime = 0.02f)
        {
            // Set inside the build callback, which has to run before the harness constructor
            // returns; the lines after it already use the object.
            SceneObject? obj = null;
            H = new SceneHarness(w =>
            {
                obj = w.CreateObject("Mover");
                obj.Transform.Position = start;
                obj.Attach<Recorder>();
            }, frameTime: frameTime);
            Obj = obj!;
            Rec = Obj.FindComponent<Recorder>()!;
        }

        public TweenSystem Tweens => H.World.Tweens;
        public Vector3 Pos => Obj.Transform.Position;

        /// <summary>Steps until the tween ends, returning every position seen after each frame.</summary>
        public List<Vector3> Run(Tween t, int maxFrames = 5000)
        {
            // The first entry is the position before any step, so the list is one longer than the
            // number of frames stepped.
            var seen = new List<Vector3> { Pos };
            // The limit of 5000 frames, 100 seconds at the default frame time, turns a tween that
            // does not end into a failed assertion instead of a hang.
            for (int i = 0; i < maxFrames && t.IsRunning; i++)
            {
                H.Step();
                seen.Add(Pos);
            }
            Assert.False(t.IsRunning, "tween did not end");
            return seen;
        }
    }

    private static void Near(Vector3 expected, Vector3 actual, float tolerance)
    {
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual} (tolerance {tolerance})");
    }

    /// <summary>
    /// The rows cover a bent path, a straight one, a longer one through five points and one of just
    /// two points.
    /// </summary>
    public static TheoryData<Vector3[], Ease, bool> Paths => new()
    {
        // A fighter spawned at x = 12: in through (0, 0, 30), out to the mirrored side behind the turret.
        { new[] { new Vector3(12, 3, 50), new Vector3(0, 0, 30), new Vector3(-12, 0, -20) }, Ease.OutQuart, true },
        { new[] { new Vector3(0, 0, 40), new Vector3(0, 0, 30), new Vector3(0, 0, -20) }, Ease.OutQuart, true },
        { new[] { new Vector3(5, 0, 0), new Vector3(5, 8, 3), new Vector3(-4, 2, 9), new Vector3(0, -6, 1), new Vector3(7, 7, 7) }, Ease.Linear, false },
        { new[] { new Vector3(1, 1, 1), new Vector3(9, 1, 1) }, Ease.InOutCubic, false },
    };

    [Theory]
    [MemberData(nameof(Paths))]
    public void Path_passes_through_every_point_and_ends_exactly_on_the_last(Vector3[] points, Ease ease, bool orient)
    {
        // The curve is checked by itself first: PointFraction gives the fraction at which Evaluate
        // should meet a given point.
        var curve = new CatmullRomPath(points);
        for (int i = 0; i < points.Length; i++) Near(points[i], curve.Evaluate(curve.PointFraction(i)), 1e-4f);

        // The object starts on the first point, so flying in from where it is adds no distance.
        var f = new Fixture(points[0]);
        var t = f.Tweens.MoveAlongPath(f.Obj, new PathTweenOptions { Points = points, Speed = 15f, Ease = ease, OrientToPath = orient });
        var seen = f.Run(t);

        // Exact equality: the end must be the point itself, not a curve value close to it.
        Assert.Equal(points[^1], f.Pos);
        Assert.True(t.IsCompleted);
        // Positions are seen once a frame, so a point can fall between two of them, at most about
        // half a step from the nearer. At an even 15 units a second a frame covers 0.3, which
        // allows 0.15 plus a little for rounding and bend.
        float maxStep = 0f;
        for (int i = 1; i < seen.Count; i++) maxStep = MathF.Max(maxStep, Vector3.Distance(seen[i - 1], seen[i]));
        foreach (var p in points)
        {
            float nearest = seen.Min(s => Vector3.Distance(s, p));
            Assert.True(nearest <= maxStep / 2f + 1e-3f, $"{p} missed by {nearest} (largest frame step {maxStep})");
        }
    }

    [Theory]
    [InlineData(6f, 5f)]
    [InlineData(30f, 1f)]
    [InlineData(2.5f, 12f)]
    public void Speed_sets_the_duration_to_length_over_speed_and_keeps_the_pace_even(float speed, float seconds)
    {
        // Uneven spacing on a straight line: 30 units long whatever the knots.
        var points = new[] { Vector3.Zero, new Vector3(0, 0, 10), new Vector3(0, 0, 30) };
        // The rows follow 30 / speed: 30 / 6 = 5, 30 / 30 = 1 and 30 / 2.5 = 12 seconds.
        var f = new Fixture();
        var t = f.Tweens.MoveAlongPath(f.Obj, new PathTweenOptions { Points = points, Speed = speed });
        f.H.Step(); // the pass begins in the first frame after the start
        Assert.Equal(seconds, t.Duration, 2);

        // Together with the step above this makes exactly half the duration. An even pace then
        // gives z = 15, although the middle knot lies at 10.
        f.H.StepSeconds(seconds / 2 - 0.02);
        Assert.Equal(15f, f.Pos.Z, 1);
        Assert.True(t.IsRunning);
        // Stops one frame short of the end, since 0.02 was taken off twice and stepped once. The
        // two steps that follow cover that frame and leave one for rounding.
        f.H.StepSeconds(seconds / 2 - 0.02);
        Assert.True(t.IsRunning);
        f.H.Step(2);
        Assert.False(t.IsRunning);
        Assert.Equal(30f, f.Pos.Z);
    }

    /// <summary>
    /// Worked values at t = 0.25: OutQuart gives 1 - 0.75^4 = 0.68359375, InOutExpo 2^(20 * 0.25 -
    /// 10) / 2 = 1 / 64 = 0.015625, and InOutCubic 4 * 0.25^3 = 0.0625.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0f, 0f)]
    [InlineData(Ease.Linear, 0.25f, 0.25f)]
    [InlineData(Ease.Linear, 0.5f, 0.5f)]
    [InlineData(Ease.Linear, 1f, 1f)]
    [InlineData(Ease.OutQuart, 0f, 0f)]
    [InlineData(Ease.OutQuart, 0.25f, 0.68359375f)]
    [InlineData(Ease.OutQuart, 0.5f, 0.9375f)]
    [InlineData(Ease.OutQuart, 1f, 1f)]
    [InlineData(Ease.InOutExpo, 0f, 0f)]
    [InlineData(Ease.InOutExpo, 0.25f, 0.015625f)]
    [InlineData(Ease.InOutExpo, 0.5f, 0.5f)]
    [InlineData(Ease.InOutExpo, 0.75f, 0.984375f)]
    [InlineData(Ease.InOutExpo, 1f, 1f)]
    [InlineData(Ease.InOutCubic, 0f, 0f)]
    [InlineData(Ease.InOutCubic, 0.25f, 0.0625f)]
    [InlineData(Ease.InOutCubic, 0.5f, 0.5f)]
    [InlineData(Ease.InOutCubic, 0.75f, 0.9375f)]
    [InlineData(Ease.InOutCubic, 1f, 1f)]
    public void Easing_functions_follow_their_equations(Ease ease, float t, float expected)
    {
        // Five decimals are tight enough to catch InOutExpo's ends: its formula gives about 0.0005
        // at t = 0, while 0 is required.
        Assert.Equal(expected, Easing.Evaluate(ease, t), 5);
    }

    /// <summary>
    /// Expected values come from frames / 50. PingPong at 90 frames is 1.8 passes: one done and 0.8
    /// of the way back, so z = 2. Loop at 175 is 3.5 passes: three done and z = 5. At exactly 50
    /// frames the pass already counts as completed.
    /// </summary>
    [Theory]
    [InlineData(LoopMode.PingPong, 25, 5f, 0)]
    [InlineData(LoopMode.PingPong, 50, 10f, 1)]
    [InlineData(LoopMode.PingPong, 75, 5f, 1)]
    [InlineData(LoopMode.PingPong, 90, 2f, 1)]
    [InlineData(LoopMode.PingPong, 100, 0f, 2)]
    [InlineData(LoopMode.PingPong, 125, 5f, 2)]
    [InlineData(LoopMode.Loop, 60, 2f, 1)]
    [InlineData(LoopMode.Loop, 90, 8f, 1)]
    [InlineData(LoopMode.Loop, 175, 5f, 3)]
    public void Loops_restart_or_come_back_without_end(LoopMode loop, int frames, float expectedZ, int passes)
    {
        var f = new Fixture(); // 50 frames per one-second pass
        var t = f.Tweens.MoveAlongPath(f.Obj, new PathTweenOptions { Points = new[] { Vector3.Zero, new Vector3(0, 0, 10) }, Duration = 1f, Loop = loop });
        f.H.Step(frames);
        Assert.Equal(expectedZ, f.Pos.Z, 3);
        Assert.True(t.IsRunning);
        Assert.Equal(passes, t.PassesCompleted);
    }

    [Fact]
    public void A_closed_loop_path_has_no_jump_where_passes_join()
    {
        // A bomber's circuit: it starts and ends where it spawned.
        var start = new Vector3(8, 5, 40);
        var points = new[] { start, new Vector3(-12, 15, 20), new Vector3(-2, 2, 5), new Vector3(17, 6, 12), start };
        var f = new Fixture(start);
        var t = f.Tweens.MoveAlongPath(f.Obj, new PathTweenOptions { Points = points, Speed = 20f, Loop = LoopMode.Loop, OrientToPath = true });
        var steps = new List<float>();
        var prev = f.Pos;
        var prevForward = f.Obj.Transform.Forward;
        // Holds the smallest dot product between the forward axes of neighbouring frames; 1 means
        // no turn at all.
        float sharpestTurn = 1f;
        for (int i = 0; i < 600; i++)
        {
            f.H.Step();
            steps.Add(Vector3.Distance(prev, f.Pos));
            prev = f.Pos;
            // The first frame is left out, because there the object swings from its spawn
            // orientation onto the path.
            if (i > 0) sharpestTurn = MathF.Min(sharpestTurn, Vector3.Dot(prevForward, f.Obj.Transform.Forward));
            prevForward = f.Obj.Transform.Forward;
        }
        // 600 frames at 20 units a second make 240 units, and the straight legs add up to about
        // 102, so the run crosses at least two joins.
        Assert.True(t.PassesCompleted >= 2);
        // An even pace is 20 * 0.02 = 0.4 units a frame, so 0.36 to 0.44 is accepted. A jump or a
        // pause at a join would fall outside.
        Assert.All(steps, s => Assert.InRange(s, 20f * 0.02f * 0.9f, 20f * 0.02f * 1.1f));
        // A dot product of 0.9 is a turn of about 26 degrees within one frame.
        Assert.True(sharpestTurn > 0.9f, $"orientation jumped (dot {sharpestTurn})");
    }

    [Fact]
    public void Callbacks_come_in_order_with_their_argument_and_restart_with_every_loop()
    {
        var f = new Fixture();
        var once = f.Tweens.MoveAlongPath(f.Obj, new PathTweenOptions
        {
            Points = new[] { Vector3.Zero, new Vector3(0, 0, 4) }, Duration = 0.1f, Delay = 0.04f,
            OnStart = "Began", OnUpdate = "Updated", OnComplete = "AnimationEnd", OnCompleteArgument = "end",
        });
        f.Run(once);
        // The delay ends in the 2nd frame, which shows the first point; 5 frames of movement follow.
        Assert.Equal(new[] { "start", "update", "update", "update", "update", "update", "update", "end:end" }, f.Rec.Calls);

        f.Rec.Calls.Clear();
        var looping = f.Tweens.MoveAlongPath(f.Obj, new PathTweenOptions
        {
            Points = new[] { Vector3.Zero, new Vector3(0, 0, 4) }, Duration = 0.1f, Loop = LoopMode.Loop,
            OnStart = "Began", OnComplete = "Done",
        });
        // A pass takes 5 frames, so passes end in frames 5 and 10 and the next start follows each
        // time. The fifth entry is the start of the third pass.
        f.H.Step(12);
        Assert.Equal(new[] { "start", "done", "start", "done", "start" }, f.Rec.Calls);
        // Stopping is not completing: no "done" may follow, and the count stays at 5.
        looping.Stop();
        f.H.Step(5);
        Assert.Equal(5, f.Rec.Calls.Count);

        // The gunship's shake: the completion gets the text "end".
        f.Rec.Calls.Clear();
        f.Tweens.ShakePosition(f.Obj, new Vector3(0.3f, 0.3f, 0), 1f, Space.Self, "AnimationEnd", "end");
        f.H.StepSeconds(1.1);
        Assert.Equal(new[] { "end:end" }, f.Rec.Calls);
    }

    [Fact]
    public void A_missing_callback_is_logged_once_and_the_tween_goes_on()
    {
        var f = new Fixture();
        // OnUpdate would be called in each of about 10 frames, so a single log line shows that the
        // failure is not reported again every frame.
        var t = f.Tweens.MoveAlongPath(f.Obj, new PathTweenOptions { Points = new[] { Vector3.Zero, Vector3.UnitX }, Duration = 0.2f, OnUpdate = "NoSuchMethod" });
        f.Run(t);
        Assert.Single(f.H.Log, l => l.Contains("NoSuchMethod", StringComparison.Ordinal));
        Assert.Equal(Vector3.UnitX, f.Pos);
    }

    [Theory]
    [InlineData(Space.World, 0f)]
    [InlineData(Space.Self, 0f)]
    [InlineData(Space.Self, 90f)]
    [InlineData(Space.World, 90f)]
    public void A_shake_stays_within_its_amounts_shrinks_and_ends_where_it_started(Space space, float yaw)
    {
        var start = new Vector3(3, 4, 5);
        var f = new Fixture(start);
        // At yaw 90 the object's own x axis lies along world -z, so the own and world cases move
        // it along different lines.
        f.Obj.Transform.Rotation = Angles.ToQuaternion(0, yaw, 0);
        var amount = new Vector3(0.3f, 0.3f, 0f);
        var t = f.Tweens.ShakePosition(f.Obj, amount, 1f, space);
        var seen = f.Run(t);

        Assert.Equal(start, f.Pos);
        // Without this, a shake that does nothing would pass the checks on the limits.
        Assert.True(seen.Count(p => p != start) > seen.Count / 2, "the object hardly moved");
        for (int i = 0; i < seen.Count; i++)
        {
            var offset = seen[i] - start;
            // Offsets in the axes asked for: z (own or world) never moves.
            var axes = space == Space.Self ? f.Obj.Transform.DirectionToLocal(offset) : offset;
            Assert.True(MathF.Abs(axes.Z) < 1e-4f, $"offset {axes} has a z part");
            // Share of the shake still to come, falling to 0 at the last entry. Counting entries
            // instead of frames puts it up to 0.02 low, which the 0.03 below absorbs. Halfway, at
            // entry 25 of 51, the limit is 0.3 * (0.49 + 0.03) = 0.156.
            float left = 1f - (i + 1) / (float)seen.Count;
            Assert.True(MathF.Abs(axes.X) <= amount.X * (left + 0.03f) && MathF.Abs(axes.Y) <= amount.Y * (left + 0.03f), $"offset {axes} too large with {left} left");
        }
    }

    [Fact]
    public void A_shake_keeps_motion_given_to_the_object_meanwhile()
    {
        var f = new Fixture(Vector3.Zero);
        var t = f.Tweens.ShakePosition(f.Obj, new Vector3(0.5f, 0.5f, 0.5f), 0.5f);
        f.H.Step(10);
        // Moved while the shake has an offset applied. The shake may take back its own offset but
        // must not restore a remembered start, or these 10 units would be lost.
        f.Obj.Transform.Position += new Vector3(10, 0, 0);
        f.Run(t);
        Assert.Equal(10f, f.Pos.X, 4);
        Assert.Equal(0f, f.Pos.Y, 4);

        // A new shake replaces a running one, which puts the object back first.
        f.Obj.Transform.Position = Vector3.Zero;
        f.Tweens.ShakePosition(f.Obj, Vector3.One, 1f);
        f.H.Step(5);
        // Starts while the first shake holds the object off zero. Had it taken that place as its
        // base, the object would not end exactly on zero.
        var second = f.Tweens.ShakePosition(f.Obj, Vector3.One * 0.1f, 0.2f);
        f.Run(second);
        Assert.Equal(Vector3.Zero, f.Pos);
    }

    [Fact]
    public void Time_scale_zero_halts_tweens_and_their_callbacks()
    {
        var f = new Fixture();
        var t = f.Tweens.MoveAlongPath(f.Obj, new PathTweenOptions { Points = new[] { Vector3.Zero, new Vector3(0, 0, 10) }, Duration = 1f, OnUpdate = "Updated" });
        f.H.StepSeconds(0.5);
        var held = f.Pos;
        int calls = f.Rec.Calls.Count;
        f.H.World.Clock.TimeScale = 0f;
        // Far longer than the half second the tween still needs, so any time leaking through would
        // finish it.
        f.H.StepSeconds(3);
        Assert.Equal(held, f.Pos);
        Assert.Equal(calls, f.Rec.Calls.Count);
        f.H.World.Clock.TimeScale = 1f;
        // 0.5 + 0.48 seconds of scaled time leave one frame to go; the three halted seconds count
        // for nothing.
        f.H.StepSeconds(0.48);
        Assert.True(t.IsRunning);
        f.H.Step(2);
        Assert.False(t.IsRunning);
    }

    [Fact]
    public void Removal_ends_the_objects_tweens_and_other_kinds_run_side_by_side()
    {
        var f = new Fixture();
        var move = f.Tweens.MoveAlongPath(f.Obj, new PathTweenOptions { Points = new[] { Vector3.Zero, new Vector3(0, 0, 10) }, Duration = 2f, OnUpdate = "Updated" });
        var look = f.Tweens.LookAt(f.Obj, new Vector3(10, 0, 0), 2f);
        var shake = f.Tweens.ShakePosition(f.Obj, Vector3.One * 0.1f, 2f);
        f.H.Step(3);
        Assert.True(move.IsRunning && look.IsRunning && shake.IsRunning);
        Assert.Equal(3, f.Tweens.Count);

        // Same kind replaces: the first move stops, the others go on.
        var move2 = f.Tweens.MoveAlongPath(f.Obj, new PathTweenOptions { Points = new[] { new Vector3(0, 0, 10) }, Duration = 2f, OnUpdate = "Updated" });
        Assert.False(move.IsRunning);
        // IsCompleted tells a natural end from being replaced: both stop the tween, but a replaced
        // one stays uncompleted.
        Assert.False(move.IsCompleted);
        Assert.True(look.IsRunning && shake.IsRunning && move2.IsRunning);

        f.H.World.Remove(f.Obj);
        f.H.Step();
        // Counted after the frame that follows the removal, so the next ten frames must add
        // nothing.
        int calls = f.Rec.Calls.Count;
        f.H.Step(10);
        Assert.False(move2.IsRunning || look.IsRunning || shake.IsRunning);
        Assert.Equal(0, f.Tweens.Count);
        Assert.False(f.Tweens.IsTweening(f.Obj));
        Assert.Equal(calls, f.Rec.Calls.Count);
        // Starting on a removed object does not throw, unlike bad settings; it returns a tween
        // that is not running.
        Assert.False(f.Tweens.MoveAlongPath(f.Obj, new PathTweenOptions { Points = new[] { Vector3.One } }).IsRunning);
    }

    [Fact]
    public void Move_to_path_off_places_the_object_at_once_and_on_flies_from_where_it_is()
    {
        var points = new[] { new Vector3(0, 0, 20), new Vector3(10, 0, 20) };
        var off = new Fixture(new Vector3(50, 50, 50));
        off.Tweens.MoveAlongPath(off.Obj, new PathTweenOptions { Points = points, Speed = 5f, MoveToPath = false, Delay = 1f });
        // Checked before any step: the object is placed on the first point during the call, and
        // the delay holds back only the flight.
        Assert.Equal(points[0], off.Pos);

        // On, with a delay: the curve starts where the object is when the pass begins, and still passes the first point.
        var on = new Fixture(new Vector3(0, 0, 0));
        var t = on.Tweens.MoveAlongPath(on.Obj, new PathTweenOptions { Points = points, Speed = 20f, Delay = 0.5f });
        on.H.Step(5);
        Assert.Equal(Vector3.Zero, on.Pos);
        // Moved while the delay still runs, 0.1 of 0.5 seconds in. A curve fixed at the call would
        // start from the old place, zero.
        on.Obj.Transform.Position = new Vector3(0, 0, 10);
        var seen = on.Run(t);
        Assert.True(Vector3.Distance(seen[0], new Vector3(0, 0, 10)) < 0.5f, $"did not start from where it was: {seen[0]}");
        // A frame covers about 20 * 0.02 = 0.4 units, so a path through the point has a sample
        // within roughly 0.2 of it.
        Assert.True(seen.Min(p => Vector3.Distance(p, points[0])) < 0.3f);
        Assert.Equal(points[1], on.Pos);
        Assert.InRange(t.Duration, 1f, 1.3f); // 10 + 10 units at 20 per second, plus the curve's swing round the corner
    }

    [Fact]
    public void Orient_to_path_faces_along_the_motion_and_local_paths_follow_the_parent()
    {
        SceneObject? parent = null, child = null;
        var h = new SceneHarness(w =>
        {
            parent = w.CreateObject("Parent");
            parent.Transform.Position = new Vector3(100, 0, 0);
            child = w.CreateObject("Child", parent);
        });
        var points = new[] { Vector3.Zero, new Vector3(0, 0, 10), new Vector3(10, 0, 20) };
        var t = h.World.Tweens.MoveAlongPath(child!, new PathTweenOptions { Points = points, Duration = 2f, Local = true, OrientToPath = true });
        h.Step(10);
        var before = child!.Transform.Position;
        // Taken before the step and compared with the motion of that step, so the object must face
        // where it is about to go. The limit of 0.95, about 18 degrees, leaves room for the bend.
        var forward = child.Transform.Forward;
        h.Step();
        var motion = Vector3.Normalize(child.Transform.Position - before);
        Assert.True(Vector3.Dot(forward, motion) > 0.95f, $"facing {forward} while moving {motion}");
        while (t.IsRunning) h.Step();
        // The points are in the parent's space, so the last one, (10, 0, 20), lands at the
        // parent's (100, 0, 0) plus that.
        Assert.Equal(new Vector3(110, 0, 20), child.Transform.Position);
        Assert.Equal(new Vector3(10, 0, 20), child.Transform.LocalPosition);
    }

    [Fact]
    public void Look_and_rotate_reach_their_orientation_after_delay_and_duration()
    {
        var f = new Fixture(new Vector3(5, 3, 60));
        var target = new Vector3(0, 0, 0);
        var look = f.Tweens.LookAt(f.Obj, target, 3f, Ease.InOutExpo, 0.1f, "Done");
        // Five frames are just the 0.1 second delay, and the ease starts from 0, so the object
        // must not have turned yet.
        f.H.Step(5);
        Assert.Equal(Quaternion.Identity, f.Obj.Transform.Rotation);
        f.H.StepSeconds(3.0);
        Assert.False(look.IsRunning);
        var wanted = Vector3.Normalize(target - f.Pos);
        Assert.True(Vector3.Dot(f.Obj.Transform.Forward, wanted) > 0.9999f);
        Assert.Equal(new[] { "done" }, f.Rec.Calls);

        // Starts from the tilted look-at orientation, so pitch has to come back to 0 as well as
        // yaw reach 90.
        var spin = f.Tweens.RotateTo(f.Obj, new Vector3(0, 90, 0), 1f, Ease.InOutCubic);
        f.H.StepSeconds(1.02);
        Assert.False(spin.IsRunning);
        Assert.Equal(90f, f.Obj.Transform.LocalEulerAngles.Y, 2);
        // Angles read back in 0 to 360, so a pitch a hair below zero reads as 359.999; wrapping
        // makes it -0.001, which rounds to 0.
        Assert.Equal(0f, Angles.Wrap180(f.Obj.Transform.LocalEulerAngles.X), 2);
    }

    /// <summary>
    /// The starts are delegates because the table is built apart from any fixture; the test hands
    /// in its own tween system and object. The "template" row ignores that object and uses one made
    /// outside the world.
    /// </summary>
    public static TheoryData<string, Func<TweenSystem, SceneObject, Tween>> BadStarts => new()
    {
        { "speed 0", (t, o) => t.MoveAlongPath(o, new PathTweenOptions { Points = new[] { Vector3.One }, Speed = 0f }) },
        { "speed NaN", (t, o) => t.MoveAlongPath(o, new PathTweenOptions { Points = new[] { Vector3.One }, Speed = float.NaN }) },
        { "no points", (t, o) => t.MoveAlongPath(o, new PathTweenOptions { Points = Array.Empty<Vector3>() }) },
        { "infinite point", (t, o) => t.MoveAlongPath(o, new PathTweenOptions { Points = new[] { new Vector3(float.PositiveInfinity, 0, 0) } }) },
        { "negative duration", (t, o) => t.RotateTo(o, Vector3.One, -1f) },
        { "looping without duration", (t, o) => t.MoveAlongPath(o, new PathTweenOptions { Points = new[] { Vector3.One }, Duration = 0f, Loop = LoopMode.Loop }) },
        { "negative delay", (t, o) => t.LookAt(o, Vector3.One, 1f, Ease.Linear, -2f) },
        { "NaN shake", (t, o) => t.ShakePosition(o, new Vector3(float.NaN, 0, 0), 1f) },
        { "template", (t, o) => t.ShakePosition(new SceneObject("Template"), Vector3.One, 1f) },
    };

    [Theory]
    [MemberData(nameof(BadStarts))]
    public void Bad_settings_are_refused_with_a_clear_error_and_start_nothing(string what, Func<TweenSystem, SceneObject, Tween> start)
    {
        var f = new Fixture();
        // Accepts classes derived from ArgumentException too, such as ArgumentOutOfRangeException.
        var ex = Assert.ThrowsAny<ArgumentException>(() => start(f.Tweens, f.Obj));
        Assert.False(string.IsNullOrWhiteSpace(ex.Message), what);
        // A refused start must leave no half-made tween registered.
        Assert.Equal(0, f.Tweens.Count);
    }
}
