using System.Text.Json;

namespace SkyTurret.Desktop.Tests;

/// <summary>The pause menu in the real window, driven by keys through the X server's test extension.</summary>
[Collection("window")]
public class MenuWindowTests
{
    [Fact]
    public void Esc_pauses_into_the_menu_a_setting_is_saved_at_once_and_Quit_ends_the_program()
    {
        Assert.True(ProgramProcess.Which("xdotool") is not null, "xdotool is not installed: run tests/SkyTurret.Desktop.Tests/ci-setup.sh");
        var home = ProgramProcess.TempHome();
        try
        {
            var keys = Path.Combine(home, "keys.sh");
            File.WriteAllText(keys, """
                "$@" &
                pid=$!
                sleep 3
                xdotool mousemove 640 360; sleep 0.3
                # One key per frame or more: Esc (menu), Down, Enter (Settings), Left (master 90%),
                # Esc (back to the main page, on Settings), Down, Down, Enter (Quit).
                for k in Escape Down Return Left Escape Down Down; do xdotool key $k; sleep 0.4; done
                cp "$XDG_CONFIG_HOME/SkyTurret/settings.json" "$HOME/while-open.json"
                xdotool key Return
                wait $pid
                """);
            var xvfb = WindowTests.XvfbRun();
            string[] wrapper = [.. xvfb, "bash", keys];
            var log = Path.Combine(home, "run.log");
            var r = ProgramProcess.Run(["--autostart", "--mute", "--log", log], home, wrapper, timeoutSeconds: 40);

            Assert.False(r.TimedOut, "Quit did not end the program");
            Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
            var lines = File.ReadAllLines(log);
            Assert.Contains("menu: game paused", lines);
            // Saved when it changed, before the program ended.
            using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(home, "while-open.json")));
            Assert.Equal(0.9, doc.RootElement.GetProperty("masterVolume").GetDouble(), 3);
            Assert.DoesNotContain(lines, l => l.StartsWith("settings:", StringComparison.Ordinal));
        }
        finally { Directory.Delete(home, true); }
    }
}
