using System.Net.Sockets;
using System.Runtime.InteropServices;

namespace SkyTurret.Desktop.Host;

/// <summary>Raised when the host cannot start (a bad socket path, say); the message says why.</summary>
public sealed class HostStartException : Exception
{
    public HostStartException(string message, Exception? inner = null) : base(message, inner) { }
}

/// <summary>Checks on the file at a socket path: its type (without following links), and whether anyone listens.</summary>
internal static partial class UnixSocketFile
{
    private const int FileTypeMask = 0xF000, SocketType = 0xC000;

    [LibraryImport("libc", EntryPoint = "lstat", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static unsafe partial int LStat(string path, byte* buffer);

    /// <summary>Whether the path names a socket file itself (a link to one does not count). False when unknown.</summary>
    public static unsafe bool IsSocket(string path)
    {
        int modeOffset = RuntimeInformation.ProcessArchitecture switch
        {
            Architecture.X64 => 24,
            Architecture.Arm64 => 16,
            _ => -1,
        };
        if (modeOffset < 0 || !OperatingSystem.IsLinux()) return false;
        byte* buf = stackalloc byte[256];
        try
        {
            if (LStat(path, buf) != 0) return false;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
        int mode = *(int*)(buf + modeOffset);
        return (mode & FileTypeMask) == SocketType;
    }

    /// <summary>Whether some program accepts connections on the socket at the path.</summary>
    public static bool SomeoneListens(string path)
    {
        using var probe = new Socket(AddressFamily.Unix, System.Net.Sockets.SocketType.Stream, ProtocolType.Unspecified);
        try
        {
            probe.Connect(new UnixDomainSocketEndPoint(path));
            return true;
        }
        catch (SocketException ex) when (ex.SocketErrorCode == SocketError.ConnectionRefused)
        {
            return false;
        }
    }
}
