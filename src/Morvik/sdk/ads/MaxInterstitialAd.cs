/*
 * Runs a cycle of load, show and reload for one interstitial unit. Init subscribes to the SDK's
 * events and starts the first load; a hidden or failed ad starts the next, and a failed load is
 * repeated after a delay. Show only hands the ad to the SDK: the outcome arrives later in the
 * event handlers, which use the callbacks and scene that Show stored. From that hand-over until
 * the hidden or display-failed event, the controller holds the gate it shares with the rewarded
 * ads.
 */
using Engine;

namespace Vorlane;

/// <summary>The interstitial controller: keeps one interstitial loaded, retries failed loads with a growing delay, shows it on request and reloads after every show.</summary>
public sealed class MaxInterstitialAd : iInterstitialAd
{
    private ADDelegate.DidFail? interstitialDidFailDelegate;
    private ADDelegate.DidHide? interstitialDidHideDelegate;
    /// <summary>
    /// Null until a Show gets past the gate, so the reports of the load started by Init carry no
    /// scene.
    /// </summary>
    private string? mCacheSceneType;
    /// <summary>
    /// True from Load until its loaded or failed event; keeps Show from starting a second load
    /// beside a running one.
    /// </summary>
    private bool mLoading;
    private string mRequestCode;
    private readonly string mAdType;
    private int retryAttempt;

    public MaxInterstitialAd()
    {
        mRequestCode = Utils.getuuId();
        mAdType = "ins";
    }

    private static string UnitId => AdEnvironment.Config.insUnitId;

    public void Init()
    {
        if (AdEnvironment.Sdk is { } sdk)
        {
            var events = sdk.Interstitial;
            events.Loaded += OnInterstitialLoadedEvent;
            events.LoadFailed += OnInterstitialLoadFailedEvent;
            events.DisplayFailed += OnInterstitialAdFailedToDisplayEvent;
            events.Hidden += OnInterstitialHiddenEvent;
            events.Displayed += OnInterstitialDisplayedEvent;
            events.Clicked += OnInterstitialClickedEvent;
        }
        Load();
    }

    public void Load()
    {
        // Each load gets its own code, and the reports on showing that ad reuse it, which ties
        // them together.
        mRequestCode = Utils.getuuId();
        ADEventTracker.OnRequest(mAdType, mRequestCode, mCacheSceneType);
        mLoading = true;
        AdEnvironment.Sdk?.LoadInterstitial(UnitId);
    }

    public bool IsAvailable() => AdEnvironment.Sdk?.IsInterstitialReady(UnitId) ?? false;

    public bool HasInterstitial() => IsAvailable();

    public int getInterstitialCount() => IsAvailable() ? 1 : 0;

    public void Show(string sceneType, ADDelegate.DidFail? didFail, ADDelegate.DidHide? didHide)
    {
        // A second show while a full-screen ad is up is refused; the ad on screen keeps its caller.
        if (FullScreenAdGate.Refuse(nameof(MaxInterstitialAd), mAdType, mRequestCode, sceneType, didFail)) return;
        interstitialDidFailDelegate = didFail;
        interstitialDidHideDelegate = didHide;
        mCacheSceneType = sceneType;
        if (AdEnvironment.Offline)
        {
            ADEventTracker.OnTriggeredFail(mAdType, mRequestCode, mCacheSceneType, "No Network");
            didFail?.Invoke(mCacheSceneType);
            return;
        }
        if (!IsAvailable())
        {
            // While a retry is waiting mLoading is false, so a show in that gap starts a load at
            // once instead of sitting out the delay.
            if (!mLoading) Load();
            didFail?.Invoke(mCacheSceneType);
            ADEventTracker.OnTriggeredFail(mAdType, mRequestCode, mCacheSceneType, "No Available");
            return;
        }
        // Taken before the SDK call, so that a display failure or a close finds this controller as
        // the holder and can release it.
        FullScreenAdGate.Take(this);
        AdEnvironment.Sdk!.ShowInterstitial(UnitId);
        ADEventTracker.OnTriggeredSuccess(mAdType, mRequestCode, mCacheSceneType);
    }

    private void OnInterstitialLoadedEvent(string adUnitId, MaxAdInfo adInfo)
    {
        Logger.Log("[MaxInterstitialAd] OnInterstitialLoadedEvent");
        ADEventTracker.OnLoaded(mAdType, mRequestCode, mCacheSceneType);
        mLoading = false;
        retryAttempt = 0;
    }

    private void OnInterstitialLoadFailedEvent(string adUnitId, MaxError error)
    {
        Logger.Log("[MaxInterstitialAd] OnInterstitialLoadFailedEvent code:" + error.CodeName + " message:" + error.Message);
        ADEventTracker.OnLoadFailure(mAdType, mRequestCode, mCacheSceneType, error.ReportText);
        mLoading = false;
        retryAttempt++;
        // The delay depends on the failures in a row: the first passes 1, the second 2, and a
        // successful load sets the count back to 0.
        Ad.Wait(AdEnvironment.RetryDelay(retryAttempt), Load);
    }

    private void OnInterstitialDisplayedEvent(string adUnitId, MaxAdInfo adInfo)
    {
        Logger.Log("[MaxInterstitialAd] OnInterstitialDisplayedEvent");
        ADEventTracker.OnImpression(mAdType, mRequestCode, mCacheSceneType);
        Events.OnAdShow(true);
        Analytics.AFTrack("showfinish_mediation2sdk", null);
    }

    private void OnInterstitialClickedEvent(string adUnitId, MaxAdInfo adInfo)
    {
        Logger.Log("[MaxInterstitialAd] OnInterstitialClickedEvent");
        ADEventTracker.OnClicked(mAdType, mRequestCode, mCacheSceneType);
    }

    private void OnInterstitialAdFailedToDisplayEvent(string adUnitId, MaxError error, MaxAdInfo adInfo)
    {
        Logger.Log("[MaxInterstitialAd] OnInterstitialAdFailedToDisplayEvent code:" + error.CodeName + " message:" + error.Message);
        FullScreenAdGate.Release(this);
        // Has to come before Load, which replaces the request code; the failure would otherwise be
        // reported under the next ad's code.
        ADEventTracker.OnShowFailure(mAdType, mRequestCode, mCacheSceneType, error.ReportText);
        interstitialDidFailDelegate?.Invoke(mCacheSceneType!);
        // May arrive without an earlier true, since an ad that fails to display need not have
        // raised the displayed event.
        Events.OnAdShow(false);
        Load();
    }

    private void OnInterstitialHiddenEvent(string adUnitId, MaxAdInfo adInfo)
    {
        Logger.Log("[MaxInterstitialAd] OnInterstitialHiddenEvent");
        // Released before the callback, so the caller can start another full-screen ad from inside
        // it.
        FullScreenAdGate.Release(this);
        interstitialDidHideDelegate?.Invoke(mCacheSceneType!);
        Load();
        Events.OnAdShow(false);
    }
}
