namespace Engine;

public static class AssetKinds
{
    /// <summary>The asset type an entry kind loads as; null for kinds that are not assets (scenes).</summary>
    public static Type? TypeOf(AssetKind kind) => kind switch
    {
        AssetKind.Text or AssetKind.Bytes => typeof(TextAsset),
        AssetKind.Texture => typeof(Texture2D),
        AssetKind.Sprite => typeof(Sprite),
        AssetKind.AudioClip => typeof(AudioClip),
        AssetKind.Font => typeof(Font),
        AssetKind.Material => typeof(Material),
        AssetKind.Template => typeof(Template),
        AssetKind.Manifest => typeof(BundleManifest),
        _ => null,
    };

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, bool[]> Filters = new();

    /// <summary>For each kind byte, whether a load asking for <paramref name="type"/> accepts it; computed once per type.</summary>
    public static bool[] Filter(Type type) => Filters.GetOrAdd(type, static t =>
    {
        var accepts = new bool[256];
        foreach (var kind in Enum.GetValues<AssetKind>()) accepts[(byte)kind] = Accepts(t, kind);
        return accepts;
    });

    private static readonly bool[][] OnlyKind = Enumerable.Range(0, (int)Enum.GetValues<AssetKind>().Max() + 1).Select(k =>
    {
        var accepts = new bool[256];
        accepts[k] = true;
        return accepts;
    }).ToArray();

    /// <summary>The filter that accepts exactly one kind.</summary>
    public static bool[] Only(AssetKind kind) => OnlyKind[(byte)kind];

    /// <summary>Whether a load asking for <paramref name="type"/> accepts an entry of this kind.</summary>
    public static bool Accepts(Type type, AssetKind kind) => TypeOf(kind) is { } t && type.IsAssignableFrom(t);
}

/// <summary>The kind filter of one asset type, resolved once for generic loads.</summary>
internal static class AssetFilter<T>
{
    public static readonly bool[] Accepts = AssetKinds.Filter(typeof(T));
}
