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

    private SandboxMode(SandboxServer server) => _server = server;

    /// <summary>Starts the sandbox in the prepared data folder; the host takes updates from it unless <paramref name="settings"/> name another server.</summary>
    public static SandboxMode Start(HostSettings settings)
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
        VLConfig.Instance = config;
        Logger.Log("platform sandbox on " + server.BaseUrl);
        Logger.Log("sandbox console on " + server.ConsoleUrl);
        settings.UpdateUrl ??= server.ContentLink;
        Logger.Log($"sandbox content versions: {server.Content.Root} (publish a packed folder in the console, or put it there as a folder named after its version)");
        return new SandboxMode(server);
    }

    public void Dispose() => Task.Run(async () => await _server.DisposeAsync()).GetAwaiter().GetResult();
}
