using System.Buffers.Binary;

namespace morvik;

/// <summary>Receives one complete frame body (command and payload, without the length field).</summary>
internal interface IFrameHandler
{
    void OnFrame(ReadOnlySpan<byte> body);
}

/// <summary>
/// Cuts the incoming byte stream into frames with a 4-byte big-endian length that counts itself.
/// Holds at most one incomplete frame; a length outside [6, max] is refused before anything is allocated for it.
/// </summary>
internal sealed class FrameAssembler
{
    /// <summary>Length field, command: the smallest frame.</summary>
    public const int MinFrameLength = 6;
    private const int LengthBytes = 4;

    private readonly int _maxFrameLength;
    private byte[] _buffer = [];
    private int _count;

    public FrameAssembler(int maxFrameLength)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxFrameLength, MinFrameLength);
        _maxFrameLength = maxFrameLength;
    }

    /// <summary>Bytes held back as the start of an incomplete frame.</summary>
    public int Pending => _count;

    /// <summary>Size of the accumulation buffer; never more than the frame bound plus one read.</summary>
    public int Capacity => _buffer.Length;

    /// <summary>Appends received bytes and hands every complete frame to <paramref name="onFrame"/> in order.</summary>
    /// <remarks>A struct handler makes the per-frame call direct, so it can be inlined into the cutting loop.</remarks>
    /// <exception cref="InvalidDataException">A length field outside the accepted range.</exception>
    public void Append<THandler>(ReadOnlySpan<byte> received, ref THandler onFrame) where THandler : struct, IFrameHandler
    {
        if (_count == 0)
        {
            // Nothing held back: frames are cut straight from the read buffer.
            var used = Drain(received, ref onFrame);
            Keep(received[used..]);
            return;
        }

        Keep(received);
        var consumed = Drain(_buffer.AsSpan(0, _count), ref onFrame);
        _buffer.AsSpan(consumed, _count - consumed).CopyTo(_buffer);
        _count -= consumed;
    }

    /// <summary>Forgets any incomplete frame.</summary>
    public void Reset() => _count = 0;

    private int Drain<THandler>(ReadOnlySpan<byte> data, ref THandler onFrame) where THandler : struct, IFrameHandler
    {
        var offset = 0;
        while (data.Length - offset >= LengthBytes)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(data[offset..]);
            if (length < MinFrameLength || length > _maxFrameLength)
                throw new InvalidDataException($"frame length {length} outside {MinFrameLength}..{_maxFrameLength}");
            if (data.Length - offset < length) break;
            onFrame.OnFrame(data.Slice(offset + LengthBytes, length - LengthBytes));
            offset += length;
        }
        return offset;
    }

    private void Keep(ReadOnlySpan<byte> bytes)
    {
        if (bytes.IsEmpty) return;
        var needed = _count + bytes.Length;
        if (needed > _buffer.Length)
        {
            var larger = new byte[Math.Max(needed, Math.Min(Math.Max(_buffer.Length * 2, 256), _maxFrameLength))];
            _buffer.AsSpan(0, _count).CopyTo(larger);
            _buffer = larger;
        }
        bytes.CopyTo(_buffer.AsSpan(_count));
        _count = needed;
    }
}
