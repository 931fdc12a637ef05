using System.Text;

namespace SkyTurret.Engine;

/// <summary>A receiver of log lines.</summary>
public interface ILogSink
{
    /// <summary>Takes one line; must not throw.</summary>
    void Write(string line);
}

/// <summary>One flat engine log without levels; every line goes to every sink.</summary>
public sealed class EngineLog
{
    private readonly List<ILogSink> _sinks = new();

    /// <summary>Adds a sink; lines written from now on reach it.</summary>
    public void AddSink(ILogSink sink) => _sinks.Add(sink);

    /// <summary>Removes a sink.</summary>
    public void RemoveSink(ILogSink sink) => _sinks.Remove(sink);

    /// <summary>Writes one line to every sink. A failing sink is skipped.</summary>
    public void Write(string line)
    {
        for (int i = 0; i < _sinks.Count; i++)
        {
            try { _sinks[i].Write(line); }
            catch (Exception) { /* a broken sink must never stop the game */ }
        }
    }
}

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

/// <summary>Writes lines to standard output.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    private readonly TextWriter _writer;

    public ConsoleLogSink(TextWriter? writer = null) => _writer = writer ?? Console.Out;

    public void Write(string line) => _writer.WriteLine(line);
}

/// <summary>
/// Appends lines to a file, capped in size: when the file passes <see cref="MaxBytes"/> it is
/// renamed to "name.1" (replacing an older one) and a new file is begun.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly string _path;
    private StreamWriter? _writer;
    private long _written;

    /// <summary>Size at which the file is rotated.</summary>
    public long MaxBytes { get; }

    public FileLogSink(string path, long maxBytes = 4 * 1024 * 1024)
    {
        _path = path;
        MaxBytes = Math.Max(1024, maxBytes);
        Open();
    }

    /// <summary>The file being written.</summary>
    public string Path => _path;

    private void Open()
    {
        var dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(_path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var stream = new FileStream(_path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
        _written = stream.Length;
        _writer = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
    }

    public void Write(string line)
    {
        if (_writer is null) return;
        _writer.WriteLine(line);
        _written += Encoding.UTF8.GetByteCount(line) + 1;
        if (_written >= MaxBytes) Rotate();
    }

    private void Rotate()
    {
        _writer?.Dispose();
        _writer = null;
        try
        {
            var old = _path + ".1";
            if (File.Exists(old)) File.Delete(old);
            File.Move(_path, old);
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        Open();
    }

    /// <summary>Closes the file; a last flush that fails (a full disk) is dropped, as failed writes are.</summary>
    public void Dispose()
    {
        try { _writer?.Dispose(); }
        catch (IOException) { }
        _writer = null;
    }
}
