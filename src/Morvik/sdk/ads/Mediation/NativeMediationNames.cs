namespace Vorlane;

/// <summary>The names our mediation plug-ins answer to on the devices: the Java class, the C functions and the receiver of their messages.</summary>
public static class NativeMediationNames
{
    public const string AndroidClass = "com.morvik.ads.MediationBridge";

    /// <summary>An iOS function is this prefix followed by the method's name ("_MorvikMax_loadRewardedAd").</summary>
    public const string IosPrefix = "_MorvikMax_";

    /// <summary>The scene object that receives the plug-ins' messages, and its method.</summary>
    public const string ReceiverObject = "MorvikMediationReceiver";
    public const string ReceiverMethod = nameof(MediationReceiver.OnMediationEvent);

    public const string SetSdkKey = "setSdkKey", InitializeSdk = "initializeSdk", ShowMediationDebugger = "showMediationDebugger",
        LoadRewardedAd = "loadRewardedAd", IsRewardedAdReady = "isRewardedAdReady", ShowRewardedAd = "showRewardedAd",
        LoadInterstitial = "loadInterstitial", IsInterstitialReady = "isInterstitialReady", ShowInterstitial = "showInterstitial",
        CreateBanner = "createBanner", ShowBanner = "showBanner", HideBanner = "hideBanner", DestroyBanner = "destroyBanner";
}
