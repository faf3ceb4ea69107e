using morvik;
using PlatformSandbox.Content;

namespace Morvik.Tests.Patcher;

/// <summary>A test with its own device folders and a content server on 127.0.0.1 over their served folder.</summary>
public abstract class ServedContentTest : IAsyncLifetime
{
    private readonly float _stallSeconds = ThreadManager.DownloadStallSeconds;
    private readonly int _requestTimeoutSeconds = GameManager.UpdateRequestTimeoutSeconds;

    protected PatcherFolders Folders { get; } = new();
    protected ContentServer Server { get; private set; } = null!;

    public virtual async Task InitializeAsync()
    {
        Directory.CreateDirectory(Folders.Served);
        Server = await ContentServer.StartAsync(Folders.Served);
    }

    public virtual async Task DisposeAsync()
    {
        ThreadManager.DownloadStallSeconds = _stallSeconds;
        GameManager.UpdateRequestTimeoutSeconds = _requestTimeoutSeconds;
        await Server.DisposeAsync();
        Folders.Dispose();
    }

    /// <summary>Short time-outs for a test in which the server stalls; the others keep the defaults' headroom.</summary>
    protected static void ExpectStalls()
    {
        ThreadManager.DownloadStallSeconds = 2;
        GameManager.UpdateRequestTimeoutSeconds = 2;
    }
}
