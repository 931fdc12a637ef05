namespace SkyTurret.Engine;

/// <summary>Keeps lines in memory, for tests.</summary>
public sealed class CaptureLogSink : ILogSink
{
    private readonly List<string> _lines = new();

    /// <summary>Lines captured so far, oldest first.</summary>
    public IReadOnlyList<string> Lines => _lines;

    /// <summary>Most lines kept; older lines are dropped beyond it.</summary>
    public int Capacity { get; init; } = 100_000;

    public void Write(string line)
    {
        if (_lines.Count >= Capacity) _lines.RemoveRange(0, Capacity / 2);
        _lines.Add(line);
    }

    /// <summary>Forgets every captured line.</summary>
    public void Clear() => _lines.Clear();

    /// <summary>Whether a line equal to <paramref name="line"/> was captured.</summary>
    public bool Contains(string line) => _lines.Contains(line);

    /// <summary>How many captured lines equal <paramref name="line"/>.</summary>
    public int Count(string line) => _lines.Count(l => l == line);
}
