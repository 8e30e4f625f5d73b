using Fletch.Engine.Diagnostics;

namespace Fletch.Engine.Scene;

/// <summary>
/// Maps resource paths ("Levels/Level1", "Arrow") to content. Each entry is built once, on its first load, by the
/// builder registered for it; templates are object trees outside any scene, copied with
/// <see cref="Scene.Instantiate(GameObject, Transform?, bool)"/>.
/// </summary>
public sealed class ResourceRegistry(Log log)
{
    private readonly Dictionary<string, Func<object?>> _builders = new(StringComparer.Ordinal);
    private readonly Dictionary<string, object?> _built = new(StringComparer.Ordinal);
    private readonly List<Func<string, Func<object?>?>> _resolvers = new();

    /// <summary>Registers (or replaces) the builder of one path. A replaced entry is built anew on its next load.</summary>
    public void Register<T>(string path, Func<T?> builder) where T : class
    {
        _builders[path] = builder;
        _built.Remove(path);
    }

    /// <summary>Adds a resolver asked for paths without a registered builder (e.g. level files on disk); it returns a builder or null.</summary>
    public void AddResolver(Func<string, Func<object?>?> resolver) => _resolvers.Add(resolver);

    public bool Exists(string path)
    {
        if (_builders.ContainsKey(path)) return true;
        foreach (var r in _resolvers)
        {
            if (r(path) != null) return true;
        }
        return false;
    }

    /// <summary>
    /// The content at <paramref name="path"/>, built on first use. A missing path, a builder that fails or returns
    /// nothing, or content of another type logs one error naming the path and returns null.
    /// </summary>
    public T? Load<T>(string path) where T : class
    {
        if (!_built.TryGetValue(path, out object? value))
        {
            Func<object?>? builder = _builders.GetValueOrDefault(path);
            if (builder == null)
            {
                foreach (var r in _resolvers)
                {
                    builder = r(path);
                    if (builder != null) break;
                }
            }
            if (builder == null)
            {
                log.Error($"Resource not found: \"{path}\".");
                return null;
            }
            try
            {
                value = builder();
            }
            catch (Exception e)
            {
                log.Error($"Resource \"{path}\" failed to build: {e.Message}");
                value = null;
            }
            if (value == null) return null; // not cached: a fixed file may load next time
            _built[path] = value;
        }
        if (value is T typed) return typed;
        log.Error($"Resource \"{path}\" is a {value?.GetType().Name}, not a {typeof(T).Name}.");
        return null;
    }
}
