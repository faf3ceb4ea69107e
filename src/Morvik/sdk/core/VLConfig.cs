using System.Text.Json;
using Engine;

namespace Vorlane;

/// <summary>The SDK's settings asset, packed with the application as "VLConfig" (JSON of these fields by name).</summary>
public sealed class VLConfig
{
    public const string sdk_Version_Name = "1.4.0";
    public const string sdk_Version_Code = "10";

    public string serverUrl = "";
    public string serverUrlTmp = "";
    public string appKey = "";
    public string appSecret = "";
    public string appId = "";
    public string ironSourceAppKey = "";
    public string afDevKey = "";
    public string afAppId = "";
    public string oneLinkID = "";
    public MonetizationType monetizationType = MonetizationType.IronSource;
    public string insUnitId = "";
    public string videoUnitId = "";
    public string bannerUnitId = "";
    public string maxAppKey = "";
    public string email = "";
    public string trackingUsageDescription = "";
    public string calendarsUsageDescription = "For calendar events creation";
    public string photoLibraryAddUsageDescription = "For photos saving";
    public string photoLibraryUsageDescription = "For photo storage";
    public bool debug = true;
    public bool printLog = true;
    public bool enableFirebase = true;
    public bool enableLocalValue;
    public string? tag;

    private sealed class State
    {
        public VLConfig? Instance;
        public Func<string, string?> ResourceReader = DefaultResourceReader;
    }

    private static ref VLConfig? m_Instance => ref EngineContext.Current.Get<State>().Instance;

    /// <summary>Reads a packaged settings asset by name; the default looks for "Resources/&lt;name&gt;.json" in the application's data folder.</summary>
    public static Func<string, string?> ResourceReader
    {
        get => EngineContext.Current.Get<State>().ResourceReader;
        set => EngineContext.Current.Get<State>().ResourceReader = value;
    }

    /// <summary>The loaded asset (loading it on first use); null when the application carries none.</summary>
    public static VLConfig? Instance
    {
        get
        {
            if (m_Instance == null) Reload();
            return m_Instance;
        }
        set => m_Instance = value;
    }

    /// <summary>Loads the asset from the packaged resources under the name "VLConfig".</summary>
    public static void Reload()
    {
        var text = ResourceReader(nameof(VLConfig));
        if (text == null) { m_Instance = null; return; }
        try { m_Instance = JsonSerializer.Deserialize<VLConfig>(text, SdkJson.Options); }
        catch (JsonException e)
        {
            Logger.LogError("VLConfig: " + e.Message);
            m_Instance = null;
        }
    }

    private static string? DefaultResourceReader(string name)
    {
        var path = Path.Combine(Platform.ApplicationDataFolder, "Resources", name + ".json");
        return File.Exists(path) ? File.ReadAllText(path) : null;
    }
}
