using System.Diagnostics;
using System.Runtime.InteropServices;

namespace SkyTurret.Desktop.Tests;

/// <summary>
/// The built program running in the background, for tests that act on it while it runs (signals, a second
/// copy beside it): its output lines are collected as they come, each stream by a thread of its own, so a
/// busy thread pool never delays them.
/// </summary>
internal sealed partial class GameProcess : IDisposable
{
    public const int SigHup = 1, SigKill = 9, SigUsr1 = 10, SigTerm = 15, SigCont = 18, SigStop = 19;

    [LibraryImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static partial int Kill(int pid, int signal);

    private readonly Process _p;
    private readonly List<string> _out = new(), _err = new();
    private readonly Thread _outReader, _errReader;

    /// <param name="stopAt">a line of standard output on which the program is stopped (SIGSTOP) before the line
    /// is collected, so the program is held at that point of its run, whatever the machine's load; SIGCONT goes on</param>
    public GameProcess(IEnumerable<string> args, string home, IDictionary<string, string?>? env = null, bool redirectInput = false,
        Func<string, bool>? stopAt = null)
    {
        var psi = new ProcessStartInfo(ProgramProcess.DotnetHost)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = redirectInput,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(ProgramProcess.ProgramDll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["HOME"] = home;
        psi.Environment["XDG_DATA_HOME"] = Path.Combine(home, ".local", "share");
        psi.Environment["XDG_CONFIG_HOME"] = Path.Combine(home, ".config");
        psi.Environment.Remove("DISPLAY");
        psi.Environment.Remove("WAYLAND_DISPLAY");
        if (env is not null)
            foreach (var (k, v) in env)
            {
                if (v is null) psi.Environment.Remove(k);
                else psi.Environment[k] = v;
            }
        _p = Process.Start(psi)!;
        _outReader = Collect(_p.StandardOutput, _out, stopAt);
        _errReader = Collect(_p.StandardError, _err, null);
    }

    private Thread Collect(StreamReader from, List<string> into, Func<string, bool>? stopAt)
    {
        int pid = _p.Id;
        bool stopped = false;
        var t = new Thread(() =>
        {
            while (from.ReadLine() is { } line)
            {
                if (!stopped && stopAt is not null && stopAt(line))
                {
                    stopped = true;
                    Kill(pid, SigStop);
                }
                lock (into) into.Add(line);
            }
        }) { IsBackground = true };
        t.Start();
        return t;
    }

    public int Pid => _p.Id;

    public StreamWriter Input => _p.StandardInput;

    public string[] Stdout { get { lock (_out) return _out.ToArray(); } }

    public string[] Stderr { get { lock (_err) return _err.ToArray(); } }

    /// <summary>Waits until a line of standard output or error matches; false when it did not come in time.</summary>
    public bool WaitForLine(Func<string, bool> match, double seconds = 30)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < seconds)
        {
            if (Stdout.Any(match) || Stderr.Any(match)) return true;
            if (_p.HasExited)
            {
                DrainOutput();
                return Stdout.Any(match) || Stderr.Any(match);
            }
            Thread.Sleep(10);
        }
        return false;
    }

    /// <summary>After the exit: waits a little for the last output lines (a child left running may hold the pipes open).</summary>
    private void DrainOutput()
    {
        _outReader.Join(5000);
        _errReader.Join(5000);
    }

    public void Signal(int signal) => Assert.Equal(0, Kill(_p.Id, signal));

    /// <summary>Waits for the exit; the exit code, or null when it did not end in time.</summary>
    public int? WaitForExit(double seconds)
    {
        if (!_p.WaitForExit(TimeSpan.FromSeconds(seconds))) return null;
        DrainOutput();
        return _p.ExitCode;
    }

    /// <summary>Whether a process with this id is alive (not a zombie).</summary>
    public static bool Alive(int pid)
    {
        try
        {
            var stat = File.ReadAllText($"/proc/{pid}/stat");
            return !stat[(stat.LastIndexOf(')') + 2)..].StartsWith('Z');
        }
        catch (IOException) { return false; }
    }

    public void Dispose()
    {
        try { if (!_p.HasExited) _p.Kill(entireProcessTree: true); }
        catch (InvalidOperationException) { }
        _p.Dispose();
    }
}
