using System.Text;

namespace SkyTurret.Engine;

/// <summary>
/// Appends lines to a file, capped in size: when the file passes <see cref="MaxBytes"/> it is
/// renamed to "name.1" (replacing an older one) and a new file is begun.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly string _path;
    private readonly Func<string, FileStream>? _open;
    private StreamWriter? _writer;
    private long _written;

    /// <summary>Size at which the file is rotated.</summary>
    public long MaxBytes { get; }

    /// <param name="open">opens the file for appending (the platform's checks on what the path holds); by default a plain append</param>
    public FileLogSink(string path, long maxBytes = 4 * 1024 * 1024, Func<string, FileStream>? open = null)
    {
        _path = path;
        _open = open;
        MaxBytes = Math.Max(1024, maxBytes);
        Open();
    }

    /// <summary>The file being written.</summary>
    public string Path => _path;

    private void Open()
    {
        var dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(_path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var stream = _open?.Invoke(_path) ?? new FileStream(_path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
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
