using System.Runtime.InteropServices;

namespace SkyTurret.Desktop.Input;

/// <summary>
/// Counts mouse button presses as the X server reports them, on a connection of its own (the X input
/// extension's raw button events on the root window). The window library only sees the button's state at each
/// poll of its events, so a press and its release that reach it in one poll (a quick click, or one sent by a
/// program) leave no trace there; here every press is an event of its own. Presses anywhere are counted: the
/// caller keeps those made while the pointer is over its window. Linux with X only; anywhere else, or when the
/// extension is missing, it stays off and says why once. It also asks the server where the pointer is: the window
/// library drops a motion that ends exactly where it last put the pointer itself (at first the window's corner
/// (0, 0), where a fullscreen pointer stops; after the pointer was held in the window, its centre).
/// </summary>
internal sealed unsafe class X11ButtonWatch : IButtonWatch
{
    private const int GenericEvent = 35;
    private const int XI_RawButtonPress = 15;
    private const int XIAllMasterDevices = 1;

    private readonly nint _display;
    private readonly int _opcode;
    private readonly delegate* unmanaged<nint, int> _pending;
    private readonly delegate* unmanaged<nint, byte*, int> _nextEvent;
    private readonly delegate* unmanaged<nint, byte*, int> _getEventData;
    private readonly delegate* unmanaged<nint, byte*, void> _freeEventData;
    private readonly delegate* unmanaged<nint, int> _closeDisplay;
    private readonly delegate* unmanaged<nint, nuint, nuint*, nuint*, int*, int*, int*, int*, uint*, int> _queryPointer;
    private readonly nuint _root;
    private readonly int[] _presses = new int[8];

    private X11ButtonWatch(nint display, int opcode, nint x11, nuint root)
    {
        _display = display;
        _opcode = opcode;
        _root = root;
        _queryPointer = (delegate* unmanaged<nint, nuint, nuint*, nuint*, int*, int*, int*, int*, uint*, int>)NativeLibrary.GetExport(x11, "XQueryPointer");
        _pending = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(x11, "XPending");
        _nextEvent = (delegate* unmanaged<nint, byte*, int>)NativeLibrary.GetExport(x11, "XNextEvent");
        _getEventData = (delegate* unmanaged<nint, byte*, int>)NativeLibrary.GetExport(x11, "XGetEventData");
        _freeEventData = (delegate* unmanaged<nint, byte*, void>)NativeLibrary.GetExport(x11, "XFreeEventData");
        _closeDisplay = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(x11, "XCloseDisplay");
    }

    /// <summary>Starts watching the display of <c>DISPLAY</c>; null (with <paramref name="why"/>) when it cannot.</summary>
    public static X11ButtonWatch? TryStart(out string? why)
    {
        why = null;
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) { why = "not an X system"; return null; }
        var name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name) || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            why = "no X display";
            return null;
        }
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11) || !NativeLibrary.TryLoad("libXi.so.6", out var xi))
        {
            why = "libX11 or libXi is not installed";
            return null;
        }
        try
        {
            var open = (delegate* unmanaged<byte*, nint>)NativeLibrary.GetExport(x11, "XOpenDisplay");
            var root = (delegate* unmanaged<nint, nuint>)NativeLibrary.GetExport(x11, "XDefaultRootWindow");
            var query = (delegate* unmanaged<nint, byte*, int*, int*, int*, int>)NativeLibrary.GetExport(x11, "XQueryExtension");
            var flush = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(x11, "XFlush");
            var close = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(x11, "XCloseDisplay");
            var version = (delegate* unmanaged<nint, int*, int*, int>)NativeLibrary.GetExport(xi, "XIQueryVersion");
            var select = (delegate* unmanaged<nint, nuint, XIEventMask*, int, int>)NativeLibrary.GetExport(xi, "XISelectEvents");

            nint display;
            var displayName = System.Text.Encoding.UTF8.GetBytes(name + "\0");
            fixed (byte* p = displayName) display = open(p);
            if (display == 0) { why = "cannot open the display"; return null; }
            // Version 2.1 at least: from 2.1 on the server sends raw events whatever grab is active, and the window
            // grabs the pointer while it holds it in play.
            int opcode, ev, err, major = 2, minor = 2;
            var ext = "XInputExtension\0"u8;
            int found;
            fixed (byte* p = ext) found = query(display, p, &opcode, &ev, &err);
            if (found == 0 || version(display, &major, &minor) != 0 || major < 2 || (major == 2 && minor < 1))
            {
                close(display);
                why = "the X server has no input extension 2.1";
                return null;
            }
            byte* bits = stackalloc byte[4];
            bits[0] = bits[1] = bits[2] = bits[3] = 0;
            bits[XI_RawButtonPress >> 3] |= (byte)(1 << (XI_RawButtonPress & 7));
            var mask = new XIEventMask { DeviceId = XIAllMasterDevices, MaskLength = 4, Mask = bits };
            select(display, root(display), &mask, 1);
            flush(display);
            return new X11ButtonWatch(display, opcode, x11, root(display));
        }
        catch (EntryPointNotFoundException ex)
        {
            why = "the X libraries lack " + ex.Message;
            return null;
        }
    }

    /// <summary>Main thread: reads what the server sent and returns how many presses of X button <paramref name="button"/> (1 left, 2 middle, 3 right) came since the last call for it.</summary>
    public int TakePresses(int button)
    {
        Drain();
        if (button < 0 || button >= _presses.Length) return 0;
        int n = _presses[button];
        _presses[button] = 0;
        return n;
    }

    /// <summary>
    /// Main thread: where the pointer is on the screen (the root window's pixels), as the server knows it now; false
    /// when the pointer is on another screen or the watch is closed. One round trip to the server.
    /// </summary>
    public bool TryPointer(out int x, out int y)
    {
        x = y = 0;
        if (_closed) return false;
        nuint rootOut, child;
        int rx, ry, wx, wy;
        uint mask;
        if (_queryPointer(_display, _root, &rootOut, &child, &rx, &ry, &wx, &wy, &mask) == 0) return false;
        x = rx;
        y = ry;
        return true;
    }

    /// <summary>Forgets the presses read so far (made while the pointer was elsewhere).</summary>
    public void Clear()
    {
        Drain();
        Array.Clear(_presses);
    }

    private void Drain()
    {
        if (_closed) return;
        byte* e = stackalloc byte[192];
        while (_pending(_display) > 0)
        {
            _nextEvent(_display, e);
            // XGenericEventCookie: type at 0, extension at 32, evtype at 36, data at 48.
            if (*(int*)e != GenericEvent || *(int*)(e + 32) != _opcode) continue;
            if (_getEventData(_display, e) == 0) continue;
            try
            {
                var data = *(byte**)(e + 48);
                // XIRawEvent: detail (the button) at 56.
                if (*(int*)(e + 36) == XI_RawButtonPress && data is not null)
                {
                    int button = *(int*)(data + 56);
                    if (button >= 0 && button < _presses.Length) _presses[button]++;
                }
            }
            finally { _freeEventData(_display, e); }
        }
    }

    private bool _closed;

    public void Dispose()
    {
        if (_closed) return;
        _closed = true;
        _closeDisplay(_display);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int DeviceId;
        public int MaskLength;
        public byte* Mask;
    }
}
