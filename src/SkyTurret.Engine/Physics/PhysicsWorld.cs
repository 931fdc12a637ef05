using System.Numerics;
using System.Runtime.InteropServices;

namespace SkyTurret.Engine;

/// <summary>
/// Bodies and trigger volumes of a world. Each fixed step: behaviours' physics steps, integration of
/// bodies, then overlap tests and contact and leave steps for pairs that began or stopped overlapping.
/// The broad phase is a spatial hash over a uniform grid whose cell fits the ordinary volumes, so the cost
/// stays near linear in the number of volumes; the few volumes far larger than the rest (a play-area
/// boundary) are tested against every other. Each pair is delivered once per step, contacts first, in the
/// order the volumes were made. Nothing is allocated per step once the arrays have grown to the scene's size.
/// Removed or inactive volumes drop out of their pairs without a leave step, and an object removed during
/// a step (or under a parent removed during it) takes part in no new contact. Two volumes carried by the
/// same body never touch each other.
/// <para>
/// Contact is continuous for fast volumes: one that moved more than half its own smallest half size since the
/// last step is tested along its path over the step (against the other's path, as a straight line each), so
/// that a small fast shot cannot pass through a target between two steps. A pair that meets only on the way
/// counts as overlapping in that step: its contact comes in that step and its leave in a later one. Pairs
/// that already overlapped are judged by their end positions alone, so leaves come as before. Volumes that move
/// less than that cannot pass through one another head on and are tested at their end positions only.
/// </para>
/// </summary>
public sealed class PhysicsWorld
{
    private struct Entry
    {
        public TriggerVolume Volume;
        public Vector3 Min, Max, Center;
        public float Radius;
        public bool Sphere, Live, Large, Turned, Fast;
        public Vector3 Motion; // the centre's move since the last step
        public int Pieces; // fast volumes: the path is entered in the grid in this many pieces
        public Quaternion Rotation; // boxes: the box's own axes, and its half edges along them
        public Vector3 Half;
        public int X0, Y0, Z0, X1, Y1, Z1;
    }

    /// <summary>A volume in one cell: kept together so that walking a bucket touches one line per node.</summary>
    private struct Node
    {
        public long Cell;
        public int Entry, Next;
    }

    private readonly struct Pair
    {
        public Pair(TriggerVolume a, TriggerVolume b)
        {
            if (a.Id < b.Id) { A = a; B = b; } else { A = b; B = a; }
            Key = ((long)A.Id << 32) | (uint)B.Id;
        }

        public readonly TriggerVolume A, B;
        public readonly long Key;
    }

    // A cached delegate: sorting through a struct comparer would box it on every step.
    private static readonly Comparison<Pair> s_pairOrder = static (x, y) => x.Key.CompareTo(y.Key);

    private const int CellLimit = 1 << 20;
    private const int MaxPathPieces = 64;

    private readonly World _world;
    private readonly List<PhysicsBody> _bodies = new();
    private readonly List<TriggerVolume> _volumes = new();
    private Entry[] _entries = new Entry[64];
    private int[] _large = new int[8];
    private int _largeCount;
    // Spatial hash: bucket heads, and the nodes (a volume in one cell), chained per bucket.
    private int[] _heads = new int[128];
    private Node[] _nodes = new Node[256];
    private HashSet<long> _prevSet = new(), _curSet = new();
    private List<Pair> _prevPairs = new(), _curPairs = new();
    private long _accumulator;

    internal PhysicsWorld(World world) => _world = world;

    /// <summary>Most physics steps run in one frame; a longer frame loses the rest.</summary>
    public int MaxStepsPerFrame { get; set; } = 13;

    /// <summary>Physics steps run so far.</summary>
    public long StepCount { get; private set; }

    /// <summary>Trigger volumes known to the physics (removed ones leave at the next compaction).</summary>
    public int VolumeCount => _volumes.Count;

    /// <summary>Pairs overlapping after the last step.</summary>
    public int OverlapCount => _curPairs.Count;

    internal void AddBody(PhysicsBody b) { b.Slot = _bodies.Count; _bodies.Add(b); }
    internal void AddVolume(TriggerVolume v) { v.Slot = _volumes.Count; _volumes.Add(v); }

    /// <summary>Drops removed bodies and volumes.</summary>
    internal void Compact()
    {
        _bodies.RemoveAll(static b => b.SceneObject.IsRemoved);
        for (int i = 0; i < _bodies.Count; i++) _bodies[i].Slot = i;
        _volumes.RemoveAll(static v => v.SceneObject.IsRemoved);
        for (int i = 0; i < _volumes.Count; i++) _volumes[i].Slot = i;
        if (_entries.Length > _volumes.Count) Array.Clear(_entries, _volumes.Count, _entries.Length - _volumes.Count);
    }

    internal void Advance(long deltaTicks)
    {
        if (deltaTicks <= 0) return;
        _accumulator += deltaTicks;
        int steps = 0;
        var clock = _world.Clock;
        float frameDt = clock.DeltaTime;
        while (_accumulator >= GameClock.FixedStepTicks)
        {
            _accumulator -= GameClock.FixedStepTicks;
            if (steps++ >= MaxStepsPerFrame) { _accumulator = 0; break; }
            clock.DeltaTime = clock.FixedDeltaTime;
            try { StepOnce(clock.FixedDeltaTime); }
            finally { clock.DeltaTime = frameDt; }
        }
    }

    /// <summary>Runs exactly one fixed step now (for tests and tools).</summary>
    public void StepOnce(float dt)
    {
        StepCount++;
        _world.RunPhysicsSteps();
        for (int i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            var o = b.SceneObject;
            if (o.IsRemoved || !o.IsActiveCache) continue;
            b.Integrate(dt);
        }
        DetectOverlaps(dt);
        DeliverChanges();
    }

    private void DetectOverlaps(float dt)
    {
        int n = _volumes.Count;
        if (_entries.Length < n) Array.Resize(ref _entries, Math.Max(n, _entries.Length * 2));

        // Bounds of every live volume, and the mean size of them.
        int live = 0;
        double sizeSum = 0;
        var slowMotion = Vector3.Zero;
        for (int i = 0; i < n; i++)
        {
            ref var e = ref _entries[i];
            var v = _volumes[i];
            e.Volume = v;
            var o = v.SceneObject;
            e.Live = v.Enabled && o.IsActiveCache && o.IsAlive;
            if (!e.Live) continue;
            v.Bounds(out e.Center, out e.Radius, out var h);
            e.Sphere = v.Shape == VolumeShape.Sphere;
            if (!e.Sphere)
            {
                v.Box(out e.Rotation, out e.Half);
                e.Turned = !IsAxisAligned(e.Rotation);
            }
            e.Min = e.Center - h;
            e.Max = e.Center + h;
            e.Motion = v.LastStep == StepCount - 1 ? e.Center - v.LastCenter : FirstMotion(o, dt);
            v.LastCenter = e.Center;
            v.LastStep = StepCount;
            float halfMin = e.Sphere ? e.Radius : MathF.Min(e.Half.X, MathF.Min(e.Half.Y, e.Half.Z));
            e.Fast = e.Motion.LengthSquared() > 0.25f * halfMin * halfMin;
            if (!e.Fast) slowMotion = Vector3.Max(slowMotion, Vector3.Abs(e.Motion));
            sizeSum += MaxEdge(ref e);
            live++;
        }

        (_prevSet, _curSet) = (_curSet, _prevSet);
        (_prevPairs, _curPairs) = (_curPairs, _prevPairs);
        _curSet.Clear();
        _curPairs.Clear();
        if (live < 2) return;

        // The cell is twice the largest ordinary volume (outliers over four times the mean size are "large"),
        // so an ordinary volume covers one or two cells along each axis.
        float mean = (float)(sizeSum / live);
        float cell = 0f;
        for (int i = 0; i < n; i++)
        {
            ref var e = ref _entries[i];
            if (!e.Live) continue;
            float size = MaxEdge(ref e);
            if (size <= 4f * mean && size > cell) cell = size;
        }
        cell *= 2f;
        if (!(cell > 1e-4f) || !float.IsFinite(cell)) cell = 1f;
        float inv = 1f / cell;

        int nodes = 0;
        _largeCount = 0;
        for (int i = 0; i < n; i++)
        {
            ref var e = ref _entries[i];
            if (!e.Live) continue;
            e.Large = MaxEdge(ref e) > cell;
            if (!e.Large && e.Fast)
            {
                // The path is entered in pieces of at most one cell along each axis, so that a long diagonal
                // path takes the cells along it rather than the whole box around it. A path of very many pieces
                // (a jump across the scene) is tested against every volume instead.
                var m = Vector3.Abs(e.Motion);
                float longest = MathF.Max(m.X, MathF.Max(m.Y, m.Z));
                float pieces = MathF.Ceiling(longest * inv);
                if (!(pieces <= MaxPathPieces)) e.Large = true;
                else
                {
                    e.Pieces = Math.Max(1, (int)pieces);
                    nodes += PathCells(ref e, slowMotion, inv);
                }
            }
            else if (!e.Large)
            {
                e.X0 = CellOf(e.Min.X, inv); e.X1 = CellOf(e.Max.X, inv);
                e.Y0 = CellOf(e.Min.Y, inv); e.Y1 = CellOf(e.Max.Y, inv);
                e.Z0 = CellOf(e.Min.Z, inv); e.Z1 = CellOf(e.Max.Z, inv);
                nodes += (e.X1 - e.X0 + 1) * (e.Y1 - e.Y0 + 1) * (e.Z1 - e.Z0 + 1);
            }
            if (e.Large)
            {
                if (_largeCount == _large.Length) Array.Resize(ref _large, _large.Length * 2);
                _large[_largeCount++] = i;
            }
        }

        // The table only grows, so that a count that rises and falls allocates nothing. About one bucket a
        // node: most cells hold one volume, and a smaller table stays in the cache longer as counts grow.
        int buckets = _heads.Length;
        while (buckets < nodes) buckets *= 2;
        if (buckets != _heads.Length) _heads = new int[buckets];
        Array.Fill(_heads, -1);
        if (_nodes.Length < nodes) _nodes = new Node[Math.Max(nodes, _nodes.Length * 2)];
        int mask = buckets - 1;
        int k = 0;
        for (int i = 0; i < n; i++)
        {
            ref var e = ref _entries[i];
            if (!e.Live || e.Large) continue;
            if (e.Fast)
            {
                k = EnterPath(i, ref e, slowMotion, inv, mask, k);
                continue;
            }
            for (int x = e.X0; x <= e.X1; x++)
                for (int y = e.Y0; y <= e.Y1; y++)
                    for (int z = e.Z0; z <= e.Z1; z++)
                    {
                        long key = Pack(x, y, z);
                        int b = Hash(key) & mask;
                        // Every earlier volume in this cell is a candidate; a pair sharing several cells is
                        // taken only in the lowest cell they share.
                        for (int j = _heads[b]; j >= 0; j = _nodes[j].Next)
                        {
                            ref var node = ref _nodes[j];
                            if (node.Cell != key) continue;
                            ref var o = ref _entries[node.Entry];
                            // (A fast volume's path may share several cells with this one: the pair set takes it once.)
                            if (!o.Fast && (x != Math.Max(e.X0, o.X0) || y != Math.Max(e.Y0, o.Y0) || z != Math.Max(e.Z0, o.Z0))) continue;
                            Consider(ref o, ref e);
                        }
                        _nodes[k] = new Node { Cell = key, Entry = i, Next = _heads[b] };
                        _heads[b] = k;
                        k++;
                    }
        }

        // Large volumes against every other live volume.
        for (int l = 0; l < _largeCount; l++)
        {
            int li = _large[l];
            ref var a = ref _entries[li];
            for (int i = 0; i < n; i++)
            {
                if (i == li) continue;
                ref var b = ref _entries[i];
                if (!b.Live || b.Large && i < li) continue;
                Consider(ref a, ref b);
            }
        }

        CollectionsMarshal.AsSpan(_curPairs).Sort(s_pairOrder);
    }

    /// <summary>
    /// Enters a fast volume's path in the grid piece by piece, once per cell, meeting every earlier volume there.
    /// Along a straight path the pieces' cell ranges advance steadily on every axis, so a cell that an earlier
    /// piece took lies in the range of the piece just before.
    /// </summary>
    private int EnterPath(int i, ref Entry e, Vector3 pad, float inv, int mask, int k)
    {
        int px0 = 1, py0 = 1, pz0 = 1, px1 = 0, py1 = 0, pz1 = 0; // the previous piece's range (none at first)
        for (int piece = 0; piece < e.Pieces; piece++)
        {
            PieceCells(ref e, piece, pad, inv, out int x0, out int y0, out int z0, out int x1, out int y1, out int z1);
            for (int x = x0; x <= x1; x++)
                for (int y = y0; y <= y1; y++)
                    for (int z = z0; z <= z1; z++)
                    {
                        if (x >= px0 && x <= px1 && y >= py0 && y <= py1 && z >= pz0 && z <= pz1) continue;
                        long key = Pack(x, y, z);
                        int b = Hash(key) & mask;
                        for (int j = _heads[b]; j >= 0; j = _nodes[j].Next)
                        {
                            ref var node = ref _nodes[j];
                            if (node.Cell != key) continue;
                            Consider(ref _entries[node.Entry], ref e);
                        }
                        _nodes[k] = new Node { Cell = key, Entry = i, Next = _heads[b] };
                        _heads[b] = k;
                        k++;
                    }
            (px0, py0, pz0, px1, py1, pz1) = (x0, y0, z0, x1, y1, z1);
        }
        return k;
    }

    /// <summary>How many cells <see cref="EnterPath"/> enters for the path: each piece's range less the previous one's.</summary>
    private static int PathCells(ref Entry e, Vector3 pad, float inv)
    {
        int count = 0;
        int px0 = 1, py0 = 1, pz0 = 1, px1 = 0, py1 = 0, pz1 = 0;
        for (int piece = 0; piece < e.Pieces; piece++)
        {
            PieceCells(ref e, piece, pad, inv, out int x0, out int y0, out int z0, out int x1, out int y1, out int z1);
            int shared = Math.Max(0, Math.Min(x1, px1) - Math.Max(x0, px0) + 1) * Math.Max(0, Math.Min(y1, py1) - Math.Max(y0, py0) + 1)
                * Math.Max(0, Math.Min(z1, pz1) - Math.Max(z0, pz0) + 1);
            count += (x1 - x0 + 1) * (y1 - y0 + 1) * (z1 - z0 + 1) - shared;
            (px0, py0, pz0, px1, py1, pz1) = (x0, y0, z0, x1, y1, z1);
        }
        return count;
    }

    /// <summary>
    /// The cells of one piece of a fast volume's path: its bounds over that part of the step, widened by the most
    /// any slow volume moved, so that every volume whose own path it may cross shares a cell with it.
    /// </summary>
    private static void PieceCells(ref Entry e, int piece, Vector3 pad, float inv,
        out int x0, out int y0, out int z0, out int x1, out int y1, out int z1)
    {
        float from = 1f - piece / (float)e.Pieces, to = 1f - (piece + 1) / (float)e.Pieces;
        var lo = Vector3.Min(e.Min - e.Motion * from, e.Min - e.Motion * to) - pad;
        var hi = Vector3.Max(e.Max - e.Motion * from, e.Max - e.Motion * to) + pad;
        x0 = CellOf(lo.X, inv); x1 = CellOf(hi.X, inv);
        y0 = CellOf(lo.Y, inv); y1 = CellOf(hi.Y, inv);
        z0 = CellOf(lo.Z, inv); z1 = CellOf(hi.Z, inv);
    }

    private void Consider(ref Entry a, ref Entry b)
    {
        if (a.Fast || b.Fast)
        {
            ConsiderSwept(ref a, ref b);
            return;
        }
        if (b.Min.X > a.Max.X || b.Max.X < a.Min.X || b.Min.Y > a.Max.Y || b.Max.Y < a.Min.Y || b.Min.Z > a.Max.Z || b.Max.Z < a.Min.Z) return;
        if (a.Volume.SceneObject == b.Volume.SceneObject) return;
        if (!Overlaps(ref a, ref b)) return;
        if (SameBody(a.Volume, b.Volume)) return;
        var p = new Pair(a.Volume, b.Volume);
        if (_curSet.Add(p.Key)) _curPairs.Add(p);
    }

    /// <summary>A pair of which one or both moved fast: overlapping at the end, or, when new, anywhere on the way.</summary>
    private void ConsiderSwept(ref Entry a, ref Entry b)
    {
        SweptBounds(ref a, out var aMin, out var aMax);
        SweptBounds(ref b, out var bMin, out var bMax);
        if (bMin.X > aMax.X || bMax.X < aMin.X || bMin.Y > aMax.Y || bMax.Y < aMin.Y || bMin.Z > aMax.Z || bMax.Z < aMin.Z) return;
        if (a.Volume.SceneObject == b.Volume.SceneObject) return;
        var p = new Pair(a.Volume, b.Volume);
        if (_curSet.Contains(p.Key)) return; // met in another cell already
        bool atEnd = !(b.Min.X > a.Max.X || b.Max.X < a.Min.X || b.Min.Y > a.Max.Y || b.Max.Y < a.Min.Y || b.Min.Z > a.Max.Z || b.Max.Z < a.Min.Z)
            && Overlaps(ref a, ref b);
        if (!atEnd && (_prevSet.Contains(p.Key) || !MeetOnTheWay(ref a, ref b))) return;
        if (SameBody(a.Volume, b.Volume)) return;
        if (_curSet.Add(p.Key)) _curPairs.Add(p);
    }

    /// <summary>
    /// The move of a volume seen for the first time (new, or switched back on): where it was at the last step is
    /// not known, but its body's integration just carried it by the body's velocity over the step.
    /// </summary>
    private static Vector3 FirstMotion(SceneObject o, float dt)
    {
        var body = AttachedBody(o);
        return body is null || body.IsKinematic ? Vector3.Zero : body.Velocity * dt;
    }

    /// <summary>The bounds of a volume over the whole step: its bounds now and where they were at the last step.</summary>
    private static void SweptBounds(ref Entry e, out Vector3 min, out Vector3 max)
    {
        min = Vector3.Min(e.Min, e.Min - e.Motion);
        max = Vector3.Max(e.Max, e.Max - e.Motion);
    }

    /// <summary>
    /// Whether two volumes, each moving in a straight line from where it was at the last step to where it is,
    /// with its present orientation, overlap at some moment of the step. Solved exactly in the frame of b:
    /// a's centre moves by the difference of the two moves.
    /// </summary>
    private static bool MeetOnTheWay(ref Entry a, ref Entry b)
    {
        var d = a.Motion - b.Motion;
        if (d == Vector3.Zero) return false; // the same offset all the way: the end test decided
        if (a.Sphere && b.Sphere) return SegmentNearPoint(a.Center - d, a.Center, b.Center, a.Radius + b.Radius);
        if (a.Sphere) return SegmentNearBox(a.Center - d, a.Center, a.Radius, ref b);
        if (b.Sphere) return SegmentNearBox(b.Center + d, b.Center, b.Radius, ref a);
        return BoxesMeet(ref a, ref b, d);
    }

    private static bool SegmentNearPoint(Vector3 p0, Vector3 p1, Vector3 c, float r)
    {
        var seg = p1 - p0;
        float t = Math.Clamp(Vector3.Dot(c - p0, seg) / seg.LengthSquared(), 0f, 1f);
        return Vector3.DistanceSquared(p0 + seg * t, c) <= r * r;
    }

    /// <summary>Whether a sphere of radius <paramref name="r"/> moving from p0 to p1 touches a (possibly turned) box.</summary>
    private static bool SegmentNearBox(Vector3 p0, Vector3 p1, float r, ref Entry box)
    {
        Vector3 half;
        if (box.Turned)
        {
            var inv = Quaternion.Conjugate(box.Rotation);
            p0 = Vector3.Transform(p0 - box.Center, inv);
            p1 = Vector3.Transform(p1 - box.Center, inv);
            half = box.Half;
        }
        else
        {
            p0 -= box.Center;
            p1 -= box.Center;
            half = (box.Max - box.Min) * 0.5f;
        }
        // Clip the path to the box grown by r on every side; outside that it cannot touch.
        float lo = 0f, hi = 1f;
        var seg = p1 - p0;
        if (!Slab(p0.X, seg.X, half.X + r, ref lo, ref hi) || !Slab(p0.Y, seg.Y, half.Y + r, ref lo, ref hi)
            || !Slab(p0.Z, seg.Z, half.Z + r, ref lo, ref hi)) return false;
        // Inside the grown box only the rounded edges and corners can still miss: the squared distance to the
        // box is convex along the path, so a search for its least value over [lo, hi] settles it.
        float r2 = r * r;
        for (int i = 0; i < 40 && hi - lo > 1e-6f; i++)
        {
            float m1 = lo + (hi - lo) / 3f, m2 = hi - (hi - lo) / 3f;
            if (DistanceToBoxSquared(p0 + seg * m1, half) <= DistanceToBoxSquared(p0 + seg * m2, half)) hi = m2;
            else lo = m1;
        }
        return DistanceToBoxSquared(p0 + seg * (0.5f * (lo + hi)), half) <= r2;
    }

    private static float DistanceToBoxSquared(Vector3 p, Vector3 half)
    {
        var outside = Vector3.Max(Vector3.Abs(p) - half, Vector3.Zero);
        return outside.LengthSquared();
    }

    /// <summary>Narrows [lo, hi] to where start + t × move lies within ±extent; false when nothing is left.</summary>
    private static bool Slab(float start, float move, float extent, ref float lo, ref float hi)
    {
        if (MathF.Abs(move) < 1e-12f) return MathF.Abs(start) <= extent;
        float t0 = (-extent - start) / move, t1 = (extent - start) / move;
        if (t0 > t1) (t0, t1) = (t1, t0);
        if (t0 > lo) lo = t0;
        if (t1 < hi) hi = t1;
        return lo <= hi;
    }

    /// <summary>Two boxes, a moving by <paramref name="d"/> against b: on each of the 15 separating axes the projections
    /// overlap during an interval of the step; the boxes meet when the intervals share a moment.</summary>
    private static bool BoxesMeet(ref Entry a, ref Entry b, Vector3 d)
    {
        Span<Vector3> ax = stackalloc Vector3[3];
        Span<Vector3> bx = stackalloc Vector3[3];
        Axes(ref a, ax);
        Axes(ref b, bx);
        var ha = a.Turned ? a.Half : (a.Max - a.Min) * 0.5f;
        var hb = b.Turned ? b.Half : (b.Max - b.Min) * 0.5f;
        var start = a.Center - d - b.Center;
        float lo = 0f, hi = 1f;
        for (int i = 0; i < 3; i++)
        {
            if (!AxisInterval(ax[i], ax, ha, bx, hb, start, d, ref lo, ref hi)) return false;
            if (!AxisInterval(bx[i], ax, ha, bx, hb, start, d, ref lo, ref hi)) return false;
        }
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++)
            {
                var l = Vector3.Cross(ax[i], bx[j]);
                if (l.LengthSquared() < 1e-10f) continue; // parallel edges: the face axes cover it
                if (!AxisInterval(l, ax, ha, bx, hb, start, d, ref lo, ref hi)) return false;
            }
        return true;
    }

    private static void Axes(ref Entry e, Span<Vector3> axes)
    {
        if (!e.Turned)
        {
            axes[0] = Vector3.UnitX;
            axes[1] = Vector3.UnitY;
            axes[2] = Vector3.UnitZ;
            return;
        }
        axes[0] = Vector3.Transform(Vector3.UnitX, e.Rotation);
        axes[1] = Vector3.Transform(Vector3.UnitY, e.Rotation);
        axes[2] = Vector3.Transform(Vector3.UnitZ, e.Rotation);
    }

    private static bool AxisInterval(Vector3 l, Span<Vector3> ax, Vector3 ha, Span<Vector3> bx, Vector3 hb, Vector3 start, Vector3 d,
        ref float lo, ref float hi)
    {
        float reach = ha.X * MathF.Abs(Vector3.Dot(ax[0], l)) + ha.Y * MathF.Abs(Vector3.Dot(ax[1], l)) + ha.Z * MathF.Abs(Vector3.Dot(ax[2], l))
            + hb.X * MathF.Abs(Vector3.Dot(bx[0], l)) + hb.Y * MathF.Abs(Vector3.Dot(bx[1], l)) + hb.Z * MathF.Abs(Vector3.Dot(bx[2], l));
        return Slab(Vector3.Dot(start, l), Vector3.Dot(d, l), reach * (1f + 1e-6f), ref lo, ref hi);
    }

    private static float MaxEdge(ref Entry e)
    {
        var d = e.Max - e.Min;
        return MathF.Max(d.X, MathF.Max(d.Y, d.Z));
    }

    private static int CellOf(float v, float inv)
    {
        float c = MathF.Floor(v * inv);
        if (!(c > -CellLimit)) return -CellLimit;
        if (c > CellLimit - 1) return CellLimit - 1;
        return (int)c;
    }

    private static long Pack(int x, int y, int z) =>
        ((long)(x + CellLimit) << 42) | ((long)(y + CellLimit) << 21) | (long)(z + CellLimit);

    private static int Hash(long key)
    {
        ulong h = (ulong)key * 0x9E3779B97F4A7C15UL;
        return (int)(h >> 33);
    }

    private static bool Overlaps(ref Entry a, ref Entry b)
    {
        if (a.Sphere && b.Sphere)
        {
            float r = a.Radius + b.Radius;
            return Vector3.DistanceSquared(a.Center, b.Center) <= r * r;
        }
        if (a.Sphere) return SphereBox(ref a, ref b);
        if (b.Sphere) return SphereBox(ref b, ref a);
        if (!a.Turned && !b.Turned) return true; // two boxes along the world axes: their bounds overlap
        return BoxBox(ref a, ref b);
    }

    private static bool IsAxisAligned(Quaternion q)
    {
        const float eps = 1e-6f;
        // No turn at all, or a turn that only swaps or flips axes, keeps the box along the world axes.
        var x = Vector3.Transform(Vector3.UnitX, q);
        var y = Vector3.Transform(Vector3.UnitY, q);
        return OnAxis(x, eps) && OnAxis(y, eps);

        static bool OnAxis(Vector3 v, float e) =>
            (MathF.Abs(v.X) < e ? 1 : 0) + (MathF.Abs(v.Y) < e ? 1 : 0) + (MathF.Abs(v.Z) < e ? 1 : 0) == 2;
    }

    private static bool SphereBox(ref Entry s, ref Entry box)
    {
        if (!box.Turned)
        {
            var closest = Vector3.Clamp(s.Center, box.Min, box.Max);
            return Vector3.DistanceSquared(closest, s.Center) <= s.Radius * s.Radius;
        }
        // In the box's own frame the box is axis aligned.
        var local = Vector3.Transform(s.Center - box.Center, Quaternion.Conjugate(box.Rotation));
        var inside = Vector3.Clamp(local, -box.Half, box.Half);
        return Vector3.DistanceSquared(inside, local) <= s.Radius * s.Radius;
    }

    /// <summary>Two oriented boxes overlap unless one of the 15 separating axes parts them.</summary>
    private static bool BoxBox(ref Entry a, ref Entry b)
    {
        const float eps = 1e-6f;
        Span<Vector3> ax = stackalloc Vector3[3];
        Span<Vector3> bx = stackalloc Vector3[3];
        ax[0] = Vector3.Transform(Vector3.UnitX, a.Rotation);
        ax[1] = Vector3.Transform(Vector3.UnitY, a.Rotation);
        ax[2] = Vector3.Transform(Vector3.UnitZ, a.Rotation);
        bx[0] = Vector3.Transform(Vector3.UnitX, b.Rotation);
        bx[1] = Vector3.Transform(Vector3.UnitY, b.Rotation);
        bx[2] = Vector3.Transform(Vector3.UnitZ, b.Rotation);
        Span<float> ha = stackalloc float[3] { a.Half.X, a.Half.Y, a.Half.Z };
        Span<float> hb = stackalloc float[3] { b.Half.X, b.Half.Y, b.Half.Z };
        Span<float> r = stackalloc float[9];
        Span<float> absR = stackalloc float[9];
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++)
            {
                r[i * 3 + j] = Vector3.Dot(ax[i], bx[j]);
                absR[i * 3 + j] = MathF.Abs(r[i * 3 + j]) + eps;
            }
        var d = b.Center - a.Center;
        Span<float> t = stackalloc float[3] { Vector3.Dot(d, ax[0]), Vector3.Dot(d, ax[1]), Vector3.Dot(d, ax[2]) };
        for (int i = 0; i < 3; i++)
        {
            float rb = hb[0] * absR[i * 3] + hb[1] * absR[i * 3 + 1] + hb[2] * absR[i * 3 + 2];
            if (MathF.Abs(t[i]) > ha[i] + rb) return false;
        }
        for (int j = 0; j < 3; j++)
        {
            float ra = ha[0] * absR[j] + ha[1] * absR[3 + j] + ha[2] * absR[6 + j];
            float tj = t[0] * r[j] + t[1] * r[3 + j] + t[2] * r[6 + j];
            if (MathF.Abs(tj) > ra + hb[j]) return false;
        }
        for (int i = 0; i < 3; i++)
        {
            int i1 = (i + 1) % 3, i2 = (i + 2) % 3;
            for (int j = 0; j < 3; j++)
            {
                int j1 = (j + 1) % 3, j2 = (j + 2) % 3;
                float ra = ha[i1] * absR[i2 * 3 + j] + ha[i2] * absR[i1 * 3 + j];
                float rb = hb[j1] * absR[i * 3 + j2] + hb[j2] * absR[i * 3 + j1];
                float tl = t[i2] * r[i1 * 3 + j] - t[i1] * r[i2 * 3 + j];
                if (MathF.Abs(tl) > ra + rb) return false;
            }
        }
        return true;
    }

    private void DeliverChanges()
    {
        // Contacts: pairs that overlap now and did not before.
        for (int i = 0; i < _curPairs.Count; i++)
        {
            var p = _curPairs[i];
            if (_prevSet.Contains(p.Key)) continue;
            if (!IsLive(p.A) || !IsLive(p.B)) continue;
            _world.DeliverTrigger(p.A, p.B, true);
            _world.DeliverTrigger(p.B, p.A, true);
        }
        // Leaves: pairs that overlapped and no longer do, while both volumes are still live.
        for (int i = 0; i < _prevPairs.Count; i++)
        {
            var p = _prevPairs[i];
            if (_curSet.Contains(p.Key)) continue;
            if (!IsLive(p.A) || !IsLive(p.B)) continue;
            _world.DeliverTrigger(p.A, p.B, false);
            _world.DeliverTrigger(p.B, p.A, false);
        }
    }

    private static bool IsLive(TriggerVolume v)
    {
        var o = v.SceneObject;
        return v.Enabled && o.IsActiveCache && o.IsAlive;
    }

    /// <summary>Volumes carried by one body (on its object or on children without a body of their own) never touch each other.</summary>
    private static bool SameBody(TriggerVolume a, TriggerVolume b)
    {
        var ba = AttachedBody(a.SceneObject);
        return ba is not null && ba == AttachedBody(b.SceneObject);
    }

    /// <summary>The nearest body on the object or above it, or none.</summary>
    public static PhysicsBody? AttachedBody(SceneObject o)
    {
        for (var cur = o; cur is not null; cur = cur.Parent)
        {
            var body = cur.FindComponent<PhysicsBody>();
            if (body is not null) return body;
        }
        return null;
    }

    /// <summary>Whether two volumes overlapped at the end of the last step.</summary>
    public bool AreOverlapping(TriggerVolume a, TriggerVolume b) => _curSet.Contains(new Pair(a, b).Key);
}
