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
    public List<StrategyData>? data;
}

/// <summary>Body of a statistics upload.</summary>
public class Send_BI_Data : BaseRequestBean
{
    public string db = "ods_common";
    public string? tb;
    public int version;
    public string? logs;
}

public class AdInfo
{
    public int interstitial = 1;
    public int video = 1;
    public int native = 1;
}

public class BaseInfo
{
    public string? productversionname;
    public string? productversioncode;
    /// <summary>Attribution channel.</summary>
    public string? qudao;
}

public class GameRequestBean
{
    public string? game;
    public AdInfo? cached;
    public BaseInfo? props;
    public Dictionary<string, string>? exts;
}

public class GameConfigRequestBean
{
    public string? productversionname;
    public string? qudao;
    public string? biz_codes;
}

public class ExcitationRewardData;

public class DoubledAwardInfo;

public class GameConfig;

public class GameConfigList
{
    public List<GameConfig>? list;
}

public class GameResponseBean : BaseResponseBean
{
    public ExcitationRewardData? data;
}

public class DoubledRes : BaseResponseBean
{
    public DoubledAwardInfo? data;
}

public class GameConfigResponse : BaseResponseBean
{
    public GameConfigList? data;
}
