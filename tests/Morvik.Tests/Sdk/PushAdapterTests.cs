/*
 * Drives the Firebase messaging adapter with a ScriptedPush, which hands out tokens and messages
 * on demand, while login and token upload go through a real sandbox server. The scripted service
 * is installed in the constructor, before Start adds the adapter component. Tests then read the
 * service's call list, the raised events, or the push token that the server has stored for the
 * user.
 */
using Engine;
using Vorlane;

namespace Morvik.Tests.Sdk;

/// <summary>The push adapter over a scripted push service, with the account service of a real sandbox.</summary>
public sealed class PushAdapterTests : IDisposable
{
    private readonly SdkSandbox _sdk = new();
    private readonly ScriptedPush _push = new();

    public PushAdapterTests() => OutsideSdks.Push = _push;

    public void Dispose() => _sdk.Dispose();

    private FirebaseCloudMessagingAdapter Start()
    {
        var adapter = _sdk.SdkObject.AddComponent<FirebaseCloudMessagingAdapter>();
        // The wait ends on either outcome, so a test with unavailable dependencies returns as soon
        // as the failure is logged.
        _sdk.RunUntil(() => adapter.isFirebaseInitialized || _sdk.Log.Contains("Could not resolve"));
        return adapter;
    }

    [Fact]
    public void Initialisation_subscribes_the_topic_and_asks_for_permission_once_per_installation()
    {
        var adapter = Start();
        Assert.True(adapter.isFirebaseInitialized);
        Assert.Equal(["app", "topic TestTopic", "permission"], _push.Calls);
        // The scripted permission request returns a cancelled task; the adapter must log that and
        // carry on.
        _sdk.RunUntil(() => _sdk.Log.Contains("RequestPermissionAsync canceled."));
        Assert.True(_sdk.Log.Contains("SubscribeAsync completed"));
        Assert.Equal(1, Preferences.GetInt(FirebaseCloudMessagingAdapter.NotificationsKey));

        // A second adapter with the preferences kept stands for a later start of the same
        // installation: the topic is subscribed again, but the stored flag holds back the
        // permission request.
        EngineObject.DestroyImmediate(adapter);
        _push.Calls.Clear();
        Start();
        Assert.Equal(["app", "topic TestTopic"], _push.Calls);
    }

    [Fact]
    public void Unavailable_dependencies_are_logged_and_leave_push_off()
    {
        _push.Status = PushDependencyStatus.UnavailableMissing;
        var adapter = Start();
        Assert.False(adapter.hasInitialize);
        Assert.True(_sdk.Log.Contains("Could not resolve all Firebase dependencies: UnavailableMissing"));
    }

    [Fact]
    public void A_message_raises_its_notification_and_each_data_entry_and_an_opened_one_is_tracked()
    {
        PhoneInfoWrapper.GetUniqueId(null);
        Start();
        var seen = new List<string>();
        Events.onRemoteMessageReceived += (t, b) => seen.Add(t + "|" + b);
        Events.onRemoteKVReceived += kv => seen.Add(kv.Key + "=" + kv.Value);
        _push.Message(new RemoteMessage("sender", null, new RemoteNotification("Hi", "there"), [new("a", "1"), new("b", "2")], NotificationOpened: true));
        // The notification comes first, then the data entries in the order they were sent.
        Assert.Equal(["Hi|there", "a=1", "b=2"], seen);
        Assert.Contains(UploadDataManager.Inst.eventList, e => e.logs.Contains("Message_click", StringComparison.Ordinal));
    }

    [Fact]
    public void A_token_before_login_is_sent_by_the_login_and_one_after_login_at_once()
    {
        Start();
        _push.Token("token-before");
        // Without a user the token is only held on the account service; the login below carries it
        // to the server.
        Assert.Equal("token-before", _sdk.Account.firebaseToken);
        _sdk.Login();
        _sdk.RunUntil(() => _sdk.Server.Store.PushToken(_sdk.UserId) == "token-before");

        _push.Token("token-after");
        _sdk.RunUntil(() => _sdk.Server.Store.PushToken(_sdk.UserId) == "token-after");
    }

    [Fact]
    public void A_token_that_failed_offline_is_sent_again_when_the_network_is_back()
    {
        Start();
        _sdk.Login();
        Platform.Reachability = NetworkReachability.NotReachable;
        _push.Token("token-offline");
        // These frames let the upload fail while offline. No new token follows, so the one stored
        // later must come from a resend.
        _sdk.Host.RunFrames(5);
        Platform.Reachability = NetworkReachability.ViaLocalAreaNetwork;
        _sdk.RunUntil(() => _sdk.Server.Store.PushToken(_sdk.UserId) == "token-offline");
    }
}
