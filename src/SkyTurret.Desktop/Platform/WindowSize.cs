using System.Globalization;
using System.Runtime.InteropServices;

namespace SkyTurret.Desktop.Platform;

/// <summary>
/// Keeps the window within the screen: a size asked for (on the command line or in the settings) that is
/// larger than the display is made to fit it before the window is made, so an oversized request never costs
/// memory and frames at every start. Where the display's size cannot be known, <see cref="CapWidth"/> x
/// <see cref="CapHeight"/> is the limit.
/// </summary>
internal static class WindowSize
{
    /// <summary>The limit where the display's size cannot be known (3840x2160, a 4K screen).</summary>
    public const int CapWidth = 3840, CapHeight = 2160;

    /// <summary>
    /// The size to open: <paramref name="width"/> x <paramref name="height"/>, each side brought within
    /// <paramref name="screen"/> (or the cap when it is unknown). <paramref name="line"/> says what was changed, or is null.
    /// </summary>
    public static (int Width, int Height) Clamp(int width, int height, (int Width, int Height)? screen, out string? line)
    {
        var (mw, mh) = screen is { Width: > 0, Height: > 0 } s ? s : (CapWidth, CapHeight);
        int w = Math.Min(width, mw), h = Math.Min(height, mh);
        line = (w, h) == (width, height) ? null : string.Create(CultureInfo.InvariantCulture,
            $"window: {width}x{height} is larger than {(screen is { Width: > 0, Height: > 0 } ? "the screen" : "the largest window when the screen's size is unknown")} ({mw}x{mh}); opening {w}x{h}");
        return (w, h);
    }

    /// <summary>The display's size in pixels (Windows' primary screen, or the X display of $DISPLAY), or null when it cannot be asked.</summary>
    public static unsafe (int Width, int Height)? OfDisplay()
    {
        if (OperatingSystem.IsWindows())
        {
            if (!NativeLibrary.TryLoad("user32.dll", out var user32) || !NativeLibrary.TryGetExport(user32, "GetSystemMetrics", out var metrics)) return null;
            var get = (delegate* unmanaged[Stdcall]<int, int>)metrics;
            int w = get(0), h = get(1); // SM_CXSCREEN, SM_CYSCREEN
            return w > 0 && h > 0 ? (w, h) : null;
        }
        var name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name) || !OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libX11.so.6", out var x11)) return null;
        try
        {
            var open = (delegate* unmanaged<byte*, nint>)NativeLibrary.GetExport(x11, "XOpenDisplay");
            var screen = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(x11, "XDefaultScreen");
            var width = (delegate* unmanaged<nint, int, int>)NativeLibrary.GetExport(x11, "XDisplayWidth");
            var height = (delegate* unmanaged<nint, int, int>)NativeLibrary.GetExport(x11, "XDisplayHeight");
            var close = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(x11, "XCloseDisplay");
            nint display;
            var bytes = System.Text.Encoding.UTF8.GetBytes(name + "\0");
            fixed (byte* p = bytes) display = open(p);
            if (display == 0) return null;
            try
            {
                int s = screen(display);
                return (width(display, s), height(display, s));
            }
            finally { close(display); }
        }
        catch (EntryPointNotFoundException) { return null; }
        finally { NativeLibrary.Free(x11); }
    }
}
