extern alias sandbox;
using Engine;
using Vorlane;
using SandboxOptions = sandbox::PlatformSandbox.SandboxOptions;
using SandboxServer = sandbox::PlatformSandbox.SandboxServer;

namespace App;

/// <summary>
/// "--sandbox": runs the platform sandbox in this process on a free loopback port, with its database in the persistent
/// data folder and the application key and secret of the loaded SDK settings, and points the SDK's server address at it.
/// </summary>
internal sealed class SandboxMode : IDisposable
{
    public const string Option = "--sandbox";
    private readonly SandboxServer _server;

    private SandboxMode(SandboxServer server) => _server = server;

    public static SandboxMode? StartIfRequested(string[] args)
    {
        if (!args.Contains(Option)) return null;
        var config = VLConfig.Instance ?? new VLConfig();
        Directory.CreateDirectory(Platform.PersistentDataFolder);
        var options = new SandboxOptions
        {
            DatabasePath = Path.Combine(Platform.PersistentDataFolder, "sandbox.db"),
            AppKey = config.appKey,
            AppSecret = config.appSecret,
        };
        var server = Task.Run(() => SandboxServer.StartAsync(options)).GetAwaiter().GetResult();
        config.serverUrl = server.BaseUrl;
        VLConfig.Instance = config;
        Logger.Log("platform sandbox on " + server.BaseUrl);
        return new SandboxMode(server);
    }

    public void Dispose() => Task.Run(async () => await _server.DisposeAsync()).GetAwaiter().GetResult();
}
