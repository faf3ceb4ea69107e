using System.Text.Json;

namespace Engine;

/// <summary>
/// Names an asset of some bundle from inside JSON content: either "name" (an asset of the same bundle) or
/// {"bundle": "ui/common.cab", "asset": "name"}. The bundle must be loaded when the reference is resolved.
/// </summary>
public readonly record struct AssetReference(string? Bundle, string Asset)
{
    /// <summary>Reads a reference; throws <see cref="FormatException"/> for any other JSON value.</summary>
    public static AssetReference Parse(JsonElement value)
    {
        if (value.ValueKind == JsonValueKind.String && value.GetString() is { Length: > 0 } local) return new AssetReference(null, local);
        if (value.ValueKind == JsonValueKind.Object && value.TryGetProperty("asset", out var asset) && asset.GetString() is { Length: > 0 } name)
            return new AssetReference(value.TryGetProperty("bundle", out var b) ? b.GetString() : null, name);
        throw new FormatException($"an asset reference is \"name\" or {{\"bundle\": ..., \"asset\": ...}}, not {value.GetRawText()}");
    }

    /// <summary>The asset, looked up in <paramref name="home"/> when no bundle is named; null (with an error logged) when it cannot be found.</summary>
    public T? Resolve<T>(Bundle? home) where T : EngineObject => (T?)Resolve(typeof(T), home);

    public EngineObject? Resolve(Type type, Bundle? home)
    {
        var bundle = Bundle is null ? home : Engine.Bundle.GetLoaded(Bundle) ?? Engine.Bundle.GetLoaded(BundleFormat.NormalizeName(Bundle));
        if (bundle is null)
        {
            Logger.LogError($"asset {Asset}: bundle {Bundle ?? "(none)"} is not loaded");
            return null;
        }
        var found = bundle.LoadAsset(Asset, type);
        if (found is null) Logger.LogError($"asset {Asset} ({type.Name}) is not in bundle {bundle.Name}");
        return found;
    }
}
