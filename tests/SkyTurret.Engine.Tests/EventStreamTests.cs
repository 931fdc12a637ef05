/*
 * Checks how long events raised on a world's stream can be read, and what the stream keeps alive
 * or allocates. Raiser raises one numbered Bang in each frame step and notes in its late step what
 * ThisFrame holds. The tests step the harness and compare those notes with LastFrame, which holds
 * the finished frame's events until the next frame ends. The allocation test works on a bare World
 * and ends the frames itself.
 */
using SkyTurret.Engine.Testing;

namespace SkyTurret.Engine.Tests;

public class EventStreamTests
{
    private readonly record struct Bang(SceneObject? Source, int N);

    /// <summary>Raises in its frame step; records, in its late step, what the stream holds for this frame.</summary>
    private sealed class Raiser : Behaviour
    {
        public int Next;
        public readonly List<int[]> SeenLate = new();
        protected internal override void OnFrame() => World!.Events<Bang>().Raise(new Bang(SceneObject, Next++));
        protected internal override void OnLateFrame() => SeenLate.Add(Numbers(World!.Events<Bang>().ThisFrame));
    }

    /// <summary>
    /// Copies the numbers out because a span cannot be stored in a list, and the stream's contents
    /// change from frame to frame.
    /// </summary>
    private static int[] Numbers(ReadOnlySpan<Bang> events)
    {
        var n = new int[events.Length];
        for (int i = 0; i < n.Length; i++) n[i] = events[i].N;
        return n;
    }

    [Fact]
    public void A_frames_events_are_read_late_in_it_then_after_it_and_dropped_by_the_next()
    {
        Raiser? r = null;
        var h = new SceneHarness(w => r = w.CreateObject("r").Attach<Raiser>());
        var stream = h.World.Events<Bang>();
        Assert.Same(stream, h.World.Events<Bang>());

        h.Step();
        Assert.Equal(new[] { 0 }, r!.SeenLate[^1]);
        Assert.Equal(new[] { 0 }, Numbers(stream.LastFrame));
        Assert.Equal(0, stream.ThisFrame.Length);

        // A raise between frames belongs to the next frame.
        stream.Raise(new Bang(null, 100));
        h.Step();
        // The event raised between frames comes first, then the Raiser's second event, numbered 1
        // because its counter began at 0.
        Assert.Equal(new[] { 100, 1 }, r.SeenLate[^1]);
        Assert.Equal(new[] { 100, 1 }, Numbers(stream.LastFrame));

        h.Step();
        Assert.Equal(new[] { 2 }, Numbers(stream.LastFrame));
    }

    [Fact]
    public void Dropped_events_let_their_objects_go_and_a_scene_load_empties_the_stream()
    {
        var h = new SceneHarness(w => w.CreateObject("r").Attach<Raiser>());
        var stream = h.World.Events<Bang>();
        // The object is made in its own local function so that no local of the test method keeps
        // it alive when the collector runs.
        WeakReference Raise()
        {
            var o = new SceneObject("held");
            stream.Raise(new Bang(o, -1));
            return new WeakReference(o);
        }
        var held = Raise();
        // The first step moves the event to LastFrame and the second replaces it there, so after
        // two steps nothing in the stream should refer to the object.
        h.Step(2);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        Assert.False(held.IsAlive, "an event two frames old still holds its object");

        h.Step();
        // Shows that the stream holds something before the load; without this the two empty checks
        // below could pass for nothing.
        Assert.Equal(1, stream.LastFrame.Length);
        h.World.LoadScene(_ => { });
        Assert.Equal(0, stream.LastFrame.Length);
        Assert.Equal(0, stream.ThisFrame.Length);
    }

    [Fact]
    public void Raising_and_reading_allocate_nothing_once_the_buffers_have_grown()
    {
        var stream = new World().Events<Bang>();
        int sum = 0;
        void Frame()
        {
            for (int i = 0; i < 40; i++) stream.Raise(new Bang(null, i));
            // Each frame adds 0 to 39, which is 780, and takes the same 780 away after EndFrame,
            // so a lost or repeated event leaves the sum off zero.
            foreach (var e in stream.ThisFrame) sum += e.N;
            ((IEventStream)stream).EndFrame();
            foreach (var e in stream.LastFrame) sum -= e.N;
        }
        // Two warm-up frames let the buffers grow and the code run once before the allocation
        // count is taken.
        Frame();
        Frame();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10; i++) Frame();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(0, sum);
    }
}
