using System.Collections.Concurrent;
using System.Threading.Channels;

namespace PlatformSandbox.Console;

/// <summary>Server-sent events: every open console page hears which part of the sandbox changed and reloads that view.</summary>
public sealed class ConsoleEvents
{
    private readonly ConcurrentDictionary<Channel<string>, byte> _listeners = new();

    public void Publish(string topic)
    {
        foreach (var listener in _listeners.Keys) listener.Writer.TryWrite(topic);
    }

    /// <summary>Streams changes until the page goes away or the server stops.</summary>
    public async Task Stream(HttpContext context, CancellationToken stopping)
    {
        // A slow page loses old notices, never the newest: it reloads what changed anyway.
        var channel = Channel.CreateBounded<string>(new BoundedChannelOptions(32) { FullMode = BoundedChannelFullMode.DropOldest });
        _listeners.TryAdd(channel, 0);
        using var ended = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted, stopping);
        try
        {
            var response = context.Response;
            response.ContentType = "text/event-stream";
            response.Headers.CacheControl = "no-cache";
            await response.WriteAsync("retry: 1000\n\n", ended.Token);
            await response.Body.FlushAsync(ended.Token);
            while (true)
            {
                using var quiet = CancellationTokenSource.CreateLinkedTokenSource(ended.Token);
                quiet.CancelAfter(TimeSpan.FromSeconds(15));
                string text;
                try
                {
                    var topic = await channel.Reader.ReadAsync(quiet.Token);
                    text = $"event: change\ndata: {topic}\n\n";
                }
                catch (OperationCanceledException) when (!ended.IsCancellationRequested)
                {
                    text = ": keep-alive\n\n";
                }
                await response.WriteAsync(text, ended.Token);
                await response.Body.FlushAsync(ended.Token);
            }
        }
        catch (OperationCanceledException) { }
        finally
        {
            _listeners.TryRemove(channel, out _);
        }
    }
}
