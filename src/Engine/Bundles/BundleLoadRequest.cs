namespace Engine;

/// <summary>A bundle being read and checked off the main thread; the bundle appears on the main thread when done.</summary>
public sealed class BundleLoadRequest : IWaitObject
{
    internal BundleLoadRequest(string location, string? expectedHash)
    {
        Location = location;
        _ = Run(expectedHash);
    }

    public string Location { get; }
    public bool IsDone { get; private set; }
    public float Progress => IsDone ? 1f : 0f;
    /// <summary>The bundle, or null when it could not be read (see <see cref="Error"/>).</summary>
    public Bundle? Bundle { get; private set; }
    /// <summary>Why the load failed, or null on success.</summary>
    public string? Error { get; private set; }

    private async Task Run(string? expectedHash)
    {
        BundleData? data = null;
        string? error = null;
        try
        {
            data = await Task.Run(async () => BundleData.Parse(await ContentLocation.ReadAllBytesAsync(Location).ConfigureAwait(false))).ConfigureAwait(false);
            if (!string.IsNullOrEmpty(expectedHash) && !string.Equals(expectedHash, data.Hash, StringComparison.OrdinalIgnoreCase))
            {
                error = $"content hash {data.Hash} is not the expected {expectedHash}";
                data = null;
            }
        }
        catch (Exception e) when (ContentLocation.IsReadFailure(e))
        {
            error = e.Message;
        }
        MainThread.Post(() =>
        {
            if (data != null) Bundle = Bundle.Open(data);
            else
            {
                Error = error;
                Logger.LogError($"Bundle: cannot load {Location}: {error}");
            }
            IsDone = true;
        });
    }
}
