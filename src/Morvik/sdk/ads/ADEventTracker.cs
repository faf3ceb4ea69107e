/*
 * Sends the stages of an ad, from request to reward, to analytics as named events. The public
 * methods fix only the event name, code, status and error text; Report adds the shared parameters
 * and calls Analytics.Track. No state is kept between calls, so order and repeats are left to the
 * caller.
 */
namespace Vorlane;

/// <summary>Turns every step of an ad's life into a user event of the analytics upload, carrying the format, request code and scene.</summary>
public static class ADEventTracker
{
    public const string AD_TYPE = "ad_type";
    public const string REQUEST_CODE = "requestCode";
    public const string ADS_SOURCE = "ads_source";
    public const string AD_SOURCE_ID = "PS202004300001";
    public const string AD_ID = "ad_id";
    public const string EMPTY = "";

    public static void OnRequest(string adType, string requestCode, string? adScene) =>
        Report("request_sdk2mediation", "301", 1, EMPTY, adType, requestCode, adScene);

    public static void OnLoaded(string adType, string requestCode, string? adScene) =>
        Report("fill_mediation2sdk", "306", 1, EMPTY, adType, requestCode, adScene);

    /// <summary>
    /// Shares its event name and code 306 with OnLoaded, so only status 0 and the error text mark
    /// the failure.
    /// </summary>
    public static void OnLoadFailure(string adType, string requestCode, string? adScene, string errormsg) =>
        Report("fill_mediation2sdk", "306", 0, errormsg, adType, requestCode, adScene);

    public static void OnTriggeredSuccess(string adType, string requestCode, string? adScene) =>
        Report("show_cp2sdk_success", "307", 1, EMPTY, adType, requestCode, adScene);

    /// <summary>
    /// Unlike the load and impression pairs, success and failure here differ in event name as well
    /// as status; the code stays 307.
    /// </summary>
    public static void OnTriggeredFail(string adType, string requestCode, string? adScene, string errormsg) =>
        Report("show_cp2sdk_fail", "307", 0, errormsg, adType, requestCode, adScene);

    public static void OnImpression(string adType, string requestCode, string? adScene) =>
        Report("showfinish_mediation2sdk", "312", 1, EMPTY, adType, requestCode, adScene);

    public static void OnShowFailure(string adType, string requestCode, string? adScene, string errormsg) =>
        Report("showfinish_mediation2sdk", "312", 0, errormsg, adType, requestCode, adScene);

    public static void OnClicked(string adType, string requestCode, string? adScene) =>
        Report("click_finish", "313", 1, EMPTY, adType, requestCode, adScene);

    public static void OnRewarded(string adType, string requestCode, string? adScene) =>
        Report("reward_finish", "314", 1, EMPTY, adType, requestCode, adScene);

    /// <summary>
    /// Status is 1 for success and 0 for failure; successes pass EMPTY as the error text.
    /// </summary>
    private static void Report(string eventName, string code, int status, string errorMsg, string adType, string requestCode, string? adScene)
    {
        // The scene travels under "ad_id", and a null scene still adds that key, with a null
        // value.
        var map = new Dictionary<string, string>
        {
            [AD_TYPE] = adType,
            [REQUEST_CODE] = requestCode,
            [ADS_SOURCE] = AD_SOURCE_ID,
            [AD_ID] = adScene!,
        };
        Analytics.Track(eventName, 0, code, status, errorMsg, map);
    }
}
