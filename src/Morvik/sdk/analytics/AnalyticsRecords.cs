/*
 * Builds the two statistics records, one for a user event and one describing the device and its
 * attribution. Both methods take their time texts from Stamps and then copy the current values of
 * PhoneInfoWrapper and VLConfig into a new object, so a record does not follow later changes to
 * those facts. Nothing is sent or stored here; the caller owns the result.
 */
using System.Globalization;
using Engine;

namespace Vorlane;

/// <summary>The statistics records of this device, stamped now from its facts.</summary>
public static class AnalyticsRecords
{
    /// <summary>A record stamped now from the device facts.</summary>
    public static ODS_User_Event UserEvent(string name, string value, int id, int status, string msg, string info)
    {
        // One call supplies both texts, so log_time and create_date name the same moment. Fields
        // not assigned below keep the record's own defaults: the service and data versions their
        // constants, conf_version_id and user_id null. The app key is null while VLConfig has no
        // instance.
        var (logTime, createDate) = Stamps();
        return new ODS_User_Event
        {
            log_time = logTime,
            create_date = createDate,
            sdk_version_code = VLConfig.sdk_Version_Code,
            sdk_version_name = VLConfig.sdk_Version_Name,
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
    private static (string LogTime, string CreateDate) Stamps()
    {
        // The clock is read once for both texts. At 20:30 UTC the stamp reads 04:30 of the next
        // day, whatever time zone the device is set to.
        var now = Utils.ConvertTimeToUtc(DateTime.Now, 8);
        // The invariant culture keeps digits, separators and calendar the same on every device.
        // The second text puts the month first, as MM/dd/yyyy HH:mm:ss, so the two are not
        // interchangeable.
        return (now.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture), now.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>A record stamped now from the device facts and the attribution record.</summary>
    public static ODS_User_Info BaseInfo()
    {
        // The stamp is taken before the device facts are read, so it marks the start of building
        // the record.
        var (logTime, createDate) = Stamps();
        // Read once, so that channel, agency and extend_data below come from the same attribution
        // record.
        var conversion = PhoneInfoWrapper.conversionData;
        // Two fields are coded numbers: model_type is 2 on an iPad and 1 on anything else, and
        // platform is 1 on Android and 2 on every other platform kind, not only iOS.
        return new ODS_User_Info
        {
            log_time = logTime,
            create_date = createDate,
            sdk_version_code = VLConfig.sdk_Version_Code,
            sdk_version_name = VLConfig.sdk_Version_Name,
            product_version_code = PhoneInfoWrapper.VersionCode,
            product_version_name = PhoneInfoWrapper.VersionName,
            imei_id = PhoneInfoWrapper.imei,
            android_id = PhoneInfoWrapper.androidId,
            google_id = PhoneInfoWrapper.gaid,
            bat_id = PhoneInfoWrapper.batid,
            appkey = VLConfig.Instance?.appKey,
            channel_code = conversion.channel,
            country_code_client = PhoneInfoWrapper.country,
            languange = PhoneInfoWrapper.language,
            brand = PhoneInfoWrapper.brand,
            model = PhoneInfoWrapper.deviceModel,
            model_type = PhoneInfoWrapper.isIpad ? 2 : 1,
            network_type = PhoneInfoWrapper.getNetworkType,
            resolution = PhoneInfoWrapper.getPhoneScreen,
            operators = PhoneInfoWrapper.getOperator,
            platform = Platform.Kind == PlatformKind.Android ? 1 : 2,
            os_version_code = PhoneInfoWrapper.getOsVersionCode,
            os_version_name = PhoneInfoWrapper.getOsVersionName,
            oa_id = PhoneInfoWrapper.oaid,
            request_id = Utils.getuuId(),
            installer = PhoneInfoWrapper.afInstaller,
            mac = PhoneInfoWrapper.getMac,
            idfa = PhoneInfoWrapper.idfa,
            idfv = PhoneInfoWrapper.idfv,
            agency = conversion.agency,
            extend_data = conversion.conversionData,
        };
    }
}
