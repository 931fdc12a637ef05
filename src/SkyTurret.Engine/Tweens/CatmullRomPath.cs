using System.Numerics;

namespace SkyTurret.Engine;

/// <summary>
/// A smooth curve through every one of its points: a uniform Catmull-Rom spline, its two ends
/// extended by mirroring the neighbouring point (or, when the first and last points coincide, wrapped
/// into a seamless closed loop). Positions are looked up by the fraction of the curve's arc length,
/// so a tween that advances the fraction evenly moves at an even speed. Built once, then read-only:
/// <see cref="Evaluate"/> allocates nothing.
/// </summary>
public sealed class CatmullRomPath
{
    /// <summary>Arc-length samples taken per segment between two points.</summary>
    public const int SamplesPerSegment = 16;

    /// <summary>Points closer than this count as the same place (closed loops, move-to-path).</summary>
    public const float SamePointDistance = 1e-3f;

    private readonly Vector3[] _knots;
    private readonly Vector3[] _controls; // _knots with one extra control point at each end
    private readonly float[] _distance;   // arc length at each sample, SamplesPerSegment per segment

    /// <summary>Builds the curve through <paramref name="points"/> (at least one, all finite).</summary>
    public CatmullRomPath(IReadOnlyList<Vector3> points)
    {
        ArgumentNullException.ThrowIfNull(points);
        if (points.Count == 0) throw new ArgumentException("A path needs at least one point.", nameof(points));
        int n = points.Count;
        _knots = new Vector3[n];
        for (int i = 0; i < n; i++)
        {
            var p = points[i];
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z))
                throw new ArgumentException($"Path point {i} is not finite: {p}.", nameof(points));
            _knots[i] = p;
        }
        _controls = new Vector3[n + 2];
        Array.Copy(_knots, 0, _controls, 1, n);
        IsClosed = n >= 3 && Vector3.Distance(_knots[0], _knots[n - 1]) < SamePointDistance;
        if (n == 1)
        {
            _controls[0] = _controls[2] = _knots[0];
        }
        else if (IsClosed)
        {
            _controls[0] = _knots[n - 2];
            _controls[n + 1] = _knots[1];
        }
        else
        {
            _controls[0] = 2f * _knots[0] - _knots[1];
            _controls[n + 1] = 2f * _knots[n - 1] - _knots[n - 2];
        }

        int segments = Math.Max(n - 1, 0);
        _distance = new float[segments * SamplesPerSegment + 1];
        var prev = _knots[0];
        float total = 0f;
        for (int s = 0; s < segments; s++)
        {
            for (int k = 1; k <= SamplesPerSegment; k++)
            {
                var cur = k == SamplesPerSegment ? _knots[s + 1] : Segment(s, k / (float)SamplesPerSegment);
                total += Vector3.Distance(prev, cur);
                _distance[s * SamplesPerSegment + k] = total;
                prev = cur;
            }
        }
        Length = total;
    }

    /// <summary>Number of points the curve passes through.</summary>
    public int PointCount => _knots.Length;

    /// <summary>The <paramref name="index"/>-th point the curve passes through.</summary>
    public Vector3 Point(int index) => _knots[index];

    /// <summary>The curve's arc length (sampled).</summary>
    public float Length { get; }

    /// <summary>Whether the first and last points coincide, making a seamless loop.</summary>
    public bool IsClosed { get; }

    /// <summary>The fraction of the arc length at which the curve passes point <paramref name="index"/>.</summary>
    public float PointFraction(int index)
    {
        if (Length <= 0f) return 0f;
        return _distance[Math.Clamp(index, 0, _knots.Length - 1) * SamplesPerSegment] / Length;
    }

    /// <summary>
    /// The position at <paramref name="fraction"/> of the arc length (clamped to [0, 1]); 0 and 1 give
    /// the first and last points exactly.
    /// </summary>
    public Vector3 Evaluate(float fraction)
    {
        if (!(fraction > 0f) || Length <= 0f) return _knots[0];
        if (fraction >= 1f) return _knots[^1];
        float target = fraction * Length;
        // Last sample at or before the target distance.
        int lo = 0, hi = _distance.Length - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (_distance[mid] <= target) lo = mid; else hi = mid;
        }
        float span = _distance[hi] - _distance[lo];
        float within = span > 0f ? (target - _distance[lo]) / span : 0f;
        int segment = lo / SamplesPerSegment;
        float u = (lo - segment * SamplesPerSegment + within) / SamplesPerSegment;
        if (segment >= _knots.Length - 1) return _knots[^1];
        return Segment(segment, u);
    }

    private Vector3 Segment(int segment, float u)
    {
        var a = _controls[segment];
        var b = _controls[segment + 1];
        var c = _controls[segment + 2];
        var d = _controls[segment + 3];
        float u2 = u * u, u3 = u2 * u;
        return 0.5f * ((-a + 3f * b - 3f * c + d) * u3 + (2f * a - 5f * b + 4f * c - d) * u2 + (c - a) * u + 2f * b);
    }
}
