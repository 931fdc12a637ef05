using System.Runtime.InteropServices;

namespace SkyTurret.Desktop.Rendering;

/// <summary>
/// Settings for Mesa's software rasteriser (llvmpipe), the renderer of machines without a GPU driver.
/// It splits each frame over one thread per core unless LP_NUM_THREADS says otherwise; at this game's
/// frame size the hand-offs between many threads cost far more CPU than they save. One rasteriser
/// thread keeps 60 frames a second up to 1280 × 720 for the least CPU; larger windows get two. Mesa
/// reads the variable when the GL context is made, so this runs before the window opens, from the size
/// asked for (a window made larger later keeps the count); a value the user set is kept, and other
/// drivers ignore it.
/// </summary>
internal static partial class SoftwareRenderer
{
    /// <summary>The rasteriser threads used when the user has not chosen, for a window up to <see cref="OneThreadPixels"/>.</summary>
    public const int DefaultThreads = 1;

    /// <summary>The rasteriser threads for larger windows and full screen.</summary>
    public const int LargeWindowThreads = 2;

    /// <summary>The largest window (in pixels) one rasteriser thread draws at the full frame rate.</summary>
    public const int OneThreadPixels = 1280 * 720;

    /// <summary>The rasteriser threads for a window of the size asked for; full screen counts as large.</summary>
    public static int ThreadsFor(int width, int height, bool fullscreen) =>
        fullscreen || (long)width * height > OneThreadPixels ? LargeWindowThreads : DefaultThreads;

    /// <summary>Sets LP_NUM_THREADS for the GL driver to <paramref name="threads"/> if it is unset; answers whether it did.</summary>
    public static bool LimitThreads(int threads)
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("LP_NUM_THREADS"))) return false;
        // The runtime keeps its own copy of the environment on Unix: the driver reads the C library's.
        if (OperatingSystem.IsWindows()) return false;
        try
        {
            return SetEnv("LP_NUM_THREADS", Math.Max(1, threads).ToString(System.Globalization.CultureInfo.InvariantCulture), 0) == 0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);
}
