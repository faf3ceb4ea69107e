using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;

namespace Vorlane;

/// <summary>
/// Receives the attribution service's answers: turns conversion data into the stored attribution record, and generates
/// and caches user-invite links.
/// </summary>
public sealed class AppsFlyerTrackerCallbacks : Component
{
    public const string ObjectName = "AppsFlyerTrackerCallbacks";

    private sealed class State
    {
        public Action<string?>? CompleteCallback;
        public string InviteKey = "";
        // Each request's callers by its key, so an answer reaches the caller of its own request once.
        public readonly Dictionary<string, List<Action<string?>>> Waiting = new(StringComparer.Ordinal);
    }

    private static State S => EngineContext.Current.Get<State>();

    /// <summary>The caller of the latest invite-link request.</summary>
    public static Action<string?>? generateInviteLinkcompleteCallback { get => S.CompleteCallback; set => S.CompleteCallback = value; }

    /// <summary>The preference key the latest requested link is cached under.</summary>
    public static string inviteKey { get => S.InviteKey; set => S.InviteKey = value; }

    private static Dictionary<string, List<Action<string?>>> Waiting => S.Waiting;

    protected override void OnStart() => printCallback("AppsFlyerTrackerCallbacks on Start");

    public static void GenerateInviteLink(string? oneLinkId, string? inviteCode, Action<string?>? completeCallback) =>
        GenerateInviteLink(oneLinkId, inviteCode, null, completeCallback);

    public static void GenerateInviteLink(string? oneLinkId, string? inviteCode, Dictionary<string, string>? extendDict, Action<string?>? completeCallback)
    {
        generateInviteLinkcompleteCallback = completeCallback;
        if (string.IsNullOrEmpty(oneLinkId))
        {
            Logger.Log("未配置 af oneLink ID！！");
            completeCallback?.Invoke(null);
            return;
        }
        var key = oneLinkId + inviteCode;
        if (extendDict != null) key += StringCategory.MD5(SdkJson.ToJson(extendDict));
        inviteKey = key;
        if (Preferences.HasKey(key))
        {
            completeCallback?.Invoke(Preferences.GetString(key));
            return;
        }
        if (!Waiting.TryGetValue(key, out var callers)) Waiting[key] = callers = [];
        if (completeCallback != null) callers.Add(completeCallback);
        var sdk = OutsideSdks.Attribution;
        if (sdk == null) return;
        sdk.SetAppInviteOneLinkID(oneLinkId);
        sdk.GenerateUserInviteLink(new Dictionary<string, string> { ["inviteCode"] = inviteCode ?? "" }, key, ObjectName);
    }

    public void onConversionDataSuccess(string? conversionData)
    {
        Logger.Log("didReceiveConversionData: " + conversionData);
        if (string.IsNullOrEmpty(conversionData)) return;
        var map = ParseMap(conversionData);
        if (map == null) return;
        var record = new ConversionData { conversionData = conversionData, success = true };
        if (map.TryGetValue("media_source", out var media))
        {
            record.channel = !string.IsNullOrEmpty(media) ? media : map.GetValueOrDefault("is_fb") == "true" ? "Facebook_Ads" : "nonorganic";
            var agency = map.GetValueOrDefault("agency");
            record.agency = string.IsNullOrEmpty(agency) ? "null" : agency;
            if (record.channel == "af_app_invites") record.inviteCode = map.GetValueOrDefault("inviteCode") ?? "";
        }
        else
        {
            record.channel = map.GetValueOrDefault("af_status") ?? "";
        }
        if (!PhoneInfoWrapper.conversionData.IsUnknow()) return;
        PhoneInfoWrapper.conversionData = record;
        UploadDataManager.Inst.SendBaseEvent("");
        Events.OnConversionDataFinish(record);
    }

    public void onConversionDataFail(string? error)
    {
        Logger.Log("didReceiveConversionDataWithError: " + error);
        var record = new ConversionData { success = false, errorMsg = error };
        if (!PhoneInfoWrapper.conversionData.IsUnknow()) return;
        UploadDataManager.Inst.SendBaseEvent("");
        Events.OnConversionDataFinish(record);
    }

    public void onAppOpenAttribution(string? attributionData) => Logger.Log("onAppOpenAttribution: " + attributionData);

    public void onAppOpenAttributionFailure(string? error) => Logger.Log("onAppOpenAttributionFailure: " + error);

    /// <summary>An answer that does not name its request belongs to the latest one.</summary>
    public void onInviteLinkGenerated(string? link) => onInviteLinkGenerated(inviteKey, link);

    /// <summary>The link for the request under <paramref name="requestKey"/>: its callers get it once, then it is cached.</summary>
    public void onInviteLinkGenerated(string requestKey, string? link)
    {
        if (Waiting.Remove(requestKey, out var callers))
            foreach (var caller in callers) caller(link);
        Preferences.SetString(requestKey, link ?? "");
        Preferences.Save();
    }

    /// <summary>A device plug-in's answer naming its request: a JSON object with "requestKey" and "link".</summary>
    public void onInviteLinkGeneratedForRequest(string? answer)
    {
        try
        {
            if (JsonNode.Parse(answer ?? "") is JsonObject obj && obj["requestKey"]?.GetValue<string>() is { } key)
            {
                onInviteLinkGenerated(key, obj["link"]?.GetValue<string>());
                return;
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException) { }
        Logger.LogWarning("invite link answer without its request: " + answer);
    }

    public void onInviteLinkGeneratedFailure(string? error) => Logger.Log("onInviteLinkGeneratedFailure: " + error);

    public void onOpenStoreLinkGenerated(string? link) { }

    public void printCallback(string str) => Logger.Log(str);

    /// <summary>The text as a string map (non-text values by their JSON text), or null when it is not a JSON object.</summary>
    private static Dictionary<string, string>? ParseMap(string text)
    {
        try
        {
            if (JsonNode.Parse(text) is not JsonObject obj) return null;
            var map = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var (key, value) in obj)
                map[key] = value == null ? "" : value.GetValueKind() == JsonValueKind.String ? value.GetValue<string>() : value.ToJsonString();
            return map;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>The component on its scene object, when attribution has been started.</summary>
    public static AppsFlyerTrackerCallbacks? Find() => GameObject.Find(ObjectName)?.GetComponent<AppsFlyerTrackerCallbacks>();
}
