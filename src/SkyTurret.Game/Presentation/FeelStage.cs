using System.Numerics;
using SkyTurret.Engine;
using SkyTurret.Game.Player;
using SkyTurret.Game.Scene;

namespace SkyTurret.Game.Presentation;

/// <summary>
/// What the presentation's effects share, on the presentation's object: the canvas they draw on (under the
/// HUD, the screens and the pause overlay), the view camera, the game's manager and turret (read only), the
/// player's choices, a random generator of the presentation's own, the turn of the view the effects ask for
/// this frame, and whether the death moment runs. Each effect is a <see cref="FeelEffect"/> beside it.
/// </summary>
public sealed class FeelStage : Behaviour
{
    /// <summary>Name of the presentation's own canvas.</summary>
    public const string CanvasName = "Canvas_Feel";

    /// <summary>The player's choices (our camera effects on or off); the program changes the same object in place.</summary>
    public PlayerOptions PlayerOptions = new();

    private bool _built;
    private Vector3 _turn;

    public GameManage Manager { get; private set; } = null!;
    public PlayerControl Turret { get; private set; } = null!;
    public Camera Camera { get; private set; } = null!;
    public SceneObject Cross { get; private set; } = null!;
    public Canvas Canvas { get; private set; } = null!;
    public SceneObject CanvasObject { get; private set; } = null!;

    /// <summary>The presentation's own generator: the game's is never drawn from here.</summary>
    public Random OwnRandom { get; } = new(0x5E7);

    /// <summary>Whether the death moment runs (from the last life lost until the end screen is in place).</summary>
    public bool DeathMomentRunning { get; internal set; }

    /// <summary>Our sounds follow the host's volume, as the game's own do: 1 at its default.</summary>
    public float HostFactor => Math.Clamp(Manager.P_Volume / Tuning.Manager.Volume, 0f, 2f);

    /// <summary>Whether a game is in play.</summary>
    public bool InPlay => Manager.getGameState() == GameManage.GameState.GAMEPLAY;

    protected override void OnCreate() => EnsureBuilt();

    /// <summary>Finds what the effects read and builds the canvas; the effects call it first, whatever the order of creation.</summary>
    internal void EnsureBuilt()
    {
        if (_built) return;
        _built = true;
        Manager = GameManage.Instance;
        Turret = GameManage.playercontrolobject.FindComponent<PlayerControl>()!;
        Camera = FindTagged(Tags.MainCamera)!.FindComponent<Camera>()!;
        Cross = Find(SceneNames.Cross)!;
        CanvasObject = World!.CreateObject(CanvasName, SceneObject);
        CanvasObject.Layer = GameScene.LayerUI;
        Canvas = CanvasObject.Attach(new Canvas { ReferenceResolution = Tuning.Hud.ReferenceResolution, SortOrder = -1 });
    }

    /// <summary>A UI object of the presentation under <paramref name="parent"/> (the canvas when none).</summary>
    public T Ui<T>(string name, T element, SceneObject? parent = null) where T : UIElement
    {
        var o = World!.CreateObject(name, parent ?? CanvasObject);
        o.Layer = GameScene.LayerUI;
        return o.Attach(element);
    }

    /// <summary>A filled rectangle centred at <paramref name="at"/> from the middle of <paramref name="parent"/>.</summary>
    public UIRect Block(SceneObject parent, string name, Vector2 at, Vector2 size, Vector4 color)
    {
        var r = Ui(name, new UIRect { Visible = true, Color = color }, parent);
        r.Place(new Vector2(0.5f, 0.5f), at, size);
        r.Pivot = new Vector2(0.5f, 0.5f);
        return r;
    }

    /// <summary>The canvas's size in its own units on the current screen.</summary>
    public Vector2 CanvasSize => ScreenProjection.CanvasSize(Canvas, World!.Screen.Width, World.Screen.Height);

    /// <summary>Where a point of the world shows on the canvas; false when it is behind the eye.</summary>
    public bool ToCanvas(Vector3 point, out Vector2 at)
    {
        var screen = World!.Screen;
        bool seen = ScreenProjection.ToScreen(Camera, point, screen.Width, screen.Height, out var pixels);
        at = ScreenProjection.ToCanvas(Canvas, pixels, screen.Width, screen.Height);
        return seen;
    }

    /// <summary>A screen rectangle (pixels) in canvas units.</summary>
    public (Vector2 Min, Vector2 Max) ToCanvas(ScreenRect r)
    {
        float scale = Canvas.ScaleFor(World!.Screen.Width, World.Screen.Height);
        return (new Vector2(r.X, r.Y) / scale, new Vector2(r.X + r.Width, r.Y + r.Height) / scale);
    }

    private UIButton[]? _buttons;

    /// <summary>The scene's buttons (shown or not), looked up once, after the scene is built.</summary>
    public IReadOnlyList<UIButton> Buttons
    {
        get
        {
            if (_buttons is not null) return _buttons;
            var found = new List<UIButton>();
            foreach (var o in World!.Objects)
                if (o.IsAlive && o.FindComponent<UIButton>() is { } b) found.Add(b);
            return _buttons = found.ToArray();
        }
    }

    /// <summary>Adds a turn of the view (pitch, yaw, roll in degrees) for this frame; <see cref="ViewTurn"/> applies the sum.</summary>
    public void TurnView(Vector3 degrees) => _turn += degrees;

    /// <summary>The turn asked for this frame, and a fresh start for the next.</summary>
    internal Vector3 TakeTurn()
    {
        var t = _turn;
        _turn = Vector3.Zero;
        return t;
    }
}

/// <summary>
/// One effect of the presentation. It sits beside <see cref="FeelStage"/> on the presentation's object,
/// builds what it owns in <see cref="Build"/> and reads the game's events in its late step, after the
/// frame's rules have run. It reads the game and never calls its operations.
/// </summary>
public abstract class FeelEffect : Behaviour
{
    protected FeelStage Stage { get; private set; } = null!;

    protected sealed override void OnCreate()
    {
        Stage = FindComponent<FeelStage>() ?? throw new InvalidOperationException($"{GetType().Name} needs a {nameof(FeelStage)} on its object");
        Stage.EnsureBuilt();
        Build();
    }

    /// <summary>Builds the effect's objects and looks up the event streams it reads (creation step).</summary>
    protected abstract void Build();

    /// <summary>This frame's events of type <typeparamref name="T"/> (read in the late step).</summary>
    protected ReadOnlySpan<T> Happened<T>() where T : struct => World!.Events<T>().ThisFrame;
}
