namespace Engine;

/// <summary>Finds a cycle in a dependency graph (shared by the manifest reader and the packer).</summary>
public static class DependencyCycle
{
    /// <summary>The first cycle found, as the path that closes it (a -> b -> a), or null when there is none.</summary>
    public static List<string>? Find(IEnumerable<string> nodes, Func<string, IEnumerable<string>> edges)
    {
        var state = new Dictionary<string, bool>(StringComparer.Ordinal); // false: on the path, true: finished
        var path = new List<string>();
        // Depth first without recursion, so that a chain of any length fits the stack.
        var pending = new Stack<IEnumerator<string>>();
        void Enter(string node)
        {
            state[node] = false;
            path.Add(node);
            pending.Push(edges(node).GetEnumerator());
        }
        foreach (var start in nodes)
        {
            if (state.ContainsKey(start)) continue;
            Enter(start);
            while (pending.TryPeek(out var next))
            {
                if (!next.MoveNext())
                {
                    pending.Pop().Dispose();
                    state[path[^1]] = true;
                    path.RemoveAt(path.Count - 1);
                }
                else if (!state.TryGetValue(next.Current, out var done)) Enter(next.Current);
                else if (!done) return [.. path.Skip(path.IndexOf(next.Current)), next.Current];
            }
        }
        return null;
    }
}
