/*
 * Drives the attribution and push adapters against DevicePlugins, which records each native call
 * as text such as name(argument, argument) and answers by sending a message to a named object and
 * method. A test lets the adapter make its call, sends the device's answer, and then checks
 * events, log and further calls. Push requests are numbered in the order they are made: 1 is the
 * dependency check, 2 the topic subscription and 3 the permission request. An answer must
 * therefore follow the call it belongs to.
 */
using Engine;
using Vorlane;

namespace Morvik.Tests.Sdk;

/// <summary>The attribution and push adapters over a device's plug-in layer, on Android and iOS: their calls, and the device's answers.</summary>
public sealed class DevicePluginAdapterTests
{
    [Theory]
    [MemberData(nameof(DevicePlugins.Devices), MemberType = typeof(DevicePlugins))]
    public void Conversion_answers_and_invite_links_come_back_as_messages_to_the_callbacks(PlatformKind kind)
    {
        using var device = new DevicePlugins(kind);
        var af = DevicePlugins.Attribution;
        PhoneInfoWrapper.GetUniqueId(null);
        // Answers are addressed by object and method name, so the component has to exist under
        // this name before the first one is sent.
        new GameObject(AppsFlyerTrackerCallbacks.ObjectName).AddComponent<AppsFlyerTrackerCallbacks>();
        var raised = new List<ConversionData>();
        Events.onConversionDataFinish += raised.Add;

        device.Answer(AppsFlyerTrackerCallbacks.ObjectName, nameof(AppsFlyerTrackerCallbacks.onConversionDataFail), "no network");
        device.Answer(AppsFlyerTrackerCallbacks.ObjectName, nameof(AppsFlyerTrackerCallbacks.onConversionDataSuccess), """{"media_source":"af_app_invites","inviteCode":"K7"}""");
        // The earlier failure does not use up the place of the first success: both are raised, in
        // order.
        Assert.Equal([(false, null, null), (true, "af_app_invites", "K7")], raised.Select(r => (r.success, r.channel, r.inviteCode)));

        var links = new List<string?>();
        AppsFlyerTrackerCallbacks.GenerateInviteLink("tmpl", "a", links.Add);
        AppsFlyerTrackerCallbacks.GenerateInviteLink("tmpl", "b", links.Add);
        Assert.Equal($"{af.SetInviteTemplate}(tmpl)", device.Plugin.Of(af.SetInviteTemplate)[0]);
        // In these doubled-dollar strings only double braces are filled in; the single ones are
        // the JSON expected in the call. The key joins template and code, so "tmpl" and "a" give
        // "tmpla".
        Assert.Equal([$$"""{{af.GenerateInviteLink}}({"inviteCode":"a"}, tmpla, AppsFlyerTrackerCallbacks)""", $$"""{{af.GenerateInviteLink}}({"inviteCode":"b"}, tmplb, AppsFlyerTrackerCallbacks)"""],
            device.Plugin.Of(af.GenerateInviteLink));
        // The answer for "a" arrives after "b" was asked: it reaches its own caller and cache entry.
        device.Answer(AppsFlyerTrackerCallbacks.ObjectName, nameof(AppsFlyerTrackerCallbacks.onInviteLinkGeneratedForRequest), """{"requestKey":"tmpla","link":"https://x/a"}""");
        // An answer that cannot be parsed names no request, so the caller for "b" hears nothing
        // and no "tmplb" entry is cached.
        device.Answer(AppsFlyerTrackerCallbacks.ObjectName, nameof(AppsFlyerTrackerCallbacks.onInviteLinkGeneratedForRequest), "not json");
        Assert.Equal(["https://x/a"], links);
        Assert.Equal("https://x/a", Preferences.GetString("tmpla"));
        Assert.False(Preferences.HasKey("tmplb"));
        Assert.True(device.Sdk.Log.Contains("invite link answer without its request: not json"));

        Analytics.AFTrack("reward_finish", null);
        Analytics.AFTrack("level", new Dictionary<string, string> { ["n"] = "3" });
        // A missing map reaches the plug-in as null, not as an empty object.
        Assert.Equal([$"{af.SendEvent}(reward_finish, null)", $$"""{{af.SendEvent}}(level, {"n":"3"})"""], device.Plugin.Of(af.SendEvent));
    }

    /// <summary>
    /// A known status name passes through unchanged. A check that fails without a result, and a
    /// completed one with the unrecognised result "7", both come out as UnavailableOther.
    /// </summary>
    public static TheoryData<PlatformKind, string, string?, string> FailingChecks => new()
    {
        { PlatformKind.Android, "completed", "UnavailableMissing", "UnavailableMissing" },
        { PlatformKind.IOS, "completed", "UnavailableMissing", "UnavailableMissing" },
        { PlatformKind.Android, "failed", null, "UnavailableOther" },
        { PlatformKind.IOS, "completed", "7", "UnavailableOther" },
    };

    [Theory]
    [MemberData(nameof(FailingChecks))]
    public void A_failing_dependency_check_is_logged_with_its_status_and_leaves_push_off(PlatformKind kind, string state, string? result, string status)
    {
        using var device = new DevicePlugins(kind);
        var adapter = device.Sdk.SdkObject.AddComponent<FirebaseCloudMessagingAdapter>();
        // Request 1 has to be on its way before it can be answered.
        device.RunUntilCalled(DevicePlugins.Push.CheckDependencies);
        device.AnswerPushRequest(1, state, result);
        device.Sdk.RunUntil(() => device.Sdk.Log.Contains("Could not resolve all Firebase dependencies: " + status));
        Assert.False(adapter.hasInitialize);
        // The app is never started after a failed check, so no later push request can follow.
        Assert.Empty(device.Plugin.Of(DevicePlugins.Push.StartApp));
    }

    [Theory]
    [MemberData(nameof(DevicePlugins.Devices), MemberType = typeof(DevicePlugins))]
    public void Messages_raise_their_events_and_failed_requests_are_logged_with_their_error(PlatformKind kind)
    {
        using var device = new DevicePlugins(kind);
        var push = DevicePlugins.Push;
        PhoneInfoWrapper.GetUniqueId(null);
        var adapter = device.Sdk.SdkObject.AddComponent<FirebaseCloudMessagingAdapter>();
        device.RunUntilCalled(push.CheckDependencies);
        device.AnswerPushRequest(1, "completed", "Available");
        // Subscription and permission are requested only after a good check, so requests 2 and 3
        // cannot be answered before this point.
        device.Sdk.RunUntil(() => adapter.isFirebaseInitialized);
        device.AnswerPushRequest(2, "failed", errorName: "InvalidArgument");
        device.AnswerPushRequest(3, "canceled");
        // Waiting for the answer that was sent last means the log entries of the failed
        // subscription can be checked directly.
        device.Sdk.RunUntil(() => device.Sdk.Log.Contains("RequestPermissionAsync canceled."));
        Assert.True(device.Sdk.Log.Contains("SubscribeAsync encounted an error."));
        Assert.True(device.Sdk.Log.Contains("Error.InvalidArgument: "));

        var seen = new List<string>();
        // Both handlers write to one list, so the assertion also fixes the order: the notification
        // first, then one event for each data pair.
        Events.onRemoteMessageReceived += (t, b) => seen.Add(t + "|" + b);
        Events.onRemoteKVReceived += kv => seen.Add(kv.Key + "=" + kv.Value);
        device.Answer(PushPluginReceiver.ObjectName, nameof(PushPluginReceiver.OnMessage), """{"from":"sender","title":"Hi","body":"there","data":{"a":"1","b":"2"},"opened":true}""");
        // Text that does not parse raises no event, which is why the list still has only the three
        // entries of the valid message.
        device.Answer(PushPluginReceiver.ObjectName, nameof(PushPluginReceiver.OnMessage), "{broken");
        Assert.Equal(["Hi|there", "a=1", "b=2"], seen);
        // Until the device is identified the event is held back.
        Assert.Contains(UploadDataManager.Inst.dataQue, e => e.name == "Message_click");
        Assert.True(device.Sdk.Log.Contains("push plug-in message that does not parse"));

        // The plug-in reports the setting as on, so the toggle has to send False.
        device.Plugin.Answers[push.GetTokenOnInit] = true;
        adapter.ToggleTokenOnInit();
        Assert.Equal([$"{push.SetTokenOnInit}(False)"], device.Plugin.Of(push.SetTokenOnInit));
    }
}
