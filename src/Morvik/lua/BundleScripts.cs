using Engine;

namespace morvik;

/// <summary>A loaded engine bundle read as a Lua bundle: each script is a text asset.</summary>
public sealed class BundleScripts(Bundle bundle) : IScriptBundle
{
    /// <summary>Opens a Lua bundle file synchronously; null when it cannot be read (the bundle layer logs why).</summary>
    public static IScriptBundle? Open(string file) => Bundle.LoadFromFile(file) is { } bundle ? new BundleScripts(bundle) : null;

    public byte[]? ReadText(string assetName) => bundle.LoadAsset<TextAsset>(assetName)?.Bytes.ToArray();
}
