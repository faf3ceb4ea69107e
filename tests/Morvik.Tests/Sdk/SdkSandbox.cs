using Engine;
using Vorlane;
using SandboxOptions = PlatformSandbox.SandboxOptions;
using SandboxServer = PlatformSandbox.SandboxServer;

namespace Morvik.Tests.Sdk;

/// <summary>
/// A headless host with the SDK's four services on "VorlaneSDK", configured against a real platform sandbox on
/// 127.0.0.1 with a temporary database. Log lines are captured.
/// </summary>
public sealed class SdkSandbox : IDisposable
{
    public const string AppKey = "test-app-key";
    public const string AppSecret = "test-app-secret";

    private readonly string _folder = Path.Combine(Path.GetTempPath(), "morvik-sdk-" + Guid.NewGuid().ToString("N"));

    public HeadlessHost Host { get; }
    public SandboxServer Server { get; }
    public CapturingLogSink Log { get; }
    public GameObject SdkObject { get; } = null!;
    public YarvNet Account { get; } = null!;
    public StatNet Stat { get; } = null!;
    public StrategyNet Strategy { get; } = null!;
    public GameNet Game { get; } = null!;

    /// <param name="withServices">False leaves "VorlaneSDK" to the SDK's own start-up.</param>
    public SdkSandbox(string? appSecret = null, bool withServices = true)
    {
        Directory.CreateDirectory(_folder);
        var options = new SandboxOptions { DatabasePath = Path.Combine(_folder, "sandbox.db"), AppKey = AppKey, AppSecret = AppSecret };
        Server = Task.Run(() => SandboxServer.StartAsync(options)).GetAwaiter().GetResult();
        Host = new HeadlessHost(Path.Combine(_folder, "data"));
        Log = CapturingLogSink.Install();
        VLConfig.Instance = new VLConfig { serverUrl = Server.BaseUrl, appKey = AppKey, appSecret = appSecret ?? AppSecret, appId = "test-app" };
        if (!withServices) return;
        SdkObject = new GameObject("VorlaneSDK");
        SdkObject.MarkPersistent();
        Stat = SdkObject.AddComponent<StatNet>(); Stat.Init();
        Strategy = SdkObject.AddComponent<StrategyNet>(); Strategy.Init();
        Account = SdkObject.AddComponent<YarvNet>(); Account.Init();
        Game = SdkObject.AddComponent<GameNet>(); Game.Init();
    }

    /// <summary>Steps frames until the condition holds, letting the server and the request threads work; the limit is headroom for a loaded machine.</summary>
    public void RunUntil(Func<bool> condition, double seconds = 30) =>
        Assert.True(Host.RunUntilReal(condition, TimeSpan.FromSeconds(seconds)), "timed out waiting for the SDK");

    /// <summary>Logs the device in (creating its identifiers first) and returns the response bean.</summary>
    public YarvLoginResponseBean Login()
    {
        PhoneInfoWrapper.GetUniqueId(null);
        YarvLoginResponseBean? bean = null;
        var done = false;
        Account.Login((ok, msg, b) => { Assert.True(ok, msg); bean = b; done = true; });
        RunUntil(() => done);
        return bean!;
    }

    /// <summary>Sends a hand-made request to the sandbox and returns its HTTP status.</summary>
    public int SendRaw(HttpRequestMessage request)
    {
        using var client = new HttpClient();
        return (int)Task.Run(() => client.SendAsync(request)).GetAwaiter().GetResult().StatusCode;
    }

    /// <summary>The sandbox's id of the logged-in user.</summary>
    public long UserId => Server.Store.UserOfToken(YarvNet.Token) ?? throw new InvalidOperationException("not logged in");

    public void Dispose()
    {
        Host.Dispose();
        Log.Dispose();
        Task.Run(async () => await Server.DisposeAsync()).GetAwaiter().GetResult();
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }
}
