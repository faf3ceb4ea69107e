using System.Buffers;
using System.Buffers.Binary;
using System.Runtime.CompilerServices;

namespace Lua.Modules.Pb.Wire;

/// <summary>
/// Growable output buffer for the protobuf wire format. Length-delimited sub-messages are written in place:
/// <see cref="BeginLength"/> reserves one byte for the length and <see cref="EndLength"/> moves the body when
/// the length needs more, so nested messages are written once without a size pre-pass.
/// </summary>
public sealed class ProtoWriter : IDisposable
{
    private byte[] _buffer;
    private int _length;

    public ProtoWriter(int capacity = 256) => _buffer = ArrayPool<byte>.Shared.Rent(capacity);

    public int Length => _length;
    public ReadOnlySpan<byte> WrittenSpan => _buffer.AsSpan(0, _length);

    public void Clear() => _length = 0;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void WriteKey(int number, WireType type) => WriteVarint(((ulong)(uint)number << 3) | (uint)type);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void WriteVarint(ulong value)
    {
        if (_length + 10 > _buffer.Length) Grow(10);
        var buf = _buffer;
        var pos = _length;
        while (value >= 0x80)
        {
            buf[pos++] = (byte)(value | 0x80);
            value >>= 7;
        }
        buf[pos++] = (byte)value;
        _length = pos;
    }

    /// <summary>int32 and enum values: negative numbers are sign-extended to ten bytes as the format requires.</summary>
    public void WriteInt32(int value) => WriteVarint((ulong)(long)value);

    public void WriteSInt32(int value) => WriteVarint((uint)((value << 1) ^ (value >> 31)));
    public void WriteSInt64(long value) => WriteVarint((ulong)((value << 1) ^ (value >> 63)));

    public void WriteFixed32(uint value)
    {
        if (_length + 4 > _buffer.Length) Grow(4);
        BinaryPrimitives.WriteUInt32LittleEndian(_buffer.AsSpan(_length), value);
        _length += 4;
    }

    public void WriteFixed64(ulong value)
    {
        if (_length + 8 > _buffer.Length) Grow(8);
        BinaryPrimitives.WriteUInt64LittleEndian(_buffer.AsSpan(_length), value);
        _length += 8;
    }

    public void WriteFloat(float value) => WriteFixed32(BitConverter.SingleToUInt32Bits(value));
    public void WriteDouble(double value) => WriteFixed64(BitConverter.DoubleToUInt64Bits(value));

    public void WriteRaw(ReadOnlySpan<byte> bytes)
    {
        if (_length + bytes.Length > _buffer.Length) Grow(bytes.Length);
        bytes.CopyTo(_buffer.AsSpan(_length));
        _length += bytes.Length;
    }

    public void WriteBytes(ReadOnlySpan<byte> bytes)
    {
        WriteVarint((uint)bytes.Length);
        WriteRaw(bytes);
    }

    /// <summary>Direct access to <paramref name="count"/> bytes at the end, for callers that fill them themselves.</summary>
    public Span<byte> Reserve(int count)
    {
        if (_length + count > _buffer.Length) Grow(count);
        var span = _buffer.AsSpan(_length, count);
        _length += count;
        return span;
    }

    /// <summary>The written bytes from <paramref name="start"/> on, for patching what was reserved.</summary>
    public Span<byte> SpanFrom(int start) => _buffer.AsSpan(start, _length - start);

    /// <summary>Drops <paramref name="count"/> written bytes at <paramref name="start"/>, moving the rest down.</summary>
    public void RemoveRange(int start, int count)
    {
        Buffer.BlockCopy(_buffer, start + count, _buffer, start, _length - start - count);
        _length -= count;
    }

    /// <summary>Starts a length-delimited body; pass the result to <see cref="EndLength"/>.</summary>
    public int BeginLength()
    {
        if (_length + 1 > _buffer.Length) Grow(1);
        _length++;
        return _length;
    }

    public void EndLength(int bodyStart)
    {
        var size = (uint)(_length - bodyStart);
        var extra = VarintSize(size) - 1;
        if (extra > 0)
        {
            if (_length + extra > _buffer.Length) Grow(extra);
            Buffer.BlockCopy(_buffer, bodyStart, _buffer, bodyStart + extra, (int)size);
            _length += extra;
        }
        var pos = bodyStart - 1;
        while (size >= 0x80)
        {
            _buffer[pos++] = (byte)(size | 0x80);
            size >>= 7;
        }
        _buffer[pos] = (byte)size;
    }

    public static int VarintSize(ulong value)
    {
        var bits = 64 - System.Numerics.BitOperations.LeadingZeroCount(value | 1);
        return (bits + 6) / 7;
    }

    private void Grow(int need)
    {
        var bigger = ArrayPool<byte>.Shared.Rent(Math.Max(_buffer.Length * 2, _length + need));
        _buffer.AsSpan(0, _length).CopyTo(bigger);
        ArrayPool<byte>.Shared.Return(_buffer);
        _buffer = bigger;
    }

    public void Dispose()
    {
        if (_buffer.Length == 0) return;
        ArrayPool<byte>.Shared.Return(_buffer);
        _buffer = [];
        _length = 0;
    }
}
