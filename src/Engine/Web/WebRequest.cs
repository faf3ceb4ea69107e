using System.Net.Http.Headers;
using System.Text;

namespace Engine;

/// <summary>
/// An HTTP(S), file:// or jar:file:// request that routines wait on. The work runs off the main thread; the result
/// (status, error text, body, headers) is set on the main thread, where <see cref="Completed"/> is raised.
/// </summary>
public sealed class WebRequest : IWaitObject
{
    private readonly List<KeyValuePair<string, string>> _headers = [];
    private readonly HttpContent? _content;
    private HttpResponseHeaders? _responseHeaders;
    private HttpContentHeaders? _responseContentHeaders;
    private CancellationTokenSource? _cancel;

    private WebRequest(string url, HttpMethod method, HttpContent? content)
    {
        Url = url ?? throw new ArgumentNullException(nameof(url));
        Method = method;
        _content = content;
    }

    public static WebRequest Get(string url) => new(url, HttpMethod.Get, null);

    /// <summary>A GET that declares a content type (some services expect one on every request); its body is empty.</summary>
    public static WebRequest Get(string url, string contentType)
    {
        var content = new ByteArrayContent([]);
        content.Headers.ContentType = MediaTypeHeaderValue.Parse(contentType);
        return new(url, HttpMethod.Get, content);
    }

    /// <summary>A form post (application/x-www-form-urlencoded).</summary>
    public static WebRequest Post(string url, IEnumerable<KeyValuePair<string, string>> form) => new(url, HttpMethod.Post, new FormUrlEncodedContent(form));

    /// <summary>A post of a raw body with its content type.</summary>
    public static WebRequest Post(string url, byte[] body, string contentType)
    {
        var content = new ByteArrayContent(body);
        content.Headers.ContentType = MediaTypeHeaderValue.Parse(contentType);
        return new(url, HttpMethod.Post, content);
    }

    public static WebRequest Post(string url, string body, string contentType = "application/json; charset=utf-8") =>
        Post(url, Encoding.UTF8.GetBytes(body), contentType);

    public string Url { get; }
    public HttpMethod Method { get; }

    /// <summary>Seconds before the request is abandoned with a time-out error; 0 waits forever.</summary>
    public int TimeoutSeconds { get; set; }

    public bool IsDone { get; private set; }

    /// <summary>The HTTP status (200 for a file that was read, 404 for one that is missing); 0 when no answer came.</summary>
    public long StatusCode { get; private set; }

    /// <summary>Null on success; otherwise why the request failed (an HTTP error status, a time-out, a network error).</summary>
    public string? Error { get; private set; }

    public bool IsSuccess => IsDone && Error is null;

    public byte[] Bytes { get; private set; } = [];

    public string Text => Encoding.UTF8.GetString(Bytes);

    /// <summary>Raised on the main thread when the request has finished.</summary>
    public event Action<WebRequest>? Completed;

    public WebRequest SetHeader(string name, string value)
    {
        if (IsSending) throw new InvalidOperationException("headers must be set before the request is sent");
        _headers.Add(new(name, value));
        return this;
    }

    public string? GetResponseHeader(string name)
    {
        if (_responseHeaders is not null && _responseHeaders.TryGetValues(name, out var v)) return string.Join(", ", v);
        if (_responseContentHeaders is not null && _responseContentHeaders.TryGetValues(name, out var c)) return string.Join(", ", c);
        return null;
    }

    private bool IsSending => _cancel is not null;

    /// <summary>Starts the request; it completes on a later frame.</summary>
    public WebRequest Send()
    {
        if (IsSending) throw new InvalidOperationException("the request was already sent");
        _cancel = TimeoutSeconds > 0 ? new CancellationTokenSource(TimeSpan.FromSeconds(TimeoutSeconds)) : new CancellationTokenSource();
        _ = Task.Run(RunAsync);
        return this;
    }

    /// <summary>Abandons a request in flight; it completes with an error.</summary>
    public void Abort()
    {
        _abortRequested = true;
        _cancel?.Cancel();
    }

    private volatile bool _abortRequested;

    private async Task RunAsync()
    {
        var token = _cancel!.Token;
        long status = 0;
        string? error = null;
        byte[] body = [];
        try
        {
            if (ContentUrl.IsHttp(Url))
            {
                using var message = new HttpRequestMessage(Method, Url) { Content = _content };
                foreach (var (name, value) in _headers)
                    if (!message.Headers.TryAddWithoutValidation(name, value)) _content?.Headers.TryAddWithoutValidation(name, value);
                using var response = await Http.Client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
                status = (long)response.StatusCode;
                _responseHeaders = response.Headers;
                _responseContentHeaders = response.Content.Headers;
                body = await response.Content.ReadAsByteArrayAsync(token).ConfigureAwait(false);
                if (!response.IsSuccessStatusCode) error = $"HTTP/1.1 {status} {response.ReasonPhrase}";
            }
            else
            {
                await using var stream = ContentUrl.Open(Url);
                using var copy = new MemoryStream();
                await stream.CopyToAsync(copy, token).ConfigureAwait(false);
                body = copy.ToArray();
                status = 200;
            }
        }
        catch (OperationCanceledException)
        {
            error = _abortRequested ? "Request aborted" : "Request timeout";
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            status = 404;
            error = $"Cannot open '{Url}': not found";
        }
        catch (Exception e) when (e is HttpRequestException or IOException or UnauthorizedAccessException or ArgumentException or InvalidDataException or UriFormatException or NotSupportedException)
        {
            error = e.InnerException is { } inner ? $"{e.Message} ({inner.Message})" : e.Message;
        }
        MainThread.Post(() => Finish(status, error, body));
    }

    private void Finish(long status, string? error, byte[] body)
    {
        StatusCode = status;
        Error = error;
        Bytes = body;
        IsDone = true;
        _cancel?.Dispose();
        try { Completed?.Invoke(this); }
        catch (Exception e) { Logger.LogException(e); }
    }

    public override string ToString() => $"{Method} {Url}";
}
