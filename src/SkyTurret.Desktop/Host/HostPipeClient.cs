using System.IO.Pipes;

namespace SkyTurret.Desktop.Host;

/// <summary>
/// <c>--host-connect NAME</c>: a host program's end of a game's named pipe, for trying the protocol by hand
/// or from a script where no other client is at hand (on Windows there is no socat). Standard input goes to
/// the game as it comes; every reply is printed. When the input ends, replies are still printed until
/// the game has sent nothing for <see cref="QuietSeconds"/> s, then the connection is closed.
/// </summary>
internal static class HostPipeClient
{
    public const double QuietSeconds = 2;

    /// <summary>Exit codes: 0 done, 1 the pipe could not be opened or the game went away while input remained.</summary>
    public static int Run(string name, Stream input, Stream output, TextWriter error, double connectSeconds = 10)
    {
        using var pipe = new NamedPipeClientStream(".", name, PipeDirection.InOut, PipeOptions.CurrentUserOnly | PipeOptions.Asynchronous);
        try { pipe.Connect(TimeSpan.FromSeconds(connectSeconds)); }
        catch (Exception ex) when (ex is TimeoutException or IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"skyturret: --host-connect: no game listens on the pipe {name} ({ex.Message})");
            return 1;
        }
        long lastReply = Environment.TickCount64;
        bool gameEnded = false;
        var replies = new Thread(() =>
        {
            var buf = new byte[65536];
            try
            {
                int n;
                while ((n = pipe.Read(buf)) > 0)
                {
                    output.Write(buf, 0, n);
                    output.Flush();
                    Interlocked.Exchange(ref lastReply, Environment.TickCount64);
                }
            }
            catch (Exception ex) when (ex is IOException or ObjectDisposedException or OperationCanceledException) { }
            gameEnded = true;
        }) { IsBackground = true, Name = "host-connect replies" };
        replies.Start();
        var chunk = new byte[65536];
        try
        {
            int n;
            while ((n = input.Read(chunk)) > 0) pipe.Write(chunk, 0, n);
            pipe.Flush();
        }
        catch (IOException ex)
        {
            replies.Join(TimeSpan.FromSeconds(1));
            error.WriteLine($"skyturret: --host-connect: the game closed the pipe ({ex.Message})");
            return 1;
        }
        Interlocked.Exchange(ref lastReply, Environment.TickCount64);
        while (!gameEnded && Environment.TickCount64 - Interlocked.Read(ref lastReply) < QuietSeconds * 1000) Thread.Sleep(20);
        return 0;
    }
}
