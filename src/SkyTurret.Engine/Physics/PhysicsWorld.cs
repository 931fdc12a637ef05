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
/// </summary>
public sealed class PhysicsWorld
{
    private struct Entry
    {
        public TriggerVolume Volume;
        public Vector3 Min, Max, Center;
        public float Radius;
        public bool Sphere, Live, Large, Turned;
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
            if (o.IsRemoved || !o.ActiveInHierarchyCache) continue;
            b.Integrate(dt);
        }
        DetectOverlaps();
        DeliverChanges();
    }

    private void DetectOverlaps()
    {
        int n = _volumes.Count;
        if (_entries.Length < n) Array.Resize(ref _entries, Math.Max(n, _entries.Length * 2));

        // Bounds of every live volume, and the mean size of them.
        int live = 0;
        double sizeSum = 0;
        for (int i = 0; i < n; i++)
        {
            ref var e = ref _entries[i];
            var v = _volumes[i];
            e.Volume = v;
            var o = v.SceneObject;
            e.Live = v.Enabled && o.ActiveInHierarchyCache && o.IsAlive;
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
            if (e.Large)
            {
                if (_largeCount == _large.Length) Array.Resize(ref _large, _large.Length * 2);
                _large[_largeCount++] = i;
                continue;
            }
            e.X0 = CellOf(e.Min.X, inv); e.X1 = CellOf(e.Max.X, inv);
            e.Y0 = CellOf(e.Min.Y, inv); e.Y1 = CellOf(e.Max.Y, inv);
            e.Z0 = CellOf(e.Min.Z, inv); e.Z1 = CellOf(e.Max.Z, inv);
            nodes += (e.X1 - e.X0 + 1) * (e.Y1 - e.Y0 + 1) * (e.Z1 - e.Z0 + 1);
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
                            if (x != Math.Max(e.X0, o.X0) || y != Math.Max(e.Y0, o.Y0) || z != Math.Max(e.Z0, o.Z0)) continue;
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

    private void Consider(ref Entry a, ref Entry b)
    {
        if (b.Min.X > a.Max.X || b.Max.X < a.Min.X || b.Min.Y > a.Max.Y || b.Max.Y < a.Min.Y || b.Min.Z > a.Max.Z || b.Max.Z < a.Min.Z) return;
        if (a.Volume.SceneObject == b.Volume.SceneObject) return;
        if (!Overlaps(ref a, ref b)) return;
        if (SameBody(a.Volume, b.Volume)) return;
        var p = new Pair(a.Volume, b.Volume);
        if (_curSet.Add(p.Key)) _curPairs.Add(p);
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
        return v.Enabled && o.ActiveInHierarchyCache && o.IsAlive;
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
            var body = cur.GetComponent<PhysicsBody>();
            if (body is not null) return body;
        }
        return null;
    }

    /// <summary>Whether two volumes overlapped at the end of the last step.</summary>
    public bool AreOverlapping(TriggerVolume a, TriggerVolume b) => _curSet.Contains(new Pair(a, b).Key);
}
