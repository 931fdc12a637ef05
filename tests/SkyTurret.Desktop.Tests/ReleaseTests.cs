/*
 * Publishes the desktop program as a self-contained linux-x64 folder, then checks that folder from
 * outside by starting its executable and its install script as child processes. The slow publish
 * runs in the fixture's constructor, and xUnit hands that one instance to the tests of the class.
 * A failed publish does not throw there: the exit code and output are kept, so a test has to
 * assert the exit code before it uses the folder. What the tests create goes under the shared work
 * folder, which is deleted whole when the fixture is disposed.
 */
using System.Diagnostics;

namespace SkyTurret.Desktop.Tests;

/// <summary>
/// Publishes the release once, from a copy of the sources (so that the publish's restore for linux-x64 never
/// touches the build the tests run from), into a temporary folder that the tests share.
/// </summary>
public sealed class ReleaseFolder : IDisposable
{
    public string Work { get; } = ProgramProcess.TempHome();
    public string Folder => Path.Combine(Work, "release");
    public string Output { get; }
    public int ExitCode { get; }

    public ReleaseFolder()
    {
        var src = Path.Combine(Work, "src");
        CopySources(src);
        var psi = new ProcessStartInfo(ProgramProcess.DotnetHost)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = src,
        };
        // The project path is relative and resolves against the working directory, the root of the
        // copy. ArgumentList passes each item as one argument, so a temporary path with spaces
        // needs no quoting.
        foreach (var a in new[] { "publish", "src/SkyTurret.Desktop", "-c", "Release", "-r", "linux-x64", "--self-contained", "-o", Folder, "-nologo" })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Standard error is drained in the background while standard output is read to its end.
        // Read one after the other, the child could block on a full error pipe while this side
        // still waits for its output.
        var err = p.StandardError.ReadToEndAsync();
        Output = p.StandardOutput.ReadToEnd() + err.Result;
        // The streams can close before the process is gone, and ExitCode throws until it has
        // exited.
        p.WaitForExit();
        ExitCode = p.ExitCode;
    }

    /// <summary>Copies what a publish needs (the sources, assets, packaging and build settings, no build output) to <paramref name="to"/>.</summary>
    internal static void CopySources(string to)
    {
        var repo = RepoRoot();
        // These three folders must exist in the repository. Copying them also creates the target
        // folder, which the single files below need; those are optional and are passed over when
        // absent.
        foreach (var part in new[] { "src", "assets", "packaging" }) CopyTree(Path.Combine(repo, part), Path.Combine(to, part));
        foreach (var f in new[] { "Directory.Build.props", ".editorconfig", "global.json", "NuGet.config", "Directory.Packages.props" })
            if (File.Exists(Path.Combine(repo, f))) File.Copy(Path.Combine(repo, f), Path.Combine(to, f));
    }

    private static string RepoRoot()
    {
        // Climbs from the folder the tests run in to the nearest one holding the solution file.
        // Parent is null at the root of the disk, which ends the loop.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "SkyTurret.sln"))) return d.FullName;
        throw new InvalidOperationException("no SkyTurret.sln above " + AppContext.BaseDirectory);
    }

    private static void CopyTree(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        foreach (var d in Directory.GetDirectories(from))
        {
            var name = Path.GetFileName(d);
            // Skipped at every depth together with all below it, so a source or asset folder given
            // one of these names would not reach the publish either.
            if (name is "bin" or "obj") continue;
            CopyTree(d, Path.Combine(to, name));
        }
    }

    /// <summary>Runs the release's own executable with an environment that offers no .NET at all.</summary>
    public (int Code, string Out) Run(string home, IDictionary<string, string>? env = null, params string[] args)
    {
        var psi = new ProcessStartInfo(Path.Combine(Folder, "SkyTurret"))
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = home,
        };
        // Cleared before anything is set, since the child would otherwise inherit this process's
        // variables, DOTNET_ROOT among them. The caller's entries are applied last and so win over
        // the ones set here.
        psi.Environment.Clear();
        psi.Environment["HOME"] = home;
        psi.Environment["PATH"] = "/bin:/usr/local/nothing";
        psi.Environment["DOTNET_ROOT"] = Path.Combine(home, "no-dotnet-here");
        if (env is not null) foreach (var (k, v) in env) psi.Environment[k] = v;
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd() + err.Result;
        if (!p.WaitForExit(60_000)) p.Kill(entireProcessTree: true);
        return (p.ExitCode, output);
    }

    public void Dispose() => Directory.Delete(Work, true);
}

public class ReleaseTests(ReleaseFolder release) : IClassFixture<ReleaseFolder>
{
    [Fact]
    public void The_published_folder_runs_headless_without_dotnet_and_tells_its_version()
    {
        Assert.True(release.ExitCode == 0, release.Output);
        var home = Path.Combine(release.Work, "home");
        Directory.CreateDirectory(home);

        var (code, version) = release.Run(home, null, "--version");
        Assert.Equal(0, code);
        // Run puts standard output before standard error in one string, so the version has to be
        // the first thing on standard output.
        Assert.StartsWith("1.0.0", version.Trim());

        var (run, output) = release.Run(home, null, "--headless", "--seconds", "2", "--log-console", "--autostart");
        Assert.True(run == 0, output);
        // Two seconds at 60 frames a second make exactly 120.
        Assert.Contains("headless: 120 frames", output);
        Assert.Contains("(the previous line repeated ", output);
        Assert.DoesNotContain("missing", output);
    }

    [Fact]
    public void The_folder_holds_its_resources_the_desktop_entry_and_an_installer_that_puts_them_in_place()
    {
        Assert.True(release.ExitCode == 0, release.Output);
        // The relative path doubles as the failure message, so a failure names the absent file.
        foreach (var f in new[] { "libcoreclr.so", "libraylib.so", "skyturret.desktop", "install.sh", "Resources/Icons/skyturret.png", "Resources/Fonts/SkyTurretUI.ttf", "Resources/Audio/explode.wav" })
            Assert.True(File.Exists(Path.Combine(release.Folder, f)), f);
        var entry = File.ReadAllText(Path.Combine(release.Folder, "skyturret.desktop"));
        Assert.Contains("Icon=skyturret", entry);

        var prefix = Path.Combine(release.Work, "prefix");
        var psi = new ProcessStartInfo("/bin/sh") { UseShellExecute = false, RedirectStandardOutput = true };
        psi.ArgumentList.Add(Path.Combine(release.Folder, "install.sh"));
        psi.Environment["PREFIX"] = prefix;
        using (var p = Process.Start(psi)!)
        {
            // The text is not used, but the redirected pipe must be emptied or a talkative script
            // could block and never exit.
            p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            Assert.Equal(0, p.ExitCode);
        }
        Assert.True(File.Exists(Path.Combine(prefix, "lib", "skyturret", "SkyTurret")));
        Assert.True(File.Exists(Path.Combine(prefix, "share", "icons", "hicolor", "256x256", "apps", "skyturret.png")));
        var installed = File.ReadAllText(Path.Combine(prefix, "share", "applications", "skyturret.desktop"));
        Assert.Contains($"Exec=\"{Path.Combine(prefix, "lib", "skyturret", "SkyTurret")}\"", installed);
        var (code, version) = release.Run(release.Work, null, "--version");
        Assert.Equal(0, code);
        Assert.False(string.IsNullOrWhiteSpace(version));
        // LinkTarget is null for an ordinary file, so this proves a symbolic link, and one that
        // holds the full path of the installed executable.
        Assert.Equal(Path.Combine(prefix, "lib", "skyturret", "SkyTurret"), new FileInfo(Path.Combine(prefix, "bin", "skyturret")).LinkTarget);
    }
}
