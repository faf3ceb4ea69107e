namespace Engine;

/// <summary>Reads a whole file named by a plain path or by any URL the engine reads (file://, jar:file://archive!/entry, http(s)://).</summary>
public static class ContentLocation
{
    /// <summary>All bytes at the location; throws <see cref="FileNotFoundException"/> (or another I/O error) when there is nothing there.</summary>
    public static byte[] ReadAllBytes(string location)
    {
        if (!location.Contains("://", StringComparison.Ordinal)) return File.ReadAllBytes(location);
        if (ContentUrl.TryParseFile(location, out var path)) return File.ReadAllBytes(path);
#pragma warning disable RS0030 // a synchronous load is asked for: over http it has to wait for the answer
        if (ContentUrl.IsHttp(location)) return ReadAllBytesAsync(location).GetAwaiter().GetResult();
#pragma warning restore RS0030
        using var stream = ContentUrl.Open(location);
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return copy.ToArray();
    }

    public static async Task<byte[]> ReadAllBytesAsync(string location, CancellationToken cancel = default)
    {
        if (!location.Contains("://", StringComparison.Ordinal)) return await File.ReadAllBytesAsync(location, cancel).ConfigureAwait(false);
        if (ContentUrl.TryParseFile(location, out var path)) return await File.ReadAllBytesAsync(path, cancel).ConfigureAwait(false);
        if (ContentUrl.IsHttp(location))
        {
            using var response = await Http.Client.GetAsync(location, cancel).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode) throw new IOException($"HTTP {(int)response.StatusCode} for {location}");
            return await response.Content.ReadAsByteArrayAsync(cancel).ConfigureAwait(false);
        }
        return await Task.Run(() => ReadAllBytes(location), cancel).ConfigureAwait(false);
    }

    /// <summary>Whether an exception is one of the ways reading or checking a bundle fails (as opposed to a programming error).</summary>
    public static bool IsReadFailure(Exception e) =>
        e is IOException or UnauthorizedAccessException or BundleFormatException or NotSupportedException or InvalidDataException
            or ArgumentException or HttpRequestException or TaskCanceledException;
}
