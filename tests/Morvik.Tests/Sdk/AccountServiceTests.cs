/*
 * Runs the account service against a sandbox server: login, coin and cash bookings, withdrawals
 * and push tasks. Answers come through callbacks, so a test steps the sandbox until one arrives
 * and then compares it with what the server's store holds. Steps within a test build on each
 * other, since balances and tasks carry over. The tests also check that tokens, the user key and
 * the app secret stay out of the log.
 */
using Engine;
using Vorlane;

namespace Morvik.Tests.Sdk;

public sealed class AccountServiceTests : IDisposable
{
    private readonly SdkSandbox _sdk = new();

    public void Dispose() => _sdk.Dispose();

    [Fact]
    public void Login_keeps_the_access_token_and_the_same_device_keeps_its_user_key()
    {
        var first = _sdk.Login();
        Assert.False(string.IsNullOrEmpty(YarvNet.Token));
        Assert.Equal(first.access_token, YarvNet.Token);
        // The offset needs a sign and two digits on both sides of the colon: GMT+08:00 passes,
        // GMT+8 does not.
        Assert.Matches("^GMT[+-][0-9]{2}:[0-9]{2}$", first.shiqu);
        Assert.True(first.extensions!.ContainsKey("register_days"));

        var second = _sdk.Login();
        Assert.Equal(first.uk, second.uk);
        // Each login brings a new token, so a copy kept from an earlier login no longer equals the
        // current one.
        Assert.NotEqual(first.access_token, second.access_token);
        // Secrets never reach the log in the clear.
        Assert.False(_sdk.Log.Contains(second.access_token!));
        Assert.False(_sdk.Log.Contains(second.uk!));
        Assert.False(_sdk.Log.Contains(SdkSandbox.AppSecret));
    }

    [Fact]
    public void Coin_transactions_book_into_the_ledger_and_a_negative_balance_is_refused()
    {
        _sdk.Login();
        var results = new List<bool>();
        void Book(int type, double amount)
        {
            // The count is taken before the call, so the wait also ends when the callback runs
            // inside it.
            var n = results.Count;
            _sdk.Account.AccountTransaction(type, amount, (ok, _) => results.Add(ok));
            _sdk.RunUntil(() => results.Count > n);
        }

        // The GOLD balance goes from 100 to 70. Taking 71 would leave -1, so that booking is
        // refused and the balance stays at 70. Type 2 books into USD instead.
        Book(0, 100);
        Book(0, -30);
        Book(0, -71);
        Book(2, 5);
        Assert.Equal([true, true, false, true], results);
        Assert.Equal(70, _sdk.Server.Store.Balance(_sdk.UserId, "GOLD"));
        Assert.Equal(5, _sdk.Server.Store.Balance(_sdk.UserId, "USD"));
        // Four bookings were sent, but the refused one leaves no ledger entry.
        Assert.Equal(3, _sdk.Server.Store.LedgerCount(_sdk.UserId));
    }

    [Fact]
    public void Withdrawal_options_group_by_amount_and_requests_debit_and_show_in_the_history()
    {
        _sdk.Login();
        List<WithdrawLimitInfo>? coin = null, cash = null, micro = null;
        var listed = false;
        _sdk.Account.FetchAllWithdrawList((ok, c, k, m) => { Assert.True(ok); (coin, cash, micro, listed) = (c, k, m, true); });
        _sdk.RunUntil(() => listed);
        Assert.Equal([10f, 50f], coin!.Select(o => o.total));
        // Payment types offered for the same amount are gathered in one option, so 10 appears once
        // with both names.
        Assert.Equal(["PayPal", "Amazon"], coin![0].paymentTypes!);
        Assert.Equal([1f, 5f], cash!.Select(o => o.total));
        Assert.Single(micro!);

        var outcomes = new List<bool>();
        // Runs one step and waits for its answer before the next, because each outcome depends on
        // the balance left by the previous steps.
        void Then(Action<Action<bool>> start)
        {
            var n = outcomes.Count;
            start(outcomes.Add);
            _sdk.RunUntil(() => outcomes.Count > n);
        }
        Then(done => _sdk.Account.WithdrawRequest(1, "PayPal", "me@example.com", 5, done));          // no cash yet
        Then(done => _sdk.Account.AccountTransaction(1, 6, (ok, _) => done(ok)));
        Then(done => _sdk.Account.WithdrawRequest(1, "PayPal", "me@example.com", 5, done));
        Then(done => _sdk.Account.WithdrawRequest(1, "PayPal", "me@example.com", 7, done));          // no such option
        Then(done => _sdk.Account.MicroWithdrawRequest(3, "PayPal", "me@example.com", done));
        Assert.Equal([false, true, true, false, true], outcomes);
        // The booking of 6 less the withdrawal of 5 leaves 1, and the micro withdrawal takes 0.1,
        // giving 0.9. The two refused requests cost nothing. Six decimals allow for rounding in
        // the double arithmetic.
        Assert.Equal(0.9, _sdk.Server.Store.Balance(_sdk.UserId, "USD"), 6);

        WithdrawRecordData? history = null;
        var read = false;
        _sdk.Account.FetchWithdrawRecord(1, 0, (ok, data) => { Assert.True(ok); (history, read) = (data, true); });
        _sdk.RunUntil(() => read);
        // Only the accepted request for 5 is in this history; the refused ones and the micro
        // withdrawal are not.
        var item = Assert.Single(history!.list!);
        Assert.Equal(5f, item.total);
        Assert.Equal("PayPal", item.zhifufangshi);
    }

    [Fact]
    public void Push_registration_submits_and_cancels_the_same_task_and_the_token_follows_login()
    {
        var outcomes = new List<(bool Ok, string? Msg)>();
        // Both the id and the token are missing here and the token error is reported, so the token
        // is checked first. The answer comes inside the call, before any server step.
        _sdk.Account.AddNotification("", 60, "t", "b", null, (ok, msg) => outcomes.Add((ok, msg)));
        Assert.Equal((false, "firebase token is empty!"), outcomes.Single());

        // The token is set while nobody is logged in; the login below is what gets it to the
        // server.
        _sdk.Account.firebaseToken = "push-token-1";
        _sdk.Account.AddNotification(null, 60, "t", "b", null, (ok, msg) => outcomes.Add((ok, msg)));
        Assert.Equal((false, "uniqueId is empty!"), outcomes[1]);

        _sdk.Login();
        _sdk.RunUntil(() => _sdk.Server.Store.PushToken(_sdk.UserId) == "push-token-1");
        for (var i = 0; i < 2; i++)
        {
            var n = outcomes.Count;
            _sdk.Account.AddNotification("daily", 3600, "标题", "正文", null, (ok, msg) => outcomes.Add((ok, msg)));
            _sdk.RunUntil(() => outcomes.Count > n);
        }
        // Submitting daily twice leaves a single task, because the task id is derived from the
        // name and the second submission lands on the same one.
        var task = Assert.Single(_sdk.Server.Store.PushTasks(_sdk.UserId));
        Assert.Equal(YarvNet.TaskId("daily"), task.id);
        // The null data argument is stored as an empty string.
        Assert.Equal(("标题", "正文", "", "test-app"), (task.title, task.body, task.data, task.appid));

        var cancelled = false;
        _sdk.Account.RemoveNotification("daily", (ok, _) => cancelled = ok);
        _sdk.RunUntil(() => cancelled);
        // Cancelling marks the task and keeps it in the store, so Single still finds it.
        Assert.True(_sdk.Server.Store.PushTasks(_sdk.UserId).Single().cancelled);
        Assert.False(_sdk.Log.Contains("push-token-1"));
    }
}
