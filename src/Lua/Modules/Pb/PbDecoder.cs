using Lua.Modules.Pb.Schema;
using Lua.Modules.Pb.Wire;

namespace Lua.Modules.Pb;

/// <summary>Reads protobuf bytes into a Lua table. Unknown fields are skipped; a repeated message field merges as the format says.</summary>
internal static class PbDecoder
{
    /// <summary>Decodes into the table at <paramref name="table"/>.</summary>
    public static void Decode(PbCodec codec, LuaStack s, ReadOnlySpan<byte> data, PbLuaType type, int table)
    {
        table = s.Absolute(table);
        s.PushRegistry(codec.AnchorRef);
        var names = s.Top;
        try
        {
            Message(codec, s, data, type, table, names, 0);
        }
        catch (WireFormatException e)
        {
            throw new LuaException($"cannot decode '{type.Message.FullName}': {e.Message}");
        }
        s.Remove(names);
    }

    private static void Message(PbCodec codec, LuaStack s, ReadOnlySpan<byte> data, PbLuaType type, int table, int names, int depth)
    {
        if (depth > PbCodec.MaxDepth) throw new WireFormatException("messages nested too deeply");
        if (!s.EnsureSpace(8)) throw new LuaException("Lua stack overflow while decoding");
        var r = new ProtoReader(data);
        while (r.TryReadKey(out var number, out var wire))
        {
            var lf = type.ByNumber(number);
            if (lf is null)
            {
                r.Skip(number, wire);
                continue;
            }
            var f = lf.Field;
            if (f.IsMap)
            {
                Expect(f, wire, WireType.LengthDelimited);
                PushContainer(s, table, lf, names);
                MapEntry(codec, s, r.ReadBytes(), codec.Sub(lf), s.Top, names, depth + 1);
                s.Pop();
            }
            else if (f.IsRepeated)
            {
                PushContainer(s, table, lf, names);
                var list = s.Top;
                var n = s.Length(list);
                if (wire == WireType.LengthDelimited && f.Type.IsPackable())
                {
                    var packed = new ProtoReader(r.ReadBytes());
                    while (!packed.End)
                    {
                        Scalar(codec, s, ref packed, f);
                        s.RawSet(list, ++n);
                    }
                }
                else
                {
                    Value(codec, s, ref r, wire, lf, names, depth);
                    s.RawSet(list, ++n);
                }
                s.Pop();
            }
            else if (f.Type is PbFieldType.Message or PbFieldType.Group)
            {
                Expect(f, wire, f.Type.WireType());
                s.RawGet(names, lf.NameSlot);
                s.PushCopy(-1);
                s.RawGet(table);
                if (s.TypeOf(-1) != LuaType.Table)
                {
                    s.Pop();
                    s.NewTable();
                    s.PushCopy(-1);
                    s.Insert(-3);
                    s.RawSet(table);
                }
                else
                {
                    s.Remove(-2);
                }
                SubMessage(codec, s, ref r, lf, s.Top, names, depth);
                s.Pop();
            }
            else
            {
                s.RawGet(names, lf.NameSlot);
                Value(codec, s, ref r, wire, lf, names, depth);
                s.RawSet(table);
            }
        }
        FillDefaults(codec, s, type, table, names);
    }

    /// <summary>Pushes the array (or map) table of a repeated field, creating it when missing.</summary>
    private static void PushContainer(LuaStack s, int table, PbLuaField lf, int names)
    {
        s.RawGet(names, lf.NameSlot);
        s.RawGet(table);
        if (s.TypeOf(-1) == LuaType.Table) return;
        s.Pop();
        s.NewTable();
        s.RawGet(names, lf.NameSlot);
        s.PushCopy(-2);
        s.RawSet(table);
    }

    private static void Value(PbCodec codec, LuaStack s, ref ProtoReader r, WireType wire, PbLuaField lf, int names, int depth)
    {
        var f = lf.Field;
        Expect(f, wire, f.Type.WireType());
        if (f.Type is PbFieldType.Message or PbFieldType.Group)
        {
            s.NewTable();
            SubMessage(codec, s, ref r, lf, s.Top, names, depth);
            return;
        }
        Scalar(codec, s, ref r, f);
    }

    private static void SubMessage(PbCodec codec, LuaStack s, ref ProtoReader r, PbLuaField lf, int table, int names, int depth)
    {
        var sub = codec.Sub(lf);
        if (lf.Field.Type == PbFieldType.Message)
        {
            Message(codec, s, r.ReadBytes(), sub, table, names, depth + 1);
            return;
        }
        Group(codec, s, ref r, lf.Field.Number, sub, table, names, depth + 1);
    }

    private static void Group(PbCodec codec, LuaStack s, ref ProtoReader r, int groupNumber, PbLuaType type, int table, int names, int depth)
    {
        // A group has no length: read fields up to the matching end key, then hand the bytes over as a message body.
        var start = r.Position;
        var scan = r;
        while (true)
        {
            var before = scan.Position;
            if (!scan.TryReadKey(out var number, out var wire)) throw new WireFormatException("unterminated group");
            if (wire == WireType.EndGroup)
            {
                if (number != groupNumber) throw new WireFormatException("mismatched end of group");
                var body = Slice(ref r, before - start);
                r.TryReadKey(out _, out _);
                Message(codec, s, body, type, table, names, depth);
                return;
            }
            scan.Skip(number, wire);
        }
    }

    private static ReadOnlySpan<byte> Slice(ref ProtoReader r, int length) => r.ReadRaw(length);

    private static void MapEntry(PbCodec codec, LuaStack s, ReadOnlySpan<byte> data, PbLuaType entry, int map, int names, int depth)
    {
        var keyField = entry.ByNumber(1) ?? throw new LuaException($"map entry '{entry.Message.FullName}' has no key");
        var valueField = entry.ByNumber(2) ?? throw new LuaException($"map entry '{entry.Message.FullName}' has no value");
        var top = s.Top;
        s.PushNil();
        s.PushNil();
        var r = new ProtoReader(data);
        while (r.TryReadKey(out var number, out var wire))
        {
            var target = number == 1 ? keyField : number == 2 ? valueField : null;
            if (target is null)
            {
                r.Skip(number, wire);
                continue;
            }
            if (number == 2 && valueField.Field.Type == PbFieldType.Message && s.TypeOf(top + 2) == LuaType.Table)
            {
                Expect(valueField.Field, wire, WireType.LengthDelimited);
                Message(codec, s, r.ReadBytes(), codec.Sub(valueField), top + 2, names, depth + 1);
                continue;
            }
            Value(codec, s, ref r, wire, target, names, depth);
            s.Replace(top + number);
        }
        if (s.IsNil(top + 1)) PushZero(codec, s, keyField.Field);
        else s.PushCopy(top + 1);
        if (s.IsNil(top + 2))
        {
            if (valueField.Field.Type == PbFieldType.Message)
            {
                s.NewTable();
                Message(codec, s, default, codec.Sub(valueField), s.Top, names, depth + 1);
            }
            else
            {
                PushZero(codec, s, valueField.Field);
            }
        }
        else
        {
            s.PushCopy(top + 2);
        }
        s.RawSet(map);
        s.Top = top;
    }

    private static void Scalar(PbCodec codec, LuaStack s, ref ProtoReader r, PbField f)
    {
        switch (f.Type)
        {
            case PbFieldType.Double: s.PushNumber(BitConverter.UInt64BitsToDouble(r.ReadFixed64())); break;
            case PbFieldType.Float: s.PushNumber(BitConverter.UInt32BitsToSingle(r.ReadFixed32())); break;
            case PbFieldType.Int32: s.PushNumber(unchecked((int)r.ReadVarint())); break;
            case PbFieldType.UInt32: s.PushNumber(unchecked((uint)r.ReadVarint())); break;
            case PbFieldType.SInt32:
                var z = unchecked((uint)r.ReadVarint());
                s.PushNumber((int)(z >> 1) ^ -(int)(z & 1));
                break;
            case PbFieldType.Fixed32: s.PushNumber(r.ReadFixed32()); break;
            case PbFieldType.SFixed32: s.PushNumber(unchecked((int)r.ReadFixed32())); break;
            case PbFieldType.Int64: PushInt64(codec, s, unchecked((long)r.ReadVarint())); break;
            case PbFieldType.SInt64:
                var z64 = r.ReadVarint();
                PushInt64(codec, s, (long)(z64 >> 1) ^ -(long)(z64 & 1));
                break;
            case PbFieldType.SFixed64: PushInt64(codec, s, unchecked((long)r.ReadFixed64())); break;
            case PbFieldType.UInt64: PushUInt64(codec, s, r.ReadVarint()); break;
            case PbFieldType.Fixed64: PushUInt64(codec, s, r.ReadFixed64()); break;
            case PbFieldType.Bool: s.PushBoolean(r.ReadVarint() != 0); break;
            case PbFieldType.String or PbFieldType.Bytes: s.PushBytes(r.ReadBytes()); break;
            case PbFieldType.Enum: PushEnum(codec, s, f, unchecked((int)r.ReadVarint())); break;
            default: throw new WireFormatException($"field '{f.Name}' cannot be read as a scalar");
        }
    }

    internal static void PushEnum(PbCodec codec, LuaStack s, PbField f, int number)
    {
        if (codec.Options.EnumAsName && codec.EnumOf(f).NameOf(number) is { } name) s.PushString(name);
        else s.PushNumber(number);
    }

    internal static void PushInt64(PbCodec codec, LuaStack s, long value)
    {
        switch (codec.Options.Int64)
        {
            case PbInt64Mode.Number when PbNumbers.IsExact(value): s.PushNumber(value); break;
            case PbInt64Mode.HexString: s.PushString(PbNumbers.Text(value, hex: true)); break;
            default: s.PushString(PbNumbers.Text(value, hex: false)); break;
        }
    }

    private static void PushUInt64(PbCodec codec, LuaStack s, ulong value)
    {
        switch (codec.Options.Int64)
        {
            case PbInt64Mode.Number when PbNumbers.FitsDouble(value): s.PushNumber(value); break;
            case PbInt64Mode.HexString: s.PushString(PbNumbers.Text(value, hex: true)); break;
            default: s.PushString(PbNumbers.Text(value, hex: false)); break;
        }
    }

    private static void Expect(PbField f, WireType actual, WireType expected)
    {
        if (actual != expected)
            throw new WireFormatException($"wire type {(int)actual} does not match field '{f.Name}' ({f.Type.Name()} is wire type {(int)expected})");
    }

    /// <summary>The zero value of a field, or its declared default.</summary>
    internal static void PushZero(PbCodec codec, LuaStack s, PbField f) => PbDefaults.Push(codec, s, f);

    private static void FillDefaults(PbCodec codec, LuaStack s, PbLuaType type, int table, int names)
    {
        var mode = codec.Options.EffectiveDefaults(type.Message);
        if (mode == PbDefaultsMode.Metatable)
        {
            PbDefaults.PushMetatable(codec, s, type);
            s.SetMetatable(table);
        }
        foreach (var lf in type.Fields)
        {
            var f = lf.Field;
            var wantArray = f.IsRepeated && codec.Options.DecodeDefaultArray;
            var wantMessage = !f.IsRepeated && f.Type == PbFieldType.Message && codec.Options.DecodeDefaultMessage && f.OneofIndex < 0;
            var wantScalar = mode == PbDefaultsMode.Copy && PbDefaults.HasDefault(type.Message, f);
            if (!wantArray && !wantMessage && !wantScalar) continue;
            s.RawGet(names, lf.NameSlot);
            s.RawGet(table);
            var missing = s.IsNil(-1);
            s.Pop();
            if (!missing) continue;
            s.RawGet(names, lf.NameSlot);
            if (wantArray) s.NewTable();
            else if (wantMessage) s.NewTable();
            else PushZero(codec, s, f);
            s.RawSet(table);
        }
    }
}
