using System.ComponentModel;
using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;

namespace SkyTurret.Desktop.Platform;

/// <summary>
/// Starts the helper programs the feeds use (ffmpeg, ffprobe) so that none outlives the game: each runs in a
/// process group of its own (so ending it ends whatever it started), and is killed by the kernel when the
/// game's process goes, whatever ended it (a kill signal included). On Linux two small util-linux programs
/// set this up (setsid, setpriv); where they are missing, the helper is started directly. On Windows every
/// helper is put in one job object of the game's that kills what it holds when the game's handle to it
/// closes, which the system does when the game's process ends, however it ends.
/// </summary>
internal static partial class HelperProcess
{
    private const int SigKill = 9;

    [LibraryImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static partial int Kill(int pid, int signal);

    private static readonly string? s_setsid = Existing("/usr/bin/setsid", "/bin/setsid");
    private static readonly string? s_setpriv = Existing("/usr/bin/setpriv", "/bin/setpriv");

    private static string? Existing(params string[] paths) =>
        OperatingSystem.IsLinux() ? paths.FirstOrDefault(File.Exists) : null;

    /// <summary>Whether helpers get a group of their own and end with the game (Linux).</summary>
    public static bool Contained => s_setsid is not null && s_setpriv is not null;

    private const int JobObjectExtendedLimitInformation = 9;
    private const uint JobObjectLimitKillOnJobClose = 0x2000;

    [StructLayout(LayoutKind.Sequential)]
    private struct JobLimits
    {
        public long PerProcessUserTimeLimit, PerJobUserTimeLimit;
        public uint LimitFlags;
        public nuint MinimumWorkingSetSize, MaximumWorkingSetSize;
        public uint ActiveProcessLimit;
        public nuint Affinity;
        public uint PriorityClass, SchedulingClass;
        public ulong ReadOperationCount, WriteOperationCount, OtherOperationCount, ReadTransferCount, WriteTransferCount, OtherTransferCount;
        public nuint ProcessMemoryLimit, JobMemoryLimit, PeakProcessMemoryUsed, PeakJobMemoryUsed;
    }

    [LibraryImport("kernel32.dll", EntryPoint = "CreateJobObjectW", SetLastError = true)]
    private static partial nint CreateJobObject(nint attributes, nint name);

    [LibraryImport("kernel32.dll", SetLastError = true)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool SetInformationJobObject(nint job, int infoClass, in JobLimits info, int size);

    [LibraryImport("kernel32.dll", SetLastError = true)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool AssignProcessToJobObject(nint job, nint process);

    // Never closed: the system closes it when the game's process ends, and that ends the helpers in it.
    private static readonly Lazy<nint> s_job = new(MakeJob);

    private static nint MakeJob()
    {
        if (!OperatingSystem.IsWindows()) return 0;
        nint job = CreateJobObject(0, 0);
        if (job == 0) return 0;
        var limits = new JobLimits { LimitFlags = JobObjectLimitKillOnJobClose };
        return SetInformationJobObject(job, JobObjectExtendedLimitInformation, limits, Marshal.SizeOf<JobLimits>()) ? job : 0;
    }

    /// <summary>Puts a helper in the game's job (Windows); false when it could not be (it then runs on its own).</summary>
    private static bool Enlist(Process p)
    {
        nint job = s_job.Value;
        return job != 0 && AssignProcessToJobObject(job, p.Handle);
    }

    /// <summary>
    /// Starts <paramref name="program"/> (a path, or a name looked up on PATH) with <paramref name="args"/>,
    /// its output and error output read through pipes, no input. Throws a <see cref="Win32Exception"/> when
    /// the program is not there or cannot be run. Hazard: the kernel's parent-death signal follows the
    /// thread that starts the helper, so start it from a thread that lives as long as the helper should
    /// (the feed's reader thread does).
    /// </summary>
    public static Process Start(string program, IEnumerable<string> args)
    {
        var full = Resolve(program) ?? throw new Win32Exception(2, $"{program} not found");
        var psi = new ProcessStartInfo
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = false,
            CreateNoWindow = true,
        };
        if (Contained)
        {
            // setsid: a session and group of its own, whose id is the helper's pid; setpriv: SIGKILL to the
            // helper when the thread that started it (ours) is gone. Both then run the helper in their place.
            psi.FileName = s_setsid!;
            psi.ArgumentList.Add(s_setpriv!);
            psi.ArgumentList.Add("--pdeathsig");
            psi.ArgumentList.Add("KILL");
            psi.ArgumentList.Add("--");
            psi.ArgumentList.Add(full);
        }
        else psi.FileName = full;
        foreach (var a in args) psi.ArgumentList.Add(a);
        var p = Process.Start(psi) ?? throw new Win32Exception("no process");
        if (OperatingSystem.IsWindows()) _ = Enlist(p);
        return p;
    }

    /// <summary>
    /// The program's path: as given when it names a folder (with a directory separator), else the first
    /// match in the folders of PATH (split on the system's <see cref="Path.PathSeparator"/>). On Windows a
    /// name without an extension is tried with those of PATHEXT that name programs (.exe, .com; never a
    /// batch file, whose arguments the command shell would read again).
    /// </summary>
    public static string? Resolve(string program)
    {
        if (program.Length == 0 || program.Contains('\0', StringComparison.Ordinal)) return null;
        bool windows = OperatingSystem.IsWindows();
        bool hasFolder = program.Contains('/', StringComparison.Ordinal) || (windows && (program.Contains('\\', StringComparison.Ordinal) || Path.IsPathRooted(program)));
        if (hasFolder) return Candidates(program, windows).FirstOrDefault(File.Exists);
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            string full;
            try { full = Path.Combine(dir.Trim('"'), program); }
            catch (ArgumentException) { continue; }
            if (Candidates(full, windows).FirstOrDefault(File.Exists) is { } found) return found;
        }
        return null;
    }

    /// <summary>The files a program path may mean: itself, and on Windows itself with each program extension.</summary>
    internal static IEnumerable<string> Candidates(string path, bool windows)
    {
        if (!windows)
        {
            yield return path;
            yield break;
        }
        var ext = Path.GetExtension(path);
        if (ext.Equals(".exe", StringComparison.OrdinalIgnoreCase) || ext.Equals(".com", StringComparison.OrdinalIgnoreCase))
        {
            yield return path;
            yield break;
        }
        var pathext = Environment.GetEnvironmentVariable("PATHEXT") is { Length: > 0 } e ? e : ".COM;.EXE";
        foreach (var x in pathext.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            if (x.Equals(".exe", StringComparison.OrdinalIgnoreCase) || x.Equals(".com", StringComparison.OrdinalIgnoreCase))
                yield return path + x.ToLowerInvariant();
    }

    /// <summary>Ends the helper and everything in its group; a helper that is gone already is fine.</summary>
    public static void End(Process p)
    {
        try
        {
            if (p.HasExited) return;
            if (Contained) _ = Kill(-p.Id, SigKill);
            p.Kill(entireProcessTree: true);
        }
        catch (Exception ex) when (ex is InvalidOperationException or Win32Exception or NotSupportedException)
        {
            // Gone already.
        }
    }

    /// <summary>
    /// Reads a helper's output to its end on a thread of its own, keeping only the last
    /// <paramref name="keep"/> bytes (a helper that writes without end costs nothing but the reading).
    /// </summary>
    public sealed class Tail
    {
        private readonly byte[] _ring;
        private long _total;
        private readonly Thread _thread;

        public Tail(Stream stream, int keep, string name)
        {
            _ring = new byte[keep];
            _thread = new Thread(() => Pump(stream)) { IsBackground = true, Name = name };
            _thread.Start();
        }

        private void Pump(Stream stream)
        {
            var buf = new byte[4096];
            try
            {
                int n;
                while ((n = stream.Read(buf, 0, buf.Length)) > 0)
                    lock (_ring) Keep(buf.AsSpan(0, n));
            }
            catch (Exception ex) when (ex is IOException or ObjectDisposedException) { }
        }

        private void Keep(ReadOnlySpan<byte> chunk)
        {
            if (chunk.Length > _ring.Length) chunk = chunk[^_ring.Length..];
            int at = (int)(_total % _ring.Length);
            int first = Math.Min(chunk.Length, _ring.Length - at);
            chunk[..first].CopyTo(_ring.AsSpan(at));
            chunk[first..].CopyTo(_ring);
            _total += chunk.Length;
        }

        /// <summary>Waits a little for the end of the output (the helper has ended).</summary>
        public void Finish(TimeSpan wait) => _thread.Join(wait);

        /// <summary>The last line of what was kept that holds something, or null.</summary>
        public string? LastLine() =>
            Text().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).LastOrDefault(l => l.Length > 0);

        /// <summary>What was kept, as text.</summary>
        public string Text()
        {
            byte[] kept;
            lock (_ring)
            {
                int count = (int)Math.Min(_total, _ring.Length);
                kept = new byte[count];
                long start = _total - count;
                for (int i = 0; i < count; i++) kept[i] = _ring[(start + i) % _ring.Length];
            }
            return Encoding.UTF8.GetString(kept);
        }
    }
}
