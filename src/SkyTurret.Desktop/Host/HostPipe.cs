using System.IO.Pipes;

namespace SkyTurret.Desktop.Host;

/// <summary>
/// A named pipe for one host program at a time, open to the same user only: on Windows it is
/// <c>\\.\pipe\NAME</c>; elsewhere .NET keeps it as a socket in the temporary folder. One instance waits
/// for the next client while another serves the current one, so a second client can be told it is busy.
/// </summary>
internal sealed partial class HostPipe : IDisposable
{
    private const int ErrorFileNotFound = 2;

    [System.Runtime.InteropServices.LibraryImport("kernel32.dll", EntryPoint = "WaitNamedPipeW", StringMarshalling = System.Runtime.InteropServices.StringMarshalling.Utf16, SetLastError = true)]
    [return: System.Runtime.InteropServices.MarshalAs(System.Runtime.InteropServices.UnmanagedType.Bool)]
    private static partial bool WaitNamedPipe(string name, uint milliseconds);

    private const int MaxNameLength = 80;

    private readonly CancellationTokenSource _stop = new();
    private NamedPipeServerStream? _next;

    /// <summary>Makes the first instance. Throws <see cref="IOException"/> (or an access error) when the name is taken.</summary>
    public HostPipe(string name)
    {
        Name = name;
        if (!OperatingSystem.IsWindows() && File.Exists(Where) && UnixSocketFile.SomeoneListens(Where))
            throw new IOException("another program is listening on it");
        // Asked without connecting: a pipe of that name that is free or busy is there; only "not found" is not.
        if (OperatingSystem.IsWindows() && (WaitNamedPipe(Where, 1) || System.Runtime.InteropServices.Marshal.GetLastPInvokeError() != ErrorFileNotFound))
            throw new IOException("another program is listening on it (or it belongs to another user)");
        _next = Make(first: true);
    }

    /// <summary>The pipe's name, as clients open it.</summary>
    public string Name { get; }

    /// <summary>Where clients find it, for the log: the pipe's full name on Windows, the socket file elsewhere.</summary>
    public string Where => OperatingSystem.IsWindows() ? @"\\.\pipe\" + Name : Path.Combine(Path.GetTempPath(), "CoreFxPipe_" + Name);

    /// <summary>Why <paramref name="name"/> cannot name a pipe, or null when it can.</summary>
    public static string? Problem(string name)
    {
        if (name.Length == 0) return "the name is empty";
        if (name.Length > MaxNameLength) return $"the name is longer than {MaxNameLength} characters";
        foreach (char c in name)
            if (char.IsControl(c) || c is '\\' or '/' or ':') return "a pipe name holds no slash, backslash, colon or control character";
        return null;
    }

    private NamedPipeServerStream Make(bool first)
    {
        var options = PipeOptions.Asynchronous | PipeOptions.CurrentUserOnly;
        // Windows lets a second program make more instances of a pipe of the same name; the first one made says so.
        if (first && OperatingSystem.IsWindows()) options |= PipeOptions.FirstPipeInstance;
        return new NamedPipeServerStream(Name, PipeDirection.InOut, NamedPipeServerStream.MaxAllowedServerInstances, PipeTransmissionMode.Byte, options);
    }

    /// <summary>Waits for the next client; null once the pipe is disposed. A client that came and went at once is skipped.</summary>
    public NamedPipeServerStream? Accept()
    {
        while (!_stop.IsCancellationRequested)
        {
            NamedPipeServerStream server;
            try { server = Interlocked.Exchange(ref _next, null) ?? Make(first: false); }
            catch (Exception ex) when (ex is IOException or ObjectDisposedException) { return null; }
            try
            {
                server.WaitForConnectionAsync(_stop.Token).GetAwaiter().GetResult();
                return server;
            }
            catch (OperationCanceledException) { server.Dispose(); return null; }
            catch (ObjectDisposedException) { server.Dispose(); return null; }
            catch (IOException) { server.Dispose(); }
        }
        return null;
    }

    /// <summary>Ends a connection at once; what was written and not yet read stays readable for the client.</summary>
    public static void Shut(NamedPipeServerStream server)
    {
        try { server.Dispose(); }
        catch (IOException) { }
    }

    /// <summary>Stops waiting for clients and removes the instance that waited; connections made stay until shut.</summary>
    public void Dispose()
    {
        _stop.Cancel();
        Interlocked.Exchange(ref _next, null)?.Dispose();
    }
}
