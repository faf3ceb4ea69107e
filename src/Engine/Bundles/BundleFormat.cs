namespace Engine;

/// <summary>
/// The layout of a ".cab" bundle file, all integers little-endian:
/// header (32 bytes): magic "MVKB", u16 format version, u16 flags (0), u32 entry count, u32 table length,
/// 16-byte XxHash128 of everything after the header;
/// table: u16-prefixed UTF-8 bundle name, then per entry a u16-prefixed UTF-8 name, u8 kind, u8 compression,
/// u64 offset, u64 stored length, u64 length; data region: the entries' bytes.
/// </summary>
public static class BundleFormat
{
    public const int HeaderSize = 32;
    /// <summary>Where in the header the content hash lies, and its length.</summary>
    public const int HashOffset = 16, HashSize = 16;
    public const ushort CurrentVersion = 1;
    public static ReadOnlySpan<byte> Magic => "MVKB"u8;
    /// <summary>The file extension of every bundle but the manifest bundle.</summary>
    public const string Extension = ".cab";

    /// <summary>A bundle name as bundles and the manifest list it: lower case, ending in <see cref="Extension"/>.</summary>
    public static string NormalizeName(string name)
    {
        var lower = name.Replace('\\', '/').ToLowerInvariant();
        return lower.EndsWith(Extension, StringComparison.Ordinal) ? lower : lower + Extension;
    }

    /// <summary>The content hash of a bundle file's bytes, as the manifest lists it.</summary>
    public static string HashOf(ReadOnlySpan<byte> bundleFile) => Convert.ToHexStringLower(bundleFile.Slice(HashOffset, HashSize));

    /// <summary>Longest name the table can hold.</summary>
    public const int MaxNameBytes = ushort.MaxValue;
}
