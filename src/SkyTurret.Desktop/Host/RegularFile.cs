using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace SkyTurret.Desktop.Host;

/// <summary>What a file was when it was looked at: a change of any field means it may read differently now.</summary>
public readonly record struct FileStamp(ulong Device, ulong Inode, long Size, long ModifiedNs, long ChangedNs);

/// <summary>Why a file could not be read.</summary>
public enum ReadFailure
{
    /// <summary>It was read.</summary>
    None,
    /// <summary>Nothing is at the path (or a folder on the way is missing).</summary>
    Missing,
    /// <summary>Something is there that is not a regular file (a FIFO, a device, a folder, a socket).</summary>
    NotRegular,
    /// <summary>A regular file larger than the limit.</summary>
    TooLarge,
    /// <summary>A file that is there but cannot be read (no permission, an I/O error).</summary>
    Unreadable,
}

/// <summary>
/// Reads untrusted files without trusting their names: the file is opened without blocking (a FIFO
/// or a device opens at once), its type is checked on the opened handle, only a regular file is read,
/// and never more than the limit plus one byte, whatever size it claims.
/// </summary>
internal static partial class RegularFile
{
    private const int LockExclusive = 2, LockNonBlocking = 4;
    private const int FSetFl = 4;

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int OpenMode(string path, int flags, uint mode);

    [LibraryImport("libc", EntryPoint = "flock", SetLastError = true)]
    private static partial int FLock(int fd, int operation);

    [LibraryImport("libc", EntryPoint = "fcntl", SetLastError = true)]
    private static partial int FCntl(int fd, int command, int argument);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int Close(int fd);

    /// <summary>Whether the descriptor checks are available here (Linux and macOS on x64 or Arm64).</summary>
    public static bool Supported => PosixStat.Supported;

    private static unsafe FileStamp ReadStamp(byte* st, out int mode)
    {
        mode = PosixStat.Mode(st);
        return PosixStat.Stamp(st);
    }

    /// <summary>The stamp of what the path names now (following links); null when it cannot be looked at.</summary>
    public static unsafe FileStamp? Look(string path)
    {
        if (!Supported) return HandleFile.Look(path);
        byte* st = stackalloc byte[PosixStat.BufferSize];
        if (PosixStat.Stat(path, st) != 0) return null;
        return ReadStamp(st, out _);
    }

    /// <summary>
    /// Reads the whole file at <paramref name="path"/> if it is a regular file of at most
    /// <paramref name="limit"/> bytes. On failure returns null with the reason; <paramref name="stamp"/>
    /// is what the opened file was (or the path's stamp when it did not open).
    /// </summary>
    public static byte[]? TryRead(string path, int limit, out string? problem, out FileStamp? stamp) =>
        TryRead(path, limit, out problem, out stamp, out _);

    /// <summary>As the other overload, with the kind of failure in <paramref name="failure"/>.</summary>
    public static unsafe byte[]? TryRead(string path, int limit, out string? problem, out FileStamp? stamp, out ReadFailure failure)
    {
        problem = null;
        stamp = null;
        failure = ReadFailure.None;
        if (!Supported) return HandleFile.TryRead(path, limit, out problem, out stamp, out failure);
        int fd = Open(path, PosixStat.ORdOnly | PosixStat.ONonBlock | PosixStat.OCloExec);
        if (fd < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            stamp = Look(path);
            problem = $"cannot open ({Marshal.GetPInvokeErrorMessage(errno)})";
            failure = errno is PosixStat.ENoEnt or PosixStat.ENotDir ? ReadFailure.Missing : ReadFailure.Unreadable;
            return null;
        }
        try
        {
            byte* st = stackalloc byte[PosixStat.BufferSize];
            if (PosixStat.FStat(fd, st) != 0)
            {
                problem = $"cannot look at the opened file ({Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError())})";
                failure = ReadFailure.Unreadable;
                return null;
            }
            var s = ReadStamp(st, out int mode);
            stamp = s;
            if ((mode & PosixStat.FileTypeMask) != PosixStat.RegularType)
            {
                problem = $"not a regular file ({PosixStat.KindOf(mode)})";
                failure = ReadFailure.NotRegular;
                return null;
            }
            // Not owned: the descriptor is closed below, whatever happens.
            using var h = new SafeFileHandle(fd, ownsHandle: false);
            return HandleFile.ReadCapped(h, s.Size, limit, out problem, out failure);
        }
        finally
        {
            _ = Close(fd); // a read-only descriptor: nothing to flush, nothing to report
        }
    }

    /// <summary>
    /// Opens <paramref name="path"/> for appending, made if missing (mode 0644), only if it is a regular file:
    /// the open does not block (a FIFO there opens at once, or fails when nobody reads it) and the type is
    /// checked on the opened handle. Throws an <see cref="IOException"/> that says why otherwise.
    /// </summary>
    public static unsafe FileStream OpenAppend(string path)
    {
        if (!Supported) return HandleFile.OpenAppend(path);
        int fd = OpenMode(path, PosixStat.OWrOnly | PosixStat.OAppend | PosixStat.OCreat | PosixStat.ONonBlock | PosixStat.OCloExec, 0x1A4); // 0644
        if (fd < 0) throw new IOException($"cannot open {path} ({Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError())})");
        var handle = new Microsoft.Win32.SafeHandles.SafeFileHandle(fd, ownsHandle: true);
        try
        {
            CheckRegular(fd, path);
            _ = FCntl(fd, FSetFl, PosixStat.OAppend); // writes to a regular file may block again, as they always do
            return new FileStream(handle, FileAccess.Write, 4096);
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Takes an exclusive <c>flock</c> on the lock file at <paramref name="path"/> (made if missing, mode 0600;
    /// a link, a FIFO or anything else but a regular file there is refused), waiting at most
    /// <paramref name="wait"/> for another holder to let go. Disposing of the result releases the lock.
    /// Throws an <see cref="IOException"/> that says why when the lock cannot be had.
    /// </summary>
    public static IDisposable Lock(string path, TimeSpan wait)
    {
        if (!Supported) return HandleFile.Lock(path, wait);
        int fd = OpenMode(path, PosixStat.ORdWr | PosixStat.OCreat | PosixStat.ONoFollow | PosixStat.ONonBlock | PosixStat.OCloExec, 0x180); // 0600
        if (fd < 0) throw new IOException($"cannot open the lock file {path} ({Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError())})");
        var handle = new Microsoft.Win32.SafeHandles.SafeFileHandle(fd, ownsHandle: true);
        try
        {
            CheckRegular(fd, path);
            long until = Environment.TickCount64 + (long)wait.TotalMilliseconds;
            while (FLock(fd, LockExclusive | LockNonBlocking) != 0)
            {
                int errno = Marshal.GetLastPInvokeError();
                if (errno == PosixStat.EIntr) continue;
                if (errno != PosixStat.EWouldBlock) throw new IOException($"cannot lock {path} ({Marshal.GetPInvokeErrorMessage(errno)})");
                if (Environment.TickCount64 >= until) throw new IOException($"{path} is held by another program for more than {wait.TotalSeconds:0.#} s");
                Thread.Sleep(5);
            }
            return handle; // closing the descriptor releases the lock
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    private static unsafe void CheckRegular(int fd, string path)
    {
        byte* st = stackalloc byte[PosixStat.BufferSize];
        if (PosixStat.FStat(fd, st) != 0) throw new IOException($"cannot look at {path} ({Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError())})");
        _ = ReadStamp(st, out int mode);
        if ((mode & PosixStat.FileTypeMask) != PosixStat.RegularType) throw new IOException($"{path} is not a regular file ({PosixStat.KindOf(mode)})");
    }
}
