/*
 * Registers the account routes on the pipeline and answers them from the sandbox store. Handlers
 * read their fields through PlatformCall, which throws PlatformException for an overlong text or
 * an unusable number, then let the store do the booking. A business refusal is a PlatformAnswer
 * with a code from 1000 to 1005 and still travels with HTTP status 200, while the exception
 * becomes an HTTP error. Routes other than login keep requiresUser at true, so the pipeline has
 * turned away callers without a user before a handler reads UserId.Value.
 */
using System.Globalization;
using PlatformSandbox.Storage;

namespace PlatformSandbox.Api;

/// <summary>Login, coin transactions, withdrawals and push registrations.</summary>
public static class AccountEndpoints
{
    // The identifiers a login may name its device by, most specific first.
    private static readonly string[] DeviceFields = ["google_id", "bid", "android_id", "idfa", "idfv"];

    public static void Map(PlatformRoutes routes, SandboxStore store)
    {
        routes.Post("/user/login", call => Login(store, call), requiresUser: false);
        routes.Post("/zhanghu/jiaoyi", call => Transaction(store, call));
        routes.Get("/zhanghu/qiaduoshaofan", _ => PlatformAnswer.Ok(new
        {
            CASH = Options(store, "CASH"),
            COIN = Options(store, "COIN"),
            MICRO = Options(store, "MICRO"),
        }));
        routes.Get("/zhanghu/qiafan", call => PlatformAnswer.Ok(new
        {
            list = store.WithdrawRequests(call.UserId!.Value, Int(call, "zichanleixing"), Int(call, "tixianleixing")).Select(r => new
            {
                r.id, r.zichanleixing, r.zhifufangshi, r.total, r.status,
                tixianshijian = DateTimeOffset.FromUnixTimeMilliseconds(r.created).UtcDateTime.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture),
            }),
        }));
        routes.Post("/zhanghu/qiafan", call => Withdraw(store, call));
        routes.Post("/zhanghu/gudingqiafan", call => MicroWithdraw(store, call));
        routes.Post("/fb/submit", call => SubmitPush(store, call));
        routes.Get("/fb/cancel", call => store.CancelPush(call.UserId!.Value, call.Text("taskId") ?? "")
            ? PlatformAnswer.Ok() : PlatformAnswer.Fail(1004, "task not found"));
        routes.Get("/fb/flash", call =>
        {
            var token = call.Text("gfbtoken");
            if (string.IsNullOrEmpty(token)) return PlatformAnswer.Fail(1005, "gfbtoken missing");
            store.SetPushToken(call.UserId!.Value, token);
            return PlatformAnswer.Ok();
        });
    }

    private static PlatformAnswer Login(SandboxStore store, PlatformCall call)
    {
        // The order of DeviceFields decides which identifier is the account key: a call with both
        // "bid" and "idfa" logs in by "bid". Empty fields are passed over like absent ones.
        var device = DeviceFields.Select(name => call.Text(name)).FirstOrDefault(s => !string.IsNullOrEmpty(s));
        if (device == null) return PlatformAnswer.Fail(1000, "no device identifier");
        var user = store.Login(device, call.Platform);
        var now = DateTime.UtcNow;
        // register_days counts the first day as 1: an account created 5 hours ago truncates to 0
        // and gives "1", one created 30 hours ago gives "2". The extension values are sent as
        // strings, formatted invariantly.
        return PlatformAnswer.Ok(new
        {
            access_token = user.Token,
            uk = user.Uk,
            now = now.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture),
            shiqu = "GMT+00:00",
            extensions = new Dictionary<string, object>
            {
                ["active_days"] = "1",
                ["register_days"] = ((int)(DateTimeOffset.UtcNow - DateTimeOffset.FromUnixTimeMilliseconds(user.Created)).TotalDays + 1).ToString(CultureInfo.InvariantCulture),
                ["create_time"] = user.Created.ToString(CultureInfo.InvariantCulture),
            },
        });
    }

    private static PlatformAnswer Transaction(SandboxStore store, PlatformCall call)
    {
        var currency = call.Text("currency");
        if (currency is not ("GOLD" or "USD")) return PlatformAnswer.Fail(1001, "unknown currency");
        var total = call.Amount("total");
        var user = call.UserId!.Value;
        // The total keeps its sign, since Amount bounds it in both directions, and a false from
        // Book is answered as an insufficient balance.
        if (!store.Book(user, currency, total, call.Text("shijianbianma"), call.Text("shijian"))) return PlatformAnswer.Fail(1002, "insufficient balance");
        return PlatformAnswer.Ok(store.Balances(user));
    }

    private static PlatformAnswer Withdraw(SandboxStore store, PlatformCall call)
    {
        var asset = Int(call, "zichanleixing");
        var total = call.Amount("total");
        var method = call.Text("zhifufangshi");
        // Asset 0 pays out coins, matched against the COIN options and booked in GOLD; any other
        // integer is matched against CASH and booked in USD.
        var kind = asset == 0 ? "COIN" : "CASH";
        // Clients hold amounts as single-precision floats; match to the cent.
        if (!store.WithdrawOptions(kind).Any(o => o.zhifufangshi == method && Math.Abs(o.total - total) < 0.005)) return PlatformAnswer.Fail(1003, "no such withdrawal option");
        var user = call.UserId!.Value;
        // The client's amount is what gets booked, so it is rounded to cents first: a float 0.3
        // arriving as 0.30000001192 passes the match above and is withdrawn as 0.3.
        var id = store.Withdraw(user, asset == 0 ? "GOLD" : "USD", asset, 0, method, call.Text("shoukuanzhanghao"), Math.Round(total, 2));
        return id == null ? PlatformAnswer.Fail(1002, "insufficient balance") : PlatformAnswer.Ok(store.Balances(user));
    }

    private static PlatformAnswer MicroWithdraw(SandboxStore store, PlatformCall call)
    {
        var method = call.Text("zhifufangshi");
        var type = Int(call, "tixianleixing");
        // The client's amount is not read here: the total comes from the first MICRO option with
        // this payment method, so a second option for the same method would not be reached.
        var option = store.WithdrawOptions("MICRO").FirstOrDefault(o => o.zhifufangshi == method);
        if (option == null) return PlatformAnswer.Fail(1003, "no such withdrawal option");
        var user = call.UserId!.Value;
        var id = store.Withdraw(user, "USD", 1, type, method, call.Text("shoukuanzhanghao"), option.total);
        return id == null ? PlatformAnswer.Fail(1002, "insufficient balance") : PlatformAnswer.Ok(store.Balances(user));
    }

    // A notification's body and data: a few kilobytes, as push services allow.
    private const int PushTextLength = 4096;

    private static PlatformAnswer SubmitPush(SandboxStore store, PlatformCall call)
    {
        var id = call.Text("id");
        var token = call.Text("token");
        if (string.IsNullOrEmpty(id) || string.IsNullOrEmpty(token)) return PlatformAnswer.Fail(1005, "id or token missing");
        var user = call.UserId!.Value;
        // The token is stored before the task is built, so it is kept even if reading the delay or
        // an overlong text then refuses the request with 400.
        store.SetPushToken(user, token);
        store.SubmitPush(user, new PushTask(id, call.Text("appid"), token, call.Number("delay"), call.Text("title"), call.Text("body", PushTextLength), call.Text("data", PushTextLength), false));
        return PlatformAnswer.Ok();
    }

    /// <summary>
    /// The cast to object lets the anonymous rows form an object[], which the envelope serialises
    /// by runtime type.
    /// </summary>
    private static object[] Options(SandboxStore store, string kind) =>
        store.WithdrawOptions(kind).Select(o => (object)new { o.zhifufangshi, o.total, paymentTypes = new[] { o.zhifufangshi }, o.symbol }).ToArray();

    /// <summary>
    /// Takes whole numbers only: 3 and 3.0 both give 3, while 3.5 or 3000000000 is refused with
    /// 400. The range test must precede the cast, which would not report an overflow by itself.
    /// </summary>
    private static int Int(PlatformCall call, string name)
    {
        var value = call.Number(name);
        return value == Math.Floor(value) && value is >= int.MinValue and <= int.MaxValue ? (int)value : throw new PlatformException(400, $"{name} is not an integer");
    }
}
