/*
 * Stores and reads back push registrations and scheduled pushes, game events, game configuration,
 * strategy fields and analytics records. Mutations pass a delegate to Write, so the statements of
 * one call commit or roll back together and Changed follows the commit. Reads go through Query on
 * a connection of their own and see committed rows only. Filters by business code run in memory
 * after the whole table is loaded, and an empty code list means everything for GameConfig but
 * nothing for Strategies.
 */
namespace PlatformSandbox.Storage;

/// <summary>A scheduled push notification.</summary>
public sealed record PushTask(string id, string? appid, string? token, double delay, string? title, string? body, string? data, bool cancelled);

/// <summary>One field of a strategy variant.</summary>
public sealed record StrategyRow(string biz, string vid, string fkey, string fvalue);

public sealed partial class SandboxStore
{
    /// <summary>
    /// The user id is the table's primary key, so a user holds one token and a later registration
    /// overwrites the earlier one.
    /// </summary>
    public void SetPushToken(long userId, string token) => Write((c, t) =>
        Run(c, t, "INSERT INTO push_tokens (user_id, token) VALUES ($u, $t) ON CONFLICT(user_id) DO UPDATE SET token = $t", ("$u", userId), ("$t", token)));

    /// <summary>
    /// With no registration the query yields an empty list, and FirstOrDefault turns that into
    /// null.
    /// </summary>
    public string? PushToken(long userId) =>
        Query("SELECT token FROM push_tokens WHERE user_id = $u", r => r.GetString(0), ("$u", userId)).FirstOrDefault();

    /// <summary>Stores or replaces the task of that id (the same id names the same task).</summary>
    public void SubmitPush(long userId, PushTask task) => Write((c, t) =>
        Run(c, t, """
            INSERT INTO push_tasks (id, user_id, appid, token, delay, title, body, data, cancelled, created) VALUES ($id, $u, $a, $t, $d, $ti, $b, $da, 0, $now)
            ON CONFLICT(id) DO UPDATE SET appid = $a, token = $t, delay = $d, title = $ti, body = $b, data = $da, cancelled = 0
            """,
            ("$id", task.id), ("$u", userId), ("$a", task.appid), ("$t", task.token), ("$d", task.delay), ("$ti", task.title), ("$b", task.body), ("$da", task.data), ("$now", Now())));

    /// <summary>False when the user has no such task.</summary>
    public bool CancelPush(long userId, string id) => Write((c, t) =>
        Run(c, t, "UPDATE push_tasks SET cancelled = 1 WHERE id = $id AND user_id = $u", ("$id", id), ("$u", userId)) > 0);

    /// <summary>
    /// Cancelled tasks are included with their flag set. Submitting an existing id again leaves its
    /// created value alone, so the task keeps its place in this order.
    /// </summary>
    public IReadOnlyList<PushTask> PushTasks(long userId) =>
        Query("SELECT id, appid, token, delay, title, body, data, cancelled FROM push_tasks WHERE user_id = $u ORDER BY created",
            r => new PushTask(r.GetString(0), Str(r, 1), Str(r, 2), r.GetDouble(3), Str(r, 4), Str(r, 5), Str(r, 6), r.GetInt64(7) != 0), ("$u", userId));

    public void AddGameEvent(long userId, string kind, string? game, string body) => Write((c, t) =>
        Run(c, t, "INSERT INTO game_events (user_id, kind, game, body, created) VALUES ($u, $k, $g, $b, $now)", ("$u", userId), ("$k", kind), ("$g", game), ("$b", body), ("$now", Now())));

    public IReadOnlyList<(string Kind, string? Game, string Body)> GameEvents(long userId) =>
        Query("SELECT kind, game, body FROM game_events WHERE user_id = $u ORDER BY id", r => (r.GetString(0), Str(r, 1), r.GetString(2)), ("$u", userId));

    /// <summary>
    /// The entry text is stored as given, without being parsed. Nothing makes biz unique, so a
    /// second call with the same code adds a second entry.
    /// </summary>
    public void AddGameConfig(string biz, string entryJson) => Write((c, t) =>
        Run(c, t, "INSERT INTO game_config (biz, entry) VALUES ($b, $e)", ("$b", biz), ("$e", entryJson)));

    /// <summary>
    /// Emptying the table lasts only until a store is next constructed on this database, because
    /// SeedDefaults then inserts the default entry again.
    /// </summary>
    public void ClearGameConfig() => Write((c, t) => Run(c, t, "DELETE FROM game_config"));

    /// <summary>Entries of the given codes (comma-separated), or every entry when no code is given.</summary>
    public IReadOnlyList<string> GameConfig(IReadOnlyCollection<string> bizCodes) =>
        Query("SELECT biz, entry FROM game_config ORDER BY id", r => (r.GetString(0), r.GetString(1)))
            .Where(x => bizCodes.Count == 0 || bizCodes.Contains(x.Item1)).Select(x => x.Item2).ToList();

    /// <summary>Sets one field of a business code's variant (replacing that field).</summary>
    public void SetStrategy(string biz, string vid, string fkey, string fvalue) => Write((c, t) =>
    {
        // The delete ignores vid, so a field has one variant after this call: setting RewardModel
        // to v2 removes the seeded v1 row. It also removes repeats added by AddStrategy.
        Run(c, t, "DELETE FROM strategies WHERE biz = $b AND fkey = $k", ("$b", biz), ("$k", fkey));
        // Being in the same transaction as the delete, a failed insert brings the old rows back.
        return Run(c, t, "INSERT INTO strategies (biz, vid, fkey, fvalue) VALUES ($b, $v, $k, $f)", ("$b", biz), ("$v", vid), ("$k", fkey), ("$f", fvalue));
    });

    /// <summary>Adds a field beside those already stored under the same key (a strategy may repeat a key).</summary>
    public void AddStrategy(string biz, string vid, string fkey, string fvalue) => Write((c, t) =>
        Run(c, t, "INSERT INTO strategies (biz, vid, fkey, fvalue) VALUES ($b, $v, $k, $f)", ("$b", biz), ("$v", vid), ("$k", fkey), ("$f", fvalue)));

    public void ClearStrategies() => Write((c, t) => Run(c, t, "DELETE FROM strategies"));

    /// <summary>
    /// Rows keep id order, so repeated keys come back in the order they were added.
    /// </summary>
    public IReadOnlyList<StrategyRow> Strategies(IReadOnlyCollection<string> bizCodes) =>
        Query("SELECT biz, vid, fkey, fvalue FROM strategies ORDER BY id", r => new StrategyRow(r.GetString(0), r.GetString(1), r.GetString(2), r.GetString(3)))
            .Where(s => bizCodes.Contains(s.biz)).ToList();

    /// <summary>Stores each record of a batch (records are joined by U+0002).</summary>
    public int AddAnalytics(string table, int version, string logs) => Write((c, t) =>
    {
        // Split keeps empty pieces: "a", U+0002, "b" gives two records, and a trailing separator
        // adds an empty third one that is stored and counted.
        var records = logs.Split('\u0002');
        // Read once so that the whole batch shares one received time.
        var now = Now();
        foreach (var record in records)
            Run(c, t, "INSERT INTO analytics (tb, version, record, received) VALUES ($tb, $v, $r, $now)", ("$tb", table), ("$v", version), ("$r", record), ("$now", now));
        return records.Length;
    });

    public IReadOnlyList<string> AnalyticsRecords(string table) =>
        Query("SELECT record FROM analytics WHERE tb = $tb ORDER BY id", r => r.GetString(0), ("$tb", table));

    /// <summary>
    /// GetString throws on a NULL column, so nullable text columns are read through this helper.
    /// </summary>
    private static string? Str(Microsoft.Data.Sqlite.SqliteDataReader r, int i) => r.IsDBNull(i) ? null : r.GetString(i);
}
