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
/// The gesture facility: turns pointer samples into taps, long presses, finger-ups, swipes and drawn
/// shapes, reported to behaviours that declare the matching steps, in the gesture phase of the frame.
/// </summary>
public sealed partial class GestureSystem
{
    private readonly World _world;

    internal GestureSystem(World world) => _world = world;

    internal void Step() => StepImpl();

    partial void StepImpl();

    /// <summary>Reports a gesture now to every behaviour that declares the step (tests and tools use it directly).</summary>
    public void Report(Gesture g)
    {
        var list = _world.GestureBehaviours;
        int n = list.Count;
        for (int i = 0; i < n; i++)
        {
            var b = list[i];
            if (!b.Started || !b.IsActiveAndEnabled) continue;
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
        var list = _world.GestureBehaviours;
        int n = list.Count;
        for (int i = 0; i < n; i++)
        {
            var b = list[i];
            if (!b.Started || !b.IsActiveAndEnabled) continue;
            try { b.OnShape(m); }
            catch (Exception ex) { _world.ReportFailure(b, "shape", ex); }
        }
    }
}
