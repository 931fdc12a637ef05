using System.Diagnostics;
using System.Runtime.InteropServices;

namespace SkyTurret.Desktop.Tests;

/// <summary>
/// The built program running in the background, for tests that act on it while it runs (signals, a second
/// copy beside it): its output lines are collected as they come.
/// </summary>
internal sealed partial class GameProcess : IDisposable
{
    public const int SigHup = 1, SigKill = 9, SigUsr1 = 10, SigTerm = 15, SigCont = 18, SigStop = 19;

    [LibraryImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static partial int Kill(int pid, int signal);

    private readonly Process _p;
    private readonly List<string> _out = new(), _err = new();

    public GameProcess(IEnumerable<string> args, string home, IDictionary<string, string?>? env = null, bool redirectInput = false)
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
        _p.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (_out) _out.Add(e.Data); };
        _p.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (_err) _err.Add(e.Data); };
        _p.BeginOutputReadLine();
        _p.BeginErrorReadLine();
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
            if (_p.HasExited) return Stdout.Any(match) || Stderr.Any(match);
            Thread.Sleep(10);
        }
        return false;
    }

    public void Signal(int signal) => Assert.Equal(0, Kill(_p.Id, signal));

    /// <summary>Waits for the exit; the exit code, or null when it did not end in time.</summary>
    public int? WaitForExit(double seconds)
    {
        if (!_p.WaitForExit(TimeSpan.FromSeconds(seconds))) return null;
        _p.WaitForExit(); // the last output lines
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
