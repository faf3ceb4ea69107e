/*
 * Keeps a rewarded ad loaded for one unit and pays the caller once per completed ad. Init
 * subscribes to the SDK's events and starts the first load; closing, a display failure and a
 * failed load each lead to another. Show stores the caller's callbacks, takes the shared
 * full-screen gate and hands over to the SDK, whose events decide the rest. The reward and the
 * close are separate events, so each sets a flag and the one that completes the pair calls Grant.
 */
using Engine;

namespace Vorlane;

/// <summary>
/// The rewarded-video controller: keeps one rewarded ad loaded, shows it on request and grants the reward once the
/// ad has both paid out and been closed, whichever notification comes second.
/// </summary>
public sealed class MaxRewardVideoAd : iRewarVideoAd
{
    /// <summary>
    /// Names the saved counter; changing it makes the count on existing installs start again from
    /// zero.
    /// </summary>
    public const string VideoTimesKey = "VorlaneBase_video_times";

    private ADDelegate.DidFail? rewardVideoDidFailDelegate;
    private ADDelegate.DidHide? rewardVideoDidHideDelegate;
    private ADDelegate.DidReward? rewardVideoDidRewardDelegate;
    private string? mCacheSceneType;
    private string mRequestCode;
    private readonly string mAdType;
    /// <summary>
    /// Set by the reward event and mAdClosed by the close; Grant needs both, and Show and Grant
    /// clear both.
    /// </summary>
    private bool mAdRewarded;
    private bool mAdClosed;
    private int retryAttempt;

    public MaxRewardVideoAd()
    {
        mRequestCode = Utils.getuuId();
        mAdType = "rewarded";
    }

    /// <summary>Rewards granted or not, counted across restarts.</summary>
    public int Times
    {
        get => Preferences.GetInt(VideoTimesKey);
        // Saved on each write so the count outlives the process; Times++ reads the stored number,
        // say 4, and stores 5.
        set
        {
            Preferences.SetInt(VideoTimesKey, value);
            Preferences.Save();
        }
    }

    private static string UnitId => AdEnvironment.Config.videoUnitId;

    public void Init()
    {
        if (AdEnvironment.Sdk is { } sdk)
        {
            var events = sdk.Rewarded;
            events.Loaded += OnRewardedAdLoadedEvent;
            events.LoadFailed += OnRewardedAdLoadFailedEvent;
            events.DisplayFailed += OnRewardedAdFailedToDisplayEvent;
            events.Displayed += OnRewardedAdDisplayedEvent;
            events.Clicked += OnRewardedAdClickedEvent;
            events.Hidden += OnRewardedAdHiddenEvent;
            events.RewardReceived += OnRewardedAdReceivedRewardEvent;
        }
        LoadRewardedAd();
    }

    public void LoadRewardedAd() => AdEnvironment.Sdk?.LoadRewardedAd(UnitId);

    public bool IsAvailable() => AdEnvironment.Sdk?.IsRewardedAdReady(UnitId) ?? false;

    /// <summary>
    /// True in the editor even with no ad loaded, because Show pays out there without one.
    /// </summary>
    public bool HasRewardedVideo() => AdEnvironment.IsWindowsOrMacEditor || IsAvailable();

    public int getRewardedCount() => IsAvailable() ? 1 : 0;

    public void Show(string sceneType, ADDelegate.DidReward? didReward, ADDelegate.DidFail? didFail, ADDelegate.DidHide? didHide)
    {
        // A second show while a full-screen ad is up is refused; the ad on screen keeps its caller.
        if (FullScreenAdGate.Refuse(nameof(MaxRewardVideoAd), mAdType, mRequestCode, sceneType, didFail)) return;
        rewardVideoDidRewardDelegate = didReward;
        rewardVideoDidFailDelegate = didFail;
        rewardVideoDidHideDelegate = didHide;
        mCacheSceneType = sceneType;
        // The reward is given at once, with no ad, gate, hide callback or change to Times.
        if (AdEnvironment.IsWindowsOrMacEditor)
        {
            didReward?.Invoke(mCacheSceneType);
            return;
        }
        if (AdEnvironment.Offline)
        {
            TrackTriggeredFail("No Network");
            didFail?.Invoke(mCacheSceneType);
            return;
        }
        // No load is started here; the next ad comes from the load or retry already under way
        // since Init, the last close or the last failure.
        if (!IsAvailable())
        {
            Logger.Log("[MaxRewardVideoAd] 激励视频不可用");
            didFail?.Invoke(mCacheSceneType);
            TrackFail();
            return;
        }
        // A close left over from an ad closed before its reward belongs to that ad, not to this one.
        mAdClosed = false;
        mAdRewarded = false;
        ADEventTracker.OnTriggeredSuccess(mAdType, mRequestCode, mCacheSceneType);
        // The gate must be held before the SDK is called, because the closing and failure events
        // are what release it.
        FullScreenAdGate.Take(this);
        AdEnvironment.Sdk!.ShowRewardedAd(UnitId);
    }

    public void TrackFail() => TrackTriggeredFail("No Available");

    private void TrackTriggeredFail(string message) => ADEventTracker.OnTriggeredFail(mAdType, mRequestCode, mCacheSceneType, message);

    private void OnRewardedAdLoadedEvent(string adUnitId, MaxAdInfo adInfo)
    {
        Logger.Log("[MaxRewardVideoAd] OnRewardedAdLoadedEvent");
        retryAttempt = 0;
        // The code is renewed when an ad arrives, not when it is requested, so the reports on an
        // ad closing keep its own code although the next load has already been asked for.
        mRequestCode = Utils.getuuId();
        ADEventTracker.OnLoaded(mAdType, mRequestCode, mCacheSceneType);
    }

    private void OnRewardedAdLoadFailedEvent(string adUnitId, MaxError error)
    {
        Logger.Log("[MaxRewardVideoAd] OnRewardedAdLoadFailedEvent code:" + error.CodeName + " message:" + error.Message);
        retryAttempt++;
        // Consecutive failures pass 1, 2, 3 and so on to the delay; a loaded ad starts the count
        // over.
        Ad.Wait(AdEnvironment.RetryDelay(retryAttempt), LoadRewardedAd);
    }

    private void OnRewardedAdDisplayedEvent(string adUnitId, MaxAdInfo adInfo)
    {
        Logger.Log("[MaxRewardVideoAd] OnRewardedAdDisplayedEvent");
        ADEventTracker.OnImpression(mAdType, mRequestCode, mCacheSceneType);
        Events.OnAdShow(true);
    }

    private void OnRewardedAdClickedEvent(string adUnitId, MaxAdInfo adInfo)
    {
        Logger.Log("[MaxRewardVideoAd] OnRewardedAdClickedEvent");
        ADEventTracker.OnClicked(mAdType, mRequestCode, mCacheSceneType);
    }

    private void OnRewardedAdFailedToDisplayEvent(string adUnitId, MaxError error, MaxAdInfo adInfo)
    {
        Logger.Log("[MaxRewardVideoAd] OnRewardedAdFailedToDisplayEvent code:" + error.CodeName + " message:" + error.Message);
        // Opened before the failure callback at the end, so the caller may show another
        // full-screen ad from there.
        FullScreenAdGate.Release(this);
        LoadRewardedAd();
        ADEventTracker.OnShowFailure(mAdType, mRequestCode, mCacheSceneType, error.ReportText);
        ADEventTracker.OnTriggeredFail(mAdType, mRequestCode, mCacheSceneType, error.Message);
        Events.OnAdShow(false);
        rewardVideoDidFailDelegate?.Invoke(mCacheSceneType!);
    }

    private void OnRewardedAdReceivedRewardEvent(string adUnitId, MaxReward reward, MaxAdInfo adInfo)
    {
        Logger.Log("[MaxRewardVideoAd] OnRewardedAdReceivedRewardEvent amount:" + reward.Amount + " label:" + reward.Label);
        mAdRewarded = true;
        // Covers a reward that arrives after the close. In the other order mAdClosed is still
        // false here, and the close event grants instead.
        if (mAdClosed) Grant();
        Times++;
        Analytics.AFTrack("reward_finish", null);
        Analytics.AFTrack("showfinish_mediation2sdk", null);
    }

    private void OnRewardedAdHiddenEvent(string adUnitId, MaxAdInfo adInfo)
    {
        Logger.Log("[MaxRewardVideoAd] OnRewardedAdHiddenEvent");
        FullScreenAdGate.Release(this);
        LoadRewardedAd();
        // Runs before any grant made below, so a caller whose reward came first sees the hide
        // callback and then the reward callback.
        rewardVideoDidHideDelegate?.Invoke(mCacheSceneType!);
        // Stays set when no reward has come yet, so that a late one can still be granted; the next
        // ad shown clears it.
        mAdClosed = true;
        if (mAdRewarded) Grant();
        Events.OnAdShow(false);
    }

    /// <summary>
    /// Pays the caller for the finished ad. Both flags are cleared before the callback, so a
    /// repeated reward or close event alone cannot pay a second time.
    /// </summary>
    private void Grant()
    {
        mAdClosed = false;
        mAdRewarded = false;
        ADEventTracker.OnRewarded(mAdType, mRequestCode, mCacheSceneType);
        rewardVideoDidRewardDelegate?.Invoke(mCacheSceneType!);
    }
}
