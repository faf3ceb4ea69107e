namespace Engine;

/// <summary>Finds a cycle in a dependency graph (shared by the manifest reader and the packer).</summary>
public static class DependencyCycle
{
    /// <summary>The first cycle found, as the path that closes it (a -> b -> a), or null when there is none.</summary>
    public static List<string>? Find(IEnumerable<string> nodes, Func<string, IEnumerable<string>> edges)
    {
        var state = new Dictionary<string, bool>(StringComparer.Ordinal); // false: on the path, true: finished
        var path = new List<string>();
        List<string>? Visit(string node)
        {
            if (state.TryGetValue(node, out var done))
                return done ? null : [.. path.Skip(path.IndexOf(node)), node];
            state[node] = false;
            path.Add(node);
            foreach (var next in edges(node))
                if (Visit(next) is { } cycle) return cycle;
            path.RemoveAt(path.Count - 1);
            state[node] = true;
            return null;
        }
        foreach (var n in nodes)
            if (Visit(n) is { } cycle) return cycle;
        return null;
    }
}
