namespace SkyTurret.Desktop.Host;

/// <summary>Outcome of <see cref="HostLineReader.ReadLine"/>.</summary>
public enum LineStatus
{
    /// <summary>A line was read.</summary>
    Line,
    /// <summary>A line longer than the limit was read and thrown away.</summary>
    TooLong,
    /// <summary>The stream ended.</summary>
    End,
}

/// <summary>
/// Reads newline-terminated lines and raw byte blocks from one stream, with a bound on line length:
/// an over-long line is skipped up to its newline without being held in memory. A final line without
/// a newline counts as a line. One trailing carriage return is dropped. Not thread-safe.
/// </summary>
public sealed class HostLineReader
{
    private readonly Stream _stream;
    private readonly int _maxLine;
    private readonly byte[] _buf;
    private int _start, _end;
    private bool _eof;

    public HostLineReader(Stream stream, int maxLineBytes = HostProtocol.MaxLineBytes)
    {
        _stream = stream;
        _maxLine = maxLineBytes;
        _buf = new byte[Math.Max(4096, maxLineBytes + 2)];
    }

    /// <summary>Reads the next line; its bytes (valid until the next call) are in <paramref name="line"/>.</summary>
    public LineStatus ReadLine(out ReadOnlySpan<byte> line)
    {
        line = default;
        int scanned = 0; // bytes after _start known to hold no newline
        while (true)
        {
            int from = _start + scanned;
            int nl = Array.IndexOf(_buf, (byte)'\n', from, _end - from);
            if (nl >= 0)
            {
                int len = nl - _start;
                if (len > 0 && _buf[nl - 1] == (byte)'\r') len--;
                int begin = _start;
                _start = nl + 1;
                if (len > _maxLine) return LineStatus.TooLong;
                line = new ReadOnlySpan<byte>(_buf, begin, len);
                return LineStatus.Line;
            }
            scanned = _end - _start;
            if (scanned > _maxLine + 1) return SkipRestOfLine();
            if (_eof)
            {
                if (scanned == 0) return LineStatus.End;
                int len = scanned;
                if (_buf[_end - 1] == (byte)'\r') len--;
                int begin = _start;
                _start = _end;
                if (len > _maxLine) return LineStatus.TooLong;
                line = new ReadOnlySpan<byte>(_buf, begin, len);
                return LineStatus.Line;
            }
            if (!Fill()) _eof = true;
        }
    }

    /// <summary>Reads more bytes after the buffered ones, first moving them to the front when the buffer is full.</summary>
    private bool Fill()
    {
        if (_start == _end) _start = _end = 0;
        else if (_end == _buf.Length)
        {
            Buffer.BlockCopy(_buf, _start, _buf, 0, _end - _start);
            _end -= _start;
            _start = 0;
        }
        int n = _stream.Read(_buf, _end, _buf.Length - _end);
        if (n <= 0) return false;
        _end += n;
        return true;
    }

    private LineStatus SkipRestOfLine()
    {
        _start = _end = 0;
        while (true)
        {
            int n = _stream.Read(_buf, 0, _buf.Length);
            if (n <= 0)
            {
                _eof = true;
                return LineStatus.TooLong;
            }
            int nl = Array.IndexOf(_buf, (byte)'\n', 0, n);
            if (nl >= 0)
            {
                _start = nl + 1;
                _end = n;
                return LineStatus.TooLong;
            }
        }
    }

    /// <summary>Reads exactly <paramref name="count"/> bytes into a new array; null when the stream ends first.</summary>
    public byte[]? ReadBlock(int count)
    {
        var block = new byte[count];
        int have = Math.Min(count, _end - _start);
        Buffer.BlockCopy(_buf, _start, block, 0, have);
        _start += have;
        while (have < count)
        {
            int n = _stream.Read(block, have, count - have);
            if (n <= 0)
            {
                _eof = true;
                return null;
            }
            have += n;
        }
        return block;
    }
}
