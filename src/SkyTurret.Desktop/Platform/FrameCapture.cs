using Raylib_cs;

namespace SkyTurret.Desktop.Platform;

/// <summary>
/// The frame just drawn, read back at the framebuffer's own size. Raylib's screen capture multiplies the
/// size by the monitor's scale even where the window does not scale its framebuffer (Windows at 150%:
/// a 1280x720 frame came back 1920x1080 with the picture in one corner), so it is not used.
/// </summary>
internal static unsafe class FrameCapture
{
    /// <summary>The framebuffer as an RGBA image, top row first; unload it with <see cref="Raylib.UnloadImage"/>.</summary>
    public static Image Read()
    {
        int w = Math.Max(1, Raylib.GetRenderWidth()), h = Math.Max(1, Raylib.GetRenderHeight());
        return new Image
        {
            Data = Rlgl.ReadScreenPixels(w, h),
            Width = w,
            Height = h,
            Mipmaps = 1,
            Format = PixelFormat.UncompressedR8G8B8A8,
        };
    }
}
