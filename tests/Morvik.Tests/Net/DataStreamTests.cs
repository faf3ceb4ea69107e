/*
 * Covers the binary message format through NetData and the DataStream beneath it. A frame is a
 * two-byte length that counts itself, a two-byte command and the payload, all big-endian. A writer
 * goes from GetOne to SetWrite, the field writes, then GetData or Message, and Close; a reader
 * consumes fields in the order they were written. Because closed messages give their buffers back
 * for reuse, several tests check that bytes already handed out stay unchanged.
 */
using morvik;

namespace Morvik.Tests.Net;

public class DataStreamTests
{
    private static readonly string LongText = new('字', 10_000); // 30,000 UTF-8 bytes: near the field limit

    /// <summary>
    /// The casts to short matter: a bare 0 would be boxed as an int, and the unboxing in Write
    /// would throw.
    /// </summary>
    public static TheoryData<string, object> Fields => new()
    {
        { "int16", short.MinValue }, { "int16", (short)-1 }, { "int16", (short)0 }, { "int16", short.MaxValue },
        { "int32", int.MinValue }, { "int32", -2 }, { "int32", int.MaxValue },
        { "int64", long.MinValue }, { "int64", 0L }, { "int64", long.MaxValue },
        { "float", 0f }, { "float", -1.5f }, { "float", float.MaxValue }, { "float", float.Epsilon }, { "float", float.NaN },
        { "string", "" }, { "string", "ab" }, { "string", "你好，世界" }, { "string", "emoji 🎲" }, { "string", LongText },
    };

    [Theory, MemberData(nameof(Fields))]
    public void Every_field_kind_round_trips_after_a_value_of_each_other_kind(string kind, object value)
    {
        // The value sits between a known Int16 and a known string, so reading too many or too few
        // bytes for it would spoil the tail or leave Readable above 0.
        var message = NetData.GetOne();
        message.SetWrite(42);
        message.WriteInt16(7);
        Write(message, kind, value);
        message.WriteString("tail");

        var received = Received(message.GetData());

        Assert.Equal(42, received.cmd);
        Assert.Equal(7, received.ReadInt16());
        Assert.Equal(value, Read(received, kind));
        Assert.Equal("tail", received.ReadString());
        Assert.Equal(0, received.Readable());
    }

    [Fact]
    public void Wire_bytes_are_big_endian_with_a_length_that_counts_itself()
    {
        // 300 is 01-2C, and the length is 2 + 2 + 4 = 8.
        Assert.Equal("00-08-01-2C-00-00-00-07", Encoded(300, m => m.WriteInt32(7)));
        Assert.Equal("00-08-00-01-00-02-61-62", Encoded(1, m => m.WriteString("ab")));
        // An empty string still writes its two-byte count, so the frame is 6 bytes long.
        Assert.Equal("00-06-00-01-00-00", Encoded(1, m => m.WriteString("")));
        // The count is in UTF-8 bytes, not characters: the middle character takes three, so the
        // count is 5 and the frame 2 + 2 + 2 + 5 = 11, or 0B.
        Assert.Equal("00-0B-00-01-00-05-61-E4-B8-AD-62", Encoded(1, m => m.WriteString("a中b")));
        Assert.Equal("00-08-00-01-3F-80-00-00", Encoded(1, m => m.WriteFloat(1f)));
        Assert.Equal("00-0C-00-01-3F-F0-00-00-00-00-00-00", Encoded(1, m => m.WriteDouble(1.0)));
        Assert.Equal("00-06-FF-FE-FF-FE", Encoded(-2, m => m.WriteInt16(-2)));
    }

    [Fact]
    public void A_message_sent_in_place_keeps_the_bytes_it_was_sent_with()
    {
        var message = NetData.GetOne();
        message.SetWrite(3);
        message.WriteInt32(7);
        // Message exposes the bytes in place, so ToArray takes a copy to compare with later.
        var sent = message.Message().ToArray();
        // A write after Message has finished the frame does not show up in GetData.
        message.WriteInt32(8);
        Assert.Equal(sent, message.GetData());

        message.SetWrite(4);
        message.WriteInt16(1);
        sent = message.Message().ToArray();
        message.Close();
        // The bytes must still be readable after Close, although the buffer may by then serve
        // another message.
        Assert.Equal(sent, message.GetData());
        Assert.Equal("00-06-00-04-00-01", BitConverter.ToString(sent));
    }

    [Fact]
    public void Messages_built_and_closed_one_after_another_keep_their_own_bytes()
    {
        var grown = NetData.GetOne();
        grown.SetWrite(1);
        grown.WriteString(new string('é', 300)); // outgrows the first buffer
        var sentGrown = grown.Message().ToArray();
        grown.Close();

        var second = NetData.GetOne();
        second.SetWrite(2);
        second.WriteInt16(3);
        var third = NetData.GetOne(); // built while the second is still open
        third.SetWrite(3);
        third.WriteInt16(4);
        var secondData = second.GetData();
        second.Close();
        var fourth = NetData.GetOne(); // takes the buffer the second gave back
        fourth.SetWrite(4);
        fourth.WriteInt32(-1);

        // This message was closed before the other three were built, so its content must not
        // depend on a buffer they could have written to.
        Assert.Equal(sentGrown, grown.GetData());
        Assert.Equal("00-06-00-02-00-03", BitConverter.ToString(secondData));
        Assert.Equal("00-06-00-03-00-04", BitConverter.ToString(third.GetData()));
        Assert.Equal("00-08-00-04-FF-FF-FF-FF", BitConverter.ToString(fourth.GetData()));

        // Reading a message after it was sent in place keeps the bytes it was sent with.
        fourth.SetWrite(5);
        var sent = fourth.Message().ToArray();
        fourth.SetRead();
        // Switching to reading must not lose the finished frame.
        Assert.Equal(sent, fourth.GetData());
    }

    [Fact]
    public void Messages_built_on_many_threads_at_once_stay_apart()
    {
        Parallel.For(0, 8, new ParallelOptions { MaxDegreeOfParallelism = 8 }, thread =>
        {
            for (var i = 0; i < 2_000; i++)
            {
                var message = NetData.GetOne();
                message.SetWrite((short)thread);
                message.WriteInt32(i);
                var data = message.GetData();
                message.Close();
                // The thread number is the command and i the payload. As i stays below 2,000, its
                // two upper bytes are 0; for i = 300 the payload is 0, 0, 1, 44.
                Assert.Equal(new byte[] { 0, 8, 0, (byte)thread, 0, 0, (byte)(i >> 8), (byte)i }, data);
            }
        });
    }

    [Fact]
    public void The_stream_of_a_message_being_built_writes_the_same_bytes()
    {
        var message = NetData.GetOne();
        // There is no stream until SetWrite starts a message.
        Assert.Null(message._dataStream);
        message.SetWrite(9);
        var stream = message._dataStream!;
        Assert.Same(stream, message._dataStream);
        stream.WriteInt16(1);
        message.WriteInt16(2);
        // Writes through the stream and through the message land in the same frame: 4 bytes of
        // header plus two Int16 values.
        Assert.Equal(8, stream.Length);
        Assert.Equal("00-08-00-09-00-01-00-02", BitConverter.ToString(message.GetData()));

        // A stream a script puts in place takes the message's writes, and the next message starts in it.
        var other = new DataStream();
        message._dataStream = other;
        message.SetWrite(6);
        message.WriteInt16(7);
        Assert.Equal("00-06-00-06-00-07", BitConverter.ToString(message.GetData()));
        Assert.Equal(6, other.Length);

        message.Close();
        // Close also closes the stream that was put in place, and the stream it displaced refuses
        // writes as well.
        Assert.False(other.IsOpen);
        Assert.Throws<ObjectDisposedException>(() => stream.WriteInt16(1));
    }

    [Fact]
    public void Reading_tracks_what_is_left_and_fails_past_the_end()
    {
        // The array is payload alone, without length or command, so all 10 bytes are readable.
        var message = new NetData(5, new byte[10], "");
        message.SetRead();
        Assert.Equal(10, message.Readable());
        message.ReadInt32();
        Assert.Equal(6, message.Readable());
        message.ReadInt32();
        // Two bytes are left. The failed reads consume nothing, which is why the ReadInt16 below
        // still succeeds. ReadFloat reports the shortage with another exception type than the
        // integer reads, so a caller that handles both has to expect both.
        Assert.Throws<EndOfStreamException>(() => message.ReadInt32());
        Assert.Throws<ArgumentException>(() => message.ReadFloat());
        Assert.Equal(0, message.ReadInt16());
        Assert.Throws<EndOfStreamException>(() => message.ReadInt16());
        Assert.Throws<EndOfStreamException>(() => message.ReadInt64());
    }

    [Fact]
    public void Strings_decode_what_remains_of_a_long_count_and_refuse_a_negative_one()
    {
        // The count says 9 but two bytes follow, and the string is made from those two.
        Assert.Equal("ab", Reader(0x00, 0x09, 0x61, 0x62).ReadString());
        Assert.Equal("", Reader(0x00, 0x00).ReadString());
        Assert.Equal(-2, Reader(0xFF, 0xFE).ReadInt16());
        // 80-00 is negative as a signed 16-bit count and is refused.
        Assert.Throws<ArgumentException>(() => Reader(0x80, 0x00, 0x61).ReadString());
    }

    [Fact]
    public void A_reader_and_a_writer_refuse_each_others_operations()
    {
        var reader = Reader(0, 0, 0, 0);
        Assert.Throws<InvalidOperationException>(() => reader.WriteInt32(1));
        Assert.Throws<InvalidOperationException>(() => reader.GetData());

        var writer = NetData.GetOne();
        // A message fresh from GetOne is not yet a writer; SetWrite has to come first.
        Assert.Throws<InvalidOperationException>(() => writer.WriteInt32(1));
        writer.SetWrite(1);
        Assert.Throws<InvalidOperationException>(() => writer.ReadInt32());

        writer.Close();
        // After Close the exception is ObjectDisposedException, which tells a closed message from
        // one in the wrong mode.
        Assert.Throws<ObjectDisposedException>(() => writer.WriteInt16(1));
    }

    [Fact]
    public void The_finished_message_is_cached_until_the_next_SetWrite()
    {
        var message = NetData.GetOne();
        message.SetWrite(1);
        message.WriteInt16(1);
        var first = message.GetData();
        // GetData has already finished the frame, so this write does not reach the cached array.
        // SetWrite drops the cache and starts again with a bare header of 4 bytes.
        message.WriteInt16(2);
        Assert.Same(first, message.GetData());

        message.SetWrite(2);
        Assert.Equal("00-04-00-02", BitConverter.ToString(message.GetData()));
    }

    [Fact]
    public void A_payload_cut_from_a_shared_buffer_reads_in_place_and_becomes_its_own_array_when_asked_for()
    {
        // The payload is the 6 bytes from index 2; the nines around it belong to others and must
        // not be read.
        byte[] shared = [9, 9, 0, 7, 0, 2, 0x61, 0x62, 9];
        var message = NetData.Received(5, shared, 2, 6);

        Assert.Equal(7, message.ReadInt16());
        Assert.Equal("ab", message.ReadString());
        // The first access copies the slice into its own array, and later ones return that same
        // array. Changing it leaves the shared buffer at 7, yet reading again after SetRead gives
        // 8, so the reader has moved over to the copy.
        var payload = message.sData;
        Assert.Equal(new byte[] { 0, 7, 0, 2, 0x61, 0x62 }, payload);
        Assert.Same(payload, message.sData);
        payload[1] = 8;
        Assert.Equal(7, shared[3]);
        message.SetRead();
        Assert.Equal(8, message.ReadInt16());
    }

    [Fact]
    public void Texts_start_empty_and_keep_what_is_set()
    {
        var message = new NetData(1, [], "hello");
        Assert.Equal(("hello", ""), (message.hData, message.mError));
        message.mError = "失败";
        message.hData = "";
        Assert.Equal(("", "失败"), (message.hData, message.mError));
        // Both texts are empty strings, not null, on a fresh message.
        Assert.Equal(("", ""), (NetData.GetOne().hData, NetData.GetOne().mError));
    }

    [Fact]
    public void Values_that_cannot_fit_their_length_fields_are_refused()
    {
        var message = NetData.GetOne();
        message.SetWrite(1);
        Assert.Throws<ArgumentException>(() => message.WriteString(new string('x', DataStream.MaxStringBytes + 1)));
        message.WriteString(new string('x', DataStream.MaxStringBytes));
        message.WriteString(new string('x', DataStream.MaxStringBytes));
        // Both strings fit their own counts, but together they exceed what the frame's two-byte
        // length can hold. That shows when GetData fills in the length, not while writing.
        Assert.Throws<InvalidOperationException>(() => message.GetData());
    }

    private static string Encoded(short cmd, Action<NetData> write)
    {
        var message = NetData.GetOne();
        message.SetWrite(cmd);
        write(message);
        return BitConverter.ToString(message.GetData());
    }

    /// <summary>The message as the session hands it over: command and payload after the length field.</summary>
    private static NetData Received(byte[] sent) => NetData.Received((short)(sent[2] << 8 | sent[3]), sent, 4, sent.Length - 4);

    /// <summary>
    /// Wraps raw payload bytes as a readable message. The constructor takes them without a header,
    /// and SetRead must come before the first read.
    /// </summary>
    private static NetData Reader(params byte[] payload)
    {
        var message = new NetData(1, payload, "");
        message.SetRead();
        return message;
    }

    /// <summary>
    /// Unboxing needs the exact type, so kind must match the boxed value from Fields.
    /// </summary>
    private static void Write(NetData m, string kind, object value)
    {
        switch (kind)
        {
            case "int16": m.WriteInt16((short)value); break;
            case "int32": m.WriteInt32((int)value); break;
            case "int64": m.WriteInt64((long)value); break;
            case "float": m.WriteFloat((float)value); break;
            case "string": m.WriteString((string)value); break;
        }
    }

    /// <summary>
    /// The result is boxed in its own type, which lets the test compare it directly with the value
    /// from Fields.
    /// </summary>
    private static object Read(NetData m, string kind) => kind switch
    {
        "int16" => m.ReadInt16(),
        "int32" => m.ReadInt32(),
        "int64" => m.ReadInt64(),
        "float" => m.ReadFloat(),
        _ => m.ReadString(),
    };
}
