namespace morvik;

/// <summary>What the patcher has read before it changes anything: the three version records and whether the package was rebuilt.</summary>
/// <param name="Packaged">The packaged "v.ini"; null when it cannot be read.</param>
/// <param name="HasLocalCopy">Whether the resource folder holds a "v.ini" at all.</param>
/// <param name="Local">The resource folder's "v.ini"; null when it is missing or cannot be read.</param>
/// <param name="PackageRebuilt">Whether the package differs from the one the folder was extracted from.</param>
/// <param name="Server">The server's record; null when there is none.</param>
/// <param name="PackagedRecord">Where the packaged record was read, for the halt that names it.</param>
public sealed record PatchFacts(ChannelItem? Packaged, bool HasLocalCopy, ChannelItem? Local, bool PackageRebuilt, ChannelItem? Server, string PackagedRecord = "v.ini");
