/*
 * Lets SDK code query a device and use its native services without knowing the platform;
 * IOSPhoneInfo is one implementation. Text facts are nullable and may also be empty, so callers
 * have to accept both.
 */
namespace Vorlane;

/// <summary>Device facts and native services of one platform.</summary>
public interface IPhoneInfo
{
    void ReadUnique(string s);
    /// <summary>
    /// The callback carries no value: it signals that identifiers can be read from the properties,
    /// and on iOS it runs only when the native message arrives.
    /// </summary>
    void GetUniqueId(Action? act);
    string? idfa { get; }
    string? gaid { get; }
    string? oaid { get; }
    string? batid { get; }
    string? imei { get; }
    string? androidId { get; }
    string? pkgName { get; }
    string? country { get; }
    string? brand { get; }
    string? deviceModel { get; }
    string? language { get; }
    bool isIpad { get; }
    string? getNetworkType { get; }
    string? getPhoneScreen { get; }
    string? getOperator { get; }
    string? getOsVersionCode { get; }
    string? getOsVersionName { get; }
    bool getAppInstall(string pkgName);
    string? getMac { get; }
    /// <summary>
    /// Written by callers, unlike the read-only facts around it.
    /// </summary>
    string? afInstaller { get; set; }
    bool isVpn { get; }
    bool isRoot { get; }
    bool isNetAgency { get; }
    bool isChannelAgency { get; }
    void Toast(string content, float time);
    void ShowCenterToast(string content, float time);
    string? VersionCode { get; }
    string? VersionName { get; }
    string? afInfo { get; set; }
    string? idfv { get; }
    void sendMail(string mail, string subject, string content, List<string>? ml);
    void ShowAppReview();
}
