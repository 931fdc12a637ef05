using System.Numerics;

namespace SkyTurret.Engine;

/// <summary>
/// Bodies and trigger volumes of a world. Each fixed step: behaviours' physics steps, integration of
/// bodies, then overlap tests (sweep and prune on x over an insertion-sorted order, near linear in the
/// number of volumes) and contact and leave steps for pairs that began or stopped overlapping. Pairs are
/// delivered once per step, in a deterministic order. Nothing is allocated per step once the lists have
/// grown to the scene's size. Removed or inactive volumes drop out of their pairs without a leave step,
/// and an object removed during a step (or under a parent removed during it) takes part in no new contact.
/// Two volumes carried by the same body never touch each other.
/// </summary>
public sealed class PhysicsWorld
{
    private struct Entry
    {
        public TriggerVolume Volume;
        public Vector3 Min, Max, Center;
        public float Radius;
        public bool Sphere, Live;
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

    private readonly World _world;
    private readonly List<PhysicsBody> _bodies = new();
    private readonly List<TriggerVolume> _volumes = new();
    private Entry[] _entries = new Entry[64];
    private int[] _order = new int[64];
    private float[] _keys = new float[64];
    private int[] _remap = new int[64];
    private int _orderCount;
    private HashSet<long> _prevSet = new(), _curSet = new();
    private List<Pair> _prevPairs = new(), _curPairs = new();
    private long _accumulator;

    internal PhysicsWorld(World world) => _world = world;

    /// <summary>Most physics steps run in one frame; a longer frame loses the rest.</summary>
    public int MaxStepsPerFrame { get; set; } = 13;

    /// <summary>Physics steps run so far.</summary>
    public long StepCount { get; private set; }

    /// <summary>Live trigger volumes.</summary>
    public int VolumeCount => _volumes.Count;

    /// <summary>Pairs overlapping after the last step.</summary>
    public int OverlapCount => _prevPairs.Count;

    internal void AddBody(PhysicsBody b) { b.Slot = _bodies.Count; _bodies.Add(b); }
    internal void RemoveBody(PhysicsBody b) { }
    internal void AddVolume(TriggerVolume v) { v.Slot = _volumes.Count; _volumes.Add(v); }
    internal void RemoveVolume(TriggerVolume v) { }

    /// <summary>Drops removed bodies and volumes, keeping the sweep order of the rest.</summary>
    internal void Compact()
    {
        _bodies.RemoveAll(static b => b.SceneObject.IsRemoved);
        for (int i = 0; i < _bodies.Count; i++) _bodies[i].Slot = i;
        int n = _volumes.Count;
        if (_remap.Length < n) _remap = new int[Math.Max(n, _remap.Length * 2)];
        int k = 0;
        for (int i = 0; i < n; i++)
        {
            var v = _volumes[i];
            if (v.SceneObject.IsRemoved) { _remap[i] = -1; continue; }
            _remap[i] = k;
            _volumes[k] = v;
            v.Slot = k;
            if (i < _entries.Length) _entries[k] = _entries[i];
            k++;
        }
        _volumes.RemoveRange(k, n - k);
        for (int i = k; i < Math.Min(n, _entries.Length); i++) _entries[i] = default;
        int m = 0;
        for (int i = 0; i < _orderCount; i++)
        {
            int to = _order[i] < n ? _remap[_order[i]] : -1;
            if (to >= 0) _order[m++] = to;
        }
        _orderCount = m;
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
        if (_entries.Length < n)
        {
            Array.Resize(ref _entries, Math.Max(n, _entries.Length * 2));
            Array.Resize(ref _order, _entries.Length);
            Array.Resize(ref _keys, _entries.Length);
        }
        for (int i = 0; i < n; i++)
        {
            ref var e = ref _entries[i];
            var v = _volumes[i];
            e.Volume = v;
            var o = v.SceneObject;
            e.Live = v.Enabled && o.ActiveInHierarchyCache && o.IsAlive;
            // A volume out of play keeps its last bounds: it stays where it is in the order and is skipped.
            if (!e.Live) continue;
            v.Bounds(out e.Center, out e.Radius, out var h);
            e.Sphere = v.Shape == VolumeShape.Sphere;
            e.Min = e.Center - h;
            e.Max = e.Center + h;
        }
        if (_orderCount > n) _orderCount = 0;
        int added = n - _orderCount;
        if (added > 0 && added * 8 > n)
        {
            // Many new volumes (a scene load): sort afresh (n log n) instead of insertion-sorting them in.
            for (int i = 0; i < n; i++)
            {
                _order[i] = i;
                _keys[i] = _entries[i].Min.X;
            }
            Array.Sort(_keys, _order, 0, n);
        }
        else
        {
            for (int i = _orderCount; i < n; i++) _order[i] = i;
        }
        _orderCount = n;
        // Insertion sort by min x: near linear when the order barely changes between steps.
        for (int i = 1; i < n; i++)
        {
            int cur = _order[i];
            float key = _entries[cur].Min.X;
            int j = i - 1;
            while (j >= 0 && _entries[_order[j]].Min.X > key)
            {
                _order[j + 1] = _order[j];
                j--;
            }
            _order[j + 1] = cur;
        }
        (_prevSet, _curSet) = (_curSet, _prevSet);
        (_prevPairs, _curPairs) = (_curPairs, _prevPairs);
        _curSet.Clear();
        _curPairs.Clear();
        for (int i = 0; i < n; i++)
        {
            ref var a = ref _entries[_order[i]];
            if (!a.Live) continue;
            for (int j = i + 1; j < n; j++)
            {
                ref var b = ref _entries[_order[j]];
                if (b.Min.X > a.Max.X) break;
                if (!b.Live) continue;
                if (b.Min.Y > a.Max.Y || b.Max.Y < a.Min.Y || b.Min.Z > a.Max.Z || b.Max.Z < a.Min.Z) continue;
                if (a.Volume.SceneObject == b.Volume.SceneObject) continue;
                if (!Overlaps(ref a, ref b)) continue;
                if (SameBody(a.Volume, b.Volume)) continue;
                var p = new Pair(a.Volume, b.Volume);
                if (_curSet.Add(p.Key)) _curPairs.Add(p);
            }
        }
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
        return true; // boxes: their bounds overlap
    }

    private static bool SphereBox(ref Entry s, ref Entry box)
    {
        var closest = Vector3.Clamp(s.Center, box.Min, box.Max);
        return Vector3.DistanceSquared(closest, s.Center) <= s.Radius * s.Radius;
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
    public bool AreOverlapping(TriggerVolume a, TriggerVolume b) => _prevSet.Contains(new Pair(a, b).Key) || _curSet.Contains(new Pair(a, b).Key);
}
