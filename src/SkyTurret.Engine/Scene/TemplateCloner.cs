/*
 * Copies an object tree in three passes over one CloneMap. CopyTree first builds the new objects
 * and shallow component copies and records which new part stands for which old one; each copy's
 * remapper then rewrites its fields through those pairs; OnCloned runs last. Remapping waits for
 * the whole tree because a field may point at a part that is copied later. Build emits the
 * remappers as IL that calls back into the Map methods, and RemapperOf caches them by type.
 */
using System.Reflection;
using System.Reflection.Emit;

namespace SkyTurret.Engine;

/// <summary>
/// Deep copy of an object tree with its components. Component fields are copied as they are, except:
/// references into the copied tree (objects, transforms, components) point at the copy's own parts;
/// arrays and lists are copied (their elements remapped the same way), so that the copy is independent.
/// Other reference-type fields (dictionaries, custom classes) are shared with the template: components
/// that keep mutable state in them must build it in their creation step.
/// The remapping of each component type is compiled once into a method that reads and writes its fields
/// directly, so a clone costs no reflection.
/// </summary>
internal static class TemplateCloner
{
    internal sealed class CloneMap
    {
        /// <summary>
        /// Keys compare by reference, so an Equals override on a component type cannot merge two
        /// entries.
        /// </summary>
        public readonly Dictionary<SceneObject, SceneObject> Objects = new(ReferenceEqualityComparer.Instance);
        public readonly Dictionary<Component, Component> Components = new(ReferenceEqualityComparer.Instance);
        /// <summary>
        /// Holds the copies in creation order, which is also the order of remapping and of
        /// OnCloned.
        /// </summary>
        public readonly List<Component> Copies = new();

        public void Clear()
        {
            Objects.Clear();
            Components.Clear();
            Copies.Clear();
        }
    }

    private delegate void Remapper(Component copy, CloneMap map);

    /// <summary>
    /// One map per thread, reused between copies, so the pairs need no lock; the remapper table is
    /// shared by all threads and does.
    /// </summary>
    [ThreadStatic] private static CloneMap? t_map;

    /// <summary>
    /// A null value records that the type has nothing to remap, so it is not examined again.
    /// </summary>
    private static readonly Dictionary<Type, Remapper?> s_remappers = new();
    private static readonly object s_lock = new();

    public static SceneObject Copy(SceneObject template)
    {
        var map = t_map ??= new CloneMap();
        map.Clear();
        try
        {
            var root = CopyTree(template, null, map);
            for (int i = 0; i < map.Copies.Count; i++)
            {
                var c = map.Copies[i];
                RemapperOf(c.GetType())?.Invoke(c, map);
            }
            // A separate loop, so that OnCloned finds the references of the other copies already
            // remapped too.
            for (int i = 0; i < map.Copies.Count; i++) map.Copies[i].OnCloned();
            return root;
        }
        finally
        {
            // Runs on an exception as well; otherwise the thread's map would keep the template and
            // the copy reachable until the next call.
            map.Clear();
        }
    }

    private static SceneObject CopyTree(SceneObject src, SceneObject? parent, CloneMap map)
    {
        var o = new SceneObject(src.Name) { Tag = src.Tag, Layer = src.Layer };
        // A new object starts switched on, so only the off state has to be carried over.
        if (!src.ActiveFlag) o.SetActiveFlag(false);
        o.Transform.CopyLocalFrom(src.Transform);
        map.Objects[src] = o;
        // Passing false keeps the local values copied just above; keeping the world pose would
        // recompute them against the new parent.
        if (parent is not null) o.SetParent(parent, false);
        var comps = src.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            // A destroyed component gets no copy and no map entry, so a field that refers to it
            // keeps its old value.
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

    // ----- value mapping, called from the compiled remappers -----

    internal static SceneObject? MapObject(SceneObject? v, CloneMap map) =>
        v is not null && map.Objects.TryGetValue(v, out var o) ? o : v;

    /// <summary>
    /// Transforms have no table of their own: the owner is looked up and its copy's transform
    /// returned. A transform outside the copied tree comes back unchanged.
    /// </summary>
    internal static Transform? MapTransform(Transform? v, CloneMap map) =>
        v is not null && map.Objects.TryGetValue(v.SceneObject, out var o) ? o.Transform : v;

    internal static T? MapComponent<T>(T? v, CloneMap map) where T : Component =>
        v is not null && map.Components.TryGetValue(v, out var c) ? (T)c : v;

    /// <summary>
    /// Chooses by the runtime type, for values whose declared type does not tell what they hold. A
    /// List held in an object field falls to the last case and stays shared.
    /// </summary>
    internal static object? MapAny(object? v, CloneMap map) => v switch
    {
        null => null,
        SceneObject so => MapObject(so, map),
        Transform t => MapTransform(t, map),
        Component c => MapComponent(c, map),
        Array a => MapArrayUntyped(a, map),
        _ => v,
    };

    private static Array MapArrayUntyped(Array a, CloneMap map)
    {
        var copy = (Array)a.Clone();
        var et = a.GetType().GetElementType()!;
        if (et.IsValueType || et == typeof(string)) return copy;
        for (int i = 0; i < copy.Length; i++)
        {
            var e = copy.GetValue(i);
            if (e is not null) copy.SetValue(MapAny(e, map), i);
        }
        return copy;
    }

    /// <summary>
    /// Arrays are not entered in the map, so two fields that held the same array end up with a copy
    /// each.
    /// </summary>
    internal static T[]? MapArray<T>(T[]? v, CloneMap map)
    {
        if (v is null) return null;
        var copy = (T[])v.Clone();
        if (!NeedsElementMapping(typeof(T))) return copy;
        for (int i = 0; i < copy.Length; i++) copy[i] = (T)MapAny(copy[i], map)!;
        return copy;
    }

    internal static List<T>? MapList<T>(List<T>? v, CloneMap map)
    {
        if (v is null) return null;
        var copy = new List<T>(v);
        if (!NeedsElementMapping(typeof(T))) return copy;
        for (int i = 0; i < copy.Count; i++) copy[i] = (T)MapAny(copy[i], map)!;
        return copy;
    }

    private static bool NeedsElementMapping(Type t) => !t.IsValueType && t != typeof(string);

    // ----- compiled remappers -----

    private static Remapper? RemapperOf(Type t)
    {
        // Build runs inside the lock, so two threads asking for a new type do not both compile it.
        lock (s_lock)
        {
            if (s_remappers.TryGetValue(t, out var r)) return r;
            r = Build(t);
            s_remappers[t] = r;
            return r;
        }
    }

    private static bool IsRef(Type ft) =>
        typeof(SceneObject).IsAssignableFrom(ft) || typeof(Transform).IsAssignableFrom(ft) || typeof(Component).IsAssignableFrom(ft);

    /// <summary>
    /// Chooses by the declared field type; null means the field is left as it is. Object, Array and
    /// interface fields go to MapAny because a component or array may sit behind them.
    /// </summary>
    private static MethodInfo? MapperFor(Type ft)
    {
        const BindingFlags flags = BindingFlags.Static | BindingFlags.NonPublic;
        if (ft == typeof(SceneObject)) return typeof(TemplateCloner).GetMethod(nameof(MapObject), flags);
        if (ft == typeof(Transform)) return typeof(TemplateCloner).GetMethod(nameof(MapTransform), flags);
        if (typeof(Component).IsAssignableFrom(ft)) return typeof(TemplateCloner).GetMethod(nameof(MapComponent), flags)!.MakeGenericMethod(ft);
        if (ft.IsArray && ft.GetArrayRank() == 1) return typeof(TemplateCloner).GetMethod(nameof(MapArray), flags)!.MakeGenericMethod(ft.GetElementType()!);
        if (ft.IsGenericType && ft.GetGenericTypeDefinition() == typeof(List<>))
            return typeof(TemplateCloner).GetMethod(nameof(MapList), flags)!.MakeGenericMethod(ft.GetGenericArguments()[0]);
        if (ft == typeof(object) || ft == typeof(Array) || ft.IsInterface) return typeof(TemplateCloner).GetMethod(nameof(MapAny), flags);
        return null;
    }

    /// <summary>
    /// Emits, for one component type, a method that maps each field that may point into the template:
    /// <c>copy.f = Map(copy.f, map)</c>. Fields of the engine's own base classes are left alone.
    /// </summary>
    private static Remapper? Build(Type t)
    {
        var fields = new List<(FieldInfo Field, MethodInfo Mapper)>();
        // Walks class by class because reflection on a derived type does not return the private
        // fields of its bases.
        for (var cur = t; cur is not null && cur != typeof(Component) && cur != typeof(Behaviour); cur = cur.BaseType)
        {
            foreach (var fi in cur.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                var ft = fi.FieldType;
                if (ft.IsValueType || ft == typeof(string) || ft.IsPointer || ft.IsByRef) continue;
                // Readonly fields are remapped only when declared as an object, transform,
                // component, array or List; a readonly interface field, for instance, keeps its
                // value.
                if (fi.IsInitOnly && !IsRef(ft) && !ft.IsArray && !(ft.IsGenericType && ft.GetGenericTypeDefinition() == typeof(List<>))) continue;
                var mapper = MapperFor(ft);
                if (mapper is not null) fields.Add((fi, mapper));
            }
        }
        if (fields.Count == 0) return null;
        // Skipping visibility checks lets the emitted code reach private fields and the non-public
        // Map methods.
        var dm = new DynamicMethod("Remap_" + t.Name, null, new[] { typeof(Component), typeof(CloneMap) }, typeof(TemplateCloner).Module, skipVisibility: true);
        var il = dm.GetILGenerator();
        foreach (var (field, mapper) in fields)
        {
            var owner = field.DeclaringType!;
            // The copy is pushed twice: the lower reference waits on the stack for the final
            // store, the upper one is used up by the field load.
            il.Emit(OpCodes.Ldarg_0);
            il.Emit(OpCodes.Castclass, owner);
            il.Emit(OpCodes.Ldarg_0);
            il.Emit(OpCodes.Castclass, owner);
            il.Emit(OpCodes.Ldfld, field);
            il.Emit(OpCodes.Ldarg_1);
            il.Emit(OpCodes.Call, mapper);
            // Needed where MapAny returns object for a narrower field, such as an interface; the
            // other mappers already return the field's type.
            if (mapper.ReturnType != field.FieldType) il.Emit(OpCodes.Castclass, field.FieldType);
            il.Emit(OpCodes.Stfld, field);
        }
        il.Emit(OpCodes.Ret);
        return (Remapper)dm.CreateDelegate(typeof(Remapper));
    }
}
