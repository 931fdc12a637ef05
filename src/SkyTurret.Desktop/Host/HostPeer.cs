using System.Collections.Concurrent;
using System.Net.Sockets;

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

    public HostPeer(string name, HostOutput? output, bool ownsOutput, Socket? socket = null)
    {
        Name = name;
        Output = output;
        _ownsOutput = ownsOutput;
        Socket = socket;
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

    public Socket? Socket { get; }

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

    /// <summary>Ends the peer: queued replies are still written, then a socket is shut.</summary>
    public void Close()
    {
        lock (_gate)
        {
            if (_closed) return;
            _closed = true;
            Monitor.PulseAll(_gate);
        }
        if (_ownsOutput && Output is not null) Output.Complete();
        else ShutSocket();
        Closed?.Invoke(this);
    }

    /// <summary>Shuts the socket at once (after its output has ended, or at exit).</summary>
    public void ShutSocket()
    {
        if (Socket is null) return;
        try { Socket.Shutdown(SocketShutdown.Both); }
        catch (SocketException) { }
        catch (ObjectDisposedException) { }
        Socket.Dispose();
    }
}
