using System.Globalization;
using SkyTurret.Engine;

namespace SkyTurret.Desktop.Platform;

/// <summary>
/// Sits in front of a sink that a person reads (the log file, the console), and is where every line enters
/// it: control characters are escaped (<see cref="LogText.Escape"/>), so no text from outside can split or
/// forge a line. Repeats are folded two ways:
/// <list type="bullet">
/// <item>a line equal to the one before it is counted instead of written, and when a different line comes,
/// or the log closes, the count is written as "(the previous line repeated N times)";</item>
/// <item>a line that keeps coming back between others (a connection flood's "turned away" among the frame's
/// own lines) is written for its first <see cref="RunsPerWindow"/> runs in <see cref="Window"/>, then
/// counted until that time is over, and the count written as "(N more times in 10 s: LINE)".</item>
/// </list>
/// Safe to call from several threads.
/// </summary>
internal sealed class FoldingLogSink : ILogSink, IDisposable
{
    /// <summary>The time over which returning lines are counted.</summary>
    public static readonly TimeSpan Window = TimeSpan.FromSeconds(10);

    /// <summary>Runs of one line written in a window before the rest of the window is only counted.</summary>
    public const int RunsPerWindow = 3;

    // Bounds the lines remembered: past it, the counts so far are written and the memory starts afresh.
    private const int MaxRemembered = 512;

    private sealed class Seen
    {
        public long Start;
        public int Runs;
        public int Folded;
    }

    private readonly ILogSink _inner;
    private readonly Func<long> _clockMs;
    private readonly Lock _gate = new();
    private readonly Dictionary<string, Seen> _seen = new(StringComparer.Ordinal);
    private string? _last, _lastRaw;
    private int _repeats;
    private long _nextSweep;

    /// <param name="clockMs">milliseconds of a steady clock (tests pin it)</param>
    public FoldingLogSink(ILogSink inner, Func<long>? clockMs = null)
    {
        _inner = inner;
        _clockMs = clockMs ?? (() => Environment.TickCount64);
    }

    /// <summary>The sink the lines go to.</summary>
    public ILogSink Inner => _inner;

    /// <summary>The line that reports <paramref name="n"/> repeats of the line before it.</summary>
    public static string RepeatLine(int n) =>
        string.Create(CultureInfo.InvariantCulture, $"(the previous line repeated {n} times)");

    /// <summary>The line that reports <paramref name="n"/> more times of <paramref name="line"/> within the window.</summary>
    public static string ReturnLine(int n, string line) =>
        string.Create(CultureInfo.InvariantCulture, $"({n} more times in {Window.TotalSeconds:0} s: {(line.Length > 200 ? line[..200] + "…" : line)})");

    public void Write(string line)
    {
        lock (_gate)
        {
            // The common case first, as cheap as it can be: the line before, again (compared as it came).
            if (_lastRaw is not null && string.Equals(line, _lastRaw, StringComparison.Ordinal))
            {
                _repeats++;
                return;
            }
            var raw = line;
            line = LogText.Escape(line);
            long now = _clockMs();
            if (now >= _nextSweep) Sweep(now, all: false);
            if (_last is not null && string.Equals(line, _last, StringComparison.Ordinal))
            {
                _repeats++;
                _lastRaw = raw;
                return;
            }
            _seen.TryGetValue(line, out var seen);
            if (seen is not null && seen.Runs >= RunsPerWindow)
            {
                seen.Folded++;
                return;
            }
            FlushRepeats();
            _last = line;
            _lastRaw = raw;
            _inner.Write(line);
            if (seen is not null) seen.Runs++;
            else
            {
                if (_seen.Count >= MaxRemembered) Forget(now);
                _seen[line] = new Seen { Start = now, Runs = 1 };
            }
        }
    }

    /// <summary>Writes the counts of windows that are over (all of them when <paramref name="all"/>).</summary>
    private void Sweep(long now, bool all)
    {
        long window = (long)Window.TotalMilliseconds;
        _nextSweep = now + 1000;
        List<string>? done = null;
        foreach (var (line, seen) in _seen)
        {
            if (!all && now - seen.Start < window) continue;
            (done ??= new()).Add(line);
            if (seen.Folded == 0) continue;
            FlushRepeats();
            _last = _lastRaw = null;
            _inner.Write(ReturnLine(seen.Folded, line));
        }
        if (done is not null) foreach (var l in done) _seen.Remove(l);
    }

    /// <summary>Makes room: windows that are over go, then every line with nothing counted (lines seen once, mostly).</summary>
    private void Forget(long now)
    {
        Sweep(now, all: false);
        if (_seen.Count < MaxRemembered) return;
        foreach (var line in _seen.Where(p => p.Value.Folded == 0).Select(p => p.Key).ToList()) _seen.Remove(line);
    }

    /// <summary>Writes the pending counts, if any; the next equal line then starts a new run.</summary>
    public void Flush()
    {
        lock (_gate)
        {
            FlushRepeats();
            Sweep(_clockMs(), all: true);
            _last = _lastRaw = null;
        }
    }

    private void FlushRepeats()
    {
        if (_repeats == 0) return;
        int n = _repeats;
        _repeats = 0;
        _inner.Write(RepeatLine(n));
    }

    /// <summary>Writes the pending counts and closes the sink behind it when it can be closed.</summary>
    public void Dispose()
    {
        Flush();
        (_inner as IDisposable)?.Dispose();
    }
}
