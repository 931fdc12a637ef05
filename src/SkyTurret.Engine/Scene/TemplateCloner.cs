using System.Reflection;

namespace SkyTurret.Engine;

/// <summary>
/// Deep copy of an object tree with its components. Component fields are copied as they are, except
/// references into the copied tree (objects, transforms, components, and arrays of them), which are
/// pointed at the copy's own parts, and arrays, which are copied so that the copy is independent.
/// Other reference-type fields (lists, dictionaries, custom classes) are shared with the template:
/// components that keep mutable state in them must build it in their creation step.
/// </summary>
internal static class TemplateCloner
{
    private sealed class CloneMap
    {
        public readonly Dictionary<SceneObject, SceneObject> Objects = new(ReferenceEqualityComparer.Instance);
        public readonly Dictionary<Component, Component> Components = new(ReferenceEqualityComparer.Instance);
        public readonly List<Component> Copies = new();

        public void Clear()
        {
            Objects.Clear();
            Components.Clear();
            Copies.Clear();
        }
    }

    [ThreadStatic] private static CloneMap? t_map;

    private static readonly Dictionary<Type, FieldInfo[]> s_fields = new();
    private static readonly object s_lock = new();

    public static SceneObject Copy(SceneObject template)
    {
        var map = t_map ??= new CloneMap();
        map.Clear();
        var root = CopyTree(template, null, map);
        for (int i = 0; i < map.Copies.Count; i++) Remap(map.Copies[i], map);
        for (int i = 0; i < map.Copies.Count; i++) map.Copies[i].OnCloned();
        map.Clear();
        return root;
    }

    private static SceneObject CopyTree(SceneObject src, SceneObject? parent, CloneMap map)
    {
        var o = new SceneObject(src.Name) { Tag = src.Tag, Layer = src.Layer };
        if (!src.ActiveSelf) o.SetActive(false);
        o.Transform.CopyLocalFrom(src.Transform);
        map.Objects[src] = o;
        if (parent is not null) o.SetParent(parent, false);
        var comps = src.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed) continue;
            var copy = c.CloneShallow();
            copy.IsDestroyed = false;
            o.AddClonedComponent(copy);
            map.Components[c] = copy;
            map.Copies.Add(copy);
        }
        var children = src.Children;
        for (int i = 0; i < children.Count; i++) CopyTree(children[i], o, map);
        return o;
    }

    private static void Remap(Component copy, CloneMap map)
    {
        var fields = FieldsOf(copy.GetType());
        for (int i = 0; i < fields.Length; i++)
        {
            var f = fields[i];
            var value = f.GetValue(copy);
            if (value is null) continue;
            var mapped = MapValue(value, map);
            if (!ReferenceEquals(mapped, value)) f.SetValue(copy, mapped);
        }
    }

    private static object MapValue(object value, CloneMap map)
    {
        switch (value)
        {
            case SceneObject so:
                return map.Objects.TryGetValue(so, out var o) ? o : so;
            case Transform t:
                return map.Objects.TryGetValue(t.SceneObject, out var to) ? to.Transform : t;
            case Component c:
                return map.Components.TryGetValue(c, out var mc) ? mc : c;
            case Array arr:
                var copy = (Array)arr.Clone();
                var et = arr.GetType().GetElementType()!;
                if (!et.IsValueType && et != typeof(string))
                {
                    for (int i = 0; i < copy.Length; i++)
                    {
                        var e = copy.GetValue(i);
                        if (e is not null) copy.SetValue(MapValue(e, map), i);
                    }
                }
                return copy;
            default:
                return value;
        }
    }

    private static FieldInfo[] FieldsOf(Type t)
    {
        lock (s_lock)
        {
            if (s_fields.TryGetValue(t, out var f)) return f;
            var list = new List<FieldInfo>();
            for (var cur = t; cur is not null && cur != typeof(Component) && cur != typeof(Behaviour); cur = cur.BaseType)
            {
                foreach (var fi in cur.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    var ft = fi.FieldType;
                    if (ft.IsValueType || ft == typeof(string) || fi.IsInitOnly && !IsRef(ft)) continue;
                    if (IsRef(ft) || ft.IsArray || ft == typeof(object)) list.Add(fi);
                }
            }
            f = list.ToArray();
            s_fields[t] = f;
            return f;
        }
    }

    private static bool IsRef(Type ft) =>
        typeof(SceneObject).IsAssignableFrom(ft) || typeof(Transform).IsAssignableFrom(ft) || typeof(Component).IsAssignableFrom(ft);
}
