using System.Buffers.Binary;
using Lua.Modules.Pb.Wire;

namespace Lua.Modules.Sproto;

/// <summary>
/// Writes one struct into a <see cref="ProtoWriter"/>: fields must come in ascending tag order. The field
/// part is sized for the type's field count up front and trimmed at the end, so data items go straight out.
/// </summary>
public ref struct SprotoStructWriter
{
    private readonly ProtoWriter _out;
    private readonly int _start;
    private readonly int _capacity;
    private int _count;
    private int _lastTag;

    /// <param name="maxFields">An upper bound of header slots: one per field and one per tag gap.</param>
    public SprotoStructWriter(ProtoWriter output, int maxFields)
    {
        _out = output;
        _start = output.Length;
        _capacity = maxFields;
        output.Reserve(2 + 2 * maxFields);
        _lastTag = -1;
    }

    public void Small(int tag, int value)
    {
        Slot(tag, (value + 1) * 2);
    }

    public void Boolean(int tag, bool value) => Small(tag, value ? 1 : 0);

    public void Integer(int tag, long value)
    {
        if (value is >= 0 and < 0x7fff)
        {
            Small(tag, (int)value);
            return;
        }
        Slot(tag, 0);
        if (value is >= int.MinValue and <= int.MaxValue)
        {
            var span = _out.Reserve(8);
            BinaryPrimitives.WriteUInt32LittleEndian(span, 4);
            BinaryPrimitives.WriteInt32LittleEndian(span[4..], (int)value);
        }
        else
        {
            var span = _out.Reserve(12);
            BinaryPrimitives.WriteUInt32LittleEndian(span, 8);
            BinaryPrimitives.WriteInt64LittleEndian(span[4..], value);
        }
    }

    public void Double(int tag, double value)
    {
        Slot(tag, 0);
        var span = _out.Reserve(12);
        BinaryPrimitives.WriteUInt32LittleEndian(span, 8);
        BinaryPrimitives.WriteDoubleLittleEndian(span[4..], value);
    }

    public void Bytes(int tag, ReadOnlySpan<byte> bytes)
    {
        Slot(tag, 0);
        WriteLength(_out, bytes.Length);
        _out.WriteRaw(bytes);
    }

    /// <summary>Starts a data item the caller writes itself; finish with <see cref="EndData"/>.</summary>
    public int BeginData(int tag)
    {
        Slot(tag, 0);
        _out.Reserve(4);
        return _out.Length;
    }

    public readonly void EndData(int start) =>
        BinaryPrimitives.WriteUInt32LittleEndian(_out.SpanFrom(start - 4), (uint)(_out.Length - start));

    /// <summary>Closes the header and moves the data part down over unused slots.</summary>
    public readonly void End()
    {
        var header = _out.SpanFrom(_start);
        BinaryPrimitives.WriteUInt16LittleEndian(header, (ushort)_count);
        var unused = 2 * (_capacity - _count);
        if (unused > 0) _out.RemoveRange(_start + 2 + 2 * _count, unused);
    }

    public static void WriteLength(ProtoWriter output, int length) =>
        BinaryPrimitives.WriteUInt32LittleEndian(output.Reserve(4), (uint)length);

    private void Slot(int tag, int value)
    {
        var skip = tag - _lastTag - 1;
        if (skip < 0) throw new InvalidOperationException("sproto fields must be written in ascending tag order");
        for (; skip > 0x8000; skip -= 0x8000) Put(0xffff);
        if (skip > 0) Put(2 * skip - 1);
        Put(value);
        _lastTag = tag;
    }

    private void Put(int v)
    {
        if (_count >= _capacity) throw new InvalidOperationException("sproto header slots exhausted");
        BinaryPrimitives.WriteUInt16LittleEndian(_out.SpanFrom(_start + 2 + 2 * _count), (ushort)v);
        _count++;
    }
}
