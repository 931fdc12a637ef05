using System.Net.Sockets;
using System.Runtime.InteropServices;

namespace SkyTurret.Desktop.Host;

/// <summary>Raised when the host cannot start (a bad socket path, say); the message says why.</summary>
public sealed class HostStartException : Exception
{
    public HostStartException(string message, Exception? inner = null) : base(message, inner) { }
}

/// <summary>Which file a path named: its device and inode.</summary>
internal readonly record struct FileIdentity(ulong Device, ulong Inode);

/// <summary>
/// The socket file at a path: checks on it (its type without following links, whether anyone listens),
/// making it owner-only in one step, and removing it only while it is still the one made.
/// </summary>
internal static partial class UnixSocketFile
{
    [LibraryImport("libc", EntryPoint = "umask")]
    private static partial uint Umask(uint mask);

    [LibraryImport("libc", EntryPoint = "mkdir", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int MkDir(string path, uint mode);

    [LibraryImport("libc", EntryPoint = "rmdir", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int RmDir(string path);

    [LibraryImport("libc", EntryPoint = "rename", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int Rename(string from, string to);

    [LibraryImport("libc", EntryPoint = "unlink", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int Unlink(string path);

    private static readonly object s_umaskGate = new();

    /// <summary>
    /// Binds a listening socket whose file appears at <paramref name="path"/> readable and writable by its
    /// owner only, with no moment at which anyone else could reach it: the socket is bound in a fresh
    /// private folder (mode 0700) beside the path under a restrictive umask, then renamed to the path.
    /// The socket's own record of where it was bound is the private name, so disposing of it never
    /// removes what is at the path. <paramref name="identity"/> is the file made.
    /// </summary>
    public static Socket BindOwnerOnly(string path, out FileIdentity identity)
    {
        // Clients connect by the path itself, so it must fit a socket address (this throws when it does not).
        _ = new UnixDomainSocketEndPoint(path);
        string dir = Path.GetDirectoryName(path) ?? "/";
        string privateDir = "";
        for (int attempt = 0; ; attempt++)
        {
            privateDir = Path.Combine(dir, $".st{Random.Shared.Next(0x1000000):x6}");
            if (MkDir(privateDir, 0x1C0) == 0) break; // 0700
            int errno = Marshal.GetLastPInvokeError();
            if (errno != PosixStat.EExist || attempt > 20) throw new IOException($"cannot make a private folder beside the socket ({Marshal.GetPInvokeErrorMessage(errno)})");
        }
        string inner = Path.Combine(privateDir, "s");
        var socket = new Socket(AddressFamily.Unix, System.Net.Sockets.SocketType.Stream, ProtocolType.Unspecified);
        try
        {
            lock (s_umaskGate)
            {
                uint old = Umask(0x7F); // 0177: the socket file is made 0600
                try { socket.Bind(new UnixDomainSocketEndPoint(inner)); }
                finally { _ = Umask(old); }
            }
            identity = Identity(inner) ?? throw new IOException("the socket file was not made");
            if (Rename(inner, path) != 0)
                throw new IOException($"cannot put the socket in place ({Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError())})");
            return socket;
        }
        catch
        {
            socket.Dispose();
            Unlink(inner);
            throw;
        }
        finally
        {
            RmDir(privateDir);
        }
    }

    /// <summary>The device and inode the path names itself (a link is not followed); null when none or unknown here.</summary>
    public static unsafe FileIdentity? Identity(string path)
    {
        if (!PosixStat.Supported) return null;
        byte* buf = stackalloc byte[PosixStat.BufferSize];
        if (PosixStat.LStat(path, buf) != 0) return null;
        return PosixStat.Identity(buf);
    }

    /// <summary>Removes the path only if it still names <paramref name="made"/>; the reason when it was left, else null.</summary>
    public static string? RemoveIfSame(string path, FileIdentity made)
    {
        var now = Identity(path);
        if (now is null) return null;
        if (now != made) return "left in place: it is no longer the socket this game made";
        return Unlink(path) == 0 ? null : $"cannot remove ({Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError())})";
    }

    /// <summary>Whether the path names a socket file itself (a link to one does not count). False when unknown.</summary>
    public static unsafe bool IsSocket(string path)
    {
        if (!PosixStat.Supported) return false;
        byte* buf = stackalloc byte[PosixStat.BufferSize];
        try
        {
            if (PosixStat.LStat(path, buf) != 0) return false;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
        return (PosixStat.Mode(buf) & PosixStat.FileTypeMask) == PosixStat.SocketType;
    }

    /// <summary>
    /// Whether some program listens on the socket at the path. The probe never waits: a listener whose queue
    /// of connections is full (which would hold a blocking connect in the kernel for good) counts as there.
    /// </summary>
    public static bool SomeoneListens(string path)
    {
        using var probe = new Socket(AddressFamily.Unix, System.Net.Sockets.SocketType.Stream, ProtocolType.Unspecified) { Blocking = false };
        try
        {
            probe.Connect(new UnixDomainSocketEndPoint(path));
            return true;
        }
        catch (SocketException ex) when (ex.SocketErrorCode == SocketError.ConnectionRefused)
        {
            return false;
        }
        catch (SocketException ex) when (ex.SocketErrorCode is SocketError.WouldBlock or SocketError.InProgress or SocketError.TryAgain)
        {
            return true;
        }
    }
}
