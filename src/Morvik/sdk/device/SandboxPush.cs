/*
 * Runs one background loop that obtains a push token and then reads messages from a streaming HTTP
 * response. StartDefaultApp starts the loop and Dispose cancels it. When the stream ends or fails,
 * the loop waits a second and connects again with the same token. Each message is posted to the
 * main thread, where it may show a toast and then raises MessageReceived. Subscriptions,
 * permission and the dependency check complete at once without contacting the server.
 */
using System.Net.Http.Json;
using System.Text.Json;
using Engine;

namespace Vorlane;

/// <summary>
/// The desktop's push service: the platform sandbox hands out a token, and its messages arrive over one long-lived
/// event stream that reconnects when it drops. Tokens and messages are raised on the main thread.
/// </summary>
public sealed class SandboxPush(string baseUrl) : IPushService, IDisposable
{
    /// <summary>
    /// The listening request stays open indefinitely, so a client timeout would cut it off; the
    /// cancellation token is what ends the calls.
    /// </summary>
    private static readonly HttpClient Client = new() { Timeout = Timeout.InfiniteTimeSpan };
    private readonly CancellationTokenSource _stop = new();
    private Task? _listening;

    public event Action<string?, RemoteMessage>? MessageReceived;
    public event Action<string?, string>? TokenReceived;

    public bool TokenRegistrationOnInitEnabled { get; set; } = true;

    public Task<PushDependencyStatus> CheckAndFixDependenciesAsync() => Task.FromResult(PushDependencyStatus.Available);

    /// <summary>
    /// Only the first call starts the loop; later calls find the task already set, which keeps it
    /// to one stream per instance.
    /// </summary>
    public void StartDefaultApp() => _listening ??= Task.Run(() => RunAsync(_stop.Token));

    public Task SubscribeAsync(string topic) => Task.CompletedTask;

    public Task RequestPermissionAsync() => Task.CompletedTask;

    private async Task RunAsync(CancellationToken stop)
    {
        // Kept outside the loop so that a reconnect skips the token request, and TokenReceived is
        // not raised again for the same token.
        string? token = null;
        while (!stop.IsCancellationRequested)
        {
            try
            {
                if (token == null)
                {
                    using var answer = await Client.PostAsJsonAsync(baseUrl + "/standin/push/token", new { device = EngineDevice.UniqueIdentifier }, stop).ConfigureAwait(false);
                    answer.EnsureSuccessStatusCode();
                    using var doc = JsonDocument.Parse(await answer.Content.ReadAsStringAsync(stop).ConfigureAwait(false));
                    token = doc.RootElement.GetProperty("token").GetString()!;
                    var received = token;
                    // Posted before listening begins, so the token event is queued ahead of the
                    // messages.
                    MainThread.Post(() => TokenReceived?.Invoke(null, received));
                }
                await ListenAsync(token, stop).ConfigureAwait(false);
            }
            catch (Exception e) when (e is HttpRequestException or IOException or JsonException or KeyNotFoundException or InvalidOperationException)
            {
                // A refused connection, an error status, a broken stream or malformed JSON is only
                // logged, and control goes on to the delay and another attempt.
                Logger.LogWarning("sandbox push: " + e.Message);
            }
            catch (OperationCanceledException)
            {
                return;
            }
            // The sandbox may restart; try again shortly.
            try { await Task.Delay(TimeSpan.FromSeconds(1), stop).ConfigureAwait(false); }
            catch (OperationCanceledException) { return; }
        }
    }

    private async Task ListenAsync(string token, CancellationToken stop)
    {
        // Returns once the headers are in. The default would wait for the whole body, which does
        // not end while the stream is open.
        using var response = await Client.GetAsync(baseUrl + "/standin/push/listen?token=" + Uri.EscapeDataString(token), HttpCompletionOption.ResponseHeadersRead, stop).ConfigureAwait(false);
        response.EnsureSuccessStatusCode();
        using var reader = new StreamReader(await response.Content.ReadAsStreamAsync(stop).ConfigureAwait(false));
        // A null line means the server closed the stream; the method then returns normally and
        // RunAsync reconnects.
        while (await reader.ReadLineAsync(stop).ConfigureAwait(false) is { } line)
        {
            if (!line.StartsWith("data: ", StringComparison.Ordinal)) continue;
            // Only lines starting with "data: " carry a message, one complete JSON object each.
            // The line data: {"title":"Hi"} gives a notification with title "Hi" and an empty
            // body. Malformed JSON throws out of this method and so also ends the current
            // connection.
            var message = RemoteMessageText.Parse(line["data: ".Length..]);
            MainThread.Post(() =>
            {
                // The desktop has no system notification; the window shows it instead.
                if (message.Notification is { } shown) PushToast.Show(shown.Title, shown.Body);
                MessageReceived?.Invoke(message.From, message);
            });
        }
    }

    public void Dispose()
    {
        // Cancelling first wakes a pending request, read or delay, and the loop then returns.
        _stop.Cancel();
        _stop.Dispose();
    }
}
