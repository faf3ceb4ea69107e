/*
 * Gives callers short ways to report an event. Each Track overload ends in the one that takes JSON
 * text, which hands the event to UploadDataManager; the shorter ones fill in id 0, status 1 and an
 * empty error message. AFTrack takes a separate route to the attribution SDK and does not touch
 * the upload queue.
 */
using System.Globalization;

namespace Vorlane;

/// <summary>The tracking facade: every user event goes to the upload queue; in-app attribution events to the attribution SDK.</summary>
public static class Analytics
{
    /// <summary>
    /// A null map becomes empty text, while an empty map is still serialized.
    /// </summary>
    public static void Track(string eventName, int eventID, string eventValue, int eventStatus, string errorMsg, Dictionary<string, string>? dicMap) =>
        Track(eventName, eventID, eventValue, eventStatus, errorMsg, dicMap == null ? "" : SdkJson.ToJson(dicMap));

    /// <summary>
    /// SendUserEvent takes the value before the id, the reverse of the order here.
    /// </summary>
    public static void Track(string eventName, int eventID, string eventValue, int eventStatus, string errorMsg, string infoJson) =>
        UploadDataManager.Inst.SendUserEvent(eventName, eventValue, eventID, eventStatus, errorMsg, infoJson);

    public static void Track(string eventName) => Track(eventName, 0, "", 1, "", "");

    public static void Track(string eventName, string eventValue) => Track(eventName, 0, eventValue, 1, "", "");

    public static void Track(string eventName, string eventValue, string eventJson) => Track(eventName, 0, eventValue, 1, "", eventJson);

    public static void Track(string eventName, Dictionary<string, string>? dicMap) => Track(eventName, 0, "", 1, "", dicMap);

    /// <summary>
    /// Does nothing when no attribution SDK is set.
    /// </summary>
    public static void AFTrack(string eventName, Dictionary<string, string>? eventMap) => OutsideSdks.Attribution?.SendEvent(eventName, eventMap);

    public static void SendAppOpen() => Track("app_open", 4, "4", 1, "", new Dictionary<string, string> { ["request_id"] = Utils.getuuId() });

    public static void SendAppFront() => Track("app_front", 8, "8", 1, "", new Dictionary<string, string> { ["request_id"] = Utils.getuuId() });

    /// <summary>
    /// The departure time is taken at this call, as milliseconds in invariant digits; the entry
    /// time is passed on exactly as the caller wrote it.
    /// </summary>
    public static void SendAppExit(string enter_time) => Track("app_exit", 9, "9", 1, "", new Dictionary<string, string>
    {
        ["request_id"] = Utils.getuuId(),
        ["departure_time"] = Utils.ToMilliseconds(DateTime.UtcNow).ToString(CultureInfo.InvariantCulture),
        ["entry_time"] = enter_time,
    });
}
