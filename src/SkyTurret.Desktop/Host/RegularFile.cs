using System.Runtime.InteropServices;

namespace SkyTurret.Desktop.Host;

/// <summary>What a file was when it was looked at: a change of any field means it may read differently now.</summary>
public readonly record struct FileStamp(ulong Device, ulong Inode, long Size, long ModifiedNs, long ChangedNs);

/// <summary>
/// Reads untrusted files without trusting their names: the file is opened without blocking (a FIFO
/// or a device opens at once), its type is checked on the opened handle, only a regular file is read,
/// and never more than the limit plus one byte, whatever size it claims.
/// </summary>
internal static partial class RegularFile
{
    private const int ORdOnly = 0, ONonBlock = 0x800, OCloExec = 0x80000;
    private const int FileTypeMask = 0xF000, RegularType = 0x8000;

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "fstat", SetLastError = true)]
    private static unsafe partial int FStat(int fd, byte* buffer);

    [LibraryImport("libc", EntryPoint = "stat", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static unsafe partial int Stat(string path, byte* buffer);

    [LibraryImport("libc", EntryPoint = "read", SetLastError = true)]
    private static unsafe partial nint Read(int fd, byte* buffer, nint count);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int Close(int fd);

    /// <summary>Whether the checks on the handle are available here (Linux on x64 or Arm64).</summary>
    public static bool Supported => OperatingSystem.IsLinux() && ModeOffset >= 0;

    private static int ModeOffset => RuntimeInformation.ProcessArchitecture switch
    {
        Architecture.X64 => 24,
        Architecture.Arm64 => 16,
        _ => -1,
    };

    private static unsafe FileStamp ReadStamp(byte* st, out int mode)
    {
        mode = *(int*)(st + ModeOffset);
        // Both layouts: dev at 0, ino at 8, size at 48, mtime at 88, ctime at 104 (seconds, nanoseconds).
        static long Ns(byte* p) => *(long*)p * 1_000_000_000L + *(long*)(p + 8);
        return new FileStamp(*(ulong*)st, *(ulong*)(st + 8), *(long*)(st + 48), Ns(st + 88), Ns(st + 104));
    }

    /// <summary>The stamp of what the path names now (following links); null when it cannot be looked at.</summary>
    public static unsafe FileStamp? Look(string path)
    {
        if (!Supported) return null;
        byte* st = stackalloc byte[256];
        if (Stat(path, st) != 0) return null;
        return ReadStamp(st, out _);
    }

    /// <summary>
    /// Reads the whole file at <paramref name="path"/> if it is a regular file of at most
    /// <paramref name="limit"/> bytes. On failure returns null with the reason; <paramref name="stamp"/>
    /// is what the opened file was (or the path's stamp when it did not open).
    /// </summary>
    public static unsafe byte[]? TryRead(string path, int limit, out string? problem, out FileStamp? stamp)
    {
        problem = null;
        stamp = null;
        if (!Supported) return TryReadPortable(path, limit, out problem);
        int fd = Open(path, ORdOnly | ONonBlock | OCloExec);
        if (fd < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            stamp = Look(path);
            problem = $"cannot open ({Marshal.GetPInvokeErrorMessage(errno)})";
            return null;
        }
        try
        {
            byte* st = stackalloc byte[256];
            if (FStat(fd, st) != 0)
            {
                problem = $"cannot look at the opened file ({Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError())})";
                return null;
            }
            var s = ReadStamp(st, out int mode);
            stamp = s;
            if ((mode & FileTypeMask) != RegularType)
            {
                problem = $"not a regular file ({KindOf(mode)})";
                return null;
            }
            if (s.Size > limit)
            {
                problem = $"{s.Size} bytes, over the {limit}-byte limit";
                return null;
            }
            // The size is only a hint (the file may grow while read): read to the end, at most limit + 1.
            var buf = new byte[Math.Min(limit + 1L, Math.Max(s.Size, 0) + 1)];
            int have = 0;
            while (true)
            {
                if (have == buf.Length)
                {
                    if (buf.Length > limit) break;
                    Array.Resize(ref buf, (int)Math.Min(limit + 1L, buf.Length * 2L));
                }
                nint n;
                fixed (byte* p = buf) n = Read(fd, p + have, buf.Length - have);
                if (n < 0)
                {
                    int errno = Marshal.GetLastPInvokeError();
                    if (errno == 4) continue; // EINTR
                    problem = $"cannot read ({Marshal.GetPInvokeErrorMessage(errno)})";
                    return null;
                }
                if (n == 0) break;
                have += (int)n;
            }
            if (have > limit)
            {
                problem = $"over the {limit}-byte limit";
                return null;
            }
            return have == buf.Length ? buf : buf[..have];
        }
        finally
        {
            _ = Close(fd); // a read-only descriptor: nothing to flush, nothing to report
        }
    }

    private static string KindOf(int mode) => (mode & FileTypeMask) switch
    {
        0x1000 => "a FIFO",
        0x2000 => "a character device",
        0x4000 => "a directory",
        0x6000 => "a block device",
        0xA000 => "a link",
        0xC000 => "a socket",
        _ => "an unknown kind",
    };

    /// <summary>Where the handle checks are not offered: the attributes by name, and a bounded read.</summary>
    private static byte[]? TryReadPortable(string path, int limit, out string? problem)
    {
        problem = null;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) { problem = "not a regular file"; return null; }
            if (info.Length > limit) { problem = $"{info.Length} bytes, over the {limit}-byte limit"; return null; }
            using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1);
            var buf = new byte[limit + 1];
            int have = 0, n;
            while (have < buf.Length && (n = f.Read(buf, have, buf.Length - have)) > 0) have += n;
            if (have > limit) { problem = $"over the {limit}-byte limit"; return null; }
            return buf[..have];
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            problem = ex.Message;
            return null;
        }
    }
}
