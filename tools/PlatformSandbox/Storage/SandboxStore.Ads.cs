/*
 * Logs ad events to the ad_records table and reads them back in insertion order. Rows go in
 * through the shared write transaction, which stamps the time and raises Changed, and come out
 * over a separate read connection.
 */
namespace PlatformSandbox.Storage;

/// <summary>What the ad network stand-in served: one row per fill, impression and click.</summary>
public sealed record AdRecord(string Kind, string Unit, string Format, string Device, string? AdId, double Revenue, long Created);

public sealed partial class SandboxStore
{
    private const string AdSchema = "CREATE TABLE IF NOT EXISTS ad_records (id INTEGER PRIMARY KEY, kind TEXT NOT NULL, unit TEXT NOT NULL, format TEXT NOT NULL, device TEXT NOT NULL, ad_id TEXT, revenue REAL NOT NULL, created INTEGER NOT NULL);";

    public void AddAdRecord(string kind, string unit, string format, string device, string? adId, double revenue) => Write((c, t) =>
        Run(c, t, "INSERT INTO ad_records (kind, unit, format, device, ad_id, revenue, created) VALUES ($k, $u, $f, $d, $a, $r, $now)",
            ("$k", kind), ("$u", unit), ("$f", format), ("$d", device), ("$a", adId), ("$r", revenue), ("$now", Now())));

    /// <summary>
    /// Columns are read by position, so the select list and the reader indexes must change
    /// together. Only ad_id may be NULL, which is why it alone is tested first.
    /// </summary>
    public IReadOnlyList<AdRecord> AdRecords() =>
        Query("SELECT kind, unit, format, device, ad_id, revenue, created FROM ad_records ORDER BY id",
            r => new AdRecord(r.GetString(0), r.GetString(1), r.GetString(2), r.GetString(3), r.IsDBNull(4) ? null : r.GetString(4), r.GetDouble(5), r.GetInt64(6)));
}
