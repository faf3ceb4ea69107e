/*
 * Brings the SDK up once and reports the application's moves between front and background. Login
 * creates the "VorlaneSDK" object with its services, then waits for the device identifiers before
 * it starts push, attribution and the app-open reports. The login request hangs on a chain: a
 * conversion-data event makes FetchRewardModel ask for the reward model, and that answer, good or
 * bad, runs LoginContinuation, which fills the user record and answers the callers. The state
 * lives in one object of the current engine context, which the static properties read and write.
 */
using System.Globalization;
using System.Text.Json;
using Engine;

namespace Vorlane;

/// <summary>
/// The SDK's start-up: one persistent "VorlaneSDK" object with the four services, the device identifiers, push,
/// attribution, the app-open reports, the reward model and the login; also reports moves between background and front.
/// </summary>
public sealed class VLBase : Component
{
    public const string ObjectName = "VorlaneSDK";
    public const string RewardModel = "RewardModel";

    public delegate void OnInitCompleted(UserInfo userInfo);

    private sealed class State
    {
        public string EntryTime = "";
        public bool InitCompleted;
        public UserInfo UserInfo = new();
        // A second Login waits for the first login's answer, then gets the current record once.
        public bool LoginAnswered;
        /// <summary>
        /// Callbacks of Login calls made while the first login is still pending, combined into one
        /// delegate.
        /// </summary>
        public OnInitCompleted? LaterCallers;
    }

    private static State S => EngineContext.Current.Get<State>();

    /// <summary>Unix milliseconds of the last entry into the foreground.</summary>
    public static string entry_time { get => S.EntryTime; set => S.EntryTime = value; }
    public static bool initCompleted { get => S.InitCompleted; set => S.InitCompleted = value; }
    public static UserInfo s_userInfo { get => S.UserInfo; set => S.UserInfo = value; }

    /// <summary>
    /// Returning a reference lets callers assign or use += on the field inside the context's state
    /// object, as Login does with the callbacks.
    /// </summary>
    private static ref bool _loginAnswered => ref S.LoginAnswered;
    private static ref OnInitCompleted? _laterCallers => ref S.LaterCallers;

    /// <summary>
    /// Stamps the first entry, so that an exit report has a start time even if the application has
    /// not yet been paused and resumed.
    /// </summary>
    public static void AutoInit() => entry_time = NowMillis();

    public static void Login(OnInitCompleted? onInitCompleted)
    {
        // The object's name marks that start-up has run. A repeated call creates nothing: its
        // callback runs at once if the login was answered, otherwise it is queued.
        if (GameObject.Find(ObjectName) != null)
        {
            if (onInitCompleted == null) return;
            if (_loginAnswered) onInitCompleted(s_userInfo);
            else _laterCallers += onInitCompleted;
            return;
        }
        var sdkObject = new GameObject(ObjectName);
        var component = sdkObject.AddComponent<VLBase>();
        sdkObject.MarkPersistent();
        // The services must exist before the identifier callback below, because the reward fetch
        // and the login look them up through Instance, which yields null until the component is
        // created.
        sdkObject.AddComponent<StatNet>().Init();
        sdkObject.AddComponent<StrategyNet>().Init();
        sdkObject.AddComponent<YarvNet>().Init();
        sdkObject.AddComponent<GameNet>().Init();
        // Only a settings asset with printLog off raises the level to Error; with no asset the
        // level is Info.
        Logger.MinimumLevel = VLConfig.Instance is { printLog: false } ? LogLevel.Error : LogLevel.Info;

        PhoneInfoWrapper.GetUniqueId(() =>
        {
            s_userInfo = new UserInfo();
            component.InitFirebase();
            // Subscribes before InitAppsflyer, which can announce conversion data that is already
            // known; a later subscription would miss that announcement and the login would not
            // start from it.
            FetchRewardModel(user => LoginContinuation(user, onInitCompleted));
            component.InitAppsflyer();
            Analytics.SendAppOpen();
            Analytics.SendAppFront();
            // Set without waiting for the login's answer; until then OnApplicationPause sends no
            // exit or front reports.
            initCompleted = true;
        });
    }

    private static void LoginContinuation(UserInfo user, OnInitCompleted? onInitCompleted)
    {
        // Conversion-data events can repeat; a record that already has its uk is not logged in
        // again, while one left empty by a failed login is tried again.
        if (!string.IsNullOrEmpty(user.uk)) return;
        var account = YarvNet.Instance;
        if (account == null) return;
        account.Login((success, _, bean) =>
        {
            if (success && bean != null)
            {
                s_userInfo.uk = bean.uk ?? "";
                s_userInfo.activeDays = Extension(bean, "active_days");
                s_userInfo.registerDays = Extension(bean, "register_days");
                // Must precede the next statement, which reads the clock back from TimeUtil; the
                // "F0" text then leaves a whole number, so 12.7 would become 13.
                TimeUtil.SetServerTime(bean.now ?? "", bean.shiqu ?? "");
                s_userInfo.serverTimeStamp = double.Parse(TimeUtil.GetRealTimeStamp().ToString("F0", CultureInfo.InvariantCulture), CultureInfo.InvariantCulture);
            }
            // Reached after a failed login too: callers then get the record with whatever it held
            // before.
            _loginAnswered = true;
            onInitCompleted?.Invoke(s_userInfo);
            // The queue is emptied before it is run, so a callback that calls Login again is
            // answered directly and is not run twice.
            var later = _laterCallers;
            _laterCallers = null;
            later?.Invoke(s_userInfo);
            if (Platform.IsMobile && OutsideSdks.UserProperties is { } properties)
            {
                properties.SetUserProperty("channel", PhoneInfoWrapper.conversionData.channel);
                properties.SetUserProperty("version", Platform.Version);
                if (success && bean != null) properties.SetUserProperty("createTimeStamp", ExtensionText(bean, "create_time"));
            }
        });
    }

    /// <summary>Fetches the reward model at every conversion-data event, then hands the record to <paramref name="onInitCompleted"/>.</summary>
    public static void FetchRewardModel(OnInitCompleted? onInitCompleted)
    {
        // Each call adds another handler, so every subscriber triggers its own fetch per event.
        Events.onConversionDataFinish += _ =>
        {
            var strategy = StrategyNet.Instance;
            if (strategy == null) return;
            strategy.Fetch(RewardModel, (success, list) =>
            {
                // A failed fetch leaves the reward flag as it was and still continues, so the
                // login does not depend on it.
                if (success && list != null)
                    foreach (var entry in list)
                        foreach (var field in entry.fields ?? [])
                            if (field.fkey == RewardModel) s_userInfo.reward = field.fvalue == "1";
                onInitCompleted?.Invoke(s_userInfo);
            });
        };
    }

    public void InitFirebase()
    {
        if (VLConfig.Instance is { enableFirebase: true }) GameObject.AddComponent<FirebaseCloudMessagingAdapter>();
    }

    public void InitAppsflyer()
    {
        // With data already known, or in a development build, the event is raised here rather than
        // awaited from the attribution callbacks.
        if (!PhoneInfoWrapper.conversionData.IsUnknow() || Platform.IsDevelopment)
        {
            Events.OnConversionDataFinish(PhoneInfoWrapper.conversionData);
            UploadDataManager.Inst.SendBaseEvent("");
        }
        var config = VLConfig.Instance;
        // A missing settings asset also ends here, which is why config is used below without a
        // null check.
        if (string.IsNullOrEmpty(config?.afDevKey))
        {
            Logger.LogError("未配置 afDevKey ，AppsFlyer初始化失败");
            return;
        }
        var appId = Platform.Kind == PlatformKind.Android ? Platform.Identifier : config.afAppId;
        if (Platform.Kind == PlatformKind.IOS && string.IsNullOrEmpty(appId))
        {
            Logger.LogError("未配置 apple app id ，AppsFlyer初始化失败");
            return;
        }
        // The object must carry this name before GetConversionData passes the same name to the
        // attribution SDK.
        var callbacks = new GameObject(AppsFlyerTrackerCallbacks.ObjectName);
        callbacks.AddComponent<AppsFlyerTrackerCallbacks>();
        callbacks.MarkPersistent();
        if (OutsideSdks.Attribution is not { } sdk) return;
        sdk.SetIsDebug(config.debug);
        sdk.InitSDK(config.afDevKey, appId ?? "");
        sdk.StartSDK();
        sdk.GetConversionData(AppsFlyerTrackerCallbacks.ObjectName);
    }

    /// <summary>The device plug-in's answer with the unique identifiers, sent to this object by name.</summary>
    public void UniqueIdBack(string s)
    {
        Logger.Log("UniqueID:" + s);
        PhoneInfoWrapper.ReadUnique(s);
    }

    protected override void OnCreate() => AppLifecycle.PauseChanged += OnApplicationPause;

    /// <summary>
    /// Removes the handler added in OnCreate, so the event does not keep calling a destroyed
    /// component.
    /// </summary>
    protected override void OnDestroy() => AppLifecycle.PauseChanged -= OnApplicationPause;

    /// <summary>Called when the application goes to the background (true) or comes back (false).</summary>
    public void OnApplicationPause(bool paused)
    {
        if (paused)
        {
            if (initCompleted) Analytics.SendAppExit(entry_time);
            return;
        }
        // The stamp moves on return, not on leaving, so the exit report above covers the time
        // since the last entry.
        entry_time = NowMillis();
        if (initCompleted) Analytics.SendAppFront();
    }

    private static string NowMillis() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds().ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Text values come back unquoted and others as raw JSON, so both "7" and 7 give 7; a missing
    /// name gives null.
    /// </summary>
    private static string? ExtensionText(YarvLoginResponseBean bean, string name)
    {
        if (bean.extensions == null || !bean.extensions.TryGetValue(name, out var value)) return null;
        return value.ValueKind == JsonValueKind.String ? value.GetString() : value.GetRawText();
    }

    // The server is expected to send every extension; one that is missing or not a number reads as 0.
    internal static int Extension(YarvLoginResponseBean bean, string name)
    {
        if (int.TryParse(ExtensionText(bean, name), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value)) return value;
        Logger.LogWarning("登录返回缺少 " + name + "，按 0 处理");
        return 0;
    }
}
