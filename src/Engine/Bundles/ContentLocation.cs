using System.IO.Compression;

namespace Engine;

/// <summary>Reads a whole file named by a plain path, a file:// URL or a jar:file://archive!/entry URL (the packaged folder on Android).</summary>
public static class ContentLocation
{
    /// <summary>The local path of a plain path or file:// URL, or null for any other URL.</summary>
    public static string? LocalPath(string location)
    {
        if (location.StartsWith("file://", StringComparison.OrdinalIgnoreCase))
        {
            var path = Uri.UnescapeDataString(location["file://".Length..]);
            // "file:///d:/x" names a drive path on Windows; "file:///x" a rooted one elsewhere.
            if (path.Length > 3 && path[0] == '/' && path[2] == ':') path = path[1..];
            return path;
        }
        return location.Contains("://", StringComparison.Ordinal) ? null : location;
    }

    /// <summary>All bytes at the location. Throws <see cref="FileNotFoundException"/> when there is nothing there and <see cref="NotSupportedException"/> for another scheme.</summary>
    public static byte[] ReadAllBytes(string location)
    {
        if (LocalPath(location) is { } path) return File.ReadAllBytes(path);
        if (location.StartsWith("jar:file://", StringComparison.OrdinalIgnoreCase)) return ReadFromArchive(location);
        throw new NotSupportedException($"cannot read {location}: only paths, file:// and jar:file:// locations are supported");
    }

    public static Task<byte[]> ReadAllBytesAsync(string location, CancellationToken cancel = default) =>
        LocalPath(location) is { } path ? File.ReadAllBytesAsync(path, cancel) : Task.Run(() => ReadAllBytes(location), cancel);

    private static byte[] ReadFromArchive(string location)
    {
        var rest = location["jar:file://".Length..];
        var bang = rest.IndexOf("!/", StringComparison.Ordinal);
        if (bang < 0) throw new FileNotFoundException($"jar URL without !/ entry part: {location}");
        var archive = LocalPath("file://" + rest[..bang])!;
        var entryName = Uri.UnescapeDataString(rest[(bang + 2)..]);
        using var zip = ZipFile.OpenRead(archive);
        var entry = zip.GetEntry(entryName) ?? throw new FileNotFoundException($"{entryName} is not in {archive}", location);
        using var stream = entry.Open();
        var bytes = new byte[entry.Length];
        stream.ReadExactly(bytes);
        return bytes;
    }
}
