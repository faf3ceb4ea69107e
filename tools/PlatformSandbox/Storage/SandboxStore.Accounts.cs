/*
 * Keeps the accounts side of the store: users found by device or access token, their balances per
 * currency, and withdrawals. Each balance change goes through the private Book, which updates the
 * balance and adds a ledger row within the caller's transaction. Withdraw uses it to debit the
 * amount before storing its request, so both belong to one Write. Reads go through Query and
 * return plain records or values.
 */
namespace PlatformSandbox.Storage;

/// <summary>A user as the account service knows it.</summary>
public sealed record SandboxUser(long Id, string Uk, string Token, long Created);

/// <summary>One withdrawal option offered to clients.</summary>
public sealed record WithdrawOption(string Kind, string zhifufangshi, double total, string symbol);

/// <summary>A stored withdrawal request.</summary>
public sealed record WithdrawRequestRow(string id, int zichanleixing, int tixianleixing, string? zhifufangshi, string? account, double total, int status, long created);

public sealed partial class SandboxStore
{
    /// <summary>The user of a device, created on first login; every login issues a new access token.</summary>
    public SandboxUser Login(string device, string platform) => Write((c, t) =>
    {
        // Replaces the stored token on each login, so UserOfToken no longer finds the user by the
        // earlier one.
        var token = Guid.NewGuid().ToString("N");
        var now = Now();
        // A device seen before hits the conflict branch, which changes only the token: the id, uk,
        // creation time and platform of the first login stay, and the uk generated for this call
        // is dropped.
        Run(c, t, "INSERT INTO users (device, uk, token, created, platform) VALUES ($d, $uk, $t, $now, $p) ON CONFLICT(device) DO UPDATE SET token = $t",
            ("$d", device), ("$uk", Guid.NewGuid().ToString("D")), ("$t", token), ("$now", now), ("$p", platform));
        // Read back in the same transaction, because the id is not known here and a returning
        // device has an older uk and creation time than the values just passed.
        using var command = Command(c, "SELECT id, uk, token, created FROM users WHERE device = $d", [("$d", device)], t);
        using var reader = command.ExecuteReader();
        reader.Read();
        return new SandboxUser(reader.GetInt64(0), reader.GetString(1), reader.GetString(2), reader.GetInt64(3));
    });

    /// <summary>
    /// The cast to a nullable long makes an unknown token give null; without it FirstOrDefault
    /// would give 0, which looks like a user id.
    /// </summary>
    public long? UserOfToken(string token) =>
        Query("SELECT id FROM users WHERE token = $t", r => (long?)r.GetInt64(0), ("$t", token)).FirstOrDefault();

    /// <summary>
    /// A currency never booked has no row and reads as 0.
    /// </summary>
    public double Balance(long userId, string currency) =>
        Query("SELECT amount FROM balances WHERE user_id = $u AND currency = $c", r => r.GetDouble(0), ("$u", userId), ("$c", currency)).FirstOrDefault();

    /// <summary>
    /// Holds only currencies that have a balance row, so a caller must expect a missing key where
    /// Balance would give 0.
    /// </summary>
    public IReadOnlyDictionary<string, double> Balances(long userId) =>
        Query("SELECT currency, amount FROM balances WHERE user_id = $u", r => (r.GetString(0), r.GetDouble(1)), ("$u", userId))
            .ToDictionary(x => x.Item1, x => x.Item2);

    /// <summary>Books a signed amount; false (nothing booked) when the balance would go negative.</summary>
    public bool Book(long userId, string currency, double total, string? eventCode, string? eventText) =>
        Write((c, t) => Book(c, t, userId, currency, total, eventCode, eventText));

    /// <summary>
    /// Takes the connection and transaction from the caller, so that a booking can be joined with
    /// other writes, as Withdraw does.
    /// </summary>
    private static bool Book(Microsoft.Data.Sqlite.SqliteConnection c, Microsoft.Data.Sqlite.SqliteTransaction t, long userId, string currency, double total, string? eventCode, string? eventText)
    {
        // Without a row the pattern does not match and the balance counts as 0, so a first credit
        // needs no prepared row.
        var balance = One(c, t, "SELECT amount FROM balances WHERE user_id = $u AND currency = $c", ("$u", userId), ("$c", currency)) is double d ? d : 0;
        var after = balance + total;
        // With a balance of 5, a total of -7 gives -2 and is refused, while -5 gives 0 and is
        // booked. NaN needs its own test because NaN < 0 is false.
        if (after < 0 || double.IsNaN(after) || double.IsInfinity(after)) return false;
        Run(c, t, "INSERT INTO balances (user_id, currency, amount) VALUES ($u, $c, $a) ON CONFLICT(user_id, currency) DO UPDATE SET amount = $a",
            ("$u", userId), ("$c", currency), ("$a", after));
        // Stores the signed total together with the balance it led to, so each entry shows both
        // the change and its result.
        Run(c, t, "INSERT INTO ledger (user_id, currency, total, balance, event_code, event_text, created) VALUES ($u, $c, $total, $a, $code, $text, $now)",
            ("$u", userId), ("$c", currency), ("$total", total), ("$a", after), ("$code", eventCode), ("$text", eventText), ("$now", Now()));
        return true;
    }

    public int LedgerCount(long userId) => (int)Scalar<long>("SELECT COUNT(*) FROM ledger WHERE user_id = $u", ("$u", userId));

    public void AddWithdrawOption(string kind, string method, double total, string symbol = "$") => Write((c, t) =>
        Run(c, t, "INSERT INTO withdraw_options (kind, zhifufangshi, total, symbol) VALUES ($k, $m, $t, $s)", ("$k", kind), ("$m", method), ("$t", total), ("$s", symbol)));

    public IReadOnlyList<WithdrawOption> WithdrawOptions(string kind) =>
        Query("SELECT kind, zhifufangshi, total, symbol FROM withdraw_options WHERE kind = $k ORDER BY id",
            r => new WithdrawOption(r.GetString(0), r.GetString(1), r.GetDouble(2), r.GetString(3)), ("$k", kind));

    /// <summary>Debits the amount and stores the request; null when the balance does not cover it.</summary>
    public string? Withdraw(long userId, string currency, int assetType, int withdrawType, string? method, string? account, double total) => Write((c, t) =>
    {
        // The sign is checked first because the total is negated for booking: -3 would otherwise
        // become a credit of 3. A total of 3 on a balance of 10 books -3 and leaves 7.
        if (total <= 0 || !Book(c, t, userId, currency, -total, "withdraw", method)) return null;
        var id = Guid.NewGuid().ToString("D");
        Run(c, t, "INSERT INTO withdraw_requests (id, user_id, zichanleixing, tixianleixing, zhifufangshi, account, total, status, created) VALUES ($id, $u, $a, $w, $m, $acc, $t, 0, $now)",
            ("$id", id), ("$u", userId), ("$a", assetType), ("$w", withdrawType), ("$m", method), ("$acc", account), ("$t", total), ("$now", Now()));
        return id;
    });

    /// <summary>
    /// Requests created at the same time are ordered by id, a random GUID, which keeps the order
    /// repeatable but says nothing about which came first.
    /// </summary>
    public IReadOnlyList<WithdrawRequestRow> WithdrawRequests(long userId, int assetType, int withdrawType) =>
        Query("SELECT id, zichanleixing, tixianleixing, zhifufangshi, account, total, status, created FROM withdraw_requests WHERE user_id = $u AND zichanleixing = $a AND tixianleixing = $w ORDER BY created, id",
            r => new WithdrawRequestRow(r.GetString(0), r.GetInt32(1), r.GetInt32(2), r.IsDBNull(3) ? null : r.GetString(3), r.IsDBNull(4) ? null : r.GetString(4), r.GetDouble(5), r.GetInt32(6), r.GetInt64(7)),
            ("$u", userId), ("$a", assetType), ("$w", withdrawType));
}
