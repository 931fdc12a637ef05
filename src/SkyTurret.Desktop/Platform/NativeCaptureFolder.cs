using Raylib_cs;

namespace SkyTurret.Desktop.Platform;

/// <summary>
/// Keeps the native library's own captures out of the user's working folder. The library saves
/// "screenshot000.png" (and, with Ctrl held, a GIF) when it sees F12 pressed at the end of a frame, into the
/// folder that was the working folder when the window opened, and has no switch to turn that off; the program
/// saves its own screenshots in <see cref="AppPaths.ScreenshotFolder"/>. So the window is opened from a scratch
/// folder of this process, which is removed, with whatever the library left in it, when the window closes.
/// </summary>
internal static class NativeCaptureFolder
{
    private static string? s_scratch;

    /// <summary>Opens the window (<see cref="Raylib.InitWindow"/>) with the scratch folder as the working folder, then switches back.</summary>
    public static void InitWindow(int width, int height, string title)
    {
        string? home = null;
        try
        {
            var dir = Path.Combine(Path.GetTempPath(), $"skyturret-window-{Environment.ProcessId}");
            Directory.CreateDirectory(dir);
            home = Directory.GetCurrentDirectory();
            Directory.SetCurrentDirectory(dir);
            s_scratch = dir;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Without a scratch folder the library's captures land in the working folder, as they would anyway.
        }
        try
        {
            Raylib.InitWindow(width, height, title);
        }
        finally
        {
            if (home is not null)
            {
                try { Directory.SetCurrentDirectory(home); }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
            }
        }
    }

    /// <summary>Removes the scratch folder and what the library saved in it; call after the window has closed.</summary>
    public static void Remove()
    {
        if (s_scratch is null) return;
        try { Directory.Delete(s_scratch, recursive: true); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        s_scratch = null;
    }
}
