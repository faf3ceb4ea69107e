using Engine;

namespace Vorlane;

/// <summary>
/// The ad facade on its persistent "Ad" object: starts the mediation SDK, creates the three controllers and hands
/// them out. Until the controllers exist the properties log their error and yield null.
/// </summary>
public sealed class Ad : Component
{
    public const string MAX_REVENUE_EVENT_NAME = "max_impression_revenue";

    private sealed class State
    {
        public iInterstitialAd? InterstitialAd;
        public iRewarVideoAd? RewardVideoAd;
        public iBannerAds? BannerAd;
        public bool IsInitialized;
        public Ad? Instance;
        // Made once and subscribed once to each SDK: a second Init must not deliver a notification twice.
        public Action? OnSdkInitialized;
        public Action<string, MaxAdInfo>? OnInterstitialRevenuePaid;
        public IMediationSdk? SubscribedSdk;
    }

    private static State S => EngineContext.Current.Get<State>();
    private static ref iInterstitialAd? _interstitialAd => ref S.InterstitialAd;
    private static ref iRewarVideoAd? _rewardVideoAd => ref S.RewardVideoAd;
    private static ref iBannerAds? _bannerAd => ref S.BannerAd;
    private static ref bool _isInitialized => ref S.IsInitialized;
    private static ref Ad? _instance => ref S.Instance;
    private static ref Action? _onSdkInitialized => ref S.OnSdkInitialized;
    private static ref Action<string, MaxAdInfo>? _onInterstitialRevenuePaid => ref S.OnInterstitialRevenuePaid;
    private static ref IMediationSdk? _subscribedSdk => ref S.SubscribedSdk;

    public static bool isInitialized => _isInitialized;

    public static iInterstitialAd? Interstitial
    {
        get
        {
            if (_interstitialAd == null) Logger.LogError("Ad 未初始化，Interstitial = null");
            return _interstitialAd;
        }
    }

    public static iRewarVideoAd? RewardVideo
    {
        get
        {
            if (_rewardVideoAd == null) Logger.LogError("Ad 未初始化，RewardVideo = null");
            return _rewardVideoAd;
        }
    }

    public static iBannerAds? Banner
    {
        get
        {
            if (_bannerAd == null) Logger.LogError("Ad 未初始化，Banner = null");
            return _bannerAd;
        }
    }

    /// <summary>Starts the ads; the key is not used (the mediation SDK's key comes from the settings).</summary>
    public static void Init(string? adKey)
    {
        if (!_isInitialized)
        {
            var found = GameObject.Find(nameof(Ad));
            if (found == null)
            {
                var host = new GameObject(nameof(Ad));
                host.AddComponent<Ad>();
                host.MarkPersistent();
            }
            else _instance ??= found.GetComponent<Ad>();
            _isInitialized = true;
        }
        _instance?.InitMax();
    }

    public void InitMax()
    {
        if (!Platform.IsMobile)
        {
            // The desktop's stand-in network pays for its impressions too, so its revenue is reported as a device's is.
            if (AdEnvironment.Sdk is { } standIn) Subscribe(standIn);
            CreateControllers();
            return;
        }
        Logger.Log("Init Max");
        MediationSdk.Current ??= MediationSdk.ForDevice();
        if (AdEnvironment.Sdk is not { } sdk)
        {
            Logger.LogError("Init Max: no mediation SDK on this build");
            return;
        }
        Subscribe(sdk);
        sdk.SetSdkKey(AdEnvironment.Config.maxAppKey);
        sdk.InitializeSdk();
    }

    private static void Subscribe(IMediationSdk sdk)
    {
        if (ReferenceEquals(_subscribedSdk, sdk)) return;
        _onSdkInitialized ??= CreateControllers;
        _onInterstitialRevenuePaid ??= OnInterstitialRevenuePaid;
        sdk.SdkInitialized += _onSdkInitialized;
        sdk.Interstitial.RevenuePaid += _onInterstitialRevenuePaid;
        _subscribedSdk = sdk;
    }

    public static void ShowMaxMediationDebugger() => AdEnvironment.Sdk?.ShowMediationDebugger();

    /// <summary>
    /// The controllers are made once: a second start keeps them, so an ad on screen keeps its caller and every
    /// notification reaches one controller.
    /// </summary>
    private static void CreateControllers()
    {
        if (_interstitialAd != null) return;
        var interstitial = new MaxInterstitialAd();
        _interstitialAd = interstitial;
        interstitial.Init();
        var rewardVideo = new MaxRewardVideoAd();
        _rewardVideoAd = rewardVideo;
        rewardVideo.Init();
        var banner = new MaxBannerAd();
        _bannerAd = banner;
        banner.Init();
    }

    private static void OnInterstitialRevenuePaid(string adUnitId, MaxAdInfo adInfo) =>
        Analytics.Track(MAX_REVENUE_EVENT_NAME, "", SdkJson.ToJson(adInfo));

    /// <summary>
    /// Runs <paramref name="action"/> after <paramref name="seconds"/> (whole milliseconds) of the engine's unscaled clock,
    /// on the main thread: a game paused while an ad is up does not hold the ads' retries back.
    /// </summary>
    internal static void Wait(float seconds, Action action)
    {
        var delay = (int)(seconds * 1000) / 1000f;
        if (_instance is { IsDestroyed: false } ad) ad.StartRoutine(After(delay, action));
        else SdkDelay.Wait(delay, action);
    }

    private static System.Collections.IEnumerator After(float seconds, Action action)
    {
        yield return new WaitSecondsRealtime(seconds);
        action();
    }

    protected override void OnCreate() => _instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
    }
}
