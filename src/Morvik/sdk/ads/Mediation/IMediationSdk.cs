namespace Vorlane;

/// <summary>
/// The mediation SDK as the ad controllers use it. Every notification arrives on the main thread, after the call
/// that caused it has returned.
/// </summary>
public interface IMediationSdk
{
    /// <summary>Raised once the SDK has started after <see cref="InitializeSdk"/>.</summary>
    event Action? SdkInitialized;

    MediationAdEvents Rewarded { get; }
    MediationAdEvents Interstitial { get; }
    MediationAdEvents Banner { get; }

    void SetSdkKey(string sdkKey);
    void InitializeSdk();
    void ShowMediationDebugger();

    void LoadRewardedAd(string adUnitId);
    bool IsRewardedAdReady(string adUnitId);
    void ShowRewardedAd(string adUnitId);

    void LoadInterstitial(string adUnitId);
    bool IsInterstitialReady(string adUnitId);
    void ShowInterstitial(string adUnitId);

    void CreateBanner(string adUnitId, BannerPosition position);
    void ShowBanner(string adUnitId);
    void HideBanner(string adUnitId);
    void DestroyBanner(string adUnitId);
}

public enum BannerPosition
{
    TopCenter,
    BottomCenter,
}
