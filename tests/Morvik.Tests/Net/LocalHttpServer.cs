/*
 * Answers HTTP requests over a raw TcpListener so that tests can inspect exactly what a client
 * sent. The constructor starts listening and launches Serve, which handles one connection at a
 * time: it reads the request, records it, waits out the delay, then writes the fixed answer and
 * closes. The request list is shared between that loop and the test thread, so both lock it.
 * Dispose cancels the token that the loop's waits observe.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Morvik.Tests.Net;

/// <summary>A one-answer-per-connection HTTP server on 127.0.0.1 that records what it was sent.</summary>
internal sealed class LocalHttpServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port, which Url can report only once the listener has
    /// started.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly List<string> _requests = [];

    public LocalHttpServer(int status = 200, string body = "", TimeSpan? delay = null)
    {
        _listener.Start();
        _ = Task.Run(() => Serve(status, body, delay ?? TimeSpan.Zero)); // off the caller's context: tests block the main thread
    }

    public string Url => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}";

    /// <summary>Each request as received: request line, headers and body.</summary>
    public IReadOnlyList<string> Requests
    {
        get { lock (_requests) return _requests.ToArray(); }
    }

    private async Task Serve(int status, string body, TimeSpan delay)
    {
        // Any exception leaves the loop, including one from a single connection, and no further
        // connection is answered after that.
        try
        {
            while (true)
            {
                using var client = await _listener.AcceptTcpClientAsync(_stop.Token);
                var stream = client.GetStream();
                var request = await ReadRequest(stream);
                // Recorded before the delay, so a request shows up even when the client gives up
                // waiting.
                lock (_requests) _requests.Add(request);
                await Task.Delay(delay, _stop.Token);
                // Content-Length counts bytes, not characters: a body of 10 characters, one of
                // them taking three bytes in UTF-8, is announced as 12.
                var bytes = Encoding.UTF8.GetBytes(body);
                var head = $"HTTP/1.1 {status} {(status == 200 ? "OK" : "Failure")}\r\nContent-Type: text/plain; charset=utf-8\r\nContent-Length: {bytes.Length}\r\nConnection: close\r\n\r\n";
                await stream.WriteAsync(Encoding.ASCII.GetBytes(head), _stop.Token);
                await stream.WriteAsync(bytes, _stop.Token);
            }
        }
        catch (Exception) { /* stopped */ }
    }

    private async Task<string> ReadRequest(NetworkStream stream)
    {
        var received = new List<byte>();
        var buffer = new byte[4096];
        while (true)
        {
            var n = await stream.ReadAsync(buffer, _stop.Token);
            if (n == 0) break;
            received.AddRange(buffer.AsSpan(0, n));
            var text = Encoding.UTF8.GetString(received.ToArray());
            var end = text.IndexOf("\r\n\r\n", StringComparison.Ordinal);
            if (end < 0) continue;
            var length = text.Split("\r\n").FirstOrDefault(l => l.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase)) is { } line
                ? int.Parse(line["Content-Length:".Length..].Trim()) : 0;
            // A request is complete once headers, the 4-byte blank-line marker and the body are
            // in: end 100 and length 20 need 124 bytes. The character index end serves as a byte
            // count, which holds for ASCII headers.
            if (received.Count >= end + 4 + length) return text;
        }
        // Reached when the client closes early; whatever arrived is returned.
        return Encoding.UTF8.GetString(received.ToArray());
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }
}
