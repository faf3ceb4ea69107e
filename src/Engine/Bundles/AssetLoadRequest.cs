namespace Engine;

/// <summary>An asynchronous asset load from a bundle; done at the start of the next frame, also when the load fails.</summary>
public sealed class AssetLoadRequest : IWaitObject
{
    internal AssetLoadRequest(Bundle bundle, string name, Type type)
    {
        MainThread.Post(() =>
        {
            // A throwing load must still end the request: whoever waits on it would wait for ever.
            try
            {
                Asset = bundle.LoadAsset(name, type);
            }
            catch (Exception e)
            {
                Error = e;
            }
            IsDone = true;
        });
    }

    public bool IsDone { get; private set; }
    public float Progress => IsDone ? 1f : 0f;
    /// <summary>The loaded asset, or null when the bundle has none of that name and type or the load failed.</summary>
    public EngineObject? Asset { get; private set; }
    /// <summary>Why the load failed (a bad name, an asset that does not decode); null when it did not.</summary>
    public Exception? Error { get; private set; }
}
