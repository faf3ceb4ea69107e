namespace Engine;

/// <summary>Fetches bundles for the bundle manager. Bundles carry their own integrity hash; a content hash, when given, must also match it, so a stale copy is refused.</summary>
public static class BundleCache
{
    public static BundleLoadRequest Fetch(string url, string? hash) => new(url, hash);

    /// <summary>A plain fetch with no hash expectation.</summary>
    public static BundleLoadRequest Download(string url) => new(url, null);
}
