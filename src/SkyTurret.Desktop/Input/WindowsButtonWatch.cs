using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace SkyTurret.Desktop.Input;

/// <summary>
/// Counts mouse button presses from the window's own messages on Windows. The window library reads the buttons'
/// state once per poll of the message queue, so a click whose down and up messages are both queued when it polls
/// (a quick click, or one sent by a program) is lost there. This puts a window procedure of its own in front of
/// the library's (subclassing the window), counts every button-down message, and passes each message on to the
/// procedure it replaced, unchanged. The window's messages are dispatched on the thread that made it (the main
/// thread, inside the event poll), which is where the counts are read too.
/// </summary>
internal static unsafe partial class WindowsButtonWatch
{
    private const int GWLP_WNDPROC = -4;
    private const uint WM_LBUTTONDOWN = 0x0201, WM_LBUTTONDBLCLK = 0x0203;
    private const uint WM_RBUTTONDOWN = 0x0204, WM_RBUTTONDBLCLK = 0x0206;
    private const uint WM_MBUTTONDOWN = 0x0207, WM_MBUTTONDBLCLK = 0x0209;

    // A window procedure is a plain function, so what it keeps is static: one watched window at a time.
    private static nint s_previous;
    private static readonly int[] s_presses = new int[4];
    private static Watch? s_active;

    [LibraryImport("user32.dll", EntryPoint = "SetWindowLongPtrW", SetLastError = true)]
    private static partial nint SetWindowLongPtr(nint hwnd, int index, nint value);

    [LibraryImport("user32.dll", EntryPoint = "GetWindowLongPtrW")]
    private static partial nint GetWindowLongPtr(nint hwnd, int index);

    [LibraryImport("user32.dll", EntryPoint = "CallWindowProcW")]
    private static partial nint CallWindowProc(nint previous, nint hwnd, uint message, nuint wParam, nint lParam);

    [LibraryImport("user32.dll", EntryPoint = "IsWindow")]
    private static partial int IsWindow(nint hwnd);

    /// <summary>Which counter (1 left, 2 middle, 3 right) a message adds to; 0 for any other message.</summary>
    private static int ButtonOf(uint message) => message switch
    {
        WM_LBUTTONDOWN or WM_LBUTTONDBLCLK => 1,
        WM_MBUTTONDOWN or WM_MBUTTONDBLCLK => 2,
        WM_RBUTTONDOWN or WM_RBUTTONDBLCLK => 3,
        _ => 0,
    };

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvStdcall)])]
    private static nint Procedure(nint hwnd, uint message, nuint wParam, nint lParam)
    {
        int button = ButtonOf(message);
        if (button != 0) s_presses[button]++;
        return CallWindowProc(s_previous, hwnd, message, wParam, lParam);
    }

    /// <summary>
    /// Starts counting the presses sent to window <paramref name="hwnd"/> (the window library's native handle);
    /// null, with <paramref name="why"/>, when it cannot (not Windows, no window, another watch running, or the
    /// system refused).
    /// </summary>
    public static IButtonWatch? TryStart(nint hwnd, out string? why)
    {
        why = null;
        if (!OperatingSystem.IsWindows()) { why = "not Windows"; return null; }
        if (hwnd == 0) { why = "the window library gave no window handle"; return null; }
        if (s_active is not null) { why = "another window is watched already"; return null; }
        try
        {
            if (IsWindow(hwnd) == 0) { why = "the window handle is not a window"; return null; }
            delegate* unmanaged[Stdcall]<nint, uint, nuint, nint, nint> proc = &Procedure;
            // The previous procedure is known before ours can run: set it from the window first, then swap.
            s_previous = GetWindowLongPtr(hwnd, GWLP_WNDPROC);
            if (s_previous == 0) { why = "the window's procedure cannot be read"; return null; }
            Array.Clear(s_presses);
            var replaced = SetWindowLongPtr(hwnd, GWLP_WNDPROC, (nint)proc);
            if (replaced == 0)
            {
                why = $"the window cannot be subclassed (error {Marshal.GetLastPInvokeError()})";
                return null;
            }
            s_previous = replaced;
            return s_active = new Watch(hwnd, (nint)proc);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            why = "user32 lacks " + ex.Message;
            return null;
        }
    }

    private sealed class Watch(nint hwnd, nint proc) : IButtonWatch
    {
        private bool _closed;

        public int TakePresses(int button)
        {
            if (button <= 0 || button >= s_presses.Length) return 0;
            int n = s_presses[button];
            s_presses[button] = 0;
            return n;
        }

        public void Clear() => Array.Clear(s_presses);

        // The window library's pointer is right on Windows: nothing to add.
        public bool TryPointer(out int x, out int y)
        {
            x = y = 0;
            return false;
        }

        /// <summary>Puts the library's procedure back, if ours is still the window's (a window already gone keeps none).</summary>
        public void Dispose()
        {
            if (_closed) return;
            _closed = true;
            if (IsWindow(hwnd) != 0 && GetWindowLongPtr(hwnd, GWLP_WNDPROC) == proc)
                SetWindowLongPtr(hwnd, GWLP_WNDPROC, s_previous);
            s_active = null;
        }
    }
}
