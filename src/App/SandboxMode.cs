using Engine;
using PlatformSandbox;
using Vorlane;
using morvik;

namespace App;

/// <summary>
/// "--sandbox": runs the platform sandbox in this process on a free loopback port, with its database in the persistent
/// data folder and the application key and secret of the packaged SDK settings, and points the SDK's server address at it.
/// It serves the content versions published in the persistent data folder's "sandbox-content" folder, and the host
/// takes updates from it unless --update-url says otherwise.
/// </summary>
internal sealed class SandboxMode : IDisposable
{
    private readonly SandboxServer _server;
    private readonly SandboxPush _push;

    private SandboxMode(SandboxServer server, SandboxPush push)
    {
        _server = server;
        _push = push;
    }

    /// <summary>
    /// Starts the sandbox in the prepared data folder; the host takes updates from it unless <paramref name="settings"/> name
    /// another server. Without a window (<paramref name="headless"/>) its full-screen ads close themselves when they end.
    /// </summary>
    public static SandboxMode Start(HostSettings settings, bool headless = false)
    {
        var config = VLConfig.Instance ?? new VLConfig();
        Directory.CreateDirectory(Platform.PersistentDataFolder);
        var sandboxOptions = new SandboxOptions
        {
            DatabasePath = Path.Combine(Platform.PersistentDataFolder, "sandbox.db"),
            AppKey = config.appKey,
            AppSecret = config.appSecret,
            ContentRoot = Directory.CreateDirectory(Path.Combine(Platform.PersistentDataFolder, "sandbox-content")).FullName,
        };
        var server = Task.Run(() => SandboxServer.StartAsync(sandboxOptions)).GetAwaiter().GetResult();
        config.serverUrl = server.BaseUrl;
        // The sandbox stands in for the attribution and push services, which start only with their keys set.
        if (string.IsNullOrEmpty(config.afDevKey)) config.afDevKey = "sandbox";
        if (string.IsNullOrEmpty(config.oneLinkID)) config.oneLinkID = "sandbox";
        VLConfig.Instance = config;
        OutsideSdks.Attribution = new SandboxAttribution(server.BaseUrl);
        var push = new SandboxPush(server.BaseUrl);
        OutsideSdks.Push = push;
        MediationSdk.Current = new SandboxMediation(server.BaseUrl, autoClose: headless);
        Logger.Log("platform sandbox on " + server.BaseUrl);
        Logger.Log("sandbox console on " + server.ConsoleUrl);
        settings.UpdateUrl ??= server.ContentLink;
        Logger.Log($"sandbox content versions: {server.Content.Root} (publish a packed folder in the console, or put it there as a folder named after its version)");
        return new SandboxMode(server, push);
    }

    public void Dispose()
    {
        _push.Dispose();
        Task.Run(async () => await _server.DisposeAsync()).GetAwaiter().GetResult();
    }
}
