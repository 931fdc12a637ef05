using SkyTurret.Desktop.App;
using SkyTurret.Desktop.Diagnostics;
using SkyTurret.Desktop.Platform;
using SkyTurret.Engine;

namespace SkyTurret.Desktop;

/// <summary>
/// The desktop program. Exit codes: 0 done, 1 could not start (no display, no OpenGL 3.3, no
/// such sound), 2 bad command line, 3 failed with an unexpected error (logged with its stack).
/// </summary>
internal static class Program
{
    public const int Crashed = 3;

    /// <summary>The signals that end the run cleanly: SIGTERM, SIGHUP, and on Linux SIGUSR1 and SIGUSR2 (by number).</summary>
    private static readonly System.Runtime.InteropServices.PosixSignal[] EndingSignals = OperatingSystem.IsLinux()
        ? [System.Runtime.InteropServices.PosixSignal.SIGTERM, System.Runtime.InteropServices.PosixSignal.SIGHUP,
           (System.Runtime.InteropServices.PosixSignal)10, (System.Runtime.InteropServices.PosixSignal)12]
        : [System.Runtime.InteropServices.PosixSignal.SIGTERM, System.Runtime.InteropServices.PosixSignal.SIGHUP];

    // Set once a run has cleaned up; Windows ends the process as soon as a console close handler returns.
    private static readonly ManualResetEventSlim s_cleanedUp = new();

    private static int Main(string[] args)
    {
        WindowsConsole.JoinParent();
        return Run(args, Console.Out, Console.Error);
    }

    internal static int Run(string[] args, TextWriter output, TextWriter error)
    {
        var (options, code) = CommandLineOptions.Parse(args, output, error);
        if (options is null) return code;
        // SKYTURRET_RAYLIB_LOG=info shows Raylib's own start-up report (GL driver, audio device).
        Raylib_cs.Raylib.SetTraceLogLevel(Environment.GetEnvironmentVariable("SKYTURRET_RAYLIB_LOG") == "info"
            ? Raylib_cs.TraceLogLevel.Info : Raylib_cs.TraceLogLevel.Warning);

        var sinks = new List<ILogSink>();
        // The file and the console fold runs of equal lines (the game logs some lines every frame).
        FoldingLogSink? file = null, console = null;
        var logPath = options.LogFile ?? AppPaths.DefaultLogFile;
        bool logFileFailed = false;
        try
        {
            // Only a regular file: a FIFO or a device at the path is refused at once instead of blocking the start.
            file = new FoldingLogSink(new FileLogSink(logPath, 4 * 1024 * 1024, Host.RegularFile.OpenAppend));
            sinks.Add(file);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error.WriteLine($"skyturret: cannot write the log file {LogText.Escape(logPath)}: {LogText.Escape(ex.Message)}; logging to standard error instead");
            logFileFailed = true;
        }
        // With the protocol on standard output, the log goes to standard error; so does a log without its file.
        bool protocolOnStdout = options.Host.UseStandardIO || options.Host.ScriptPath is not null;
        if (options.LogConsole || logFileFailed)
            sinks.Add(console = new FoldingLogSink(new ConsoleLogSink(protocolOnStdout || logFileFailed ? error : output)));

        // Failures on other threads (the audio device's, the runtime's) are logged with their stack too.
        UnhandledExceptionEventHandler onUnhandled = (_, e) =>
        {
            foreach (var s in sinks)
            {
                try { s.Write($"unhandled exception: {e.ExceptionObject}"); }
                catch (Exception) { /* nothing more to do */ }
            }
        };
        AppDomain.CurrentDomain.UnhandledException += onUnhandled;
        using var cancel = new CancellationTokenSource();
        ConsoleCancelEventHandler onCancel = (_, e) => { e.Cancel = true; cancel.Cancel(); };
        Console.CancelKeyPress += onCancel;
        // SIGTERM, SIGHUP (the terminal closed) and the two user signals end the run as Ctrl+C does: the loop
        // finishes its frame and the program cleans up (the socket file, the helpers, the last log lines).
        // Whatever else ends it, its helper programs end with it (see HelperProcess).
        var onSignals = EndingSignals.Select(sig => System.Runtime.InteropServices.PosixSignalRegistration.Create(sig, ctx =>
        {
            ctx.Cancel = true;
            cancel.Cancel();
            // On Windows these are the console's close, log-off and shut-down events, after which the system
            // ends the process once the handler returns (at most 5 s later): the handler waits for the clean-up.
            if (OperatingSystem.IsWindows()) s_cleanedUp.Wait(TimeSpan.FromSeconds(4));
        })).ToList();
        try
        {
            if (options.Host.ConnectPipe is { } pipe) return Host.HostPipeClient.Run(pipe, Console.OpenStandardInput(), Console.OpenStandardOutput(), error);
            if (options.PlayTestSound is not null) return SoundCheck.Run(options, sinks);
            if (options.Host.BenchHost) return HostBench.Run(output);
            if (options.Host.BenchFeed) return FeedBench.Run(output, h => GameSession.Create(options with { Host = h, Headless = true }, [], decodeOgg: false));
            if (options.Headless) return HeadlessRunner.Run(options, sinks, error, cancel.Token);
            return new WindowApp(options, sinks, cancel.Token).Run();
        }
        catch (Exception ex)
        {
            foreach (var s in sinks)
            {
                try { s.Write($"unhandled exception: {ex}"); }
                catch (Exception) { /* nothing more to do */ }
            }
            error.WriteLine($"skyturret: stopped by an unexpected error: {ex.GetType().Name}: {ex.Message} (details in {logPath})");
            return Crashed;
        }
        finally
        {
            Console.CancelKeyPress -= onCancel;
            AppDomain.CurrentDomain.UnhandledException -= onUnhandled;
            // The last buffered lines are flushed here; a full disk must not turn a finished run into a crash.
            try
            {
                console?.Flush();
                file?.Dispose();
            }
            catch (IOException) { }
            s_cleanedUp.Set();
            foreach (var r in onSignals) r.Dispose();
        }
    }
}
