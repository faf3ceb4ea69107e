using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using PlatformSandbox.Api;
using PlatformSandbox.Storage;

namespace PlatformSandbox;

/// <summary>The platform sandbox on 127.0.0.1: start it in process (tests, the host's sandbox mode) or from its command line.</summary>
public sealed class SandboxServer : IAsyncDisposable
{
    private readonly WebApplication _app;

    public SandboxStore Store { get; }
    public FaultSwitch Faults { get; } = new();
    /// <summary>The last verified requests (headers and deciphered payload), for inspection.</summary>
    public RequestRecorder Requests { get; } = new();
    /// <summary>"http://127.0.0.1:PORT", once started.</summary>
    public string BaseUrl { get; private set; } = "";
    public int Port { get; private set; }

    private SandboxServer(SandboxOptions options, Action<WebApplication>? extend)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.WebHost.UseKestrel(k => k.Listen(System.Net.IPAddress.Loopback, options.Port));
        builder.Logging.ClearProviders();
        if (options.ConsoleLog) builder.Logging.AddSimpleConsole(o => o.SingleLine = true);
        _app = builder.Build();
        Store = new SandboxStore(options.DatabasePath);
        var pipeline = new PlatformPipeline(options, Store, Faults, Requests, _app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("PlatformSandbox"));
        var routes = new PlatformRoutes(_app, pipeline);
        AccountEndpoints.Map(routes, Store);
        ServiceEndpoints.Map(routes, Store);
        extend?.Invoke(_app);
    }

    /// <summary>Starts listening; <paramref name="extend"/> may map further endpoints (content updates) before the start.</summary>
    public static async Task<SandboxServer> StartAsync(SandboxOptions options, Action<WebApplication>? extend = null)
    {
        var server = new SandboxServer(options, extend);
        await server._app.StartAsync();
        var address = server._app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        server.Port = new Uri(address).Port;
        server.BaseUrl = $"http://127.0.0.1:{server.Port}";
        return server;
    }

    public Task WaitForShutdownAsync() => _app.WaitForShutdownAsync();

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
        Store.Dispose();
    }
}
