using Engine;

namespace Vorlane;

/// <summary>
/// The attribution service on a device, through its plug-in. Answers come back as messages to the receiver object's
/// <see cref="AppsFlyerTrackerCallbacks"/>: "onConversionDataSuccess", "onConversionDataFail",
/// "onInviteLinkGeneratedForRequest" (with the request's key) and "onInviteLinkGeneratedFailure".
/// </summary>
public sealed class PluginAttribution(IPluginFunctions plugin, PluginAttribution.Functions functions) : IAttributionSdk
{
    /// <summary>The plug-in's function names.</summary>
    public sealed record Functions(string SetDebug, string Init, string Start, string GetConversionData, string SetInviteTemplate, string GenerateInviteLink, string SendEvent);

    public const string AndroidClass = "com.morvik.plugins.AttributionBridge";

    public static readonly Functions Android = new("setDebugLog", "initSdk", "startSdk", "getConversionData", "setInviteTemplate", "generateInviteLink", "sendEvent");

    public static readonly Functions Ios = new("morvik_attribution_set_debug", "morvik_attribution_init", "morvik_attribution_start",
        "morvik_attribution_get_conversion_data", "morvik_attribution_set_invite_template", "morvik_attribution_generate_invite_link",
        "morvik_attribution_send_event");

    /// <summary>The adapter for the running device, or null without a plug-in layer.</summary>
    public static PluginAttribution? Open() =>
        PluginFunctions.Open(AndroidClass) is { } plugin ? new PluginAttribution(plugin, Platform.Kind == PlatformKind.IOS ? Ios : Android) : null;

    public void SetIsDebug(bool debug) => plugin.Call(functions.SetDebug, debug);

    public void InitSDK(string devKey, string appId) => plugin.Call(functions.Init, devKey, appId);

    public void StartSDK() => plugin.Call(functions.Start);

    public void GetConversionData(string receiverName) => plugin.Call(functions.GetConversionData, receiverName);

    public void SetAppInviteOneLinkID(string oneLinkId) => plugin.Call(functions.SetInviteTemplate, oneLinkId);

    // Maps cross the plug-in boundary as JSON objects.
    public void GenerateUserInviteLink(IReadOnlyDictionary<string, string> parameters, string requestKey, string receiverName) =>
        plugin.Call(functions.GenerateInviteLink, SdkJson.ToJson(parameters), requestKey, receiverName);

    public void SendEvent(string eventName, IReadOnlyDictionary<string, string>? values) =>
        plugin.Call(functions.SendEvent, eventName, values == null ? null : SdkJson.ToJson(values));
}
