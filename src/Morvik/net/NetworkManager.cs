using Engine;

namespace morvik;

/// <summary>
/// The scripts' way to the network: owns the TCP session, forwards connect and send requests to it, and hands every
/// network event from the socket threads to <c>game.onNetMsg</c> at the fixed physics steps, in the order they happened.
/// </summary>
public sealed partial class NetworkManager : TesselSingleton<NetworkManager>
{
    private const int TcpType = (int)SESSION_TYPE.TCP;

    /// <summary>Guards <see cref="mEvents"/>; one per process.</summary>
    private sealed class State
    {
        public readonly Lock m_lockObject = new();
        public readonly Queue<Event> mEvents = new();
    }

    private static State S => EngineContext.Current.Get<State>();

    private static Lock m_lockObject => S.m_lockObject;
    private static Queue<Event> mEvents => S.mEvents;

    /// <summary>The TCP session; created with the component.</summary>
    public Session? mGameClient { get; private set; }

    /// <summary>Where events are delivered; tests replace the script call.</summary>
    internal Func<string, object?[], object?[]?> ScriptCall { get; set; }

    public NetworkManager() => ScriptCall = CallMethod;

    /// <summary>One network occurrence waiting for the scripts.</summary>
    public readonly record struct Event(SESSION_TYPE sType, NET_STATUS nStatus, NetData mData);

    /// <summary>Queues one event; safe from any thread.</summary>
    public static void AddEvent(SESSION_TYPE type, NET_STATUS status, NetData data)
    {
        lock (m_lockObject) mEvents.Enqueue(new Event(type, status, data));
    }

    /// <summary>Number of events not yet delivered.</summary>
    public static int PendingEvents
    {
        get { lock (m_lockObject) return mEvents.Count; }
    }

    /// <summary>Drops every queued event (a fresh engine in tests).</summary>
    internal static void ClearEvents()
    {
        lock (m_lockObject) mEvents.Clear();
    }

    public void SendConnect(string host, int port, int type = TcpType)
    {
        if (type == TcpType) mGameClient?.Connect(host, port);
    }

    public void SendMessage(NetData data, int type = TcpType)
    {
        if (type == TcpType) mGameClient?.SendMessage(data);
    }

    /// <summary>Calls <c>game.&lt;func&gt;</c> in the scripts; null when there is no such function or no Lua state.</summary>
    public object?[]? CallMethod(string func, params object?[] args) => Util.CallMethod("game", func, args);

    /// <summary>Nothing to release beyond what destroying the component does; kept for the shutdown sequence.</summary>
    public void Unload() { }

    protected override void OnCreate() => mGameClient = new Session(SESSION_TYPE.TCP);

    /// <summary>Delivers every queued event, those queued meanwhile included; a failing script call leaves the rest for the next step.</summary>
    protected override void OnFixedUpdate()
    {
        while (true)
        {
            Event next;
            lock (m_lockObject)
            {
                if (!mEvents.TryDequeue(out next)) return;
            }
            ScriptCall("onNetMsg", [next.sType, next.nStatus, next.mData]);
        }
    }

    protected override void OnDestroy()
    {
        mGameClient?.OnRemove();
        mGameClient = null;
    }
}
