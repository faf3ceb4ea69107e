/*
 * Drives the game server over real TCP sockets, with each test starting its own server and
 * building frames by hand. A request frame starts with a 2-byte length and a 2-byte command, a
 * reply with a 4-byte length and a 2-byte command; both lengths count the header, and all numbers
 * are big-endian. Send and Receive handle that framing, while Str and Ints build the payload
 * fields. Replies queue up on their socket, so a test has to read each one before it can check the
 * next.
 */
using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using System.Text;
using GameServer;

namespace Tools.Tests.GameServer;

public class GameServerTests
{
    [Fact]
    public void Broadcasts_reach_every_member_of_the_senders_room_and_no_one_else()
    {
        using var server = Server.Start();
        using var alice = Connect(server, IPAddress.Loopback);
        // Where the server has IPv6, bob joins over it, so the broadcast has to cross from one
        // address family to the other.
        using var bob = Connect(server, server.HasIPv6 ? IPAddress.IPv6Loopback : IPAddress.Loopback);
        using var carol = Connect(server, IPAddress.Loopback);

        Send(alice, GameCommands.JoinRoom, Str("大厅"));
        // The reply carries the room's member count: 1 for alice, 2 once bob joins the same room,
        // and 1 again for carol in another. Waiting for the replies also makes sure that the joins
        // are done before the broadcast goes out.
        Assert.Equal((GameCommands.JoinRoom, 1), Int32Reply(alice));
        Send(bob, GameCommands.JoinRoom, Str("大厅"));
        Assert.Equal((GameCommands.JoinRoom, 2), Int32Reply(bob));
        Send(carol, GameCommands.JoinRoom, Str("other"));
        Assert.Equal((GameCommands.JoinRoom, 1), Int32Reply(carol));

        Send(alice, GameCommands.Broadcast, [1, 2, 3]);
        foreach (var member in new[] { alice, bob })
        {
            var (cmd, payload) = Receive(member);
            Assert.Equal(GameCommands.Broadcast, cmd);
            Assert.Equal([1, 2, 3], payload);
        }
        carol.ReceiveTimeout = 200;
        // Silence shows only as a timeout: 200 ms without a byte throws, whereas a closed
        // connection would return 0 and fail the assertion.
        Assert.Throws<SocketException>(() => carol.Receive(new byte[1]));
    }

    [Fact]
    public void A_frame_that_is_not_this_protocol_drops_the_client()
    {
        using var server = Server.Start();
        using var client = Connect(server, IPAddress.Loopback);
        client.Send([0, 1, 0, 0]); // a length of 1 cannot even hold itself
        client.ReceiveTimeout = 5000;
        // Receive returns 0 once the peer has closed the connection; a server still waiting for
        // more bytes would end in a timeout exception instead.
        Assert.Equal(0, client.Receive(new byte[1]));
    }

    [Fact]
    public void Scores_keep_each_players_best_per_level_and_the_top_list_ranks_their_totals()
    {
        using var server = Server.Start();
        using var alice = Connect(server, IPAddress.Loopback);
        using var bob = Connect(server, IPAddress.Loopback);
        Send(alice, GameCommands.SubmitScore, Ints(1, 500));
        Assert.Equal([0, 1, 0, 0, 0, 0], Receive(alice).Payload); // not logged in: refused, nothing kept
        Login(alice, "小红");
        Login(bob, "Bob");
        // The order matters because totals build up: 400 does not beat alice's 900 on level 1, so
        // her total stays 900, and 300 on level 2 lifts it to 1200.
        foreach (var (client, level, score, total) in new[] { (alice, 1, 900, 900), (alice, 1, 400, 900), (alice, 2, 300, 1200), (bob, 1, 1000, 1000) })
        {
            Send(client, GameCommands.SubmitScore, Ints(level, score));
            var (cmd, payload) = Receive(client);
            Assert.Equal(GameCommands.SubmitScore, cmd);
            Assert.Equal((0, total), (BinaryPrimitives.ReadInt16BigEndian(payload), BinaryPrimitives.ReadInt32BigEndian(payload.AsSpan(2))));
        }
        Send(bob, GameCommands.SubmitScore, Ints(3, -5));
        // A negative score gets status 2, and bob's total in the list below is still 1000.
        Assert.Equal(2, BinaryPrimitives.ReadInt16BigEndian(Receive(bob).Payload));

        Send(bob, GameCommands.TopScores, []);
        var (topCmd, top) = Receive(bob);
        Assert.Equal(GameCommands.TopScores, topCmd);
        // After a 2-byte count come name and total for each player, highest total first.
        Assert.Equal([.. Str("小红"), .. Ints(1200), .. Str("Bob"), .. Ints(1000)], top.AsSpan(2).ToArray());
        Assert.Equal(2, BinaryPrimitives.ReadInt16BigEndian(top));
    }

    private static void Login(Socket client, string name)
    {
        Send(client, GameCommands.Login, Str(name));
        // Reading the reply here keeps it from being taken for the answer to the next request.
        Assert.Equal(GameCommands.Login, Receive(client).Cmd);
    }

    private static byte[] Ints(params int[] values)
    {
        var bytes = new byte[values.Length * 4];
        for (var i = 0; i < values.Length; i++) BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(i * 4), values[i]);
        return bytes;
    }

    private static Socket Connect(Server server, IPAddress address)
    {
        var socket = new Socket(address.AddressFamily, SocketType.Stream, ProtocolType.Tcp) { ReceiveTimeout = 5000 };
        socket.Connect(address, server.Port);
        return socket;
    }

    /// <summary>
    /// The prefix counts UTF-8 bytes, not characters: "大厅" is 2 characters but 6 bytes, so the
    /// field is 8 bytes long.
    /// </summary>
    private static byte[] Str(string s)
    {
        var bytes = Encoding.UTF8.GetBytes(s);
        var field = new byte[2 + bytes.Length];
        BinaryPrimitives.WriteInt16BigEndian(field, (short)bytes.Length);
        bytes.CopyTo(field, 2);
        return field;
    }

    /// <summary>
    /// The length includes its own 4 header bytes, so the payload [1, 2, 3] goes out with length 7.
    /// </summary>
    private static void Send(Socket socket, short cmd, byte[] payload)
    {
        var frame = new byte[4 + payload.Length];
        BinaryPrimitives.WriteUInt16BigEndian(frame, (ushort)frame.Length);
        BinaryPrimitives.WriteInt16BigEndian(frame.AsSpan(2), cmd);
        payload.CopyTo(frame, 4);
        socket.Send(frame);
    }

    private static (short Cmd, byte[] Payload) Receive(Socket socket)
    {
        var header = ReadExactly(socket, 6);
        var length = BinaryPrimitives.ReadInt32BigEndian(header);
        return (BinaryPrimitives.ReadInt16BigEndian(header.AsSpan(4)), ReadExactly(socket, length - 6));
    }

    private static (short Cmd, int Value) Int32Reply(Socket socket)
    {
        var (cmd, payload) = Receive(socket);
        return (cmd, BinaryPrimitives.ReadInt32BigEndian(payload));
    }

    /// <summary>
    /// TCP may hand over a reply in pieces, so this loops until count bytes are in. A count of 0,
    /// from a reply without payload, returns at once without touching the socket.
    /// </summary>
    private static byte[] ReadExactly(Socket socket, int count)
    {
        var buffer = new byte[count];
        for (var got = 0; got < count;)
        {
            var n = socket.Receive(buffer, got, count - got, SocketFlags.None);
            if (n == 0) throw new EndOfStreamException();
            got += n;
        }
        return buffer;
    }
}
