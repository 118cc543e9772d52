using System.Reflection;

namespace Engine;

/// <summary>
/// The assemblies whose component types scene and template files may name, by full type name.
/// Assemblies loaded at run time are added here before the files that use them are built.
/// </summary>
public sealed class TypeRegistry
{
    private readonly List<Assembly> _assemblies = new();
    private readonly Dictionary<string, Type?> _cache = new(StringComparer.Ordinal);
    private readonly object _lock = new();

    public void Add(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        lock (_lock)
        {
            if (_assemblies.Contains(assembly)) return;
            _assemblies.Add(assembly);
            _cache.Clear();
        }
    }

    /// <summary>Forgets an assembly, e.g. before its load context is unloaded.</summary>
    public bool Remove(Assembly assembly)
    {
        lock (_lock)
        {
            _cache.Clear();
            return _assemblies.Remove(assembly);
        }
    }

    public IReadOnlyList<Assembly> Assemblies
    {
        get { lock (_lock) return _assemblies.ToArray(); }
    }

    /// <summary>The type with this full name (nested types with '+'), searched in the order assemblies were added; later additions win ties.</summary>
    public Type? Find(string fullName)
    {
        ArgumentNullException.ThrowIfNull(fullName);
        lock (_lock)
        {
            if (_cache.TryGetValue(fullName, out var cached)) return cached;
            Type? found = null;
            for (int i = _assemblies.Count - 1; i >= 0 && found is null; i--)
            {
                // A type whose own dependencies are missing counts as not found here; building reports it as unknown.
                try { found = _assemblies[i].GetType(fullName, throwOnError: false, ignoreCase: false); }
                catch (Exception ex) when (ex is TypeLoadException or FileNotFoundException or FileLoadException or BadImageFormatException) { }
            }
            _cache[fullName] = found;
            return found;
        }
    }
}
