using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using SkyTurret.Desktop.App;

namespace SkyTurret.Desktop.Diagnostics;

/// <summary>
/// The window's own figures for bench/window-bench.sh (option --bench): start-up to the first frame,
/// the process's CPU time per frame in play (every thread: the game, the GL driver and its rasteriser
/// threads), the main thread's share of it, the frame rate in play, and the CPU used while paused.
/// Each figure is printed as one "bench NAME VALUE" line when the run ends.
/// </summary>
internal sealed partial class WindowBench
{
    private const double Warmup = 2.0, PlaySeconds = 8.0, PausedSeconds = 4.0;
    private double _firstFrameMs;
    private int _phase; // 0 warm-up, 1 play, 2 paused
    private double _phaseStart;
    private TimeSpan _cpuStart;
    private double _mainStart;
    private long _frames;
    private double _cpuPerFrameMs, _mainPerFrameMs = double.NaN, _playFps, _pausedPercent;
    private readonly Process _self = Process.GetCurrentProcess();

    public bool Done { get; private set; }

    private double _coverPercent = double.NaN;
    private bool _coverTaken;

    /// <summary>
    /// Whether the frame being drawn should be measured for the UI's cover: once, near the end of the
    /// warm-up with the game running, so that the frames it costs are not counted in play.
    /// </summary>
    public bool CoverageDue => _phase == 0 && !_coverTaken && _lastNow >= Warmup - 0.5;

    private double _lastNow;

    /// <summary>Keeps the share of the frame the UI covers (0..1).</summary>
    public void Coverage(double share)
    {
        _coverTaken = true;
        _coverPercent = share * 100.0;
    }

    /// <summary>Whether the run is in its paused phase, where nobody touches the game.</summary>
    public bool Pausing => _phase == 2;

    public void FirstFrame(double ms) => _firstFrameMs = ms;

    private TimeSpan Cpu()
    {
        _self.Refresh();
        return _self.TotalProcessorTime;
    }

    /// <summary>Counts a drawn frame and moves through the phases. Runs on the main thread, once per drawn frame.</summary>
    public void Frame(double now, WindowApp app)
    {
        _frames++;
        _lastNow = now;
        switch (_phase)
        {
            case 0 when now >= Warmup:
                _phase = 1; _phaseStart = now; _cpuStart = Cpu(); _mainStart = MainThreadSeconds(); _frames = 0;
                break;
            case 1 when now - _phaseStart >= PlaySeconds:
                _cpuPerFrameMs = (Cpu() - _cpuStart).TotalMilliseconds / Math.Max(1, _frames);
                double main = MainThreadSeconds();
                if (!double.IsNaN(main) && !double.IsNaN(_mainStart)) _mainPerFrameMs = (main - _mainStart) * 1000.0 / Math.Max(1, _frames);
                _playFps = _frames / (now - _phaseStart);
                app.OnFocusLost();
                app.ForgetActivity();
                _phase = 2; _phaseStart = now; _cpuStart = Cpu();
                break;
            case 2 when now - _phaseStart >= PausedSeconds:
                _pausedPercent = (Cpu() - _cpuStart).TotalSeconds / (now - _phaseStart) * 100.0;
                Done = true;
                break;
        }
    }

    public void Report()
    {
        var ci = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Create(ci, $"bench first-frame-ms {_firstFrameMs:0.0}"));
        Console.WriteLine(string.Create(ci, $"bench cpu-ms-per-frame {_cpuPerFrameMs:0.000}"));
        if (!double.IsNaN(_mainPerFrameMs)) Console.WriteLine(string.Create(ci, $"bench main-thread-ms-per-frame {_mainPerFrameMs:0.000}"));
        Console.WriteLine(string.Create(ci, $"bench fps-in-play {_playFps:0.0}"));
        if (!double.IsNaN(_coverPercent)) Console.WriteLine(string.Create(ci, $"bench ui-cover-percent {_coverPercent:0.00}"));
        Console.WriteLine(string.Create(ci, $"bench paused-cpu-percent {_pausedPercent:0.00}"));
    }

    /// <summary>CPU seconds the calling thread has used, or NaN where the system's thread clock cannot be read.</summary>
    private static double MainThreadSeconds()
    {
        try
        {
            if (OperatingSystem.IsWindows())
                // Kernel and user time, in 100 ns units; the pseudo-handle names the calling thread.
                return GetThreadTimes(-2, out _, out _, out long kernel, out long user) ? (kernel + user) * 1e-7 : double.NaN;
            int clock = OperatingSystem.IsLinux() ? ThreadCpuClock : OperatingSystem.IsMacOS() ? DarwinThreadCpuClock : -1;
            if (clock < 0) return double.NaN;
            return ClockGetTime(clock, out var ts) == 0 ? ts.Seconds + ts.Nanoseconds * 1e-9 : double.NaN;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return double.NaN;
        }
    }

    private const int ThreadCpuClock = 3, DarwinThreadCpuClock = 16; // CLOCK_THREAD_CPUTIME_ID

    [LibraryImport("kernel32.dll")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool GetThreadTimes(nint thread, out long creation, out long exit, out long kernel, out long user);

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static partial int ClockGetTime(int clock, out TimeSpec time);
}
