namespace morvik;

/// <summary>Turns a manifest name into a path inside the resource folder, refusing names that would land anywhere else.</summary>
internal static class ResourceName
{
    /// <summary>The path of <paramref name="name"/> under <paramref name="folder"/> (which ends with "/"), or null when the name is empty, rooted, holds a "..", ":" or "\" or leaves the folder.</summary>
    public static string? Resolve(string folder, string name)
    {
        if (name.Length == 0 || Path.IsPathRooted(name) || name.IndexOfAny(['\\', ':', '\0']) >= 0) return null;
        foreach (var segment in name.Split('/'))
            if (segment is ".." or "." || segment.Trim().Length == 0) return null;
        var root = Path.GetFullPath(folder);
        var full = Path.GetFullPath(Path.Combine(root, name));
        if (!full.StartsWith(Path.TrimEndingDirectorySeparator(root) + Path.DirectorySeparatorChar, StringComparison.Ordinal)) return null;
        return folder + name;
    }
}
