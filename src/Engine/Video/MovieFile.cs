namespace Engine.Video;

/// <summary>Turns what a caller asks to play (an absolute path or a "file://" URL) into a local file that exists.</summary>
internal static class MovieFile
{
    /// <summary>The local file, or null with why not.</summary>
    public static string? Resolve(string? path, out string reason)
    {
        reason = "";
        if (string.IsNullOrWhiteSpace(path))
        {
            reason = "no path given";
            return null;
        }
        string file;
        if (path.StartsWith("file:", StringComparison.OrdinalIgnoreCase))
        {
            if (!Uri.TryCreate(path, UriKind.Absolute, out var uri) || !uri.IsFile)
            {
                reason = "not a valid file URL";
                return null;
            }
            file = uri.LocalPath;
        }
        else if (path.Contains("://", StringComparison.Ordinal))
        {
            reason = "only local files play";
            return null;
        }
        else if (!Path.IsPathFullyQualified(path))
        {
            reason = "not an absolute path or file URL";
            return null;
        }
        else file = path;
        if (!File.Exists(file))
        {
            reason = "no such file";
            return null;
        }
        return file;
    }
}
