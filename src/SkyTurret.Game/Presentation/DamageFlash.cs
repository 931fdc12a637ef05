/*
 * Brightens the mesh renderers of a hit enemy and its descendants, then fades them back. Each late
 * frame first ages the running flashes, then starts or restarts one for every EnemyHit. The
 * dictionary keeps each renderer's emission from before its flash, with the seconds left.
 */
using System.Numerics;
using SkyTurret.Engine;
using SkyTurret.Game.Events;

namespace SkyTurret.Game.Presentation;

/// <summary>An enemy a shot hit glows for a moment; its own glow is put back after.</summary>
public sealed class DamageFlash : FeelEffect
{
    /// <summary>Seconds the flash lasts and the glow it adds at its start.</summary>
    public const float Life = 0.1f;
    public static readonly Vector3 Glow = new(0.9f, 0.85f, 0.8f);

    private readonly Dictionary<MeshRenderer, (Vector3 Emission, float Left)> _flashes = new(ReferenceEqualityComparer.Instance);
    private readonly List<MeshRenderer> _renderers = new();

    /// <summary>Renderers glowing now.</summary>
    public int Flashing => _flashes.Count;

    protected override void Build() { }

    protected override void OnLateFrame()
    {
        float dt = Clock.DeltaTime;
        if (_flashes.Count > 0)
        {
            _renderers.Clear();
            // Copies the keys because the loop removes and rewrites entries as it goes.
            _renderers.AddRange(_flashes.Keys);
            foreach (var r in _renderers)
            {
                var f = _flashes[r];
                float left = f.Left - dt;
                if (r.IsDestroyed || left <= 0f)
                {
                    if (!r.IsDestroyed) r.Emission = f.Emission;
                    _flashes.Remove(r);
                    continue;
                }
                // Fades linearly: with 0.075 s left, three quarters of Glow is added.
                r.Emission = f.Emission + Glow * (left / Life);
                _flashes[r] = (f.Emission, left);
            }
        }
        // Comes after the fade, so a new hit shows full Glow this frame.
        foreach (ref readonly var h in Happened<EnemyHit>()) Flash(h.Enemy);
    }

    private void Flash(SceneObject enemy)
    {
        _renderers.Clear();
        foreach (var o in enemy.SelfAndDescendants()) o.FindComponents(_renderers);
        foreach (var r in _renderers)
        {
            // A renderer hit again mid-flash keeps its stored emission; reading the lit value
            // would make the glow permanent.
            var emission = _flashes.TryGetValue(r, out var f) ? f.Emission : r.Emission;
            _flashes[r] = (emission, Life);
            r.Emission = emission + Glow;
        }
        _renderers.Clear();
    }
}
