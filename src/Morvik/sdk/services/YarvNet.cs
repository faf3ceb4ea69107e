/*
 * Talks to the account endpoints and turns each answer into a callback. Init sets the headers and
 * comes before the requests; Login then stores the access token and passes on a push token already
 * held. The transaction and withdrawal methods wrap their arguments in a bean and hand it to
 * StartRequest. Adding and removing a notification both name it through TaskId. A push token that
 * could not be sent for lack of a network waits in _unsentToken until OnUpdate finds a connection.
 */
using Engine;

namespace Vorlane;

/// <summary>The account service: login and the access token, coin transactions, withdrawals and push registrations.</summary>
public sealed class YarvNet : VLRequestBase<YarvNet>
{
    public const string API_LOGIN = "/user/login";
    public const string API_TRANSACTION = "/zhanghu/jiaoyi";
    public const string API_WITHDRAW_LIST = "/zhanghu/qiaduoshaofan";
    public const string API_WITHDRAW_RECORD = "/zhanghu/qiafan";
    /// <summary>
    /// Same path as API_WITHDRAW_RECORD; the HTTP method tells them apart, GET for reading the
    /// records and POST for applying.
    /// </summary>
    public const string API_WITHDRAW_REQUEST = "/zhanghu/qiafan";
    public const string API_WITHDRAW_MICRO_REQUEST = "/zhanghu/gudingqiafan";
    public const string API_FIREBASE_ADD = "/fb/submit";
    public const string API_FIREBASE_CANCEL = "/fb/cancel";
    public const string API_FIREBASE_TOKEN_UPDATE = "/fb/flash";

    public delegate void OnLoginComplete(bool success, string? errorMsg, YarvLoginResponseBean? responseBean);
    public delegate void OnNetComplete(bool success, string? errorMsg);

    /// <summary>
    /// Reached through EngineContext.Current, so the token belongs to the context that is current
    /// when Token is read or written.
    /// </summary>
    private sealed class State { public string AccessToken = ""; }

    /// <summary>The logged-in user's access token; empty until a login succeeds.</summary>
    public static new string Token
    {
        get => EngineContext.Current.Get<State>().AccessToken;
        set => EngineContext.Current.Get<State>().AccessToken = value ?? "";
    }

    /// <summary>The device's push token; empty until the push component stores one.</summary>
    public string firebaseToken = "";

    public void Init()
    {
        AddStandardHeaders();
        HeaderDict["productversionname"] = Platform.Version;
    }

    /// <summary>Deciphers Base64 text; a plain JSON answer passes unchanged.</summary>
    public override string? Decrypt(string? content) =>
        StringCategory.IsBase64String(content) ? EncryUtil.DecrypData(content, EntryType.AES) : content;

    /// <summary>
    /// Identifies the user by device facts alone. A failed login leaves the stored token as it was
    /// and passes a null bean to the callback.
    /// </summary>
    public void Login(OnLoginComplete? onLoginComplete)
    {
        // The time zone field holds the present UTC offset, daylight saving included. An offset of
        // minus 3 h 30 min gives "GMT-03:30": ZoneText writes the sign itself and formats the
        // absolute duration.
        var bean = new LoginRequestBean
        {
            google_id = PhoneInfoWrapper.gaid,
            oaid = PhoneInfoWrapper.oaid,
            idfa = PhoneInfoWrapper.idfa,
            idfv = PhoneInfoWrapper.idfv,
            bid = PhoneInfoWrapper.batid,
            android_id = PhoneInfoWrapper.androidId,
            country = PhoneInfoWrapper.country,
            imei = PhoneInfoWrapper.imei,
            shiqu = ZoneText(TimeZoneInfo.Local.GetUtcOffset(DateTime.Now)),
        };
        StartRequest<YarvLoginResponse>(bean, API_LOGIN, (success, response) =>
        {
            if (!success)
            {
                onLoginComplete?.Invoke(false, response.msg, null);
                return;
            }
            // Stored before the callback runs, so code in the callback already sees the new token.
            Token = response.data?.access_token ?? "";
            onLoginComplete?.Invoke(true, "", response.data);
            // Runs after the callback, so a push token set there is sent too.
            if (!string.IsNullOrEmpty(firebaseToken)) UpdateFirebaseToken(firebaseToken);
        }, "POST", RequestTimeout);
    }

    /// <summary>"GMT" + sign, two-digit hours, ":" and two-digit minutes of an offset from UTC.</summary>
    public static string ZoneText(TimeSpan offset) =>
        "GMT" + (offset < TimeSpan.Zero ? "-" : "+") + offset.Duration().ToString(@"hh\:mm", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Books <paramref name="amount"/> in "GOLD" for type 0 and "USD" for any other type.</summary>
    public void AccountTransaction(int type, double amount, Action<bool, Balances?>? act)
    {
        var bean = new AccountPayRequest { currency = type == 0 ? "GOLD" : "USD", total = amount, extra = 0 };
        // The data is handed over whatever the flag says, so act must accept a null balance.
        StartRequest<AccountPayResponse>(bean, API_TRANSACTION, (success, response) => act?.Invoke(success, response.data), "POST", RequestTimeout);
    }

    /// <summary>The withdrawal options grouped by amount: coin, cash and micro, in that order.</summary>
    public void FetchAllWithdrawList(Action<bool, List<WithdrawLimitInfo>?, List<WithdrawLimitInfo>?, List<WithdrawLimitInfo>?>? completedAction)
    {
        StartRequest<WithdrawLimitResponse>(new RandomRequestBean(), API_WITHDRAW_LIST, (_, response) =>
        {
            // Judged by the code alone. A group missing from the answer arrives as null although
            // the flag is true, because SortPayment passes null through.
            if (response.code == 0)
                completedAction?.Invoke(true, SortPayment(response.data?.COIN), SortPayment(response.data?.CASH), SortPayment(response.data?.MICRO));
            else
                completedAction?.Invoke(false, null, null, null);
        }, "GET", RequestTimeout);
    }

    public void FetchWithdrawRecord(int assetsType, int withdrawType, Action<bool, WithdrawRecordData?>? act)
    {
        var bean = new GetWithddrawRecordRes { zichanleixing = assetsType, tixianleixing = withdrawType };
        StartRequest<WithdrawRecordResponse>(bean, API_WITHDRAW_RECORD, (success, response) => act?.Invoke(success, response.data), "GET", RequestTimeout);
    }

    /// <summary>
    /// The caller chooses the amount here, and act learns only whether the request succeeded; the
    /// answer's data is dropped.
    /// </summary>
    public void WithdrawRequest(int assetsType, string paymentType, string account, double amount, Action<bool>? act)
    {
        var bean = new WithdrawApplyRequest { zichanleixing = assetsType, total = amount, zhifufangshi = paymentType, shoukuanzhanghao = account };
        StartRequest<AccountPayResponse>(bean, API_WITHDRAW_REQUEST, (success, _) => act?.Invoke(success), "POST", RequestTimeout);
    }

    /// <summary>
    /// Sends no amount: the body holds just the withdrawal type, payment method and account.
    /// </summary>
    public void MicroWithdrawRequest(int withdrawType, string paymentType, string account, Action<bool>? act)
    {
        var bean = new MicroWithdrawApplyRequest { zhifufangshi = paymentType, shoukuanzhanghao = account, tixianleixing = withdrawType };
        StartRequest<AccountPayResponse>(bean, API_WITHDRAW_MICRO_REQUEST, (success, _) => act?.Invoke(success), "POST", RequestTimeout);
    }

    /// <summary>One entry per distinct amount in order of first appearance, each listing every payment method at that amount.</summary>
    public static List<WithdrawLimitInfo>? SortPayment(WithdrawLimitInfo[]? oriList)
    {
        // Null stays null, so a caller can tell an absent group from an empty one.
        if (oriList == null) return null;
        var result = new List<WithdrawLimitInfo>();
        // For example, 10 by A, 20 by A and 10 by B become two entries: 10 with [A, B], then 20
        // with [A].
        foreach (var entry in oriList)
        {
            var matched = false;
            foreach (var kept in result)
            {
                // Amounts in the result are distinct, so at most one kept entry matches even
                // though the loop runs on.
                if (kept.total != entry.total) continue;
                kept.paymentTypes!.Add(entry.zhifufangshi ?? "");
                matched = true;
            }
            if (matched) continue;
            // The first entry of an amount is reused, not copied, so the object in oriList changes
            // too. Its zhifufangshi still names only the first method; read paymentTypes for the
            // full list.
            entry.paymentTypes = [entry.zhifufangshi ?? ""];
            result.Add(entry);
        }
        return result;
    }

    /// <summary>The task id of a scheduled notification: the same id on the same device and application names the same task.</summary>
    public static string TaskId(string uniqueId) =>
        Utils.MD5String(uniqueId + PhoneInfoWrapper.idfa + PhoneInfoWrapper.idfv + PhoneInfoWrapper.androidId + PhoneInfoWrapper.gaid + VLConfig.Instance?.appKey);

    /// <summary>
    /// Both guards answer through the callback before this method returns, and no request is sent.
    /// The server gets the hash from TaskId, not uniqueId itself.
    /// </summary>
    public void AddNotification(string? uniqueId, float delay, string? title, string? body, string? data, OnNetComplete? onNetComplete)
    {
        if (string.IsNullOrEmpty(firebaseToken))
        {
            onNetComplete?.Invoke(false, "firebase token is empty!");
            return;
        }
        if (string.IsNullOrEmpty(uniqueId))
        {
            onNetComplete?.Invoke(false, "uniqueId is empty!");
            return;
        }
        var bean = new FirebaseNotificationRequestBean
        {
            appid = VLConfig.Instance?.appId,
            token = firebaseToken,
            delay = delay,
            title = title,
            body = body,
            data = string.IsNullOrEmpty(data) ? "" : data,
            id = TaskId(uniqueId),
        };
        // Only the flag and message are used, so the login response type has no effect on the
        // stored token.
        StartRequest<YarvLoginResponse>(bean, API_FIREBASE_ADD, (success, response) => onNetComplete?.Invoke(success, response.msg), "POST", RequestTimeout);
    }

    /// <summary>
    /// The hash matches the one sent by AddNotification only while the device identifiers and app
    /// key in TaskId are unchanged; an identifier that gets its value in between yields a different
    /// id.
    /// </summary>
    public void RemoveNotification(string uniqueId, OnNetComplete? onNetComplete)
    {
        var bean = new FirebaseNotificationCancelRequestBean { taskId = TaskId(uniqueId) };
        StartRequest<BaseResponseBean>(bean, API_FIREBASE_CANCEL, (success, response) => onNetComplete?.Invoke(success, response.msg), "GET", RequestTimeout);
    }

    /// <summary>
    /// The parameter hides the field of the same name, which is not updated here. Only a failure
    /// without a network is kept for a retry; other failures are dropped.
    /// </summary>
    public void UpdateFirebaseToken(string firebaseToken) =>
        StartRequest<BaseResponseBean>(new UpdateFirebaseTokenBean { gfbtoken = firebaseToken }, API_FIREBASE_TOKEN_UPDATE, (success, _) =>
        {
            // Without it the server could not address this device until the next token renewal.
            if (!success && Platform.Reachability == NetworkReachability.NotReachable) _unsentToken = firebaseToken;
        }, "GET", RequestTimeout);

    /// <summary>
    /// Null means nothing is pending. There is one slot, so a later unsent token replaces an
    /// earlier one.
    /// </summary>
    private string? _unsentToken;

    protected override void OnUpdate()
    {
        if (_unsentToken == null || Platform.Reachability == NetworkReachability.NotReachable) return;
        var token = _unsentToken;
        // Cleared before sending, so the next updates do not send it again while the request runs.
        // If that fails offline, the callback fills the slot again.
        _unsentToken = null;
        UpdateFirebaseToken(token);
    }
}
