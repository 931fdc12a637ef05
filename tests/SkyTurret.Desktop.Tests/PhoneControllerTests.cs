using System.Diagnostics;
using System.Text.Json;
using PuppeteerSharp;

namespace SkyTurret.Desktop.Tests;

/// <summary>
/// The phone controller end to end: the real game with its server on the loopback, and Chromium as the phone
/// (a fake camera, the orientation set through DevTools).
/// </summary>
[Collection("phone")]
public class PhoneControllerTests
{
    /// <summary>
    /// A pose as a hand holds the phone: the rear camera turned right by <c>Turn</c> and raised by <c>Tilt</c> from
    /// where it pointed at Start, and the phone turned about the camera's axis by <c>Roll</c> (0 portrait, ±90
    /// landscape). Returns the W3C alpha, beta, gamma of that pose.
    /// </summary>
    internal static (double Alpha, double Beta, double Gamma) Pose(double startHeading, double turn, double tilt, double roll)
    {
        // Device to earth (x east, y north, z up): upright portrait facing the start heading is Rz(a0)·Rx(90);
        // a turn to the right is a clockwise turn about z, a raise a turn about the device's x, a roll one about its z.
        var r = Mul(Mul(Rz(startHeading - turn), Rx(90 + tilt)), Rz(roll));
        // R = Rz(α)·Rx(β)·Ry(γ): R[2,0] = −cβ·sγ, R[2,1] = sβ, R[2,2] = cβ·cγ, R[0,1] = −cβ·sα, R[1,1] = cβ·cα.
        double g = Math.Atan2(-r[2, 0], r[2, 2]);
        if (g >= Math.PI / 2) g -= Math.PI;
        else if (g < -Math.PI / 2) g += Math.PI;
        double cb = Math.Abs(Math.Cos(g)) > 0.5 ? r[2, 2] / Math.Cos(g) : -r[2, 0] / Math.Sin(g);
        double b = Math.Atan2(r[2, 1], cb);
        double a = Math.Atan2(-r[0, 1] / cb, r[1, 1] / cb);
        double d = 180 / Math.PI, beta = b * d;
        // The event's ranges: alpha [0, 360), beta [−180, 180), gamma [−90, 90).
        if (beta >= 180 - 1e-9) beta -= 360;
        return ((a * d + 360) % 360, beta, g * d);
    }

    private static double[,] Mul(double[,] p, double[,] q)
    {
        var m = new double[3, 3];
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++)
                for (int k = 0; k < 3; k++) m[i, j] += p[i, k] * q[k, j];
        return m;
    }

    private static double[,] Rz(double deg)
    {
        double t = deg * Math.PI / 180, c = Math.Cos(t), s = Math.Sin(t);
        return new[,] { { c, -s, 0 }, { s, c, 0 }, { 0, 0, 1.0 } };
    }

    private static double[,] Rx(double deg)
    {
        double t = deg * Math.PI / 180, c = Math.Cos(t), s = Math.Sin(t);
        return new[,] { { 1.0, 0, 0 }, { 0, c, -s }, { 0, s, c } };
    }

    [Fact]
    public void The_pose_helper_gives_the_orientation_events_own_angles()
    {
        // Upright portrait facing the start heading, and flat on a table screen up, as the W3C describes them.
        var (a, b, g) = Pose(40, 0, 0.0001, 0);
        Assert.Equal(40, a, 2);
        Assert.Equal(90, b, 2);
        Assert.Equal(0, g, 2);
        (a, b, g) = Pose(0, 0, -90, 0);
        Assert.Equal(0, b, 2);
        Assert.Equal(0, g, 2);
    }

    /// <summary>A y4m video of 640x360 at 20 frames a second in <paramref name="colour"/>, through <paramref name="filter"/> if given.</summary>
    internal static string MakeVideo(string home, string colour, string? filter = null)
    {
        var ffmpeg = ProgramProcess.Which("ffmpeg");
        Assert.True(ffmpeg is not null, "ffmpeg is not installed: run tests/SkyTurret.Desktop.Tests/ci-setup.sh");
        var path = Path.Combine(home, "camera.y4m");
        var psi = new ProcessStartInfo(ffmpeg!) { RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-v", "error", "-f", "lavfi", "-i", $"color=c={colour}:size=640x360:rate=20" + (filter is null ? "" : "," + filter), "-frames:v", "40", "-pix_fmt", "yuv420p", "-y", path })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEnd();
        Assert.True(p.WaitForExit(60_000) && p.ExitCode == 0, "ffmpeg: " + err);
        return path;
    }

    private static async Task Press(IPage page, string selector, bool down)
    {
        var box = await (await page.QuerySelectorAsync(selector)).BoundingBoxAsync();
        await page.Mouse.MoveAsync(box.X + box.Width / 2, box.Y + box.Height / 2);
        if (down) await page.Mouse.DownAsync(); else await page.Mouse.UpAsync();
    }

    public static TheoryData<string, double, double, double, double, double> Poses => new()
    {
        // name, turn, tilt, roll, then the aim the game must show: pitch (positive lowers the barrel), yaw (positive right)
        { "portrait, raised", 0, 10, 0, -10, 0 },
        { "portrait, right and lowered", 25, -15, 0, 15, 25 },
        { "landscape left, left and raised", -30, 12, 90, -12, -30 },
        { "landscape right, right and lowered", 40, -20, -90, 20, 40 },
        { "rolled a little, right and raised", 10, 5, 35, -5, 10 },
        { "upside down, right", 15, 8, 180, -8, 15 },
    };

    [Theory]
    [InlineData("RelativeOrientationSensor", "socket")]
    [InlineData("deviceorientation", "socket")]          // a browser without the sensor API
    [InlineData("RelativeOrientationSensor", "requests")] // a browser that will not open the secure socket
    public async Task The_phone_aims_by_its_pose_fires_while_held_sends_its_camera_and_lets_go_when_it_drops(string source, string transport)
    {
        var home = ProgramProcess.TempHome();
        try
        {
            using var game = await PhoneGame.StartAsync(home, null, "--autostart");
            var video = MakeVideo(home, "0x2060E0");
            await using var phone = await PhoneBrowser.LaunchAsync(home, video);
            var before = (source == "deviceorientation" ? "delete window.RelativeOrientationSensor;" : "")
                + (transport == "requests" ? "window.WebSocket = function () { throw new DOMException('refused', 'SecurityError'); };" : "");
            var page = await phone.OpenAsync(game.PairingUrl!, game.Origin, before: before);
            await PhoneBrowser.UntilMode(page, m => m == transport, "the page's link");
            Assert.Equal("", await PhoneBrowser.Eval<string>(page, "location.hash")); // the code left the address bar

            const double start = 40;
            var (a0, b0, g0) = Pose(start, 0, 0.0001, 0);
            await PhoneBrowser.OrientAsync(page, a0, b0, g0);
            await page.ClickAsync("#start");
            var s = await game.UntilStateAsync(j => j.GetProperty("phone").GetBoolean(), "the phone connected");
            await game.UntilStateAsync(j => Near(j, 0, 0), "the aim straight ahead at Start");
            // The game's state reaches the page, and the page's buttons reach the game.
            await PhoneGame.Until(async () => await PhoneBrowser.Eval<string>(page, "document.getElementById('lives').textContent") == "Lives " + s.GetProperty("life").GetInt32(),
                TimeSpan.FromSeconds(30), "the lives on the page");
            var weapon = s.GetProperty("weapon").GetString();
            await page.ClickAsync("[data-press=Weapon]");
            await game.UntilStateAsync(j => j.GetProperty("weapon").GetString() != weapon, "the other weapon after Weapon");

            foreach (var row in Poses)
            {
                var (name, turn, tilt, roll, pitch, yaw) = ((string)row[0], (double)row[1], (double)row[2], (double)row[3], (double)row[4], (double)row[5]);
                var (a, b, g) = Pose(start, turn, tilt, roll);
                await PhoneBrowser.OrientAsync(page, a, b, g);
                await game.UntilStateAsync(j => Near(j, pitch, yaw), $"the aim of '{name}' ({pitch}, {yaw})");
            }
            Assert.Equal(source, await PhoneBrowser.Eval<string>(page, "window.skyturret.source"));
            // Centre: where the phone points now is straight ahead.
            await page.ClickAsync("#centre");
            await game.UntilStateAsync(j => Near(j, -8, 0), "the aim after Centre");

            // FIRE held: the trigger stays on and bolts fly; then the page goes away with it still held.
            await Press(page, "#fire", down: true);
            await game.UntilStateAsync(j => j.GetProperty("fireState").GetInt32() == 2 && j.GetProperty("bolts").GetInt32() > 0, "fire held and bolts");
            // Camera frames arrive through the same path as every other host's.
            await game.UntilStateAsync(j => j.GetProperty("phoneFrames").GetInt64() >= 10 && j.GetProperty("feedFrames").GetInt64() >= 10, "ten camera frames");
            Assert.DoesNotContain("isRunJpg Message", game.Output, StringComparison.Ordinal);
            await page.CloseAsync();
            await game.UntilStateAsync(j => j.GetProperty("fireState").GetInt32() == 0 && !j.GetProperty("phone").GetBoolean(), "the trigger released when the phone dropped");
        }
        finally { Directory.Delete(home, true); }
    }

    private static bool Near(JsonElement s, double pitch, double yaw) =>
        s.GetProperty("aimX").ValueKind == JsonValueKind.Number
        && Math.Abs(s.GetProperty("aimX").GetDouble() - pitch) < 0.3 && Math.Abs(s.GetProperty("aimY").GetDouble() - yaw) < 0.3;
}

/// <summary>The phone's camera as the game's sky, in the real window.</summary>
[Collection("window")]
public class PhoneWindowTests
{
    [Fact]
    public async Task The_phones_camera_picture_shows_upright_behind_the_game()
    {
        var home = ProgramProcess.TempHome();
        try
        {
            var shot = Path.Combine(home, "phone.png");
            // The picture's top half is white, its bottom half blue: upside down or missing, the rows below tell.
            var video = PhoneControllerTests.MakeVideo(home, "white", "drawbox=y=180:h=180:color=0x2060E0:t=fill");
            using (var game = await PhoneGame.StartAsync(home, WindowTests.XvfbRun(), "--autostart", "--seconds", "20", "--screenshot", shot))
            {
                await using var phone = await PhoneBrowser.LaunchAsync(home, video);
                var page = await phone.OpenAsync(game.PairingUrl!, game.Origin);
                await page.ClickAsync("#start");
                await game.UntilStateAsync(j => j.GetProperty("phoneFrames").GetInt64() >= 20, "twenty camera frames", seconds: 18);
                Assert.True(game.WaitForExit(TimeSpan.FromSeconds(60)), "the game did not end after --seconds");
            }
            Assert.True(File.Exists(shot), "no screenshot");
            var img = Raylib_cs.Raylib.LoadImage(shot);
            try
            {
                var px = Pixels(img);
                double Share(int y0, int rows, Func<Raylib_cs.Color, bool> like)
                {
                    int n = 0;
                    for (int y = y0; y < y0 + rows; y++)
                        for (int x = 0; x < img.Width; x++)
                            if (like(px[y * img.Width + x])) n++;
                    return n / (double)(rows * img.Width);
                }
                double top = Share(2, 6, c => c.R > 230 && c.G > 230 && c.B > 230);
                double bottom = Share(img.Height - 12, 10, c => c.B > 170 && c.R < 90);
                Assert.True(top > 0.8, $"only {top:0.00} of the top rows are the picture's white half");
                Assert.True(bottom > 0.5, $"only {bottom:0.00} of the bottom rows are the picture's blue half");
            }
            finally { Raylib_cs.Raylib.UnloadImage(img); }
        }
        finally { Directory.Delete(home, true); }
    }

    private static unsafe Raylib_cs.Color[] Pixels(Raylib_cs.Image img)
    {
        var colors = Raylib_cs.Raylib.LoadImageColors(img);
        try { return new ReadOnlySpan<Raylib_cs.Color>(colors, img.Width * img.Height).ToArray(); }
        finally { Raylib_cs.Raylib.UnloadImageColors(colors); }
    }
}
