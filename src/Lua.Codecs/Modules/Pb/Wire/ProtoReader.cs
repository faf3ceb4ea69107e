/*
 * Steps through protobuf bytes by advancing one position over a borrowed span. Callers loop on
 * TryReadKey and must then consume the value, with the read method matching its wire type or with
 * Skip, before asking for the next key. Nested messages are read by giving the span from ReadBytes
 * to a new reader. As a struct, a copy advances separately from the reader it was copied from.
 */
using System.Buffers.Binary;
using System.Runtime.CompilerServices;

namespace Lua.Modules.Pb.Wire;

/// <summary>Forward reader of the protobuf wire format; every read checks bounds and throws <see cref="WireFormatException"/>.</summary>
public ref struct ProtoReader(ReadOnlySpan<byte> data)
{
    private readonly ReadOnlySpan<byte> _data = data;
    private int _pos;

    public readonly int Position => _pos;
    public readonly bool End => _pos >= _data.Length;

    /// <summary>Reads the next key; false at the end of the data.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool TryReadKey(out int number, out WireType type)
    {
        // Running out of data is a normal end only here, between fields; inside a key or value it
        // throws.
        if (_pos >= _data.Length)
        {
            number = 0;
            type = 0;
            return false;
        }
        // Key 0x12 splits into field number 2 and wire type 2, length-delimited.
        var key = ReadVarint();
        number = (int)(key >> 3);
        type = (WireType)(key & 7);
        // The 64-bit value is checked as well because the cast can wrap: a field number of 2^32 +
        // 1 would otherwise pass as 1.
        if (number <= 0 || key >> 3 > int.MaxValue || (int)type > 5) BadKey(key);
        return true;
    }

    /// <summary>
    /// The reported offset is just past the key, since the varint has already been consumed.
    /// </summary>
    private readonly void BadKey(ulong key) =>
        throw new WireFormatException(key >> 3 is 0 or > int.MaxValue ? $"invalid field number {key >> 3} at offset {_pos}" : $"invalid wire type {key & 7} at offset {_pos}");

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public ulong ReadVarint()
    {
        var data = _data;
        var pos = _pos;
        // Single-byte values finish here; longer or missing ones go to the slow path, which starts
        // again from the unchanged position.
        if (pos < data.Length && data[pos] < 0x80)
        {
            _pos = pos + 1;
            return data[pos];
        }
        return ReadVarintSlow();
    }

    private ulong ReadVarintSlow()
    {
        ulong result = 0;
        // Seven bits per byte, lowest group first: 0x96 0x01 gives 22 + (1 << 7) = 150. Shifts 0
        // to 63 allow ten bytes, and bits of the tenth that exceed 64 are lost.
        for (var shift = 0; shift < 70; shift += 7)
        {
            if (_pos >= _data.Length) throw new WireFormatException("truncated varint");
            var b = _data[_pos++];
            result |= (ulong)(b & 0x7F) << shift;
            if (b < 0x80) return result;
        }
        throw new WireFormatException("varint longer than ten bytes");
    }

    public uint ReadFixed32()
    {
        if (_pos + 4 > _data.Length) throw new WireFormatException("truncated fixed32");
        var v = BinaryPrimitives.ReadUInt32LittleEndian(_data[_pos..]);
        _pos += 4;
        return v;
    }

    public ulong ReadFixed64()
    {
        if (_pos + 8 > _data.Length) throw new WireFormatException("truncated fixed64");
        var v = BinaryPrimitives.ReadUInt64LittleEndian(_data[_pos..]);
        _pos += 8;
        return v;
    }

    /// <summary>A length-delimited body.</summary>
    public ReadOnlySpan<byte> ReadBytes()
    {
        var len = ReadVarint();
        // Compared before the cast to int, so a huge length cannot wrap into a small or negative
        // one. The result is a view of the input, not a copy, and is empty for length 0.
        if (len > (ulong)(_data.Length - _pos)) throw new WireFormatException($"length {len} runs past the end of the data");
        var span = _data.Slice(_pos, (int)len);
        _pos += (int)len;
        return span;
    }

    /// <summary>The next <paramref name="length"/> bytes as they are.</summary>
    public ReadOnlySpan<byte> ReadRaw(int length)
    {
        // A negative length turns into a large unsigned value and is rejected too.
        if ((uint)length > (uint)(_data.Length - _pos)) throw new WireFormatException("truncated data");
        var span = _data.Slice(_pos, length);
        _pos += length;
        return span;
    }

    /// <summary>Skips a field's value; groups are skipped up to their matching end key.</summary>
    public void Skip(int number, WireType type, int depth = 0)
    {
        switch (type)
        {
            case WireType.Varint: ReadVarint(); break;
            case WireType.Fixed64: ReadFixed64(); break;
            case WireType.Fixed32: ReadFixed32(); break;
            case WireType.LengthDelimited: ReadBytes(); break;
            case WireType.StartGroup:
                // Limits recursion, as each nested group adds a stack frame.
                if (depth > 100) throw new WireFormatException("groups nested too deeply");
                while (true)
                {
                    if (!TryReadKey(out var n, out var t)) throw new WireFormatException("unterminated group");
                    if (t == WireType.EndGroup)
                    {
                        // An inner group consumes its own end key in the recursive call, so an end
                        // key seen here must carry this group's number.
                        if (n != number) throw new WireFormatException("mismatched end of group");
                        return;
                    }
                    Skip(n, t, depth + 1);
                }
            // Reached by an end key with no open group, which TryReadKey lets through as a valid
            // wire type.
            default: throw new WireFormatException($"unexpected end of group {number}");
        }
    }
}
