/*
 * Checks which steps the engine calls on a behaviour, in what order, and how loading, switching
 * off, removal and exceptions affect them. Most tests attach Probe behaviours that write entries
 * such as "p:frame" to a shared journal, step the harness, and compare the journal or its counts.
 * Creation and enabled steps run while the scene loads, so tests often clear the journal before
 * the part they look at. The small private behaviours cover what a probe does not: which overrides
 * a type declares, and a method called by name.
 */
using System.Numerics;
using SkyTurret.Engine.Testing;

namespace SkyTurret.Engine.Tests;

public class StepTests
{
    private class Base : Behaviour
    {
        public List<string> Seen = new();
        protected internal override void OnFrame() => Seen.Add("base frame");
        protected internal override void OnFirstFrame() => Seen.Add("base first");
    }

    private sealed class Derived : Base
    {
        /// <summary>
        /// Overrides only the frame step and does not call the base, so "base frame" must not show
        /// up for it, while "base first" is still inherited.
        /// </summary>
        protected internal override void OnFrame() => Seen.Add("derived frame");
    }

    private sealed class FrameOnly : Behaviour
    {
        public int Frames;
        protected internal override void OnFrame() => Frames++;
    }

    private sealed class Nothing : Behaviour { }

    [Fact]
    public void A_derived_step_replaces_the_base_step_and_only_declared_steps_are_ticked()
    {
        Derived? d = null;
        Base? b = null;
        var h = new SceneHarness(w =>
        {
            d = w.CreateObject("d").Attach<Derived>();
            b = w.CreateObject("b").Attach<Base>();
            w.CreateObject("n").Attach<Nothing>();
            w.CreateObject("f").Attach<FrameOnly>();
        });
        h.Step(2);
        Assert.Equal(new[] { "base first", "derived frame", "derived frame" }, d!.Seen);
        Assert.Equal(new[] { "base first", "base frame", "base frame" }, b!.Seen);
        Assert.Equal(StepMask.None, h.World.FindIncludingInactive("n")!.FindComponent<Nothing>()!.Steps);
        Assert.Equal(StepMask.Frame, h.World.FindIncludingInactive("f")!.FindComponent<FrameOnly>()!.Steps);
        // The mask includes steps inherited from a base class: FirstFrame comes from Base, Frame
        // from the override in Derived.
        Assert.Equal(StepMask.Frame | StepMask.FirstFrame, d.Steps);
    }

    [Fact]
    public void One_frame_runs_its_phases_in_order()
    {
        var journal = new List<string>();
        Probe? p = null;
        var h = new SceneHarness(w =>
        {
            var o = w.CreateObject("p");
            p = o.Attach(new Probe { Journal = journal });
            o.Attach(TriggerVolume.Sphere(1));
            o.Attach(new PhysicsBody());
            var q = w.CreateObject("q");
            // At distance 0.5 with radii of 1 the spheres overlap from the start, so the contact
            // arrives within the very first frame.
            q.Transform.Position = new Vector3(0.5f, 0, 0);
            q.Attach(TriggerVolume.Sphere(1));
        });
        Assert.Equal(new[] { "p:create", "p:enabled" }, journal);
        journal.Clear();
        p!.OnFrameDo = x =>
        {
            // The frame count check makes the probe start the routine in the first frame only.
            if (x.World!.Clock.FrameCount == 1) x.Run(Body(journal));
        };
        // Removed in its last step of the frame: nothing runs on an object once its removal is asked for.
        p.OnLateDo = x => x.World!.Remove(x.SceneObject);
        h.Step();
        // The routine's first part runs inside the frame step that starts it, and the disabled
        // step follows the removal within the same frame.
        Assert.Equal(new[] { "p:first", "p:physics", "p:contact q", "p:frame", "routine started", "p:late", "p:disabled" }, journal);
        Assert.True(p.SceneObject.IsRemoved);

        static IEnumerator<object?> Body(List<string> j)
        {
            j.Add("routine started");
            yield return null;
            j.Add("routine resumed"); // never: not in the frame that began it, and the object is gone by the next
        }
    }

    private sealed class Caller : Behaviour
    {
        public List<string> J = null!;
        public void Called() => J.Add("called");
    }

    [Fact]
    public void Routines_and_scheduled_calls_come_after_frame_steps_and_before_late_steps()
    {
        var journal = new List<string>();
        Probe? p = null;
        Caller? c = null;
        var h = new SceneHarness(w =>
        {
            var o = w.CreateObject("p");
            p = o.Attach(new Probe { Journal = journal });
            c = o.Attach(new Caller { J = journal });
        });
        // This frame uses up the first-frame step, so the journal of the next one holds only the
        // recurring phases.
        h.Step();
        // Runs the body up to its yield now, which leaves "resumed" for the next frame. The call
        // scheduled with delay 0 comes due in that same frame, so the two can be compared in
        // order.
        p!.Run(Body(journal));
        h.World.Routines.Schedule(c!, nameof(Caller.Called), 0f, -1f);
        journal.Clear();
        h.Step();
        Assert.Equal(new[] { "p:physics", "p:frame", "resumed", "called", "p:late" }, journal);

        static IEnumerator<object?> Body(List<string> j)
        {
            yield return null;
            j.Add("resumed");
        }
    }

    [Fact]
    public void Scene_load_runs_creation_steps_in_scene_order_then_first_frame_steps_before_the_first_frame()
    {
        var journal = new List<string>();
        var h = new SceneHarness(w =>
        {
            var manager = w.CreateObject("manager");
            manager.Attach(new Probe { Journal = journal });
            var a = w.CreateObject("a");
            w.CreateObject("a1", a).Attach(new Probe { Journal = journal });
            // The child's probe is attached before the parent's on purpose: the expected order a,
            // then a1, shows that the steps follow the hierarchy and not the order of attaching.
            a.Attach(new Probe { Journal = journal });
            var off = w.CreateObject("off");
            off.Attach(new Probe { Journal = journal });
            off.SetActiveFlag(false);
            Assert.Empty(journal); // nothing runs while the builder runs
        });
        // "off" has no entries, since it was switched off before the builder ended and the
        // creation steps run after that.
        Assert.Equal(new[] { "manager:create", "manager:enabled", "a:create", "a:enabled", "a1:create", "a1:enabled" }, journal);
        journal.Clear();
        h.Step();
        // Each phase goes through all active objects before the next phase begins. Physics entries
        // are left out because only the other phases are compared here.
        Assert.Equal(new[] { "manager:first", "a:first", "a1:first", "manager:frame", "a:frame", "a1:frame", "manager:late", "a:late", "a1:late" },
            journal.Where(j => !j.EndsWith(":physics", StringComparison.Ordinal)));
    }

    [Fact]
    public void Reloading_destroys_everything_but_survivors()
    {
        int builds = 0;
        var journal = new List<string>();
        var h = new SceneHarness(w =>
        {
            builds++;
            w.CreateObject("scene" + builds).Attach(new Probe { Journal = journal });
            // The builder runs again on reload. Without this check the second run would create
            // another keeper next to the one that survived.
            if (builds == 1)
            {
                var keeper = w.CreateObject("keeper");
                keeper.Attach(new Probe { Journal = journal });
                w.CreateObject("keeperChild", keeper);
                w.KeepAcrossSceneLoads(keeper);
            }
        });
        h.Step();
        var keeperObj = h.Get("keeper");
        var sound = h.World.CreateObject("sound", keeperObj);
        // Asks for removal in 0.1 s, so the request is still pending when the scene is reloaded.
        h.World.Remove(sound, 0.1f);
        journal.Clear();
        h.World.RequestReload();
        // The reload is only requested above and is carried out during this step.
        h.Step();
        Assert.Null(h.World.Find("scene1"));
        Assert.NotNull(h.World.Find("scene2"));
        Assert.Same(keeperObj, h.World.Find("keeper"));
        Assert.NotNull(h.World.Find("/keeper/keeperChild"));
        Assert.Contains("scene1:disabled", journal);
        // The journal was cleared before the reload, so a "keeper:create" entry here would mean
        // that the survivor had been created anew.
        Assert.DoesNotContain("keeper:create", journal);
        Assert.Equal(1, h.World.FindAllComponents<Probe>().Count(p => p.Name == "keeper"));
        h.StepSeconds(0.2);
        Assert.True(sound.IsRemoved); // the survivor's pending removal still happens
        Assert.Equal(2, h.World.SceneLoadCount);
    }

    [Fact]
    public void Activation_runs_enabled_and_disabled_steps_and_the_first_frame_step_once_in_a_life()
    {
        var journal = new List<string>();
        Probe? p = null;
        var h = new SceneHarness(w => p = w.CreateObject("p").Attach(new Probe { Journal = journal }));
        h.Step();
        var o = p!.SceneObject;
        o.SetActiveFlag(false);
        h.Step();
        o.SetActiveFlag(true);
        h.Step();
        p.Enabled = false;
        h.Step();
        p.Enabled = true;
        Assert.Equal(1, p.Count("create"));
        Assert.Equal(1, p.Count("first"));
        // Three enabled steps: at load, at the switch-on and when Enabled is set back. No frame
        // follows the last one, so setting Enabled runs the step at once.
        Assert.Equal(3, p.Count("enabled"));
        Assert.Equal(2, p.Count("disabled"));
        // Of the four frames stepped, the second falls while the object is switched off and the
        // fourth while the probe is disabled, which leaves two.
        Assert.Equal(2, p.Count("frame")); // not while switched off or disabled
    }

    [Fact]
    public void An_object_created_switched_off_gets_its_creation_step_when_first_switched_on()
    {
        var journal = new List<string>();
        Probe? p = null;
        var h = new SceneHarness(w =>
        {
            var o = w.CreateObject("p");
            p = o.Attach(new Probe { Journal = journal });
            o.SetActiveFlag(false);
        });
        h.Step(3);
        Assert.Empty(journal);
        p!.SceneObject.SetActiveFlag(true);
        // Creation and enabled steps run inside the SetActiveFlag call, before another frame. The
        // first-frame step still waits for the next step.
        Assert.Equal(new[] { "p:create", "p:enabled" }, journal);
        h.Step();
        Assert.Equal(1, p.Count("first"));
        Assert.Equal(1, p.Count("frame"));
    }

    [Fact]
    public void A_creation_step_that_switches_its_object_off_still_ticks_once_switched_on()
    {
        var journal = new List<string>();
        Probe? p = null;
        var h = new SceneHarness(w =>
        {
            // The object goes inactive in the middle of its own creation, while the scene is
            // loading. The first step below passes it by, and the two after the switch-on give one
            // first-frame step and two frame and late steps.
            p = w.CreateObject("p").Attach(new Probe { Journal = journal, OnCreateDo = x => x.SceneObject.SetActiveFlag(false) });
        });
        h.Step();
        p!.SceneObject.SetActiveFlag(true);
        h.Step(2);
        Assert.Equal(1, p.Count("first"));
        Assert.Equal(2, p.Count("frame"));
        Assert.Equal(2, p.Count("late"));
    }

    [Fact]
    public void Switched_off_before_its_first_frame_the_first_frame_step_waits_for_the_switch_on()
    {
        var journal = new List<string>();
        Probe? p = null;
        var h = new SceneHarness(w => p = w.CreateObject("p").Attach(new Probe { Journal = journal }));
        p!.SceneObject.SetActiveFlag(false);
        h.Step(3);
        Assert.Equal(0, p.Count("first"));
        p.SceneObject.SetActiveFlag(true);
        // Going off and on again before a frame has run must not queue the first-frame step twice.
        p.SceneObject.SetActiveFlag(false);
        p.SceneObject.SetActiveFlag(true);
        h.Step();
        Assert.Equal(1, p.Count("first"));
    }

    /// <summary>
    /// The strings serve both to choose the failing hook and as the step names expected in the log
    /// line, so they must match the engine's wording exactly.
    /// </summary>
    [Theory]
    [InlineData("creation")]
    [InlineData("first-frame")]
    [InlineData("frame")]
    [InlineData("late")]
    [InlineData("physics")]
    [InlineData("contact")]
    public void A_failing_step_is_logged_with_object_and_step_and_the_frame_goes_on(string step)
    {
        var journal = new List<string>();
        Probe? after = null;
        void Fail(Probe _) => throw new InvalidOperationException("boom");
        var h = new SceneHarness(w =>
        {
            var bad = new Probe { Journal = journal };
            switch (step)
            {
                // This case already fails while the harness is being constructed, since loading
                // runs the creation steps; the others fail during the first Step.
                case "creation": bad.OnCreateDo = Fail; break;
                case "first-frame": bad.OnFirstFrameDo = Fail; break;
                case "frame": bad.OnFrameDo = Fail; break;
                case "late": bad.OnLateDo = Fail; break;
                case "physics": bad.OnPhysicsDo = Fail; break;
                // The contact hook takes two arguments, so Fail does not fit and the throw is
                // written out.
                case "contact": bad.OnContactDo = (_, _) => throw new InvalidOperationException("boom"); break;
            }
            var o = w.CreateObject("Broken");
            o.Attach(bad);
            o.Attach(TriggerVolume.Sphere(1));
            var other = w.CreateObject("other");
            after = other.Attach(new Probe { Journal = journal });
            other.Attach(TriggerVolume.Sphere(1));
        });
        h.Step();
        // The log is read after a single frame, before a step that fails in each frame could add a
        // second line.
        var line = Assert.Single(h.Log, l => l.Contains("boom", StringComparison.Ordinal));
        Assert.StartsWith("Broken: Probe " + step + " step failed: InvalidOperationException: boom", line, StringComparison.Ordinal);
        Assert.Equal(1, after!.Count("frame"));
        Assert.Equal(1, after.Count("late"));
        // Both spheres sit at the same place, so the other object must get its contact even when
        // Broken throws in its own contact step.
        Assert.Equal(1, after.Count("contact Broken"));
        h.Step();
        Assert.Equal(2, after.Count("frame"));
    }

    [Fact]
    public void The_running_world_is_the_one_that_loads_or_steps_on_this_thread()
    {
        World? seenInCreation = null, seenInFrame = null;
        var a = new World();
        var b = new World();
        a.LoadScene(w => w.CreateObject("a").Attach(new Probe
        {
            OnCreateDo = _ => seenInCreation = World.Running,
            OnFrameDo = _ => seenInFrame = World.Running,
        }));
        Assert.Same(a, seenInCreation);
        // An empty scene is enough: loading by itself makes b the running world.
        b.LoadScene(_ => { });
        Assert.Same(b, World.Running);
        a.Step(0.02);
        Assert.Same(a, seenInFrame);
        Assert.Same(a, World.Running); // between frames: the last one that ran
        // Starts as a, so finding null afterwards proves that the new thread read World.Running
        // and saw no world there.
        World? other = a;
        var t = new Thread(() => other = World.Running);
        t.Start();
        // Waits for the thread to finish, so that its write to other is complete before the check.
        t.Join();
        Assert.Null(other);
    }
}
