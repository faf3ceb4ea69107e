using Engine;
using Vorlane;

namespace Morvik.Tests.Sdk;

/// <summary>
/// A sandboxed SDK on a simulated device whose plug-in layer records the adapters' calls; the test sends the device's
/// answers as scene messages.
/// </summary>
public sealed class DevicePlugins : IDisposable
{
    public DevicePlugins(PlatformKind kind, bool withServices = true)
    {
        Sdk = new SdkSandbox(withServices: withServices);
        VLConfig.Instance!.afDevKey = "dev-key";
        VLConfig.Instance.afAppId = "id123";
        VLConfig.Instance.enableFirebase = true;
        Platform.Kind = kind;
        Plugin.Install();
        // The device plug-in answers the identifier lookup at once, to the SDK's object.
        var phone = new SimulatedAndroidPlugin { OnGetUniqueId = () => SceneMessages.Send(VLBase.ObjectName, nameof(VLBase.UniqueIdBack), "GAID:ad-id") };
        AndroidPlugin.Open = () => phone;
    }

    public static TheoryData<PlatformKind> Devices => [PlatformKind.Android, PlatformKind.IOS];

    public SdkSandbox Sdk { get; }
    public RecordingPlugin Plugin { get; } = new();

    public static PluginAttribution.Functions Attribution => Platform.Kind == PlatformKind.IOS ? PluginAttribution.Ios : PluginAttribution.Android;

    public static PluginPush.Functions Push => Platform.Kind == PlatformKind.IOS ? PluginPush.Ios : PluginPush.Android;

    /// <summary>The device sends a message to a scene object; it arrives on the next frame.</summary>
    public void Answer(string objectName, string method, string text)
    {
        SceneMessages.Send(objectName, method, text);
        Sdk.Host.RunFrames(1);
    }

    public void AnswerPushRequest(int id, string state, string? result = null, string? errorName = null) =>
        Answer(PushPluginReceiver.ObjectName, nameof(PushPluginReceiver.OnRequestDone),
            SdkJson.ToJson(new Dictionary<string, object?> { ["id"] = id, ["state"] = state, ["result"] = result, ["errorName"] = errorName, ["error"] = "plug-in says no" }));

    /// <summary>Steps frames until the plug-in has been called <paramref name="count"/> times with <paramref name="function"/>.</summary>
    public void RunUntilCalled(string function, int count = 1) => Sdk.RunUntil(() => Plugin.Of(function).Count >= count);

    public void Dispose()
    {
        RecordingPlugin.Uninstall();
        Sdk.Dispose();
    }
}
