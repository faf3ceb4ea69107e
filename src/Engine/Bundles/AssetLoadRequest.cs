namespace Engine;

/// <summary>An asynchronous asset load from a bundle; done at the start of the next frame.</summary>
public sealed class AssetLoadRequest : IWaitObject
{
    internal AssetLoadRequest(Bundle bundle, string name, Type type)
    {
        MainThread.Post(() =>
        {
            Asset = bundle.LoadAsset(name, type);
            IsDone = true;
        });
    }

    public bool IsDone { get; private set; }
    public float Progress => IsDone ? 1f : 0f;
    /// <summary>The loaded asset, or null when the bundle has none of that name and type.</summary>
    public EngineObject? Asset { get; private set; }
}
