using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace SkyTurret.Desktop.Host;

/// <summary>
/// <see cref="RegularFile"/>'s rules where there are no POSIX descriptor calls (Windows, and any system
/// whose layout is unknown): the file is opened once, and its type, length and last-write time are
/// taken from that handle, never by name again. On Windows the handle's type (<c>GetFileType</c>) must
/// be a disk file, and its stamp holds the volume and file index, so a file replaced by another of the
/// same length and time still reads as changed.
/// </summary>
internal static partial class HandleFile
{
    private const uint FileTypeDisk = 1, FileTypeChar = 2, FileTypePipe = 3;

    // FILETIMEs are pairs of 32-bit words: 4-byte aligned, not 8.
    [StructLayout(LayoutKind.Sequential, Pack = 4)]
    private struct ByHandleFileInformation
    {
        public uint FileAttributes;
        public long CreationTime, LastAccessTime, LastWriteTime;
        public uint VolumeSerialNumber, FileSizeHigh, FileSizeLow, NumberOfLinks, FileIndexHigh, FileIndexLow;
    }

    [LibraryImport("kernel32.dll", SetLastError = true)]
    private static partial uint GetFileType(SafeFileHandle handle);

    [LibraryImport("kernel32.dll", SetLastError = true)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool GetFileInformationByHandle(SafeFileHandle handle, out ByHandleFileInformation info);

    /// <summary>Why the handle is no regular file, or null when it is one.</summary>
    private static string? NotRegular(SafeFileHandle handle)
    {
        if (!OperatingSystem.IsWindows()) return null; // the open itself refuses folders; nothing more is known here
        return GetFileType(handle) switch
        {
            FileTypeDisk => null,
            FileTypeChar => "a character device",
            FileTypePipe => "a pipe",
            _ => "an unknown kind",
        };
    }

    private static FileStamp Stamp(SafeFileHandle handle)
    {
        if (OperatingSystem.IsWindows() && GetFileInformationByHandle(handle, out var info))
        {
            long size = ((long)info.FileSizeHigh << 32) | info.FileSizeLow;
            ulong index = ((ulong)info.FileIndexHigh << 32) | info.FileIndexLow;
            // FILETIME counts 100 ns from 1601; only changes of it matter here.
            return new FileStamp(info.VolumeSerialNumber, index, size, info.LastWriteTime * 100, 0);
        }
        return new FileStamp(0, 0, RandomAccess.GetLength(handle), File.GetLastWriteTimeUtc(handle).Ticks * 100, 0);
    }

    private static SafeFileHandle OpenRead(string path) =>
        File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);

    private static ReadFailure Classify(Exception ex, string path) => ex switch
    {
        FileNotFoundException or DirectoryNotFoundException => ReadFailure.Missing,
        _ when Directory.Exists(path) => ReadFailure.NotRegular,
        _ => ReadFailure.Unreadable,
    };

    /// <summary>The stamp of what the path names now; null when it cannot be opened.</summary>
    public static FileStamp? Look(string path)
    {
        try
        {
            using var h = OpenRead(path);
            return Stamp(h);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return null;
        }
    }

    /// <summary>As <see cref="RegularFile.TryRead(string, int, out string?, out FileStamp?, out ReadFailure)"/>.</summary>
    public static byte[]? TryRead(string path, int limit, out string? problem, out FileStamp? stamp, out ReadFailure failure)
    {
        problem = null;
        stamp = null;
        failure = ReadFailure.None;
        SafeFileHandle h;
        try { h = OpenRead(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            failure = Classify(ex, path);
            problem = failure == ReadFailure.NotRegular ? "not a regular file (a directory)" : $"cannot open ({ex.Message})";
            return null;
        }
        using (h)
        {
            try
            {
                if (NotRegular(h) is { } kind)
                {
                    problem = $"not a regular file ({kind})";
                    failure = ReadFailure.NotRegular;
                    return null;
                }
                var s = Stamp(h);
                stamp = s;
                return ReadCapped(h, s.Size, limit, out problem, out failure);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
            {
                problem = $"cannot read ({ex.Message})";
                failure = ReadFailure.Unreadable;
                return null;
            }
        }
    }

    /// <summary>
    /// The bytes of an opened regular file whose length was given as <paramref name="size"/>, read to its end,
    /// or null (with the reason) when the file holds more than <paramref name="limit"/> bytes or cannot be read.
    /// The length is only a hint (the file may grow while read): at most <paramref name="limit"/> + 1 bytes are read.
    /// </summary>
    internal static byte[]? ReadCapped(SafeFileHandle h, long size, int limit, out string? problem, out ReadFailure failure)
    {
        problem = null;
        failure = ReadFailure.None;
        if (size > limit)
        {
            problem = $"{size} bytes, over the {limit}-byte limit";
            failure = ReadFailure.TooLarge;
            return null;
        }
        var buf = new byte[Math.Min(limit + 1L, Math.Max(size, 0) + 1)];
        int have = 0;
        try
        {
            while (true)
            {
                if (have == buf.Length)
                {
                    if (buf.Length > limit) break;
                    Array.Resize(ref buf, (int)Math.Min(limit + 1L, buf.Length * 2L));
                }
                int n = RandomAccess.Read(h, buf.AsSpan(have), have);
                if (n == 0) break;
                have += n;
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            problem = $"cannot read ({ex.Message})";
            failure = ReadFailure.Unreadable;
            return null;
        }
        if (have > limit)
        {
            problem = $"over the {limit}-byte limit";
            failure = ReadFailure.TooLarge;
            return null;
        }
        return have == buf.Length ? buf : buf[..have];
    }

    /// <summary>As <see cref="RegularFile.OpenAppend"/>.</summary>
    public static FileStream OpenAppend(string path)
    {
        var f = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
        if (NotRegular(f.SafeFileHandle) is { } kind)
        {
            f.Dispose();
            throw new IOException($"{path} is not a regular file ({kind})");
        }
        return f;
    }

    /// <summary>
    /// As <see cref="RegularFile.Lock"/>: the lock is the file held open with no sharing, so another copy
    /// of the game cannot open it; it is asked again until <paramref name="wait"/> has passed.
    /// </summary>
    public static IDisposable Lock(string path, TimeSpan wait)
    {
        long until = Environment.TickCount64 + (long)wait.TotalMilliseconds;
        while (true)
        {
            FileStream f;
            try { f = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None); }
            catch (IOException) when (Environment.TickCount64 < until && File.Exists(path))
            {
                Thread.Sleep(5);
                continue;
            }
            catch (IOException ex) when (File.Exists(path))
            {
                throw new IOException($"{path} is held by another program for more than {wait.TotalSeconds:0.#} s", ex);
            }
            if (NotRegular(f.SafeFileHandle) is { } kind)
            {
                f.Dispose();
                throw new IOException($"{path} is not a regular file ({kind})");
            }
            return f;
        }
    }
}
