using System.Globalization;
using System.Text.RegularExpressions;
using Raylib_cs;
using SkyTurret.Desktop.Diagnostics;

namespace SkyTurret.Desktop.Tests;

/// <summary>
/// The real program in a real window under Xvfb (which CI installs: see ci-setup.sh). Each run has an X server
/// of its own on a display of its own, so window tests run side by side: the slow ones are classes of their own,
/// as xunit runs the tests of one class one after another.
/// </summary>
public partial class WindowTests
{
    [GeneratedRegex(@"^label (\S+) at (-?\d+),(-?\d+),(\d+),(\d+): (.*)$")]
    private static partial Regex LabelLine();

    internal static string[] XvfbRun()
    {
        var xvfb = ProgramProcess.Which("xvfb-run");
        Assert.True(xvfb is not null && ProgramProcess.Which("Xvfb") is not null,
            "Xvfb is not installed: run tests/SkyTurret.Desktop.Tests/ci-setup.sh (apt-get install xvfb xauth libgl1-mesa-dri libglx-mesa0)");
        return [xvfb!, "-a", "-n", FirstDisplay(), "-s", "-screen 0 1280x720x24"];
    }

    /// <summary>
    /// Where "xvfb-run -a" starts looking for a free display: a different start per call, so that test
    /// runs going on side by side on one machine do not race for the same display number.
    /// </summary>
    internal static string FirstDisplay() =>
        Random.Shared.Next(100, 30000).ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// xvfb-run, on a screen of <paramref name="screen"/> pixels, around the shell script at <paramref name="script"/>,
    /// which is handed the program's command line as its arguments.
    /// </summary>
    internal static string[] XvfbRunScript(string script, string screen = "1280x720")
    {
        Assert.True(ProgramProcess.Which("xdotool") is not null, "xdotool is not installed: run tests/SkyTurret.Desktop.Tests/ci-setup.sh");
        var xvfb = XvfbRun();
        return [xvfb[0], "-a", "-n", FirstDisplay(), "-s", $"-screen 0 {screen}x24", "bash", script];
    }

    /// <summary>
    /// Shell lines for a script that has started the program in the background (its id in <c>$pid</c>, its command
    /// line in <c>"$@"</c>): they wait until the program has drawn its first frame (the log's line, when the command
    /// line names a log; otherwise its window on the screen), at most a minute and no longer than the program
    /// lives, then give it a moment, so that input reaches a window that polls it however slowly the machine starts it.
    /// </summary>
    internal const string AwaitFirstFrame = """
        log=; prev=
        for a in "$@"; do [ "$prev" = --log ] && log=$a; prev=$a; done
        for i in $(seq 600); do
          if [ -n "$log" ]; then grep -qs '^first frame' "$log" && break
          elif xdotool search --onlyvisible --name '^SkyTurret$' >/dev/null 2>&1; then break; fi
          kill -0 $pid 2>/dev/null || break
          sleep 0.1
        done
        sleep 0.2

        """;

    /// <summary>
    /// xvfb-run around a script that starts the program in the background, waits for its first frame,
    /// plays <paramref name="actions"/> (xdotool lines, as a player's hands would) and waits for the program to end.
    /// </summary>
    internal static string[] XvfbRunWithInput(string home, string actions, string screen = "1280x720")
    {
        var script = Path.Combine(home, "input.sh");
        File.WriteAllText(script, "\"$@\" &\npid=$!\n" + AwaitFirstFrame + actions.TrimEnd() + "\nwait $pid\n");
        return XvfbRunScript(script, screen);
    }

    [Fact]
    public void A_started_game_shows_the_hud_over_the_background_and_quits_cleanly()
    {
        var wrapper = XvfbRun();
        var home = ProgramProcess.TempHome();
        try
        {
            var shot = Path.Combine(home, "shot.png");
            var log = Path.Combine(home, "run.log");
            var r = ProgramProcess.Run(["--seconds", "3", "--autostart", "--mute", "--screenshot", shot, "--log", log], home, wrapper);
            Assert.False(r.TimedOut, "the program did not quit by itself");
            Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
            Assert.True(File.Exists(shot), "no screenshot: " + File.ReadAllText(log));
            var lines = File.ReadAllLines(log);
            Assert.Contains(lines, l => l.StartsWith("first frame ", StringComparison.Ordinal));
            Assert.DoesNotContain(lines, l => l.StartsWith("unhandled exception", StringComparison.Ordinal));

            var labels = lines.Select(l => LabelLine().Match(l)).Where(m => m.Success)
                .Select(m => (X: Int(m, 2), Y: Int(m, 3), W: Int(m, 4), H: Int(m, 5), Text: m.Groups[6].Value))
                .Where(l => l.W > 0 && l.H > 0 && l.Text.Trim().Length > 0)
                .ToList();
            Assert.NotEmpty(labels);

            var img = Raylib.LoadImage(shot);
            try
            {
                Assert.Equal((1280, 720), (img.Width, img.Height));
                var px = Pixels(img);
                // Not one flat picture.
                Assert.True(px.Select(p => p.R / 16 * 256 + p.G / 16 * 16 + p.B / 16).Distinct().Count() > 50, "the picture is nearly uniform");

                // A label has sharp glyph edges; the open sky away from every label is smooth and differs from it.
                var label = labels.OrderByDescending(l => l.W * l.H).First();
                double labelEdges = EdgeFraction(px, img.Width, label.X, label.Y, label.W, label.H);
                var sky = SkyPatch(labels, img.Width, img.Height);
                double skyEdges = EdgeFraction(px, img.Width, sky.X, sky.Y, sky.W, sky.H);
                Assert.True(labelEdges > 0.02, $"no text drawn where '{label.Text}' is ({labelEdges:0.000} of its pixels are edges)");
                Assert.True(skyEdges < labelEdges / 3, $"the background at {sky} is as busy as the label ({skyEdges:0.000} vs {labelEdges:0.000})");
                // Without a camera feed the sky camera paints the background: most of the upper half is open
                // sky (opaque, light, blue over red), not the black of an empty view under the HUD.
                double skyShare = px.Take(img.Width * img.Height / 2).Count(c => c.A > 250 && Luma(c) > 80 && c.B > c.R + 10) / (img.Width * img.Height / 2.0);
                Assert.True(skyShare > 0.5, $"only {skyShare:0.00} of the upper half is sky-coloured");
                var (top, bottom) = (Mean(px, img.Width, 0, 0, img.Width, img.Height / 3), Mean(px, img.Width, 0, img.Height * 2 / 3, img.Width, img.Height / 3));
                Assert.True(Math.Abs(top - bottom) > 4, "the top and the bottom of the picture look the same: no sky or scene");
            }
            finally { Raylib.UnloadImage(img); }
        }
        finally { Directory.Delete(home, true); }
    }

    [Fact]
    public void The_camera_feed_is_upright_behind_the_game_and_the_map_camera_shows_in_its_image()
    {
        var wrapper = XvfbRun();
        var home = ProgramProcess.TempHome();
        try
        {
            var shot = Path.Combine(home, "check.png");
            var r = ProgramProcess.Run(["--render-check", "--seconds", "1.5", "--mute", "--screenshot", shot, "--log", Path.Combine(home, "run.log")], home, wrapper);
            Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
            var img = Raylib.LoadImage(shot);
            try
            {
                var px = Pixels(img);
                Color At(int x, int y) => px[y * img.Width + x];
                static bool Near(Color c, (byte R, byte G, byte B) want) =>
                    Math.Abs(c.R - want.R) < 40 && Math.Abs(c.G - want.G) < 40 && Math.Abs(c.B - want.B) < 40;
                // The frame's first rows (red) at the top of the screen, its last rows (blue) at the bottom.
                Assert.True(Near(At(400, 250), RenderCheckScene.FirstRows), $"top of the feed is {At(400, 250)}");
                Assert.True(Near(At(100, 600), RenderCheckScene.LastRows), $"bottom of the feed is {At(100, 600)}");
                // "MapImage" (220x220 at the top right, 20 from the edges) shows the map camera's picture.
                var map = RenderCheckScene.MapBackground;
                var mapColor = ((byte)(map.X * 255), (byte)(map.Y * 255), (byte)(map.Z * 255));
                Assert.True(Near(At(1050, 30), mapColor), $"map image corner is {At(1050, 30)}");
                // The 3D camera draws over the feed: the lit cube sits in the middle.
                Assert.False(Near(At(640, 430), RenderCheckScene.LastRows) || Near(At(640, 430), RenderCheckScene.FirstRows), "no cube over the feed");
            }
            finally { Raylib.UnloadImage(img); }
        }
        finally { Directory.Delete(home, true); }
    }

    private static int Int(Match m, int g) => int.Parse(m.Groups[g].Value, CultureInfo.InvariantCulture);

    internal static unsafe Color[] Pixels(Image img)
    {
        var colors = Raylib.LoadImageColors(img);
        try { return new ReadOnlySpan<Color>(colors, img.Width * img.Height).ToArray(); }
        finally { Raylib.UnloadImageColors(colors); }
    }

    internal static int Luma(Color c) => (c.R * 3 + c.G * 6 + c.B) / 10;

    /// <summary>Share of pixels in a rectangle whose brightness jumps sharply to the right neighbour.</summary>
    internal static double EdgeFraction(Color[] px, int width, int x, int y, int w, int h)
    {
        int height = px.Length / width, edges = 0, n = 0;
        for (int j = Math.Max(0, y); j < Math.Min(height, y + h); j++)
            for (int i = Math.Max(0, x); i < Math.Min(width - 1, x + w); i++)
            {
                n++;
                if (Math.Abs(Luma(px[j * width + i]) - Luma(px[j * width + i + 1])) > 40) edges++;
            }
        return n == 0 ? 0 : edges / (double)n;
    }

    private static double Mean(Color[] px, int width, int x, int y, int w, int h)
    {
        long sum = 0, n = 0;
        for (int j = y; j < y + h; j++)
            for (int i = x; i < x + w; i++) { sum += Luma(px[j * width + i]); n++; }
        return sum / (double)n;
    }

    /// <summary>A patch in the upper part of the picture that no label touches.</summary>
    private static (int X, int Y, int W, int H) SkyPatch(List<(int X, int Y, int W, int H, string Text)> labels, int width, int height)
    {
        const int size = 60;
        for (int y = 10; y < height / 2 - size; y += 20)
            for (int x = 10; x < width - size; x += 20)
            {
                bool free = labels.All(l => x + size < l.X - 10 || x > l.X + l.W + 10 || y + size < l.Y - 10 || y > l.Y + l.H + 10);
                if (free) return (x, y, size, size);
            }
        throw new InvalidOperationException("no free patch of background above the middle");
    }
}

/// <summary>The camera feed behind the game in the real window.</summary>
public class WindowFeedTests
{
    [Theory]
    [InlineData("pattern:JPG")]
    [InlineData("pattern:BMP480")]
    [InlineData("pattern:BMP576")]
    [InlineData("pattern:BMP720")]
    [InlineData("video")]
    public void A_camera_feed_of_each_format_and_a_video_show_upright_behind_the_game(string feed)
    {
        var wrapper = WindowTests.XvfbRun();
        var home = ProgramProcess.TempHome();
        try
        {
            var shot = Path.Combine(home, "feed.png");
            var log = Path.Combine(home, "run.log");
            // A video's first rows are a white band too, as the test picture's are.
            if (feed == "video") feed = "video:" + FfmpegFeedTests.MakeVideo(home, 1280, 720, 30, 1.0);
            var r = ProgramProcess.Run(["--seconds", feed.StartsWith("video:", StringComparison.Ordinal) ? "4" : "3", "--autostart", "--host-mode", "--feed", feed, "--mute", "--screenshot", shot, "--log", log], home, wrapper);
            Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
            Assert.True(File.Exists(shot), "no screenshot: " + File.ReadAllText(log));
            var img = Raylib.LoadImage(shot);
            try
            {
                var px = WindowTests.Pixels(img);
                double WhiteShare(int y0, int rows)
                {
                    int white = 0;
                    for (int y = y0; y < y0 + rows; y++)
                        for (int x = 0; x < img.Width; x++)
                        {
                            var c = px[y * img.Width + x];
                            if (c.R > 230 && c.G > 230 && c.B > 230) white++;
                        }
                    return white / (double)(rows * img.Width);
                }
                // The pattern's first rows are a white band: at the top of the screen, above the HUD's labels,
                // and nowhere near the bottom (a feed upside down, or no feed, fails one of the two).
                double top = WhiteShare(2, 6), bottom = WhiteShare(img.Height - 12, 10);
                Assert.True(top > 0.8, $"only {top:0.00} of the top rows are the pattern's white band");
                Assert.True(bottom < 0.1, $"{bottom:0.00} of the bottom rows are white: the feed is upside down");
            }
            finally { Raylib.UnloadImage(img); }
        }
        finally { Directory.Delete(home, true); }
    }
}

/// <summary>Keys for the screenshot and fullscreen at the real window.</summary>
public class FullscreenWindowTests
{
    [Fact]
    public void F12_saves_a_screenshot_Alt_Enter_goes_fullscreen_without_starting_a_game_and_Enter_starts_one()
    {
        var home = ProgramProcess.TempHome();
        try
        {
            // The program runs in the background of a script that presses keys through the X server's test
            // extension, as a player's keyboard would; the screen is larger than the window, so fullscreen shows.
            var wrapper = WindowTests.XvfbRunWithInput(home, """
                # No window manager: the keyboard goes to the window under the pointer.
                xdotool mousemove 800 450; sleep 0.3
                # Quick taps: a press and its release may reach the window within one frame. Alt is held
                # while Return is tapped, as a hand does.
                xdotool key F12; sleep 0.7
                xdotool keydown Alt_L; sleep 0.1; xdotool key Return; sleep 0.1; xdotool keyup Alt_L; sleep 1.5
                [ "${ENTER:-}" = 1 ] && xdotool key Return
                """, "1600x900");
            string Run(string name, bool enter)
            {
                var log = Path.Combine(home, name + ".log");
                var r = ProgramProcess.Run(["--seconds", "5", "--mute", "--screenshot", Path.Combine(home, name + ".png"), "--log", log], home, wrapper,
                    env: new Dictionary<string, string?> { ["ENTER"] = enter ? "1" : "0" });
                Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
                return File.ReadAllText(log);
            }

            var log = Run("alt-enter", enter: false);
            var saved = Directory.GetFiles(home, "skyturret-*.png", SearchOption.AllDirectories);
            Assert.Single(saved);
            Assert.Contains("screenshots", saved[0]);
            Assert.Contains("screenshot saved to " + saved[0], log);
            var img = Raylib.LoadImage(Path.Combine(home, "alt-enter.png"));
            try { Assert.Equal((1600, 900), (img.Width, img.Height)); }
            finally { Raylib.UnloadImage(img); }
            // Still the start screen: its title is shown and the HUD's score is not.
            Assert.Contains("label UI_Title at", log);
            Assert.DoesNotContain("Score：", log);

            log = Run("enter", enter: true);
            Assert.DoesNotContain("label UI_Title at", log);
            Assert.Contains("Score：0", log);
        }
        finally { Directory.Delete(home, true); }
    }
}

/// <summary>A held screenshot key at the real window.</summary>
public class ScreenshotKeyTests
{
    [Fact]
    public void A_held_F12_saves_one_screenshot_and_writes_nothing_into_the_working_folder()
    {
        var home = ProgramProcess.TempHome();
        try
        {
            // Held across several frames, as a finger presses it: the native library sees the key down at the
            // end of a frame too, and would save a capture of its own into the working folder.
            var wrapper = WindowTests.XvfbRunWithInput(home, """
                xdotool mousemove 640 360; sleep 0.3
                xdotool keydown F12; sleep 0.4; xdotool keyup F12
                """, "1600x900");
            var cwd = Directory.CreateDirectory(Path.Combine(home, "cwd")).FullName;
            var r = ProgramProcess.Run(["--seconds", "3", "--mute", "--log", Path.Combine(home, "run.log")], home, wrapper, workingDirectory: cwd);
            Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
            Assert.Empty(Directory.GetFileSystemEntries(cwd));
            Assert.Single(Directory.GetFiles(Path.Combine(home, ".local", "share", "SkyTurret", "screenshots"), "*.png"));
        }
        finally { Directory.Delete(home, true); }
    }
}
