namespace Vorlane;

/// <summary>Puts the SDK's process-wide state back to that of a fresh process (the headless host's tests start many).</summary>
internal static class SdkState
{
    public static void Reset()
    {
        SdkDelay.CancelPending();
        EncryUtil.Reset();
        PhoneInfoWrapper.Reset();
        YarvNet.Token = "";
        VLConfig.Instance = null;
        TimeUtil.serverTimeStamp = 0;
        UploadDataManager.Reset();
        Events.Reset();
        VLBase.Reset();
        AppsFlyerTrackerCallbacks.Reset();
        OutsideSdks.Reset();
        Ad.Reset();
        Engine.Logger.MinimumLevel = Engine.LogLevel.Info;
    }
}
