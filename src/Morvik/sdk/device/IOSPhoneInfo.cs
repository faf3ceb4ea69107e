/*
 * Implements IPhoneInfo for iOS by combining values pushed in by native messages with fixed
 * answers. The advertising identifier arrives through OnGetIDFA, which stores it and then runs the
 * callback left by GetUniqueId. Share and InitLocalPush likewise leave a callback that the later
 * share and notification messages invoke. Those two callbacks are shared through the engine
 * context's State, while the identifier and its callback belong to the instance.
 */
using Engine;

namespace Vorlane;

/// <summary>Device facts on iOS: a persistent scene object "IOSPhoneInfo" that receives the native side's messages.</summary>
public sealed class IOSPhoneInfo : Component, IPhoneInfo
{
    public const string ObjectName = "IOSPhoneInfo";

    /// <summary>Callback of a share: success, then the share type.</summary>
    public delegate void OnShareCompleteDelegate(bool success, string type);

    private sealed class State
    {
        public OnShareCompleteDelegate? ShareBack;
        public Action<string>? LocalNotificationBack;
    }

    private static State S => EngineContext.Current.Get<State>();
    private Action? uniqueBack;
    private string _idfa = "";

    /// <summary>Native message: the IDFA; runs the callback of <see cref="GetUniqueId"/>.</summary>
    public void OnGetIDFA(string idfa)
    {
        // Null is stored as empty text, so idfa is never null; it is also empty until this message
        // arrives.
        _idfa = idfa ?? "";
        var back = uniqueBack;
        // Cleared before the call so that the callback runs once per GetUniqueId, and so that a
        // GetUniqueId made inside it registers a new callback that is not wiped afterwards.
        uniqueBack = null;
        back?.Invoke();
    }

    public void OnShareComplete(string type)
    {
        Logger.Log("分享完成：" + type);
        // The callback stays registered after it runs, so further share messages reach it again
        // until the next Share replaces it. A cancel uses the same callback with false.
        S.ShareBack?.Invoke(true, type);
    }

    public void OnShareCancel(string type)
    {
        Logger.Log("分享取消：" + type);
        S.ShareBack?.Invoke(false, type);
    }

    /// <summary>
    /// The identifier is passed on unchanged; before InitLocalPush has set a callback the message
    /// is dropped.
    /// </summary>
    public void OnLocalNotification(string identifier) => S.LocalNotificationBack?.Invoke(identifier);

    public static void Share(string subject, string content, string imagePath, OnShareCompleteDelegate completeDelegate) => S.ShareBack = completeDelegate;
    public static void InitLocalPush(Action<string> callback) => S.LocalNotificationBack = callback;
    public static void AddLocalPush(string identifier, string title, string content, float delay) { }
    public static void ClearBadgeNumber() { }
    public static void RemoveAllPendingNotificationRequests() { }

    /// <summary>
    /// Only remembers the callback, which waits for the next OnGetIDFA even if an identifier is
    /// already stored. A second call before that message replaces the first callback, and null
    /// removes it.
    /// </summary>
    public void GetUniqueId(Action? act) => uniqueBack = act;
    public void ReadUnique(string s) { }

    public string? idfa => _idfa;
    public string? gaid => "";
    public string? oaid => "";
    /// <summary>
    /// Read from preferences on each access, so a changed "iosbid" value shows at once.
    /// </summary>
    public string? batid => Preferences.GetString("iosbid");
    public string? imei => "";
    public string? androidId => "";
    public string? pkgName => Platform.Identifier;
    /// <summary>
    /// Fixed answers like this empty text and the false flags below do not come from the device, so
    /// callers cannot draw conclusions about it from them.
    /// </summary>
    public string? country => "";
    public string? brand => "";
    public string? deviceModel => "";
    public string? language => "";
    public bool isIpad => false;
    public string? getNetworkType => "";
    public string? getPhoneScreen => "";
    public string? getOperator => "";
    public string? getOsVersionCode => "";
    public string? getOsVersionName => "";
    public string? getMac => "";
    public bool isVpn => false;
    public bool isRoot => false;
    public bool isNetAgency => false;
    public bool isChannelAgency => false;
    /// <summary>
    /// Held in memory on this instance only, and null until a caller sets it; the same goes for
    /// afInfo.
    /// </summary>
    public string? afInstaller { get; set; }
    public string? afInfo { get; set; }
    public string? VersionCode => "";
    public string? VersionName => "";
    public string? idfv => "";

    public bool getAppInstall(string pkgName) => false;
    public void Toast(string content, float time) { }
    public void ShowCenterToast(string content, float time) { }
    public void sendMail(string mail, string subject, string content, List<string>? ml) { }
    public void ShowAppReview() { }
}
