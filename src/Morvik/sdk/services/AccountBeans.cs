/*
 * Plain data carriers for login, payment, push notification and withdrawal calls, with no logic of
 * their own. Response types derive from BaseResponseBean and add a nullable data member holding
 * the payload, so check it for null before reading further.
 */
using System.Text.Json;

namespace Vorlane;

/// <summary>
/// Identifiers can be absent in two ways: the desktop device info, for one, reports null for oaid
/// and idfa but empty text for imei.
/// </summary>
public class LoginRequestBean
{
    public string? google_id;
    public string? oaid;
    public string? bid;
    public string? android_id;
    public string? imei;
    public string? country;
    public string? shiqu;
    public string? idfa;
    public string? idfv;
}

/// <summary>
/// A new instance already has its event code and text filled in, whereas currency starts empty and
/// the amounts start at zero.
/// </summary>
public class AccountPayRequest
{
    public string currency = "";
    /// <summary>Event code.</summary>
    public string shijianbianma = "12800";
    /// <summary>Event text.</summary>
    public string shijian = "开发者消耗";
    public double total;
    public int extra;
}

/// <summary>Parameters of the withdrawal history (asset type, then withdrawal type).</summary>
public class GetWithddrawRecordRes
{
    public int zichanleixing { get; set; }
    public int tixianleixing { get; set; }
}

public class WithdrawApplyRequest
{
    public int zichanleixing;
    public double total;
    public string? zhifufangshi;
    public string? shoukuanzhanghao;
}

/// <summary>
/// Unlike WithdrawApplyRequest, this carries tixianleixing and has neither an amount nor
/// zichanleixing.
/// </summary>
public class MicroWithdrawApplyRequest
{
    public string? zhifufangshi;
    public string? shoukuanzhanghao;
    public int tixianleixing;
}

public class FirebaseNotificationRequestBean
{
    public string? appid;
    public string? token;
    public float delay;
    public string? body;
    /// <summary>
    /// A single text, so structured content has to be serialized before it is assigned.
    /// </summary>
    public string? data;
    public string? title;
    public string? id;
}

public class FirebaseNotificationCancelRequestBean
{
    public string? taskId { get; set; }
}

public class UpdateFirebaseTokenBean
{
    public string? gfbtoken { get; set; }
}

public class YarvLoginResponseBean
{
    public string? access_token;
    /// <summary>The user key.</summary>
    public string? uk;
    public string? now;
    public string? shiqu;
    /// <summary>
    /// Values stay as parsed JSON and may differ in kind from key to key; check ValueKind before
    /// reading one.
    /// </summary>
    public Dictionary<string, JsonElement>? extensions;
}

public class YarvLoginResponse : BaseResponseBean
{
    public YarvLoginResponseBean? data;
}

/// <summary>Balances after a transaction; nothing of it is read.</summary>
public class Balances;

/// <summary>
/// Balances has no members, so data can only tell whether a payload was present.
/// </summary>
public class AccountPayResponse : BaseResponseBean
{
    public Balances? data;
}

public class WithdrawLimitInfo
{
    public string? zhifufangshi;
    /// <summary>
    /// Single precision, while the request totals are double: 0.1 held here widens to about
    /// 0.1000000015, so avoid exact comparison between them.
    /// </summary>
    public float total;
    public List<string>? paymentTypes;
    /// <summary>
    /// Stays "$" unless a value is assigned.
    /// </summary>
    public string symbol = "$";
}

/// <summary>
/// Each group is separately nullable, so test the array you need and not only the enclosing object.
/// </summary>
public class WithdrawLimitData
{
    public WithdrawLimitInfo[]? CASH;
    public WithdrawLimitInfo[]? COIN;
    public WithdrawLimitInfo[]? MICRO;
}

public class WithdrawLimitResponse : BaseResponseBean
{
    public WithdrawLimitData? data;
}

public class WithdrawRecordItemData
{
    public string? id;
    public int zichanleixing;
    public string? zhifufangshi;
    public float total;
    public int status;
    public string? tixianshijian;
}

public class WithdrawRecordData
{
    /// <summary>
    /// Null when never filled, which differs from an empty list; handle both as no records.
    /// </summary>
    public List<WithdrawRecordItemData>? list;
}

public class WithdrawRecordResponse : BaseResponseBean
{
    public WithdrawRecordData? data;
}
