/*
 * Reports the begin and end of a game, asks for doubled rewards and fetches configuration through
 * the inherited StartRequest. Events and doubling share the body from CreateGameRequestBean, while
 * configuration uses a smaller bean of its own. Each answer is reduced to a flag with a message or
 * payload for the caller's callback, which may be null. Init sets the headers, so call it before
 * sending requests.
 */
using Engine;

namespace Vorlane;

/// <summary>The game service: game events, doubled rewards and game configuration.</summary>
public sealed class GameNet : VLRequestBase<GameNet>
{
    public const string API_BEGIN = "/game/event/begin";
    public const string API_END = "/game/event/end";
    public const string API_DOUBLE = "/game/{0}/doubled";
    /// <summary>
    /// Parsed once, so Double only has to fill the {0} slot: game code "abc" gives
    /// "/game/abc/doubled".
    /// </summary>
    private static readonly System.Text.CompositeFormat DoubleFormat = System.Text.CompositeFormat.Parse(API_DOUBLE);
    public const string API_GAME_CONFIG = "/game/config";

    public delegate void OnGameRequestComplete(bool success, string? errorMsg, ExcitationRewardData? responseBean);
    public delegate void OnGameDoubleComplete(bool success, string? errorMsg, DoubledAwardInfo? doubledAwardInfo);

    public void Init()
    {
        AddStandardHeaders();
        HeaderDict["productversionname"] = Platform.Version;
        HeaderDict[HEARDER_TOKEN] = "";
    }

    public void Begin(string gameCode, OnGameRequestComplete? requestComplete, Dictionary<string, string>? exts) => GameEvent(API_BEGIN, gameCode, requestComplete, exts);

    public void End(string gameCode, OnGameRequestComplete? requestComplete, Dictionary<string, string>? exts) => GameEvent(API_END, gameCode, requestComplete, exts);

    /// <summary>
    /// The game code travels both in the path and in the body, and exts stays null.
    /// </summary>
    public void Double(string gameCode, OnGameDoubleComplete? doubleComplete) =>
        StartRequest<DoubledRes>(CreateGameRequestBean(gameCode, null), string.Format(System.Globalization.CultureInfo.InvariantCulture, DoubleFormat, gameCode),
            (success, response) => doubleComplete?.Invoke(success, response.msg, response.data), "POST", RequestTimeout);

    public void FetchConfig(string bizCodes, Action<bool, List<GameConfig>?>? completeAction)
    {
        var bean = new GameConfigRequestBean { productversionname = Platform.Version, qudao = PhoneInfoWrapper.conversionData.channel, biz_codes = bizCodes };
        StartRequest<GameConfigResponse>(bean, API_GAME_CONFIG, (_, response) =>
        {
            // The request flag is ignored here; only code 0 counts as success.
            if (response.code != 0) { completeAction?.Invoke(false, null); return; }
            // Code 0 with a missing or empty list is reported as failure, so a caller that
            // receives true has at least one entry.
            if (response.data?.list is { Count: > 0 } list) { completeAction?.Invoke(true, list); return; }
            Logger.Log("<color=red>未找到任何配置</color>");
            completeAction?.Invoke(false, null);
        }, "POST", RequestTimeout);
    }

    /// <summary>
    /// Version and channel are read from PhoneInfoWrapper at call time, whereas FetchConfig takes
    /// its version from Platform.Version.
    /// </summary>
    public GameRequestBean CreateGameRequestBean(string gameCode, Dictionary<string, string>? exts) => new()
    {
        game = gameCode,
        cached = new AdInfo(),
        props = new BaseInfo { productversionname = PhoneInfoWrapper.VersionName, productversioncode = PhoneInfoWrapper.VersionCode, qudao = PhoneInfoWrapper.conversionData.channel },
        exts = exts,
    };

    private void GameEvent(string api, string gameCode, OnGameRequestComplete? requestComplete, Dictionary<string, string>? exts) =>
        StartRequest<GameResponseBean>(CreateGameRequestBean(gameCode, exts), api, (success, response) => requestComplete?.Invoke(success, response.msg, response.data), "POST", RequestTimeout);
}
