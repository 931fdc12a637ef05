using System.Runtime.InteropServices;

namespace SkyTurret.Desktop.Platform;

/// <summary>
/// Whether a window can be opened at all, asked of the system before the window library is used (it does
/// not stop when it finds no display: it goes on and crashes), and whether the window asks for a
/// framebuffer at the display's scale.
/// </summary>
internal static unsafe class DisplayCheck
{
    /// <summary>
    /// Why no window can be opened here, or null when a display seems to be there. Under X11,
    /// <paramref name="probe"/> holds the connection that asked, to be kept until the window is open (see <see cref="X11Probe"/>).
    /// </summary>
    public static string? Missing(out X11Probe? probe)
    {
        probe = null;
        if (OperatingSystem.IsWindows()) return MissingWindows();
        if (OperatingSystem.IsMacOS()) return MissingMac();
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))) return null;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display)) return "no display: DISPLAY is not set (run under a desktop session, or use --headless)";
        // Raylib goes on after GLFW fails to reach the X server and crashes: ask the server first.
        return X11Probe.TryOpen(display, out probe) == false
            ? $"no display: nothing answers at DISPLAY={display} (is the X server running? or use --headless)"
            : null;
    }

    /// <summary>
    /// Whether to ask for a framebuffer at the display's scale. Only where the window's size, the
    /// framebuffer's and the pointer's agree at every scale (X11 has no scale of its own); on Windows and
    /// macOS the system scales the window instead, so the picture, the UI and screenshots keep one size.
    /// </summary>
    public static bool HighDpi => OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD();

    private const int UoiFlags = 1, WsfVisible = 1, SmCMonitors = 80;

    /// <summary>
    /// A service, or a session without a desktop, runs in a window station that is not visible, and a
    /// session may have no monitor at all: either way no window can be shown.
    /// </summary>
    private static string? MissingWindows()
    {
        if (!NativeLibrary.TryLoad("user32.dll", out var user32)) return null;
        if (NativeLibrary.TryGetExport(user32, "GetProcessWindowStation", out var station)
            && NativeLibrary.TryGetExport(user32, "GetUserObjectInformationW", out var info))
        {
            nint ws = ((delegate* unmanaged[Stdcall]<nint>)station)();
            if (ws == 0) return "no display: this program has no window station (run it from a desktop session, or use --headless)";
            // USEROBJECTFLAGS: fInherit, fReserved, dwFlags.
            int* flags = stackalloc int[3];
            uint needed = 0;
            if (((delegate* unmanaged[Stdcall]<nint, int, void*, uint, uint*, int>)info)(ws, UoiFlags, flags, 12, &needed) != 0 && (flags[2] & WsfVisible) == 0)
                return "no display: this session has no desktop to show a window on (run it from a desktop session, or use --headless)";
        }
        if (NativeLibrary.TryGetExport(user32, "GetSystemMetrics", out var metrics)
            && ((delegate* unmanaged[Stdcall]<int, int>)metrics)(SmCMonitors) == 0)
            return "no display: no monitor is attached to this session (use --headless)";
        // What the window library does first: a hidden top-level window. Where that fails (Wine without an
        // X server, a session whose desktop is gone) the library would go on and crash.
        if (NativeLibrary.TryGetExport(user32, "CreateWindowExW", out var create) && NativeLibrary.TryGetExport(user32, "DestroyWindow", out var destroy))
        {
            nint hwnd;
            fixed (char* cls = "STATIC\0", title = "\0")
                hwnd = ((delegate* unmanaged[Stdcall]<uint, char*, char*, uint, int, int, int, int, nint, nint, nint, nint, nint>)create)(0, cls, title, 0, 0, 0, 1, 1, 0, 0, 0, 0);
            if (hwnd == 0) return "no display: a window cannot be made in this session (run it from a desktop session, or use --headless)";
            ((delegate* unmanaged[Stdcall]<nint, int>)destroy)(hwnd);
        }
        return null;
    }

    /// <summary>Without a window server session (over ssh, say) Core Graphics lists no active display.</summary>
    private static string? MissingMac()
    {
        if (!NativeLibrary.TryLoad("/System/Library/Frameworks/CoreGraphics.framework/CoreGraphics", out var cg)) return null;
        if (!NativeLibrary.TryGetExport(cg, "CGGetActiveDisplayList", out var list)) return null;
        uint count = 0;
        int error = ((delegate* unmanaged<uint, uint*, uint*, int>)list)(0, null, &count);
        return error != 0 || count == 0
            ? "no display: no active display in this session (run it from the desktop, or use --headless)"
            : null;
    }
}
