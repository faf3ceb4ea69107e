using Engine;
using PlatformSandbox;
using PlatformSandbox.Content;
using Vorlane;

namespace App;

/// <summary>
/// "--sandbox": runs the platform sandbox in this process on a free loopback port, with its database in the persistent
/// data folder and the application key and secret of the packaged SDK settings, and points the SDK's server address at it.
/// Its content server serves the persistent data folder's "sandbox-content" folder, and the host takes updates from it
/// unless --update-url says otherwise.
/// </summary>
internal sealed class SandboxMode : IDisposable
{
    public const string Option = "--sandbox";
    private readonly SandboxServer _server;

    private SandboxMode(SandboxServer server) => _server = server;

    public static SandboxMode Start(HostOptions options)
    {
        options.ApplyToPlatform();
        var config = VLConfig.Instance ?? new VLConfig();
        Directory.CreateDirectory(Platform.PersistentDataFolder);
        var sandboxOptions = new SandboxOptions
        {
            DatabasePath = Path.Combine(Platform.PersistentDataFolder, "sandbox.db"),
            AppKey = config.appKey,
            AppSecret = config.appSecret,
            ContentRoot = Directory.CreateDirectory(Path.Combine(Platform.PersistentDataFolder, "sandbox-content")).FullName,
        };
        var content = new ContentUpdateOptions { Root = sandboxOptions.ContentRoot };
        var server = Task.Run(() => SandboxServer.StartAsync(sandboxOptions, app => app.MapContentUpdates(content))).GetAwaiter().GetResult();
        config.serverUrl = server.BaseUrl;
        VLConfig.Instance = config;
        Logger.Log("platform sandbox on " + server.BaseUrl);
        options.UpdateUrl ??= server.BaseUrl.TrimEnd('/') + "/content/";
        Logger.Log($"sandbox content versions: {sandboxOptions.ContentRoot} (a packed folder per version, and {morvik.HostSettings.RecordName} naming the current one)");
        return new SandboxMode(server);
    }

    public void Dispose() => Task.Run(async () => await _server.DisposeAsync()).GetAwaiter().GetResult();
}
