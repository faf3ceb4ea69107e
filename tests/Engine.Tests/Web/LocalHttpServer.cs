/*
 * Serves HTTP on the loopback address for tests. The constructor picks a port and starts a
 * background loop, which hands each request to the supplied handler on a task of its own until
 * Dispose closes the listener.
 */
using System.Net;
using System.Net.Sockets;

namespace Engine.Tests.Web;

/// <summary>A tiny HTTP server on 127.0.0.1 and a free port; each test supplies the handler.</summary>
public sealed class LocalHttpServer : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly Func<HttpListenerContext, Task> _handler;

    public LocalHttpServer(Func<HttpListenerContext, Task> handler)
    {
        _handler = handler;
        // HttpListener needs a definite port in its prefix, so a socket bound to port 0 lets the
        // system choose one and is closed before the listener starts.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        Port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        _listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
        _listener.Start();
        _ = Task.Run(Loop);
    }

    public int Port { get; }
    public string Url(string path) => $"http://127.0.0.1:{Port}/{path.TrimStart('/')}";

    private async Task Loop()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext context;
            // Closing the listener makes the pending wait throw, which is how the loop ends.
            try { context = await _listener.GetContextAsync(); }
            catch (Exception) { return; }
            // Not awaited, so a slow handler does not hold up other requests. The response is
            // closed even when the handler throws, so the client is not left waiting.
            _ = Task.Run(async () =>
            {
                try { await _handler(context); }
                catch (Exception) { }
                finally { try { context.Response.Close(); } catch (Exception) { } }
            });
        }
    }

    public void Dispose() => _listener.Close();
}
