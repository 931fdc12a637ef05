using SkyTurret.Engine;

namespace SkyTurret.Game.Presentation;

/// <summary>
/// A piece of sky scenery (a balloon, the beacon) that a shot can hit: the first bolt that enters its volume
/// pops it, leaving a burst of its own, and it floats back <see cref="returnAfter"/> seconds later. Nothing of the
/// game's changes: no score, no counter, no sound, no random draw, and the shot flies on. Game time, so a pause
/// holds it popped.
/// </summary>
public sealed class SkyTarget : Behaviour
{
    /// <summary>The burst left where it popped (a template, cloned under this object's parent).</summary>
    public SceneObject? popEffect;

    /// <summary>Seconds before it shows again.</summary>
    public float returnAfter = 8f;

    private readonly List<MeshRenderer> _renderers = new();
    private float _hiddenFor = -1f;

    /// <summary>How many times it was popped.</summary>
    public int Pops { get; private set; }

    /// <summary>Whether it is popped now (hidden, waiting to come back).</summary>
    public bool Popped => _hiddenFor >= 0f;

    protected override void OnCreate() => Collect(SceneObject);

    private void Collect(SceneObject o)
    {
        var r = o.FindComponent<MeshRenderer>();
        if (r is not null) _renderers.Add(r);
        foreach (var c in o.Children) Collect(c);
    }

    protected override void OnContact(TriggerVolume other)
    {
        if (Popped || other.Tag != Tags.Bolt) return;
        Pops++;
        _hiddenFor = 0f;
        foreach (var r in _renderers) r.Enabled = false;
        if (popEffect is not null) Clone(popEffect, Transform.Position, Transform.Rotation, SceneObject.Parent);
    }

    protected override void OnFrame()
    {
        if (!Popped) return;
        _hiddenFor += Clock.DeltaTime;
        if (_hiddenFor < returnAfter) return;
        _hiddenFor = -1f;
        foreach (var r in _renderers) r.Enabled = true;
    }
}
