using System.Threading.Channels;

namespace SkyTurret.Desktop.Host;

/// <summary>
/// Lines going to one host program, written by a background task so that the frame loop never
/// waits on a slow reader. Thread-safe. A reader that falls more than <see cref="MaxPendingLines"/>
/// behind is cut off: the lines still queued are dropped and <see cref="CutOff"/> runs once.
/// </summary>
internal sealed class HostOutput
{
    public const int MaxPendingLines = 100_000;

    private readonly Channel<string> _lines = Channel.CreateUnbounded<string>(new UnboundedChannelOptions { SingleReader = true });
    private readonly Stream _stream;
    private Action? _onEnd;
    private int _cut;
    private int _pending;
    private volatile bool _broken;

    public HostOutput(Stream stream) => _stream = stream;

    /// <summary>Ends when every line is written (after <see cref="Complete"/>) or the stream broke.</summary>
    public Task Completion { get; private set; } = Task.CompletedTask;

    /// <summary>Starts writing; <paramref name="onEnd"/> runs once the output has ended.</summary>
    public HostOutput Start(Action? onEnd = null)
    {
        _onEnd = onEnd;
        Completion = Task.Run(PumpAsync);
        return this;
    }

    /// <summary>Runs once, on the writing thread, when the reader is cut off.</summary>
    public event Action? CutOff;

    /// <summary>Runs once, on the writing thread, when a write failed (with the reason); later lines are dropped.</summary>
    public event Action<string>? Failed;

    /// <summary>Whether writing failed or the reader was cut off.</summary>
    public bool IsBroken => _broken;

    /// <summary>Queues one line (without its newline). Returns false when the output is closed or cut off.</summary>
    public bool Write(string line)
    {
        if (_broken) return false;
        if (Interlocked.Increment(ref _pending) > MaxPendingLines)
        {
            _broken = true;
            _lines.Writer.TryComplete();
            if (Interlocked.Exchange(ref _cut, 1) == 0) CutOff?.Invoke();
            return false;
        }
        return _lines.Writer.TryWrite(line);
    }

    /// <summary>Writes what is queued, then ends.</summary>
    public void Complete() => _lines.Writer.TryComplete();

    private async Task PumpAsync()
    {
        var writer = new StreamWriter(_stream, HostProtocol.Utf8, 1 << 16) { AutoFlush = false, NewLine = "\n" };
        var reader = _lines.Reader;
        try
        {
            while (await reader.WaitToReadAsync().ConfigureAwait(false))
            {
                while (!_broken && reader.TryRead(out var line))
                {
                    Interlocked.Decrement(ref _pending);
                    writer.Write(line);
                    writer.Write('\n');
                }
                await writer.FlushAsync().ConfigureAwait(false);
                if (_broken) break;
            }
        }
        catch (Exception ex) when (ex is IOException or ObjectDisposedException or NotSupportedException or UnauthorizedAccessException)
        {
            // A reader that went away, or an output that was never open (standard output closed): the lines
            // queued and to come are dropped; the game and the reading of the input go on.
            _broken = true;
            Failed?.Invoke(ex.InnerException?.Message ?? ex.Message);
        }
        finally
        {
            _lines.Writer.TryComplete();
            _onEnd?.Invoke();
        }
    }
}
