/*
 * One test mounts a tiny tmpfs inside its temporary home and runs the program twice with the same
 * oversized window, first saving the screenshot to that disk, then to the home folder. The results
 * are read back from the log, the exit code and the files left behind. Mounting needs root.
 */
using System.Diagnostics;
using Raylib_cs;

namespace SkyTurret.Desktop.Tests;

/// <summary>The window asked for larger than the screen, and a screenshot onto a full disk, in the real program under Xvfb.</summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public class WindowLimitTests
{
    private static void Run(string program, params string[] args)
    {
        var psi = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Standard error is drained before the wait: a child blocked on a full pipe would never
        // exit.
        var err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, $"{program} {string.Join(' ', args)}: {err} (mounting a small file system needs root)");
    }

    [Fact]
    public void A_window_larger_than_the_screen_opens_at_the_screens_size_and_a_screenshot_that_does_not_fit_leaves_nothing()
    {
        var home = ProgramProcess.TempHome();
        var full = Path.Combine(home, "full-disk");
        Directory.CreateDirectory(full);
        // A file system of 32 KiB: a 1280x720 PNG of the game does not fit.
        Run("mount", "-t", "tmpfs", "-o", "size=32k", "tmpfs", full);
        // The try begins only once the mount has succeeded, so the umount in the finally has
        // something to undo.
        try
        {
            // The log stays outside the small disk, so the failure can still be written down.
            var log = Path.Combine(home, "huge.log");
            var r = ProgramProcess.Run(["--width", "16384", "--height", "16384", "--seconds", "2", "--mute", "--screenshot", Path.Combine(full, "shot.png"), "--log", log],
                home, WindowTests.XvfbRun(), timeoutSeconds: 90);
            Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
            var lines = File.ReadAllLines(log);
            Assert.Contains("window: 16384x16384 is larger than the screen (1280x720); opening 1280x720", lines);
            // Exactly one such line: a failed save must not also be reported as saved.
            var said = Assert.Single(lines, l => l.StartsWith("screenshot ", StringComparison.Ordinal));
            Assert.StartsWith("screenshot not saved: ", said);
            Assert.Contains("space", said);
            Assert.Empty(Directory.GetFileSystemEntries(full));

            // With room on the disk the same screenshot is whole, at the screen's size.
            var shot = Path.Combine(home, "shot.png");
            r = ProgramProcess.Run(["--width", "16384", "--height", "16384", "--seconds", "2", "--mute", "--screenshot", shot, "--log", log], home, WindowTests.XvfbRun(), timeoutSeconds: 90);
            Assert.Equal(0, r.ExitCode);
            Assert.Contains("screenshot saved to " + shot, File.ReadAllLines(log));
            var img = Raylib.LoadImage(shot);
            try { Assert.Equal((1280, 720), (img.Width, img.Height)); }
            finally { Raylib.UnloadImage(img); }
            // The wildcard also catches leftovers such as shot.png.tmp beside the finished
            // picture.
            Assert.Equal(["shot.png"], Directory.GetFiles(home, "shot*").Select(Path.GetFileName));
        }
        finally
        {
            // Unmount first, as a folder that is still a mount point cannot be deleted.
            Run("umount", full);
            Directory.Delete(home, true);
        }
    }
}
