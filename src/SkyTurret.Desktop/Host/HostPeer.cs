using System.Collections.Concurrent;

namespace SkyTurret.Desktop.Host;

/// <summary>One line (or the end of the input) from a sender, waiting for the frame loop.</summary>
internal readonly record struct HostInbound(HostRequest Request, byte[]? Frame, bool End);

/// <summary>
/// One sender of host messages (a socket client, standard input, the script, the feed, the backend):
/// where its replies go and the frame it staged last. Its reader thread is held back while too much of
/// what it sent waits for the frame loop: then it reads no more, and the rest waits in the socket or
/// pipe, which slows the sender and not the game.
/// </summary>
internal sealed class HostPeer
{
    /// <summary>Lines read ahead of the frame loop; a few frames' worth of the per-frame budget.</summary>
    public const int MaxWaitingItems = 4 * DesktopHost.MessagesPerFrame;

    private const long MaxWaitingBytes = 64L * 1024 * 1024;

    private readonly object _gate = new();
    private readonly bool _ownsOutput;
    private int _items;
    private long _bytes;
    private volatile bool _closed;

    private Action? _shut;

    /// <param name="shut">Ends the connection at once (a socket shut, a pipe disconnected); null for senders without one.</param>
    public HostPeer(string name, HostOutput? output, bool ownsOutput, Action? shut = null)
    {
        Name = name;
        Output = output;
        _ownsOutput = ownsOutput;
        _shut = shut;
    }

    public string Name { get; }

    /// <summary>What the reader has taken and the frame loop has not yet passed on, in order.</summary>
    public ConcurrentQueue<HostInbound> Inbox { get; } = new();

    /// <summary>The reader saw the end of the input (the peer still gets the replies it is owed).</summary>
    public volatile bool InputEnded;

    /// <summary>Frame loop: main-thread time its messages took beyond their allowance, in stopwatch ticks.</summary>
    public long Debt;

    /// <summary>Frame loop: when its current batch of messages started being delivered.</summary>
    public long BatchStart;

    /// <summary>Where replies go; null for senders that take none (they are logged instead).</summary>
    public HostOutput? Output { get; }

    /// <summary>The frame this sender staged last. Main thread only.</summary>
    public byte[]? StagedFrame { get; set; }

    public bool IsClosed => _closed;

    /// <summary>
    /// Frame loop: asked once a frame, before the inbox, for a message that only counts by its latest value (the
    /// phone's aim); null when there is none new. Its time counts in the sender's budget like its lines.
    /// </summary>
    public Func<HostRequest?>? Latest { get; set; }

    /// <summary>
    /// Frame loop: runs after each of this sender's <c>readByte</c> commands, true when the game took the frame.
    /// A sender with it set counts its frames among the camera frames.
    /// </summary>
    public Action<bool>? FrameHandled { get; set; }

    /// <summary>Raised once when the peer closes.</summary>
    public event Action<HostPeer>? Closed;

    /// <summary>Writes a reply line; false when nobody takes it.</summary>
    public bool Write(string line) => Output is not null && !_closed && Output.Write(line);

    /// <summary>Reader side: waits until there is room for one more item of <paramref name="bytes"/>; false when closed.</summary>
    public bool Acquire(long bytes)
    {
        lock (_gate)
        {
            while (!_closed && (_items >= MaxWaitingItems || (_items > 0 && _bytes + bytes > MaxWaitingBytes)))
                Monitor.Wait(_gate, 100);
            if (_closed) return false;
            _items++;
            _bytes += bytes;
            return true;
        }
    }

    /// <summary>Frame-loop side: one item has been passed on.</summary>
    public void Release(long bytes)
    {
        lock (_gate)
        {
            _items--;
            _bytes -= bytes;
            Monitor.PulseAll(_gate);
        }
    }

    /// <summary>Ends the peer: queued replies are still written, then the connection is shut.</summary>
    public void Close()
    {
        lock (_gate)
        {
            if (_closed) return;
            _closed = true;
            Monitor.PulseAll(_gate);
        }
        if (_ownsOutput && Output is not null) Output.Complete();
        else ShutConnection();
        Closed?.Invoke(this);
    }

    /// <summary>Ends the connection at once (after its output has ended, or at exit); once only, from any thread.</summary>
    public void ShutConnection() => Interlocked.Exchange(ref _shut, null)?.Invoke();
}
