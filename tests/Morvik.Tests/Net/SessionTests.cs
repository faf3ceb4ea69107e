/*
 * Drives a client session against a live loopback server, a bare socket or a silent port, and
 * checks the events and log lines it produces. Tests connect through GameClient, send or inject a
 * fault, wait for a status, then compare the recorded events with the expected sequence. Events
 * arrive asynchronously, so a wait comes before each look at the results, and Settle comes before
 * a check that nothing more arrived. The rule behind most tests is that a connection yields one
 * CONNECT and at most one DISCONNECT, in that order.
 */
using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using Engine;
using GameServer;
using morvik;

namespace Morvik.Tests.Net;

public class SessionTests
{
    /// <summary>
    /// The localhost case expects no particular address in the log, because the name may resolve to
    /// either address family.
    /// </summary>
    [Theory]
    [InlineData("127.0.0.1", "127.0.0.1")]
    [InlineData("::1", "::1")]
    [InlineData("localhost", "")]
    public async Task Connects_by_address_or_name_and_reads_a_field_rich_reply(string host, string loggedAddress)
    {
        await using var client = new GameClient();
        // Without IPv6 on the machine this case returns early and passes unchecked.
        if (host == "::1" && !client.Server.HasIPv6) return;
        client.Connected(host);
        Assert.Equal(SESSION_STATUS.Establish, client.Session.mStatus);
        Assert.True(client.Log.Contains($"SESSION: connection to server {loggedAddress}"));

        client.Send(GameCommands.Login, m => m.WriteString("玩家一"));
        client.Events.WaitFor(NET_STATUS.DATA);

        var reply = client.Events.Data[0];
        Assert.Equal(GameCommands.Login, reply.cmd);
        Assert.Equal(LoginReply.Result, reply.ReadInt16());
        Assert.True(reply.ReadInt32() > 0);
        // The reply carries a time in Unix milliseconds; a minute either side allows for delay
        // between the server's stamp and this check.
        Assert.InRange(reply.ReadInt64(), DateTimeOffset.UtcNow.AddMinutes(-1).ToUnixTimeMilliseconds(), DateTimeOffset.UtcNow.AddMinutes(1).ToUnixTimeMilliseconds());
        Assert.Equal(LoginReply.Level, reply.ReadFloat());
        Assert.Equal("玩家一", reply.ReadString());
        Assert.Equal(LoginReply.Greeting, reply.ReadString());
        // Zero readable bytes left proves that the fields above account for the whole payload.
        Assert.Equal(0, reply.Readable());
        Assert.Equal(NET_STATUS.CONNECT, client.Events.All[0].Status);
    }

    [Fact]
    public async Task An_IPv6_first_address_gets_an_IPv6_socket()
    {
        await using var client = new GameClient();
        if (!client.Server.HasIPv6) return;
        // The stub lists the IPv6 address first, so the logged ::1 shows that the first entry was
        // taken and the socket matched its family.
        client.Session.Resolve = (_, _) => Task.FromResult(new[] { IPAddress.IPv6Loopback, IPAddress.Loopback });
        client.Connected("game.test");
        Assert.True(client.Log.Contains($"SESSION: connection to server ::1:{client.Server.Port}"));
    }

    [Theory]
    [InlineData(FaultMode.SingleBytes)]
    [InlineData(FaultMode.Split)]
    [InlineData(FaultMode.Merge)]
    public async Task Frames_are_reassembled_in_order_however_the_server_writes_them(FaultMode mode)
    {
        await using var client = new GameClient().Connected();
        client.Fault(mode, 50);
        client.Events.WaitFor(NET_STATUS.DATA, 50);

        // The server numbers its 50 frames from 0 to 49, so one comparison catches lost, repeated
        // and reordered frames. Each payload is read here once, which moves its read position.
        Assert.Equal(Enumerable.Range(0, 50), client.Events.Data.Select(d => d.ReadInt32()));
        Assert.All(client.Events.Data, d => Assert.Equal(GameCommands.Echo, d.cmd));
        Assert.Equal(SESSION_STATUS.Establish, client.Session.mStatus);
    }

    [Fact]
    public async Task Kept_messages_hold_their_own_payloads_whatever_their_size_and_arrival()
    {
        // Sizes around the shared-piece limit, many per read and across reads.
        int[] sizes = [0, 1, 4, 1000, 1024, 1025, 5000, 3, 8000, 2];
        const int rounds = 40;
        await using var client = new GameClient().Connected();
        for (var i = 0; i < rounds * sizes.Length; i++)
        {
            // The letter cycles through 26 values and the size through 10, so neighbouring
            // messages differ in both and a mixed-up payload shows. In all, 40 rounds of 10 sizes
            // give 400 messages.
            var size = sizes[i % sizes.Length];
            client.Send(GameCommands.Echo, m => m.WriteString(new string((char)('a' + i % 26), size)));
        }
        client.Events.WaitFor(NET_STATUS.DATA, rounds * sizes.Length);

        var messages = client.Events.Data;
        string Text(int i) => new((char)('a' + i % 26), sizes[i % sizes.Length]);
        for (var i = 0; i < messages.Count; i++)
        {
            // Half are read before their payload is asked for, half after.
            if (i % 2 == 1) Assert.Equal(Text(i), messages[i].ReadString());
            var payload = messages[i].sData;
            // A string is written with a 2-byte length before its text, so the empty text still
            // gives a payload of 2 bytes and 1024 letters give 1026.
            Assert.Equal(2 + Text(i).Length, payload.Length);
            // Asking twice must return the same array, since a script or caller may keep and
            // change it.
            Assert.Same(payload, messages[i].sData);
            if (i % 2 == 0) Assert.Equal(Text(i), messages[i].ReadString());
        }

        // Overwriting the even payloads would corrupt the odd ones if any two messages shared
        // memory.
        for (var i = 0; i < messages.Count; i += 2) Array.Fill(messages[i].sData, (byte)0xFF);
        for (var i = 1; i < messages.Count; i += 2)
        {
            // The odd messages were already read once above, so the read position has to go back
            // to the start before the text can be read again.
            messages[i].SetRead();
            Assert.Equal(Text(i), messages[i].ReadString());
        }
    }

    /// <summary>
    /// The length cases sit on both sides of the accepted range: 2147483647 is above 1048576 and 2
    /// is below 6. The reset case checks only the fixed prefix, because the text after it comes
    /// from the operating system.
    /// </summary>
    [Theory]
    [InlineData(FaultMode.CloseMidFrame, "SESSION: OnRead() 服务器主动断开 连接关闭(长度为0)")]
    [InlineData(FaultMode.OversizedLength, "SESSION: OnDisconnected() 连接关闭 >> frame length 2147483647 outside 6..1048576")]
    [InlineData(FaultMode.ShortLength, "SESSION: OnDisconnected() 连接关闭 >> frame length 2 outside 6..1048576")]
    [InlineData(FaultMode.Reset, "SESSION: OnDisconnected() 连接关闭 >> ")]
    public async Task A_broken_stream_closes_once_and_a_new_connect_starts_clean(FaultMode mode, string logged)
    {
        await using var client = new GameClient().Connected();
        client.Fault(mode);
        // The event can be seen before the log line is written, so the log is polled for up to 5
        // seconds instead of being read once.
        client.Events.WaitFor(NET_STATUS.DISCONNECT);
        // Every one of these is an error-level line.
        Assert.True(SpinWait.SpinUntil(() => client.Log.Messages(LogLevel.Error).Any(m => m.Contains(logged, StringComparison.Ordinal)), 5000),
            string.Join("\n", client.Log.Lines));
        // A close in mid-frame arrives as a read of length zero, not as an exception, so the
        // receive-exception line is expected only for the other modes.
        if (mode != FaultMode.CloseMidFrame) Assert.True(client.Log.Contains("SESSION: OnRead() 接收数据异常:"));
        Assert.Equal(SESSION_STATUS.Close, client.Session.mStatus);
        Assert.Empty(client.Events.Data);

        client.Connected();
        // Bytes of a half-received frame must not survive into the new connection, or its first
        // frame would be parsed from the wrong offset.
        Assert.Equal(0, client.Session.mRemainingBytes);
        client.Send(GameCommands.Echo, m => m.WriteString("again"));
        client.Events.WaitFor(NET_STATUS.DATA);
        Assert.Equal("again", client.Events.Data[0].ReadString());
        client.Events.Settle();
        // The second connection is still open here, so the single DISCONNECT belongs to the first.
        Assert.Equal(1, client.Events.Count(NET_STATUS.DISCONNECT));
    }

    [Fact]
    public async Task A_peer_that_never_reads_fails_the_session_at_the_outgoing_bound_and_later_sends_are_dropped()
    {
        await using var client = new GameClient().Connected();
        // The bound is 1048576 bytes. A message takes 30,006 bytes (4 header, 2 string length,
        // 30,000 text), so 35 waiting messages, 1,050,210 bytes, are the first to exceed it.
        client.Session.MaxOutgoingBytes = 1 << 20;
        client.Fault(FaultMode.Stall);
        var bulk = new string('x', 30_000);
        var sent = 0;
        // 60 MB unbounded; the bound stops it after about a megabyte past what the sockets hold.
        while (client.Session.mStatus == SESSION_STATUS.Establish && sent++ < 2000)
        {
            client.Send(GameCommands.Echo, m => m.WriteString(bulk));
            if (sent % 20 == 0) Thread.Sleep(1);
        }
        // The counter rises only while the session is established. If all 2000 sends go through,
        // the failing last comparison leaves it at 2001, so this check fails.
        Assert.True(sent < 2000, "the session never failed");
        client.Events.WaitFor(NET_STATUS.DISCONNECT);
        // Passing the bound reports EXCEPTION before DISCONNECT, unlike a plain Close, which
        // reports DISCONNECT alone.
        Assert.Equal([NET_STATUS.CONNECT, NET_STATUS.EXCEPTION, NET_STATUS.DISCONNECT], client.Events.All.Select(e => e.Status));
        Assert.Contains(client.Log.Messages(LogLevel.Error), m => m.Contains("SESSION: SendMessage() 发送队列超过上限 1048576 字节", StringComparison.Ordinal));
        client.Send(GameCommands.Echo, m => m.WriteString("late"));
        client.Events.Settle();
        // A send on the closed session is dropped silently: still three events, with no second
        // EXCEPTION.
        Assert.Equal(3, client.Events.All.Count);
    }

    [Fact]
    public async Task Close_with_writes_stuck_behind_a_stalled_server_ends_cleanly()
    {
        await using var client = new GameClient().Connected();
        // Lifting the bound leaves Close as the only thing that can end this session.
        client.Session.MaxOutgoingBytes = long.MaxValue;
        client.Fault(FaultMode.Stall);
        var bulk = new string('x', 30_000);
        // Around 12 MB is queued, and the pause after it gives the writer time to block on full
        // socket buffers, so that Close meets a write in progress.
        for (var i = 0; i < 400; i++) client.Send(GameCommands.Echo, m => m.WriteString(bulk)); // far beyond the socket buffers
        Thread.Sleep(200);

        client.Session.Close();
        client.Events.Settle();

        Assert.Equal([NET_STATUS.CONNECT, NET_STATUS.DISCONNECT], client.Events.All.Select(e => e.Status));
        // The write that Close interrupts must not be reported as a write error, neither in the
        // log nor as an EXCEPTION event.
        Assert.False(client.Log.Contains("OnWrite()"));
    }

    [Fact]
    public async Task Messages_sent_while_the_peer_is_not_reading_arrive_whole_and_in_order()
    {
        await using var client = new GameClient();
        // The small receive buffer fills quickly, which forces the client into partial and waiting
        // writes.
        using var listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { ReceiveBufferSize = 4096 };
        listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        listener.Listen();
        client.Session.MaxOutgoingBytes = long.MaxValue;
        // Connect returns before the connection is complete, so the same thread can go on to
        // accept it.
        client.Session.Connect("127.0.0.1", ((IPEndPoint)listener.LocalEndPoint!).Port);
        using var peer = listener.Accept();
        client.Events.WaitFor(NET_STATUS.CONNECT);

        // Pauses let the writer go idle, so later messages start new writes into socket buffers that are filling up.
        const int messages = 300;
        // Spreads the sizes over 1 to 15,000 words without randomness: i = 0 gives 1, i = 1 gives
        // 7920 and i = 2 gives 839. The largest possible frame is 4 + 4 * 15,000 = 60,004 bytes,
        // which still fits the 16-bit length field.
        static int Words(int i) => 1 + i * 7919 % 15_000;
        var expected = 0;
        for (var i = 0; i < messages; i++)
        {
            // Lambdas share a for loop's variable, so the copy ties each message to its own number
            // whenever the lambda runs.
            var n = i;
            client.Send(GameCommands.Echo, m => { for (var k = 0; k < Words(n); k++) m.WriteInt32(n); });
            // A frame is a 4-byte header plus 4 bytes per word; the sum tells the reader below
            // exactly when to stop.
            expected += 4 + 4 * Words(i);
            Thread.Sleep(1);
        }

        var stream = new byte[expected];
        peer.ReceiveTimeout = 10_000;
        // TCP keeps no message borders, so each Receive may return any part of the stream and the
        // loop gathers until the total is reached. Ten seconds without data throws.
        for (var got = 0; got < expected;) got += peer.Receive(stream, got, expected - got, SocketFlags.None);
        var offset = 0;
        for (var i = 0; i < messages; i++)
        {
            var frame = stream.AsSpan(offset, 4 + 4 * Words(i));
            // The length field counts the whole frame including its header: message 1 has 7920
            // words and so announces 31,684.
            Assert.Equal(frame.Length, BinaryPrimitives.ReadUInt16BigEndian(frame));
            Assert.Equal(GameCommands.Echo, BinaryPrimitives.ReadInt16BigEndian(frame[2..]));
            // Each word repeats the message number, so a torn, swapped or overlapping write shows
            // at the exact position.
            for (var k = 4; k < frame.Length; k += 4) Assert.Equal(i, BinaryPrimitives.ReadInt32BigEndian(frame[k..]));
            offset += frame.Length;
        }
        // Bytes left over would mean that something was sent twice.
        Assert.Equal(0, peer.Available);
        Assert.Equal([NET_STATUS.CONNECT], client.Events.All.Select(e => e.Status));
    }

    [Fact]
    public async Task Connect_is_ignored_unless_closed_and_sends_are_dropped_unless_established()
    {
        await using var client = new GameClient();
        // This send comes before any connection and must vanish: were it queued, its echo would
        // show up as a DATA event later.
        client.Send(GameCommands.Echo);
        client.Connected();
        client.Session.Connect("127.0.0.1", client.Server.Port);
        client.Events.Settle();

        Assert.Equal([NET_STATUS.CONNECT], client.Events.All.Select(e => e.Status));
        // The server's own count proves that the second Connect opened no socket, which the event
        // list alone could not show.
        Assert.Equal(1, client.Server.ClientCount);
    }

    [Fact]
    public async Task Only_the_latest_lookup_proceeds()
    {
        await using var client = new GameClient();
        // Each lookup finishes only when the test sets its result, which fixes the order in which
        // the answers arrive.
        var lookups = new Dictionary<string, TaskCompletionSource<IPAddress[]>> { ["old"] = new(), ["new"] = new() };
        client.Session.Resolve = (host, _) => lookups[host].Task;
        client.Session.Connect("old", 1);
        client.Session.Connect("new", client.Server.Port);

        lookups["new"].SetResult([IPAddress.Loopback]);
        client.Events.WaitFor(NET_STATUS.CONNECT);
        // The older lookup answers after the newer one has connected; its result must be discarded
        // without an event or a second connection line.
        lookups["old"].SetResult([IPAddress.Loopback]);
        client.Events.Settle();

        Assert.Equal([NET_STATUS.CONNECT], client.Events.All.Select(e => e.Status));
        Assert.Single(client.Log.Lines, l => l.Message.Contains("SESSION: connection to server"));
    }

    public static TheoryData<string> Unreachable => ["no address", "lookup error", "lookup hangs", "refused", "silent host"];

    [Theory, MemberData(nameof(Unreachable))]
    public async Task An_unreachable_server_ends_in_one_DISCONNECT_within_the_time_out(string how)
    {
        await using var client = new GameClient();
        using var silent = new SilentHost();
        // The port is read now because the refused case disposes the server before connecting to
        // it.
        var port = client.Server.Port;
        client.Session.ConnectTimeout = TimeSpan.FromMilliseconds(300);
        // Three cases replace the lookup. The hanging one ends only when its token is cancelled,
        // so it passes only if the time-out cancels the lookup. The other cases keep the session's
        // own resolver and fail at the socket.
        client.Session.Resolve = how switch
        {
            "no address" => (_, _) => Task.FromResult(Array.Empty<IPAddress>()),
            "lookup error" => (_, _) => Task.FromException<IPAddress[]>(new SocketException((int)SocketError.HostNotFound)),
            "lookup hangs" => (_, token) => Task.Delay(Timeout.Infinite, token).ContinueWith(_ => Array.Empty<IPAddress>(), token),
            _ => client.Session.Resolve,
        };
        if (how == "refused") await client.Server.DisposeAsync();
        if (how == "silent host") port = silent.Port;

        client.Session.Connect("127.0.0.1", port);
        client.Events.WaitFor(NET_STATUS.DISCONNECT);
        client.Events.Settle();

        Assert.Equal([NET_STATUS.DISCONNECT], client.Events.All.Select(e => e.Status));
        Assert.Equal(SESSION_STATUS.Close, client.Session.mStatus);
        // The lookup failures share one log line, while socket failures add a detail. Only the
        // time-out detail is compared, since the refusal text depends on the system.
        var logged = how switch
        {
            "refused" => "SESSION: OnConnect() 连接服务器出现异常:\n",
            "silent host" => "SESSION: OnConnect() 连接服务器出现异常:\nconnect timed out",
            _ => "SESSION: dns address failed...",
        };
        Assert.True(client.Logged(logged), string.Join("\n", client.Log.Lines));
    }

    [Fact]
    public async Task Close_during_the_connect_reports_one_DISCONNECT_and_no_late_CONNECT()
    {
        await using var client = new GameClient();
        using var silent = new SilentHost();
        client.Session.ConnectTimeout = TimeSpan.FromMilliseconds(300);
        client.Session.Connect("127.0.0.1", silent.Port);
        // Waits until the attempt is under way, so that Close meets a pending connect and not the
        // lookup before it.
        SpinWait.SpinUntil(() => client.Session.mStatus == SESSION_STATUS.Connect, 2000);

        client.Session.Close();
        // Half a second outlasts the 300 ms time-out, so a second DISCONNECT from the abandoned
        // attempt would have arrived by now.
        Thread.Sleep(500);

        Assert.Equal([NET_STATUS.DISCONNECT], client.Events.All.Select(e => e.Status));
    }

    [Fact]
    public async Task Racing_closes_report_exactly_one_DISCONNECT_per_connection()
    {
        // One client serves all rounds and its event list keeps growing, so the wait in each round
        // asks for as many DISCONNECTs as there have been rounds.
        await using var client = new GameClient();
        for (var round = 1; round <= 40; round++)
        {
            client.Connected();
            var mode = round % 2 == 0 ? FaultMode.Reset : FaultMode.CloseMidFrame;
            // A server fault and two local closes race to end the same connection; whichever comes
            // first must be the only one to report it.
            Parallel.Invoke(
                () =>
                {
                    client.Fault(mode);
                    for (var i = 0; i < 20; i++) client.Send(GameCommands.Echo, m => m.WriteInt32(i));
                },
                () => client.Session.Close(),
                () => client.Session.Close());
            client.Events.WaitFor(NET_STATUS.DISCONNECT, round);
        }
        client.Events.Settle();

        Assert.Equal(40, client.Events.Count(NET_STATUS.CONNECT));
        Assert.Equal(40, client.Events.Count(NET_STATUS.DISCONNECT));
        // Echoes may or may not arrive before the close, so DATA is left out. What remains has to
        // alternate, and an EXCEPTION would break the pattern as well.
        var order = client.Events.All.Where(e => e.Status != NET_STATUS.DATA).Select(e => e.Status).ToArray();
        for (var i = 0; i < order.Length; i++) Assert.Equal(i % 2 == 0 ? NET_STATUS.CONNECT : NET_STATUS.DISCONNECT, order[i]);
    }
}
