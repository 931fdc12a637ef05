using System.Numerics;
using SkyTurret.Engine;
using SkyTurret.Game.Events;

namespace SkyTurret.Game.Presentation;

/// <summary>Four short diagonal ticks round the reticle when a shot meets an enemy: white for a hit, red and longer for a kill.</summary>
public sealed class HitMarker : FeelEffect
{
    /// <summary>Seconds the marker shows for a hit and for a kill.</summary>
    public const float HitLife = 0.16f, KillLife = 0.3f;

    private UIRect _root = null!;
    private readonly List<UIRect> _fill = new();
    private readonly List<UIRect> _outline = new();
    private Reticle? _reticle;
    private float _left, _life;
    private bool _kill;

    /// <summary>Whether the marker shows, and whether for a kill.</summary>
    public bool Shown => _root.SceneObject.ActiveFlag;
    public bool ForKill => _kill && Shown;

    protected override void Build()
    {
        _reticle = FindComponent<Reticle>();
        _root = Stage.Ui("Feel_HitMarker", new UIRect());
        _root.Place(Vector2.Zero, Vector2.Zero, new Vector2(80f, 80f));
        _root.Pivot = new Vector2(0.5f, 0.5f);
        var outline = new Vector4(0f, 0f, 0f, 0.8f);
        foreach (bool fill in new[] { false, true })
            foreach (var (sx, sy) in new[] { (-1f, -1f), (1f, -1f), (-1f, 1f), (1f, 1f) })
                for (int k = 0; k < 4; k++)
                {
                    float at = 15f + 3f * k;
                    var r = Stage.Block(_root.SceneObject, fill ? "Tick" : "TickOutline", new Vector2(sx * at, sy * at),
                        fill ? new Vector2(3.2f, 3.2f) : new Vector2(6f, 6f), fill ? Vector4.One : outline);
                    (fill ? _fill : _outline).Add(r);
                }
        _root.SceneObject.SetActiveFlag(false);
    }

    protected override void OnLateFrame()
    {
        foreach (ref readonly var _ in Happened<EnemyHit>()) Mark(kill: false);
        foreach (ref readonly var k in Happened<EnemyKilled>())
            if (k.Cause != KillCause.Bomb) Mark(kill: true);

        if (_left > 0f) _left -= Clock.DeltaTime;
        bool show = _reticle is { Shown: true } && _left > 0f;
        if (_root.SceneObject.ActiveFlag != show) _root.SceneObject.SetActiveFlag(show);
        if (!show) return;
        _root.OffsetFromAnchor = _reticle!.Position;
        float a = Math.Clamp(_left / MathF.Max(0.001f, _life), 0f, 1f);
        var tick = _kill ? new Vector4(1f, 0.3f, 0.2f, a) : new Vector4(1f, 1f, 1f, a);
        foreach (var r in _fill) r.Color = tick;
        foreach (var r in _outline) r.Color = new Vector4(0f, 0f, 0f, 0.8f * a);
    }

    private void Mark(bool kill)
    {
        // A kill outranks a hit of the same frame.
        if (!kill && _kill && _left > 0f) return;
        _kill = kill;
        _life = _left = kill ? KillLife : HitLife;
    }
}
