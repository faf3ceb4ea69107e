namespace Lua;

/// <summary>
/// The folders game scripts may open files in. A path is resolved the way the operating system would (symbolic links
/// followed, ".." applied after them) and then must lie inside one of the folders.
/// </summary>
internal sealed class ScriptFolders
{
    // As many links as the kernel itself follows before it gives up.
    private const int MaxLinks = 40;

    private readonly List<(string Root, bool Writable)> _folders = [];

    public IEnumerable<string> Roots => _folders.Select(f => f.Root);

    public void Add(string folder, bool writable)
    {
        if (!Path.IsPathRooted(folder)) throw new ArgumentException(folder + " is not a full path", nameof(folder));
        var root = Resolve(folder) ?? throw new ArgumentException("cannot resolve " + folder, nameof(folder));
        _folders.RemoveAll(f => f.Root == root);
        _folders.Add((root, writable));
    }

    /// <summary>The resolved path when it lies inside a folder that allows the access, else null.</summary>
    public string? Check(string path, bool write)
    {
        if (path.Length == 0 || path.Contains('\0')) return null;
        var resolved = Resolve(path);
        if (resolved == null) return null;
        foreach (var (root, writable) in _folders)
            if ((writable || !write) && Inside(resolved, root)) return resolved;
        return null;
    }

    private static bool Inside(string path, string root) =>
        path == root || (path.StartsWith(root, StringComparison.Ordinal) && (root.EndsWith('/') || path[root.Length] == '/'));

    /// <summary>The real path of a file that may not exist yet; null when links loop.</summary>
    internal static string? Resolve(string path)
    {
        path = path.Replace('\\', '/');
        if (!Path.IsPathRooted(path)) path = Environment.CurrentDirectory.Replace('\\', '/') + "/" + path;
        var rootLength = Path.GetPathRoot(path)!.Length;
        var current = path[..rootLength].Replace('\\', '/');
        var pending = new LinkedList<string>(Components(path[rootLength..]));
        var links = 0;
        while (pending.First is { } first)
        {
            var part = first.Value;
            pending.RemoveFirst();
            if (part == ".") continue;
            if (part == "..")
            {
                current = Parent(current, rootLength);
                continue;
            }
            var next = current.EndsWith('/') ? current + part : current + "/" + part;
            var target = new FileInfo(next).LinkTarget;
            if (target == null)
            {
                current = next;
                continue;
            }
            if (++links > MaxLinks) return null;
            target = target.Replace('\\', '/');
            if (Path.IsPathRooted(target)) current = Path.GetPathRoot(target)!.Replace('\\', '/');
            foreach (var c in Components(target[(Path.IsPathRooted(target) ? Path.GetPathRoot(target)!.Length : 0)..]).Reverse())
                pending.AddFirst(c);
        }
        return current;
    }

    private static string[] Components(string path) => path.Split('/', StringSplitOptions.RemoveEmptyEntries);

    private static string Parent(string path, int rootLength)
    {
        var slash = path.LastIndexOf('/');
        return slash < rootLength ? path[..rootLength] : path[..slash];
    }
}
