using System.Reflection;

namespace SkyTurret.Engine;

/// <summary>Methods found by name on behaviour types, cached.</summary>
internal static class MethodCache
{
    private static readonly Dictionary<(Type, string, int), MethodInfo?> s_cache = new();
    private static readonly Dictionary<(Type, string), Action<Behaviour>?> s_actions = new();
    private static readonly object s_lock = new();

    /// <summary>An instance method called <paramref name="name"/> taking nothing, or (when <paramref name="withArgument"/>) one parameter.</summary>
    public static MethodInfo? Find(Type type, string name, bool withArgument) => Find(type, name, withArgument ? 1 : 0);

    /// <summary>
    /// An instance method called <paramref name="name"/> that can be called with <paramref name="argumentCount"/>
    /// arguments (parameters beyond them must be optional), the most derived first.
    /// </summary>
    public static MethodInfo? Find(Type type, string name, int argumentCount)
    {
        lock (s_lock)
        {
            if (s_cache.TryGetValue((type, name, argumentCount), out var found)) return found;
            MethodInfo? best = null;
            for (var cur = type; cur is not null && best is null; cur = cur.BaseType)
            {
                foreach (var m in cur.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (m.Name != name || m.IsGenericMethodDefinition) continue;
                    var ps = m.GetParameters();
                    bool fits = ps.Length == argumentCount
                        || ps.Length > argumentCount && ps.Skip(argumentCount).All(p => p.IsOptional);
                    if (fits)
                    {
                        best = m;
                        break;
                    }
                }
            }
            s_cache[(type, name, argumentCount)] = best;
            return best;
        }
    }

    /// <summary>Public instance methods only (what a host message may call).</summary>
    public static MethodInfo? FindPublic(Type type, string name, bool withArgument)
    {
        var m = Find(type, name, withArgument);
        return m is { IsPublic: true } ? m : null;
    }

    /// <summary>
    /// A compiled call of the method <paramref name="name"/> taking no arguments (its result dropped), or none.
    /// Calls made through it allocate nothing; failures arrive as the method's own exceptions.
    /// </summary>
    public static Action<Behaviour>? FindAction(Type type, string name)
    {
        lock (s_lock)
        {
            if (s_actions.TryGetValue((type, name), out var found)) return found;
        }
        var m = Find(type, name, 0);
        Action<Behaviour>? action = null;
        if (m is not null)
        {
            var target = System.Linq.Expressions.Expression.Parameter(typeof(Behaviour), "b");
            var args = m.GetParameters().Select(p => (System.Linq.Expressions.Expression)System.Linq.Expressions.Expression.Constant(
                p.HasDefaultValue ? p.DefaultValue : p.ParameterType.IsValueType ? Activator.CreateInstance(p.ParameterType) : null, p.ParameterType));
            var call = System.Linq.Expressions.Expression.Call(System.Linq.Expressions.Expression.Convert(target, m.DeclaringType!), m, args);
            action = System.Linq.Expressions.Expression.Lambda<Action<Behaviour>>(call, target).Compile();
        }
        lock (s_lock) s_actions[(type, name)] = action;
        return action;
    }

    public static object? Invoke(MethodInfo m, object target, object? argument, bool withArgument) =>
        withArgument ? InvokeWith(m, target, new[] { argument }) : InvokeWith(m, target, Array.Empty<object?>());

    /// <summary>Calls <paramref name="m"/> with the given leading arguments (converted to the parameter types) and defaults for the rest.</summary>
    public static object? InvokeWith(MethodInfo m, object target, object?[] arguments)
    {
        var ps = m.GetParameters();
        if (ps.Length == 0) return m.Invoke(target, Array.Empty<object?>());
        var args = new object?[ps.Length];
        for (int i = 0; i < ps.Length; i++)
        {
            var pt = ps[i].ParameterType;
            if (i >= arguments.Length)
            {
                args[i] = ps[i].HasDefaultValue ? ps[i].DefaultValue : pt.IsValueType ? Activator.CreateInstance(pt) : null;
                continue;
            }
            object? a = arguments[i];
            if (a is null && pt.IsValueType) a = Activator.CreateInstance(pt);
            if (a is not null && !pt.IsInstanceOfType(a))
                a = Convert.ChangeType(a, pt, System.Globalization.CultureInfo.InvariantCulture);
            args[i] = a;
        }
        return m.Invoke(target, args);
    }
}
