using System.Collections.Concurrent;
using System.Globalization;
using SkyTurret.Desktop.Host;
using SkyTurret.Desktop.Input;
using SkyTurret.Engine;
using SkyTurret.Game;
using SkyTurret.Game.Host;

namespace SkyTurret.Desktop.Phone;

/// <summary>
/// The phone as one more host sender. The server's threads hand it what the phone sent; it passes the lines
/// to the desktop host under the sender's budget, keeps only the latest aim (posted once a frame), stages the
/// camera frames in a few reused buffers, and presses the game's buttons (missile, bomb, weapon, start) as
/// their keys for one frame. When the phone lets go of the link with the trigger held, the trigger is released.
/// </summary>
internal sealed class PhoneLink : IDisposable
{
    /// <summary>Frames the phone may have on their way to the game at once.</summary>
    public const int FramesInFlight = 2;

    /// <summary>Largest camera frame taken from the phone.</summary>
    public const int MaxFrameBytes = 2 * 1024 * 1024;

    private static readonly HostRequest FireHold = new(HostRequestKind.Command, HostCommands.Fire, "2");
    private static readonly HostRequest FireStop = new(HostRequestKind.Command, HostCommands.Fire, "0");
    private static readonly HostRequest Query = new(HostRequestKind.Query);
    private static readonly HostRequest ReadJpeg = new(HostRequestKind.Command, HostCommands.ReadByte, "JPG");

    private readonly World _world;
    private readonly HostPeer _peer;
    private readonly PhoneReplies _replies;
    private readonly ConcurrentQueue<string> _presses = new();
    private readonly List<string> _held = new(4);
    private readonly object _frameGate = new();
    private readonly Stack<byte[]> _free = new();
    private readonly Queue<byte[]> _inFlight = new();
    private readonly Dictionary<byte[], int> _used = new(ReferenceEqualityComparer.Instance);
    private long _aimBits;
    private int _aimVersion, _aimPosted;
    private volatile bool _firing;
    private long _framesTaken;

    public PhoneLink(World world, DesktopHost host)
    {
        _world = world;
        _replies = new PhoneReplies();
        var output = new HostOutput(_replies);
        _peer = host.AddSender("phone", output);
        output.Start();
        _peer.Latest = LatestAim;
        _peer.FrameHandled = OnFrameHandled;
    }

    /// <summary>Where the game's replies to the phone go (the link that holds it now).</summary>
    public PhoneReplies Replies => _replies;

    /// <summary>Camera frames the game took from the phone.</summary>
    public long FramesTaken => Interlocked.Read(ref _framesTaken);

    /// <summary>Said to the phone when the game has handled one of its frames.</summary>
    public const string FrameTakenLine = "frame taken";

    /// <summary>Ends the replies to the phone (the sender itself goes with the host).</summary>
    public void Dispose()
    {
        _peer.Close();
        _replies.Dispose();
    }

    // ----- the server's side (any thread) -----

    /// <summary>The phone's latest aim in degrees (positive pitch lowers the barrel, positive yaw turns right).</summary>
    public void Aim(float pitch, float yaw)
    {
        long bits = ((long)BitConverter.SingleToInt32Bits(pitch) << 32) | (uint)BitConverter.SingleToInt32Bits(yaw);
        Interlocked.Exchange(ref _aimBits, bits);
        Interlocked.Increment(ref _aimVersion);
    }

    /// <summary>The trigger held (true) or let go.</summary>
    public void Fire(bool hold)
    {
        _firing = hold;
        Post(hold ? FireHold : FireStop);
    }

    /// <summary>A state report for the phone's score and lives.</summary>
    public void AskState() => Post(Query);

    /// <summary>Any other protocol line the phone may send (already checked by the server).</summary>
    public void Post(in HostRequest request)
    {
        if (_peer.Acquire(0)) _peer.Inbox.Enqueue(new HostInbound(request, null, false));
    }

    /// <summary>One of the game's buttons, pressed for one frame: "Missile", "Bomb", "Weapon" or "Start".</summary>
    public bool Press(string button)
    {
        string? key = button switch
        {
            "Missile" => InputBindings.GameKeyName(InputAction.Missile),
            "Bomb" => InputBindings.GameKeyName(InputAction.Bomb),
            "Weapon" => InputBindings.GameKeyName(InputAction.Weapon),
            "Start" => InputBindings.GameKeyName(InputAction.Start),
            _ => null,
        };
        if (key is null) return false;
        _presses.Enqueue(key);
        return true;
    }

    /// <summary>
    /// A camera frame (a JPEG) in <paramref name="data"/>: copied into a free buffer and staged for the game.
    /// False (and the frame dropped) when <see cref="FramesInFlight"/> frames already wait.
    /// </summary>
    public bool Frame(ReadOnlySpan<byte> data)
    {
        if (data.Length == 0 || data.Length > MaxFrameBytes) return false;
        byte[] buffer;
        lock (_frameGate)
        {
            if (_inFlight.Count >= FramesInFlight) return false;
            buffer = _free.Count > 0 && _free.Peek().Length >= data.Length ? _free.Pop() : NewBuffer(data.Length);
            _inFlight.Enqueue(buffer);
        }
        data.CopyTo(buffer);
        // The decoder stops at the picture's end; what an older, longer picture left after it is cleared.
        int before;
        lock (_frameGate)
        {
            before = _used.GetValueOrDefault(buffer);
            _used[buffer] = data.Length;
        }
        if (before > data.Length) Array.Clear(buffer, data.Length, before - data.Length);
        if (!_peer.Acquire(data.Length)) return false;
        _peer.Inbox.Enqueue(new HostInbound(new HostRequest(HostRequestKind.Frame, FrameLength: data.Length), buffer, false));
        Post(ReadJpeg);
        return true;
    }

    private byte[] NewBuffer(int length)
    {
        // A buffer too small for this frame is let go; the new one has room for frames a little larger.
        if (_free.Count > 0) _used.Remove(_free.Pop());
        return new byte[Math.Min(MaxFrameBytes, Math.Max(256 * 1024, length + length / 2))];
    }

    /// <summary>The phone let go of the link: a held trigger is released.</summary>
    public void Dropped()
    {
        if (_firing) Fire(false);
    }

    // ----- the frame loop's side -----

    /// <summary>Main thread, before the host's messages: lets go of last frame's button presses and makes this frame's.</summary>
    public void BeforeFrame()
    {
        foreach (var key in _held) _world.Input.SetKey(key, false);
        _held.Clear();
        while (_presses.TryDequeue(out var key))
        {
            // A paused game is resumed by the phone's Start (the pause key toggles it).
            if (key == InputBindings.GameKeyName(InputAction.Start) && GameManage.Instance is { } gm && gm.World == _world
                && gm.getGameState() == GameManage.GameState.GAMEPLAY && _world.Clock.TimeScale == 0f)
                key = InputBindings.GameKeyName(InputAction.Pause)!;
            if (_held.Contains(key)) continue;
            _world.Input.SetKey(key, true);
            _held.Add(key);
        }
    }

    private HostRequest? LatestAim()
    {
        int v = Volatile.Read(ref _aimVersion);
        if (v == _aimPosted) return null;
        _aimPosted = v;
        long bits = Interlocked.Read(ref _aimBits);
        float pitch = BitConverter.Int32BitsToSingle((int)(bits >> 32)), yaw = BitConverter.Int32BitsToSingle((int)bits);
        return new HostRequest(HostRequestKind.Command, HostCommands.PlayerRotationGyroscope,
            string.Create(CultureInfo.InvariantCulture, $"{pitch:0.##},{yaw:0.##},0"));
    }

    private void OnFrameHandled(bool took)
    {
        if (took) Interlocked.Increment(ref _framesTaken);
        lock (_frameGate)
        {
            if (_inFlight.TryDequeue(out var b)) _free.Push(b);
        }
        // The page sends its next picture on this answer, so that at most two are on their way.
        _peer.Write(FrameTakenLine);
    }
}

/// <summary>
/// The stream the game's replies to the phone are written to: it cuts them into lines and hands each to the
/// link that holds the phone now (a socket or the HTTPS requests), dropping the command results, which the page
/// has no use for. Lines written while no link holds are dropped.
/// </summary>
internal sealed class PhoneReplies : Stream
{
    private readonly byte[] _line = new byte[HostProtocolLimits.MaxReplyBytes];
    private int _length;
    private bool _overlong;

    /// <summary>Takes one reply line (valid only during the call); null drops it.</summary>
    public volatile Func<ReadOnlyMemory<byte>, ValueTask>? Sink;

    public override void Write(ReadOnlySpan<byte> buffer)
    {
        // Only when the writer's buffer fills between two flushes: rare, so a copy does.
        var copy = buffer.ToArray();
        WriteAsync(copy).AsTask().GetAwaiter().GetResult();
    }

    public override async ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default)
    {
        while (!buffer.IsEmpty)
        {
            int nl = buffer.Span.IndexOf((byte)'\n');
            var part = nl < 0 ? buffer : buffer[..nl];
            if (!_overlong && _length + part.Length <= _line.Length)
            {
                part.Span.CopyTo(_line.AsSpan(_length));
                _length += part.Length;
            }
            else _overlong = true;
            if (nl < 0) return;
            buffer = buffer[(nl + 1)..];
            if (!_overlong && !_line.AsSpan(0, _length).StartsWith("result "u8) && Sink is { } sink)
            {
                try { await sink(_line.AsMemory(0, _length)).ConfigureAwait(false); }
                catch (Exception ex) when (ex is IOException or ObjectDisposedException or OperationCanceledException or System.Net.WebSockets.WebSocketException)
                {
                    // The link went away; the next one takes the later lines.
                }
            }
            _length = 0;
            _overlong = false;
        }
    }

    public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
        WriteAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

    public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));
    public override void Flush() { }
    public override Task FlushAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    public override bool CanRead => false;
    public override bool CanSeek => false;
    public override bool CanWrite => true;
    public override long Length => throw new NotSupportedException();
    public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();
}

internal static class HostProtocolLimits
{
    /// <summary>Longest reply passed to the phone (a state report is well under it).</summary>
    public const int MaxReplyBytes = 16 * 1024;
}
