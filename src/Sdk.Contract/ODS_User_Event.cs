/*
 * Holds one user event and turns it into a single line of 25 separated columns through FlatRecord.
 * Callers fill the fields first and call ToFlat last, because the text is built from their values
 * at that moment.
 */
namespace Vorlane;

/// <summary>A user-event record of the table "ods_common_user_event_1"; its fields are the flat record's columns in order.</summary>
public sealed class ODS_User_Event
{
    public string? log_time;
    public string? create_date;
    public string? sdk_version_code;
    public string? sdk_version_name;
    public string? product_version_code;
    public string? product_version_name;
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
    /// <summary>
    /// An int column is written as digits, so left unset it reads "0", whereas an unset text column
    /// reads "null".
    /// </summary>
    public int event_status;
    public string? error_msg;
    public int event_id;
    public string? request_id;
    public string? od_id;
    public string? user_id;
    public string? idfa;
    public string? idfv;

    /// <summary>
    /// The reader can tell columns apart only by position, so the order of these calls is the
    /// format.
    /// </summary>
    public string ToFlat() => new FlatRecord()
        .Add(log_time).Add(create_date).Add(sdk_version_code).Add(sdk_version_name).Add(product_version_code).Add(product_version_name)
        .Add(service_version).Add(data_version).Add(imei_id).Add(android_id).Add(google_id).Add(bat_id).Add(appkey).Add(conf_version_id)
        .Add(event_name).Add(event_info).Add(event_value).Add(event_status).Add(error_msg).Add(event_id).Add(request_id).Add(od_id)
        .Add(user_id).Add(idfa).Add(idfv).ToString();
}
