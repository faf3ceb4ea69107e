using Engine;

namespace morvik;

public sealed partial class ResourceManager
{
    /// <summary>One asynchronous load: the asset type, the names to load in order, and at most one callback.</summary>
    public sealed class LoadAssetRequest
    {
        public Type assetType = typeof(Template);
        public string[] assetNames = [];
        public Action<EngineObject?[]>? sharpFunc;
    }
}
