using System.Numerics;
using SkyTurret.Engine;

namespace SkyTurret.Game.Presentation;

/// <summary>
/// The sight in play: four arms round a gap and a centre dot, each a light bar on a dark outline so that it
/// reads on any background, over the turret's cross; it turns gold and opens up while an enemy is under it.
/// </summary>
public sealed class Reticle : FeelEffect
{
    /// <summary>Arm length, thickness, gap at the centre, outline, and how far the arms open over an enemy.</summary>
    public const float Arm = 13f, Thick = 3f, Gap = 7f, Outline = 2f, Spread = 5f;

    public static readonly Vector4 Color = new(1f, 1f, 1f, 0.95f);
    public static readonly Vector4 HotColor = new(1f, 0.78f, 0.1f, 1f);

    private UIRect _root = null!;
    private readonly List<UIRect> _fill = new();
    private readonly List<(UIRect Rect, Vector2 Home, Vector2 Out)> _parts = new();
    private readonly List<SceneObject> _enemies = new();

    /// <summary>Whether the reticle shows (in play).</summary>
    public bool Shown => _root.SceneObject.ActiveFlag;

    /// <summary>Whether an enemy is under it.</summary>
    public bool OverEnemy { get; private set; }

    /// <summary>Where it is on the presentation's canvas.</summary>
    public Vector2 Position => _root.OffsetFromAnchor;

    protected override void Build()
    {
        _root = Stage.Ui("Feel_Reticle", new UIRect());
        _root.Place(Vector2.Zero, Vector2.Zero, new Vector2(80f, 80f));
        _root.Pivot = new Vector2(0.5f, 0.5f);
        float d = Gap + Arm / 2f;
        var dirs = new[] { new Vector2(0f, -1f), new Vector2(0f, 1f), new Vector2(-1f, 0f), new Vector2(1f, 0f) };
        var outline = new Vector4(0f, 0f, 0f, 0.85f);
        foreach (bool fill in new[] { false, true })
        {
            foreach (var dir in dirs)
            {
                var size = dir.X == 0f ? new Vector2(Thick, Arm) : new Vector2(Arm, Thick);
                if (!fill) size += new Vector2(2 * Outline, 2 * Outline);
                var r = Stage.Block(_root.SceneObject, fill ? "Arm" : "ArmOutline", dir * d, size, fill ? Color : outline);
                _parts.Add((r, dir * d, dir * (d + Spread)));
                if (fill) _fill.Add(r);
            }
            var dot = Stage.Block(_root.SceneObject, fill ? "Dot" : "DotOutline", Vector2.Zero,
                fill ? new Vector2(Thick, Thick) : new Vector2(Thick + 2 * Outline, Thick + 2 * Outline), fill ? Color : outline);
            if (fill) _fill.Add(dot);
        }
        _root.SceneObject.SetActiveFlag(false);
    }

    protected override void OnLateFrame()
    {
        bool show = Stage.InPlay && Stage.Cross.IsActive && !Stage.DeathMomentRunning;
        if (show && Stage.ToCanvas(Stage.Cross.Transform.Position, out var at))
        {
            _root.OffsetFromAnchor = at;
            OverEnemy = EnemyUnderCross();
        }
        else
        {
            show = false;
            OverEnemy = false;
        }
        if (_root.SceneObject.ActiveFlag != show) _root.SceneObject.SetActiveFlag(show);
        var color = OverEnemy ? HotColor : Color;
        foreach (var r in _fill) r.Color = color;
        foreach (var (r, home, away) in _parts) r.OffsetFromAnchor = OverEnemy ? away : home;
    }

    /// <summary>Whether the line from the eye through the cross passes through an enemy's volume.</summary>
    private bool EnemyUnderCross()
    {
        var eye = Stage.Camera.Transform.Position;
        var dir = Stage.Cross.Transform.Position - eye;
        if (dir.LengthSquared() < 1e-6f) return false;
        dir = Vector3.Normalize(dir);
        // The search fills the list afresh: it holds this frame's enemies only.
        _enemies.Clear();
        World!.FindAllTagged(Tags.Enemy, _enemies);
        bool found = false;
        foreach (var e in _enemies)
        {
            if (!e.IsAlive) continue;
            float radius = e.FindComponent<TriggerVolume>()?.Radius ?? 1f;
            var rel = e.Transform.Position - eye;
            float along = Vector3.Dot(rel, dir);
            if (along <= 0f) continue;
            float miss = (rel - dir * along).Length();
            // A little slack, so that a small craft far off still counts as under the cross.
            if (miss <= radius * 1.15f + 0.2f) { found = true; break; }
        }
        _enemies.Clear();
        return found;
    }
}
