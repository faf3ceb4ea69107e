namespace Vorlane;

/// <summary>The request viewer asset that the pipeline hands its quality reports to.</summary>
public sealed class VLNetworkViewerAsset
{
    public const string NW_KEY_REQUEST = "requestJson";
    public const string NW_KEY_RESPONSE = "responseJson";

    public List<NetworkInfo> networkInfos = [];
    public bool track;
    public Action<NetworkInfo>? UpdateAction;

    private sealed class State { public VLNetworkViewerAsset? Instance; }
    private static ref VLNetworkViewerAsset? instance => ref Engine.EngineContext.Current.Get<State>().Instance;

    /// <summary>The asset; a fresh in-memory one with tracking on when the application packs none.</summary>
    public static VLNetworkViewerAsset Instance
    {
        get
        {
            if (instance != null) return instance;
            var text = VLConfig.ResourceReader(nameof(VLNetworkViewerAsset));
            instance = text == null ? null : System.Text.Json.JsonSerializer.Deserialize<VLNetworkViewerAsset>(text, SdkJson.Options);
            return instance ??= new VLNetworkViewerAsset { track = true };
        }
    }

    public static void SetUpdateAction(Action<NetworkInfo>? action) => Instance.UpdateAction = action;

    /// <summary>Drops the request and response JSON from the report; nothing is recorded.</summary>
    public static void Add(Dictionary<string, string> reportDict)
    {
        reportDict.Remove(NW_KEY_REQUEST);
        reportDict.Remove(NW_KEY_RESPONSE);
    }
}
