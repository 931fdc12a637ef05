using System.Diagnostics;
using System.Globalization;
using Raylib_cs;
using System.Numerics;
using System.Runtime.InteropServices;
using SkyTurret.Desktop.Audio;
using SkyTurret.Desktop.Diagnostics;
using SkyTurret.Desktop.Host;
using SkyTurret.Desktop.Input;
using SkyTurret.Desktop.Menu;
using SkyTurret.Desktop.Platform;
using SkyTurret.Desktop.Product;
using SkyTurret.Desktop.Rendering;
using SkyTurret.Engine;
using SkyTurret.Game;
using SkyTurret.Game.Bot;
using SkyTurret.Game.Scene;

namespace SkyTurret.Desktop.App;

/// <summary>
/// The desktop window: reads the devices, steps the world with the real elapsed time, mirrors its
/// sounds, draws it, and keeps to the world's target frame rate by sleeping. A paused game (time
/// scale 0) left alone, or a minimised window, is drawn rarely or not at all, so it costs almost no CPU.
/// </summary>
internal sealed class WindowApp
{
    /// <summary>Input checks per second while the game is paused and nobody touches anything.</summary>
    private const int IdleFrameRate = 20;

    /// <summary>Seconds between redraws while idle (the picture does not change; this only repairs a damaged window).</summary>
    private const double IdleRedrawInterval = 1.0;

    private readonly DesktopOptions _o;
    private readonly IReadOnlyList<ILogSink> _sinks;
    private readonly CancellationToken _cancel;
    private World _world = null!;
    private InputMapper _input = null!;
    private ProductState _product = null!;
    private MenuController _menu = null!;
    private bool _hadFocus;
    private bool _pausedByFocus;
    private ScreenOrientation _orientation;
    private double _lastActivity;
    private readonly PlayFinger _finger = new();
    private bool _pointerHeld, _pointerHidden;
    private GameManage.GameState _lastGameState = GameManage.GameState.GAMEINIT;
    private Camera? _mainCamera;
    private Vector2 _sightAt;

    public WindowApp(DesktopOptions o, IReadOnlyList<ILogSink> sinks, CancellationToken cancel)
    {
        _o = o;
        _sinks = sinks;
        _cancel = cancel;
    }

    /// <summary>
    /// Why the window could not be opened, or none when a display seems to be there. <paramref name="probe"/>
    /// holds a connection to the X server that answered, to be kept until the window is open (see <see cref="X11Probe"/>).
    /// </summary>
    internal static string? MissingDisplay(out X11Probe? probe) => DisplayCheck.Missing(out probe);

    public int Run()
    {
        var log = new EngineLog();
        foreach (var s in _sinks) log.AddSink(s);
        if (MissingDisplay(out var probe) is { } why) return Fail(log, why);
        using (probe) return Open(log, probe);
    }

    private int Open(EngineLog log, X11Probe? probe)
    {

        SoftwareRenderer.LimitThreads(SoftwareRenderer.ThreadsFor(_o.Width, _o.Height, _o.Fullscreen));
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | (DisplayCheck.HighDpi ? ConfigFlags.HighDpiWindow : 0));
        _product = new ProductState(log, keepScores: !_o.Bot && !_o.Bench);
        var saved = _product.Settings;
        var (width, height) = WindowSize.Clamp(_o.WindowGiven ? _o.Width : saved.WindowWidth, _o.WindowGiven ? _o.Height : saved.WindowHeight, WindowSize.OfDisplay(probe), out var clamped);
        if (clamped is not null) log.Write(clamped);
        NativeCaptureFolder.InitWindow(width, height, "SkyTurret");
        // The window has its own connection now (or failed to get one): the probe's may go.
        probe?.Dispose();
        if (!Raylib.IsWindowReady())
            return Fail(log, "cannot open a window with OpenGL 3.3: the display or its graphics driver does not offer it (try --headless)");
        try
        {
            return Loop(log);
        }
        finally
        {
            Raylib.CloseWindow();
            NativeCaptureFolder.Remove();
        }
    }

    private static int Fail(EngineLog log, string message)
    {
        log.Write("skyturret: " + message);
        Console.Error.WriteLine("skyturret: " + message);
        return 1;
    }

    private int Loop(EngineLog log)
    {
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(160, 90);
        Raylib.SetTargetFPS(0);
        if (_o.Fullscreen) Raylib.ToggleBorderlessWindowed();

        WindowIcon.Set(log);
        _world = GameSession.Create(_o, _sinks, decodeOgg: true, _product.PlayerOptions);
        DesktopHost? host;
        try { host = GameSession.AttachHost(_world, _o, () => _product.Scores.Table.Best); }
        catch (HostStartException e)
        {
            Fail(log, e.Message);
            return CommandLineOptions.UsageError;
        }
        using var hostLink = host;
        var bot = _o.Bot ? new GameBot(_world, new GameBotOptions { Seed = _o.Seed }) : null;
        var meter = bot is null ? null : new FrameRateMeter();
        _orientation = _world.Screen.Orientation;
        _input = new InputMapper(_product.Bindings, line => _world.Log.Write(line));
        // The system's own count of presses. macOS has none yet: an NSEvent local monitor (addLocalMonitorForEventsMatchingMask
        // for the left, right and other mouse-down events, through the Objective-C runtime) would count them there,
        // started here and removed when the window closes.
        string? noWatch;
        using var serverButtons = OperatingSystem.IsWindows()
            ? WindowsButtonWatch.TryStart(WindowHandle(), out noWatch)
            : X11ButtonWatch.TryStart(out noWatch);
        if (serverButtons is null) _world.Log.Write($"input: quick clicks are read from the window's polls only ({noWatch})");
        _input.ServerButtons = serverButtons;
        using var textures = new TextureCache(_world.Log);
        using var text = new TextRenderer(_world.Log, AppPaths.ResourcesFolder);
        using var renderer = new SceneRenderer(textures, text);
        if (!renderer.ShaderValid) _world.Log.Write("graphics: the lighting shader did not compile; meshes are drawn unlit");
        if (!GlNative.HasNativeClear) _world.Log.Write("graphics: no glClear in the system's GL library; depth clears are slower");
        using var audio = _o.Bench ? AudioMirror.Open(_world.Log, mute: true) : AudioMirror.Open(_world.Log, _o.Mute);
        renderer.Warm(_world);
        _menu = new MenuController(_world, _product.Settings, _product.SettingsStore, audio.Mix, _product.Bindings, _product.PlayerOptions,
            _o.HostMode, _o.WindowGiven || _o.Bench);
        _menu.StartWindow();

        var clock = Stopwatch.StartNew();
        var bench = _o.Bench ? new WindowBench() : null;
        double last = 0, deadline = 0, lastDraw = double.NegativeInfinity;
        bool first = true;
        using var phone = host is null ? null : new Phone.PhoneController(_world, host, _o.PhonePort, AppPaths.UserConfigFolder, _o.PhoneUrlFile);
        var phonePanel = new Phone.PhonePanel();
        if (_o.Phone) phone?.Start();
        _menu.PhoneRequested += () =>
        {
            // The same entry turns it off again (and takes the QR code away).
            if (phone is null) _world.Log.Write("phone: the phone controller needs host mode (run without --debug-mode)");
            else if (phone.Running || phone.Problem is not null) phone.Stop();
            else phone.Start();
        };
        var frame = new FrameCore(_world, host, bot, _product.Scores, autostart: _o.AutoStart || _o.Bench) { Phone = phone };
        while (!Raylib.WindowShouldClose() && !_cancel.IsCancellationRequested && !_menu.QuitRequested)
        {
            double now = clock.Elapsed.TotalSeconds;
            double dt = now - last;
            last = now;
            bool lastFrame = (_o.Seconds is { } s && now >= s) || (bench?.Done ?? false);
            WatchFocus();
            if (Raylib.IsWindowMinimized() && !lastFrame)
            {
                Raylib.PollInputEvents();
                _input.Collect();
                Thread.Sleep(100);
                continue;
            }
            _input.Read(_world.Input);
            HandleWindowKeys(_input);
            if (_menu.Update(_input, _world.Input) | _input.Changed) _lastActivity = now;
            _menu.WatchWindow(closing: false);
            UpdateScreen();
            if (host is not null) FeedHostMode(host, (float)dt, bot is null && !_o.Bench);
            // The bench's paused phase measures a game left alone: the bot stops playing then.
            frame.Step(dt, botPlays: bench is not { Pausing: true });
            meter?.Frame(dt);
            audio.Sync(_world);

            bool idle = IdleNow(now);
            if (idle && !first && !lastFrame && now - lastDraw < IdleRedrawInterval)
            {
                Raylib.PollInputEvents();
                _input.Collect();
                Pace(clock, ref deadline, IdleFrameRate);
                continue;
            }
            lastDraw = now;
            int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
            Raylib.BeginDrawing();
            if (w > 0 && h > 0) renderer.Draw(_world, w, h, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
            if (_pointerHidden) PointerSight.Draw(_sightAt);
            if (bench is { CoverageDue: true } && w > 0 && h > 0) bench.Coverage(UICoverage(renderer, w, h));
            if (phone is not null && !_menu.Menu.IsOpen) phonePanel.Draw(phone, text, w, h, now);
            _menu.Draw(text, w, h);
            if (_input.ActionPressed(InputAction.Screenshot)) SaveScreenshot(Path.Combine(AppPaths.ScreenshotFolder, $"skyturret-{DateTime.Now:yyyyMMdd-HHmmss-fff}.png"));
            if (lastFrame && _o.ScreenshotPath is { } shot)
            {
                SaveScreenshot(shot);
                LogTextRects();
            }
            Raylib.EndDrawing();
            _input.Collect();
            if (first)
            {
                first = false;
                double ms = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
                _world.Log.Write($"first frame {ms.ToString("0", CultureInfo.InvariantCulture)} ms after start");
                bench?.FirstFrame(ms);
            }
            bench?.Frame(now, this);
            if (lastFrame) break;
            Pace(clock, ref deadline, idle ? IdleFrameRate : _world.Clock.TargetFrameRate);
        }
        if (_pointerHeld) Raylib.EnableCursor();
        _menu.WatchWindow(closing: true);
        bench?.Report();
        meter?.Write(Console.Out);
        if (bot is not null) _world.Log.Write($"bot: {bot.Stats}");
        return 0;
    }

    /// <summary>
    /// Host mode, once a frame before the world's step: the mouse, keys and stick become the host's aim and fire
    /// (from this frame on), and the world's pointer becomes the play finger. While a game is played (in a
    /// focused window, not paused, no menu open) the pointer is held in the window and its motion turns the aim,
    /// or, with the point setting, it is hidden and drawn as the sight and its place sets the aim; no press then
    /// reaches a HUD button. On every other screen the pointer is free and is the finger, as the UI expects.
    /// With <paramref name="playerHands"/> false (the bot or the bench plays) the pointer is never held.
    /// </summary>
    private void FeedHostMode(DesktopHost host, float dt, bool playerHands)
    {
        var gm = GameManage.Instance;
        var state = gm?.getGameState() ?? GameManage.GameState.GAMEINIT;
        bool free = !_menu.Blocking;
        bool inPlay = playerHands && _o.HostMode && free && state == GameManage.GameState.GAMEPLAY && _world.Clock.TimeScale > 0f
            && Raylib.IsWindowFocused();
        var settings = _menu.Menu.Settings;
        bool point = settings.MouseAim == MouseAimMode.Point;
        HoldPointer(inPlay && !point, inPlay && point);
        if (state == GameManage.GameState.GAMEPLAY && _lastGameState is GameManage.GameState.GAMESTART or GameManage.GameState.GAMEEND)
            host.MouseAim?.SetAim(0f, 0f); // a new game looks straight ahead
        _lastGameState = state;

        var input = _world.Input;
        var screen = new Vector2(_world.Screen.Width, _world.Screen.Height);
        var pointer = input.PointerPosition;
        if (inPlay && point && _input.ServerButtons is { } x && x.TryPointer(out int rx, out int ry))
        {
            // The server's own answer: the window library misses a move onto the spot where it last put the pointer.
            var origin = Raylib.GetWindowPosition();
            if (float.IsFinite(origin.X) && float.IsFinite(origin.Y)) pointer = new Vector2(rx - origin.X, ry - origin.Y);
        }
        _sightAt = pointer;
        bool overUI = !inPlay && _world.UI.IsOverUI(pointer);
        var kind = !playerHands ? MouseAimKind.Point : !inPlay ? MouseAimKind.Off : point ? MouseAimKind.Point : MouseAimKind.Turn;
        float sensitivity = float.IsFinite(settings.MouseSensitivity) ? Math.Clamp(settings.MouseSensitivity, 0.01f, 100f) : 1f;
        host.UpdateMouseAim(new HostInput(pointer, screen, free && _input.PrimaryDown, overUI, free && _input.FireHeld,
            free ? _input.AimHorizontal : 0f, free ? _input.AimVertical : 0f, dt,
            kind, _input.Motion, MouseAimHost.DefaultDegreesPerPixel * sensitivity, settings.InvertMouse, MainCameraFov()));
        if (!playerHands) return;
        var f = _finger.Step(inPlay, pointer, input.PrimaryDown, input.SecondaryDown, _input.Motion, screen, dt, _world.Gestures.Settings);
        input.PointerPosition = f.Pointer;
        input.PrimaryDown = f.PrimaryDown;
        input.SecondaryDown = f.SecondaryDown;
    }

    /// <summary>Holds the pointer in the window (hidden, only its motion read) or frees it; hides it to draw it as the sight.</summary>
    private void HoldPointer(bool hold, bool hide)
    {
        if (hold != _pointerHeld)
        {
            _pointerHeld = hold;
            if (hold) Raylib.DisableCursor();
            else Raylib.EnableCursor();
            _input.PointerHeld = hold;
            _input.ForgetMotion();
            _world.Log.Write(hold ? "input: pointer held in the window for play" : "input: pointer free");
        }
        if (hide != _pointerHidden)
        {
            _pointerHidden = hide;
            if (hide) Raylib.HideCursor();
            else if (!_pointerHeld) Raylib.ShowCursor();
            _world.Log.Write(hide ? "input: pointer drawn as the sight for play" : "input: pointer shown");
        }
    }

    /// <summary>The vertical field of view of the scene's main camera (found again after a reload).</summary>
    private float MainCameraFov()
    {
        if (_mainCamera is null || _mainCamera.IsDestroyed)
            _mainCamera = _world.FindTagged(Tags.MainCamera)?.FindComponent<Camera>();
        return _mainCamera?.FieldOfView ?? MouseAimHost.DefaultVerticalFov;
    }

    /// <summary>
    /// Whether the loop may slow down: only while game time stands still, after half a second without input
    /// or at once when the pause came from the focus loss. A game that runs in a window without the focus
    /// (the host or the bot resumed it) is drawn at the full rate.
    /// </summary>
    private bool IdleNow(double now) =>
        _world.Clock.TimeScale == 0f && (now - _lastActivity > 0.5 || !Raylib.IsWindowFocused() && _pausedByFocus);

    /// <summary>
    /// Sleeps until the next frame is due; never spins. The wait is cut in slices, each followed by a look at the
    /// window's events, so that a click or a key pressed and released while waiting is kept for the next frame.
    /// </summary>
    private void Pace(Stopwatch clock, ref double deadline, int fps)
    {
        if (fps <= 0) { deadline = clock.Elapsed.TotalSeconds; return; }
        double step = 1.0 / fps;
        double now = clock.Elapsed.TotalSeconds;
        deadline += step;
        if (deadline < now - step) deadline = now; // fell behind: do not try to catch up
        int sliceMs = fps <= IdleFrameRate ? 10 : 2;
        for (double wait = deadline - now; wait > 0.0005; wait = deadline - clock.Elapsed.TotalSeconds)
        {
            Thread.Sleep(Math.Clamp((int)(wait * 1000), 1, sliceMs));
            Raylib.PollInputEvents();
            _input.Collect();
        }
    }

    private void WatchFocus()
    {
        bool focused = Raylib.IsWindowFocused();
        if (focused == _hadFocus) return;
        // A window that never had the focus (no window manager) is not paused.
        if (!focused) OnFocusLost();
        else OnFocusGained();
        _hadFocus = focused;
    }

    /// <summary>
    /// The window lost the keyboard focus: a running game pauses with the game's own pause (its button then
    /// reads "Start"); the player resumes it with the button or its key.
    /// </summary>
    internal void OnFocusLost()
    {
        if (_pausedByFocus) return;
        _pausedByFocus = true;
        if (GameManageRestart.PauseFromHost(_world)) _world.Log.Write("window lost focus: game paused");
    }

    /// <summary>Treats the player as gone since long ago, so that a paused game may idle at once.</summary>
    internal void ForgetActivity() => _lastActivity = double.NegativeInfinity;

    /// <summary>The focus came back; the game stays paused until the player resumes it.</summary>
    internal void OnFocusGained() => _pausedByFocus = false;

    private static void HandleWindowKeys(InputMapper input)
    {
        if (input.ActionPressed(InputAction.Fullscreen) || (input.AltDown && (input.Pressed(KeyboardKey.Enter) || input.Pressed(KeyboardKey.KpEnter))))
            Raylib.ToggleBorderlessWindowed();
    }

    private void UpdateScreen()
    {
        if (_world.Screen.Orientation != _orientation)
        {
            _orientation = _world.Screen.Orientation;
            int cw = Raylib.GetScreenWidth(), ch = Raylib.GetScreenHeight();
            bool portrait = _orientation == ScreenOrientation.Portrait;
            if (cw > 0 && ch > 0 && portrait == cw > ch && !Raylib.IsWindowFullscreen() && !Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode))
                Raylib.SetWindowSize(ch, cw);
        }
        _world.Screen.Width = Math.Max(1, Raylib.GetScreenWidth());
        _world.Screen.Height = Math.Max(1, Raylib.GetScreenHeight());
    }

    /// <summary>
    /// The share of the frame's pixels that the UI changes: the frame just drawn is read back, drawn
    /// again without the UI and compared pixel by pixel, then drawn whole once more.
    /// </summary>
    /// <summary>The window's native handle (an HWND on Windows).</summary>
    private static unsafe nint WindowHandle() => (nint)Raylib.GetWindowHandle();

    private unsafe double UICoverage(SceneRenderer renderer, int w, int h)
    {
        int fbW = Raylib.GetRenderWidth(), fbH = Raylib.GetRenderHeight();
        Rlgl.DrawRenderBatchActive();
        var with = FrameCapture.Read();
        renderer.DrawUI = false;
        renderer.Draw(_world, w, h, fbW, fbH);
        renderer.DrawUI = true;
        Rlgl.DrawRenderBatchActive();
        var without = FrameCapture.Read();
        renderer.Draw(_world, w, h, fbW, fbH);
        try
        {
            if (with.Width != without.Width || with.Height != without.Height || with.Format != PixelFormat.UncompressedR8G8B8A8
                || without.Format != PixelFormat.UncompressedR8G8B8A8) return double.NaN;
            return UICover.Share(new ReadOnlySpan<byte>(with.Data, with.Width * with.Height * 4), new ReadOnlySpan<byte>(without.Data, without.Width * without.Height * 4));
        }
        finally
        {
            Raylib.UnloadImage(with);
            Raylib.UnloadImage(without);
        }
    }

    /// <summary>Encodes the frame as PNG in memory and puts it at the path whole, or leaves nothing and says why.</summary>
    private unsafe void SaveScreenshot(string path)
    {
        string full;
        try { full = Path.GetFullPath(path); }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
        {
            _world.Log.Write($"screenshot not saved: {ex.Message}");
            return;
        }
        Rlgl.DrawRenderBatchActive();
        var img = FrameCapture.Read();
        int size = 0;
        byte* png;
        fixed (byte* type = ".png\0"u8) png = Raylib.ExportImageToMemory(img, (sbyte*)type, &size);
        Raylib.UnloadImage(img);
        if (png is null || size <= 0)
        {
            _world.Log.Write("screenshot not saved: the frame could not be encoded");
            return;
        }
        string? why;
        try { why = ScreenshotFile.Save(full, new ReadOnlySpan<byte>(png, size)); }
        finally { Raylib.MemFree(png); }
        _world.Log.Write(why is null ? $"screenshot saved to {full}" : $"screenshot not saved: {why}");
    }

    /// <summary>Logs where the visible labels are, so that a check of a screenshot knows where to look.</summary>
    private void LogTextRects()
    {
        var els = _world.UI.Elements;
        for (int i = 0; i < els.Count; i++)
        {
            if (els[i] is not UIText t || string.IsNullOrWhiteSpace(t.Text) || t.IsDestroyed || !t.SceneObject.IsActive) continue;
            var r = _world.UI.ScreenRectOf(t);
            _world.Log.Write(string.Create(CultureInfo.InvariantCulture, $"label {t.SceneObject.Name} at {r.X:0},{r.Y:0},{r.Width:0},{r.Height:0}: {t.Text}"));
        }
    }
}
