namespace Engine;

/// <summary>One row of a bundle's table of contents. Offset is relative to the start of the data region.</summary>
public readonly record struct BundleEntry(string Name, AssetKind Kind, EntryCompression Compression, long Offset, long StoredLength, long Length);
