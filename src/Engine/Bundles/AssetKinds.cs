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

    /// <summary>Whether a load asking for <paramref name="type"/> accepts an entry of this kind.</summary>
    public static bool Accepts(Type type, AssetKind kind) => TypeOf(kind) is { } t && type.IsAssignableFrom(t);
}
