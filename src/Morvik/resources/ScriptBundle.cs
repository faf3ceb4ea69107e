using Engine;

namespace morvik;

/// <summary>A Lua bundle as the script loader reads it: each script's bytes straight from the bundle, with no asset object kept.</summary>
internal sealed class ScriptBundle(Bundle bundle) : IScriptBundle
{
    /// <summary>Opens a Lua bundle file for the script loader; null when it cannot be read.</summary>
    public static IScriptBundle? Open(string file) => Bundle.LoadFromFile(file) is { } loaded ? new ScriptBundle(loaded) : null;

    public byte[]? ReadText(string assetName) => bundle.ReadAssetBytes(assetName, typeof(TextAsset))?.ToArray();
}
