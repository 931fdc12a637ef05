using Raylib_cs;
using SkyTurret.Engine;

namespace SkyTurret.Desktop.Platform;

/// <summary>The window's icon, from Resources/Icons/skyturret.png beside the executable.</summary>
internal static class WindowIcon
{
    public static string IconFile => Path.Combine(AppPaths.ResourcesFolder, "Icons", "skyturret.png");

    /// <summary>Gives the window its icon; a missing or unreadable file is logged and the window keeps the default.</summary>
    public static void Set(EngineLog log)
    {
        if (!File.Exists(IconFile))
        {
            log.Write($"window icon: {IconFile} is missing; the window keeps the default icon");
            return;
        }
        var img = Raylib.LoadImage(IconFile);
        if (img.Width == 0 || img.Height == 0)
        {
            log.Write($"window icon: {IconFile} could not be read as an image");
            return;
        }
        Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
        Raylib.SetWindowIcon(img);
        Raylib.UnloadImage(img);
    }
}
