/*
 * Asks the server which strategy variants apply to the given business codes. Fetch gets its body
 * from CreateRequestBean, posts it and reduces the answer to a flag and a list for the optional
 * callback. Init adds the standard headers, so call it before Fetch.
 */
using Engine;

namespace Vorlane;

/// <summary>The strategy service: A/B values for business codes; runs before login (no access token on "/ab").</summary>
public sealed class StrategyNet : VLRequestBase<StrategyNet>
{
    public void Init() => AddStandardHeaders();

    public void Fetch(string bizCodes, Action<bool, List<StrategyData>?>? completeAction)
    {
        StartRequest<StrategyResponseBean>(CreateRequestBean(bizCodes), API_STRATEGY, (success, response) =>
        {
            // Only null data is rejected. An empty list reaches the caller with true, so the
            // caller must cope with zero entries, unlike with GameNet.FetchConfig.
            if (success && response.data != null)
            {
                completeAction?.Invoke(true, response.data);
                return;
            }
            // Logged only when the request succeeded but brought no data. A failed request skips
            // the log, yet both cases end in the same (false, null), so the callback cannot tell
            // them apart.
            if (success) Logger.Log("<color=red>策略未配置=>:" + bizCodes + "</color>");
            completeAction?.Invoke(false, null);
        }, "POST", RequestTimeout);
    }

    /// <summary>The request for the codes, from the device facts at call time.</summary>
    public StrategyRequestBean CreateRequestBean(string bizCodes) => new()
    {
        biz_codes = bizCodes,
        google_id = PhoneInfoWrapper.gaid,
        android_id = PhoneInfoWrapper.androidId,
        oaid = PhoneInfoWrapper.oaid,
        imei = PhoneInfoWrapper.imei,
        idfa = PhoneInfoWrapper.idfa,
        idfv = PhoneInfoWrapper.idfv,
        pkg = PhoneInfoWrapper.pkgName,
        sdk_version_code = VLConfig.sdk_Version_Code,
        product_version_name = PhoneInfoWrapper.VersionName,
        product_version_code = PhoneInfoWrapper.VersionCode,
        country = PhoneInfoWrapper.country,
        brand = PhoneInfoWrapper.brand,
        model = PhoneInfoWrapper.deviceModel,
        lang = PhoneInfoWrapper.language,
        extensions = new StrategyExtensions
        {
            vpn = PhoneInfoWrapper.isVpn,
            root = PhoneInfoWrapper.isRoot,
            agency = PhoneInfoWrapper.isChannelAgency,
            debug = false,
            white_list = Platform.Kind == PlatformKind.Android ? PhoneInfoWrapper.gaid : PhoneInfoWrapper.idfa,
            channel_sea = PhoneInfoWrapper.conversionData.channel,
            productversioncode = PhoneInfoWrapper.VersionCode,
            productversionname = PhoneInfoWrapper.VersionName,
        },
    };
}
