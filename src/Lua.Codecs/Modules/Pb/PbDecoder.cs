using System.Runtime.CompilerServices;
using Lua.Modules.Pb.Schema;
using Lua.Modules.Pb.Wire;

namespace Lua.Modules.Pb;

/// <summary>Reads protobuf bytes into a Lua table. Unknown fields are skipped; a repeated message field merges as the format says.</summary>
internal static class PbDecoder
{
    /// <summary>Decodes into the table at <paramref name="table"/>, merging with what it holds.</summary>
    public static void Decode(PbCodec codec, in CodecStack s, ReadOnlySpan<byte> data, PbLuaType type, int table)
    {
        table = s.Absolute(table);
        s.PushRegistry(codec.AnchorRef(s.Lua));
        var names = s.Top;
        try
        {
            Message(codec, s, data, type, table, names, 0, fresh: false);
        }
        catch (WireFormatException e)
        {
            throw Failed(type, e);
        }
        s.Top = names - 1;
    }

    /// <summary>Pushes a new table decoded from <paramref name="data"/>.</summary>
    public static void DecodeNew(PbCodec codec, in CodecStack s, ReadOnlySpan<byte> data, PbLuaType type)
    {
        s.PushRegistry(codec.AnchorRef(s.Lua));
        var names = s.Top;
        try
        {
            Fresh(codec, s, data, type, names, 0);
        }
        catch (WireFormatException e)
        {
            throw Failed(type, e);
        }
        s.Replace(names);
    }

    private static LuaException Failed(PbLuaType type, WireFormatException e) => new($"cannot decode '{type.Message.FullName}': {e.Message}");

    /// <summary>Pushes a new message table: built by the type's constructor, or field by field for large types.</summary>
    private static void Fresh(PbCodec codec, in CodecStack s, ReadOnlySpan<byte> data, PbLuaType type, int names, int depth)
    {
        if (type.Fields.Length <= PbConstructor.MaxFields)
        {
            Construct(codec, s, data, type, names, depth);
            return;
        }
        NewMessageTable(s, type);
        Message(codec, s, data, type, s.Top, names, depth, fresh: true);
    }

    /// <summary>
    /// Pushes the type's constructor and one stack slot per field above it, fills the slots as fields arrive and calls
    /// it. Fields come in declaration order in the usual case, so a value is pushed straight into its slot; a field out
    /// of order or seen again replaces its slot.
    /// </summary>
    private static void Construct(PbCodec codec, in CodecStack s, ReadOnlySpan<byte> data, PbLuaType type, int names, int depth)
    {
        var count = type.Fields.Length;
        Enter(s, depth, count);
        s.RawGet(names, codec.Constructor(s, type));
        var first = s.Top + 1;
        var filled = 0;
        // Per field: 0 not seen, 1 seen, or for a list one more than its length.
        Span<int> seen = stackalloc int[count];
        var r = new ProtoReader(data);
        while (NextField(ref r, type, out var lf, out var wire))
        {
            var f = lf.Field;
            var i = lf.Index;
            var slot = first + i;
            if (f.IsRepeated)
            {
                if (seen[i] == 0)
                {
                    var onTop = Claim(s, first, ref filled, i);
                    NewContainer(s, f, r, wire);
                    if (!onTop) s.Replace(slot);
                    seen[i] = 1;
                }
                seen[i] = 1 + Repeated(codec, s, ref r, wire, lf, slot, seen[i] - 1, names, depth);
                continue;
            }
            if (seen[i] != 0 && f.Type is PbFieldType.Message or PbFieldType.Group && s.TypeOf(slot) == LuaType.Table)
            {
                Expect(f, wire);
                Message(codec, s, Body(ref r, f), codec.Sub(s.Lua, lf), slot, names, depth + 1, fresh: false);
                continue;
            }
            seen[i] = 1;
            var top = Claim(s, first, ref filled, i);
            Value(codec, s, ref r, wire, lf, names, depth);
            if (!top) s.Replace(slot);
        }
        var mode = codec.Options.EffectiveDefaults(type.Message);
        if (FillsMissing(codec, mode))
        {
            foreach (var lf in type.Fields)
            {
                var wanted = Wanted(codec, type, lf, mode, seen);
                if (wanted == Missing.Left) continue;
                var top = Claim(s, first, ref filled, lf.Index);
                PushMissing(codec, s, lf.Field, wanted);
                if (!top) s.Replace(first + lf.Index);
            }
        }
        if (filled < count) s.Top = first + count - 1;
        s.Call(count, 1);
        Finish(codec, s, type, s.Top, mode);
    }

    /// <summary>Reads keys up to the next field <paramref name="type"/> declares, skipping the others.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool NextField(ref ProtoReader r, PbLuaType type, out PbLuaField lf, out WireType wire)
    {
        while (r.TryReadKey(out var number, out wire))
        {
            if (type.ByNumber(number) is { } known)
            {
                lf = known;
                return true;
            }
            r.Skip(number, wire);
        }
        lf = null!;
        return false;
    }

    /// <summary>Makes field <paramref name="i"/>'s slot the next one pushed, unless it is on the stack already (false: replace it).</summary>
    private static bool Claim(in CodecStack s, int first, ref int filled, int i)
    {
        if (i < filled) return false;
        if (i > filled) s.Top = first + i - 1;
        filled = i + 1;
        return true;
    }

    /// <summary>Guards nesting depth and makes room for one message level (its open lists and values).</summary>
    private static void Enter(in CodecStack s, int depth, int fields)
    {
        if (depth > PbCodec.MaxDepth) throw new WireFormatException("messages nested too deeply");
        if (!s.EnsureSpace(fields + 8)) throw new LuaException("Lua stack overflow while decoding");
    }

    /// <param name="fresh">The table was just created, so no field can be there before decoding.</param>
    private static void Message(PbCodec codec, in CodecStack s, ReadOnlySpan<byte> data, PbLuaType type, int table, int names, int depth, bool fresh)
    {
        var count = type.Fields.Length;
        Enter(s, depth, count);
        // Per field: 0 not seen, -1 seen, or the stack index of its open list or map table; lists keep their length.
        Span<int> seen = count <= 32 ? stackalloc int[count] : new int[count];
        Span<int> lengths = count <= 32 ? stackalloc int[count] : new int[count];
        var entryTop = s.Top;
        var top = entryTop;   // grows by one for each open list or map table
        var r = new ProtoReader(data);
        while (NextField(ref r, type, out var lf, out var wire))
        {
            var f = lf.Field;
            var i = lf.Index;
            if (f.IsRepeated)
            {
                if (seen[i] <= 0)
                {
                    lengths[i] = OpenContainer(s, ref r, wire, table, lf, names, fresh);
                    seen[i] = ++top;
                }
                lengths[i] = Repeated(codec, s, ref r, wire, lf, seen[i], lengths[i], names, depth);
                continue;
            }
            if (f.Type is PbFieldType.Message or PbFieldType.Group)
            {
                Expect(f, wire);
                var merge = !fresh || seen[i] != 0;
                seen[i] = -1;
                if (merge)
                {
                    s.RawGet(names, lf.NameSlot);
                    s.RawGet(table);
                    if (s.TypeOf(-1) == LuaType.Table)
                    {
                        Message(codec, s, Body(ref r, f), codec.Sub(s.Lua, lf), top + 1, names, depth + 1, fresh: false);
                        s.Pop();
                        continue;
                    }
                    s.Pop();
                }
            }
            seen[i] = -1;
            s.RawGet(names, lf.NameSlot);
            Value(codec, s, ref r, wire, lf, names, depth);
            s.RawSet(table);
        }
        if (top != entryTop) s.Top = entryTop;
        FillDefaults(codec, s, type, table, names, seen, fresh);
    }

    /// <summary>Reads one occurrence of a repeated field (a value, a packed run or a map entry) into its open table; returns the new length.</summary>
    private static int Repeated(PbCodec codec, in CodecStack s, ref ProtoReader r, WireType wire, PbLuaField lf, int list, int length, int names, int depth)
    {
        var f = lf.Field;
        if (f.IsMap)
        {
            Expect(f, wire, WireType.LengthDelimited);
            MapEntry(codec, s, r.ReadBytes(), codec.Sub(s.Lua, lf), list, names, depth + 1);
            return length;
        }
        if (wire == WireType.LengthDelimited && f.Type.IsPackable())
        {
            var packed = new ProtoReader(r.ReadBytes());
            while (!packed.End)
            {
                Scalar(codec, s, ref packed, f);
                s.RawSet(list, ++length);
            }
            return length;
        }
        Value(codec, s, ref r, wire, lf, names, depth);
        s.RawSet(list, ++length);
        return length;
    }

    /// <summary>Calls hook(table); a non-nil result takes the table's place.</summary>
    private static void RunHook(in CodecStack s, int hook, int table)
    {
        var top = s.Top;
        s.PushRegistry(hook);
        s.PushCopy(table);
        s.Lua.State.ProtectedCall(s.Lua, top, 1, 1);
        if (s.IsNil(-1)) s.Pop();
        else s.Replace(table);
    }

    /// <summary>Pushes the list (or map) table of a repeated field, creating it when missing; returns its length.</summary>
    private static int OpenContainer(in CodecStack s, ref ProtoReader r, WireType wire, int table, PbLuaField lf, int names, bool fresh)
    {
        if (!fresh)
        {
            s.RawGet(names, lf.NameSlot);
            s.RawGet(table);
            if (s.TypeOf(-1) == LuaType.Table) return s.Length(-1);
            s.Pop();
        }
        NewContainer(s, lf.Field, r, wire);
        s.RawGet(names, lf.NameSlot);
        s.PushCopy(-2);
        s.RawSet(table);
        return 0;
    }

    /// <summary>
    /// A list or map table sized for the entries of the field that follow in <paramref name="r"/> (just after the key
    /// of the first): growing a table on the way costs a reallocation and a rehash.
    /// </summary>
    private static void NewContainer(in CodecStack s, PbField f, ProtoReader r, WireType wire)
    {
        var entries = wire == WireType.LengthDelimited && f.Type.IsPackable() ? 4 : Occurrences(r, f.Number, wire);
        if (f.IsMap) s.NewTable(0, entries);
        else s.NewTable(entries, 0);
    }

    /// <summary>How many values of field <paramref name="number"/> the data holds from the one whose key was just read.</summary>
    private static int Occurrences(ProtoReader r, int number, WireType wire)
    {
        var count = 1;
        try
        {
            r.Skip(number, wire);
            while (r.TryReadKey(out var n, out var w))
            {
                if (n == number) count++;
                r.Skip(n, w);
            }
        }
        catch (WireFormatException)
        {
            // The decoder reports the fault when it gets there.
        }
        return count;
    }

    /// <summary>Pushes one value of a field: a scalar, or a new table for a message.</summary>
    private static void Value(PbCodec codec, in CodecStack s, ref ProtoReader r, WireType wire, PbLuaField lf, int names, int depth)
    {
        var f = lf.Field;
        if (f.Type is PbFieldType.Message or PbFieldType.Group)
        {
            Expect(f, wire);
            Fresh(codec, s, Body(ref r, f), codec.Sub(s.Lua, lf), names, depth + 1);
            return;
        }
        Scalar(codec, s, ref r, wire, f);
    }

    /// <summary>A table sized for the message's fields, so filling it does not rehash on the way.</summary>
    private static void NewMessageTable(in CodecStack s, PbLuaType type) => s.NewTable(0, Math.Min(type.Fields.Length, 32));

    private static void Scalar(PbCodec codec, in CodecStack s, ref ProtoReader r, WireType wire, PbField f)
    {
        Expect(f, wire);
        Scalar(codec, s, ref r, f);
    }

    /// <summary>The bytes of a message or group value, whose key was just read.</summary>
    private static ReadOnlySpan<byte> Body(ref ProtoReader r, PbField f) => f.Type == PbFieldType.Message ? r.ReadBytes() : GroupBody(ref r, f.Number);

    /// <summary>A group has no length: reads fields up to the matching end key and gives their bytes as a message body.</summary>
    private static ReadOnlySpan<byte> GroupBody(ref ProtoReader r, int groupNumber)
    {
        var start = r.Position;
        var scan = r;
        while (true)
        {
            var before = scan.Position;
            if (!scan.TryReadKey(out var number, out var wire)) throw new WireFormatException("unterminated group");
            if (wire == WireType.EndGroup)
            {
                if (number != groupNumber) throw new WireFormatException("mismatched end of group");
                var body = r.ReadRaw(before - start);
                r.TryReadKey(out _, out _);
                return body;
            }
            scan.Skip(number, wire);
        }
    }

    private static void MapEntry(PbCodec codec, in CodecStack s, ReadOnlySpan<byte> data, PbLuaType entry, int map, int names, int depth)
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
                Message(codec, s, r.ReadBytes(), codec.Sub(s.Lua, valueField), top + 2, names, depth + 1, fresh: false);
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
                Fresh(codec, s, default, codec.Sub(s.Lua, valueField), names, depth + 1);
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

    private static void Scalar(PbCodec codec, in CodecStack s, ref ProtoReader r, PbField f)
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

    internal static void PushEnum(PbCodec codec, in CodecStack s, PbField f, int number)
    {
        if (codec.Options.EnumAsName && codec.EnumOf(f).NameOf(number) is { } name) s.PushString(name);
        else s.PushNumber(number);
    }

    internal static void PushInt64(PbCodec codec, in CodecStack s, long value)
    {
        switch (codec.Options.Int64)
        {
            case PbInt64Mode.Number when PbNumbers.IsExact(value): s.PushNumber(value); break;
            case PbInt64Mode.HexString: s.PushString(PbNumbers.Text(value, hex: true)); break;
            default: s.PushString(PbNumbers.Text(value, hex: false)); break;
        }
    }

    private static void PushUInt64(PbCodec codec, in CodecStack s, ulong value)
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
        if (actual != expected) Mismatch(f, actual, expected);
    }

    private static void Expect(PbField f, WireType actual)
    {
        if ((uint)actual != (f.Key & 7)) Mismatch(f, actual, f.Type.WireType());
    }

    private static void Mismatch(PbField f, WireType actual, WireType expected)
    {
        throw new WireFormatException($"wire type {(int)actual} does not match field '{f.Name}' ({f.Type.Name()} is wire type {(int)expected})");
    }

    /// <summary>The zero value of a field, or its declared default.</summary>
    internal static void PushZero(PbCodec codec, in CodecStack s, PbField f) => PbDefaults.Push(codec, s, f);

    /// <summary>What a field the bytes left out gets in the decoded table.</summary>
    private enum Missing { Left, Zero, Table }

    /// <summary>Whether the options make the decoder fill any field the bytes left out.</summary>
    private static bool FillsMissing(PbCodec codec, PbDefaultsMode mode) =>
        mode == PbDefaultsMode.Copy || codec.Options.DecodeDefaultArray || codec.Options.DecodeDefaultMessage;

    /// <summary>What to put in a field the bytes left out; <see cref="Missing.Left"/> for one they held.</summary>
    private static Missing Wanted(PbCodec codec, PbLuaType type, PbLuaField lf, PbDefaultsMode mode, Span<int> seen)
    {
        if (seen[lf.Index] != 0) return Missing.Left;
        var f = lf.Field;
        if (f.IsRepeated) return codec.Options.DecodeDefaultArray ? Missing.Table : Missing.Left;
        if (f.Type == PbFieldType.Message && codec.Options.DecodeDefaultMessage && f.OneofIndex < 0) return Missing.Table;
        return mode == PbDefaultsMode.Copy && PbDefaults.HasDefault(type.Message, f) ? Missing.Zero : Missing.Left;
    }

    private static void PushMissing(PbCodec codec, in CodecStack s, PbField f, Missing wanted)
    {
        if (wanted == Missing.Table) s.NewTable();
        else PushZero(codec, s, f);
    }

    /// <summary>Sets fields the bytes left out on a table decoded field by field, then finishes it.</summary>
    private static void FillDefaults(PbCodec codec, in CodecStack s, PbLuaType type, int table, int names, Span<int> seen, bool fresh)
    {
        var mode = codec.Options.EffectiveDefaults(type.Message);
        if (FillsMissing(codec, mode))
        {
            foreach (var lf in type.Fields)
            {
                var wanted = Wanted(codec, type, lf, mode, seen);
                if (wanted == Missing.Left) continue;
                if (!fresh)
                {
                    s.RawGet(names, lf.NameSlot);
                    s.RawGet(table);
                    var present = !s.IsNil(-1);
                    s.Pop();
                    if (present) continue;
                }
                s.RawGet(names, lf.NameSlot);
                PushMissing(codec, s, lf.Field, wanted);
                s.RawSet(table);
            }
        }
        Finish(codec, s, type, table, mode);
    }

    /// <summary>The defaults metatable when that mode is on, then the type's decode hook, which may replace the table.</summary>
    private static void Finish(PbCodec codec, in CodecStack s, PbLuaType type, int table, PbDefaultsMode mode)
    {
        if (mode == PbDefaultsMode.Metatable)
        {
            PbDefaults.PushMetatable(codec, s, type);
            s.SetMetatable(table);
        }
        if (codec.Options.DecodeHooks && codec.DecodeHooks.TryGetValue(type.Message.FullName, out var hook)) RunHook(s, hook, table);
    }
}
