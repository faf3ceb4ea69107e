using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using PlatformSandbox.Api;
using PlatformSandbox.Console;
using PlatformSandbox.Content;
using PlatformSandbox.StandIns;
using PlatformSandbox.StandIns.Ads;
using PlatformSandbox.Storage;

namespace PlatformSandbox;

/// <summary>The platform sandbox on 127.0.0.1: start it in process (tests, the host's sandbox mode) or from its command line.</summary>
public sealed class SandboxServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly ConsoleAccess _console = new();

    public SandboxStore Store { get; }
    public FaultSwitch Faults { get; } = new();
    /// <summary>The last verified requests (headers and deciphered payload), for inspection.</summary>
    public RequestRecorder Requests { get; } = new();
    /// <summary>"http://127.0.0.1:PORT", once started.</summary>
    public string BaseUrl { get; private set; } = "";
    public int Port { get; private set; }
    /// <summary>The published content versions, served under "/content/" (faults for them in its options).</summary>
    public ContentVersions Content { get; }
    /// <summary>The update link of a version record pointing here: content of version v lies under ContentLink + v + "/".</summary>
    public string ContentLink => BaseUrl + Content.Options.PathPrefix;
    /// <summary>The address of the version record of the current content version.</summary>
    public string ContentRecordUrl => ContentLink + ContentVersions.RecordName;
    /// <summary>The token the console asks for; made at start, never stored.</summary>
    public string ConsoleToken => _console.Token;
    /// <summary>The console's address with its token, to print for the user.</summary>
    public string ConsoleUrl => $"{BaseUrl}{ConsoleAccess.PathPrefix}?{ConsoleAccess.QueryName}={Uri.EscapeDataString(ConsoleToken)}";
    /// <summary>The desktop stand-in for the attribution service.</summary>
    public AttributionStandIn Attribution { get; } = new();
    /// <summary>The desktop stand-in for the push service; the console's push messages go through it.</summary>
    public PushRelay Push { get; } = new();
    /// <summary>The desktop stand-in for the ad networks behind the mediation SDK.</summary>
    public AdNetworkStandIn Ads { get; }
    /// <summary>Raised when the console sends a push message to a registered device.</summary>
    public event Action<PushMessage>? PushSent;

    private SandboxServer(SandboxOptions options, Action<WebApplication>? extend)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.WebHost.UseKestrel(k => k.Listen(System.Net.IPAddress.Loopback, options.Port));
        builder.Logging.ClearProviders();
        if (options.ConsoleLog) builder.Logging.AddSimpleConsole(o => o.SingleLine = true);
        // Open console pages hold event streams; they end on stopping, so shutdown need not wait long.
        builder.Services.Configure<Microsoft.Extensions.Hosting.HostOptions>(o => o.ShutdownTimeout = TimeSpan.FromSeconds(2));
        _app = builder.Build();
        Store = new SandboxStore(options.DatabasePath);
        Ads = new AdNetworkStandIn(Store) { MediaFolder = options.AdMediaFolder };
        Content = new ContentVersions(new ContentUpdateOptions { Root = options.ContentRoot ?? DefaultContentRoot(options.DatabasePath) }, Store);

        var events = new ConsoleEvents();
        Store.Changed += () => events.Publish("store");
        Requests.Added += _ => events.Publish("requests");
        _app.MapConsole(_console, new ConsoleContext(Store, Faults, Requests, Content, events, options.AppKey, () => ContentLink, m =>
        {
            Push.Deliver(m.Token, m.Title, m.Body, m.Data);
            PushSent?.Invoke(m);
        }));

        var pipeline = new PlatformPipeline(options, Store, Faults, Requests, _app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("PlatformSandbox"));
        var routes = new PlatformRoutes(_app, pipeline);
        AccountEndpoints.Map(routes, Store);
        ServiceEndpoints.Map(routes, Store);
        _app.MapGet(Content.Options.PathPrefix + ContentVersions.RecordName, () => Results.Json(Content.Record(ContentLink)));
        _app.MapContentUpdates(Content.Options);
        _app.MapStandIns(Attribution, Push);
        _app.MapAdNetwork(Ads);
        extend?.Invoke(_app);
    }

    /// <summary>Starts listening; <paramref name="extend"/> may map further endpoints before the start.</summary>
    public static async Task<SandboxServer> StartAsync(SandboxOptions options, Action<WebApplication>? extend = null)
    {
        var server = new SandboxServer(options, extend);
        await server._app.StartAsync();
        var address = server._app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        server.Port = new Uri(address).Port;
        server.BaseUrl = $"http://127.0.0.1:{server.Port}";
        return server;
    }

    /// <summary>Published versions live beside the database unless a folder is given.</summary>
    private static string DefaultContentRoot(string databasePath) =>
        Path.Combine(Path.GetDirectoryName(Path.GetFullPath(databasePath))!, "sandbox-content");

    public Task WaitForShutdownAsync() => _app.WaitForShutdownAsync();

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
        Store.Dispose();
    }
}
