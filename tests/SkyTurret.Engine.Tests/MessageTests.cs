/*
 * Tests the delivery of named messages to behaviours through World.Messages. Manager offers
 * operations of different shapes and records each call in Got, so a test can compare the reported
 * MessageResult with what really ran. The tests cover how an operation is matched and its result
 * reported, what happens with missing or inactive targets and with posts made during delivery, and
 * posting from several threads at once.
 */
using SkyTurret.Engine.Testing;

namespace SkyTurret.Engine.Tests;

public class MessageTests
{
    private sealed class Manager : Behaviour
    {
        /// <summary>
        /// Filled only by operations that really ran, in call order; an empty list shows that a
        /// message reached nothing.
        /// </summary>
        public readonly List<string> Got = new();
        public int P_Fire(string state) { Got.Add("fire " + state); return state == "2" ? 0 : 1; }
        public void P_SetGameVolume(string v) => Got.Add("volume " + v);
        public void P_ReloadScene() => Got.Add("reload");
        /// <summary>
        /// Throws before anything is recorded, so a Failed result goes with an empty Got.
        /// </summary>
        public int P_Broken(string s) => throw new FormatException("bad " + s);
        /// <summary>
        /// Public, but with an int parameter: sending "3" gives NoSuchOperation, so the text is not
        /// converted to fit.
        /// </summary>
        public void P_Number(int n) => Got.Add("number");
        private void P_Hidden(string s) => Got.Add("hidden");
        public void Hide() => P_Hidden("");
    }

    /// <summary>
    /// The code column is the int an operation returned, and null for a void one. A null argument
    /// reaches a string parameter so that it logs as "fire ", and an operation without parameters
    /// accepts null or an empty string alike.
    /// </summary>
    [Theory]
    [InlineData("P_Fire", "2", MessageStatus.Done, 0, "fire 2")]
    [InlineData("P_Fire", "x", MessageStatus.Done, 1, "fire x")]
    [InlineData("P_Fire", null, MessageStatus.Done, 1, "fire ")]
    [InlineData("P_SetGameVolume", "0.5", MessageStatus.Done, null, "volume 0.5")]
    [InlineData("P_ReloadScene", "", MessageStatus.Done, null, "reload")]
    [InlineData("P_ReloadScene", null, MessageStatus.Done, null, "reload")]
    [InlineData("P_Broken", "q", MessageStatus.Failed, null, null)]
    [InlineData("P_Number", "3", MessageStatus.NoSuchOperation, null, null)]
    [InlineData("P_Hidden", "3", MessageStatus.NoSuchOperation, null, null)]
    [InlineData("OnFrame", null, MessageStatus.NoSuchOperation, null, null)]
    [InlineData("Nope", "1", MessageStatus.NoSuchOperation, null, null)]
    public void A_message_calls_a_public_operation_by_name_between_frames(string op, string? arg, MessageStatus status, int? code, string? got)
    {
        Manager? m = null;
        var h = new SceneHarness(w => m = w.CreateObject("GameManage").Attach<Manager>());
        var result = h.Send("GameManage", op, arg);
        Assert.Equal(new MessageResult(status, code), result);
        if (got is null) Assert.Empty(m!.Got);
        else Assert.Equal(got, Assert.Single(m!.Got));
        // The exception does not escape Send; it ends up in the log with the object, behaviour,
        // operation and exception named.
        if (status == MessageStatus.Failed) Assert.Contains(h.Log, l => l.StartsWith("GameManage: Manager P_Broken step failed: FormatException: bad q", StringComparison.Ordinal));
    }

    [Fact]
    public void Messages_to_missing_or_inactive_objects_report_it_and_later_posts_wait_a_frame()
    {
        Manager? m = null;
        var h = new SceneHarness(w => m = w.CreateObject("GameManage").Attach<Manager>());
        Assert.Equal(MessageStatus.NoSuchObject, h.Send("Nobody", "P_Fire", "2").Status);
        MessageResult? late = null;
        h.World.Messages.Post("GameManage", "P_Fire", "1", r =>
        {
            // Runs while the first message is being delivered. The new post must wait for the next
            // step, so a callback that keeps posting cannot hold up a frame for ever.
            h.World.Messages.Post("GameManage", "P_Fire", "3", r2 => late = r2);
        });
        h.Step();
        Assert.Null(late);
        h.Step();
        Assert.Equal(new[] { "fire 1", "fire 3" }, m!.Got);
        // An inactive object gives the same status as one that does not exist.
        m.SceneObject.SetActiveFlag(false);
        Assert.Equal(MessageStatus.NoSuchObject, h.Send("GameManage", "P_Fire", "2").Status);
    }

    [Fact]
    public async Task Messages_from_another_thread_are_delivered_on_the_stepping_thread()
    {
        Manager? m = null;
        var h = new SceneHarness(w => m = w.CreateObject("GameManage").Attach<Manager>());
        var threads = new System.Collections.Concurrent.ConcurrentBag<int>();
        // Four tasks of 50 posts make the 200 calls expected after a single step. Only the count
        // is checked, as the order between threads is not fixed.
        var posters = Enumerable.Range(0, 4).Select(i => Task.Run(() =>
        {
            for (int k = 0; k < 50; k++) h.World.Messages.Post("GameManage", "P_SetGameVolume", i.ToString(System.Globalization.CultureInfo.InvariantCulture), _ => threads.Add(Environment.CurrentManagedThreadId));
        })).ToArray();
        await Task.WhenAll(posters);
        h.Step();
        Assert.Equal(200, m!.Got.Count);
        // There is no await after Step, so the current thread here is still the one that stepped.
        Assert.All(threads, t => Assert.Equal(Environment.CurrentManagedThreadId, t));
    }
}
