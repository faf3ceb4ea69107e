using System.Buffers;
using System.Buffers.Binary;
using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;

namespace morvik;

/// <summary>
/// The growable big-endian writer of an outgoing message, held inline by its <see cref="NetData"/> so building a message
/// costs no object of its own. A mutable struct: only ever used through a reference to the owner's field.
/// </summary>
internal struct FieldWriter
{
    private const int InitialCapacity = 256;

    // The last initial-size buffer given back on this thread: a message built, sent and closed per frame reuses it.
    [ThreadStatic] private static byte[]? _spare;

    private byte[]? _buffer;
    private int _end;
    // The buffer's length while open; otherwise the Refusal, never positive: one compare guards every write.
    private int _capacity;

    /// <summary>Why a writer that is not open refuses a write.</summary>
    internal enum Refusal { NotStarted = 0, Reader = -1, Closed = -2 }

    /// <summary>A writer that never opens: the one of a received message.</summary>
    internal static FieldWriter Refusing(Refusal refusal) => new() { _capacity = (int)refusal };

    public readonly bool IsOpen => _capacity > 0;

    /// <summary>True once the writer has been opened, whether or not it was closed since.</summary>
    public readonly bool WasStarted => _capacity > 0 || _capacity == (int)Refusal.Closed;

    /// <summary>Bytes written so far.</summary>
    public readonly int Length => _end;

    /// <summary>Opens the writer (or empties the open one) and writes the length placeholder and the command.</summary>
    public void Start(short cmd)
    {
        if (_capacity <= 0) TakeBuffer();
        Unsafe.WriteUnaligned(ref MemoryMarshal.GetArrayDataReference(_buffer!), BigEndian((int)(ushort)cmd));
        _end = 4;
    }

    /// <summary>Opens the writer empty, or empties the open one.</summary>
    public void Open()
    {
        if (_capacity <= 0) TakeBuffer();
        _end = 0;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void TakeBuffer()
    {
        var buffer = _spare;
        if (buffer is null) buffer = ArrayPool<byte>.Shared.Rent(InitialCapacity);
        else _spare = null;
        _buffer = buffer;
        _capacity = buffer.Length;
    }

    /// <summary>Empties the open writer.</summary>
    public void Clear()
    {
        Writable();
        _end = 0;
    }

    public void WriteInt16(short value) => Unsafe.WriteUnaligned(ref Grow(2), BigEndian(value));
    public void WriteInt32(int value) => Unsafe.WriteUnaligned(ref Grow(4), BigEndian(value));
    public void WriteInt64(long value) => Unsafe.WriteUnaligned(ref Grow(8), BigEndian(value));
    public void WriteFloat(float value) => WriteInt32(BitConverter.SingleToInt32Bits(value));
    public void WriteDouble(double value) => WriteInt64(BitConverter.DoubleToInt64Bits(value));

    /// <summary>A 16-bit byte count, then the UTF-8 bytes; strings beyond <see cref="DataStream.MaxStringBytes"/> are refused.</summary>
    public void WriteString(string? value)
    {
        value ??= "";
        // Every UTF-16 unit takes 1 to 3 UTF-8 bytes: a longer string can never fit, a shorter one needs at most 3 bytes a unit.
        if (value.Length > DataStream.MaxStringBytes) StringTooLong(Encoding.UTF8.GetByteCount(value));
        var end = _end;
        // Room for the worst case, one encoding pass, and the end moved once by what it used.
        var size = 2 + 3 * value.Length;
        if (end + size > _capacity) Reserve(size);
        var target = MemoryMarshal.CreateSpan(ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(_buffer!), end), size);
        var count = Encoding.UTF8.GetBytes(value, target[2..]);
        if (count > DataStream.MaxStringBytes) StringTooLong(count);
        BinaryPrimitives.WriteInt16BigEndian(target, (short)count);
        _end = end + 2 + count;
    }

    /// <summary>Writes the total length over the placeholder and returns the message in place, valid until the next write.</summary>
    public ReadOnlySpan<byte> Finish()
    {
        var buffer = Writable();
        var end = _end;
        if ((uint)(end - 2) > DataStream.MaxMessageBytes - 2) BadMessageLength(end);
        BinaryPrimitives.WriteUInt16BigEndian(buffer, (ushort)end);
        return new ReadOnlySpan<byte>(buffer, 0, end);
    }

    /// <summary>The first <paramref name="count"/> bytes written.</summary>
    public ReadOnlySpan<byte> Written(int count) => new(Writable(), 0, Math.Min(count, _end));

    /// <summary>Gives the buffer back; later writes fail until the writer is started again. Does nothing to a writer never opened.</summary>
    public void Close()
    {
        var buffer = _buffer;
        if (buffer is null) return;
        GiveBack(buffer);
        _buffer = null;
        _capacity = (int)Refusal.Closed;
    }

    /// <summary>Reserves <paramref name="count"/> bytes at the end and returns a reference to the first.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private ref byte Grow(int count)
    {
        var end = _end;
        // Passing this check means the writer is open and the access is in bounds.
        if (end + count > _capacity) Reserve(count);
        _end = end + count;
        return ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(_buffer!), end);
    }

    /// <summary>Makes room for <paramref name="count"/> more bytes in a larger pooled buffer.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void Reserve(int count)
    {
        var buffer = Writable();
        var larger = ArrayPool<byte>.Shared.Rent(Math.Max(_end + count, _capacity * 2));
        buffer.AsSpan(0, _end).CopyTo(larger);
        GiveBack(buffer);
        _buffer = larger;
        _capacity = larger.Length;
    }

    private static void GiveBack(byte[] buffer)
    {
        if (buffer.Length == InitialCapacity && _spare is null) _spare = buffer;
        else ArrayPool<byte>.Shared.Return(buffer);
    }

    private readonly byte[] Writable()
    {
        var buffer = _buffer;
        if (buffer is null) Refuse((Refusal)_capacity);
        return buffer;
    }

    /// <summary>Throws what a write meets on a writer that is not open.</summary>
    [DoesNotReturn]
    internal static void Refuse(Refusal refusal) => throw refusal switch
    {
        Refusal.Closed => new ObjectDisposedException(nameof(DataStream)),
        Refusal.Reader => new InvalidOperationException("cannot write to a stream opened for reading"),
        _ => new InvalidOperationException("message has no stream: call SetWrite to build one or SetRead to read one"),
    };

    [DoesNotReturn]
    private static void StringTooLong(int count) =>
        throw new ArgumentException($"string of {count} UTF-8 bytes exceeds the {DataStream.MaxStringBytes}-byte field limit");

    [DoesNotReturn]
    private static void BadMessageLength(int end) => throw new InvalidOperationException(end < 2
        ? "message has no length field"
        : $"message of {end} bytes exceeds the {DataStream.MaxMessageBytes}-byte length field");

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static short BigEndian(short value) => BitConverter.IsLittleEndian ? BinaryPrimitives.ReverseEndianness(value) : value;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int BigEndian(int value) => BitConverter.IsLittleEndian ? BinaryPrimitives.ReverseEndianness(value) : value;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static long BigEndian(long value) => BitConverter.IsLittleEndian ? BinaryPrimitives.ReverseEndianness(value) : value;
}
