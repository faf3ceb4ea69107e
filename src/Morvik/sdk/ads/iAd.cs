namespace Vorlane;

/// <summary>An ad format's controller.</summary>
public interface iAd
{
    /// <summary>Subscribes to the mediation SDK's notifications of this format and starts the first load.</summary>
    void Init();

    /// <summary>Whether an ad can be shown now.</summary>
    bool IsAvailable();
}

public interface iBannerAds : iAd
{
    void Show(string sceneType, ADDelegate.DidShow? didShow, ADDelegate.DidFail? didFail);

    void HideBanner();

    void DestroyBanner();
}

public interface iInterstitialAd : iAd
{
    void Show(string sceneType, ADDelegate.DidFail? didFail, ADDelegate.DidHide? didHide);
}

public interface iRewarVideoAd : iAd
{
    void Show(string sceneType, ADDelegate.DidReward? didReward, ADDelegate.DidFail? didFail, ADDelegate.DidHide? didHide);
}
