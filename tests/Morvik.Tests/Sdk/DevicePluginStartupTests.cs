/*
 * Follows a single VLBase.Login on Android and iOS, from the first plug-in call to the push token
 * stored on the server. The device's answers gate the flow: the identifier lets attribution start,
 * the dependency check lets push start, and the conversion data lets the login finish. The test
 * gives these answers one at a time and checks the recorded calls in between, so its steps cannot
 * be reordered freely.
 */
using Engine;
using Vorlane;

namespace Morvik.Tests.Sdk;

/// <summary>The SDK's start-up on a device: attribution, push and the user properties go through the plug-ins the host picked.</summary>
public sealed class DevicePluginStartupTests
{
    [Theory]
    [MemberData(nameof(DevicePlugins.Devices), MemberType = typeof(DevicePlugins))]
    public void Start_up_reaches_attribution_push_and_user_properties_through_the_plug_ins(PlatformKind kind)
    {
        using var device = new DevicePlugins(kind, withServices: false);
        var (af, push) = (DevicePlugins.Attribution, DevicePlugins.Push);
        // Has to be on the server before the login, which starts the reward model.
        device.Sdk.Server.Store.SetStrategy("RewardModel", "g1", "RewardModel", "1");
        var answers = new List<UserInfo>();
        var tokens = new List<string>();
        Events.onFirebaseTokenReceived += tokens.Add;
        VLBase.Login(answers.Add);
        // Only iOS gets its identifier through this message; without it the start-up would stop
        // before attribution.
        if (kind == PlatformKind.IOS) device.Answer(IOSPhoneInfo.ObjectName, nameof(IOSPhoneInfo.OnGetIDFA), "the-idfa");
        device.RunUntilCalled(af.GetConversionData);

        var appId = kind == PlatformKind.IOS ? "id123" : Platform.Identifier;
        // Other calls may be mixed in, so the list is narrowed to these four functions and their
        // order compared. The added bracket keeps a function whose name merely begins the same
        // from matching.
        string[] started = [af.SetDebug, af.Init, af.Start, af.GetConversionData];
        Assert.Equal([$"{af.SetDebug}(True)", $"{af.Init}(dev-key, {appId})", $"{af.Start}()", $"{af.GetConversionData}(AppsFlyerTrackerCallbacks)"],
            device.Plugin.Calls.Where(c => started.Any(f => c.StartsWith(f + "(", StringComparison.Ordinal))));
        // Only Android reaches its plug-ins through named classes, opened in this order.
        if (kind == PlatformKind.Android)
            Assert.Equal([PluginAttribution.AndroidClass, PluginPush.AndroidClass, PluginUserProperties.AndroidClass], device.Plugin.OpenedClasses);

        // The dependency check answers; the adapter starts the app, subscribes its topic and asks for permission.
        device.RunUntilCalled(push.CheckDependencies);
        const string receiver = PushPluginReceiver.ObjectName;
        Assert.Equal([$"{push.CheckDependencies}({receiver}, 1)"], device.Plugin.Of(push.CheckDependencies));
        device.AnswerPushRequest(1, "completed", "Available");
        device.Sdk.RunUntil(() => FirebaseCloudMessagingAdapter.Instance is { isFirebaseInitialized: true });
        Assert.Equal([$"{push.StartApp}({receiver})"], device.Plugin.Of(push.StartApp));
        Assert.Equal([$"{push.Subscribe}({receiver}, 2, TestTopic)"], device.Plugin.Of(push.Subscribe));
        Assert.Equal([$"{push.RequestPermission}({receiver}, 3)"], device.Plugin.Of(push.RequestPermission));
        device.Answer(receiver, nameof(PushPluginReceiver.OnToken), "device-token");
        Assert.Equal(["device-token"], tokens);

        // The device waits for the attribution answer, which starts the reward model and the login.
        device.Sdk.Host.RunFrames(10);
        // Ten frames without an answer show that the login waits for attribution and not merely
        // for time to pass.
        Assert.Empty(answers);
        device.Answer(AppsFlyerTrackerCallbacks.ObjectName, nameof(AppsFlyerTrackerCallbacks.onConversionDataSuccess), """{"media_source":"ads"}""");
        device.Sdk.RunUntil(() => answers.Count == 1);
        Assert.True(answers[0].reward);
        var setProperty = kind == PlatformKind.IOS ? PluginUserProperties.IosFunction : PluginUserProperties.AndroidFunction;
        var properties = device.Plugin.Of(setProperty);
        // The channel "ads" comes from the media_source just answered. The third property is a
        // timestamp that differs from run to run, so it is matched by pattern.
        Assert.Equal([$"{setProperty}(channel, ads)", $"{setProperty}(version, {Platform.Version})"], properties.Take(2));
        Assert.Matches($@"^{setProperty}\(createTimeStamp, \d+\)$", properties[2]);

        // The token that came before the login reached the server with it.
        device.Sdk.RunUntil(() => device.Sdk.Server.Store.PushToken(device.Sdk.UserId) == "device-token");
    }
}
