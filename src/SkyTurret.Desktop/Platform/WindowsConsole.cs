using System.Runtime.InteropServices;

namespace SkyTurret.Desktop.Platform;

/// <summary>
/// The Windows build is a window program (no console window opens beside the game), so it starts with
/// no console: when it was started from one, its output is joined to that console, so that the log,
/// <c>--help</c> and <c>--version</c> still show there. Output a parent redirected (to a file or a pipe)
/// is already in place and is kept.
/// </summary>
internal static partial class WindowsConsole
{
    private const int AttachParentProcess = -1;
    private const int StdOutput = -11, StdError = -12;

    [LibraryImport("kernel32.dll")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool AttachConsole(int processId);

    [LibraryImport("kernel32.dll")]
    private static partial nint GetStdHandle(int which);

    /// <summary>Joins the parent's console when output has nowhere else to go. Call before anything writes to the console.</summary>
    public static void JoinParent()
    {
        if (!OperatingSystem.IsWindows()) return;
        try
        {
            bool outMissing = GetStdHandle(StdOutput) is 0 or -1, errMissing = GetStdHandle(StdError) is 0 or -1;
            if (!outMissing && !errMissing) return;
            if (!AttachConsole(AttachParentProcess)) return; // started from the desktop: nothing to join
            if (outMissing) Console.SetOut(new StreamWriter(Console.OpenStandardOutput()) { AutoFlush = true });
            if (errMissing) Console.SetError(new StreamWriter(Console.OpenStandardError()) { AutoFlush = true });
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or IOException)
        {
            // No console to reach: the log file still has everything.
        }
    }
}
