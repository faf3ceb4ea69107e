using System.Buffers;

namespace Engine;

/// <summary>Streams a URL into a file, reporting progress (bytes received, total expected or -1) on the download's own thread.</summary>
public static class FileDownload
{
    /// <summary>
    /// Downloads <paramref name="url"/> to <paramref name="path"/>. Fails with <see cref="DownloadException"/> on an HTTP error
    /// status, a broken connection, or no data for <paramref name="stallTimeout"/> (30 s by default).
    /// </summary>
    public static async Task DownloadAsync(string url, string path, Action<long, long>? progress = null, TimeSpan? stallTimeout = null, CancellationToken cancel = default)
    {
        var stall = stallTimeout ?? TimeSpan.FromSeconds(30);
        // This token fires for the caller's cancellation as well as for a stall; the catch below
        // tells them apart by looking at the caller's token.
        using var watchdog = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        watchdog.CancelAfter(stall);
        var buffer = ArrayPool<byte>.Shared.Rent(81920);
        try
        {
            Stream source;
            long total;
            HttpResponseMessage? response = null;
            if (ContentUrl.IsHttp(url))
            {
                // Returning once the headers are in lets the body be streamed instead of buffered
                // whole. The wait for them counts against the first stall period.
                response = await Http.Client.GetAsync(url, HttpCompletionOption.ResponseHeadersRead, watchdog.Token).ConfigureAwait(false);
                if (!response.IsSuccessStatusCode)
                    throw new DownloadException(url, $"HTTP/1.1 {(int)response.StatusCode} {response.ReasonPhrase}", (int)response.StatusCode);
                // The length is absent for chunked bodies and for those the client decompresses,
                // so -1 also turns off the completeness check at the end.
                total = response.Content.Headers.ContentLength ?? -1;
                source = await response.Content.ReadAsStreamAsync(watchdog.Token).ConfigureAwait(false);
            }
            else
            {
                source = ContentUrl.Open(url);
                total = source.CanSeek ? source.Length : -1;
            }
            // The response is null for local sources, which using accepts. Disposal runs in
            // reverse: target, source, response.
            using (response)
            await using (source)
            await using (var target = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, 81920, useAsync: true))
            {
                long received = 0;
                progress?.Invoke(0, total);
                while (true)
                {
                    var n = await source.ReadAsync(buffer, watchdog.Token).ConfigureAwait(false);
                    if (n == 0) break;
                    // Restarting the timer limits silence, not total time: a ten-minute download
                    // passes as long as no gap reaches the stall period.
                    watchdog.CancelAfter(stall);
                    await target.WriteAsync(buffer.AsMemory(0, n), cancel).ConfigureAwait(false);
                    received += n;
                    progress?.Invoke(received, total);
                }
                if (total >= 0 && received != total)
                    throw new DownloadException(url, $"connection closed after {received} of {total} bytes");
            }
        }
        catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
        {
            // The caller has not cancelled, so only the watchdog's timer can have ended the
            // operation.
            throw new DownloadException(url, $"no data for {stall.TotalSeconds:0.#} s");
        }
        catch (Exception e) when (e is HttpRequestException or IOException && e is not DownloadException)
        {
            // DownloadException is itself an IOException, so the filter lets it through to keep
            // its status code and avoid a double message. A missing local file is wrapped here
            // too.
            throw new DownloadException(url, e.Message, inner: e);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }
}

/// <summary>A download that did not complete; the message names the URL and the reason.</summary>
public sealed class DownloadException(string url, string reason, int statusCode = 0, Exception? inner = null)
    : IOException($"download of '{url}' failed: {reason}", inner)
{
    public string Url { get; } = url;
    /// <summary>
    /// Stays 0 when the failure was not an HTTP error status.
    /// </summary>
    public int StatusCode { get; } = statusCode;
}
