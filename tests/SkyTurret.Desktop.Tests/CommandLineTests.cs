/*
 * Checks the command line at three levels. Some tests call Program.Run in the test's own process
 * and read its exit code and text, some call CommandLineOptions.Parse or GameSession.Create
 * directly, and the rest start the program through ProgramProcess. Each process test gets a
 * temporary home folder, runs to its end before the log or standard error is read, and deletes the
 * folder in a finally block, so a failed assertion leaves nothing behind.
 */
using SkyTurret.Desktop.App;

namespace SkyTurret.Desktop.Tests;

public class CommandLineTests
{
    /// <summary>
    /// The rows cover unknown options, values that are no number or out of range, a missing value,
    /// a stray argument and malformed model lists. NaN has its own row because it parses as a
    /// double and is neither below nor above any limit, so a plain range comparison lets it
    /// through. The last row holds only separators and blanks, so no model name is left.
    /// </summary>
    [Theory]
    [InlineData("--no-such-option")]
    [InlineData("--seconds", "abc")]
    [InlineData("--seconds", "0")]
    [InlineData("--seconds", "-3")]
    [InlineData("--seconds", "NaN")]
    [InlineData("--width", "10")]
    [InlineData("--height", "999999")]
    [InlineData("--seed", "1.5")]
    [InlineData("--seed")]
    [InlineData("stray-argument")]
    [InlineData("--show-models", "EnemyFly@-3")]
    [InlineData("--show-models", "EnemyFly@far")]
    [InlineData("--show-models", "EnemyFly/left")]
    [InlineData("--show-models", " , ")]
    public void Bad_command_lines_exit_with_2_and_say_why(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int code = Program.Run(args, output, error);
        Assert.Equal(CommandLineOptions.UsageError, code);
        Assert.Contains("skyturret:", error.ToString());
        Assert.Contains("--help", error.ToString());
    }

    [Fact]
    public void Help_lists_every_public_option_and_exits_0()
    {
        var output = new StringWriter();
        int code = Program.Run(["--help"], output, new StringWriter());
        Assert.Equal(0, code);
        var text = output.ToString();
        foreach (var opt in new[] { "--headless", "--seconds", "--seed", "--width", "--height", "--fullscreen", "--mute", "--log", "--log-console", "--autostart", "--screenshot" })
            Assert.Contains(opt, text);
        // This option is kept out of the help on purpose; listing it fails the test.
        Assert.DoesNotContain("--play-test-sound", text);
    }

    [Fact]
    public void Options_carry_their_values()
    {
        var (o, _) = CommandLineOptions.Parse(
            ["--headless", "--seconds", "2.5", "--seed", "42", "--width", "800", "--height", "600", "--mute", "--log", "/tmp/x.log", "--fullscreen", "--classic-waves"],
            TextWriter.Null, TextWriter.Null);
        Assert.NotNull(o);
        // The whole object is compared by value, so an option that sets a field it should not also
        // fails here. WindowGiven has no option of its own: it follows from the size or fullscreen
        // options.
        Assert.Equal(new DesktopOptions
        {
            Headless = true, Seconds = 2.5, Seed = 42, Width = 800, Height = 600, Mute = true, LogFile = "/tmp/x.log", Fullscreen = true,
            WindowGiven = true, ClassicWaves = true,
        }, o);
        // Any one of the window's options given on the command line wins over the saved window for that run.
        foreach (var one in new[] { new[] { "--height", "600" }, ["--width", "1280"], ["--fullscreen"] })
            Assert.True(CommandLineOptions.Parse(one, TextWriter.Null, TextWriter.Null).Options!.WindowGiven, string.Join(' ', one));
        var (d, _) = CommandLineOptions.Parse([], TextWriter.Null, TextWriter.Null);
        Assert.Equal(new DesktopOptions(), d);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Classic_waves_leave_the_difficulty_curve_out_of_the_game(bool classic)
    {
        var world = GameSession.Create(new DesktopOptions { Headless = true, ClassicWaves = classic }, [], decodeOgg: false);
        Assert.Equal(classic ? 0 : 1, world.FindAllComponents<SkyTurret.Game.Director.WaveDirector>().Count);
    }

    [Fact]
    public void Headless_run_plays_the_scene_and_logs_to_the_given_file()
    {
        var home = ProgramProcess.TempHome();
        try
        {
            // The test does not make the logs folder; the program has to.
            var log = Path.Combine(home, "logs", "run.log");
            var r = ProgramProcess.Run(["--headless", "--seconds", "2", "--autostart", "--log", log], home);
            Assert.False(r.TimedOut);
            Assert.True(r.ExitCode == 0, r.Stderr);
            var lines = File.ReadAllLines(log);
            // Two seconds give 120 frames, so a headless run steps 60 frames for each second asked
            // for.
            Assert.Contains(lines, l => l.StartsWith("headless: 120 frames", StringComparison.Ordinal));
        }
        finally { Directory.Delete(home, true); }
    }

    [Fact]
    public void Shown_models_with_an_unknown_name_run_and_log_it()
    {
        var home = ProgramProcess.TempHome();
        try
        {
            var log = Path.Combine(home, "run.log");
            // NoSuchThing@15 is well formed, so parsing accepts it, unlike EnemyFly@far. The name
            // is looked up only in the run, where a miss costs a log line and not the exit code.
            var r = ProgramProcess.Run(["--headless", "--seconds", "1", "--show-models", "EnemySuperFirst,NoSuchThing@15", "--log", log], home);
            Assert.True(r.ExitCode == 0, r.Stderr);
            var lines = File.ReadAllLines(log);
            Assert.Contains(lines, l => l.EndsWith("show-models: no template named NoSuchThing", StringComparison.Ordinal));
        }
        finally { Directory.Delete(home, true); }
    }

    [Fact]
    public void Without_log_option_the_log_goes_to_the_per_user_data_folder()
    {
        var home = ProgramProcess.TempHome();
        try
        {
            var r = ProgramProcess.Run(["--headless", "--seconds", "0.1"], home);
            Assert.True(r.ExitCode == 0, r.Stderr);
            // The path lies under the temporary home, so the run must take its data folder from
            // the home it is given.
            var log = Path.Combine(home, ".local", "share", "SkyTurret", "skyturret.log");
            Assert.Contains(File.ReadAllLines(log), l => l.StartsWith("headless: ", StringComparison.Ordinal));
        }
        finally { Directory.Delete(home, true); }
    }

    [Fact]
    public void No_display_gives_one_clear_message_and_exit_code_1()
    {
        var home = ProgramProcess.TempHome();
        try
        {
            // Neither --headless nor a virtual display is given, so the window cannot open. The
            // exit code is 1, apart from the usage error, because the command line itself is
            // valid.
            var r = ProgramProcess.Run(["--seconds", "1", "--mute", "--log", Path.Combine(home, "l.log")], home);
            Assert.Equal(1, r.ExitCode);
            Assert.Contains("no display", r.Stderr);
            Assert.Single(r.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries), l => l.StartsWith("skyturret:", StringComparison.Ordinal));
        }
        finally { Directory.Delete(home, true); }
    }
}
