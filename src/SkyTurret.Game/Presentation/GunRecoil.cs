using System.Numerics;
using SkyTurret.Engine;

namespace SkyTurret.Game.Presentation;

/// <summary>
/// Kicks the gun model's barrels back and lights their muzzle flashes when shots leave them. It only watches:
/// each late step it looks for objects tagged "Bolt" it has not seen before and gives each new one to the
/// barrel whose muzzle is nearest, if it is still close to it (a shot fired this frame). Everything it moves
/// is its own model; it draws no random numbers and plays no sound. Runs on game time, so a pause freezes it.
/// </summary>
public sealed class GunRecoil : Behaviour
{
    /// <summary>One barrel: the part that slides back, its flash, and where its shots appear.</summary>
    public sealed class Barrel
    {
        public required Transform Slide { get; init; }
        public MeshRenderer? Flash { get; init; }
        public required Transform Muzzle { get; init; }

        internal Vector3 Rest;
        internal float SinceShot = float.PositiveInfinity;
        internal int Shots;
    }

    /// <summary>The barrels, usually left and right.</summary>
    public Barrel[] barrels = Array.Empty<Barrel>();

    /// <summary>How far a barrel slides back, in its parent's units, and how long it takes to run out again.</summary>
    public float kick = 0.3f;
    public float recoverTime = 0.16f;

    /// <summary>How long a flash shows, in seconds.</summary>
    public float flashTime = 0.06f;

    /// <summary>A shot farther than this from every muzzle when first seen is not this gun's (it came from elsewhere or is old).</summary>
    public float muzzleReach = 2.5f;

    private readonly List<SceneObject> _bolts = new();
    private MeshRenderer? _mount;
    private readonly List<MeshRenderer> _slideRenderers = new();
    private HashSet<SceneObject> _seen = new();
    private HashSet<SceneObject> _now = new();

    /// <summary>Shots given to each barrel so far, in the order of <see cref="barrels"/>.</summary>
    public int ShotsOf(int barrel) => barrels[barrel].Shots;

    protected override void OnCreate()
    {
        // The barrels show and hide with the mount's own mesh, which the game switches with its screens.
        _mount = FindComponent<MeshRenderer>();
        foreach (var b in barrels)
        {
            b.Rest = b.Slide.LocalPosition;
            if (b.Flash is not null) b.Flash.Enabled = false;
            var r = b.Slide.SceneObject.FindComponent<MeshRenderer>();
            if (r is not null) _slideRenderers.Add(r);
        }
    }

    protected override void OnLateFrame()
    {
        float dt = Clock.DeltaTime;
        _bolts.Clear();
        World!.FindAllTagged(Tags.Bolt, _bolts);
        _now.Clear();
        for (int i = 0; i < _bolts.Count; i++)
        {
            var bolt = _bolts[i];
            _now.Add(bolt);
            if (_seen.Contains(bolt)) continue;
            var at = bolt.Transform.Position;
            Barrel? best = null;
            float bestD = muzzleReach;
            foreach (var b in barrels)
            {
                float d = Vector3.Distance(at, b.Muzzle.Position);
                if (d <= bestD) { bestD = d; best = b; }
            }
            if (best is null) continue;
            best.SinceShot = 0f;
            best.Shots++;
            if (best.Flash is not null)
                // A different turn of the flash each shot, so that a burst flickers rather than repeats.
                best.Flash.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, best.Shots * 1.3f);
        }
        (_seen, _now) = (_now, _seen);
        _bolts.Clear();

        bool shown = _mount?.Enabled ?? true;
        foreach (var r in _slideRenderers) r.Enabled = shown;
        foreach (var b in barrels)
        {
            float back = 0f;
            if (b.SinceShot < recoverTime)
            {
                float u = 1f - b.SinceShot / recoverTime;
                back = kick * u * u;
            }
            b.Slide.LocalPosition = b.Rest - new Vector3(0f, 0f, back);
            if (b.Flash is not null) b.Flash.Enabled = shown && b.SinceShot < flashTime;
            if (b.SinceShot < float.PositiveInfinity) b.SinceShot += dt;
        }
    }
}
