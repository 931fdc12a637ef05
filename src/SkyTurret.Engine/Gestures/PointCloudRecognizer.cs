using System.Numerics;

namespace SkyTurret.Engine;

/// <summary>The best template for a drawn stroke: its name, a score from 0 (nothing alike) to 1 (the same), and the cloud distance.</summary>
public readonly record struct ShapeScore(string Name, float Score, float Distance);

/// <summary>
/// The $P point-cloud recogniser (Vatavu, Anthony and Wobbrock): a stroke is resampled to a fixed number of
/// evenly spaced points, scaled uniformly into a unit box, moved to its centroid, and compared with each stored
/// template by greedy cloud matching. Direction and drawing speed do not matter; size and position do not matter;
/// orientation does. Several templates may share a name.
/// </summary>
public sealed class PointCloudRecognizer
{
    /// <summary>Points every stroke and template is resampled to.</summary>
    public const int SampleCount = 32;

    /// <summary>Cloud distance at which the score falls to 0 (a score of 1 − distance ÷ this).</summary>
    public const float ZeroScoreDistance = 8f;

    private readonly List<(string Name, Vector2[] Cloud)> _templates = new();

    /// <summary>Names of the stored templates, one per template.</summary>
    public IEnumerable<string> TemplateNames => _templates.Select(t => t.Name);

    /// <summary>Number of stored templates.</summary>
    public int TemplateCount => _templates.Count;

    /// <summary>Stores a template made from a single stroke (any size, position and point spacing).</summary>
    public void AddTemplate(string name, IReadOnlyList<Vector2> stroke)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        var cloud = Normalize(stroke) ?? throw new ArgumentException($"Template '{name}' needs at least two distinct, finite points.", nameof(stroke));
        _templates.Add((name, cloud));
    }

    /// <summary>
    /// The template nearest to <paramref name="stroke"/>, or none when there are no templates or the stroke
    /// is degenerate (fewer than two distinct points, or not finite).
    /// </summary>
    public ShapeScore? Recognize(IReadOnlyList<Vector2> stroke)
    {
        if (_templates.Count == 0) return null;
        var cloud = Normalize(stroke);
        if (cloud is null) return null;
        Span<bool> matched = stackalloc bool[SampleCount];
        float best = float.PositiveInfinity;
        int bestIndex = -1;
        for (int t = 0; t < _templates.Count; t++)
        {
            float d = GreedyCloudMatch(cloud, _templates[t].Cloud, best, matched);
            if (d < best) { best = d; bestIndex = t; }
        }
        if (bestIndex < 0) return null;
        float score = MathF.Max(0f, 1f - best / ZeroScoreDistance);
        return new ShapeScore(_templates[bestIndex].Name, score, best);
    }

    /// <summary>
    /// A recogniser holding the standard shapes: "CheckMark" (drawn in screen coordinates, y down), and the shapes a
    /// stroke that is no check mark should match instead: "Circle", "Line" (level, upright and both diagonals) and "ZigZag".
    /// </summary>
    public static PointCloudRecognizer WithStandardShapes()
    {
        var r = new PointCloudRecognizer();
        r.AddTemplate("CheckMark", Polyline(new(0f, 0.6f), new(0.35f, 1f), new(1f, 0f)));
        r.AddTemplate("CheckMark", Polyline(new(0f, 0.45f), new(0.3f, 0.85f), new(1f, 0f)));
        var circle = new Vector2[65];
        for (int i = 0; i < circle.Length; i++)
        {
            float a = i * MathF.Tau / (circle.Length - 1);
            circle[i] = new Vector2(MathF.Cos(a), MathF.Sin(a));
        }
        r.AddTemplate("Circle", circle);
        r.AddTemplate("Line", Polyline(new(0f, 0f), new(1f, 0f)));
        r.AddTemplate("Line", Polyline(new(0f, 0f), new(0f, 1f)));
        r.AddTemplate("Line", Polyline(new(0f, 0f), new(1f, 1f)));
        r.AddTemplate("Line", Polyline(new(0f, 1f), new(1f, 0f)));
        r.AddTemplate("ZigZag", Polyline(new(0f, 0f), new(0.25f, 1f), new(0.5f, 0f), new(0.75f, 1f), new(1f, 0f)));
        return r;
    }

    private static Vector2[] Polyline(params Vector2[] corners) => corners;

    /// <summary>Resamples, scales and translates a stroke into a template cloud; none when it is degenerate.</summary>
    internal static Vector2[]? Normalize(IReadOnlyList<Vector2> stroke)
    {
        if (stroke is null || stroke.Count < 2) return null;
        float length = 0f;
        for (int i = 0; i < stroke.Count; i++)
        {
            var p = stroke[i];
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y)) return null;
            if (i > 0) length += Vector2.Distance(stroke[i - 1], p);
        }
        if (!(length > 0f)) return null;

        // Resample to evenly spaced points along the stroke.
        var pts = new Vector2[SampleCount];
        float interval = length / (SampleCount - 1);
        float carried = 0f;
        int count = 1;
        pts[0] = stroke[0];
        var prev = stroke[0];
        for (int i = 1; i < stroke.Count && count < SampleCount; i++)
        {
            var cur = stroke[i];
            float d = Vector2.Distance(prev, cur);
            while (d > 0f && carried + d >= interval && count < SampleCount)
            {
                var q = prev + (interval - carried) / d * (cur - prev);
                pts[count++] = q;
                prev = q;
                d = Vector2.Distance(prev, cur);
                carried = 0f;
            }
            carried += d;
            prev = cur;
        }
        while (count < SampleCount) pts[count++] = stroke[^1];

        // Scale uniformly into the unit box, then move the centroid to the origin.
        var min = pts[0];
        var max = pts[0];
        var sum = Vector2.Zero;
        for (int i = 0; i < SampleCount; i++)
        {
            min = Vector2.Min(min, pts[i]);
            max = Vector2.Max(max, pts[i]);
        }
        float size = MathF.Max(max.X - min.X, max.Y - min.Y);
        if (!(size > 0f)) return null;
        for (int i = 0; i < SampleCount; i++)
        {
            pts[i] = (pts[i] - min) / size;
            sum += pts[i];
        }
        var centroid = sum / SampleCount;
        for (int i = 0; i < SampleCount; i++) pts[i] -= centroid;
        return pts;
    }

    private static float GreedyCloudMatch(Vector2[] points, Vector2[] template, float bestSoFar, Span<bool> matched)
    {
        const double epsilon = 0.5;
        int step = (int)Math.Floor(Math.Pow(SampleCount, 1 - epsilon));
        float min = bestSoFar;
        for (int i = 0; i < SampleCount; i += step)
        {
            min = MathF.Min(min, CloudDistance(points, template, i, min, matched));
            min = MathF.Min(min, CloudDistance(template, points, i, min, matched));
        }
        return min;
    }

    private static float CloudDistance(Vector2[] a, Vector2[] b, int start, float abandonAt, Span<bool> matched)
    {
        matched.Clear();
        float sum = 0f;
        int i = start;
        int k = 0;
        do
        {
            int index = -1;
            float nearest = float.PositiveInfinity;
            for (int j = 0; j < SampleCount; j++)
            {
                if (matched[j]) continue;
                float d = Vector2.Distance(a[i], b[j]);
                if (d < nearest) { nearest = d; index = j; }
            }
            matched[index] = true;
            float weight = 1f - k / (float)SampleCount;
            sum += weight * nearest;
            if (sum >= abandonAt) return sum;
            i = (i + 1) % SampleCount;
            k++;
        } while (i != start);
        return sum;
    }
}
