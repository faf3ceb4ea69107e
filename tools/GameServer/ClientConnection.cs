/*
 * Serves one client socket until it closes. Run is the read loop: it cuts the received bytes into
 * frames, hands each body to Handle, and sends the replies gathered in _replies once the complete
 * frames are used up. A fault command interrupts that rhythm: waiting replies go out first, then
 * Inject writes echo frames in an awkward way. Room broadcasts come in through Send, possibly from
 * another connection's loop, so Write holds a lock around each send. Run's end, a failed write and
 * the server's shutdown can each call Dispose, whose body runs once.
 */
using System.Buffers;
using System.Buffers.Binary;
using System.Net.Sockets;
using System.Text;

namespace GameServer;

/// <summary>One client: reads frames with a 2-byte length counting itself and a 2-byte command, and answers them.</summary>
internal sealed class ClientConnection(Server server, Socket socket) : IDisposable
{
    private const int ReadSize = 64 * 1024;
    private const int MaxFrame = ushort.MaxValue;

    private readonly SemaphoreSlim _writeLock = new(1, 1);
    private readonly ArrayBufferWriter<byte> _replies = new();
    /// <summary>
    /// Completed by Dispose to release a stalled Inject; asynchronous continuations keep that
    /// resumed code from running inside the Dispose call.
    /// </summary>
    private readonly TaskCompletionSource _closed = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private int _disposed;

    /// <summary>
    /// Null until the first join; a later join replaces it, so a client is in one room at a time.
    /// The server compares it to pick broadcast targets and count members.
    /// </summary>
    public string? Room { get; private set; }

    /// <summary>The name of the last login on this connection; scores are kept under it.</summary>
    private string? _player;

    public async Task Run()
    {
        // An unfinished frame left from the last pass is shorter than MaxFrame, so a full ReadSize
        // still fits behind it at any count.
        var buffer = new byte[ReadSize + MaxFrame];
        var count = 0;
        try
        {
            while (true)
            {
                var n = await socket.ReceiveAsync(buffer.AsMemory(count, ReadSize), SocketFlags.None).ConfigureAwait(false);
                if (n == 0) return;
                count += n;
                var used = 0;
                while (count - used >= 2)
                {
                    int length = BinaryPrimitives.ReadUInt16BigEndian(buffer.AsSpan(used));
                    // The length counts its own two bytes and the command's two, so 4 is the
                    // smallest frame.
                    if (length < 4) return; // not this protocol
                    // The rest of this frame is still to come; its start stays in the buffer for
                    // the next receive.
                    if (count - used < length) break;
                    // A length of 8 gives a body of 6 bytes: the command and 4 bytes of payload.
                    var fault = Handle(buffer.AsSpan(used + 2, length - 2));
                    used += length;
                    if (fault is not null)
                    {
                        // Replies to earlier frames must leave before the faulty bytes, or the
                        // client would see them out of order.
                        await Flush().ConfigureAwait(false);
                        if (!await Inject(fault.Value.Mode, fault.Value.Count).ConfigureAwait(false)) return;
                    }
                }
                // Moves the unfinished tail to the front; CopyTo copes with the overlap.
                buffer.AsSpan(used, count - used).CopyTo(buffer);
                count -= used;
                await Flush().ConfigureAwait(false);
            }
        }
        catch (Exception) { /* the client went away or the server stops */ }
        finally { Dispose(); }
    }

    /// <summary>Sends a finished frame, in order with the replies.</summary>
    public void Send(byte[] frame) => _ = Write(frame);

    public void Dispose()
    {
        // The exchange lets one caller through, whichever thread comes first.
        if (Interlocked.Exchange(ref _disposed, 1) != 0) return;
        // Leaving the server's client list first keeps later broadcasts and room counts from
        // finding this connection.
        server.Forget(this);
        socket.Dispose();
        _closed.TrySetResult();
    }

    /// <summary>Answers one frame body (command and payload); returns the fault to inject, if any.</summary>
    private (FaultMode Mode, int Count)? Handle(ReadOnlySpan<byte> body)
    {
        // An unknown command matches no case and gets no reply. A payload too short for its fields
        // throws, which ends the connection through Run's catch.
        var cmd = BinaryPrimitives.ReadInt16BigEndian(body);
        var payload = body[2..];
        switch (cmd)
        {
            case GameCommands.Echo:
                ReplyFrame.Write(_replies, cmd, payload);
                break;
            case GameCommands.Login:
                _player = ReadString(payload);
                _replies.Write(LoginReply.For(_player, server.NextPlayerId()));
                break;
            case GameCommands.JoinRoom:
                Room = ReadString(payload);
                // Room is set before counting, so the sender is included: the first to join gets
                // 1.
                _replies.Write(new ReplyFrame(cmd).Int32(server.RoomSize(Room)).ToArray());
                break;
            case GameCommands.Broadcast:
                if (Room is not null) server.SendToRoom(Room, new ReplyFrame(cmd).Bytes(payload).ToArray());
                break;
            case GameCommands.SubmitScore:
                var level = BinaryPrimitives.ReadInt32BigEndian(payload);
                var score = BinaryPrimitives.ReadInt32BigEndian(payload[4..]);
                // Submit runs in the last branch alone, so a refused score changes nothing and is
                // answered with a total of 0.
                var (result, total) = _player is null ? ((short)1, 0) : level < 0 || score < 0 ? ((short)2, 0) : ((short)0, server.Scores.Submit(_player, level, score));
                _replies.Write(new ReplyFrame(cmd).Int16(result).Int32(total).ToArray());
                break;
            case GameCommands.TopScores:
                var top = server.Scores.Top();
                var frame = new ReplyFrame(cmd).Int16((short)top.Count);
                foreach (var (player, sum) in top) frame.String(player).Int32(sum);
                _replies.Write(frame.ToArray());
                break;
            case GameCommands.Fault:
                return ((FaultMode)BinaryPrimitives.ReadInt16BigEndian(payload), BinaryPrimitives.ReadInt32BigEndian(payload[2..]));
        }
        return null;
    }

    private static string ReadString(ReadOnlySpan<byte> payload)
    {
        // The prefix counts UTF-8 bytes, not characters; a negative count or one beyond the
        // payload makes Slice throw.
        var count = BinaryPrimitives.ReadInt16BigEndian(payload);
        return Encoding.UTF8.GetString(payload.Slice(2, count));
    }

    private async Task Flush()
    {
        if (_replies.WrittenCount == 0) return;
        // Only the read loop fills the replies, and it waits here: they are written in place.
        await Write(_replies.WrittenMemory).ConfigureAwait(false);
        // Keeps the allocated buffer for the next batch, so this must wait until the write has
        // finished with that memory.
        _replies.ResetWrittenCount();
    }

    /// <summary>
    /// A failed send disposes the connection instead of throwing, so callers need not handle it;
    /// the read loop then ends at its next receive.
    /// </summary>
    private async Task Write(ReadOnlyMemory<byte> bytes)
    {
        await _writeLock.WaitAsync().ConfigureAwait(false);
        try { await socket.SendAsync(bytes, SocketFlags.None).ConfigureAwait(false); }
        catch (Exception) { Dispose(); }
        finally { _writeLock.Release(); }
    }

    /// <summary>Delivers <paramref name="count"/> echo frames the faulty way; false when the connection must end.</summary>
    private async Task<bool> Inject(FaultMode mode, int count)
    {
        // All frames are built up front, numbered from 0, so each mode below differs just in how
        // it cuts and sends the same bytes.
        var frames = new ArrayBufferWriter<byte>();
        Span<byte> index = stackalloc byte[4];
        for (var i = 0; i < count; i++)
        {
            BinaryPrimitives.WriteInt32BigEndian(index, i);
            ReplyFrame.Write(frames, GameCommands.Echo, index);
        }
        var all = frames.WrittenMemory;
        // 4 bytes of length, 2 of command and 4 of index.
        const int frameLength = 10;
        switch (mode)
        {
            case FaultMode.SingleBytes:
                for (var i = 0; i < all.Length; i++) await Write(all.Slice(i, 1)).ConfigureAwait(false);
                return true;
            case FaultMode.Split:
                for (var i = 0; i < count; i++)
                {
                    await Write(all.Slice(i * frameLength, 2)).ConfigureAwait(false);
                    await Task.Delay(1).ConfigureAwait(false);
                    await Write(all.Slice(i * frameLength + 2, frameLength - 2)).ConfigureAwait(false);
                }
                return true;
            case FaultMode.Merge:
                await Write(all).ConfigureAwait(false);
                return true;
            case FaultMode.CloseMidFrame:
                // Sends 5 of the 10 bytes: the whole length field and half of the command.
                await Write(all[..(frameLength / 2)]).ConfigureAwait(false);
                await Task.Delay(20).ConfigureAwait(false);
                socket.Shutdown(SocketShutdown.Both);
                return false;
            case FaultMode.OversizedLength:
            case FaultMode.ShortLength:
                // A length field followed by two zero bytes; the frame count plays no part here,
                // and the connection stays open afterwards.
                var header = new byte[6];
                BinaryPrimitives.WriteInt32BigEndian(header, mode == FaultMode.OversizedLength ? int.MaxValue : 2);
                await Write(header).ConfigureAwait(false);
                return true;
            case FaultMode.Stall:
                // Run is waiting for this call, so nothing more is read until Dispose completes
                // the task.
                await _closed.Task.ConfigureAwait(false);
                return false;
            case FaultMode.Reset:
                // Lingering for zero seconds makes Close drop unsent data and reset the connection
                // rather than end it normally.
                socket.LingerState = new LingerOption(true, 0);
                socket.Close();
                return false;
            default:
                return true;
        }
    }
}
