using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text;
using SkyTurret.Desktop.Host;
using SkyTurret.Desktop.Phone;
using SkyTurret.Engine;
using SkyTurret.Game.Host;
using SkyTurret.Game.Scene;

namespace SkyTurret.Desktop.Tests;

/// <summary>Stands in for the game manager: the phone's commands it takes, in order.</summary>
internal sealed class PhoneFakeManager : Behaviour
{
    public readonly List<string> Calls = new();
    public readonly List<byte[]?> Frames = new();

    public int P_Fire(string value)
    {
        Calls.Add("P_Fire " + value);
        return 0;
    }

    public int P_PlayerRotationGyroscope(string value)
    {
        Calls.Add("P_PlayerRotationGyroscope " + value);
        return 0;
    }

    public void readByte(string format)
    {
        Calls.Add("readByte " + format);
        Frames.Add(HostBridge.currentActivity!.getByte("")?.ToArray());
    }
}

/// <summary>The phone as a host sender, without a network: what reaches the game manager, frame by frame.</summary>
[Collection("host bridge")]
public sealed class PhoneLinkTests : IDisposable
{
    private readonly World _world = new();
    private readonly DesktopHost _host;
    private readonly PhoneLink _link;
    private readonly ConcurrentQueue<string> _replies = new();
    private PhoneFakeManager _manager = null!;

    public PhoneLinkTests()
    {
        _world.LoadScene(w => _manager = w.CreateObject(GameScene.ManagerObjectName).Attach<PhoneFakeManager>());
        _host = new DesktopHost(_world, new HostOptions());
        _link = new PhoneLink(_world, _host);
        _link.Replies.Sink = line =>
        {
            _replies.Enqueue(Encoding.UTF8.GetString(line.Span));
            return ValueTask.CompletedTask;
        };
        Frame();
        _manager.Calls.Clear();
    }

    private void Frame()
    {
        _link.BeforeFrame();
        _host.BeforeFrame();
        _world.Step(1 / 60.0);
    }

    private void Until(Func<bool> condition, string what)
    {
        var sw = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(sw.Elapsed < TimeSpan.FromSeconds(10), "waited in vain for " + what);
            Frame();
            Thread.Sleep(1);
        }
    }

    [Fact]
    public void Only_the_latest_aim_of_a_frame_is_posted_and_a_dropped_link_lets_go_of_a_held_trigger()
    {
        _link.Aim(1, 2);
        _link.Aim(-3.5f, 4.25f);
        _link.Aim(-12.345f, 33.3f);
        Until(() => _manager.Calls.Count > 0, "the aim");
        Assert.Equal(["P_PlayerRotationGyroscope -12.35,33.3,0"], _manager.Calls);
        Frame();
        Assert.Single(_manager.Calls); // nothing new, nothing posted

        _link.Fire(true);
        _link.Dropped();
        _link.Dropped(); // not firing any more: nothing more
        Until(() => _manager.Calls.Count >= 3, "the trigger");
        Frame();
        Assert.Equal(["P_PlayerRotationGyroscope -12.35,33.3,0", "P_Fire 2", "P_Fire 0"], _manager.Calls);

        // The page hears the state reports and the frame answers, not the command results.
        _link.AskState();
        Until(() => _replies.Any(r => r.StartsWith("state ", StringComparison.Ordinal)), "the state report");
        Assert.DoesNotContain(_replies, r => r.StartsWith("result ", StringComparison.Ordinal));
        // Without the phone controller turned on, the report offers no phone.
        var state = _replies.First(r => r.StartsWith("state ", StringComparison.Ordinal));
        Assert.Contains("\"phone\":null,\"phoneFrames\":null", state, StringComparison.Ordinal);
    }

    [Fact]
    public void At_most_two_frames_wait_and_a_reused_buffer_holds_nothing_of_a_longer_frame_before()
    {
        var big = Enumerable.Range(0, 5000).Select(i => (byte)(i % 251 + 1)).ToArray();
        var small = Enumerable.Repeat((byte)7, 1200).ToArray();
        Assert.True(_link.Frame(big));
        Assert.True(_link.Frame(big));
        Assert.False(_link.Frame(small)); // two on their way
        // The sender's budget may hold its lines back a frame or two (a first frame that took long): frames are waited for.
        Until(() => _manager.Frames.Count == 2 && _replies.Count(r => r == PhoneLink.FrameTakenLine) == 2, "two frames and their answers");

        Assert.True(_link.Frame(small));
        Until(() => _manager.Frames.Count == 3, "the third frame");
        var got = _manager.Frames[^1]!;
        Assert.Equal(small, got[..small.Length]);
        Assert.All(got[small.Length..], b => Assert.Equal(0, b)); // cleared: a decoder never reads the old picture's end
        Assert.Equal(3, _link.FramesTaken);
        Assert.Equal(3, _host.FeedFrames);
    }

    public void Dispose()
    {
        _link.Dispose();
        _host.Dispose();
    }
}
