using System.Reflection;

namespace Engine;

/// <summary>
/// The one registry of component types that templates and scenes name. Every public, non-abstract component class of
/// every loaded assembly is found by its class name and by its full name, so a new component registers itself just by existing;
/// <see cref="Register"/> adds another name for a type.
/// </summary>
public static class ComponentTypes
{
    private static readonly object Gate = new();
    private static readonly Dictionary<string, ComponentType> ByName = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, List<Type>> Ambiguous = new(StringComparer.Ordinal);
    private static readonly HashSet<Assembly> Scanned = [];
    private static bool _watching;

    /// <summary>The registered type of that name, or null; an ambiguous short name gives null and <paramref name="error"/> says which full names to use.</summary>
    public static ComponentType? Find(string name, out string? error)
    {
        lock (Gate)
        {
            ScanLoadedAssemblies();
            error = null;
            if (ByName.TryGetValue(name, out var found)) return found;
            error = Ambiguous.TryGetValue(name, out var types)
                ? $"component type {name} is ambiguous; use one of {string.Join(", ", types.Select(t => t.FullName))}"
                : $"unknown component type {name}";
            return null;
        }
    }

    public static ComponentType? Find(string name) => Find(name, out _);

    /// <summary>Files <paramref name="type"/> under an extra name; a name already taken by another type is refused.</summary>
    public static void Register(string name, Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract) throw new ArgumentException($"{type} is not a concrete component type", nameof(type));
        lock (Gate)
        {
            if (ByName.TryGetValue(name, out var existing) && existing.Type != type)
                throw new InvalidOperationException($"component name {name} is already taken by {existing.Type.FullName}");
            ByName[name] = new ComponentType(name, type);
        }
    }

    private static void ScanLoadedAssemblies()
    {
        if (!_watching)
        {
            _watching = true;
            AppDomain.CurrentDomain.AssemblyLoad += (_, e) => { lock (Gate) Scan(e.LoadedAssembly); };
        }
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies()) Scan(assembly);
    }

    private static void Scan(Assembly assembly)
    {
        if (!Scanned.Add(assembly) || assembly.IsDynamic || !References(assembly)) return;
        Type[] types;
        try { types = assembly.GetExportedTypes(); }
        catch (Exception e) when (e is ReflectionTypeLoadException or FileNotFoundException or NotSupportedException) { return; }
        foreach (var t in types)
        {
            if (t.IsAbstract || t.IsGenericTypeDefinition || !typeof(Component).IsAssignableFrom(t)) continue;
            ByName.TryAdd(t.FullName!, new ComponentType(t.FullName!, t));
            if (Ambiguous.TryGetValue(t.Name, out var clash)) { clash.Add(t); continue; }
            if (ByName.TryGetValue(t.Name, out var other) && other.Type != t)
            {
                ByName.Remove(t.Name);
                Ambiguous[t.Name] = [other.Type, t];
                continue;
            }
            ByName.TryAdd(t.Name, new ComponentType(t.Name, t));
        }
    }

    private static bool References(Assembly assembly)
    {
        var engine = typeof(Component).Assembly;
        return assembly == engine || assembly.GetReferencedAssemblies().Any(a => a.Name == engine.GetName().Name);
    }
}
