using Engine;

namespace Packer;

/// <summary>One asset to write into a bundle, with the source file it came from.</summary>
public sealed record PackedEntry(string Name, AssetKind Kind, byte[] Bytes, string Source);

/// <summary>An asset that content names by reference; checked once every bundle's contents are known. A null bundle means the referring bundle.</summary>
public sealed record ContentReference(string File, int Line, string? Bundle, string Asset, Type Type);
