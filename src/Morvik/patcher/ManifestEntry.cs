namespace morvik;

/// <summary>One line of "files.txt": fields separated by "|", the path relative to the folder first, the MD5 digest second.</summary>
internal readonly record struct ManifestEntry(string Name, string? Digest)
{
    /// <summary>The entry of a non-blank line; further fields are ignored, a missing digest gives null.</summary>
    public static ManifestEntry Parse(string line)
    {
        var fields = line.Split('|');
        return new ManifestEntry(fields[0], fields.Length > 1 ? fields[1] : null);
    }

    /// <summary>Whether the digest field, blanks trimmed, is 32 hexadecimal digits (either case).</summary>
    public bool HasValidDigest => Digest?.Trim() is { Length: 32 } d && d.All(char.IsAsciiHexDigit);
}
