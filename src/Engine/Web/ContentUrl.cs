using System.IO.Compression;

namespace Engine;

/// <summary>Reads the non-HTTP URLs the engine understands: file:// and jar:file://archive!/entry (a file inside a zip, as the Android package).</summary>
public static class ContentUrl
{
    public static bool IsHttp(string url) =>
        url.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || url.StartsWith("https://", StringComparison.OrdinalIgnoreCase);

    /// <summary>Splits a jar:file:// URL into the archive path and the entry name.</summary>
    public static bool TryParseJar(string url, out string archive, out string entry)
    {
        archive = entry = "";
        const string prefix = "jar:file://";
        if (!url.StartsWith(prefix, StringComparison.OrdinalIgnoreCase)) return false;
        var bang = url.IndexOf("!/", prefix.Length, StringComparison.Ordinal);
        if (bang < 0) return false;
        // Unescaping comes after the split, so an escaped "%21/" in the archive's name is not
        // taken for the separator.
        archive = Uri.UnescapeDataString(url[prefix.Length..bang]);
        entry = Uri.UnescapeDataString(url[(bang + 2)..]);
        return archive.Length > 0;
    }

    /// <summary>The local path of a file:// URL (with two or three slashes).</summary>
    public static bool TryParseFile(string url, out string path)
    {
        path = "";
        const string prefix = "file://";
        if (!url.StartsWith(prefix, StringComparison.OrdinalIgnoreCase)) return false;
        var rest = url[prefix.Length..];
        if (rest.StartsWith("//", StringComparison.Ordinal)) rest = rest[1..];
        path = Uri.UnescapeDataString(rest);
        if (OperatingSystem.IsWindows() && path.Length > 2 && path[0] == '/' && path[2] == ':') path = path[1..];
        return path.Length > 0;
    }

    /// <summary>Opens a file:// or jar:file:// URL for reading; throws <see cref="FileNotFoundException"/> when it does not exist.</summary>
    public static Stream Open(string url)
    {
        if (TryParseJar(url, out var archive, out var entryName))
        {
            var zip = ZipFile.OpenRead(archive);
            var entry = zip.GetEntry(entryName);
            if (entry is null)
            {
                // No stream will own the archive on this path, so it is closed here before the
                // throw.
                zip.Dispose();
                throw new FileNotFoundException($"'{entryName}' is not in '{archive}'", url);
            }
            return new ZipEntryStream(zip, entry.Open());
        }
        if (TryParseFile(url, out var path)) return File.OpenRead(path);
        throw new ArgumentException($"'{url}' is not a file:// or jar:file:// URL", nameof(url));
    }

    /// <summary>Whether a file:// or jar:file:// URL points at something that exists.</summary>
    public static bool Exists(string url)
    {
        if (TryParseJar(url, out var archive, out var entryName))
        {
            // A missing archive is an answer here, not an error, whereas OpenRead would throw.
            if (!File.Exists(archive)) return false;
            using var zip = ZipFile.OpenRead(archive);
            return zip.GetEntry(entryName) is not null;
        }
        return TryParseFile(url, out var path) && File.Exists(path);
    }

    /// <summary>
    /// Ties the archive's lifetime to the entry's stream, since the entry can be read only while
    /// the archive is open. It is forward-only, and because CanSeek is false FileDownload reports
    /// its total as -1.
    /// </summary>
    private sealed class ZipEntryStream(ZipArchive zip, Stream inner) : Stream
    {
        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => inner.Length;
        public override long Position { get => inner.Position; set => throw new NotSupportedException(); }
        public override int Read(byte[] buffer, int offset, int count) => inner.Read(buffer, offset, count);
        public override int Read(Span<byte> buffer) => inner.Read(buffer);
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

        protected override void Dispose(bool disposing)
        {
            if (disposing)
            {
                // The entry's stream reads through the archive, so it is closed first.
                inner.Dispose();
                zip.Dispose();
            }
            base.Dispose(disposing);
        }
    }
}
