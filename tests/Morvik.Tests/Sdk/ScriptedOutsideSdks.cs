/*
 * Supplies attribution and push services without a network, for tests that decide when and what
 * the outside service answers. Calls made by the SDK are written to lists as short texts whose
 * order a test can compare. Answers go the other way: attribution through the callbacks component
 * in the scene, push through the two events, which the test raises with Token and Message.
 */
using Engine;
using Vorlane;

namespace Morvik.Tests.Sdk;

/// <summary>An attribution service a test drives: it records calls and answers only when told to.</summary>
public sealed class ScriptedAttribution : IAttributionSdk
{
    public List<string> Calls { get; } = [];
    public List<(string Key, string Code)> InviteRequests { get; } = [];
    /// <summary>When set, a conversion-data request is answered with this text on the next frame.</summary>
    public string? AutoConversion { get; set; }

    public void SetIsDebug(bool debug) => Calls.Add("debug " + debug);
    public void InitSDK(string devKey, string appId) => Calls.Add("init " + devKey + " " + appId);
    public void StartSDK() => Calls.Add("start");
    public void SetAppInviteOneLinkID(string oneLinkId) => Calls.Add("onelink " + oneLinkId);
    public void SendEvent(string eventName, IReadOnlyDictionary<string, string>? values) => Calls.Add("event " + eventName);

    public void GetConversionData(string receiverName)
    {
        Calls.Add("conversion " + receiverName);
        // Posting defers the answer, so it can't arrive while the caller is still inside this
        // method; the callbacks object is looked up only when the posted action runs.
        if (AutoConversion is { } text) MainThread.Post(() => Callbacks.onConversionDataSuccess(text));
    }

    /// <summary>
    /// Only records the request. The parameters must contain inviteCode, or the indexer throws.
    /// </summary>
    public void GenerateUserInviteLink(IReadOnlyDictionary<string, string> parameters, string requestKey, string receiverName) =>
        InviteRequests.Add((requestKey, parameters["inviteCode"]));

    public static AppsFlyerTrackerCallbacks Callbacks => AppsFlyerTrackerCallbacks.Find() ?? throw new InvalidOperationException("attribution not started");
}

/// <summary>A push service a test drives: dependency status, then tokens and messages on demand.</summary>
public sealed class ScriptedPush : IPushService
{
    public PushDependencyStatus Status { get; set; } = PushDependencyStatus.Available;
    public List<string> Calls { get; } = [];

    public event Action<string?, RemoteMessage>? MessageReceived;
    public event Action<string?, string>? TokenReceived;

    /// <summary>
    /// Status is read at the time of the call, so a test must set it before the adapter starts.
    /// </summary>
    public Task<PushDependencyStatus> CheckAndFixDependenciesAsync() => Task.FromResult(Status);
    public void StartDefaultApp() => Calls.Add("app");
    public Task SubscribeAsync(string topic) { Calls.Add("topic " + topic); return Task.CompletedTask; }
    /// <summary>
    /// Returns an already cancelled task, which takes the adapter down its cancellation path.
    /// </summary>
    public Task RequestPermissionAsync() { Calls.Add("permission"); return Task.FromCanceled(new CancellationToken(true)); }
    public bool TokenRegistrationOnInitEnabled { get; set; } = true;

    /// <summary>
    /// Does nothing until someone has subscribed, so the adapter must be running first.
    /// </summary>
    public void Token(string token) => TokenReceived?.Invoke(null, token);

    public void Message(RemoteMessage message) => MessageReceived?.Invoke(message.From, message);
}
