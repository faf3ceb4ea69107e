/*
 * Holds one user event as a row of 25 columns and writes it out as flat text. Create fills a new
 * record from the event's arguments, the device facts and the time texts of Stamps; ToFlat then
 * joins the fields in column order through FlatRecord. The fields are public and mutable, so
 * ToFlat writes whatever they hold when it is called.
 */
using System.Globalization;

namespace Vorlane;

/// <summary>A user-event record of the table "ods_common_user_event_1"; its fields are the flat record's columns in order.</summary>
public sealed class ODS_User_Event
{
    public string? log_time;
    public string? create_date;
    /// <summary>
    /// The SDK version is read when the object is constructed, which is why Create does not set it.
    /// </summary>
    public string? sdk_version_code = VLConfig.sdk_Version_Code;
    public string? sdk_version_name = VLConfig.sdk_Version_Name;
    public string? product_version_code;
    public string? product_version_name;
    /// <summary>
    /// These two versions are fixed numbers that Create leaves as they are.
    /// </summary>
    public int service_version = 14;
    public int data_version = 12;
    public string? imei_id;
    public string? android_id;
    public string? google_id;
    public string? bat_id;
    public string? appkey;
    public string? conf_version_id;
    public string? event_name;
    public string? event_info;
    public string? event_value;
    public int event_status;
    public string? error_msg;
    public int event_id;
    public string? request_id;
    public string? od_id;
    public string? user_id;
    public string? idfa;
    public string? idfv;

    /// <summary>A record stamped now from the device facts.</summary>
    public static ODS_User_Event Create(string name, string value, int id, int status, string msg, string info)
    {
        // Name, value, msg and info are all strings, so swapped arguments still compile; value
        // comes before info here, but after it in the columns.
        var (logTime, createDate) = Stamps();
        return new ODS_User_Event
        {
            log_time = logTime,
            create_date = createDate,
            product_version_code = PhoneInfoWrapper.VersionCode,
            product_version_name = PhoneInfoWrapper.VersionName,
            imei_id = PhoneInfoWrapper.imei,
            android_id = PhoneInfoWrapper.androidId,
            google_id = PhoneInfoWrapper.gaid,
            bat_id = PhoneInfoWrapper.batid,
            appkey = VLConfig.Instance?.appKey,
            event_name = name,
            event_info = info,
            event_value = value,
            event_status = status,
            error_msg = msg,
            event_id = id,
            request_id = Utils.getuuId(),
            od_id = PhoneInfoWrapper.oaid,
            idfa = PhoneInfoWrapper.idfa,
            idfv = PhoneInfoWrapper.idfv,
        };
    }

    /// <summary>The current time in UTC+8 as "yyyy-MM-dd HH:mm:ss" and in the invariant default date-and-time text.</summary>
    internal static (string LogTime, string CreateDate) Stamps()
    {
        // AnalyticsRecords has the same calculation in its own Stamps; change both together or the
        // records will carry different time formats.
        var now = Utils.ConvertTimeToUtc(DateTime.Now, 8);
        return (now.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture), now.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Position alone ties a value to its column here, so leaving out or moving one Add shifts the
    /// columns after it. Unset fields are added as well, which keeps their places.
    /// </summary>
    public string ToFlat() => new FlatRecord()
        .Add(log_time).Add(create_date).Add(sdk_version_code).Add(sdk_version_name).Add(product_version_code).Add(product_version_name)
        .Add(service_version).Add(data_version).Add(imei_id).Add(android_id).Add(google_id).Add(bat_id).Add(appkey).Add(conf_version_id)
        .Add(event_name).Add(event_info).Add(event_value).Add(event_status).Add(error_msg).Add(event_id).Add(request_id).Add(od_id)
        .Add(user_id).Add(idfa).Add(idfv).ToString();
}
