namespace PlatformSandbox.Content;

/// <summary>Content-update serving alone on 127.0.0.1 with a free port, for tests and benchmarks.</summary>
public sealed class ContentServer : IAsyncDisposable
{
    private readonly WebApplication _app;

    public ContentUpdateOptions Options { get; }
    /// <summary>The update link of a version record pointing here: content of version v lies under Link + v + "/".</summary>
    public string Link { get; }

    private ContentServer(WebApplication app, ContentUpdateOptions options, string link)
    {
        _app = app;
        Options = options;
        Link = link;
    }

    /// <summary>Starts serving the version folders under <paramref name="root"/>.</summary>
    public static async Task<ContentServer> StartAsync(string root)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.WebHost.UseKestrel().UseUrls("http://127.0.0.1:0");
        builder.Logging.ClearProviders();
        builder.Services.Configure<HostOptions>(o => o.ShutdownTimeout = TimeSpan.FromSeconds(1));
        var app = builder.Build();
        var options = new ContentUpdateOptions { Root = root };
        app.MapContentUpdates(options);
        await app.StartAsync().ConfigureAwait(false);
        var address = app.Urls.First();
        return new ContentServer(app, options, address.TrimEnd('/') + options.PathPrefix);
    }

    public async ValueTask DisposeAsync()
    {
        // Off the caller's context: the engine's main-thread context is drained only by the frame loop.
        await _app.StopAsync().ConfigureAwait(false);
        await _app.DisposeAsync().ConfigureAwait(false);
    }
}
