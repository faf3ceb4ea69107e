/*
 * Forwards static calls to the SDK's services and holds no state of its own. Init begins the login
 * and then the ads, while the request methods pass their arguments and callback unchanged to
 * YarvNet or, for game configuration, to GameNet. Each request reaches its service through a
 * null-conditional Instance, so without an instance the call does nothing and the callback never
 * runs. Callers must not block a flow on an answer in that case.
 */
using Engine;

namespace Vorlane;

/// <summary>The SDK's static entry point: start-up, and requests forwarded to the registered services.</summary>
public sealed class SDK : Component
{
    /// <summary>Starts the SDK; the ads start at once, without waiting for the login.</summary>
    public static void Init(VLBase.OnInitCompleted? onInitCompleted)
    {
        VLBase.Login(onInitCompleted);
        // Runs as soon as Login returns, not from its callback, so the ads cannot rely on
        // onInitCompleted having been called. The key is null when no VLConfig is set.
        Ad.Init(VLConfig.Instance?.ironSourceAppKey);
    }

    public static void HttpPost(string? requestJson, string api, VLRequestBase<YarvNet>.OnRequestComlete? onRequestComlete) =>
        YarvNet.Instance?.Post(requestJson, api, onRequestComlete);

    public static void HttpGet(string? requestJson, string api, VLRequestBase<YarvNet>.OnRequestComlete? onRequestComlete) =>
        YarvNet.Instance?.Get(requestJson, api, onRequestComlete);

    public static void FetchAllWithdrawList(Action<bool, List<WithdrawLimitInfo>?, List<WithdrawLimitInfo>?, List<WithdrawLimitInfo>?>? completedAction) =>
        YarvNet.Instance?.FetchAllWithdrawList(completedAction);

    public static void FetchWithdrawRecord(int assetsType, int withdrawType, Action<bool, WithdrawRecordData?>? act) =>
        YarvNet.Instance?.FetchWithdrawRecord(assetsType, withdrawType, act);

    public static void WithdrawRequest(int assetsType, string paymentType, string account, double amount, Action<bool>? act) =>
        YarvNet.Instance?.WithdrawRequest(assetsType, paymentType, account, amount, act);

    public static void MicroWithdrawRequest(int withdrawType, string paymentType, string account, Action<bool>? act) =>
        YarvNet.Instance?.MicroWithdrawRequest(withdrawType, paymentType, account, act);

    public static void AddNotification(string? uniqueId, float delay, string? title, string? body, string? data, YarvNet.OnNetComplete? onNetComplete) =>
        YarvNet.Instance?.AddNotification(uniqueId, delay, title, body, data, onNetComplete);

    public static void RemoveNotification(string uniqueId, YarvNet.OnNetComplete? onNetComplete) =>
        YarvNet.Instance?.RemoveNotification(uniqueId, onNetComplete);

    public static void FetchGameConfig(string bizCodes, Action<bool, List<GameConfig>?>? completeAction) =>
        GameNet.Instance?.FetchConfig(bizCodes, completeAction);
}
