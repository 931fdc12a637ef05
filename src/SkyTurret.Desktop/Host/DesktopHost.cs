using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net.Sockets;
using System.Numerics;
using SkyTurret.Desktop.Feeds;
using SkyTurret.Desktop.Input;
using SkyTurret.Engine;
using SkyTurret.Game.Host;
using SkyTurret.Game.Scene;

namespace SkyTurret.Desktop.Host;

/// <summary>Standard streams the host speaks on (the process's own by default; tests give their own).</summary>
public sealed record HostStdio(Stream Input, Stream Output, TextWriter Errors)
{
    public static HostStdio Console() =>
        new(System.Console.OpenStandardInput(), System.Console.OpenStandardOutput(), System.Console.Error);
}

/// <summary>
/// The desktop host: it stands where the phone's host app stood. It takes host messages from a Unix
/// socket, standard input, a script, the camera feed and the backend (mouse aim), and hands them to the
/// game manager through the world's message queue; replies go back to the sender. It is the game's
/// host activity: "StartUI" is written to the connected host programs, and "getByte" returns the frame
/// staged for the "readByte" being delivered.
/// <para>
/// Threads: readers (one per socket client, one for standard input) parse lines into their sender's
/// inbox; the main thread calls <see cref="BeforeFrame"/> before each <see cref="World.Step"/>, which
/// posts each sender's lines in the order they came. Every reply, error and state report rides the same
/// queue (as a message to no object, whose reply runs in order), so what a sender reads back keeps the
/// order of what it sent.
/// </para>
/// <para>
/// Budget: a frame takes at most <see cref="MessagesPerFrame"/> lines of each sender, and a sender
/// whose lines took more than <see cref="AllowancePerFrame"/> of the main thread in a frame gets
/// nothing in the next frames until that time is made up. Its reader holds only a few frames' worth
/// (<see cref="HostPeer.MaxWaitingItems"/>), so a flood waits in the socket or pipe: the sender is
/// slowed, not the game.
/// </para>
/// </summary>
public sealed class DesktopHost : IHostActivity, IDisposable
{
    /// <summary>Most lines of one sender posted in one frame.</summary>
    public const int MessagesPerFrame = 256;

    /// <summary>Main-thread time one sender's lines may take in one frame.</summary>
    public static readonly TimeSpan AllowancePerFrame = TimeSpan.FromMilliseconds(3);

    private static readonly long s_allowanceTicks = (long)(AllowancePerFrame.TotalSeconds * Stopwatch.Frequency);

    private readonly World _world;
    private readonly IGameStateSource _state;
    private readonly HostStdio? _stdio;
    private readonly List<HostPeer> _readers = new();
    private readonly List<HostPeer> _readersNow = new();
    private readonly ConcurrentQueue<string> _log = new();
    private readonly List<ScriptEntry> _dueScript = new();
    private readonly HashSet<string> _reportedOnce = new(StringComparer.Ordinal);
    private readonly HostPeer _localPeer = new("backend", null, false);
    private readonly HostPeer _feedPeer = new("feed", null, false);
    private readonly HostOutput? _stdout;
    private readonly HostPeer? _stdioPeer, _scriptPeer;
    private readonly HostScript? _script;
    private readonly ICameraFeed? _feed;
    private readonly long _feedInterval;
    private long _feedDue;
    private Socket? _listener;
    private HostPipe? _pipe;
    private string? _socketPath;
    private FileIdentity _socketIdentity;
    private volatile HostPeer? _client;
    private byte[]? _current, _latest;
    private volatile bool _disposed;

    /// <summary>
    /// Starts the host for <paramref name="world"/> by <paramref name="options"/> and makes it the game's
    /// host activity. Throws <see cref="HostStartException"/> with a clear message when the socket path
    /// cannot be used.
    /// </summary>
    public DesktopHost(World world, HostOptions options, IGameStateSource? stateSource = null, HostStdio? stdio = null)
    {
        _world = world;
        Options = options;
        _state = stateSource ?? new EngineGameStateSource();
        bool needStdio = options.UseStandardIO || options.ScriptPath is not null;
        _stdio = needStdio ? stdio ?? HostStdio.Console() : stdio;
        // The window's edges are the turret's cone, as the scene tunes it.
        if (options.HostMode) MouseAim = new MouseAimHost(Tuning.Turret.RangeX, Tuning.Turret.RangeY);

        if (options.ScriptPath is not null)
        {
            var errors = new List<string>();
            _script = HostScript.TryLoad(options.ScriptPath, errors, out var problem)
                ?? throw new HostStartException($"--host-script {options.ScriptPath}: {problem}");
            foreach (var e in errors)
            {
                var line = $"host script {options.ScriptPath}: {e}";
                _stdio!.Errors.WriteLine(line);
                Log(line);
            }
        }
        if (needStdio)
        {
            _stdout = new HostOutput(_stdio!.Output);
            _stdout.CutOff += () =>
            {
                Log($"host: standard output is not read (over {HostOutput.MaxPendingLines} replies waiting); cut off");
                _stdioPeer?.Close();
            };
            _stdout.Failed += why => Log($"host: replies cannot be written to standard output ({why}); they are dropped, and the game goes on");
            _stdout.Start();
        }
        if (_script is not null) _scriptPeer = new HostPeer("script", _stdout, false);
        _feed = options.Feed.Kind switch
        {
            FeedKind.Pattern => new PatternFeed(options.Feed.Format!),
            FeedKind.Directory => new DirectoryFeed(options.Feed.Directory!, Log),
            FeedKind.Camera or FeedKind.Video => new FfmpegFeed(options.Feed, options.FeedFps, Log, FfmpegSettings),
            _ => null,
        };
        _feedInterval = GameClock.TicksPerSecond / Math.Clamp(options.FeedFps, 1, 240);

        if (options.SocketPath is not null) StartSocket(options.SocketPath);
        if (options.PipeName is not null) StartPipe(options.PipeName);
        if (options.UseStandardIO)
        {
            _stdioPeer = new HostPeer("standard input", _stdout, false);
            _stdioPeer.Closed += _ => StandardInputEnded = true;
            lock (_readers) _readers.Add(_stdioPeer);
            var input = _stdio!.Input;
            new Thread(() => ReadLoop(_stdioPeer, input)) { IsBackground = true, Name = "host stdin reader" }.Start();
        }
        HostBridge.currentActivity = this;
    }

    /// <summary>Where the camera and video feeds find ffmpeg (tests point it elsewhere).</summary>
    public static FfmpegSettings FfmpegSettings { get; set; } = new();

    /// <summary>Camera frames the game took (announced with readByte and delivered) since the program started.</summary>
    public long FeedFrames { get; private set; }

    /// <summary>The camera feed, or null without one.</summary>
    public ICameraFeed? Feed => _feed;

    /// <summary>The options the host was started with.</summary>
    public HostOptions Options { get; }

    /// <summary>Name of the scene object the messages go to.</summary>
    public string Target { get; init; } = GameScene.ManagerObjectName;

    /// <summary>Host mode's mouse aim, or null when not in host mode.</summary>
    public MouseAimHost? MouseAim { get; }

    /// <summary>The full path of the socket listened on, or null.</summary>
    public string? SocketPath => _socketPath;

    /// <summary>Where the pipe listened on is found (its full name on Windows), or null.</summary>
    public string? PipeWhere => _pipe?.Where;

    /// <summary>Whether a socket or pipe client is connected now.</summary>
    public bool ClientConnected => _client is { IsClosed: false };

    /// <summary>The phone controller's part of the state report (null while it is off).</summary>
    public Func<PhoneReport?>? PhoneStatus { get; set; }

    /// <summary>
    /// Adds a sender whose lines come from elsewhere in the program (the phone controller): it gets the same
    /// budget as a socket client, and its replies go to <paramref name="output"/>. Any thread.
    /// </summary>
    internal HostPeer AddSender(string name, HostOutput output)
    {
        var peer = new HostPeer(name, output, true);
        lock (_readers) _readers.Add(peer);
        return peer;
    }

    /// <summary>Standard input has ended (the host program on it is gone).</summary>
    public bool StandardInputEnded { get; private set; }

    /// <summary>Whether every line of the script has been sent (true without a script).</summary>
    public bool ScriptFinished => _script?.Finished ?? true;

    // ----- the frame loop's side -----

    /// <summary>
    /// Main thread, before each <see cref="World.Step"/>: posts everything received since the last call,
    /// the script lines that are due by game time, and a camera frame when one is due by unscaled time.
    /// </summary>
    public void BeforeFrame()
    {
        FlushLog();
        if (_disposed) return;
        _readersNow.Clear();
        lock (_readers) _readersNow.AddRange(_readers);
        foreach (var peer in _readersNow) TakeFrom(peer);
        if (_script is not null && !_script.Finished)
        {
            _dueScript.Clear();
            _script.TakeDue(_world.Clock.TimeAsDouble, _dueScript, MessagesPerFrame);
            foreach (var e in _dueScript) Dispatch(_scriptPeer!, e.Request, null);
        }
        if (_feed is not null)
        {
            long now = _world.Clock.RealTimeTicks;
            bool due = _feed.PacesItself || now >= _feedDue;
            if (due && !_feed.PacesItself)
            {
                _feedDue += _feedInterval;
                if (_feedDue <= now) _feedDue = now + _feedInterval; // fell behind: no burst of frames
            }
            if (due && _feed.Next() is { } f)
            {
                _feedPeer.StagedFrame = f.Bytes;
                _latest = f.Bytes;
                Dispatch(_feedPeer, new HostRequest(HostRequestKind.Command, HostCommands.ReadByte, f.Format), null);
            }
        }
        FlushLog();
    }

    /// <summary>Posts this frame's share of one sender's lines (see the budget in the class summary).</summary>
    private void TakeFrom(HostPeer peer)
    {
        if (peer.IsClosed)
        {
            // Closed by the game (a fatal line, its output cut off): what it still sent is dropped.
            while (peer.Inbox.TryDequeue(out var dropped)) peer.Release(dropped.Frame?.Length ?? 0);
            lock (_readers) _readers.Remove(peer);
            return;
        }
        if (peer.Debt > 0)
        {
            peer.Debt = Math.Max(0, peer.Debt - s_allowanceTicks);
            if (peer.Debt > 0) return;
        }
        int taken = 0;
        if (peer.Latest?.Invoke() is { } latest)
        {
            taken++;
            Barrier(_ => peer.BatchStart = Stopwatch.GetTimestamp());
            Dispatch(peer, latest, null);
        }
        while (taken < MessagesPerFrame && peer.Inbox.TryDequeue(out var item))
        {
            if (taken++ == 0) Barrier(_ => peer.BatchStart = Stopwatch.GetTimestamp());
            if (item.End)
            {
                Barrier(_ => peer.Close());
                lock (_readers) _readers.Remove(peer);
            }
            else Dispatch(peer, item.Request, item.Frame);
            peer.Release(item.Frame?.Length ?? 0);
            if (item.End) break;
        }
        if (taken > 0) Barrier(_ => peer.Debt += Math.Max(0, Stopwatch.GetTimestamp() - peer.BatchStart - s_allowanceTicks));
    }

    /// <summary>
    /// Sends a message from the desktop itself (the start button, host mode's aim and fire). Any thread.
    /// No reply; a failure is logged.
    /// </summary>
    public void Send(string operation, string? argument = null)
    {
        if (!HostProtocol.Operations.Contains(operation))
        {
            Log($"host: {operation} is not a host command");
            return;
        }
        _world.Messages.Post(Target, operation, argument, ReplyTo(_localPeer, operation));
    }

    /// <summary>Main thread, once a frame in host mode: the mouse aim and the Space key. Does nothing outside host mode.</summary>
    public void UpdateMouseAim(Vector2 pointer, Vector2 windowSize, bool spaceDown)
    {
        if (MouseAim is null) return;
        foreach (var m in MouseAim.Update(pointer, windowSize, spaceDown)) Send(m.Operation, m.Argument);
    }

    /// <summary>Main thread, once a frame in host mode: the desktop's devices as aim and fire commands. Does nothing outside host mode.</summary>
    public void UpdateMouseAim(in HostInput input)
    {
        if (MouseAim is null) return;
        foreach (var m in MouseAim.Update(input)) Send(m.Operation, m.Argument);
    }

    private void Dispatch(HostPeer peer, in HostRequest request, byte[]? frame)
    {
        switch (request.Kind)
        {
            case HostRequestKind.Frame:
                peer.StagedFrame = frame;
                _latest = frame;
                break;
            case HostRequestKind.Query:
                Barrier(_ => Respond(peer, "state " + (_state.Read(_world) with { FeedFrames = FeedFrames, Feed = Options.Feed.Describe(), Phone = PhoneStatus?.Invoke() }).ToJson()));
                break;
            case HostRequestKind.Error:
                string text = "error " + request.Error;
                bool fatal = request.Fatal;
                Barrier(_ =>
                {
                    Respond(peer, text);
                    if (fatal) peer.Close();
                });
                break;
            case HostRequestKind.Command:
                string op = request.Operation!;
                if (op == HostCommands.ReadByte)
                {
                    var bound = peer.StagedFrame ?? _latest;
                    Barrier(_ => _current = bound);
                }
                _world.Messages.Post(Target, op, request.Argument, ReplyTo(peer, op));
                break;
        }
    }

    /// <summary>Runs <paramref name="action"/> on the main thread when the queue reaches this point (a message to no object).</summary>
    private void Barrier(Action<MessageResult> action) => _world.Messages.Post(string.Empty, string.Empty, null, action);

    private Action<MessageResult> ReplyTo(HostPeer peer, string op) => r =>
    {
        if (r.Status == MessageStatus.Done && ReferenceEquals(peer, _feedPeer)) FeedFrames++;
        if (op == HostCommands.ReadByte && peer.FrameHandled is { } handled)
        {
            if (r.Status == MessageStatus.Done) FeedFrames++;
            handled(r.Status == MessageStatus.Done);
        }
        string? line = r.Status switch
        {
            MessageStatus.Done => r.Code is { } code ? $"result {op} {code}" : null,
            MessageStatus.NoSuchObject => $"error no {Target} in the scene to take {op}",
            MessageStatus.NoSuchOperation => $"error {op} is not available",
            _ => $"error {op} failed",
        };
        if (line is not null) Respond(peer, line);
    };

    private void Respond(HostPeer peer, string line)
    {
        if (peer.Output is not null)
        {
            peer.Write(line);
            return;
        }
        // Senders without an output (feed, backend): errors are logged once each.
        if (line.StartsWith("error ", StringComparison.Ordinal) && _reportedOnce.Add(peer.Name + line))
            _world.Log.Write($"host {peer.Name}: {line}");
    }

    // ----- the host activity, called by the game on the main thread -----

    /// <summary>Writes "StartUI" to every connected host program.</summary>
    public void StartUI()
    {
        HostOutput? written = null;
        foreach (var peer in new[] { _client, _stdioPeer, _scriptPeer })
        {
            if (peer?.Output is not { } o || peer.IsClosed || ReferenceEquals(o, written)) continue;
            o.Write("StartUI");
            written = o;
        }
    }

    /// <summary>The frame staged for the "readByte" being delivered (or the latest one staged); null before any.</summary>
    public byte[]? getByte(string argument) => _current;

    // ----- readers -----

    private void ReadLoop(HostPeer peer, Stream input)
    {
        var reader = new HostLineReader(input);
        try
        {
            while (!peer.IsClosed && !_disposed)
            {
                var status = reader.ReadLine(out var bytes);
                if (status == LineStatus.End) break;
                HostRequest request;
                if (status == LineStatus.TooLong) request = HostRequest.Fail($"line longer than {HostProtocol.MaxLineBytes} bytes");
                else
                {
                    var text = HostProtocol.Decode(bytes);
                    request = text is null ? HostRequest.Fail("line is not valid UTF-8") : HostProtocol.Parse(text);
                }
                if (request.Kind == HostRequestKind.Empty) continue;
                byte[]? frame = null;
                if (request.Kind == HostRequestKind.Frame)
                {
                    frame = reader.ReadBlock(request.FrameLength);
                    if (frame is null)
                    {
                        Log($"host {peer.Name}: the stream ended inside a frame");
                        break;
                    }
                }
                if (!peer.Acquire(frame?.Length ?? 0)) return;
                peer.Inbox.Enqueue(new HostInbound(request, frame, false));
                if (request.Fatal)
                {
                    Log($"host {peer.Name}: {request.Error}; closing the connection");
                    return;
                }
            }
        }
        catch (Exception ex) when (ex is IOException or ObjectDisposedException or SocketException or OperationCanceledException)
        {
            // The connection went away; end it below.
        }
        peer.InputEnded = true;
        if (peer.Acquire(0)) peer.Inbox.Enqueue(new HostInbound(default, null, true));
    }

    // ----- the socket -----

    private void StartSocket(string path)
    {
        if (OperatingSystem.IsWindows())
        {
            // Windows has no socket files of the kind made here: the same protocol runs on a named pipe.
            Log("host: --host-socket takes a pipe name on Windows");
            StartPipe(path);
            return;
        }
        path = Path.GetFullPath(path);
        var info = new FileInfo(path);
        if (Directory.Exists(path)) throw new HostStartException($"--host-socket: {path} is a directory");
        if (info.Exists || info.LinkTarget is not null)
        {
            if (!UnixSocketFile.IsSocket(path))
                throw new HostStartException($"--host-socket: {path} exists and is not a socket; refusing to replace it");
            bool listening;
            try { listening = UnixSocketFile.SomeoneListens(path); }
            catch (SocketException ex)
            {
                // Not refused and not answered (no permission to connect, say): not a socket we may take over.
                throw new HostStartException($"--host-socket: cannot use the socket {path}: {ex.Message}", ex);
            }
            if (listening) throw new HostStartException($"--host-socket: another program is listening on {path}");
            try { File.Delete(path); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                throw new HostStartException($"--host-socket: cannot remove the stale socket {path}: {ex.Message}", ex);
            }
            Log($"host: removed the stale socket {path}");
        }
        Socket? listener = null;
        try
        {
            // Created owner-only and put in place in one step; nothing is changed by path afterwards.
            listener = UnixSocketFile.BindOwnerOnly(path, out var identity);
            _socketPath = path;
            _socketIdentity = identity;
            listener.Listen(4);
        }
        catch (Exception ex) when (ex is SocketException or ArgumentException or IOException or UnauthorizedAccessException)
        {
            listener?.Dispose();
            RemoveSocketFile();
            throw new HostStartException($"--host-socket: cannot listen on {path}: {ex.Message}", ex);
        }
        _listener = listener;
        Log($"host: listening on {path}");
        new Thread(AcceptLoop) { IsBackground = true, Name = "host socket accept" }.Start();
    }

    private void AcceptLoop()
    {
        while (!_disposed)
        {
            Socket client;
            try { client = _listener!.Accept(); }
            catch (Exception ex) when (ex is SocketException or ObjectDisposedException) { break; }
            var stream = new NetworkStream(client, ownsSocket: false);
            Serve("socket client", stream, () =>
            {
                try { client.Shutdown(SocketShutdown.Both); }
                catch (Exception ex) when (ex is SocketException or ObjectDisposedException) { }
                client.Dispose();
            });
        }
    }

    private void PipeAcceptLoop()
    {
        while (!_disposed && _pipe!.Accept() is { } server)
            Serve("pipe client", server, () => HostPipe.Shut(server));
    }

    /// <summary>Takes a new connection as the client, or turns it away while another one is served.</summary>
    private void Serve(string name, Stream stream, Action shut)
    {
        // A client whose input has ended is only waiting for its last replies: the next one is served.
        if (_client is { IsClosed: false, InputEnded: false } || _disposed)
        {
            try
            {
                stream.Write("error busy\n"u8);
                stream.Flush();
            }
            catch (Exception ex) when (ex is IOException or ObjectDisposedException or SocketException) { }
            shut();
            Log($"host: turned a second {name} away (busy)");
            return;
        }
        var output = new HostOutput(stream);
        var peer = new HostPeer(name, output, true, shut);
        output.CutOff += () =>
        {
            Log($"host: {peer.Name} reads no replies (over {HostOutput.MaxPendingLines} waiting); cut off");
            peer.Close();
            peer.ShutConnection();
        };
        output.Start(peer.ShutConnection);
        peer.Closed += p => Log($"host: {p.Name} disconnected");
        _client = peer;
        lock (_readers) _readers.Add(peer);
        Log($"host: {name} connected");
        new Thread(() => ReadLoop(peer, stream)) { IsBackground = true, Name = $"host {name} reader" }.Start();
    }

    // ----- the named pipe -----

    private void StartPipe(string name)
    {
        if (HostPipe.Problem(name) is { } problem) throw new HostStartException($"--host-pipe: '{name}': {problem}");
        try { _pipe = new HostPipe(name); }
        catch (UnauthorizedAccessException ex) when (OperatingSystem.IsWindows())
        {
            // The first instance of a pipe is refused when the name is taken.
            throw new HostStartException($"--host-pipe: cannot listen on the pipe {name}: another program is listening on it (or it belongs to another user)", ex);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or SocketException or PlatformNotSupportedException or ArgumentException)
        {
            throw new HostStartException($"--host-pipe: cannot listen on the pipe {name}: {ex.Message}", ex);
        }
        Log($"host: listening on the pipe {_pipe.Where}");
        new Thread(PipeAcceptLoop) { IsBackground = true, Name = "host pipe accept" }.Start();
    }

    /// <summary>Removes the socket file, only while the path still names the very socket made at start.</summary>
    private void RemoveSocketFile()
    {
        if (_socketPath is null) return;
        if (UnixSocketFile.RemoveIfSame(_socketPath, _socketIdentity) is { } problem) Log($"host: {_socketPath}: {problem}");
        _socketPath = null;
    }

    // ----- logging and the end -----

    private void Log(string line) => _log.Enqueue(line);

    private void FlushLog()
    {
        while (_log.TryDequeue(out var line)) _world.Log.Write(line);
    }

    /// <summary>Stops listening, closes the connections (after writing what they are owed), removes the socket file.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (ReferenceEquals(HostBridge.currentActivity, this)) HostBridge.currentActivity = null;
        _listener?.Dispose();
        _pipe?.Dispose();
        var client = _client;
        if (client is not null)
        {
            client.Close();
            client.Output?.Completion.Wait(TimeSpan.FromSeconds(1));
            client.ShutConnection();
        }
        _stdioPeer?.Close();
        if (_stdout is not null)
        {
            _stdout.Complete();
            _stdout.Completion.Wait(TimeSpan.FromSeconds(1));
        }
        RemoveSocketFile();
        (_feed as IDisposable)?.Dispose();
        FlushLog();
    }
}
