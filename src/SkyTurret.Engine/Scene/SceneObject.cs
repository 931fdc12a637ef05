using System.Numerics;

namespace SkyTurret.Engine;

/// <summary>
/// A named, tagged object of a scene (or of a template): a transform, children in order, and the
/// components that sit on it. An object belongs to a world once it is added to one; an object that
/// belongs to none is a template, whose components never run.
/// </summary>
public sealed class SceneObject
{
    private readonly List<SceneObject> _children = new();
    private readonly List<Component> _components = new();
    private string _tag = "Untagged";
    private bool _activeSelf = true;
    internal bool IsActiveCache = true;
    internal int RegistrationIndex = -1;

    /// <summary>Makes a detached object (a template, or one to add to a world).</summary>
    public SceneObject(string name = "SceneObject")
    {
        Name = name;
        Transform = new Transform(this);
        Id = Interlocked.Increment(ref s_nextId);
    }

    private static int s_nextId;

    /// <summary>A number unique to this object in the process.</summary>
    public int Id { get; }

    /// <summary>The object's name.</summary>
    public string Name { get; set; }

    /// <summary>The object's tag ("Untagged" when none). Changing it keeps the world's tag index right.</summary>
    public string Tag
    {
        get => _tag;
        set
        {
            value ??= "Untagged";
            if (value == _tag) return;
            World?.RetagObject(this, _tag, value);
            _tag = value;
        }
    }

    /// <summary>Drawing layer: cameras draw the layers in their mask.</summary>
    public int Layer { get; set; }

    /// <summary>The transform of this object.</summary>
    public Transform Transform { get; }

    /// <summary>The world the object lives in, or none for a template.</summary>
    public World? World { get; internal set; }

    /// <summary>The parent object, or none for a root.</summary>
    public SceneObject? Parent { get; private set; }

    /// <summary>Children in order.</summary>
    public IReadOnlyList<SceneObject> Children => _children;

    internal List<SceneObject> ChildList => _children;

    /// <summary>Components in the order they were added.</summary>
    public IReadOnlyList<Component> Components => _components;

    /// <summary>Whether the object is marked to survive scene loads (roots only).</summary>
    public bool SurvivesSceneLoad { get; internal set; }

    /// <summary>Whether removal has been requested (it takes effect at the end of the frame).</summary>
    public bool IsRemovalPending { get; internal set; }

    /// <summary>Whether the object has been removed from its world: it runs no step again and is found by nothing.</summary>
    public bool IsRemoved { get; internal set; }

    /// <summary>
    /// Alive: not removed, and neither it nor an object above it is waiting for removal. This is the
    /// liveness test to use; a removed object stays a valid reference that answers false.
    /// </summary>
    public bool IsAlive
    {
        get
        {
            if (IsRemoved) return false;
            for (var o = this; o is not null; o = o.Parent)
                if (o.IsRemovalPending) return false;
            return true;
        }
    }

    /// <summary>Whether the object itself is switched on.</summary>
    public bool ActiveFlag => _activeSelf;

    /// <summary>Whether the object and every ancestor are switched on.</summary>
    public bool IsActive => IsActiveCache;

    /// <summary>Switches the object on or off. Behaviours get their enabled or disabled step when their active state changes.</summary>
    public void SetActiveFlag(bool value)
    {
        if (_activeSelf == value) return;
        _activeSelf = value;
        RefreshActive();
    }

    internal void RefreshActive()
    {
        bool now = _activeSelf && (Parent is null || Parent.IsActiveCache);
        if (now == IsActiveCache) return;
        IsActiveCache = now;
        World?.OnActiveChanged(this, now);
        for (int i = 0; i < _children.Count; i++) _children[i].RefreshActive();
    }

    /// <summary>
    /// Sets the parent. With <paramref name="keepWorldPose"/> the world position and rotation stay as they are;
    /// otherwise the local values stay and the world pose follows the new parent. A detached object put under an
    /// object of a world joins that world.
    /// </summary>
    public void SetParent(SceneObject? parent, bool keepWorldPose = true)
    {
        if (parent == Parent) return;
        if (IsRemoved) return;
        if (parent is not null && (parent == this || parent.IsDescendantOf(this)))
            throw new InvalidOperationException($"'{Name}' cannot be put under its own descendant '{parent.Name}'.");
        if (parent is not null && parent.IsRemoved)
            throw new InvalidOperationException($"'{Name}' cannot be put under the removed object '{parent.Name}'.");
        if (parent is not null && World is not null && parent.World != World)
            throw new InvalidOperationException($"'{Name}' cannot be put under '{parent.Name}', which is not in its world.");
        Vector3 pos = default;
        Quaternion rot = default;
        if (keepWorldPose)
        {
            pos = Transform.Position;
            rot = Transform.Rotation;
        }
        Parent?._children.Remove(this);
        Parent = parent;
        parent?._children.Add(this);
        Transform.ForceDirty();
        if (keepWorldPose)
        {
            Transform.Position = pos;
            Transform.Rotation = rot;
        }
        RefreshActiveForce();
        // Scene order stays creation order, so a world has nothing to re-index; a detached object joins.
        if (parent?.World is not null && World is null) parent.World.Adopt(this);
    }

    private void RefreshActiveForce()
    {
        bool now = _activeSelf && (Parent is null || Parent.IsActiveCache);
        if (now != IsActiveCache)
        {
            IsActiveCache = now;
            World?.OnActiveChanged(this, now);
            for (int i = 0; i < _children.Count; i++) _children[i].RefreshActive();
        }
    }

    /// <summary>Whether <paramref name="ancestor"/> is above this object.</summary>
    public bool IsDescendantOf(SceneObject ancestor)
    {
        for (var p = Parent; p is not null; p = p.Parent)
            if (p == ancestor) return true;
        return false;
    }

    /// <summary>The root of this object's hierarchy.</summary>
    public SceneObject Root
    {
        get
        {
            var o = this;
            while (o.Parent is not null) o = o.Parent;
            return o;
        }
    }

    /// <summary>The path from the root, "/Root/child/grandchild".</summary>
    public string Path => Parent is null ? "/" + Name : Parent.Path + "/" + Name;

    /// <summary>Adds a component of type <typeparamref name="T"/>. In a running world its creation step runs at once.</summary>
    public T Attach<T>() where T : Component, new()
    {
        var c = new T();
        AttachComponent(c);
        return c;
    }

    /// <summary>Adds a component made by the caller.</summary>
    public T Attach<T>(T component) where T : Component
    {
        AttachComponent(component);
        return component;
    }

    private void AttachComponent(Component c)
    {
        if (c.SceneObject is not null) throw new InvalidOperationException("The component already sits on an object.");
        c.SceneObject = this;
        _components.Add(c);
        World?.OnComponentAdded(c);
    }

    internal void AddClonedComponent(Component c)
    {
        c.SceneObject = this;
        _components.Add(c);
    }

    /// <summary>The first component of type <typeparamref name="T"/> (or derived), or none.</summary>
    public T? FindComponent<T>() where T : class
    {
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t && !_components[i].IsDestroyed) return t;
        return null;
    }

    /// <summary>Whether a component of type <typeparamref name="T"/> sits here.</summary>
    public bool HasComponent<T>() where T : class => FindComponent<T>() is not null;

    /// <summary>Every component of type <typeparamref name="T"/> on this object, added to <paramref name="into"/>.</summary>
    public void FindComponents<T>(List<T> into) where T : class
    {
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t && !_components[i].IsDestroyed) into.Add(t);
    }

    /// <summary>The first component of type <typeparamref name="T"/> here or below, depth first; inactive objects included when asked.</summary>
    public T? FindComponentBelow<T>(bool includeInactive = false) where T : class
    {
        if (includeInactive || IsActive)
        {
            var c = FindComponent<T>();
            if (c is not null) return c;
        }
        for (int i = 0; i < _children.Count; i++)
        {
            var c = _children[i].FindComponentBelow<T>(includeInactive);
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>A direct child by name, or none.</summary>
    public SceneObject? FindChild(string name)
    {
        for (int i = 0; i < _children.Count; i++)
            if (_children[i].Name == name) return _children[i];
        return null;
    }

    /// <summary>A descendant by relative path "a/b/c", or none.</summary>
    public SceneObject? FindByRelativePath(string path)
    {
        var o = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            o = o.FindChild(part);
            if (o is null) return null;
        }
        return o;
    }

    /// <summary>This object and every descendant, depth first, this object first.</summary>
    public IEnumerable<SceneObject> SelfAndDescendants()
    {
        yield return this;
        for (int i = 0; i < _children.Count; i++)
            foreach (var d in _children[i].SelfAndDescendants()) yield return d;
    }

    /// <summary>Fills <paramref name="into"/> with this object and its descendants, depth first, without allocating an iterator.</summary>
    public void CollectSelfAndDescendants(List<SceneObject> into, bool activeOnly)
    {
        if (activeOnly && !IsActive) return;
        into.Add(this);
        for (int i = 0; i < _children.Count; i++) _children[i].CollectSelfAndDescendants(into, activeOnly);
    }

    public override string ToString() => Name;
}
