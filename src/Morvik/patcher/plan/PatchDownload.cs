namespace morvik;

/// <summary>One file an update downloads: its line in the manifest, its name there, where it goes and the digest it must have.</summary>
public readonly record struct PatchDownload(int Index, string Name, string LocalPath, string Digest);
