/*
 * Tests how World.Remove takes objects out of a scene. A request without delay makes the object
 * and its descendants stop being alive at once, while IsRemoved and the world's lists change only
 * at the end of the frame. RemovalTests covers that timing, delays, parents and children, and the
 * lists and queries afterwards. WaitingForRemovalTests covers the gap between request and removal,
 * using an Actor that counts each kind of callback and a Sweeper that makes the request at a
 * chosen point of the frame.
 */
using SkyTurret.Engine.Testing;

namespace SkyTurret.Engine.Tests;

public class RemovalTests
{

    /// <summary>
    /// Counts its scheduled calls and frame steps. Scheduling starts only when Loop is called, so
    /// tests that need just the frame count can use it as it is.
    /// </summary>
    private sealed class Ticker : Behaviour
    {
        public int Ticks, Frames;
        public void Tick() => Ticks++;
        public void Loop() => ScheduleRepeating(nameof(Tick), 0f, 0.02f);
        public Routine Run(IEnumerator<object?> body) => StartRoutine(body);
        protected internal override void OnFrame() => Frames++;
    }

    [Fact]
    public void Removal_takes_effect_at_the_end_of_the_frame_with_the_children()
    {
        Probe? watcher = null;
        var journal = new List<string>();
        var h = new SceneHarness(w =>
        {
            var root = w.CreateObject("root");
            w.CreateObject("child", root).Attach(new Probe { Journal = journal });
            watcher = w.CreateObject("watcher").Attach(new Probe { Journal = journal });
        });
        h.Step();
        var rootObj = h.Get("root");
        var child = h.Get("child");
        bool seenDuringFrame = false, aliveDuringFrame = true;
        // The late step looks from inside the frame, when the parent can still be found although
        // its child no longer counts as alive.
        watcher!.OnLateDo = _ =>
        {
            seenDuringFrame = h.World.Find("root") is not null;
            aliveDuringFrame = child.IsAlive;
        };
        h.World.Remove(rootObj);
        Assert.False(rootObj.IsAlive);
        Assert.False(child.IsAlive); // under a parent waiting for removal
        // The request came between frames, so the removal itself waits for the end of the next
        // step.
        Assert.False(rootObj.IsRemoved);
        h.Step();
        Assert.True(seenDuringFrame);
        Assert.False(aliveDuringFrame);
        Assert.True(rootObj.IsRemoved);
        Assert.True(child.IsRemoved);
        Assert.Null(h.World.Find("child"));
        Assert.DoesNotContain(h.World.Objects, o => o == child);
        int frames = journal.Count(j => j == "child:frame");
        h.Step(3);
        // The count was taken after the removal, so an unchanged number shows that the child's
        // steps stopped for good.
        Assert.Equal(frames, journal.Count(j => j == "child:frame"));
        Assert.Contains("child:disabled", journal);
    }

    /// <summary>
    /// The asking frame counts as the first. With 0.02 s frames a delay of 0.05 is checked at 0,
    /// 0.02, 0.04 and 0.06, so the object goes in frame 4; a delay of 2 takes 100 frames more than
    /// the first, 101.
    /// </summary>
    [Theory]
    [InlineData(0f, 1)]       // at the end of the frame it was asked in
    [InlineData(-1f, 1)]
    [InlineData(0.02f, 2)]    // the first frame whose time reaches the delay
    [InlineData(0.05f, 4)]
    [InlineData(2f, 101)]
    public void Removal_after_a_delay_of_game_time(float delay, int framesUntilGone)
    {
        SceneObject? o = null;
        var h = new SceneHarness(w => o = w.CreateObject("o"));
        h.Step();
        bool asked = false;
        var journal = new List<string>();
        var asker = h.World.CreateObject("asker").Attach(new Probe { Journal = journal });
        // The flag limits this to one request, made inside a frame step so that the delay starts
        // from that frame's time.
        asker.OnFrameDo = x => { if (!asked) { asked = true; x.World!.Remove(o!, delay); } };
        int frames = h.StepUntil(() => o!.IsRemoved, 500) ;
        Assert.Equal(framesUntilGone, frames);
    }

    [Fact]
    public void A_delayed_removal_halts_with_time_scale_0()
    {
        SceneObject? o = null;
        var h = new SceneHarness(w => o = w.CreateObject("o"));
        h.World.Remove(o!, 0.1f);
        h.Step(2);
        h.World.Clock.TimeScale = 0;
        // Two frames used 0.04 s of the 0.1 s delay. These 50 frames pass no game time, and the
        // last three supply the missing 0.06 s.
        h.Step(50);
        Assert.False(o!.IsRemoved);
        h.World.Clock.TimeScale = 1;
        h.Step(3);
        Assert.True(o.IsRemoved);
    }

    [Fact]
    public void A_removed_object_runs_no_step_routine_or_scheduled_call_again()
    {
        Ticker? t = null;
        var h = new SceneHarness(w => t = w.CreateObject("t").Attach<Ticker>());
        h.Step();
        t!.Loop();
        int resumed = 0;
        var r = t.Run(Body());
        h.Step(2);
        // Both must have run before the removal, or the unchanged counts below would prove
        // nothing.
        Assert.True(t.Ticks > 0 && resumed > 0);
        h.World.Remove(t.SceneObject);
        h.Step();
        // Taken after the frame that removed the object, so the five steps that follow must add
        // nothing.
        int ticks = t.Ticks, frames = t.Frames, res = resumed;
        h.Step(5);
        Assert.Equal((ticks, frames, res), (t.Ticks, t.Frames, resumed));
        // The body loops for ever, so only the removal can have finished the routine.
        Assert.True(r.IsFinished);
        Assert.Equal(0, h.World.Routines.ScheduledCount);
        Assert.Equal(0, h.World.Routines.RunningCount);

        IEnumerator<object?> Body()
        {
            while (true) { resumed++; yield return null; }
        }
    }

    [Fact]
    public void Collecting_an_objects_active_descendants_depth_first_and_removing_all_but_the_first()
    {
        // Enemys
        //   a
        //     a1
        //     a2 (inactive)
        //       a21
        //   b
        //     b1
        var h = new SceneHarness(w =>
        {
            var enemys = w.CreateObject("Enemys");
            var a = w.CreateObject("a", enemys);
            w.CreateObject("a1", a);
            var a2 = w.CreateObject("a2", a);
            w.CreateObject("a21", a2);
            a2.SetActiveFlag(false);
            var b = w.CreateObject("b", enemys);
            w.CreateObject("b1", b);
        });
        var list = new List<SceneObject>();
        // An inactive object hides its whole branch: a21 is left out because its parent a2 is off,
        // though it was never switched off itself.
        h.Get("Enemys").CollectSelfAndDescendants(list, activeOnly: true);
        Assert.Equal(new[] { "Enemys", "a", "a1", "b", "b1" }, list.Select(o => o.Name));
        // Index 0 is "Enemys" itself, which has to stay. The list holds parents and their
        // children, so asking for both in one frame must work.
        for (int i = 1; i < list.Count; i++) h.World.Remove(list[i]);
        Assert.NotNull(h.World.Find("a")); // until the end of the frame
        h.Step();
        var enemysObj = h.Get("Enemys");
        Assert.Empty(enemysObj.Children);
        Assert.True(h.World.FindIncludingInactive("a2") is null); // it went with its removed parent "a"
        Assert.False(enemysObj.IsRemoved);
    }

    [Fact]
    public void An_inactive_child_left_under_a_kept_parent_stays()
    {
        var h = new SceneHarness(w =>
        {
            var enemys = w.CreateObject("Enemys");
            w.CreateObject("live", enemys);
            w.CreateObject("spare", enemys).SetActiveFlag(false);
        });
        var list = new List<SceneObject>();
        h.Get("Enemys").CollectSelfAndDescendants(list, activeOnly: true);
        // "spare" is not in the collected list and its parent is kept, so nothing asks for its
        // removal, directly or through a parent.
        foreach (var o in list.Skip(1)) h.World.Remove(o);
        h.Step();
        Assert.Equal(new[] { "spare" }, h.Get("Enemys").Children.Select(c => c.Name));
    }

    [Fact]
    public void A_child_moved_out_before_the_end_of_the_frame_survives_its_old_parent()
    {
        var h = new SceneHarness(w =>
        {
            var p = w.CreateObject("p");
            w.CreateObject("c", p);
        });
        h.World.Remove(h.Get("p"));
        // Which children go is settled at the end of the frame, not at the request, so leaving the
        // parent in between is enough to stay and to count as alive again.
        h.Get("c").SetParent(null);
        h.Step();
        Assert.NotNull(h.World.Find("c"));
        Assert.True(h.World.Find("c")!.IsAlive);
    }

    [Fact]
    public void Many_removals_across_frames_keep_queries_right()
    {
        var h = new SceneHarness(w =>
        {
            for (int i = 0; i < 300; i++) w.CreateObject("o" + i).Tag = i % 2 == 0 ? "Even" : "Odd";
        });
        // One removal per frame, 100 in all, makes the world update its lists again and again
        // instead of once.
        for (int i = 0; i < 300; i += 3)
        {
            h.World.Remove(h.Get("o" + i));
            h.Step();
        }
        Assert.Equal(200, h.World.Objects.Count);
        // Of the 150 even objects, the 50 whose number is divisible by 6 were removed.
        Assert.Equal(100, h.World.CountTagged("Even"));
        Assert.Equal(new[] { "o1", "o2", "o4", "o5" }, h.World.Objects.Take(4).Select(o => o.Name));
        Assert.Null(h.World.Find("o3"));
    }

    private sealed class Counter : Behaviour
    {
        /// <summary>
        /// -1 marks that no frame step has run yet, as a real count cannot be negative.
        /// </summary>
        public int Seen = -1;
        protected internal override void OnFrame() => Seen = World!.Objects.Count;
    }

    [Fact]
    public void Listing_the_objects_inside_a_step_after_removals_keeps_the_frame_running()
    {
        // The list is read mid-frame while the frame-step list is walked; the walk must not lose its place.
        var h = new SceneHarness(w =>
        {
            // Created first, so its frame step reads the list before the tickers have had theirs.
            w.CreateObject("counter").Attach<Counter>();
            for (int i = 0; i < 100; i++) w.CreateObject("t" + i).Attach<Ticker>();
            for (int i = 0; i < 100; i++) w.Find("t" + i)!.Tag = i == 12 ? "Other" : "T";
        });
        h.Step();
        for (int i = 0; i < 10; i++) h.World.Remove(h.Get("t" + i));
        h.Step();
        var tickers = h.World.FindAllComponents<Ticker>().ToList();
        h.Step();
        // 100 tickers less 10 removed, plus the counter itself.
        Assert.Equal(91, h.Get("counter").FindComponent<Counter>()!.Seen);
        // Three frames, three steps each: a walk that lost its place would skip a ticker or run it
        // twice.
        Assert.All(tickers, t => Assert.Equal(3, t.Frames));
        Assert.DoesNotContain(h.Log, l => l.Contains("failed", StringComparison.Ordinal));
        // The tag lists stay in scene order after the objects were numbered again.
        h.Get("t12").Tag = "T";
        // t12 got the tag last but must be listed third, between t11 and t13.
        Assert.Equal(Enumerable.Range(10, 90).Select(i => "t" + i), h.World.FindAllTagged("T").Select(o => o.Name));
    }
}

/// <summary>Once an object's removal is requested it takes no further action, not even later in that frame.</summary>
public class WaitingForRemovalTests
{
    /// <summary>Counts every way the engine can run code on it: steps, a routine, scheduled calls and tween callbacks.</summary>
    private sealed class Actor : Behaviour
    {
        /// <summary>
        /// Keyed by the kind of callback. A kind that never ran has no entry, so comparing two
        /// dictionaries also reveals a first call.
        /// </summary>
        public readonly Dictionary<string, int> Runs = new();

        private void Count(string what) => Runs[what] = Runs.GetValueOrDefault(what) + 1;

        protected internal override void OnFirstFrame()
        {
            Count("first-frame");
            // Repeats without delay or interval, so it is due again in each frame and gives the
            // test something to silence.
            ScheduleRepeating(nameof(Repeated), 0f, 0f);
            StartRoutine(EveryFrame());
            // The ping-pong loop keeps the tween going past its one second, so its callback stays
            // active for the whole test.
            Tweens.RotateTo(SceneObject, new RotateTweenOptions
            {
                Angles = new System.Numerics.Vector3(0, 90, 0), Duration = 1f, Loop = LoopMode.PingPong, OnUpdate = nameof(Tweened),
            });
        }

        protected internal override void OnFrame() => Count("frame");
        protected internal override void OnLateFrame() => Count("late");
        protected internal override void OnPhysicsStep() => Count("physics");
        protected internal override void OnTap(Gesture gesture) => Count("tap");
        public void Repeated() => Count("repeating call");
        public void Once() => Count("scheduled call");
        public void Tweened() => Count("tween callback");
        public void ScheduleOnce(float delay) => ScheduleCall(nameof(Once), delay);

        private IEnumerator<object?> EveryFrame()
        {
            while (true)
            {
                // Yields before counting, so starting the routine counts nothing and each count
                // stands for a resumption.
                yield return null;
                Count("routine");
            }
        }
    }

    /// <summary>Asks for the removal of an object by name when told to, as a host command or a sweep would.</summary>
    private sealed class Sweeper : Behaviour
    {
        public SceneObject? Victim;
        /// <summary>
        /// Chooses the moment of the request: false leaves it to a Sweep message, true makes it in
        /// this behaviour's own frame step.
        /// </summary>
        public bool InFrameStep;
        public void Sweep()
        {
            // The request comes before the tap, so the actor is already waiting for removal when
            // the tap is reported.
            World!.Remove(Victim!);
            Tap(World);
        }

        protected internal override void OnFrame()
        {
            if (!InFrameStep || Victim is null) return;
            World!.Remove(Victim);
            Tap(World);
        }

        /// <summary>A tap reported right after the request.</summary>
        public static void Tap(World w) => w.Gestures.Report(new Gesture(GestureKind.Tap, default, default, 0f));
    }

    [Theory]
    [InlineData("actor", false)]   // the object itself, asked by a message at the start of the frame
    [InlineData("parent", false)]  // an object above it
    [InlineData("parent", true)]   // an object above it, asked in an earlier behaviour's frame step
    public void Nothing_runs_on_an_object_waiting_for_removal(string removed, bool fromFrameStep)
    {
        Actor actor = null!;
        Sweeper sweeper = null!;
        var h = new SceneHarness(w =>
        {
            // Created before the actor so that its frame step comes first; the actor's own step in
            // that frame must then be skipped.
            sweeper = w.CreateObject("sweeper").Attach<Sweeper>();
            var parent = w.CreateObject("parent");
            var o = w.CreateObject("actor", parent);
            o.Attach(new PhysicsBody());
            actor = o.Attach<Actor>();
        });
        h.Step(5);
        // Shows that each recurring kind really runs before the removal, so that its later silence
        // means something.
        Assert.All(new[] { "frame", "late", "physics", "repeating call", "routine", "tween callback" }, k => Assert.True(actor.Runs.GetValueOrDefault(k) > 1, k));
        Sweeper.Tap(h.World);
        // The tap is delivered inside Report, without a step in between.
        Assert.Equal(1, actor.Runs["tap"]);
        actor.ScheduleOnce(h.FrameTime * 0.5f); // due in the next frame
        // A copy is needed because the actor goes on changing its own dictionary. The call
        // scheduled above has no entry yet, so it would show up as an extra key if it still ran.
        var before = new Dictionary<string, int>(actor.Runs);

        var victim = h.Get(removed);
        sweeper.Victim = victim;
        sweeper.InFrameStep = fromFrameStep;
        // The message is handled at the start of the next step, before physics, so in this case
        // even the physics count must stand still.
        if (!fromFrameStep) h.World.Messages.Post("sweeper", nameof(Sweeper.Sweep), null);
        h.Step();

        Assert.True(victim.IsRemoved);
        // Asked in a frame step, the removal comes after that frame's physics steps, which ran as usual.
        if (fromFrameStep) before["physics"]++;
        Assert.Equal(before, actor.Runs);
    }

    [Fact]
    public void A_clone_removed_before_its_first_frame_never_starts()
    {
        var h = new SceneHarness(w => { });
        // The template is built outside the world, so it is never stepped and only its clone could
        // run.
        var template = new SceneObject("t");
        template.Attach<Actor>();
        h.Step();
        var clone = h.World.Clone(template);
        var actor = clone.FindComponent<Actor>()!;
        h.World.Remove(clone);
        h.Step(3);
        Assert.True(clone.IsRemoved);
        // Not even the first-frame step ran, so the schedule, the routine and the tween it sets up
        // were never started.
        Assert.Empty(actor.Runs);
    }
}
