using System.Net;
using System.Net.Sockets;

namespace Morvik.Tests.Net;

/// <summary>
/// A loopback port that never answers a new connect: its listener's backlog is filled and nothing is accepted,
/// so the kernel drops further handshakes.
/// </summary>
internal sealed class SilentHost : IDisposable
{
    private readonly Socket _listener = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
    private readonly List<Socket> _fillers = [];

    public SilentHost()
    {
        _listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        _listener.Listen(0);
        for (var i = 0; i < 8; i++)
        {
            var filler = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            _fillers.Add(filler);
            try
            {
                if (!filler.ConnectAsync(_listener.LocalEndPoint!).Wait(100)) break;
            }
            catch (AggregateException) { break; }
        }
    }

    public int Port => ((IPEndPoint)_listener.LocalEndPoint!).Port;

    public void Dispose()
    {
        foreach (var s in _fillers) s.Dispose();
        _listener.Dispose();
    }
}
