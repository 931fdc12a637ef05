using System.Globalization;
using SkyTurret.Engine;

namespace SkyTurret.Desktop.Platform;

/// <summary>
/// Sits in front of a sink that a person reads (the log file, the console): a line equal to the one before
/// it is counted instead of written, and when a different line comes, or the log closes, the count is
/// written as "(the previous line repeated N times)". Safe to call from several threads.
/// </summary>
internal sealed class FoldingLogSink : ILogSink, IDisposable
{
    private readonly ILogSink _inner;
    private readonly Lock _gate = new();
    private string? _last;
    private int _repeats;

    public FoldingLogSink(ILogSink inner) => _inner = inner;

    /// <summary>The sink the lines go to.</summary>
    public ILogSink Inner => _inner;

    /// <summary>The line that reports <paramref name="n"/> repeats of the line before it.</summary>
    public static string RepeatLine(int n) =>
        string.Create(CultureInfo.InvariantCulture, $"(the previous line repeated {n} times)");

    public void Write(string line)
    {
        lock (_gate)
        {
            if (_last is not null && string.Equals(line, _last, StringComparison.Ordinal))
            {
                _repeats++;
                return;
            }
            FlushRepeats();
            _last = line;
            _inner.Write(line);
        }
    }

    /// <summary>Writes the pending count, if any; the next equal line then starts a new run.</summary>
    public void Flush()
    {
        lock (_gate)
        {
            FlushRepeats();
            _last = null;
        }
    }

    private void FlushRepeats()
    {
        if (_repeats == 0) return;
        int n = _repeats;
        _repeats = 0;
        _inner.Write(RepeatLine(n));
    }

    /// <summary>Writes the pending count and closes the sink behind it when it can be closed.</summary>
    public void Dispose()
    {
        Flush();
        (_inner as IDisposable)?.Dispose();
    }
}
