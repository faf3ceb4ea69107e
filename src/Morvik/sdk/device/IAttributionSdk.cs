namespace Vorlane;

/// <summary>
/// The attribution service as the SDK uses it. Answers come back to the <see cref="AppsFlyerTrackerCallbacks"/>
/// component on the scene object named by the receiver, on the main thread.
/// </summary>
public interface IAttributionSdk
{
    void SetIsDebug(bool debug);

    void InitSDK(string devKey, string appId);

    void StartSDK();

    /// <summary>Asks for the install's conversion data; the answer goes to onConversionDataSuccess or onConversionDataFail.</summary>
    void GetConversionData(string receiverName);

    void SetAppInviteOneLinkID(string oneLinkId);

    /// <summary>Asks for a user-invite link; the answer names <paramref name="requestKey"/> so it reaches its own caller.</summary>
    void GenerateUserInviteLink(IReadOnlyDictionary<string, string> parameters, string requestKey, string receiverName);

    /// <summary>Reports an in-app event.</summary>
    void SendEvent(string eventName, IReadOnlyDictionary<string, string>? values);
}
