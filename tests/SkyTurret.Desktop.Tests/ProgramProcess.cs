/*
 * Starts the built desktop program in a process of its own, waits for it within a limit and
 * returns its exit code and output. Run puts the command together as wrapper, dotnet host, DLL and
 * arguments, with ProgramDll and DotnetHost filling in the parts the caller leaves out. Home and
 * the XDG folders point into the caller's folder, and the display variables are removed, so a
 * display can come only from the wrapper or from env.
 */
using System.Diagnostics;
using System.Text;

namespace SkyTurret.Desktop.Tests;

/// <summary>Runs the built desktop program as a separate process, with its own HOME and a time limit.</summary>
internal static class ProgramProcess
{
    /// <summary>
    /// ExitCode is -1 when TimedOut is set, as the killed process has no result of its own.
    /// </summary>
    internal sealed record Result(int ExitCode, string Stdout, string Stderr, bool TimedOut);

    /// <summary>The program's own build output (beside it: Resources/, the native Raylib library).</summary>
    public static string ProgramDll
    {
        get
        {
            // .../tests/SkyTurret.Desktop.Tests/bin/<Configuration>/<tfm>/
            var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
            // The tests' own configuration and framework choose the program's: tests in
            // bin/Debug/<tfm> run the program from its bin/Debug/<tfm>. Both projects must
            // therefore share a target framework.
            string tfm = here.Name, config = here.Parent!.Name;
            var root = here;
            while (root is not null && !File.Exists(Path.Combine(root.FullName, "SkyTurret.sln"))) root = root.Parent;
            if (root is null) throw new InvalidOperationException("cannot find the repository root above " + AppContext.BaseDirectory);
            var dll = Path.Combine(root.FullName, "src", "SkyTurret.Desktop", "bin", config, tfm, "SkyTurret.dll");
            if (!File.Exists(dll)) throw new InvalidOperationException("the desktop program is not built: " + dll);
            return dll;
        }
    }

    /// <summary>Whether a program is on the PATH.</summary>
    public static string? Which(string name)
    {
        // The first match in PATH order wins, and null means that no folder has the file.
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            var p = Path.Combine(dir, name);
            if (File.Exists(p)) return p;
        }
        return null;
    }

    /// <summary>
    /// Takes the host named by the environment if that file exists, then the current process if it
    /// is dotnet itself, and otherwise leaves the name to the PATH.
    /// </summary>
    internal static string DotnetHost =>
        Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } h && File.Exists(h) ? h
        : Environment.ProcessPath is { } p && Path.GetFileNameWithoutExtension(p) == "dotnet" ? p
        : "dotnet";

    /// <summary>
    /// Runs the program (or a copy of its build output at <paramref name="programDll"/>); <paramref name="wrapper"/>
    /// (xvfb-run and its arguments) goes in front; it runs in <paramref name="workingDirectory"/>, or in the test's own.
    /// </summary>
    public static Result Run(IEnumerable<string> args, string home, IReadOnlyList<string>? wrapper = null,
        IDictionary<string, string?>? env = null, int timeoutSeconds = 60, string? programDll = null, string? workingDirectory = null)
    {
        var psi = new ProcessStartInfo
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (workingDirectory is not null) psi.WorkingDirectory = workingDirectory;
        var all = new List<string>();
        if (wrapper is { Count: > 0 }) all.AddRange(wrapper);
        all.Add(DotnetHost);
        all.Add(programDll ?? ProgramDll);
        all.AddRange(args);
        // The first element is the file to start: with a wrapper, the host and the DLL become the
        // wrapper's arguments.
        psi.FileName = all[0];
        foreach (var a in all.Skip(1)) psi.ArgumentList.Add(a);
        psi.Environment["HOME"] = home;
        psi.Environment["XDG_DATA_HOME"] = Path.Combine(home, ".local", "share");
        psi.Environment["XDG_CONFIG_HOME"] = Path.Combine(home, ".config");
        psi.Environment.Remove("DISPLAY");
        psi.Environment.Remove("WAYLAND_DISPLAY");
        // This comes after the removals above, so a caller can put DISPLAY back. A null value
        // removes an inherited variable.
        if (env is not null)
            foreach (var (k, v) in env)
            {
                if (v is null) psi.Environment.Remove(k);
                else psi.Environment[k] = v;
            }
        using var p = Process.Start(psi)!;
        var stdout = new StringBuilder();
        var stderr = new StringBuilder();
        // Both streams are drained while the program runs, since a full pipe would block it. The
        // handlers run on other threads, hence the locks.
        p.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (stdout) stdout.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (stderr) stderr.AppendLine(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        // A timed wait can return before the last lines are handled, so a finished process gets a
        // second wait without a limit, which lasts until both streams end.
        bool done = p.WaitForExit(timeoutSeconds * 1000);
        if (!done)
        {
            // The whole tree is killed because the direct child may be only the wrapper. The
            // exception means the process ended just before.
            try { p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            p.WaitForExit(5000);
        }
        else p.WaitForExit();
        return new Result(done ? p.ExitCode : -1, stdout.ToString(), stderr.ToString(), !done);
    }

    /// <summary>A fresh folder for one run, removed by the caller.</summary>
    public static string TempHome()
    {
        var d = Path.Combine(Path.GetTempPath(), "skyturret-test-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(d);
        return d;
    }
}
