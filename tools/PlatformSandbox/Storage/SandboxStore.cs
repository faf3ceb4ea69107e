/*
 * Opens the SQLite database, creates and seeds its tables, and supplies the helpers through which
 * the rest of the class reaches it. Writes share one long-lived connection: Write takes the lock,
 * begins a transaction, hands both to a delegate that calls Run or One, commits, and raises
 * Changed. Reads use Query or Scalar, which open a pooled connection per call and so do not see a
 * transaction still in progress. Constructor order matters, since seeding needs the writer
 * connection and the tables.
 */
using System.Globalization;
using Microsoft.Data.Sqlite;

namespace PlatformSandbox.Storage;

/// <summary>
/// The sandbox's SQLite storage: users, balances with their ledger, withdrawal options and requests, push
/// registrations, game events and configuration, strategies and analytics records. Writes are serialised in process
/// so a ledger check and its booking are one step.
/// </summary>
public sealed partial class SandboxStore : IDisposable
{
    private readonly string _connectionString;
    /// <summary>
    /// Guards _writer, which carries one transaction at a time; Dispose takes it too.
    /// </summary>
    private readonly Lock _writes = new();
    private readonly SqliteConnection _writer;

    public SandboxStore(string databasePath)
    {
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = databasePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
        _writer = Open();
        // WAL lets readers on other connections carry on while the writer is in a transaction. The
        // journal mode is kept in the database file, but synchronous applies to this connection
        // only.
        Execute(_writer, "PRAGMA journal_mode=WAL; PRAGMA synchronous=NORMAL;");
        Execute(_writer, Schema);
        Execute(_writer, AdSchema);
        // Must come last: seeding counts rows in the new tables and inserts through the ordinary
        // write methods, which need _writer. Changed has no subscribers yet.
        SeedDefaults();
    }

    /// <summary>
    /// IF NOT EXISTS leaves existing tables untouched, so a column added here does not appear in a
    /// database file that already has the table.
    /// </summary>
    private const string Schema = """
        CREATE TABLE IF NOT EXISTS users (id INTEGER PRIMARY KEY, device TEXT NOT NULL UNIQUE, uk TEXT NOT NULL, token TEXT NOT NULL, created INTEGER NOT NULL, platform TEXT);
        CREATE UNIQUE INDEX IF NOT EXISTS users_token ON users(token);
        CREATE TABLE IF NOT EXISTS balances (user_id INTEGER NOT NULL, currency TEXT NOT NULL, amount REAL NOT NULL, PRIMARY KEY (user_id, currency));
        CREATE TABLE IF NOT EXISTS ledger (id INTEGER PRIMARY KEY, user_id INTEGER NOT NULL, currency TEXT NOT NULL, total REAL NOT NULL, balance REAL NOT NULL, event_code TEXT, event_text TEXT, created INTEGER NOT NULL);
        CREATE TABLE IF NOT EXISTS withdraw_options (id INTEGER PRIMARY KEY, kind TEXT NOT NULL, zhifufangshi TEXT NOT NULL, total REAL NOT NULL, symbol TEXT NOT NULL);
        CREATE TABLE IF NOT EXISTS withdraw_requests (id TEXT PRIMARY KEY, user_id INTEGER NOT NULL, zichanleixing INTEGER NOT NULL, tixianleixing INTEGER NOT NULL, zhifufangshi TEXT, account TEXT, total REAL NOT NULL, status INTEGER NOT NULL, created INTEGER NOT NULL);
        CREATE TABLE IF NOT EXISTS push_tokens (user_id INTEGER PRIMARY KEY, token TEXT NOT NULL);
        CREATE TABLE IF NOT EXISTS push_tasks (id TEXT PRIMARY KEY, user_id INTEGER NOT NULL, appid TEXT, token TEXT, delay REAL, title TEXT, body TEXT, data TEXT, cancelled INTEGER NOT NULL DEFAULT 0, created INTEGER NOT NULL);
        CREATE TABLE IF NOT EXISTS game_events (id INTEGER PRIMARY KEY, user_id INTEGER NOT NULL, kind TEXT NOT NULL, game TEXT, body TEXT NOT NULL, created INTEGER NOT NULL);
        CREATE TABLE IF NOT EXISTS game_config (id INTEGER PRIMARY KEY, biz TEXT NOT NULL, entry TEXT NOT NULL);
        CREATE TABLE IF NOT EXISTS strategies (id INTEGER PRIMARY KEY, biz TEXT NOT NULL, vid TEXT NOT NULL, fkey TEXT NOT NULL, fvalue TEXT NOT NULL);
        CREATE TABLE IF NOT EXISTS analytics (id INTEGER PRIMARY KEY, tb TEXT NOT NULL, version INTEGER NOT NULL, record TEXT NOT NULL, received INTEGER NOT NULL);
        CREATE TABLE IF NOT EXISTS push_messages (id INTEGER PRIMARY KEY, user_id INTEGER NOT NULL, token TEXT NOT NULL, title TEXT, body TEXT, data TEXT, sent INTEGER NOT NULL);
        CREATE TABLE IF NOT EXISTS content_versions (version TEXT PRIMARY KEY, published INTEGER NOT NULL, files INTEGER NOT NULL, bytes INTEGER NOT NULL, retired INTEGER NOT NULL DEFAULT 0);
        """;

    private void SeedDefaults()
    {
        // Each of the three tables is checked on its own, so defaults return only where a table is
        // empty and stored rows are never duplicated or overwritten.
        if (Scalar<long>("SELECT COUNT(*) FROM withdraw_options") == 0)
        {
            foreach (var (kind, method, total) in new[]
            {
                ("COIN", "PayPal", 10.0), ("COIN", "Amazon", 10.0), ("COIN", "PayPal", 50.0),
                ("CASH", "PayPal", 1.0), ("CASH", "PayPal", 5.0), ("CASH", "Amazon", 5.0),
                ("MICRO", "PayPal", 0.1),
            })
                AddWithdrawOption(kind, method, total);
        }
        if (Scalar<long>("SELECT COUNT(*) FROM strategies") == 0) SetStrategy("RewardModel", "v1", "RewardModel", "1");
        if (Scalar<long>("SELECT COUNT(*) FROM game_config") == 0) AddGameConfig("default", """{"name":"daily_bonus","value":"1"}""");
    }

    /// <summary>
    /// The caller owns the connection and must dispose it; with pooling on, that hands it back for
    /// reuse.
    /// </summary>
    internal SqliteConnection Open()
    {
        var connection = new SqliteConnection(_connectionString);
        connection.Open();
        return connection;
    }

    private static void Execute(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    /// <summary>
    /// Suits queries that always yield a value, such as COUNT(*): a missing row gives null, which
    /// cannot be converted to a value type such as long and throws.
    /// </summary>
    internal T Scalar<T>(string sql, params (string Name, object? Value)[] parameters)
    {
        using var connection = Open();
        using var command = Command(connection, sql, parameters);
        return (T)Convert.ChangeType(command.ExecuteScalar()!, typeof(T), CultureInfo.InvariantCulture);
    }

    private static SqliteCommand Command(SqliteConnection connection, string sql, (string Name, object? Value)[] parameters, SqliteTransaction? transaction = null)
    {
        var command = connection.CreateCommand();
        command.CommandText = sql;
        // SQLite commands on a connection with an open transaction must carry that transaction, or
        // execution throws. Reads leave it null.
        command.Transaction = transaction;
        // The provider rejects a plain null parameter value, so null becomes DBNull and is stored
        // as SQL NULL.
        foreach (var (name, value) in parameters) command.Parameters.AddWithValue(name, value ?? DBNull.Value);
        return command;
    }

    /// <summary>Raised after every committed write, outside the write lock (the console refreshes on it).</summary>
    public event Action? Changed;

    /// <summary>Runs a write as one transaction on the one writer connection, one writer at a time.</summary>
    private T Write<T>(Func<SqliteConnection, SqliteTransaction, T> work)
    {
        T result;
        lock (_writes)
        {
            // If the delegate throws, disposal rolls the uncommitted transaction back and Changed
            // is not raised. The delegate must not call another Write method: the lock would let
            // the same thread in again, but a nested transaction on this connection throws.
            using var transaction = _writer.BeginTransaction();
            result = work(_writer, transaction);
            // A delegate that returns early also gets here, so DecideWithdrawal commits and raises
            // Changed even when it returns false.
            transaction.Commit();
        }
        // Handlers run synchronously on the writing thread. With the lock released they may write
        // themselves, but an exception from one reaches the caller although the data is already
        // committed.
        Changed?.Invoke();
        return result;
    }

    /// <summary>
    /// Returns the number of affected rows, which callers compare with 0 to tell whether anything
    /// matched.
    /// </summary>
    private static int Run(SqliteConnection c, SqliteTransaction t, string sql, params (string, object?)[] parameters)
    {
        using var command = Command(c, sql, parameters, t);
        return command.ExecuteNonQuery();
    }

    /// <summary>
    /// Gives the first column of the first row, or null when there is no row. Running on the writer
    /// connection, it sees the transaction's own changes, which last_insert_rowid() depends on.
    /// </summary>
    private static object? One(SqliteConnection c, SqliteTransaction? t, string sql, params (string, object?)[] parameters)
    {
        using var command = Command(c, sql, parameters, t);
        return command.ExecuteScalar();
    }

    private List<T> Query<T>(string sql, Func<SqliteDataReader, T> read, params (string, object?)[] parameters)
    {
        using var connection = Open();
        using var command = Command(connection, sql, parameters);
        using var reader = command.ExecuteReader();
        // Rows are copied into a list before the reader and connection are disposed, so the result
        // stays usable afterwards.
        var rows = new List<T>();
        while (reader.Read()) rows.Add(read(reader));
        return rows;
    }

    /// <summary>
    /// UTC time in Unix milliseconds, the unit of the timestamps written here.
    /// </summary>
    private static long Now() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    public void Dispose()
    {
        // Waits for a running write to finish before closing its connection.
        lock (_writes) _writer.Dispose();
        // Disposed connections stay open in the pool and keep hold of the database file until it
        // is cleared. This clears the pools of the whole process, not just this store's.
        SqliteConnection.ClearAllPools();
    }
}
