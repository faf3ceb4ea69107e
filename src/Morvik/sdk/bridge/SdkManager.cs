using Engine;
using Lua;
using Vorlane;

namespace morvik;

/// <summary>
/// The scripts' way into the monetisation SDK: start-up, ads, tracking, strategy switches, invite links and
/// withdrawals. Every answer reaches the script's function as two arguments, a code or flag and a text. Its lines go
/// to the engine's logger as the SDK's do, without the framework's time stamp.
/// </summary>
public sealed class SdkManager : TesselSingleton<SdkManager>
{
    protected override void OnCreate() => VLBase.AutoInit();

    /// <summary>Relays the SDK's events to <paramref name="func"/>; each call adds another set of subscriptions.</summary>
    public void PreInit(LuaFunction? func)
    {
        Events.onAdShowEvent += show =>
        {
            if (show)
            {
                Logger.Log("广告界面展示，开发者可关闭音乐/音效、暂停游戏");
                Reply(func, 0, "广告界面展示");
            }
            else
            {
                Logger.Log("广告界面关闭，开发者可打开音乐/音效、开始游戏");
                Reply(func, 1, "广告界面关闭");
            }
        };
        Events.onConversionDataFinish += data =>
        {
            Logger.Log("获取转化数据：" + data.conversionData);
            Reply(func, 2, SdkJson.ToJson(data));
        };
        // Credentials stay out of the log: the push token, the user key and tokens in answers are masked.
        Events.onFirebaseTokenReceived += token =>
        {
            Logger.Log("获取Firebase token:" + SecretRedactor.Mask);
            Reply(func, 3, token);
        };
        Events.onRemoteKVReceived += pair =>
        {
            Logger.Log("获取推送 键/值:" + "[" + pair.Key + ", " + pair.Value + "]");
            Reply(func, 4, "获取推送键值");
        };
        Events.onRemoteMessageReceived += (title, body) =>
        {
            Logger.Log("获取推送 消息: title" + title + "_ body:" + body);
            Reply(func, 5, title + "_" + body);
        };
    }

    /// <summary>Starts the SDK; <paramref name="func"/> gets 0 (reward model on) or 1 (off) and the user record's JSON.</summary>
    public void Init(LuaFunction? func) => SDK.Init(user =>
    {
        var json = SdkJson.ToJson(user);
        Reply(func, user.reward ? 0 : 1, json);
        Logger.Log("用户信息：" + SecretRedactor.Redact(json));
    });

    // Before the ads are up there is no controller: the caller hears that nothing was shown instead of waiting forever.
    public void ShowVideoAd(string sceneId, LuaFunction? func)
    {
        if (Ad.RewardVideo is { } ad) ad.Show(sceneId, _ => Reply(func, 2, "奖励用户"), _ => Reply(func, 0, "视频展示失败"), _ => Reply(func, 1, "视频关闭"));
        else Reply(func, 0, "视频展示失败");
    }

    public bool VideoAdIsAvailable() => Ad.RewardVideo?.IsAvailable() ?? false;

    public void ShowInterstitialAd(string sceneId, LuaFunction? func)
    {
        if (Ad.Interstitial is { } ad) ad.Show(sceneId, _ => Reply(func, 0, "插屏失败"), _ => Reply(func, 1, "插屏关闭"));
        else Reply(func, 0, "插屏失败");
    }

    public void TrackSingle(string evtName) => Analytics.Track(evtName);

    public void TrackMore(string evtName, string evtKey, string evtValue) =>
        Analytics.Track(evtName, new Dictionary<string, string> { [evtKey] = evtValue });

    /// <summary>Reports the event with two entries; the keys must differ.</summary>
    public void TrackMore2(string evtName, string evtKey1, string evtValue1, string evtKey2, string evtValue2)
    {
        if (evtKey1 == evtKey2) throw new ArgumentException("the two keys are the same: " + evtKey1, nameof(evtKey2));
        Analytics.Track(evtName, new Dictionary<string, string> { [evtKey1] = evtValue1, [evtKey2] = evtValue2 });
    }

    public void GenerateInvite(string inviteCode, LuaFunction? func) => Social.FetchInviteLink(inviteCode, link =>
    {
        Logger.Log("获取邀请链接：" + link);
        Reply(func, 0, link);
        Release(func);
    });

    public void ShowDebugView() => Ad.ShowMaxMediationDebugger();

    /// <summary>Fetches strategy switches; <paramref name="func"/> gets 1 and the list's JSON, and nothing when the fetch failed.</summary>
    public void Fetch(string bizCodes, LuaFunction? func)
    {
        Logger.Log("[SdkManager.Fetch] 获取服务器配置：" + bizCodes);
        var strategy = StrategyNet.Instance;
        if (strategy == null)
        {
            Release(func);
            return;
        }
        strategy.Fetch(bizCodes, (success, list) =>
        {
            Logger.Log("[SdkManager.Fetch] 服务器配置返回：" + (success ? "True" : "False"));
            if (list != null)
            {
                var text = SdkTexts.StrategyList(list);
                Logger.Log("[SdkManager.Fetch] 服务器配置解析：" + text);
                Reply(func, 1, text);
            }
            Release(func);
        });
    }

    public void FetchAllWithdrawList(LuaFunction? func) =>
        SDK.HttpGet("", YarvNet.API_WITHDRAW_LIST, (success, errMsg, data) =>
        {
            Logger.Log(">> 提现列表 success:" + (success ? "True" : "False") + " err:" + errMsg + " data:" + SecretRedactor.Redact(data));
            Reply(func, success, data);
            Release(func);
        });

    public void HttpPost(string requestJson, string api, LuaFunction? func)
    {
        Logger.Log(">> 提现申请参数 requestJson:" + requestJson + " api:" + api);
        SDK.HttpPost(requestJson, api, (success, errMsg, data) =>
        {
            Logger.Log(">> 提现申请 success:" + (success ? "True" : "False") + " err:" + errMsg + " data:" + SecretRedactor.Redact(data));
            Reply(func, success, data);
            Release(func);
        });
    }

    /// <summary>The withdrawal history as a JSON array with true; nothing when the request failed.</summary>
    public void FetchWithdrawRecord(int assetsType, int widthdrawType, LuaFunction? func) =>
        SDK.FetchWithdrawRecord(assetsType, widthdrawType, (success, data) =>
        {
            // A successful answer without a list is read as an empty history.
            if (success)
            {
                var text = SdkTexts.WithdrawRecords(data?.list ?? []);
                Logger.Log(">> 提现记录：" + text);
                Reply(func, true, text);
            }
            Release(func);
        });

    private static void Reply(LuaFunction? func, object code, string? text)
    {
        if (func is not { IsAlive: true }) return;
        try
        {
            func.Call(code, text);
        }
        catch (LuaException e)
        {
            // A failing script callback must not break the SDK's own state.
            Logger.LogError(e.Message);
        }
    }

    private static void Release(LuaFunction? func) => func?.Dispose();
}
