using System.Buffers;
using System.Buffers.Binary;
using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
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

    private const int InitialWriteCapacity = 256;

    private byte[]? _buffer;
    private readonly int _origin;
    private int _position;
    private int _end;
    // The writer's buffer length while open, 0 otherwise: one compare guards every write.
    private int _capacity;
    private readonly bool _writable;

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
        _buffer = ArrayPool<byte>.Shared.Rent(InitialWriteCapacity);
        _capacity = _buffer.Length;
        _writable = true;
    }

    public bool IsReader => !_writable;
    public bool IsWriter => _writable;

    /// <summary>Bytes left to read.</summary>
    public int Readable() => _end - _position;

    /// <summary>Bytes written so far (writer) or the size of the view (reader).</summary>
    public int Length => _end - _origin;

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

    public void WriteInt16(short value) => Unsafe.WriteUnaligned(ref Grow(2), BigEndian(value));
    public void WriteInt32(int value) => Unsafe.WriteUnaligned(ref Grow(4), BigEndian(value));
    public void WriteInt64(long value) => Unsafe.WriteUnaligned(ref Grow(8), BigEndian(value));
    public void WriteFloat(float value) => WriteInt32(BitConverter.SingleToInt32Bits(value));
    public void WriteDouble(double value) => WriteInt64(BitConverter.DoubleToInt64Bits(value));

    /// <summary>A 16-bit byte count, then the UTF-8 bytes. Strings beyond <see cref="MaxStringBytes"/> are refused: no reader could take them back.</summary>
    public void WriteString(string? value)
    {
        value ??= "";
        // One pass: room for the worst case, then give back what the encoding did not use.
        var size = 2 + Encoding.UTF8.GetMaxByteCount(value.Length);
        var target = MemoryMarshal.CreateSpan(ref Grow(size), size);
        var count = Encoding.UTF8.GetBytes(value, target[2..]);
        _end -= target.Length - 2 - count;
        if (count > MaxStringBytes) StringTooLong(count);
        BinaryPrimitives.WriteInt16BigEndian(target, (short)count);
    }

    /// <summary>Writes the total length over the 2-byte placeholder at offset 0 and returns a copy of the message.</summary>
    public byte[] GetData() => Finish().ToArray();

    /// <summary>Writes the total length over the placeholder and returns the message in place, valid until the next write.</summary>
    internal ReadOnlySpan<byte> Finish()
    {
        var buffer = Writable();
        var end = _end;
        if ((uint)(end - 2) > MaxMessageBytes - 2) BadMessageLength();
        BinaryPrimitives.WriteUInt16BigEndian(buffer, (ushort)end);
        return new ReadOnlySpan<byte>(buffer, 0, end);
    }

    /// <summary>The first <paramref name="count"/> bytes written.</summary>
    internal ReadOnlySpan<byte> Written(int count) => new(Writable(), 0, Math.Min(count, _end));

    /// <summary>True until <see cref="Close"/>.</summary>
    public bool IsOpen => _buffer is not null;

    /// <summary>Empties a writer so it can build the next message in the same buffer.</summary>
    public void Clear()
    {
        Writable();
        _end = 0;
    }

    /// <summary>Releases the buffer; any later use fails.</summary>
    public void Close()
    {
        if (_writable && _buffer is not null) ArrayPool<byte>.Shared.Return(_buffer);
        _buffer = null;
        _capacity = 0;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private ReadOnlySpan<byte> Take(int count)
    {
        var buffer = _buffer;
        var position = _position;
        if (_writable || buffer is null || _end - position < count) TakeFailed(count);
        _position = position + count;
        return new ReadOnlySpan<byte>(buffer, position, count);
    }

    [DoesNotReturn]
    private void StringTooLong(int count)
    {
        _end -= 2 + count;
        throw new ArgumentException($"string of {count} UTF-8 bytes exceeds the {MaxStringBytes}-byte field limit");
    }

    [DoesNotReturn]
    private void BadMessageLength() => throw new InvalidOperationException(_end < 2
        ? "message has no length field"
        : $"message of {_end} bytes exceeds the {MaxMessageBytes}-byte length field");

    [DoesNotReturn]
    private void TakeFailed(int count)
    {
        if (_writable) throw new InvalidOperationException("cannot read from a stream opened for writing");
        if (_buffer is null) throw new ObjectDisposedException(nameof(DataStream));
        throw new EndOfStreamException($"need {count} bytes, {_end - _position} left");
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static short BigEndian(short value) => BitConverter.IsLittleEndian ? BinaryPrimitives.ReverseEndianness(value) : value;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int BigEndian(int value) => BitConverter.IsLittleEndian ? BinaryPrimitives.ReverseEndianness(value) : value;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static long BigEndian(long value) => BitConverter.IsLittleEndian ? BinaryPrimitives.ReverseEndianness(value) : value;

    /// <summary>Reserves <paramref name="count"/> bytes at the end and returns a reference to the first.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private ref byte Grow(int count)
    {
        var end = _end;
        // _capacity is the open writer's buffer length, so passing this check keeps the access in bounds.
        if (end + count > _capacity) return ref GrowSlow(count);
        _end = end + count;
        return ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(_buffer!), end);
    }

    private ref byte GrowSlow(int count)
    {
        var buffer = Writable();
        var end = _end;
        var needed = end + count;
        var larger = ArrayPool<byte>.Shared.Rent(Math.Max(needed, buffer.Length * 2));
        buffer.AsSpan(0, end).CopyTo(larger);
        ArrayPool<byte>.Shared.Return(buffer);
        _buffer = larger;
        _capacity = larger.Length;
        _end = needed;
        return ref larger[end];
    }

    private byte[] Writable()
    {
        if (!_writable) throw new InvalidOperationException("cannot write to a stream opened for reading");
        return _buffer ?? throw new ObjectDisposedException(nameof(DataStream));
    }
}
