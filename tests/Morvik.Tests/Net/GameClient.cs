using Engine;
using GameServer;
using morvik;

namespace Morvik.Tests.Net;

/// <summary>A session against a fresh game server on loopback, with its events and log lines captured.</summary>
internal sealed class GameClient : IAsyncDisposable
{
    public Server Server { get; } = Server.Start();
    public EventRecorder Events { get; } = new();
    public CapturingLogSink Log { get; }
    public Session Session { get; }

    public GameClient()
    {
        Log = CapturingLogSink.Install();
        Session = new Session(SESSION_TYPE.TCP, Events.Add);
    }

    /// <summary>Connects to the server and waits for CONNECT.</summary>
    public GameClient Connected(string host = "127.0.0.1")
    {
        var before = Events.Count(NET_STATUS.CONNECT);
        Session.Connect(host, Server.Port);
        Events.WaitFor(NET_STATUS.CONNECT, before + 1);
        return this;
    }

    /// <summary>Waits for a log line: the session writes it just after the event it follows.</summary>
    public bool Logged(string fragment) => SpinWait.SpinUntil(() => Log.Contains(fragment), 5000);

    public void Send(short cmd, Action<NetData>? fields = null)
    {
        var message = NetData.GetOne();
        message.SetWrite(cmd);
        fields?.Invoke(message);
        Session.SendMessage(message);
    }

    /// <summary>Asks the server for <paramref name="count"/> echo frames delivered the <paramref name="mode"/> way.</summary>
    public void Fault(FaultMode mode, int count = 1) => Send(GameCommands.Fault, m =>
    {
        m.WriteInt16((short)mode);
        m.WriteInt32(count);
    });

    public async ValueTask DisposeAsync()
    {
        Session.OnRemove();
        await Server.DisposeAsync();
        Log.Dispose();
    }
}
