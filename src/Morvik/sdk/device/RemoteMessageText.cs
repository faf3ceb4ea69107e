using System.Text.Json;

namespace Vorlane;

/// <summary>
/// A push message as the sandbox's stream and the device plug-ins write it: a JSON object with "from", "link",
/// "title", "body" (either makes a notification), "data" (an object of texts, in order) and "opened".
/// </summary>
public static class RemoteMessageText
{
    /// <summary>Throws <see cref="JsonException"/> when the text is not such an object.</summary>
    public static RemoteMessage Parse(string json)
    {
        using var doc = JsonDocument.Parse(json);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new JsonException("a push message is a JSON object");
        string? Text(string name) => root.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
        var data = new List<KeyValuePair<string, string>>();
        if (root.TryGetProperty("data", out var map) && map.ValueKind == JsonValueKind.Object)
            foreach (var entry in map.EnumerateObject())
                data.Add(new(entry.Name, entry.Value.ValueKind == JsonValueKind.String ? entry.Value.GetString()! : entry.Value.GetRawText()));
        var title = Text("title");
        var body = Text("body");
        var notification = title != null || body != null ? new RemoteNotification(title ?? "", body ?? "") : null;
        var opened = root.TryGetProperty("opened", out var o) && o.ValueKind == JsonValueKind.True;
        return new RemoteMessage(Text("from"), Text("link"), notification, data, opened);
    }
}
