using System.Buffers.Binary;
using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using System.Text;

namespace morvik;

/// <summary>
/// Big-endian field codec over one in-memory byte stream that is either a reader (a fixed view of received bytes)
/// or a writer (a growable, pooled buffer that <see cref="GetData"/> finishes into an outgoing message).
/// </summary>
public sealed class DataStream
{
    /// <summary>Largest string byte count a reader accepts: the count is a signed 16-bit value.</summary>
    public const int MaxStringBytes = short.MaxValue;

    /// <summary>Largest outgoing message: its length field is an unsigned 16-bit value.</summary>
    public const int MaxMessageBytes = ushort.MaxValue;

    // A reader's bytes; null for a writer and once a reader is closed.
    private byte[]? _buffer;
    private readonly int _origin;
    private int _position;
    private readonly int _end;
    // A writer writes through the writer of a message: the one it was opened for, or a message of its own.
    private readonly NetData? _message;

    /// <summary>Opens a read-only view of <paramref name="size"/> bytes of <paramref name="data"/> from <paramref name="offset"/>.</summary>
    public DataStream(byte[] data, int offset, int size)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentOutOfRangeException.ThrowIfNegative(offset);
        ArgumentOutOfRangeException.ThrowIfNegative(size);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(size, data.Length - offset);
        _buffer = data;
        _origin = offset;
        _position = offset;
        _end = offset + size;
    }

    /// <summary>Opens an empty, growable stream for writing.</summary>
    public DataStream()
    {
        _message = new NetData();
        _message._writer.Open();
    }

    /// <summary>The writer of <paramref name="message"/>, seen as a stream.</summary>
    internal DataStream(NetData message) => _message = message;

    public bool IsReader => _message is null;
    public bool IsWriter => _message is not null;

    /// <summary>Bytes left to read.</summary>
    public int Readable() => _message is { } message ? message._writer.Length : _end - _position;

    /// <summary>Bytes written so far (writer) or the size of the view (reader).</summary>
    public int Length => _message is { } message ? message._writer.Length : _end - _origin;

    public short ReadInt16() => BinaryPrimitives.ReadInt16BigEndian(Take(2));
    public int ReadInt32() => BinaryPrimitives.ReadInt32BigEndian(Take(4));
    public long ReadInt64() => BinaryPrimitives.ReadInt64BigEndian(Take(8));

    public float ReadFloat()
    {
        if (Readable() < 4) throw new ArgumentException($"a float needs 4 bytes, {Readable()} left");
        return BinaryPrimitives.ReadSingleBigEndian(Take(4));
    }

    /// <summary>A 16-bit count, then that many UTF-8 bytes; a count beyond the data decodes only what remains.</summary>
    public string ReadString()
    {
        var count = ReadInt16();
        if (count < 0) throw new ArgumentException($"string byte count {(ushort)count} is negative as a 16-bit value");
        var bytes = Take(Math.Min(count, Readable()));
        return bytes.IsEmpty ? "" : Encoding.UTF8.GetString(bytes);
    }

    public void WriteInt16(short value) => Writer.WriteInt16(value);
    public void WriteInt32(int value) => Writer.WriteInt32(value);
    public void WriteInt64(long value) => Writer.WriteInt64(value);
    public void WriteFloat(float value) => Writer.WriteFloat(value);
    public void WriteDouble(double value) => Writer.WriteDouble(value);

    /// <summary>A 16-bit byte count, then the UTF-8 bytes. Strings beyond <see cref="MaxStringBytes"/> are refused: no reader could take them back.</summary>
    public void WriteString(string? value) => Writer.WriteString(value);

    /// <summary>Writes the total length over the 2-byte placeholder at offset 0 and returns a copy of the message.</summary>
    public byte[] GetData() => Writer.Finish().ToArray();

    /// <summary>True until <see cref="Close"/>.</summary>
    public bool IsOpen => _message is { } message ? message._writer.IsOpen : _buffer is not null;

    /// <summary>Empties a writer so it can build the next message in the same buffer.</summary>
    public void Clear() => Writer.Clear();

    /// <summary>Releases the buffer; any later use fails.</summary>
    public void Close()
    {
        if (_message is { } message) message._writer.Close();
        _buffer = null;
    }

    /// <summary>The writer this stream writes through; a reader refuses.</summary>
    internal ref FieldWriter Writer
    {
        get
        {
            var message = _message;
            if (message is null) FieldWriter.Refuse(FieldWriter.Refusal.Reader);
            return ref message._writer;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private ReadOnlySpan<byte> Take(int count)
    {
        var buffer = _buffer;
        var position = _position;
        if (buffer is null || _end - position < count) TakeFailed(count);
        _position = position + count;
        return new ReadOnlySpan<byte>(buffer, position, count);
    }

    [DoesNotReturn]
    private void TakeFailed(int count)
    {
        if (_message is not null) throw new InvalidOperationException("cannot read from a stream opened for writing");
        ObjectDisposedException.ThrowIf(_buffer is null, this);
        throw new EndOfStreamException($"need {count} bytes, {_end - _position} left");
    }
}
