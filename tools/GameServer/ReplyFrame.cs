/*
 * Encodes what the server sends. An instance suits replies with several fields: the constructor
 * reserves the length and writes the command, chained calls append fields in wire order, and
 * ToArray fills in the length. The static Write does the same in one step for a ready payload,
 * straight into the caller's buffer.
 */
using System.Buffers;
using System.Buffers.Binary;
using System.Text;

namespace GameServer;

/// <summary>Builds server frames: a 4-byte big-endian length counting itself, a 2-byte command, then big-endian fields.</summary>
public sealed class ReplyFrame
{
    private readonly ArrayBufferWriter<byte> _bytes = new();

    public ReplyFrame(short cmd)
    {
        // Holds the place of the length, which is unknown until ToArray.
        _bytes.GetSpan(4);
        _bytes.Advance(4);
        Int16(cmd);
    }

    public ReplyFrame Int16(short v) { BinaryPrimitives.WriteInt16BigEndian(_bytes.GetSpan(2), v); _bytes.Advance(2); return this; }
    public ReplyFrame Int32(int v) { BinaryPrimitives.WriteInt32BigEndian(_bytes.GetSpan(4), v); _bytes.Advance(4); return this; }
    public ReplyFrame Int64(long v) { BinaryPrimitives.WriteInt64BigEndian(_bytes.GetSpan(8), v); _bytes.Advance(8); return this; }
    public ReplyFrame Float(float v) { BinaryPrimitives.WriteSingleBigEndian(_bytes.GetSpan(4), v); _bytes.Advance(4); return this; }

    public ReplyFrame String(string v)
    {
        // The prefix is the UTF-8 byte count, so "é" is written as 2 followed by two bytes.
        var count = Encoding.UTF8.GetByteCount(v);
        Int16((short)count);
        Encoding.UTF8.GetBytes(v, _bytes.GetSpan(count));
        _bytes.Advance(count);
        return this;
    }

    /// <summary>
    /// Appends raw bytes without a length prefix, unlike String.
    /// </summary>
    public ReplyFrame Bytes(ReadOnlySpan<byte> v) { _bytes.Write(v); return this; }

    /// <summary>The finished frame.</summary>
    public byte[] ToArray()
    {
        var frame = _bytes.WrittenSpan.ToArray();
        BinaryPrimitives.WriteInt32BigEndian(frame, frame.Length);
        return frame;
    }

    /// <summary>Appends a complete frame of <paramref name="cmd"/> and <paramref name="payload"/> to <paramref name="output"/>.</summary>
    public static void Write(IBufferWriter<byte> output, short cmd, ReadOnlySpan<byte> payload)
    {
        // 6 is the length field plus the command; a 4-byte payload makes a frame of 10.
        var span = output.GetSpan(6 + payload.Length);
        BinaryPrimitives.WriteInt32BigEndian(span, 6 + payload.Length);
        BinaryPrimitives.WriteInt16BigEndian(span[4..], cmd);
        payload.CopyTo(span[6..]);
        output.Advance(6 + payload.Length);
    }
}
