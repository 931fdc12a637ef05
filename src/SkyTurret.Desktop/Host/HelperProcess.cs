using System.ComponentModel;
using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;

namespace SkyTurret.Desktop.Host;

/// <summary>
/// Starts the helper programs the feeds use (ffmpeg, ffprobe) so that none outlives the game: each runs in a
/// process group of its own (so ending it ends whatever it started), and is killed by the kernel when the
/// game's process goes, whatever ended it (a kill signal included). Where the two small util-linux programs
/// that set this up (setsid, setpriv) are missing, the helper is started directly.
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

    /// <summary>Whether helpers get a group of their own and end with the game.</summary>
    public static bool Contained => s_setsid is not null && s_setpriv is not null;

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
        return Process.Start(psi) ?? throw new Win32Exception("no process");
    }

    /// <summary>The program's path: as given when it holds a '/', else the first on PATH that is a file.</summary>
    public static string? Resolve(string program)
    {
        if (program.Contains('/', StringComparison.Ordinal)) return File.Exists(program) ? program : null;
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            var full = Path.Combine(dir, program);
            if (File.Exists(full)) return full;
        }
        return null;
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
        public string? LastLine()
        {
            byte[] kept;
            lock (_ring)
            {
                int count = (int)Math.Min(_total, _ring.Length);
                kept = new byte[count];
                long start = _total - count;
                for (int i = 0; i < count; i++) kept[i] = _ring[(start + i) % _ring.Length];
            }
            var text = Encoding.UTF8.GetString(kept);
            return text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).LastOrDefault(l => l.Length > 0);
        }
    }
}
