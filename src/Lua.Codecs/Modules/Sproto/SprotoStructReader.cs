using System.Buffers.Binary;
using Lua.Modules.Pb.Wire;

namespace Lua.Modules.Sproto;

/// <summary>Walks the fields of one encoded struct: each yields its tag and either a small value or a data slice.</summary>
public ref struct SprotoStructReader
{
    private readonly ReadOnlySpan<byte> _data;
    private readonly int _fieldCount;
    private int _index;
    private int _dataPos;
    private int _tag;

    public SprotoStructReader(ReadOnlySpan<byte> data)
    {
        if (data.Length < 2) throw new WireFormatException("sproto struct shorter than its header");
        _fieldCount = BinaryPrimitives.ReadUInt16LittleEndian(data);
        _dataPos = 2 + _fieldCount * 2;
        if (_dataPos > data.Length) throw new WireFormatException("sproto field part runs past the end of the data");
        _data = data;
        _tag = -1;
    }

    /// <summary>Bytes consumed so far (the whole struct once <see cref="Next"/> has returned false).</summary>
    public readonly int Consumed => _dataPos;

    /// <summary>Next field; <paramref name="hasData"/> tells whether the value is <paramref name="data"/> or <paramref name="value"/>.</summary>
    public bool Next(out int tag, out bool hasData, out int value, out ReadOnlySpan<byte> data)
    {
        while (_index < _fieldCount)
        {
            int v = BinaryPrimitives.ReadUInt16LittleEndian(_data[(2 + _index * 2)..]);
            _index++;
            if ((v & 1) != 0)
            {
                _tag += (v + 1) / 2;
                continue;
            }
            _tag++;
            tag = _tag;
            if (v != 0)
            {
                hasData = false;
                value = v / 2 - 1;
                data = default;
                return true;
            }
            if (_dataPos + 4 > _data.Length) throw new WireFormatException("sproto data part truncated");
            var len = BinaryPrimitives.ReadUInt32LittleEndian(_data[_dataPos..]);
            if (len > (uint)(_data.Length - _dataPos - 4)) throw new WireFormatException("sproto data length runs past the end of the data");
            data = _data.Slice(_dataPos + 4, (int)len);
            _dataPos += 4 + (int)len;
            hasData = true;
            value = 0;
            return true;
        }
        tag = 0;
        hasData = false;
        value = 0;
        data = default;
        return false;
    }

    /// <summary>An integer field's value, inline or as a 4- or 8-byte data item.</summary>
    public static long Integer(bool hasData, int value, ReadOnlySpan<byte> data) =>
        !hasData ? value : data.Length switch
        {
            4 => BinaryPrimitives.ReadInt32LittleEndian(data),
            8 => BinaryPrimitives.ReadInt64LittleEndian(data),
            _ => throw new WireFormatException($"sproto integer of {data.Length} bytes"),
        };
}
