/*
 * Drives the single banner of the configured unit through the mediation SDK and turns the SDK's
 * events into analytics reports and caller callbacks. Init subscribes the handlers and has to run
 * before Show, whose outcome comes back through them. A loaded event runs the show callback, or
 * takes the banner down again if the caller has withdrawn it meanwhile. The last Show leaves its
 * callbacks, scene and request code in fields, and the handlers report with those.
 */
using Engine;

namespace Vorlane;

/// <summary>The banner controller: one banner at the bottom centre, created on the first show, shown and hidden as the caller asks.</summary>
public sealed class MaxBannerAd : iBannerAds
{
    private ADDelegate.DidShow? bannerAdShow;
    private ADDelegate.DidFail? bannerAdShowFail;
    private string? mCacheSceneType;
    /// <summary>
    /// True from Show until HideBanner or DestroyBanner; decides whether a load result still
    /// reaches the caller.
    /// </summary>
    private bool mCanShow;
    private string mRequestCode;
    private readonly string mAdType;
    private bool bannerCreated;

    public MaxBannerAd()
    {
        mRequestCode = Utils.getuuId();
        mAdType = "ban";
    }

    private static string UnitId => AdEnvironment.Config.bannerUnitId;

    /// <summary>
    /// Call once: a second call would subscribe the handlers again, and one load would be reported
    /// and called back twice.
    /// </summary>
    public void Init()
    {
        if (AdEnvironment.Sdk is not { } sdk) return;
        var events = sdk.Banner;
        events.Loaded += OnBannerAdLoadedEvent;
        events.LoadFailed += OnBannerAdLoadFailedEvent;
        events.Clicked += OnBannerAdClickedEvent;
        events.Expanded += OnBannerAdExpandedEvent;
        events.Collapsed += OnBannerAdCollapsedEvent;
    }

    public void Show(string sceneType, ADDelegate.DidShow? didShow, ADDelegate.DidFail? didFail)
    {
        bannerAdShow = didShow;
        bannerAdShowFail = didFail;
        mCacheSceneType = sceneType;
        mCanShow = true;
        mRequestCode = Utils.getuuId();
        ADEventTracker.OnRequest(mAdType, mRequestCode, mCacheSceneType);
        var sdk = AdEnvironment.Sdk;
        // Show, hide, show creates one banner; DestroyBanner clears the mark, so the show after it
        // creates another.
        if (!bannerCreated)
        {
            sdk?.CreateBanner(UnitId, BannerPosition.BottomCenter);
            bannerCreated = true;
        }
        sdk?.ShowBanner(UnitId);
    }

    public void HideBanner()
    {
        mCanShow = false;
        AdEnvironment.Sdk?.HideBanner(UnitId);
    }

    public void DestroyBanner()
    {
        mCanShow = false;
        bannerCreated = false;
        AdEnvironment.Sdk?.DestroyBanner(UnitId);
    }

    /// <summary>
    /// Leaves the stored callbacks and mCanShow alone, so after HideBanner the resulting loaded
    /// event only hides the banner again.
    /// </summary>
    public void loadBanner() => AdEnvironment.Sdk?.ShowBanner(UnitId);

    public bool IsAvailable() => true;

    private void OnBannerAdLoadedEvent(string adUnitId, MaxAdInfo adInfo)
    {
        Logger.Log("[MaxBannerAd] OnBannerAdLoadedEvent");
        ADEventTracker.OnLoaded(mAdType, mRequestCode, mCacheSceneType);
        // A load can finish after HideBanner; it then counts as loaded, but gives no impression
        // and no callback.
        if (!mCanShow)
        {
            AdEnvironment.Sdk?.HideBanner(UnitId);
            return;
        }
        ADEventTracker.OnImpression(mAdType, mRequestCode, mCacheSceneType);
        bannerAdShow?.Invoke(mCacheSceneType!);
    }

    private void OnBannerAdLoadFailedEvent(string adUnitId, MaxError error)
    {
        Logger.Log("[MaxBannerAd] OnBannerAdLoadFailedEvent code:" + error.CodeName + " message:" + error.Message);
        ADEventTracker.OnLoadFailure(mAdType, mRequestCode, mCacheSceneType, error.ReportText);
        if (mCanShow) bannerAdShowFail?.Invoke(mCacheSceneType!);
    }

    private void OnBannerAdClickedEvent(string adUnitId, MaxAdInfo adInfo)
    {
        Logger.Log("[MaxBannerAd] OnBannerAdClickedEvent");
        ADEventTracker.OnClicked(mAdType, mRequestCode, mCacheSceneType);
    }

    private void OnBannerAdExpandedEvent(string adUnitId, MaxAdInfo adInfo) => Logger.Log("[MaxBannerAd] OnBannerAdExpandedEvent");

    private void OnBannerAdCollapsedEvent(string adUnitId, MaxAdInfo adInfo) => Logger.Log("[MaxBannerAd] OnBannerAdCollapsedEvent");
}
