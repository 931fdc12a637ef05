using System.Collections.Concurrent;
using System.IO.Pipelines;
using System.Net.Sockets;
using System.Text;
using SkyTurret.Desktop.Host;

namespace SkyTurret.Fuzz;

/// <summary>The fuzzer's end of a host connection: bytes out, reply lines in (read on a thread of its own).</summary>
internal abstract class HostLink : IDisposable
{
    private readonly BlockingCollection<string> _replies = new();
    private volatile bool _ended;

    /// <summary>Sends bytes; false when the game has closed the connection.</summary>
    public abstract bool Send(ReadOnlySpan<byte> bytes);

    /// <summary>Whether the game has ended the connection (its reply stream ended).</summary>
    public bool Ended => _ended;

    /// <summary>A reply line, or null when none is waiting.</summary>
    public string? TryTake() => _replies.TryTake(out var line) ? line : null;

    /// <summary>A reply line, waiting up to <paramref name="milliseconds"/> for one; null when none came.</summary>
    public string? TryTake(int milliseconds) => _replies.TryTake(out var line, milliseconds) ? line : null;

    protected void StartReading(Stream input)
    {
        new Thread(() =>
        {
            var pending = new List<byte>(256);
            var buf = new byte[1 << 16];
            try
            {
                while (true)
                {
                    int n = input.Read(buf, 0, buf.Length);
                    if (n <= 0) break;
                    for (int i = 0; i < n; i++)
                    {
                        if (buf[i] != (byte)'\n') { pending.Add(buf[i]); continue; }
                        _replies.Add(Encoding.UTF8.GetString(pending.ToArray()));
                        pending.Clear();
                    }
                }
            }
            catch (Exception ex) when (ex is IOException or SocketException or ObjectDisposedException) { }
            _ended = true;
        }) { IsBackground = true, Name = "fuzz reply reader" }.Start();
    }

    public abstract void Dispose();
}

/// <summary>The host protocol on standard input and output, over in-memory pipes.</summary>
internal sealed class PipeLink : HostLink
{
    private readonly Pipe _toGame = new(new PipeOptions(pauseWriterThreshold: 1 << 20, resumeWriterThreshold: 1 << 19));
    private readonly Pipe _fromGame = new();
    private readonly Stream _out;

    public PipeLink()
    {
        _out = _toGame.Writer.AsStream();
        Stdio = new HostStdio(_toGame.Reader.AsStream(), _fromGame.Writer.AsStream(), TextWriter.Null);
        StartReading(_fromGame.Reader.AsStream());
    }

    /// <summary>What the desktop host is given as its standard streams.</summary>
    public HostStdio Stdio { get; }

    public override bool Send(ReadOnlySpan<byte> bytes)
    {
        try
        {
            _out.Write(bytes);
            _out.Flush();
            return true;
        }
        catch (Exception ex) when (ex is IOException or InvalidOperationException) { return false; }
    }

    public override void Dispose() => _toGame.Writer.Complete();
}

/// <summary>The host protocol over the desktop host's Unix domain socket.</summary>
internal sealed class SocketLink : HostLink
{
    private readonly Socket _socket;

    public SocketLink(string path)
    {
        _socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        _socket.Connect(new UnixDomainSocketEndPoint(path));
        StartReading(new NetworkStream(_socket, ownsSocket: false));
    }

    public override bool Send(ReadOnlySpan<byte> bytes)
    {
        try
        {
            while (bytes.Length > 0)
            {
                int n = _socket.Send(bytes);
                bytes = bytes[n..];
            }
            return true;
        }
        catch (Exception ex) when (ex is SocketException or ObjectDisposedException) { return false; }
    }

    public override void Dispose()
    {
        try { _socket.Shutdown(SocketShutdown.Both); }
        catch (SocketException) { }
        _socket.Dispose();
    }
}

/// <summary>The host protocol over the desktop host's named pipe.</summary>
internal sealed class NamedPipeLink : HostLink
{
    private readonly System.IO.Pipes.NamedPipeClientStream _pipe;

    public NamedPipeLink(string name)
    {
        _pipe = new System.IO.Pipes.NamedPipeClientStream(".", name, System.IO.Pipes.PipeDirection.InOut, System.IO.Pipes.PipeOptions.CurrentUserOnly);
        _pipe.Connect(10_000);
        StartReading(_pipe);
    }

    public override bool Send(ReadOnlySpan<byte> bytes)
    {
        try
        {
            _pipe.Write(bytes);
            return true;
        }
        catch (Exception ex) when (ex is IOException or ObjectDisposedException) { return false; }
    }

    public override void Dispose() => _pipe.Dispose();
}
