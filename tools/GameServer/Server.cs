using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace GameServer;

/// <summary>
/// A small TCP game server on loopback: one port on 127.0.0.1 and, when the machine has it, the same port on ::1.
/// Start it in-process (tests) or from the command line; <see cref="DisposeAsync"/> stops it and drops every client.
/// </summary>
public sealed class Server : IAsyncDisposable, IDisposable
{
    private readonly List<Socket> _listeners = [];
    private readonly ConcurrentDictionary<ClientConnection, byte> _clients = new();
    private readonly CancellationTokenSource _stop = new();
    private readonly List<Task> _acceptLoops = [];
    private int _nextPlayerId;
    private int _stopped;

    private Server() { }

    public int Port { get; private set; }

    /// <summary>True when the server also listens on ::1.</summary>
    public bool HasIPv6 => _listeners.Count > 1;

    public int ClientCount => _clients.Count;

    /// <summary>The scores players submitted.</summary>
    public Leaderboard Scores { get; } = new();

    /// <summary>Listens on <paramref name="port"/> (0 picks a free one) and starts accepting.</summary>
    public static Server Start(int port = 0)
    {
        var server = new Server();
        try
        {
            var v4 = Listen(IPAddress.Loopback, port);
            server._listeners.Add(v4);
            server.Port = ((IPEndPoint)v4.LocalEndPoint!).Port;
            if (Socket.OSSupportsIPv6)
            {
                try { server._listeners.Add(Listen(IPAddress.IPv6Loopback, server.Port)); }
                catch (SocketException) { /* no ::1 here, or its port is taken: IPv4 only */ }
            }
        }
        catch
        {
            foreach (var l in server._listeners) l.Dispose();
            throw;
        }
        foreach (var listener in server._listeners) server._acceptLoops.Add(server.AcceptLoop(listener));
        return server;
    }

    /// <summary>Waits until at least <paramref name="count"/> clients are connected.</summary>
    public async Task WaitForClients(int count, TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        while (ClientCount < count)
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException($"{ClientCount} of {count} clients connected");
            await Task.Delay(5).ConfigureAwait(false);
        }
    }

    internal int NextPlayerId() => Interlocked.Increment(ref _nextPlayerId);

    /// <summary>Sends a frame to every client in <paramref name="room"/>.</summary>
    internal void SendToRoom(string room, byte[] frame)
    {
        foreach (var client in _clients.Keys)
            if (client.Room == room) client.Send(frame);
    }

    internal int RoomSize(string room) => _clients.Keys.Count(c => c.Room == room);

    internal void Forget(ClientConnection client) => _clients.TryRemove(client, out _);

    /// <summary>Stops listening and drops every client; a second call does nothing.</summary>
    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref _stopped, 1) != 0) return;
        await _stop.CancelAsync().ConfigureAwait(false);
        foreach (var listener in _listeners) listener.Dispose();
        foreach (var client in _clients.Keys) client.Dispose();
        try { await Task.WhenAll(_acceptLoops).ConfigureAwait(false); }
        catch (Exception) { /* the listeners were closed under them */ }
        _stop.Dispose();
    }

#pragma warning disable RS0030 // callers that dispose synchronously expect the server stopped when this returns
    public void Dispose() => DisposeAsync().AsTask().GetAwaiter().GetResult();
#pragma warning restore RS0030

    private static Socket Listen(IPAddress address, int port)
    {
        var socket = new Socket(address.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
        if (address.AddressFamily == AddressFamily.InterNetworkV6) socket.DualMode = false;
        try
        {
            socket.Bind(new IPEndPoint(address, port));
            socket.Listen(128);
            return socket;
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }

    private async Task AcceptLoop(Socket listener)
    {
        while (!_stop.IsCancellationRequested)
        {
            Socket socket;
            try { socket = await listener.AcceptAsync(_stop.Token).ConfigureAwait(false); }
            catch (Exception) when (_stop.IsCancellationRequested) { return; }
            catch (SocketException) { continue; }
            socket.NoDelay = true;
            var client = new ClientConnection(this, socket);
            _clients[client] = 0;
            _ = client.Run();
        }
    }
}
