/*
 * Turns the command line into one immutable record of settings, or into an exit code when there is
 * nothing to run. The parser declares the options, attaches range checks to some of them, lets the
 * host options add their own, and only then parses. After that the order matters: parse errors
 * first, then the checks that need parsed values, then help and version, and last the copy into
 * the record. The rest of the program reads only the record, so a new option needs a declaration,
 * a place in the root command and a line in that copy.
 */
using System.CommandLine;
using System.CommandLine.Help;
using System.Globalization;
using SkyTurret.Desktop.Diagnostics;
using SkyTurret.Desktop.Host;

namespace SkyTurret.Desktop.App;

/// <summary>What the command line asked for.</summary>
internal sealed record DesktopOptions
{
    public bool Headless { get; init; }
    /// <summary>
    /// Null means no time limit: the headless loop then runs until its input is done or it is
    /// cancelled.
    /// </summary>
    public double? Seconds { get; init; }
    public int Seed { get; init; } = 1;
    /// <summary>
    /// The range of 64 to 16384 is enforced by the parser's validators, not by the record, so code
    /// that builds the record itself must keep to it.
    /// </summary>
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public bool Fullscreen { get; init; }

    /// <summary>Whether the command line chose the window's size or mode (the saved settings then do not).</summary>
    public bool WindowGiven { get; init; }
    public bool Mute { get; init; }
    public string? LogFile { get; init; }
    public bool LogConsole { get; init; }
    /// <summary>
    /// The game is requested after the first frame has been stepped, because the manager sets
    /// itself up in that frame.
    /// </summary>
    public bool AutoStart { get; init; }
    /// <summary>
    /// The bot takes its seed from Seed, and a headless run with it does not save scores.
    /// </summary>
    public bool Bot { get; init; }

    /// <summary>Whether the waves are the spawner's own, without the difficulty curve's schedule.</summary>
    public bool ClassicWaves { get; init; }
    /// <summary>
    /// The desktop host's options (host mode, socket, standard input, script, camera feed). Host mode is the
    /// default: the desktop host aims and fires from the mouse, keys and gamepad; <c>--debug-mode</c> clears it.
    /// </summary>
    public HostOptions Host { get; init; } = new() { HostMode = true };
    /// <summary>
    /// Forwards to Host so that the mode is stored in one place; change it through Host.
    /// </summary>
    public bool HostMode => Host.HostMode;
    public string? ScreenshotPath { get; init; }
    public string? PlayTestSound { get; init; }
    public bool Bench { get; init; }
    public bool RenderCheck { get; init; }
    /// <summary>
    /// Kept as raw text: it is checked while parsing the command line and parsed again when the
    /// scene is built.
    /// </summary>
    public string? ShowModels { get; init; }

    /// <summary>Start the phone controller's server at once (the menu's "Phone controller" starts it later).</summary>
    public bool Phone { get; init; }

    /// <summary>The phone controller's port (0: any free port).</summary>
    public int PhonePort { get; init; } = SkyTurret.Desktop.Phone.PhoneServer.DefaultPort;

    /// <summary>Hidden: a file (owner-only) that always holds the page's address with the pairing code, for tests.</summary>
    public string? PhoneUrlFile { get; init; }
}

/// <summary>The command line: options, help text and validation.</summary>
internal static class CommandLineOptions
{
    /// <summary>Exit code for a command line that cannot be used.</summary>
    public const int UsageError = 2;

    /// <summary>
    /// Parses <paramref name="args"/>. Returns the options to run with, or an exit code when the run
    /// is already over: 0 after --help or --version, <see cref="UsageError"/> after a bad option.
    /// </summary>
    public static (DesktopOptions? Options, int ExitCode) Parse(IReadOnlyList<string> args, TextWriter output, TextWriter error)
    {
        var headless = new Option<bool>("--headless") { Description = "Run without window or sound, 1/60 s per frame, as fast as possible." };
        // Has no default value on purpose: its result is then null when the option is absent,
        // which is how Seconds becomes null rather than 0.
        var seconds = new Option<double>("--seconds") { Description = "Quit after this many seconds of play (game frames of 1/60 s when headless).", HelpName = "S" };
        var seed = new Option<int>("--seed") { Description = "Seed of the game's random generator.", DefaultValueFactory = _ => 1, HelpName = "N" };
        // The default repeats the record's own initializer, so change both together. Because of it
        // the option has a result even when nobody typed it, marked as implicit.
        var width = new Option<int>("--width") { Description = "Window width in pixels.", DefaultValueFactory = _ => 1280, HelpName = "PIXELS" };
        var height = new Option<int>("--height") { Description = "Window height in pixels.", DefaultValueFactory = _ => 720, HelpName = "PIXELS" };
        var fullscreen = new Option<bool>("--fullscreen") { Description = "Start in fullscreen (F11 or Alt+Enter toggles)." };
        var mute = new Option<bool>("--mute") { Description = "Play no sound." };
        var log = new Option<string?>("--log") { Description = "Log file (default: skyturret.log in the per-user data folder); capped in size and rotated.", HelpName = "FILE" };
        var logConsole = new Option<bool>("--log-console") { Description = "Also write the log to standard output." };
        var autostart = new Option<bool>("--autostart") { Description = "Start a game at once instead of waiting on the start screen." };
        var bot = new Option<bool>("--bot") { Description = "Let a bot play like a person (aims, fires by every source, missiles, bombs, pickups, pauses, restarts), seeded by --seed." };
        var classicWaves = new Option<bool>("--classic-waves") { Description = "Play the spawner's own waves, without the difficulty curve: the pace of the game's rules alone." };
        var screenshot = new Option<string?>("--screenshot") { Description = "Save a PNG of the last frame to FILE when the run ends (with --seconds).", HelpName = "FILE" };
        var testSound = new Option<string?>("--play-test-sound") { Description = "Play one sound (a WAV/OGG file, or a clip name under Resources/Audio) and quit.", Hidden = true };
        var renderCheck = new Option<bool>("--render-check") { Description = "Show a scene that uses everything the backend draws, instead of the game.", Hidden = true };
        var debugMode = new Option<bool>("--debug-mode") { Description = "The scene's debug controls: keys and gamepad turn the turret, a long press of the mouse holds the trigger (the default is host mode: the mouse aims, the left button fires)." };
        var showModels = new Option<string?>("--show-models") { Description = "Show still copies of templates in front of the turret: NAME[,NAME...][@DISTANCE][/YAW].", Hidden = true };
        var phone = new Option<bool>("--phone") { Description = "Turn the phone controller on at once: the game shows a QR code; the phone's browser aims, fires and sends its camera." };
        var phonePort = new Option<int>("--phone-port") { Description = "Port of the phone controller's HTTPS server (0: any free port).", DefaultValueFactory = _ => SkyTurret.Desktop.Phone.PhoneServer.DefaultPort, HelpName = "PORT" };
        var phoneUrlFile = new Option<string?>("--phone-url-file") { Description = "Keep the phone page's address, with its pairing code, in FILE.", Hidden = true };
        var bench = new Option<bool>("--bench") { Description = "Measure start-up, CPU per frame and CPU while paused, print the figures and quit.", Hidden = true };

        // NaN fails every comparison, so "s <= 0" alone would let it through; the finite check
        // stops it and infinity. 0 is refused and 0.5 passes.
        seconds.Validators.Add(r =>
        {
            // Text that is not a number adds no message here, since the parser has already
            // reported it.
            if (!TryValue<double>(r, out var s)) return;
            if (!double.IsFinite(s) || s <= 0) r.AddError($"--seconds must be a positive number of seconds, not {s.ToString(CultureInfo.InvariantCulture)}.");
        });
        // Both ends are allowed: 0 asks for any free port and 65535 is the highest TCP port.
        phonePort.Validators.Add(r =>
        {
            if (!TryValue<int>(r, out var p)) return;
            if (p is < 0 or > 65535) r.AddError($"--phone-port must be between 0 and 65535, not {p}.");
        });
        // Each pass has its own name variable, so the validator, which runs later during parsing,
        // reports the right option.
        foreach (var (opt, name) in new[] { (width, "--width"), (height, "--height") })
        {
            opt.Validators.Add(r =>
            {
                if (!TryValue<int>(r, out var v)) return;
                // Both limits are accepted: 64 and 16384 pass, 63 and 16385 are refused.
                if (v < 64 || v > 16384) r.AddError($"{name} must be between 64 and 16384 pixels, not {v}.");
            });
        }

        var root = new RootCommand("SkyTurret: a 3D arcade shooter played from a gun turret.\n" +
            "The mouse aims and the left button fires (--debug-mode: arrows/WASD aim, the mouse is the finger); F11 or Alt+Enter fullscreen, F12 screenshot.")
        {
            headless, seconds, seed, width, height, fullscreen, mute, log, logConsole, autostart, bot, classicWaves, screenshot, debugMode, testSound, bench, renderCheck, showModels, phone, phonePort, phoneUrlFile,
        };

        // Must come before Parse, or the host's options would be unknown to it. The returned
        // object reads their values from the result further down.
        var hostCli = HostOptions.AddTo(root);
        var result = root.Parse(args);
        // Values are read only once this is empty, because reading one that failed to convert
        // throws.
        if (result.Errors.Count > 0)
        {
            foreach (var e in result.Errors) error.WriteLine($"skyturret: {e.Message}");
            error.WriteLine("Run 'skyturret --help' for the options.");
            return (null, UsageError);
        }
        // The option belongs to the host's set, so it is found by name, and First throws if that
        // name changes. Only a typed --host-mode conflicts; an implicit result, filled in from a
        // default, does not.
        if (result.GetValue(debugMode) && result.GetResult(root.Options.First(o => o.Name == "--host-mode")) is { Implicit: false })
        {
            error.WriteLine("skyturret: --debug-mode and --host-mode cannot be used together (host mode is the default).");
            error.WriteLine("Run 'skyturret --help' for the options.");
            return (null, UsageError);
        }
        // Checked here so that a bad text ends the run with a message; the scene builder drops the
        // parse error and would show the ordinary game.
        if (result.GetValue(showModels) is { } shown && ModelShowcase.Parse(shown, out var showError) is null)
        {
            error.WriteLine($"skyturret: {showError}");
            error.WriteLine("Run 'skyturret --help' for the options.");
            return (null, UsageError);
        }
        // Comes after the checks above, so --debug-mode with --host-mode gives the usage error
        // even when --help is added.
        if (IsHelpOrVersion(result))
        {
            // The caller's writers are passed in, so the text goes to them and not straight to the
            // console.
            result.Invoke(new InvocationConfiguration { Output = output, Error = error });
            return (null, 0);
        }
        // The -1 is no exit code; callers tell the cases apart by whether Options is null.
        // WindowGiven looks at what was typed, not at the value: --width 1280 counts as given
        // although it equals the default. HostMode is set from --debug-mode last, over whatever
        // the host's own options read.
        return (new DesktopOptions
        {
            Headless = result.GetValue(headless),
            Seconds = result.GetResult(seconds) is null ? null : result.GetValue(seconds),
            Seed = result.GetValue(seed),
            Width = result.GetValue(width),
            Height = result.GetValue(height),
            Fullscreen = result.GetValue(fullscreen),
            WindowGiven = result.GetResult(width) is { Implicit: false } || result.GetResult(height) is { Implicit: false } || result.GetValue(fullscreen),
            Mute = result.GetValue(mute),
            LogFile = result.GetValue(log),
            LogConsole = result.GetValue(logConsole),
            AutoStart = result.GetValue(autostart),
            Bot = result.GetValue(bot),
            ClassicWaves = result.GetValue(classicWaves),
            Host = hostCli.Read(result) with { HostMode = !result.GetValue(debugMode) },
            ScreenshotPath = result.GetValue(screenshot),
            PlayTestSound = result.GetValue(testSound),
            Bench = result.GetValue(bench),
            RenderCheck = result.GetValue(renderCheck),
            ShowModels = result.GetValue(showModels),
            Phone = result.GetValue(phone),
            PhonePort = result.GetValue(phonePort),
            PhoneUrlFile = result.GetValue(phoneUrlFile),
        }, -1);
    }

    /// <summary>The option's value, or false when it does not convert (the parser reports that itself).</summary>
    private static bool TryValue<T>(System.CommandLine.Parsing.OptionResult r, out T? value)
    {
        // A text such as "abc" for a whole number makes the read throw; catching it keeps a
        // validator from ending the parse with an exception.
        try
        {
            value = r.GetValueOrDefault<T>();
            return true;
        }
        catch (InvalidOperationException)
        {
            value = default;
            return false;
        }
    }

    /// <summary>
    /// The version action is recognised only by its type's name. If a library update renamed that
    /// type, --version would return options and start a normal run. A plain command line has no
    /// action and gives false.
    /// </summary>
    private static bool IsHelpOrVersion(ParseResult r) =>
        r.Action is HelpAction || r.Action?.GetType().Name == "VersionOptionAction";
}
