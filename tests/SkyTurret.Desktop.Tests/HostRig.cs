using System.Diagnostics;
using System.IO.Pipes;
using System.Net.Sockets;
using System.Text;
using SkyTurret.Desktop.Host;
using SkyTurret.Engine;
using SkyTurret.Game.Host;
using SkyTurret.Game.Scene;

namespace SkyTurret.Desktop.Tests;

/// <summary>Tests that set the game's host activity (a static) run one at a time.</summary>
[CollectionDefinition("host bridge", DisableParallelization = true)]
public sealed class HostBridgeCollection;

/// <summary>Stands in for the game manager: the host commands it takes, with what they did.</summary>
internal sealed class FakeManager : Behaviour
{
    /// <summary>
    /// Holds the commands in order of arrival with their raw argument, including ones that were
    /// refused.
    /// </summary>
    public readonly List<string> Calls = new();
    public readonly List<(string Format, byte[]? Bytes)> Frames = new();
    public int P_FireState;
    public float P_RotX, P_RotY;

    public int P_Fire(string value)
    {
        Calls.Add("P_Fire " + value);
        // A value that is no number sets the state to 0 instead of keeping the last one.
        P_FireState = int.TryParse(value, out var n) ? n : 0;
        return 0;
    }

    public int P_GameControl(string value)
    {
        Calls.Add("P_GameControl " + value);
        return 0;
    }

    public int P_PlayerRotation(string value)
    {
        Calls.Add("P_PlayerRotation " + value);
        var f = value?.Split(',');
        // Anything but three parts returns 1 and leaves the rotation as it was. The third part is
        // required but not used.
        if (f is null || f.Length != 3) return 1;
        P_RotX = float.Parse(f[0], System.Globalization.CultureInfo.InvariantCulture);
        P_RotY = float.Parse(f[1], System.Globalization.CultureInfo.InvariantCulture);
        return 0;
    }

    /// <summary>
    /// Returns 1 for a missing argument and records nothing.
    /// </summary>
    public int P_SetGameVolume(string value) => value is null ? 1 : 0;

    /// <summary>
    /// Throws on every call, so a test can see how the host deals with a command that fails.
    /// </summary>
    public int P_PlayerMove(string value) => throw new InvalidOperationException("broken on purpose");

    public int P_ReloadScene()
    {
        Calls.Add("P_ReloadScene");
        return 0;
    }

    public void P_SetProjectOrientationLandscape() => Calls.Add("P_SetProjectOrientationLandscape");

    /// <summary>
    /// Takes the staged bytes from the static current activity, which must be set by the time a
    /// frame is announced. This is why tests using it must not run side by side.
    /// </summary>
    public void readByte(string format) => Frames.Add((format, HostBridge.currentActivity!.getByte("")));
}

/// <summary>How a host program reaches the game.</summary>
public enum HostTransport { Socket, Pipe }

/// <summary>A world with the fake manager and a desktop host on it, stepped by the test.</summary>
internal sealed class HostRig : IDisposable
{
    public HostRig(Func<string, HostOptions>? options = null, HostStdio? stdio = null, IGameStateSource? state = null, HostTransport transport = HostTransport.Socket)
    {
        string id = Guid.NewGuid().ToString("N")[..8];
        Dir = Path.Combine(Path.GetTempPath(), "skyhost-" + id);
        Directory.CreateDirectory(Dir);
        SocketPath = Path.Combine(Dir, "h.sock");
        PipeName = "skyhost-" + id;
        Transport = transport;
        World = new World();
        World.Log.AddSink(Log);
        World.LoadScene(w =>
        {
            Manager = w.CreateObject(GameScene.ManagerObjectName).Attach<FakeManager>();
            w.CreateObject("E1").Tag = "Enemy";
            w.CreateObject("B1").Tag = "Bonus";
        });
        var defaults = transport == HostTransport.Socket ? new HostOptions { SocketPath = SocketPath } : new HostOptions { PipeName = PipeName };
        Host = new DesktopHost(World, options?.Invoke(SocketPath) ?? defaults, state, stdio);
    }

    public string Dir { get; }
    public string SocketPath { get; }
    public string PipeName { get; }
    public HostTransport Transport { get; }
    public World World { get; }
    public FakeManager Manager { get; private set; } = null!;
    public DesktopHost Host { get; }
    public CaptureLogSink Log { get; } = new();

    public void Frame(int n = 1)
    {
        for (int i = 0; i < n; i++)
        {
            Host.BeforeFrame();
            World.Step(0.02);
        }
    }

    /// <summary>Steps frames until the condition holds; fails after a generous wall-clock limit (threads are involved).</summary>
    public void PumpUntil(Func<bool> condition, string what)
    {
        var sw = Stopwatch.StartNew();
        // The condition is tested before each frame, so nothing is stepped if it already holds.
        // The short sleep gives other threads time to run.
        while (!condition())
        {
            if (sw.Elapsed > TimeSpan.FromSeconds(10)) throw new TimeoutException("waited in vain for " + what);
            Frame();
            Thread.Sleep(1);
        }
    }

    public HostClient Connect() => new(this);

    public void Dispose()
    {
        // The host goes first, since its socket lies in the folder. A folder that cannot be
        // deleted is left behind without failing the test.
        Host.Dispose();
        try { Directory.Delete(Dir, true); }
        catch (IOException) { }
    }
}

/// <summary>A host program on the rig's socket or pipe; what the game writes is read by a thread of its own.</summary>
internal sealed class HostClient : IDisposable
{
    private readonly HostRig _rig;
    private readonly Socket? _socket;
    private readonly Stream _stream;
    private readonly List<byte> _pending = new();
    private volatile bool _eof;

    public HostClient(HostRig rig)
    {
        _rig = rig;
        if (rig.Transport == HostTransport.Socket)
        {
            _socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            _socket.Connect(new UnixDomainSocketEndPoint(rig.SocketPath));
            _stream = new NetworkStream(_socket, ownsSocket: false);
        }
        else
        {
            var pipe = new NamedPipeClientStream(".", rig.PipeName, PipeDirection.InOut, PipeOptions.CurrentUserOnly);
            pipe.Connect(10_000);
            _stream = pipe;
        }
    }

    private Thread? _receiver;

    /// <summary>The socket (socket clients only).</summary>
    public Socket Socket => _socket ?? throw new InvalidOperationException("a pipe client has no socket");

    public void Send(string text) => Send(Encoding.UTF8.GetBytes(text));

    public void Send(byte[] bytes)
    {
        if (_socket is null)
        {
            _stream.Write(bytes);
            return;
        }
        int sent = 0;
        while (sent < bytes.Length) sent += _socket.Send(bytes, sent, bytes.Length - sent, SocketFlags.None);
    }

    /// <summary>Sends a frame announcement and its bytes.</summary>
    public void SendFrame(byte[] bytes)
    {
        Send($"frame {bytes.Length}\n");
        Send(bytes);
    }

    /// <summary>Ends the connection both ways, as a host program that quits.</summary>
    public void Hang()
    {
        if (_socket is not null) _socket.Shutdown(SocketShutdown.Both);
        else _stream.Dispose();
    }

    private void Receive()
    {
        var buf = new byte[65536];
        try
        {
            int n;
            while ((n = _stream.Read(buf)) > 0)
                lock (_pending) _pending.AddRange(buf.AsSpan(0, n).ToArray());
        }
        catch (Exception ex) when (ex is IOException or SocketException or ObjectDisposedException) { }
        _eof = true;
    }

    private bool TryTakeLine(out string? line)
    {
        line = null;
        // Reading starts with the first line asked for: a client that never asks reads nothing, as a stuck host program.
        if (_receiver is null)
        {
            _receiver = new Thread(Receive) { IsBackground = true, Name = "test host client" };
            _receiver.Start();
        }
        lock (_pending)
        {
            int nl = _pending.IndexOf((byte)'\n');
            if (nl < 0) return false;
            line = Encoding.UTF8.GetString(_pending.GetRange(0, nl).ToArray());
            _pending.RemoveRange(0, nl + 1);
            return true;
        }
    }

    private bool Ended()
    {
        if (!_eof) return false;
        lock (_pending) return _pending.IndexOf((byte)'\n') < 0;
    }

    /// <summary>The next line from the game, stepping frames while waiting; null when the connection ended.</summary>
    public string? ReadLine()
    {
        string? line = null;
        _rig.PumpUntil(() => TryTakeLine(out line) || Ended(), "a line from the game");
        return line;
    }

    /// <summary>Reads lines up to and including the state report that answers a final "query".</summary>
    public List<string> ReadUntilState()
    {
        var lines = new List<string>();
        while (true)
        {
            var line = ReadLine() ?? throw new InvalidOperationException("connection ended before the state report; got: " + string.Join(" | ", lines));
            lines.Add(line);
            if (line.StartsWith("state ", StringComparison.Ordinal)) return lines;
        }
    }

    public void Dispose()
    {
        _stream.Dispose();
        _socket?.Dispose();
    }
}
