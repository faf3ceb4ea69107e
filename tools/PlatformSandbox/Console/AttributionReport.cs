/*
 * Reduces uploaded base-information rows to one attribution per device, newest first. Each row is
 * split into named columns, a device identifier is picked, and the JSON in extend_data is read for
 * media source, campaign and invite code. Those values and the channel then decide the kind.
 * Nothing is kept between calls.
 */
using System.Text.Json;
using PlatformSandbox.Storage;

namespace PlatformSandbox.Console;

/// <summary>One device's install attribution as its latest base-information record tells it.</summary>
public sealed record DeviceAttribution(string Device, string Kind, string? Channel, string? MediaSource, string? Campaign, string? Agency, string? InviteCode, long Received);

/// <summary>Attribution per device, read from the base-information records the devices uploaded.</summary>
public static class AttributionReport
{
    /// <summary>
    /// In order of preference: the first of these columns that holds a value identifies the device.
    /// </summary>
    private static readonly string[] DeviceFields = ["google_id", "android_id", "idfa", "idfv"];

    private const string InviteChannel = "af_app_invites";

    public static IReadOnlyList<DeviceAttribution> Build(IEnumerable<AnalyticsRow> baseInfoRows)
    {
        // Rows are visited by ascending id, so a device's later record replaces its earlier one.
        var latest = new Dictionary<string, DeviceAttribution>();
        foreach (var row in baseInfoRows.OrderBy(r => r.Id))
        {
            var columns = AnalyticsColumns.Decode(row);
            var device = DeviceFields.Select(columns.GetValueOrDefault).FirstOrDefault(v => v != null);
            // A row without any identifier cannot be assigned to a device and is left out.
            if (device == null) continue;
            var conversion = Parse(columns.GetValueOrDefault("extend_data"));
            var channel = columns.GetValueOrDefault("channel_code");
            var media = conversion.GetValueOrDefault("media_source");
            // The order decides: the invite channel wins even if a media source is present, and a
            // media source wins over an "Organic" channel. Without a media source, a null or
            // "unknown" channel gives "unknown".
            var kind = channel == InviteChannel ? "invite"
                : !string.IsNullOrEmpty(media) || (channel != null && !channel.Equals("Organic", StringComparison.OrdinalIgnoreCase) && channel != "unknown") ? "media source"
                : channel == null || channel == "unknown" ? "unknown" : "organic";
            latest[device] = new DeviceAttribution(device, kind, channel, media, conversion.GetValueOrDefault("campaign"),
                columns.GetValueOrDefault("agency"), conversion.GetValueOrDefault("inviteCode"), row.Received);
        }
        return latest.Values.OrderByDescending(a => a.Received).ToList();
    }

    /// <summary>The conversion data's string members; anything else (absent, not an object) reads as empty.</summary>
    private static Dictionary<string, string> Parse(string? json)
    {
        var result = new Dictionary<string, string>();
        if (string.IsNullOrEmpty(json)) return result;
        try
        {
            using var document = JsonDocument.Parse(json);
            if (document.RootElement.ValueKind != JsonValueKind.Object) return result;
            // Members that are not strings keep their raw JSON text, so 5 becomes "5" and null
            // becomes the word "null".
            foreach (var member in document.RootElement.EnumerateObject())
                result[member.Name] = member.Value.ValueKind == JsonValueKind.String ? member.Value.GetString()! : member.Value.GetRawText();
        }
        catch (JsonException) { }
        return result;
    }
}
