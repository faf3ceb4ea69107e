namespace PlatformSandbox.Storage;

/// <summary>A user with its device, balances and push registration, as the console lists it.</summary>
public sealed record UserRow(long Id, string Device, string? Platform, long Created, double Gold, double Usd, bool PushRegistered);

/// <summary>One booking of a user's ledger.</summary>
public sealed record LedgerRow(long Id, string Currency, double Total, double Balance, string? EventCode, string? EventText, long Created);

/// <summary>A withdrawal request with its user.</summary>
public sealed record WithdrawalRow(string Id, long UserId, int AssetType, int WithdrawType, string? Method, string? Account, double Total, int Status, long Created);

/// <summary>A stored analytics record with its table.</summary>
public sealed record AnalyticsRow(long Id, string Table, int Version, string Record, long Received);

/// <summary>A game configuration entry with its row id.</summary>
public sealed record GameConfigRow(long Id, string Biz, string Entry);

/// <summary>A push message sent from the console to a registered device.</summary>
public sealed record PushMessage(long Id, long UserId, string Token, string? Title, string? Body, string? Data, long Sent);

/// <summary>A scheduled push task with its user.</summary>
public sealed record PushTaskRow(long UserId, PushTask Task);

/// <summary>A published content version.</summary>
public sealed record ContentVersionRow(string Version, long Published, int Files, long Bytes, bool Retired);

/// <summary>Withdrawal request states: the platform's review outcome that clients read back.</summary>
public static class WithdrawStatus
{
    public const int Pending = 0;
    public const int Approved = 1;
    public const int Refused = 2;
}

public sealed partial class SandboxStore
{
    public IReadOnlyList<UserRow> Users() =>
        Query("""
            SELECT u.id, u.device, u.platform, u.created,
                   COALESCE((SELECT amount FROM balances WHERE user_id = u.id AND currency = 'GOLD'), 0),
                   COALESCE((SELECT amount FROM balances WHERE user_id = u.id AND currency = 'USD'), 0),
                   EXISTS (SELECT 1 FROM push_tokens WHERE user_id = u.id)
            FROM users u ORDER BY u.id
            """, r => new UserRow(r.GetInt64(0), r.GetString(1), Str(r, 2), r.GetInt64(3), r.GetDouble(4), r.GetDouble(5), r.GetInt64(6) != 0));

    public IReadOnlyList<LedgerRow> Ledger(long userId) =>
        Query("SELECT id, currency, total, balance, event_code, event_text, created FROM ledger WHERE user_id = $u ORDER BY id",
            r => new LedgerRow(r.GetInt64(0), r.GetString(1), r.GetDouble(2), r.GetDouble(3), Str(r, 4), Str(r, 5), r.GetInt64(6)), ("$u", userId));

    public IReadOnlyList<WithdrawalRow> Withdrawals() =>
        Query("SELECT id, user_id, zichanleixing, tixianleixing, zhifufangshi, account, total, status, created FROM withdraw_requests ORDER BY created DESC, id",
            r => new WithdrawalRow(r.GetString(0), r.GetInt64(1), r.GetInt32(2), r.GetInt32(3), Str(r, 4), Str(r, 5), r.GetDouble(6), r.GetInt32(7), r.GetInt64(8)));

    /// <summary>
    /// Decides a pending request; a refusal books the amount back, so a refused withdrawal costs the user nothing.
    /// False when the request is unknown or already decided.
    /// </summary>
    public bool DecideWithdrawal(string id, bool approve) => Write((c, t) =>
    {
        using var command = Command(c, "SELECT user_id, zichanleixing, total FROM withdraw_requests WHERE id = $id AND status = $p", [("$id", id), ("$p", WithdrawStatus.Pending)], t);
        using var reader = command.ExecuteReader();
        if (!reader.Read()) return false;
        var (user, asset, total) = (reader.GetInt64(0), reader.GetInt32(1), reader.GetDouble(2));
        reader.Close();
        Run(c, t, "UPDATE withdraw_requests SET status = $s WHERE id = $id", ("$s", approve ? WithdrawStatus.Approved : WithdrawStatus.Refused), ("$id", id));
        if (!approve) Book(c, t, user, asset == 0 ? "GOLD" : "USD", total, "withdraw_refused", id);
        return true;
    });

    public IReadOnlyList<StrategyRow> AllStrategies() =>
        Query("SELECT biz, vid, fkey, fvalue FROM strategies ORDER BY biz, fkey", r => new StrategyRow(r.GetString(0), r.GetString(1), r.GetString(2), r.GetString(3)));

    public bool DeleteStrategy(string biz, string fkey) => Write((c, t) =>
        Run(c, t, "DELETE FROM strategies WHERE biz = $b AND fkey = $k", ("$b", biz), ("$k", fkey)) > 0);

    public IReadOnlyList<GameConfigRow> GameConfigRows() =>
        Query("SELECT id, biz, entry FROM game_config ORDER BY id", r => new GameConfigRow(r.GetInt64(0), r.GetString(1), r.GetString(2)));

    public bool UpdateGameConfig(long id, string biz, string entryJson) => Write((c, t) =>
        Run(c, t, "UPDATE game_config SET biz = $b, entry = $e WHERE id = $id", ("$b", biz), ("$e", entryJson), ("$id", id)) > 0);

    public bool DeleteGameConfig(long id) => Write((c, t) => Run(c, t, "DELETE FROM game_config WHERE id = $id", ("$id", id)) > 0);

    /// <summary>The newest records first, at most <paramref name="limit"/>; of one table when given.</summary>
    public IReadOnlyList<AnalyticsRow> LatestAnalytics(string? table, int limit) =>
        Query("SELECT id, tb, version, record, received FROM analytics WHERE $tb IS NULL OR tb = $tb ORDER BY id DESC LIMIT $n",
            r => new AnalyticsRow(r.GetInt64(0), r.GetString(1), r.GetInt32(2), r.GetString(3), r.GetInt64(4)), ("$tb", table), ("$n", limit));

    public IReadOnlyList<(long UserId, string Token)> PushTokens() =>
        Query("SELECT user_id, token FROM push_tokens ORDER BY user_id", r => (r.GetInt64(0), r.GetString(1)));

    public IReadOnlyList<PushTaskRow> AllPushTasks() =>
        Query("SELECT user_id, id, appid, token, delay, title, body, data, cancelled FROM push_tasks ORDER BY created DESC",
            r => new PushTaskRow(r.GetInt64(0), new PushTask(r.GetString(1), Str(r, 2), Str(r, 3), r.GetDouble(4), Str(r, 5), Str(r, 6), Str(r, 7), r.GetInt64(8) != 0)));

    /// <summary>Records a message to the user's registered device; null when the user has no push token.</summary>
    public PushMessage? AddPushMessage(long userId, string? title, string? body, string? data) => Write((c, t) =>
    {
        if (One(c, t, "SELECT token FROM push_tokens WHERE user_id = $u", ("$u", userId)) is not string token) return null;
        var now = Now();
        Run(c, t, "INSERT INTO push_messages (user_id, token, title, body, data, sent) VALUES ($u, $t, $ti, $b, $d, $now)",
            ("$u", userId), ("$t", token), ("$ti", title), ("$b", body), ("$d", data), ("$now", now));
        var id = (long)One(c, t, "SELECT last_insert_rowid()")!;
        return new PushMessage(id, userId, token, title, body, data, now);
    });

    public IReadOnlyList<PushMessage> PushMessages() =>
        Query("SELECT id, user_id, token, title, body, data, sent FROM push_messages ORDER BY id DESC",
            r => new PushMessage(r.GetInt64(0), r.GetInt64(1), r.GetString(2), Str(r, 3), Str(r, 4), Str(r, 5), r.GetInt64(6)));

    /// <summary>Registers a version folder; false when that version is already known.</summary>
    public bool AddContentVersion(string version, int files, long bytes, long? published = null) => Write((c, t) =>
        Run(c, t, "INSERT INTO content_versions (version, published, files, bytes) VALUES ($v, $p, $f, $b) ON CONFLICT(version) DO NOTHING",
            ("$v", version), ("$p", published ?? Now()), ("$f", files), ("$b", bytes)) > 0);

    /// <summary>In publishing order, the newest first.</summary>
    public IReadOnlyList<ContentVersionRow> ContentVersions() =>
        Query("SELECT version, published, files, bytes, retired FROM content_versions ORDER BY published DESC, rowid DESC",
            r => new ContentVersionRow(r.GetString(0), r.GetInt64(1), r.GetInt32(2), r.GetInt64(3), r.GetInt64(4) != 0));

    public void RetireContentVersion(string version) => Write((c, t) =>
        Run(c, t, "UPDATE content_versions SET retired = 1 WHERE version = $v", ("$v", version)));
}
