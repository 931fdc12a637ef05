using System.Diagnostics;
using System.Text.Json;

namespace SkyTurret.Desktop.Tests;

/// <summary>The pause menu in the real window, driven by keys through the X server's test extension.</summary>
public class MenuWindowTests
{
    [Fact]
    public void Esc_pauses_into_the_menu_a_setting_is_saved_at_once_and_Quit_ends_the_program()
    {
        var home = ProgramProcess.TempHome();
        try
        {
            var wrapper = WindowTests.XvfbRunWithInput(home, """
                xdotool mousemove 640 360; sleep 0.3
                # One key per frame or more: Esc (menu), Down, Enter (Settings), Left (master 90%),
                # Esc (back to the main page, on Settings), Down, Down, Down, Enter (Quit).
                for k in Escape Down Return Left Escape Down Down Down; do xdotool key $k; sleep 0.4; done
                cp "$XDG_CONFIG_HOME/SkyTurret/settings.json" "$HOME/while-open.json"
                xdotool key Return
                """);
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

    /// <summary>
    /// Four Down presses 12 ms apart, while the menu idles over a paused game, are four steps: Resume, Settings,
    /// Controls, Phone controller, Quit; Enter then quits.
    /// </summary>
    [Fact]
    public void Every_quick_key_press_moves_the_menu()
    {
        var home = ProgramProcess.TempHome();
        try
        {
            var wrapper = WindowTests.XvfbRunWithInput(home, """
                xdotool mousemove 640 360; sleep 0.3
                xdotool key Escape; sleep 1.5
                xdotool key --delay 12 Down Down Down Down; sleep 0.5
                xdotool key Return
                """);
            var r = ProgramProcess.Run(["--autostart", "--mute", "--seconds", "60", "--log", Path.Combine(home, "run.log")], home, wrapper, timeoutSeconds: 30);
            Assert.False(r.TimedOut, "Enter after four quick Down presses did not reach Quit");
            Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
        }
        finally { Directory.Delete(home, true); }
    }
}

/// <summary>The menu over the start screen in the real window.</summary>
public class MenuOverStartScreenTests
{
    /// <summary>
    /// On the start screen, Esc then Enter on Settings or Controls: the Enter goes to the menu only, so no game
    /// starts behind it (the host's query, a few seconds later, still finds the start screen).
    /// </summary>
    [Theory]
    [InlineData(1)] // Settings
    [InlineData(2)] // Controls
    public void Enter_in_the_menu_over_the_start_screen_starts_no_game(int downs)
    {
        var home = ProgramProcess.TempHome();
        try
        {
            var script = Path.Combine(home, "query.txt");
            File.WriteAllText(script, "4 query\n");
            var wrapper = WindowTests.XvfbRunWithInput(home, $$"""
                xdotool mousemove 640 360; sleep 0.3
                xdotool key Escape; sleep 0.4
                for i in $(seq {{downs}}); do xdotool key Down; sleep 0.3; done
                xdotool key Return; sleep 0.4
                """);
            var log = Path.Combine(home, "run.log");
            var r = ProgramProcess.Run(["--seconds", "7", "--mute", "--host-script", script, "--log", log], home, wrapper, timeoutSeconds: 40);

            Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
            var state = r.Stdout.Split('\n').FirstOrDefault(l => l.StartsWith("state ", StringComparison.Ordinal));
            Assert.True(state is not null, "no answer to the query: " + r.Stdout);
            using var doc = JsonDocument.Parse(state["state ".Length..]);
            Assert.Equal("GAMESTART", doc.RootElement.GetProperty("gamestate").GetString());
            Assert.DoesNotContain(File.ReadAllLines(log), l => l.StartsWith("wave ", StringComparison.Ordinal));
        }
        finally { Directory.Delete(home, true); }
    }
}

/// <summary>A key rebound in the menu of the real window.</summary>
public class RebindWindowTests
{
    /// <summary>
    /// Missile rebound to G in the menu during a game: the HUD's missile button says "(G)" as soon as the menu
    /// closes, and after a relaunch the button and the start screen say G too.
    /// </summary>
    [Fact]
    public void A_rebound_key_is_named_on_the_hud_at_once_and_after_a_relaunch()
    {
        var home = ProgramProcess.TempHome();
        try
        {
            // Settings, up to Key bindings, down to Missile, Enter, G; then Esc out of the three pages.
            var rebind = WindowTests.XvfbRunWithInput(home, """
                xdotool mousemove 640 360; sleep 0.3
                for k in Escape Down Return Up Up Return Down Down Down Down Down Return g Escape Escape Escape; do xdotool key $k; sleep 0.25; done
                """);
            var quiet = WindowTests.XvfbRun();
            string Labels(string name, IReadOnlyList<string> wrapper, params string[] args)
            {
                var log = Path.Combine(home, name + ".log");
                var r = ProgramProcess.Run([.. args, "--mute", "--screenshot", Path.Combine(home, name + ".png"), "--log", log], home, wrapper, timeoutSeconds: 40);
                Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
                return string.Join("\n", File.ReadAllLines(log).Where(l => l.StartsWith("label ", StringComparison.Ordinal)));
            }

            var first = Labels("rebind", rebind, "--autostart", "--seconds", "7");
            Assert.Contains("Missile  (G)", first);
            Assert.DoesNotContain("(Q)", first);

            Assert.Contains("Missile  (G)", Labels("again", quiet, "--autostart", "--seconds", "2"));
            var start = Labels("start", quiet, "--seconds", "2");
            Assert.Contains("Missile: roll the mouse wheel, G, a quick swipe", start);
        }
        finally { Directory.Delete(home, true); }
    }
}

/// <summary>The saved master volume through the real program, its sound captured.</summary>
public class MasterVolumeWindowTests
{
    /// <summary>
    /// A game played by the bot for a few seconds, its sound captured from ALSA's file output as 48 kHz stereo
    /// float samples: with the master at 0 nothing the game plays is heard, whatever volume a sound asked for
    /// (the heavy enemy's shot plays at its template's own volume); with the master at 1 the game is heard.
    /// </summary>
    [Theory]
    [InlineData(0.0, false)]
    [InlineData(1.0, true)]
    public void The_saved_master_volume_applies_to_everything_the_game_plays(double master, bool heard)
    {
        var home = ProgramProcess.TempHome();
        try
        {
            var config = Path.Combine(home, ".config", "SkyTurret");
            Directory.CreateDirectory(config);
            File.WriteAllText(Path.Combine(config, "settings.json"), $$"""{ "masterVolume": {{master.ToString(System.Globalization.CultureInfo.InvariantCulture)}} }""");

            long loud = 0, samples = 0;
            var carried = new byte[4];
            int carry = 0;
            var capture = AlsaCapture.Start(home, (buf, n) =>
            {
                // Float samples may straddle two reads.
                for (int i = 0; i < n; i++)
                {
                    carried[carry++] = buf[i];
                    if (carry < 4) continue;
                    carry = 0;
                    samples++;
                    if (MathF.Abs(BitConverter.ToSingle(carried)) > 1e-4f) loud++;
                }
            });

            var r = ProgramProcess.Run(["--autostart", "--bot", "--seed", "4", "--seconds", "5", "--log", Path.Combine(home, "run.log")], home,
                WindowTests.XvfbRun(), env: new Dictionary<string, string?> { ["ALSA_CONFIG_PATH"] = null });
            Assert.True(capture.Finish(), "the audio output never closed");
            Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
            Assert.True(samples > 48_000, "nothing reached the audio output: " + File.ReadAllText(Path.Combine(home, "run.log")));
            if (heard) Assert.True(loud > 10_000, $"the game is silent ({loud} of {samples} samples)");
            else Assert.Equal(0, loud);
        }
        finally { Directory.Delete(home, true); }
    }
}
