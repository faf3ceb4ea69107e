using System.Collections.Concurrent;
using System.Text.Json;
using System.Threading.Channels;

namespace PlatformSandbox.StandIns;

/// <summary>Stands in for the push service on the desktop: hands out tokens and relays messages to the listeners of a token.</summary>
public sealed class PushRelay
{
    private readonly ConcurrentDictionary<string, ConcurrentDictionary<Channel<string>, byte>> _listeners = new(StringComparer.Ordinal);

    public static string NewToken() => "sandbox-" + Guid.NewGuid().ToString("N");

    public Channel<string> Listen(string token)
    {
        var channel = Channel.CreateUnbounded<string>();
        _listeners.GetOrAdd(token, _ => new())[channel] = 0;
        return channel;
    }

    public void Unlisten(string token, Channel<string> channel)
    {
        if (_listeners.TryGetValue(token, out var set)) set.TryRemove(channel, out _);
    }

    /// <summary>Sends a message to every listener of the token; returns how many got it.</summary>
    public int Deliver(string token, string? title, string? body, string? data)
    {
        if (!_listeners.TryGetValue(token, out var set)) return 0;
        var text = JsonSerializer.Serialize(new { from = "sandbox", title, body, data = DataMap(data) });
        var count = 0;
        foreach (var channel in set.Keys)
            if (channel.Writer.TryWrite(text)) count++;
        return count;
    }

    /// <summary>The message's data as string pairs: a JSON object's members, or one "data" entry for other text.</summary>
    private static Dictionary<string, string>? DataMap(string? data)
    {
        if (string.IsNullOrEmpty(data)) return null;
        try
        {
            using var doc = JsonDocument.Parse(data);
            if (doc.RootElement.ValueKind == JsonValueKind.Object)
                return doc.RootElement.EnumerateObject().ToDictionary(p => p.Name, p => p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString()! : p.Value.GetRawText());
        }
        catch (JsonException) { }
        return new Dictionary<string, string> { ["data"] = data };
    }
}
