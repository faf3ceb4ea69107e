using System.Text.Json;
using PlatformSandbox.Storage;

namespace PlatformSandbox.Console;

/// <summary>The ad funnel of one ad format: requests, fills and their failures, impressions and show failures.</summary>
public sealed record AdFormatStats(string Format, int Requests, int Fills, int LoadFailures, int Impressions, int ShowFailures)
{
    /// <summary>Fills per request; null before the first request.</summary>
    public double? FillRate => Requests == 0 ? null : (double)Fills / Requests;
}

/// <summary>Impression revenue of one ad unit.</summary>
public sealed record AdUnitRevenue(string Unit, string? Network, int Impressions, double Revenue);

/// <summary>What the desktop's stand-in ad network served on one unit.</summary>
public sealed record AdUnitServed(string Unit, string Format, int Fills, int Impressions, int Clicks, double Revenue);

/// <summary>Ad statistics from the ad events the devices tracked (request, fill, show and revenue events).</summary>
public static class AdReport
{
    /// <summary>The stand-in network's own records per unit: fills, impressions, clicks and the revenue it paid.</summary>
    public static IReadOnlyList<AdUnitServed> Network(IEnumerable<AdRecord> records) => records
        .GroupBy(r => r.Unit, StringComparer.Ordinal).OrderBy(g => g.Key, StringComparer.Ordinal)
        .Select(g => new AdUnitServed(g.Key, g.First().Format, g.Count(r => r.Kind == "request"), g.Count(r => r.Kind == "impression"),
            g.Count(r => r.Kind == "click"), Math.Round(g.Sum(r => r.Revenue), 6)))
        .ToList();

    public static (IReadOnlyList<AdFormatStats> Formats, IReadOnlyList<AdUnitRevenue> Revenue) Build(IEnumerable<AnalyticsRow> eventRows)
    {
        var formats = new Dictionary<string, int[]>();
        var revenue = new Dictionary<string, (string? Network, int Count, double Sum)>();
        foreach (var row in eventRows)
        {
            var columns = AnalyticsColumns.Decode(row);
            var name = columns.GetValueOrDefault("event_name");
            // Only the exact text "1" is success; a missing status counts as failure.
            var ok = columns.GetValueOrDefault("event_status") == "1";
            var info = Parse(columns.GetValueOrDefault("event_info"));
            if (name == "max_impression_revenue")
            {
                var unit = Text(info, "AdUnitIdentifier") ?? "(unknown unit)";
                var entry = revenue.GetValueOrDefault(unit);
                // A missing or non-numeric Revenue still counts as an impression, worth 0.
                var amount = info.ValueKind == JsonValueKind.Object && info.TryGetProperty("Revenue", out var r) && r.ValueKind == JsonValueKind.Number ? r.GetDouble() : 0;
                // The latest named network wins, and a row without a name keeps the earlier one:
                // 0.01 from "A", then 0.02 unnamed, gives "A", 2 impressions and 0.03.
                revenue[unit] = (Text(info, "NetworkName") ?? entry.Network, entry.Count + 1, entry.Sum + amount);
                continue;
            }
            // The slot numbers follow the order of AdFormatStats' counts and must change together
            // with the constructor call below. Requests count whatever their status, and
            // show_cp2sdk_fail is a show failure even with status "1".
            var slot = (name, ok) switch
            {
                ("request_sdk2mediation", _) => 0,
                ("fill_mediation2sdk", true) => 1,
                ("fill_mediation2sdk", false) => 2,
                ("showfinish_mediation2sdk", true) => 3,
                ("showfinish_mediation2sdk", false) or ("show_cp2sdk_fail", _) => 4,
                _ => -1,
            };
            // Skipped before the format is looked up, so unrelated events create no row of zeros.
            if (slot < 0) continue;
            var format = Text(info, "ad_type") ?? "(unknown format)";
            if (!formats.TryGetValue(format, out var counts)) formats[format] = counts = new int[5];
            counts[slot]++;
        }
        // Sums are rounded only here, to six decimals, so rounding errors do not build up over the
        // rows.
        return (
            formats.OrderBy(f => f.Key, StringComparer.Ordinal).Select(f => new AdFormatStats(f.Key, f.Value[0], f.Value[1], f.Value[2], f.Value[3], f.Value[4])).ToList(),
            revenue.OrderBy(u => u.Key, StringComparer.Ordinal).Select(u => new AdUnitRevenue(u.Key, u.Value.Network, u.Value.Count, Math.Round(u.Value.Sum, 6))).ToList());
    }

    /// <summary>
    /// Missing or broken JSON gives an element of undefined kind. Readers test for an object first,
    /// so such a row is still counted, under the fallback names.
    /// </summary>
    private static JsonElement Parse(string? json)
    {
        if (string.IsNullOrEmpty(json)) return default;
        try { return JsonDocument.Parse(json).RootElement; }
        catch (JsonException) { return default; }
    }

    /// <summary>
    /// Values that are not strings come back as their text, so a numeric 12 reads as "12"; null
    /// means that the property is absent or info is no object.
    /// </summary>
    private static string? Text(JsonElement info, string name) =>
        info.ValueKind == JsonValueKind.Object && info.TryGetProperty(name, out var v)
            ? v.ValueKind == JsonValueKind.String ? v.GetString() : v.ToString()
            : null;
}
