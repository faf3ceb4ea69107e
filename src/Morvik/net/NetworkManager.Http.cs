using System.Collections;
using System.Net.Http.Headers;
using System.Text;

namespace morvik;

public sealed partial class NetworkManager
{
    private static readonly HttpClient BlockingClient = new(new SocketsHttpHandler { UseProxy = false })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

    /// <summary>Bound on each script HTTP request, in seconds; a request that takes longer fails with a time-out.</summary>
    public int RequestTimeoutSeconds { get; set; } = 30;

    /// <summary>POSTs an empty form to <paramref name="url"/>; the callback gets (1, body) or (0, error text), once.</summary>
    public void SendPost(string? url, Action<int, string>? callback) => StartRoutine(OnReqPost(url, callback));

    private IEnumerator OnReqPost(string? url, Action<int, string>? callback)
    {
        // A request that cannot even start (no address, not an http address) fails like one that could not be sent.
        Engine.WebRequest request;
        object sending;
        try
        {
            if (string.IsNullOrWhiteSpace(url)) throw new ArgumentException("SendPost: no url given");
            request = Engine.WebRequest.Post(url, Array.Empty<KeyValuePair<string, string>>());
            request.TimeoutSeconds = RequestTimeoutSeconds;
            sending = request.Send();
        }
        catch (Exception e)
        {
            Util.LogError($"[NetworkManager.SendPost] {url}: {e.Message}");
            callback?.Invoke(0, e.Message);
            yield break;
        }
        yield return sending;
        if (request.Error is { } error) callback?.Invoke(0, error);
        else if (request.IsDone) callback?.Invoke(1, request.Text);
    }

    /// <summary>
    /// Blocking JSON-typed POST to <paramref name="server"/> + <paramref name="action"/> with a Basic authorization of
    /// <paramref name="token"/>; the callback gets (1, body). An error status or a failed exchange throws to the caller.
    /// </summary>
    public void SendWebRequest(string server, string action, string? token, Action<int, string>? callback)
    {
        var url = server + action;
        Util.LogError("[NetworkManager.SendWebRequest]" + url);
        using var request = new HttpRequestMessage(HttpMethod.Post, url) { Content = new ByteArrayContent([]) };
        request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        request.Headers.TryAddWithoutValidation("Authorization", "Basic " + Convert.ToBase64String(Encoding.UTF8.GetBytes(token ?? "")));

        string body;
        using (var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(RequestTimeoutSeconds)))
        {
            try
            {
                using var response = BlockingClient.Send(request, HttpCompletionOption.ResponseHeadersRead, timeout.Token);
                if (!response.IsSuccessStatusCode)
                    throw new HttpRequestException($"HTTP {(int)response.StatusCode} {response.ReasonPhrase} from {url}", null, response.StatusCode);
                using var reader = new StreamReader(response.Content.ReadAsStream(timeout.Token), Encoding.UTF8);
                body = reader.ReadToEnd();
            }
            catch (OperationCanceledException) when (timeout.IsCancellationRequested)
            {
                throw new HttpRequestException($"request to {url} timed out after {RequestTimeoutSeconds} s");
            }
        }
        callback?.Invoke(1, body);
    }
}
