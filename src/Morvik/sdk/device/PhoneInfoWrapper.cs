/*
 * Answers device questions from the phone-info implementation that suits the running platform, and
 * keeps the attribution record in memory and in preferences. The device members forward to that
 * implementation, which is created on the first read of instance and then reused. The installer,
 * agency flag and info text bypass it and live in state held by the current engine context, as
 * does the cached record. Reading the record tries memory, then preferences, then a placeholder;
 * assigning it updates both memory and preferences.
 */
using Engine;

namespace Vorlane;

/// <summary>The SDK's single source of device facts, over the platform's <see cref="IPhoneInfo"/>, and the stored attribution record.</summary>
public static class PhoneInfoWrapper
{
    public const string ConversionKey = "VLBASE_CONVERSION";
    public const string ChannelKey = "channel_code";

    private sealed class State
    {
        /// <summary>
        /// Null until the first read of instance, and null again after Reset, which makes the next
        /// read create a new implementation.
        /// </summary>
        public IPhoneInfo? Info;
        public ConversionData? AfData;
        public string? AfInstaller;
        public bool IsChannelAgency;
        public string? AfInfo;
    }

    /// <summary>
    /// Looked up again on each use, so the values follow EngineContext.Current when it changes.
    /// Code touching several fields takes it once into a local.
    /// </summary>
    private static State S => EngineContext.Current.Get<State>();

    /// <summary>The platform implementation, chosen on first use: Android plug-in, iOS native object, or desktop.</summary>
    public static IPhoneInfo instance => S.Info ??= Create();

    private static IPhoneInfo Create()
    {
        switch (Platform.Kind)
        {
            case PlatformKind.Android:
                return new AndroidPhoneInfo();
            case PlatformKind.IOS:
                // IOSPhoneInfo is a component and needs an object to live on. The object is marked
                // persistent because the cached reference goes on being used for later calls.
                var host = new GameObject(IOSPhoneInfo.ObjectName);
                host.MarkPersistent();
                return host.AddComponent<IOSPhoneInfo>();
            default:
                return new WindowPhoneInfo();
        }
    }

    /// <summary>
    /// These three are plain state with no default beyond null or false. They do not read or write
    /// members of the same name on the platform implementation.
    /// </summary>
    public static string? afInstaller { get => S.AfInstaller; set => S.AfInstaller = value; }
    public static bool isChannelAgency { get => S.IsChannelAgency; set => S.IsChannelAgency = value; }
    public static string? afInfo { get => S.AfInfo; set => S.AfInfo = value; }

    public static void ReadUnique(string s) => instance.ReadUnique(s);
    public static void GetUniqueId(Action? act) => instance.GetUniqueId(act);
    public static string? idfa => instance.idfa;
    public static string? gaid => instance.gaid;
    public static string? oaid => instance.oaid;
    public static string? batid => instance.batid;
    public static string? imei => instance.imei;
    public static string? androidId => instance.androidId;
    public static string? pkgName => instance.pkgName;
    public static string? country => instance.country;
    public static string? brand => instance.brand;
    public static string? deviceModel => instance.deviceModel;
    public static string? language => instance.language;
    public static bool isIpad => instance.isIpad;
    public static string? getNetworkType => instance.getNetworkType;
    public static string? getPhoneScreen => instance.getPhoneScreen;
    public static string? getOperator => instance.getOperator;
    public static string? getOsVersionCode => instance.getOsVersionCode;
    public static string? getOsVersionName => instance.getOsVersionName;
    public static bool getAppInstall(string pkgName) => instance.getAppInstall(pkgName);
    public static string? getMac => instance.getMac;
    public static bool isVpn => instance.isVpn;
    public static bool isRoot => instance.isRoot;
    public static bool isNetAgency => instance.isNetAgency;
    public static void Toast(string content, float time) => instance.Toast(content, time);
    public static void ShowCenterToast(string content, float time) => instance.ShowCenterToast(content, time);
    public static string? VersionCode => instance.VersionCode;
    public static string? VersionName => instance.VersionName;
    public static string? idfv => instance.idfv;
    public static void sendMail(string mail, string subject, string content, List<string>? ml) => instance.sendMail(mail, subject, content, ml);
    public static void ShowAppReview() => instance.ShowAppReview();

    /// <summary>The attribution record: cached, else stored, else the unknown placeholder of a fresh installation. Writing stores it.</summary>
    public static ConversionData conversionData
    {
        get
        {
            var state = S;
            if (state.AfData != null) return state.AfData;
            var stored = Preferences.GetString(ConversionKey);
            if (!string.IsNullOrEmpty(stored))
            {
                // Text that does not parse is logged and leaves AfData null, so the caller gets
                // the placeholder below instead of an exception.
                try { state.AfData = SdkJson.FromJson<ConversionData>(stored); }
                catch (System.Text.Json.JsonException e) { Logger.LogError("VLBASE_CONVERSION: " + e.Message); }
            }
            // The placeholder is cached but not written to preferences. Later reads return this
            // same object until the property is assigned or Reset runs.
            return state.AfData ??= new ConversionData { channel = "unknown" };
        }
        set
        {
            S.AfData = value;
            // The channel is also stored under its own key, with a null channel becoming empty
            // text, so it can be read without parsing the record. Save follows both writes so that
            // they are flushed together.
            Preferences.SetString(ChannelKey, value.channel ?? "");
            Preferences.SetString(ConversionKey, SdkJson.ToJson(value));
            Preferences.Save();
        }
    }

    /// <summary>Forgets this engine's implementation and cached record (a restart, for tests).</summary>
    internal static void Reset()
    {
        // Clears memory only. The preferences stay, so the next read of conversionData loads the
        // stored record again.
        var state = S;
        state.Info = null;
        state.AfData = null;
        state.AfInstaller = state.AfInfo = null;
        state.IsChannelAgency = false;
    }
}
