/*
 * Answers questions about an Android device, mostly by calling static methods of the plug-in
 * through the bridge opened in the constructor. The advertising and batch identifiers take another
 * way: GetUniqueId starts a lookup in the identifier store and ReadUnique hands the store the
 * plug-in's answer. Toasts, mail and the installed-app check log their failures, while the plain
 * property reads let exceptions through.
 */
using Engine;

namespace Vorlane;

/// <summary>Device facts from the maker's Android plug-in.</summary>
public sealed class AndroidPhoneInfo : IPhoneInfo
{
    private readonly IAndroidPlugin jc;
    private readonly UniqueIdStore unique = new();

    /// <summary>
    /// The bridge opener must be set before construction; otherwise this throws.
    /// </summary>
    public AndroidPhoneInfo() =>
        jc = (AndroidPlugin.Open ?? throw new InvalidOperationException("the Android plug-in bridge is not installed"))();

    /// <summary>
    /// The plug-in call goes in as a delegate for the store to run; its return value is not used,
    /// as the answer comes through ReadUnique.
    /// </summary>
    public void GetUniqueId(Action? act) => unique.Lookup(act, () => jc.CallStatic("getUniqueId"));

    public void ReadUnique(string s) => unique.ReadUnique(s);

    public string? gaid => unique.gaid;
    public string? batid => unique.batid;
    public string? oaid => null;
    public string? idfa => null;
    public string? idfv => null;
    /// <summary>
    /// Empty rather than null, unlike the identifiers above that have no value here, so a null
    /// check does not catch it.
    /// </summary>
    public string? imei => "";
    /// <summary>
    /// As with the other plug-in properties, each read is a fresh call with nothing cached; keep
    /// the result if it is needed repeatedly.
    /// </summary>
    public string? androidId => jc.CallStatic<string>("android_id");
    public string? pkgName => Platform.Identifier;
    public string? country => jc.CallStatic<string>("country");
    public string? brand => EngineDevice.ModelText;
    public string? deviceModel => EngineDevice.NameText;
    public string? language => EngineDevice.LanguageName;
    public bool isIpad => jc.CallStatic<bool>("isIpad");
    public string? getNetworkType => jc.CallStatic<string>("getNetworkType");
    public string? getPhoneScreen => jc.CallStatic<string>("getPhoneScreen");
    public string? getOperator => jc.CallStatic<string>("getOperator");
    public string? getOsVersionCode => jc.CallStatic<string>("getOsVersionCode");
    public string? getOsVersionName => jc.CallStatic<string>("getOsVersionName");
    public string? getMac => jc.CallStatic<string>("getMac");
    public bool isVpn => jc.CallStatic<bool>("checkvpn");
    public bool isRoot => jc.CallStatic<bool>("checkroot");
    public bool isNetAgency => jc.CallStatic<bool>("checkagency");
    public bool isChannelAgency => false;
    public string? afInstaller { get; set; }
    public string? afInfo { get; set; }
    public string? VersionCode => jc.CallStatic<string>("VersionCode");
    public string? VersionName => Platform.Version;

    /// <summary>
    /// False means either that the package is not installed or that the call failed; only the
    /// logged error tells them apart.
    /// </summary>
    public bool getAppInstall(string pkgName)
    {
        try { return jc.CallStatic<bool>("getAppInstall", pkgName); }
        catch (Exception e)
        {
            Logger.LogError(e.Message);
            return false;
        }
    }

    public void Toast(string content, float time) => CallLogged("Toast", content, time);

    /// <summary>
    /// The plug-in's method is named "CenterToast", without "Show"; the text must match the
    /// plug-in, not this method.
    /// </summary>
    public void ShowCenterToast(string content, float time) => CallLogged("CenterToast", content, time);

    public void sendMail(string mail, string subject, string content, List<string>? ml)
    {
        try
        {
            // A gaid that is null is formatted as nothing, leaving "GID: Message:" in the text.
            var body = string.Format(System.Globalization.CultureInfo.InvariantCulture, "From Version:{0} GID:{1} Message:\n{2}",
                Platform.Version, gaid, string.IsNullOrEmpty(content) ? "" : content);
            var intent = new AndroidIntent(AndroidIntent.ActionSend) { Type = "plain/text", ChooserTitle = "Choose Email Client" };
            // Android expects the recipients as an array even for a single address; the same holds
            // for the copies below, added only when there are some.
            intent.Extras[AndroidIntent.ExtraEmail] = new[] { mail };
            intent.Extras[AndroidIntent.ExtraSubject] = subject;
            intent.Extras[AndroidIntent.ExtraText] = body;
            if (ml is { Count: > 0 }) intent.Extras[AndroidIntent.ExtraCc] = ml.ToArray();
            jc.StartActivity(intent);
        }
        catch (Exception e)
        {
            Logger.LogError("发送邮件错误:" + e.Message);
        }
    }

    /// <summary>
    /// Has no catch, so a failure to start the activity reaches the caller.
    /// </summary>
    public void ShowAppReview() =>
        jc.StartActivity(new AndroidIntent(AndroidIntent.ActionView) { Data = "market://details?id=" + Platform.Identifier });

    /// <summary>
    /// Callers get no sign of a failure beyond the log line.
    /// </summary>
    private void CallLogged(string method, string content, float time)
    {
        try { jc.CallStatic(method, content, time); }
        catch (Exception e) { Logger.LogError(e.Message); }
    }
}
