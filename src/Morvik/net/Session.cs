using System.Buffers;
using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using Engine;

namespace morvik;

/// <summary>
/// The game's TCP connection to its server: resolves, connects over IPv6 or IPv4, cuts the incoming stream into
/// 4-byte length-prefixed frames and writes outgoing messages in order. Every outcome is reported to the event sink,
/// from socket threads; <see cref="Connect"/> and <see cref="SendMessage"/> are called on the main thread.
/// </summary>
public sealed class Session
{
    public const int MAX_READ = 8192;

    /// <summary>Default bound on an incoming frame, length field included.</summary>
    public const int DefaultMaxFrameLength = 1 << 20;

    private readonly NetEventSink _sink;
    private readonly Lock _gate = new();
    private readonly byte[] byteBuffer = new byte[MAX_READ];
    private long _requests;
    private volatile Link? _link;
    private volatile SESSION_STATUS _status = SESSION_STATUS.Close;

    /// <summary>A session whose events go to the network manager's queue.</summary>
    public Session(SESSION_TYPE type) : this(type, NetworkManager.AddEvent) { }

    public Session(SESSION_TYPE type, NetEventSink sink)
    {
        mType = type;
        _sink = sink;
    }

    public SESSION_STATUS mStatus => _status;
    public SESSION_TYPE mType { get; }

    /// <summary>Identity of the latest connect request; a lookup that finishes for an older one is ignored.</summary>
    public long mHostId => Interlocked.Read(ref _requests);

    /// <summary>Largest incoming frame accepted; a longer or too short length field closes the connection.</summary>
    public int MaxFrameLength { get; set; } = DefaultMaxFrameLength;

    /// <summary>Default bound on the bytes waiting to be written: many frames of heavy traffic, far below what hurts.</summary>
    public const long DefaultMaxOutgoingBytes = 4L << 20;

    /// <summary>
    /// Most bytes that may wait to be written. A peer that stops reading makes them pile up: past the bound the
    /// session reports EXCEPTION, closes (DISCONNECT) and drops later messages.
    /// </summary>
    public long MaxOutgoingBytes { get; set; } = DefaultMaxOutgoingBytes;

    /// <summary>Bound on the name lookup and on the TCP connect, each.</summary>
    public TimeSpan ConnectTimeout { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>The name lookup; replaceable so tests never depend on a real resolver.</summary>
    internal Func<string, CancellationToken, Task<IPAddress[]>> Resolve { get; set; } = Dns.GetHostAddressesAsync;

    /// <summary>Received bytes held back as the start of an incomplete frame.</summary>
    public int mRemainingBytes => _link?.Frames.Pending ?? 0;

    /// <summary>Starts a connection when the session is closed; otherwise does nothing.</summary>
    public void Connect(string host, int port)
    {
        if (mStatus != SESSION_STATUS.Close) return;
        var info = new HostInfo(host, port, Interlocked.Increment(ref _requests));
        _ = LookUpAndConnect(info);
    }

    /// <summary>Queues the message for writing when established; otherwise drops it. One sending thread at a time.</summary>
    public void SendMessage(NetData data)
    {
        var link = _link;
        if (mStatus != SESSION_STATUS.Establish || link is null) return;
        if (!link.Socket.Connected)
        {
            Util.LogError("SESSION: WriteMessage() 无法写入数据消息.");
            Close(link);
            return;
        }
        var message = data.Message();
        if (link.Outgoing.Pending + message.Length > MaxOutgoingBytes)
        {
            Overflow(link);
            return;
        }
        // The write runs off the calling thread, so messages sent in the same frame leave in one write.
        if (link.Outgoing.Enqueue(message)) ThreadPool.UnsafeQueueUserWorkItem(link, false);
    }

    private void Overflow(Link link)
    {
        Util.LogError($"SESSION: SendMessage() 发送队列超过上限 {MaxOutgoingBytes} 字节, 对端没有读取数据, 连接关闭.");
        _sink(mType, NET_STATUS.EXCEPTION, NetData.GetOne());
        Close(link);
    }

    /// <summary>Closes the current connection and reports one DISCONNECT; does nothing when already closed.</summary>
    public void Close() => Close(null);

    /// <summary>Closes and abandons any lookup still running; the session is being removed.</summary>
    public void OnRemove()
    {
        Interlocked.Increment(ref _requests);
        Close();
    }

    private async Task LookUpAndConnect(HostInfo info)
    {
        IPAddress[]? addresses;
        try
        {
            using var timeout = new CancellationTokenSource(ConnectTimeout);
            addresses = await Resolve(info.mHost, timeout.Token).ConfigureAwait(false);
        }
        catch (Exception) { addresses = null; }
        if (info.mId != mHostId) return;
        if (addresses is null || addresses.Length == 0)
        {
            Util.LogError("SESSION: dns address failed...");
            _sink(mType, NET_STATUS.DISCONNECT, NetData.GetOne());
            return;
        }

        Link link;
        var address = addresses[0];
        lock (_gate)
        {
            if (info.mId != mHostId || mStatus != SESSION_STATUS.Close) return;
            try
            {
                var socket = new Socket(address.AddressFamily, SocketType.Stream, ProtocolType.Tcp)
                {
                    NoDelay = true,
                    SendTimeout = 1000,
                    ReceiveTimeout = 1000,
                };
                link = new Link(this, socket, new FrameAssembler(MaxFrameLength));
            }
            catch (Exception e)
            {
                Util.LogError("SESSION: connection server exception \n" + e.Message);
                return;
            }
            _link = link;
            _status = SESSION_STATUS.Connect;
        }
        Util.Log("SESSION: connection to server " + address + ":" + info.mPort);
        await ConnectAndRead(link, new IPEndPoint(address, info.mPort)).ConfigureAwait(false);
    }

    private async Task ConnectAndRead(Link link, IPEndPoint endPoint)
    {
        try
        {
            using (var timeout = new CancellationTokenSource(ConnectTimeout))
                await link.Socket.ConnectAsync(endPoint, timeout.Token).ConfigureAwait(false);
            lock (_gate)
            {
                if (_link != link)
                {
                    Util.LogError("SESSION: OnConnect() 连接服务器出现异常: Client is null.");
                    return;
                }
                _status = SESSION_STATUS.Establish;
                _sink(mType, NET_STATUS.CONNECT, NetData.GetOne());
            }
        }
        catch (Exception e)
        {
            if (_link != link) return;
            Util.LogError("SESSION: OnConnect() 连接服务器出现异常:\n" + Describe(e));
            Close(link);
            return;
        }
        await ReadLoop(link).ConfigureAwait(false);
    }

    private async Task ReadLoop(Link link)
    {
        // Made here, on the reading thread, apart from what senders write to for every message.
        var onFrame = new ReceivedMessages(this, new PayloadSlab());
        try
        {
            while (true)
            {
                var n = await link.Socket.ReceiveAsync(byteBuffer.AsMemory(), SocketFlags.None).ConfigureAwait(false);
                if (_link != link) return;
                if (n <= 0)
                {
                    if (Close(link)) Util.LogError("SESSION: OnRead() 服务器主动断开 连接关闭(长度为0)");
                    return;
                }
                // One lock per read: no DATA of this connection can follow its DISCONNECT.
                lock (_gate)
                {
                    if (_link != link) return;
                    link.Frames.Append(byteBuffer.AsSpan(0, n), ref onFrame);
                }
            }
        }
        catch (Exception e)
        {
            if (_link != link) return;
            var message = Describe(e);
            Util.LogError("SESSION: OnRead() 接收数据异常:" + message);
            OnDisconnected(link, message);
        }
    }

    /// <summary>Turns one frame body (command, payload) into a DATA event; the read loop holds the session lock.</summary>
    private void OnReceivedMessage(PayloadSlab payloads, ReadOnlySpan<byte> body)
    {
        var payload = body[2..];
        var shared = payloads.Cut(payload, out var start);
        _sink(mType, NET_STATUS.DATA, NetData.Received(BinaryPrimitives.ReadInt16BigEndian(body), shared, start, payload.Length));
    }

    /// <summary>The read loop's frame handler: a struct, so each frame reaches <see cref="OnReceivedMessage"/> by a direct call.</summary>
    private readonly struct ReceivedMessages(Session session, PayloadSlab payloads) : IFrameHandler
    {
        public void OnFrame(ReadOnlySpan<byte> body) => session.OnReceivedMessage(payloads, body);
    }

    private void OnDisconnected(Link link, string message)
    {
        if (Close(link)) Util.LogError("SESSION: OnDisconnected() 连接关闭 >> " + message);
    }

    private async Task WriteLoop(Link link)
    {
        try
        {
            while (link.Outgoing.Take() is { } batch)
                await link.Socket.SendAsync(batch, SocketFlags.None).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            if (_link != link) return;
            // A failed write leaves a partial frame on the wire: the peer can no longer find frame boundaries.
            Util.LogError("SESSION: OnWrite() 向链接写入数据流异常:\n" + Describe(e));
            Close(link);
        }
    }

    /// <summary>Closes <paramref name="only"/> (any connection when null); true for the one caller that closed it.</summary>
    private bool Close(Link? only)
    {
        Link? link;
        lock (_gate)
        {
            if (mStatus == SESSION_STATUS.Close) return false;
            if (only is not null && _link != only) return false;
            link = _link;
            _link = null;
            _status = SESSION_STATUS.Close;
            _sink(mType, NET_STATUS.DISCONNECT, NetData.GetOne());
        }
        link?.Dispose();
        return true;
    }

    private static string Describe(Exception e) => e is OperationCanceledException ? "connect timed out" : e.Message;

    /// <summary>The request passed through the name lookup.</summary>
    public sealed record HostInfo(string mHost, int mPort, long mId);

    /// <summary>One connection: its socket, its incoming frames and its outgoing bytes.</summary>
    private sealed class Link(Session session, Socket socket, FrameAssembler frames) : IThreadPoolWorkItem, IDisposable
    {
        public Socket Socket { get; } = socket;
        public FrameAssembler Frames { get; } = frames;
        public OutgoingQueue Outgoing { get; } = new();

        // Queued without the caller's flow, so the write loop enters the engine the connection belongs to.
        private readonly EngineContext _engine = EngineContext.Current;

        /// <summary>Runs the write loop; queued on the thread pool without an allocation per start.</summary>
        public void Execute()
        {
            _engine.Enter();
            _ = session.WriteLoop(this);
        }

        public void Dispose()
        {
            try { if (Socket.Connected) Socket.Shutdown(SocketShutdown.Both); }
            catch (SocketException) { }
            Socket.Dispose();
        }
    }
}
