/*
 * Bridges the mediation interface to a native plug-in in both directions. Outgoing requests become
 * a method name plus arguments, which the platform subclass delivers through Call, or through Ask
 * when an answer is needed at once. Incoming messages reach Dispatch by way of MediationReceiver;
 * it parses the JSON, picks the event set of the named format and raises the matching notification
 * there. The instance keeps no ad state of its own: readiness is asked of the plug-in each time.
 */
using System.Text.Json;
using Engine;

namespace Vorlane;

/// <summary>
/// The mediation SDK on a device, through our plug-in: calls go out by method name, notifications come back as JSON
/// messages to <see cref="MediationReceiver"/>: {"event", "format", "adUnitId", "errorCode", "errorMessage",
/// "networkName", "networkPlacement", "placement", "creativeId", "revenue", "rewardLabel", "rewardAmount"}.
/// </summary>
public abstract class NativeMediation : IMediationSdk
{
    /// <summary>
    /// Property initializers run before this body, so the three event sets exist once the receiver
    /// holds the instance. The receiver object is found by name and reused, so a newly built
    /// instance takes over the messages from an earlier one.
    /// </summary>
    protected NativeMediation() => MediationReceiver.Create(this);

    public event Action? SdkInitialized;

    public MediationAdEvents Rewarded { get; } = new();
    public MediationAdEvents Interstitial { get; } = new();
    public MediationAdEvents Banner { get; } = new();

    protected abstract void Call(string method, params object?[] args);

    /// <summary>
    /// Unlike Call, returns the plug-in's answer directly instead of waiting for a message.
    /// </summary>
    protected abstract bool Ask(string method, string adUnitId);

    public void SetSdkKey(string sdkKey) => Call(NativeMediationNames.SetSdkKey, sdkKey);
    /// <summary>
    /// Tells the plug-in which scene object and method to send its messages to, so both names must
    /// match what MediationReceiver creates and declares.
    /// </summary>
    public void InitializeSdk() => Call(NativeMediationNames.InitializeSdk, NativeMediationNames.ReceiverObject, NativeMediationNames.ReceiverMethod);
    public void ShowMediationDebugger() => Call(NativeMediationNames.ShowMediationDebugger);

    public void LoadRewardedAd(string adUnitId) => Call(NativeMediationNames.LoadRewardedAd, adUnitId);
    public bool IsRewardedAdReady(string adUnitId) => Ask(NativeMediationNames.IsRewardedAdReady, adUnitId);
    public void ShowRewardedAd(string adUnitId) => Call(NativeMediationNames.ShowRewardedAd, adUnitId);

    public void LoadInterstitial(string adUnitId) => Call(NativeMediationNames.LoadInterstitial, adUnitId);
    public bool IsInterstitialReady(string adUnitId) => Ask(NativeMediationNames.IsInterstitialReady, adUnitId);
    public void ShowInterstitial(string adUnitId) => Call(NativeMediationNames.ShowInterstitial, adUnitId);

    /// <summary>
    /// Any value other than BottomCenter is sent as "top_center".
    /// </summary>
    public void CreateBanner(string adUnitId, BannerPosition position) =>
        Call(NativeMediationNames.CreateBanner, adUnitId, position == BannerPosition.BottomCenter ? "bottom_center" : "top_center");
    public void ShowBanner(string adUnitId) => Call(NativeMediationNames.ShowBanner, adUnitId);
    public void HideBanner(string adUnitId) => Call(NativeMediationNames.HideBanner, adUnitId);
    public void DestroyBanner(string adUnitId) => Call(NativeMediationNames.DestroyBanner, adUnitId);

    /// <summary>Raises the notification a plug-in message describes; a message that does not parse is logged and dropped.</summary>
    internal void Dispatch(string json)
    {
        JsonElement m;
        try
        {
            // The document is disposed at the end of this block, which would invalidate its
            // elements; the clone stays readable afterwards.
            using var doc = JsonDocument.Parse(json);
            m = doc.RootElement.Clone();
        }
        catch (JsonException e)
        {
            Logger.LogWarning("mediation message is not JSON: " + e.Message);
            return;
        }
        // Valid JSON such as [] or 5 gets this far, and looking up a property on it would throw.
        if (m.ValueKind != JsonValueKind.Object)
        {
            Logger.LogWarning("mediation message is not an object");
            return;
        }
        var name = Text(m, "event");
        // Handled before the format lookup because this notification belongs to no ad format and
        // would otherwise be dropped as unknown.
        if (name == "initialized")
        {
            SdkInitialized?.Invoke();
            return;
        }
        // Matching is case-sensitive; a missing format reads as "" and falls to null.
        MediationAdEvents? events = Text(m, "format") switch
        {
            "rewarded" => Rewarded,
            "interstitial" => Interstitial,
            "banner" => Banner,
            _ => null,
        };
        if (events == null)
        {
            Logger.LogWarning("mediation message for no known format: " + name);
            return;
        }
        var unit = Text(m, "adUnitId");
        var info = new MaxAdInfo
        {
            AdUnitIdentifier = unit,
            NetworkName = Text(m, "networkName"),
            NetworkPlacement = Text(m, "networkPlacement"),
            Placement = Text(m, "placement"),
            CreativeIdentifier = Text(m, "creativeId"),
            Revenue = Number(m, "revenue"),
        };
        // Built for every message, though only the two failure cases use it. The cast drops any
        // fraction, and a missing code becomes 0, which MaxError has no name for and so reports as
        // "0"; 204 is reported as "NoFill".
        var error = new MaxError((int)Number(m, "errorCode"), Text(m, "errorMessage"));
        switch (name)
        {
            case "loaded": events.OnLoaded(unit, info); break;
            case "loadFailed": events.OnLoadFailed(unit, error); break;
            case "displayFailed": events.OnDisplayFailed(unit, error, info); break;
            case "displayed": events.OnDisplayed(unit, info); break;
            case "clicked": events.OnClicked(unit, info); break;
            case "hidden": events.OnHidden(unit, info); break;
            // The amount is truncated too: 2.9 becomes 2, and a missing amount becomes 0.
            case "reward": events.OnRewardReceived(unit, new MaxReward(Text(m, "rewardLabel"), (int)Number(m, "rewardAmount")), info); break;
            case "revenue": events.OnRevenuePaid(unit, info); break;
            case "expanded": events.OnExpanded(unit, info); break;
            case "collapsed": events.OnCollapsed(unit, info); break;
            default: Logger.LogWarning("unknown mediation message: " + name); break;
        }
    }

    /// <summary>
    /// A missing property and one of another JSON kind both give "", so callers never get null.
    /// </summary>
    private static string Text(JsonElement m, string name) =>
        m.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() ?? "" : "";

    /// <summary>
    /// A number sent as text, such as "0.5" in quotes, counts as missing and gives 0.
    /// </summary>
    private static double Number(JsonElement m, string name) =>
        m.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number ? v.GetDouble() : 0;
}
