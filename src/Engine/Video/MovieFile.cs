namespace Engine.Video;

/// <summary>Turns what a caller asks to play (an absolute path or a "file://" URL) into a local file that exists.</summary>
internal static class MovieFile
{
    /// <summary>The local file, or null with why not.</summary>
    public static string? Resolve(string? path, out string reason)
    {
        reason = "";
        string? file;
        if (string.IsNullOrWhiteSpace(path)) reason = "no path given";
        else if (path.StartsWith("file:", StringComparison.OrdinalIgnoreCase))
        {
            file = FromFileUrl(path);
            if (file is null) reason = "not a local file URL";
            else if (File.Exists(file)) return file;
            else reason = "no such file";
        }
        else if (path.Contains("://", StringComparison.Ordinal)) reason = "only local files play";
        else if (!Path.IsPathFullyQualified(path)) reason = "not an absolute path or file URL";
        else if (File.Exists(path)) return path;
        else reason = "no such file";
        return null;
    }

    private static string? FromFileUrl(string url)
    {
        var rest = url["file:".Length..];
        if (rest.StartsWith("//localhost/", StringComparison.OrdinalIgnoreCase)) rest = rest["//localhost".Length..];
        else if (rest.StartsWith("//", StringComparison.Ordinal) && !rest.StartsWith("///", StringComparison.Ordinal)) return null; // another host
        // Callers glue "file:///" to paths that start with a slash themselves; any number of slashes means the root.
        var path = Uri.UnescapeDataString("/" + rest.TrimStart('/'));
        if (path.Length >= 3 && path[2] == ':' && char.IsAsciiLetter(path[1])) path = path[1..]; // a drive: file:///C:/...
        return Path.IsPathFullyQualified(path) ? path : null;
    }
}
