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

    /// <summary>
    /// The display's size in pixels (Windows' primary screen, or the X display as <paramref name="probe"/> read it),
    /// or null when it cannot be asked.
    /// </summary>
    public static unsafe (int Width, int Height)? OfDisplay(X11Probe? probe)
    {
        if (!OperatingSystem.IsWindows()) return probe?.ScreenSize;
        if (!NativeLibrary.TryLoad("user32.dll", out var user32) || !NativeLibrary.TryGetExport(user32, "GetSystemMetrics", out var metrics)) return null;
        var get = (delegate* unmanaged[Stdcall]<int, int>)metrics;
        int w = get(0), h = get(1); // SM_CXSCREEN, SM_CYSCREEN
        return w > 0 && h > 0 ? (w, h) : null;
    }
}

/// <summary>
/// One connection to the X server, made before the window to learn whether a server answers and how large its
/// screen is, and held until the window has its own connection. An X server with no client left resets itself,
/// and a window that connects during that reset fails to open (GLFW then gives up and raylib crashes): holding
/// this connection over the window's start keeps the server from resetting between the two.
/// </summary>
internal sealed unsafe class X11Probe : IDisposable
{
    private readonly delegate* unmanaged<nint, int> _close;
    private nint _display;

    private X11Probe(nint display, delegate* unmanaged<nint, int> close, (int, int)? size)
    {
        _display = display;
        _close = close;
        ScreenSize = size;
    }

    /// <summary>The default screen's size in pixels, or null when it could not be read.</summary>
    public (int Width, int Height)? ScreenSize { get; }

    /// <summary>
    /// Connects to <paramref name="display"/>: false when nothing answers there, null when libX11 is not there to
    /// ask; <paramref name="probe"/> holds the connection when it answered.
    /// </summary>
    public static bool? TryOpen(string display, out X11Probe? probe)
    {
        probe = null;
        // Left loaded: the window loads the same library next, and unloading libX11 is not safe.
        if (!NativeLibrary.TryLoad("libX11.so.6", out var lib)) return null;
        if (!NativeLibrary.TryGetExport(lib, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(lib, "XCloseDisplay", out var close)) return null;
        var name = System.Text.Encoding.UTF8.GetBytes(display + "\0");
        nint d;
        fixed (byte* p = name) d = ((delegate* unmanaged<byte*, nint>)open)(p);
        if (d == 0) return false;
        (int, int)? size = null;
        if (NativeLibrary.TryGetExport(lib, "XDefaultScreen", out var screen)
            && NativeLibrary.TryGetExport(lib, "XDisplayWidth", out var width)
            && NativeLibrary.TryGetExport(lib, "XDisplayHeight", out var height))
        {
            int s = ((delegate* unmanaged<nint, int>)screen)(d);
            size = (((delegate* unmanaged<nint, int, int>)width)(d, s), ((delegate* unmanaged<nint, int, int>)height)(d, s));
        }
        probe = new X11Probe(d, (delegate* unmanaged<nint, int>)close, size);
        return true;
    }

    /// <summary>Closes the connection (once the window is open, or could not be).</summary>
    public void Dispose()
    {
        if (_display == 0) return;
        _close(_display);
        _display = 0;
    }
}
