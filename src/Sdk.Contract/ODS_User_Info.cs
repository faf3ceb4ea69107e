/*
 * Holds one device description and turns it into a single text of 41 separated columns through
 * FlatRecord. ToFlat reads the fields as they stand when called, and a text left unset still takes
 * up its column as "null", so later columns never shift.
 */
namespace Vorlane;

/// <summary>The device's base-information record of the table "ods_common_user_base_info_1"; fields are the columns in order.</summary>
public sealed class ODS_User_Info
{
    public string? log_time;
    public string? create_date;
    public string? sdk_version_code;
    public string? sdk_version_name;
    public string? product_version_code;
    public string? product_version_name;
    /// <summary>
    /// Written as column 7, with 14 unless the caller assigns another value.
    /// </summary>
    public int service_sersion = 14;
    public int data_version = 12;
    public string? imei_id;
    public string? android_id;
    public string? google_id;
    public string? bat_id;
    public string? appkey;
    /// <summary>
    /// Separate from user_id: this is column 14, that one column 35, and neither is filled from the
    /// other.
    /// </summary>
    public string? usr_id;
    public string? channel_code;
    public string? country_code_client;
    public string? province;
    public string? city;
    public string? longitude;
    public string? latitude;
    public string? languange;
    public string? brand;
    public string? model;
    /// <summary>
    /// Left unset, this is written as "0" rather than "null", as is platform.
    /// </summary>
    public int model_type;
    public string? network_type;
    public string? resolution;
    public string? operators;
    public int platform;
    public string? os_version_code;
    public string? os_version_name;
    public string? biz_sdk_version;
    public string? fb_install;
    public string? oa_id;
    public string? request_id;
    public string? user_id;
    public string? installer;
    public string? mac;
    public string? idfa;
    public string? idfv;
    public string? agency;
    public string? extend_data;

    /// <summary>
    /// Adding, dropping or moving a call shifts the position of the columns after it, so a new
    /// field needs its own call here at the matching place.
    /// </summary>
    public string ToFlat() => new FlatRecord()
        .Add(log_time).Add(create_date).Add(sdk_version_code).Add(sdk_version_name).Add(product_version_code).Add(product_version_name)
        .Add(service_sersion).Add(data_version).Add(imei_id).Add(android_id).Add(google_id).Add(bat_id).Add(appkey).Add(usr_id)
        .Add(channel_code).Add(country_code_client).Add(province).Add(city).Add(longitude).Add(latitude).Add(languange).Add(brand)
        .Add(model).Add(model_type).Add(network_type).Add(resolution).Add(operators).Add(platform).Add(os_version_code)
        .Add(os_version_name).Add(biz_sdk_version).Add(fb_install).Add(oa_id).Add(request_id).Add(user_id).Add(installer).Add(mac)
        .Add(idfa).Add(idfv).Add(agency).Add(extend_data).ToString();
}
