/*
 * Carries the request bodies and typed answers of the game endpoints. GameNet fills the request
 * classes, and each response class adds its own data payload to BaseResponseBean.
 */
namespace Vorlane;

public class AdInfo
{
    /// <summary>
    /// CreateGameRequestBean leaves these three fields at their defaults, so GameNet's begin, end
    /// and doubling requests send 1 in each.
    /// </summary>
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
