namespace Vorlane;

public delegate void DidShow();
public delegate void DidFail();
public delegate void DidHide();
public delegate void DidReward();

/// <summary>An ad format's controller.</summary>
public interface iAd
{
    void Init();

    bool IsAvailable();
}

public interface iInterstitialAd : iAd
{
    void Show(string sceneType, DidFail didFail, DidHide didHide);
}

public interface iRewarVideoAd : iAd
{
    void Show(string sceneType, DidReward didReward, DidFail didFail, DidHide didHide);
}
