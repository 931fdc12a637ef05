/*
 * Drives pointer input through a SceneHarness and checks which gestures and shapes the engine
 * reports. Scene builds a player with a GestureLog and a canvas with one button, and steps once so
 * the log starts to receive reports. The press tests then move the pointer a step at a time, by
 * hand or through Tap and Drag, and compare the log's entries in order. The shape tests make
 * strokes with Stroke and Circle, and either pass them straight to the recogniser or draw them
 * with the secondary button. Times in these tests follow from 0.02 s a step.
 */
using System.Numerics;
using SkyTurret.Engine;
using SkyTurret.Engine.Testing;

namespace SkyTurret.Engine.Tests;

public class GestureTests
{
    /// <summary>Records every gesture and shape reported, and whether each tap fell on the UI.</summary>
    private sealed class GestureLog : Behaviour
    {
        public readonly List<string> Seen = new();
        public readonly List<Gesture> Gestures = new();
        public readonly List<ShapeMatch> Shapes = new();
        public readonly List<bool> TapsOverUI = new();

        protected internal override void OnTap(Gesture g)
        {
            Add("tap", g);
            // Asked during the report itself, since the answer depends on where the pointer is at
            // that moment.
            TapsOverUI.Add(World!.UI.IsPointerOverUI());
        }

        protected internal override void OnLongPress(Gesture g) => Add("long", g);
        protected internal override void OnFingerUp(Gesture g) => Add("up", g);
        protected internal override void OnSwipe(Gesture g) => Add("swipe", g);

        protected internal override void OnShape(ShapeMatch m)
        {
            Seen.Add("shape:" + m.Name);
            Shapes.Add(m);
        }

        private void Add(string what, Gesture g)
        {
            Seen.Add(what);
            Gestures.Add(g);
        }
    }

    /// <summary>
    /// Holds only for the default 1280x720 screen: the button is 100 px wide and high and sits 20
    /// px in from the lower right corner, so its centre is at 1280 - 20 - 50 = 1210 and 720 - 20 -
    /// 50 = 650.
    /// </summary>
    private static readonly Vector2 ButtonCentre = new(1210, 650);

    private static (SceneHarness H, GestureLog Log, UIButton Button) Scene(int width = 1280, int height = 720)
    {
        GestureLog? log = null;
        UIButton? button = null;
        var h = new SceneHarness(w =>
        {
            // The size is set before the canvas and button are made, and the distance tests rely
            // on it too.
            w.Screen.Width = width;
            w.Screen.Height = height;
            var player = w.CreateObject("Player");
            log = player.Attach<GestureLog>();
            var canvas = w.CreateObject("Canvas");
            canvas.Attach<Canvas>();
            // A full-screen background that does not take the pointer, and a HUD button in the lower right.
            w.CreateObject("Background", canvas).Attach<UITextureImage>().Stretch();
            var b = w.CreateObject("FireButton", canvas);
            button = b.Attach<UIButton>();
            button.Place(Vector2.One, new Vector2(-20, -20), new Vector2(100, 100));
        });
        h.Step(); // first-frame steps: the behaviour starts taking reports
        return (h, log!, button!);
    }

    /// <summary>
    /// Yields evenly spaced points with both ends included. It needs at least two points, because
    /// with one the division is 0 / 0 and the point becomes NaN.
    /// </summary>
    private static IEnumerable<Vector2> Line(Vector2 from, Vector2 to, int points)
    {
        for (int i = 0; i < points; i++) yield return Vector2.Lerp(from, to, i / (float)(points - 1));
    }

    [Fact]
    public void A_tap_is_a_tap_then_a_finger_up_where_the_finger_was()
    {
        var (h, log, button) = Scene();
        h.Tap(new Vector2(300, 200));
        Assert.Equal(new[] { "tap", "up" }, log.Seen);
        // Checks both the tap and the finger up, so each must carry the place where the press
        // began.
        Assert.All(log.Gestures, g => Assert.Equal(new Vector2(300, 200), g.Start));
        Assert.Equal(new[] { false }, log.TapsOverUI);
        Assert.Equal(0, button.PressCount);
    }

    [Fact]
    public void A_tap_over_a_button_presses_it_and_is_known_to_be_over_the_UI()
    {
        var (h, log, button) = Scene();
        h.Tap(ButtonCentre);
        Assert.Equal(1, button.PressCount);
        // The press on the button does not swallow the gesture: the tap is still reported, and a
        // behaviour has to ask the UI whether to ignore it.
        Assert.Equal(new[] { "tap", "up" }, log.Seen);
        Assert.Equal(new[] { true }, log.TapsOverUI);
        // The full-screen background alone does not count as UI.
        Assert.False(h.World.UI.IsOverUI(new Vector2(640, 360)));
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0f)] // paused: gestures run on real time
    public void A_still_press_is_one_long_press_then_a_finger_up_and_no_tap(float timeScale)
    {
        var (h, log, _) = Scene();
        h.World.Clock.TimeScale = timeScale;
        h.World.Input.PointerPosition = new Vector2(500, 300);
        h.World.Input.PrimaryDown = true;
        // Together with the two steps below this brackets the threshold: nothing after 0.48 s, a
        // long press by 0.52 s.
        h.Step(24); // 0.48 s
        Assert.Empty(log.Seen);
        h.Step(2);
        Assert.Equal(new[] { "long" }, log.Seen);
        h.World.Input.PointerPosition = new Vector2(505, 302); // a little wobble
        // Another second of holding, to show that the long press is not repeated and that a move
        // of about 5 px does not disturb it.
        h.Step(50);
        h.World.Input.PrimaryDown = false;
        h.Step();
        Assert.Equal(new[] { "long", "up" }, log.Seen);
    }

    [Fact]
    public void A_press_that_wanders_is_never_a_long_press()
    {
        var (h, log, _) = Scene();
        // No step runs between setting the button and the first position, so the press begins at
        // (100, 100) and not where the pointer was before.
        h.World.Input.PrimaryDown = true;
        foreach (var p in Line(new Vector2(100, 100), new Vector2(400, 100), 60))
        {
            h.World.Input.PointerPosition = p;
            h.Step();
        }
        h.World.Input.PrimaryDown = false;
        h.Step();
        // 1.2 s for 300 px: too slow for a swipe, too far for a tap.
        Assert.Equal(new[] { "up" }, log.Seen);
    }

    [Theory]
    [InlineData(200, 400, 700, 400)]
    [InlineData(700, 400, 200, 400)]
    [InlineData(640, 600, 640, 150)]
    [InlineData(300, 100, 600, 500)]
    public void A_fast_stroke_in_any_direction_is_one_swipe_at_release(float x0, float y0, float x1, float y1)
    {
        var (h, log, _) = Scene();
        // Ten points at a step each take about 0.2 s, while the shortest of the four strokes is
        // 450 px long.
        h.Drag(Line(new Vector2(x0, y0), new Vector2(x1, y1), 10));
        Assert.Equal(new[] { "swipe", "up" }, log.Seen);
        // The swipe comes before the finger up, so it is the first gesture in the log.
        var swipe = log.Gestures[0];
        Assert.Equal(new Vector2(x0, y0), swipe.Start);
        Assert.Equal(new Vector2(x1, y1), swipe.End);
    }

    [Theory]
    [InlineData(720, 40f, false)]   // 40 px is far on a small screen
    [InlineData(2160, 40f, true)]   // and near on a large one
    [InlineData(2160, 120f, false)]
    public void Distances_scale_with_the_screen(int height, float move, bool isTap)
    {
        // Keeps the screen at 16:9, so 2160 gives a width of 3840. A move of 40 px is about 5.6%
        // of 720 but 1.9% of 2160, and 120 px on 2160 is again 5.6%, which is why the first and
        // last cases agree.
        var (h, log, _) = Scene(height * 16 / 9, height);
        h.Drag(Line(new Vector2(100, 100), new Vector2(100 + move, 100), 8)); // 0.16 s
        Assert.Equal(isTap, log.Seen.Contains("tap"));
        Assert.Equal("up", log.Seen[^1]);
    }

    // ----- shapes -----

    private static readonly Vector2[] CheckCorners = { new(0f, 0.55f), new(0.35f, 1f), new(1f, 0f) };

    /// <summary>
    /// Turns corners in a unit box, with y growing downwards, into a pointer path. Size scales the
    /// shape, while noise is in pixels and moves a point by up to that much on each axis, so the
    /// same noise distorts a small shape more. The fixed seed gives the same stroke in each run.
    /// </summary>
    private static List<Vector2> Stroke(Vector2[] corners, Vector2 at, float size, int pointsPerSide, float noise, int seed = 7, float stretchX = 1f)
    {
        var rng = new Random(seed);
        var list = new List<Vector2>();
        for (int s = 0; s < corners.Length - 1; s++)
        {
            // The fraction stops short of 1, so a shared corner is added once, as the start of the
            // next side. Three corners with 25 points a side give 2 * 25 + 1 = 51 points.
            for (int k = 0; k < pointsPerSide; k++)
            {
                var p = Vector2.Lerp(corners[s], corners[s + 1], k / (float)pointsPerSide) * new Vector2(stretchX, 1f);
                var jitter = new Vector2((float)(rng.NextDouble() * 2 - 1), (float)(rng.NextDouble() * 2 - 1)) * noise;
                list.Add(at + p * size + jitter);
            }
        }
        // The end of the last side is added here, without jitter.
        list.Add(at + corners[^1] * new Vector2(stretchX, 1f) * size);
        return list;
    }

    private static List<Vector2> Circle(Vector2 centre, float radius, int points)
    {
        var list = new List<Vector2>();
        // Runs to points inclusive, so the last point falls back on the first and the circle is
        // closed.
        for (int i = 0; i <= points; i++)
        {
            float a = i * MathF.Tau / points;
            list.Add(centre + radius * new Vector2(MathF.Cos(a), MathF.Sin(a)));
        }
        return list;
    }

    /// <summary>
    /// A stroke carries no times, so slow and fast differ only in how densely the points lie: 51
    /// points for the small mark, 7 for the large one. The reversed stroke requires that the
    /// drawing direction does not matter.
    /// </summary>
    public static TheoryData<string, List<Vector2>> CheckMarks => new()
    {
        { "small, slow", Stroke(CheckCorners, new Vector2(100, 100), 80, 25, 0f) },
        { "large, fast", Stroke(CheckCorners, new Vector2(300, 50), 500, 3, 0f) },
        { "far corner", Stroke(CheckCorners, new Vector2(1000, 500), 150, 10, 0f) },
        { "shaky hand", Stroke(CheckCorners, new Vector2(400, 200), 200, 20, 8f) },
        { "very shaky", Stroke(CheckCorners, new Vector2(400, 200), 300, 30, 12f, seed: 11) },
        { "wide", Stroke(CheckCorners, new Vector2(400, 200), 200, 15, 3f, stretchX: 1.4f) },
        { "drawn backwards", Enumerable.Reverse(Stroke(CheckCorners, new Vector2(400, 200), 200, 15, 3f)).ToList() },
    };

    [Theory]
    [MemberData(nameof(CheckMarks))]
    public void Check_marks_are_recognised_at_any_size_place_speed_and_with_noise(string what, List<Vector2> stroke)
    {
        var (h, _, _) = Scene();
        var m = h.World.Gestures.Recognize(stroke);
        // The pattern also fails when the result is null, so a stroke that is not recognised shows
        // up here with its name.
        Assert.True(m is { Name: "CheckMark" }, $"{what}: {m}");
        Assert.InRange(m!.Value.Score, h.World.Gestures.Settings.ShapeMinScore, 1f);
    }

    /// <summary>
    /// The third value is the expected shape, or null where nothing may be recognised. The last row
    /// is a perfect check mark only 15 px in size, so it is refused for its size and not for its
    /// form.
    /// </summary>
    public static TheoryData<string, List<Vector2>, string?> NotCheckMarks => new()
    {
        { "circle", Circle(new Vector2(600, 350), 150, 60), "Circle" },
        { "level line", Stroke(new Vector2[] { new(0, 0), new(1, 0) }, new Vector2(100, 300), 400, 30, 3f), "Line" },
        { "rising line", Stroke(new Vector2[] { new(0, 1), new(1, 0) }, new Vector2(100, 100), 400, 30, 3f), "Line" },
        { "upright line", Stroke(new Vector2[] { new(0, 0), new(0, 1) }, new Vector2(500, 100), 400, 30, 3f), "Line" },
        { "zig-zag", Stroke(new Vector2[] { new(0, 0), new(0.25f, 1), new(0.5f, 0), new(0.75f, 1), new(1, 0) }, new Vector2(100, 100), 300, 10, 3f), "ZigZag" },
        { "scribble", Stroke(new Vector2[] { new(0.2f, 0.9f), new(0.9f, 0.1f), new(0.1f, 0.3f), new(0.8f, 0.8f), new(0.5f, 0f), new(0f, 0.6f) }, new Vector2(200, 100), 300, 10, 20f), null },
        { "too small", Stroke(CheckCorners, new Vector2(100, 100), 15, 10, 0f), null },
    };

    [Theory]
    [MemberData(nameof(NotCheckMarks))]
    public void Other_strokes_are_not_taken_for_a_check_mark(string what, List<Vector2> stroke, string? expected)
    {
        var (h, _, _) = Scene();
        var m = h.World.Gestures.Recognize(stroke);
        // The equality below would catch this too, but this message names the stroke and shows the
        // match.
        Assert.True(m?.Name != "CheckMark", $"{what} taken for a check mark ({m})");
        Assert.Equal(expected, m?.Name);
    }

    [Fact]
    public void A_shape_drawn_with_the_secondary_button_is_shown_while_drawn_and_reported_once_at_release()
    {
        var (h, log, _) = Scene();
        var stroke = Stroke(CheckCorners, new Vector2(400, 200), 200, 12, 2f);
        h.World.Input.SecondaryDown = true;
        for (int i = 0; i < stroke.Count; i++)
        {
            // One step for each point, so the recorded stroke should have exactly as many points
            // as the one drawn.
            h.World.Input.PointerPosition = stroke[i];
            h.Step();
        }
        Assert.True(h.World.Gestures.IsDrawingShape);
        Assert.Equal(stroke.Count, h.World.Gestures.CurrentStroke.Count);
        Assert.Equal(stroke[^1], h.World.Gestures.CurrentStroke[^1]);
        h.World.Input.SecondaryDown = false;
        // The release is noticed in a step, so the report and the cleared stroke can be checked
        // only after it.
        h.Step();

        Assert.False(h.World.Gestures.IsDrawingShape);
        Assert.Empty(h.World.Gestures.CurrentStroke);
        Assert.Equal(new[] { "shape:CheckMark" }, log.Seen); // no tap, swipe or finger up for the secondary button
        // The mark spans 200 px from x = 400, so its centre has to lie between 400 and 600.
        Assert.InRange(log.Shapes[0].Center.X, 400, 600);

        // A circle drawn the same way is reported as what it is.
        h.Drag(Circle(new Vector2(600, 350), 120, 40), secondary: true);
        Assert.Equal("shape:Circle", log.Seen[^1]);
        // A scribble below the minimum score reports nothing.
        h.Drag(Stroke(new Vector2[] { new(0.2f, 0.9f), new(0.9f, 0.1f), new(0.1f, 0.3f), new(0.8f, 0.8f), new(0.5f, 0f), new(0f, 0.6f) }, new Vector2(200, 100), 300, 10, 20f), secondary: true);
        // Still only the check mark and the circle; the scribble added nothing.
        Assert.Equal(2, log.Shapes.Count);
    }

    [Fact]
    public void Degenerate_strokes_and_templates_give_nothing_or_a_clear_error()
    {
        var r = new PointCloudRecognizer();
        Assert.Null(r.Recognize(new[] { Vector2.One, Vector2.One * 2 })); // no templates
        r.AddTemplate("Line", new[] { Vector2.Zero, Vector2.UnitX });
        // Three equal points have no extent to scale by, so the result is null, as it is for the
        // NaN point below.
        Assert.Null(r.Recognize(new[] { Vector2.One, Vector2.One, Vector2.One }));
        Assert.Null(r.Recognize(new[] { Vector2.One, new Vector2(float.NaN, 0) }));
        // A stroke without extent gives null when recognised, but as a template it is a caller's
        // mistake and throws.
        Assert.Throws<ArgumentException>(() => r.AddTemplate("Dot", new[] { Vector2.One, Vector2.One }));
    }
}
