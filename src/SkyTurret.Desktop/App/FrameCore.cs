using SkyTurret.Desktop.Host;
using SkyTurret.Desktop.Product;
using SkyTurret.Engine;
using SkyTurret.Game.Bot;

namespace SkyTurret.Desktop.App;

/// <summary>
/// One frame of the program, the same for the window and the headless run: the host's messages
/// (sockets, standard input, script, camera feed, and whatever the window translated from the mouse
/// and keys just before), then the bot's hands, then one step of the world, then the score keeper's
/// look at how the frame ended; after the first frame, the start of a game when the command line asks
/// for one. What surrounds a frame (reading the devices, drawing, sound, pacing) stays with each runner.
/// </summary>
internal sealed class FrameCore
{
    private readonly World _world;
    private readonly DesktopHost? _host;
    private readonly GameBot? _bot;
    private readonly ScoreKeeper _scores;
    private readonly bool _autostart;

    public FrameCore(World world, DesktopHost? host, GameBot? bot, ScoreKeeper scores, bool autostart)
    {
        _world = world;
        _host = host;
        _bot = bot;
        _scores = scores;
        _autostart = autostart;
    }

    /// <summary>The phone controller, when there is a host for it: its button presses and log lines come first in a frame.</summary>
    public Phone.PhoneController? Phone { get; init; }

    /// <summary>Frames stepped so far.</summary>
    public long Frames { get; private set; }

    /// <summary>
    /// Steps one frame of <paramref name="dt"/> seconds of real time. <paramref name="botPlays"/> false
    /// holds the bot's hands for this frame (the window bench's paused phase).
    /// </summary>
    public void Step(double dt, bool botPlays = true)
    {
        Phone?.BeforeFrame();
        _host?.BeforeFrame();
        if (botPlays) _bot?.BeforeFrame(dt);
        _world.Step(dt);
        _scores.AfterFrame(_world);
        if (Frames == 0 && _autostart) GameSession.StartGame(_world);
        Frames++;
    }
}
