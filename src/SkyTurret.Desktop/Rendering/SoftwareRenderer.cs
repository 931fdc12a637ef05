using System.Runtime.InteropServices;

namespace SkyTurret.Desktop.Rendering;

/// <summary>
/// Settings for Mesa's software rasteriser (llvmpipe), the renderer of machines without a GPU driver.
/// It splits each frame over one thread per core unless LP_NUM_THREADS says otherwise; at this game's
/// frame size the hand-offs between many threads cost far more CPU than they save, while two threads keep
/// the frame rate of many. Mesa reads the variable when the GL context is made, so this runs before the
/// window opens; a value the user set is kept, and other drivers ignore it.
/// </summary>
internal static partial class SoftwareRenderer
{
    /// <summary>The rasteriser threads used when the user has not chosen.</summary>
    public const int DefaultThreads = 2;

    /// <summary>Sets LP_NUM_THREADS for the GL driver if it is unset; answers whether it did.</summary>
    public static bool LimitThreads()
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("LP_NUM_THREADS"))) return false;
        // The runtime keeps its own copy of the environment on Unix: the driver reads the C library's.
        if (OperatingSystem.IsWindows()) return false;
        try
        {
            return SetEnv("LP_NUM_THREADS", DefaultThreads.ToString(System.Globalization.CultureInfo.InvariantCulture), 0) == 0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);
}
