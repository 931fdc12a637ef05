using System.Numerics;
using SkyTurret.Engine;

namespace SkyTurret.Game.Support;

/// <summary>
/// Keeps objects that are out of use, grouped by the name of the template they were cloned from, and
/// hands them out again before cloning anew. The table is process-wide and outlives scene reloads; the
/// operations are static and need no instance: a <see cref="Pool"/> behaviour in the scene only registers
/// itself as <see cref="Instance"/> in its first-frame step. The three-argument
/// <see cref="Get(string, Vector3, Quaternion)"/> clones into the running world.
/// </summary>
public class Pool : Behaviour
{
    // Key: a clone's name (template name + "(Clone)"); value: spare objects, returned longest ago first.
    // Keys are never removed; a list may be empty.
    internal static readonly Dictionary<string, List<SceneObject>> pool = new(StringComparer.Ordinal);

    private static Pool? instance;

    /// <summary>The pool behaviour of the scene.</summary>
    public static Pool? Instance
    {
        get => instance;
        set => instance = value;
    }

    protected override void OnFirstFrame() => Instance = this;

    /// <summary>
    /// Hands out a spare object of the template at resource path <paramref name="prefabName"/>, activated and
    /// placed at <paramref name="position"/> and <paramref name="rotation"/>, or clones a fresh one into the
    /// running world (the one whose frame runs now, or ran last) when there is none.
    /// </summary>
    public static SceneObject Get(string prefabName, Vector3 position, Quaternion rotation) =>
        Get(World.Running ?? Instance?.World, prefabName, position, rotation);

    /// <summary>As <see cref="Get(string, Vector3, Quaternion)"/>, cloning into <paramref name="world"/>.</summary>
    public static SceneObject Get(World? world, string prefabName, Vector3 position, Quaternion rotation)
    {
        string key = prefabName + "(Clone)";
        if (pool.TryGetValue(key, out var spares))
        {
            // A scene reload destroys the objects it held while the table lives on: drop those, never hand them out.
            while (spares.Count > 0)
            {
                var o = spares[0];
                spares.RemoveAt(0);
                if (o.IsRemoved) continue;
                o.SetActiveFlag(true);
                o.Transform.Position = position;
                o.Transform.Rotation = rotation;
                return o;
            }
        }
        if (world is null)
            throw new InvalidOperationException($"Pool: no world to clone '{prefabName}' into; no world has run yet.");
        var template = world.ResourceRegistry.Load<SceneObject>(prefabName)
            ?? throw new ArgumentNullException(nameof(prefabName), $"Pool: no template at resource path '{prefabName}'.");
        return world.Clone(template, position, rotation);
    }

    /// <summary>Files <paramref name="o"/> under its current name and deactivates it; returns it. Nothing else of it is reset.</summary>
    public static SceneObject Return(SceneObject o)
    {
        string key = o.Name;
        if (pool.TryGetValue(key, out var spares)) spares.Add(o);
        else pool[key] = new List<SceneObject> { o };
        o.SetActiveFlag(false);
        return o;
    }
}
