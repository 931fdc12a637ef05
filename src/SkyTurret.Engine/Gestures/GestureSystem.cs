using System.Numerics;

namespace SkyTurret.Engine;

/// <summary>Kinds of gesture reported to behaviours.</summary>
public enum GestureKind
{
    Tap = 0,
    LongPress = 1,
    FingerUp = 2,
    Swipe = 3,
}

/// <summary>A recognised gesture: where it began and ended (screen pixels), and how long it took.</summary>
public readonly record struct Gesture(GestureKind Kind, Vector2 Start, Vector2 End, float Duration);

/// <summary>A drawn shape matched against a stored template: its name and a score from 0 to 1.</summary>
public readonly record struct ShapeMatch(string Name, float Score, Vector2 Center);

/// <summary>
/// The gesture facility. In the gesture phase of each frame (after the UI's button presses, before first-frame and
/// frame steps) it samples <see cref="World.Input"/> and reports, to every started, active behaviour that declares a
/// gesture step:
/// <list type="bullet">
/// <item>tap: the primary button pressed and released within <see cref="GestureSettings.TapMaxSeconds"/> without wandering far;</item>
/// <item>long press: the primary button held still for <see cref="GestureSettings.LongPressSeconds"/>, once per press;</item>
/// <item>swipe: a fast primary stroke in any direction, once, at its release;</item>
/// <item>finger up: every release of the primary button, after any tap or swipe of that release;</item>
/// <item>shape: a stroke drawn with the secondary button held, matched at its release against the recogniser's
/// templates; reported with the best template's name and score when the score reaches <see cref="GestureSettings.ShapeMinScore"/>.</item>
/// </list>
/// Distances scale with the screen's shorter side; times are real (unscaled) seconds. Whether a tap fell on the UI is
/// for the receiver to ask (<see cref="UISystem.IsPointerOverUI"/>): the pointer is still where the finger was lifted.
/// </summary>
public sealed class GestureSystem
{
    private readonly World _world;
    private readonly List<Vector2> _stroke = new();
    private double _now;

    private bool _primaryDown;
    private Vector2 _pressStart;
    private double _pressTime;
    private float _pressWander;
    private bool _longPressReported;

    private bool _drawing;

    internal GestureSystem(World world) => _world = world;

    /// <summary>The thresholds; change them before or between frames.</summary>
    public GestureSettings Settings { get; set; } = new();

    /// <summary>The shape templates; starts with the standard shapes ("CheckMark", "Circle", "Line", "ZigZag").</summary>
    public PointCloudRecognizer Recognizer { get; set; } = PointCloudRecognizer.WithStandardShapes();

    /// <summary>Whether a shape is being drawn (the secondary button is held).</summary>
    public bool IsDrawingShape => _drawing;

    /// <summary>The points of the shape being drawn, in screen pixels, for the backend to draw; empty when none is.</summary>
    public IReadOnlyList<Vector2> CurrentStroke => _stroke;

    /// <summary>The last shape reported, or none yet.</summary>
    public ShapeMatch? LastShape { get; private set; }

    /// <summary>Pixels that a distance setting of 1 stands for: the screen's shorter side.</summary>
    public float ScreenUnit
    {
        get
        {
            int side = Math.Min(_world.Screen.Width, _world.Screen.Height);
            return side > 0 ? side : 1f;
        }
    }

    internal void Step()
    {
        var input = _world.Input;
        _now += _world.Clock.RealDeltaTime;
        var p = input.PointerPosition;
        if (!float.IsFinite(p.X) || !float.IsFinite(p.Y)) p = _primaryDown ? _pressStart : Vector2.Zero;
        var s = Settings;
        float unit = ScreenUnit;

        if (input.PrimaryDown)
        {
            if (!_primaryDown)
            {
                _primaryDown = true;
                _pressStart = p;
                _pressTime = _now;
                _pressWander = 0f;
                _longPressReported = false;
            }
            else _pressWander = MathF.Max(_pressWander, Vector2.Distance(_pressStart, p));
            float held = (float)(_now - _pressTime);
            if (!_longPressReported && held >= s.LongPressSeconds && _pressWander <= s.LongPressMoveTolerance * unit)
            {
                _longPressReported = true;
                Report(new Gesture(GestureKind.LongPress, _pressStart, p, held));
            }
        }
        else if (_primaryDown)
        {
            _primaryDown = false;
            float held = (float)(_now - _pressTime);
            float distance = Vector2.Distance(_pressStart, p);
            _pressWander = MathF.Max(_pressWander, distance);
            if (!_longPressReported && held <= s.TapMaxSeconds && _pressWander <= s.TapMoveTolerance * unit)
                Report(new Gesture(GestureKind.Tap, _pressStart, p, held));
            else if (!_longPressReported && held <= s.SwipeMaxSeconds && distance >= s.SwipeMinDistance * unit
                     && distance >= s.SwipeMinSpeed * unit * MathF.Max(held, 1e-3f))
                Report(new Gesture(GestureKind.Swipe, _pressStart, p, held));
            Report(new Gesture(GestureKind.FingerUp, _pressStart, p, held));
        }

        if (input.SecondaryDown)
        {
            if (!_drawing)
            {
                _drawing = true;
                _stroke.Clear();
                _stroke.Add(p);
            }
            else if (_stroke.Count < s.ShapeMaxPoints && Vector2.Distance(_stroke[^1], p) >= s.ShapePointSpacing * unit)
                _stroke.Add(p);
        }
        else if (_drawing)
        {
            _drawing = false;
            if (_stroke.Count < s.ShapeMaxPoints && _stroke[^1] != p) _stroke.Add(p);
            var match = Recognize(_stroke);
            _stroke.Clear();
            if (match is { } m) ReportShape(m);
        }
    }

    /// <summary>
    /// Matches a stroke (screen pixels) against the templates: the best template when the stroke is big enough and
    /// the score reaches <see cref="GestureSettings.ShapeMinScore"/>, else none.
    /// </summary>
    public ShapeMatch? Recognize(IReadOnlyList<Vector2> stroke)
    {
        ArgumentNullException.ThrowIfNull(stroke);
        if (stroke.Count < 2) return null;
        var min = stroke[0];
        var max = stroke[0];
        var sum = Vector2.Zero;
        for (int i = 0; i < stroke.Count; i++)
        {
            min = Vector2.Min(min, stroke[i]);
            max = Vector2.Max(max, stroke[i]);
            sum += stroke[i];
        }
        if (MathF.Max(max.X - min.X, max.Y - min.Y) < Settings.ShapeMinSize * ScreenUnit) return null;
        var best = Recognizer.Recognize(stroke);
        if (best is not { } b || b.Score < Settings.ShapeMinScore) return null;
        return new ShapeMatch(b.Name, b.Score, sum / stroke.Count);
    }

    /// <summary>Reports a gesture now to every behaviour that declares the step (tests and tools use it directly).</summary>
    public void Report(Gesture g)
    {
        var list = _world.GestureBehaviours;
        int n = list.Count;
        for (int i = 0; i < n && i < list.Count; i++)
        {
            var b = list[i];
            if (!b.Started || !b.RunsSteps || _world.IsLeaving(b.SceneObject)) continue;
            try
            {
                switch (g.Kind)
                {
                    case GestureKind.Tap: b.OnTap(g); break;
                    case GestureKind.LongPress: b.OnLongPress(g); break;
                    case GestureKind.FingerUp: b.OnFingerUp(g); break;
                    case GestureKind.Swipe: b.OnSwipe(g); break;
                }
            }
            catch (Exception ex) { _world.ReportFailure(b, g.Kind.ToString(), ex); }
        }
    }

    /// <summary>Reports a recognised shape now to every behaviour that declares the shape step.</summary>
    public void ReportShape(ShapeMatch m)
    {
        LastShape = m;
        var list = _world.GestureBehaviours;
        int n = list.Count;
        for (int i = 0; i < n && i < list.Count; i++)
        {
            var b = list[i];
            if (!b.Started || !b.RunsSteps || _world.IsLeaving(b.SceneObject)) continue;
            try { b.OnShape(m); }
            catch (Exception ex) { _world.ReportFailure(b, "shape", ex); }
        }
    }
}
