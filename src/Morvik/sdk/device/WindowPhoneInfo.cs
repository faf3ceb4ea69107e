using Engine;

namespace Vorlane;

/// <summary>
/// Device facts of the editor and desktop builds: the system's own values where a desktop has them (model, name,
/// language, system version, screen), fixed placeholders for the phone-only probes, and a stable random substitute
/// for the advertising id.
/// </summary>
public sealed class WindowPhoneInfo : IPhoneInfo
{
    private readonly UniqueIdStore unique = new();

    public void GetUniqueId(Action? act) => unique.Lookup(act, () => ReadUnique("GAID:" + Utils.getRandomString(16)));

    public void ReadUnique(string s) => unique.ReadUnique(s);

    public string? gaid => unique.gaid;
    public string? batid => unique.batid;
    public string? oaid => null;
    public string? idfa => null;
    public string? idfv => null;
    public string? imei => "";
    public string? androidId => "";
    public string? pkgName => Platform.Identifier;
    public string? country => "US";
    public string? brand => EngineDevice.ModelText;
    public string? deviceModel => EngineDevice.NameText;
    public string? language => EngineDevice.LanguageName;
    public bool isIpad => false;
    public string? getNetworkType => Platform.Reachability == NetworkReachability.NotReachable ? "none" : "wifi";
    public string? getPhoneScreen => EngineDevice.ScreenText;
    public string? getOperator => "中国移动";
    // The platform reads these two columns and expects the fixed desktop values.
    public string? getOsVersionCode => "9";
    public string? getOsVersionName => "9.1.0";
    public string? getMac => "ac:dd:1d:a3";
    public bool isVpn => false;
    public bool isRoot => false;
    public bool isNetAgency => false;
    public bool isChannelAgency => false;
    public string? afInstaller { get; set; }
    public string? afInfo { get; set; }
    public string? VersionCode => "";
    public string? VersionName => Platform.Version;

    public bool getAppInstall(string pkgName) => false;
    public void Toast(string content, float time) { }
    public void ShowCenterToast(string content, float time) { }
    public void sendMail(string mail, string subject, string content, List<string>? ml) { }
    public void ShowAppReview() => throw new NotImplementedException("no store review page on this platform");
}
