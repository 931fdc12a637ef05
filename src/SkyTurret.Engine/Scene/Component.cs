using System.Numerics;

namespace SkyTurret.Engine;

/// <summary>
/// A part that sits on a scene object: a behaviour, a physics body, a trigger volume, a sound
/// emitter, a mesh renderer, a camera, a UI element... Cloning a template copies every field of
/// its components (see <see cref="World.Clone"/>).
/// </summary>
public abstract class Component
{
    /// <summary>The object the component sits on. Set when it is added.</summary>
    public SceneObject SceneObject { get; internal set; } = null!;

    /// <summary>The transform of the object the component sits on.</summary>
    public Transform Transform => SceneObject.Transform;

    /// <summary>The world of the object, or none on a template.</summary>
    public World? World => SceneObject?.World;

    /// <summary>The object's tag.</summary>
    public string Tag => SceneObject.Tag;

    /// <summary>The object's name.</summary>
    public string Name => SceneObject.Name;

    /// <summary>Whether the component was destroyed with its object.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>
    /// Called on the copy right after a template's component was copied field by field, to reset
    /// per-instance engine state. Game code normally has nothing to do here.
    /// </summary>
    protected internal virtual void OnCloned() { }

    internal Component CloneShallow() => (Component)MemberwiseClone();
}
