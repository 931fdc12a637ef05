namespace SkyTurret.Engine;

/// <summary>
/// Supplies resources that are not registered in code, for example from files beside the program.
/// Returns none when it has nothing for the path.
/// </summary>
public interface IResourceProvider
{
    /// <summary>The resource at <paramref name="path"/> of the wanted kind, or none.</summary>
    object? Load(string path, Type kind);
}

/// <summary>
/// Resources by path ("Audio/explode", "icon_laser", template paths). Providers (files a user can
/// replace) are asked first, in the order added; then what the code registered.
/// </summary>
public sealed class ResourceRegistry
{
    private readonly Dictionary<string, object> _registered = new(StringComparer.Ordinal);
    private readonly List<IResourceProvider> _providers = new();
    private readonly Dictionary<(string, Type), object?> _providerCache = new();

    /// <summary>Registers a resource under a path, replacing any earlier one.</summary>
    public void Register(string path, object resource) => _registered[path] = resource;

    /// <summary>Adds a provider that is asked before the registered resources.</summary>
    public void AddProvider(IResourceProvider provider)
    {
        _providers.Add(provider);
        _providerCache.Clear();
    }

    /// <summary>The resource at <paramref name="path"/> if it is a <typeparamref name="T"/>, or none.</summary>
    public T? Load<T>(string path) where T : class => Load(path, typeof(T)) as T;

    /// <summary>The resource at <paramref name="path"/> of the wanted kind (or any kind for <see cref="object"/>), or none.</summary>
    public object? Load(string path, Type kind)
    {
        if (string.IsNullOrEmpty(path)) return null;
        if (_providers.Count > 0)
        {
            if (!_providerCache.TryGetValue((path, kind), out var cached))
            {
                cached = null;
                foreach (var p in _providers)
                {
                    try { cached = p.Load(path, kind); }
                    catch (Exception) { cached = null; }
                    if (cached is not null) break;
                }
                _providerCache[(path, kind)] = cached;
            }
            if (cached is not null && kind.IsInstanceOfType(cached)) return cached;
        }
        return _registered.TryGetValue(path, out var r) && kind.IsInstanceOfType(r) ? r : null;
    }

    /// <summary>Every registered path.</summary>
    public IEnumerable<string> RegisteredPaths => _registered.Keys;
}
