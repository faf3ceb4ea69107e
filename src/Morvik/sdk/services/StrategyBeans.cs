/*
 * Holds the strategy query and its answer. StrategyNet.CreateRequestBean fills the request and its
 * nested extensions, and the answer lists variants, each with key/value fields.
 */
namespace Vorlane;

public class StrategyRequestBean : BaseRequestBean
{
    public string? biz_codes;
    public string? google_id;
    public string? android_id;
    public string? oaid;
    public string? imei;
    public string? idfa;
    public string? idfv;
    public string? pkg;
    public string? sdk_version_code;
    public string? product_version_name;
    public string? product_version_code;
    public string? country;
    public string? brand;
    public string? model;
    public string? lang;
    public StrategyExtensions? extensions;
}

public class StrategyExtensions
{
    public bool vpn;
    public bool root;
    public bool agency;
    public bool debug;
    public string? white_list;
    public string? channel_sea;
    /// <summary>
    /// Filled from the same PhoneInfoWrapper.VersionCode as product_version_code in the outer
    /// request; keep the two in step.
    /// </summary>
    public string? productversioncode;
    public string? productversionname;
}

public class StrategyFiled
{
    public string? fkey;
    public string? fvalue;
}

public class StrategyData
{
    /// <summary>Variant id.</summary>
    public string? vid;
    /// <summary>Business code.</summary>
    public string? biz;
    public List<StrategyFiled>? fields;
}

public class StrategyResponseBean : BaseResponseBean
{
    /// <summary>
    /// Null makes StrategyNet.Fetch report failure, while an empty list is still passed on as
    /// success.
    /// </summary>
    public List<StrategyData>? data;
}
