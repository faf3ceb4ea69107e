/*
 * Decodes protobuf wire bytes straight into Lua tables through the Lua stack. Decode pushes the
 * codec's table of field names, then Message loops over the keys and sends each field down the
 * scalar, list, map or nested-message path; nested messages come back to Message one level deeper.
 * Names are fetched from that shared table by slot, so storing a field takes raw table operations
 * only. After the last key, defaults are filled in and then the type's decode hook runs. Stack
 * positions are computed rather than searched for, so a helper that leaves one value too many or
 * too few breaks its callers' indexes.
 */
using Lua.Modules.Pb.Schema;
using Lua.Modules.Pb.Wire;

namespace Lua.Modules.Pb;

/// <summary>Reads protobuf bytes into a Lua table. Unknown fields are skipped; a repeated message field merges as the format says.</summary>
internal static class PbDecoder
{
    /// <summary>Decodes into the table at <paramref name="table"/>.</summary>
    public static void Decode(PbCodec codec, in CodecStack s, ReadOnlySpan<byte> data, PbLuaType type, int table)
    {
        // Made absolute before anything is pushed, because the push on the next line would shift a
        // relative index such as -1.
        table = s.Absolute(table);
        s.PushRegistry(codec.AnchorRef(s.Lua));
        var names = s.Top;
        try
        {
            // The caller's table may already hold fields, so it is not fresh: existing lists are
            // appended to and existing sub-tables merged into.
            Message(codec, s, data, type, table, names, 0, fresh: false);
        }
        catch (WireFormatException e)
        {
            // The error names the type given to Decode, even when the bad bytes sit inside a
            // nested message.
            throw new LuaException($"cannot decode '{type.Message.FullName}': {e.Message}");
        }
        // Drops the names table and anything above it; the decoded table stays in the caller's
        // slot.
        s.Top = names - 1;
    }

    /// <param name="fresh">The table was just created, so no field can be there before decoding.</param>
    private static void Message(PbCodec codec, in CodecStack s, ReadOnlySpan<byte> data, PbLuaType type, int table, int names, int depth, bool fresh)
    {
        // Recursion depth is dictated by the input, so this limit turns excessive nesting into an
        // ordinary error instead of exhausting the thread's stack.
        if (depth > PbCodec.MaxDepth) throw new WireFormatException("messages nested too deeply");
        // Stack room is requested only when the depth is a multiple of four, not on each call.
        if ((depth & 3) == 0 && !s.EnsureSpace(24)) throw new LuaException("Lua stack overflow while decoding");
        var count = type.Fields.Length;
        // Per field: 0 not seen, -1 seen, or the stack index of its open list or map table; lists keep their length.
        Span<int> seen = count <= 32 ? stackalloc int[count] : new int[count];
        Span<int> lengths = count <= 32 ? stackalloc int[count] : new int[count];
        // Only seen has to start at zero; lengths[i] is written when the container opens, before
        // it is read.
        seen.Clear();
        var entryTop = s.Top;
        var top = entryTop;   // grows by one for each open list or map table
        var r = new ProtoReader(data);
        while (r.TryReadKey(out var number, out var wire))
        {
            // Field numbers the schema lacks are stepped over by wire type, which keeps the reader
            // aligned on the next key.
            var lf = type.ByNumber(number);
            if (lf is null)
            {
                r.Skip(number, wire);
                continue;
            }
            var f = lf.Field;
            var i = lf.Index;
            if (f.IsRepeated)
            {
                // The first occurrence opens the container, which then stays on the stack until
                // the message ends. With entryTop 5, the first repeated field seen gets index 6
                // and the second 7, so interleaved fields each find their own list again.
                if (seen[i] <= 0)
                {
                    lengths[i] = OpenContainer(s, table, lf, names, fresh);
                    seen[i] = ++top;
                }
                var list = seen[i];
                if (f.IsMap)
                {
                    Expect(f, wire, WireType.LengthDelimited);
                    MapEntry(codec, s, r.ReadBytes(), codec.Sub(s.Lua, lf), list, names, depth + 1);
                }
                else if (wire == WireType.LengthDelimited && f.Type.IsPackable())
                {
                    // The wire type decides here, not the field's Packed setting, so packed and
                    // unpacked data are both accepted, even mixed for one field.
                    var packed = new ProtoReader(r.ReadBytes());
                    while (!packed.End)
                    {
                        Scalar(codec, s, ref packed, f);
                        // Lua lists start at 1 and lengths[i] holds the last used index, so it is
                        // raised first: a list that already had 2 items gets its next one at 3.
                        s.RawSet(list, ++lengths[i]);
                    }
                }
                else
                {
                    Value(codec, s, ref r, wire, lf, names, depth);
                    s.RawSet(list, ++lengths[i]);
                }
                continue;
            }
            if (f.Type is PbFieldType.Message or PbFieldType.Group)
            {
                Expect(f, wire);
                // In a fresh table the first occurrence cannot have anything to merge with, so the
                // lookup is skipped. A second occurrence must merge into the first one's table
                // rather than replace it.
                var merge = !fresh || seen[i] != 0;
                seen[i] = -1;
                if (merge)
                {
                    // The lookup swaps the name for the value it finds, which puts an existing
                    // sub-table at top + 1. Anything but a table is popped and replaced below.
                    s.RawGet(names, lf.NameSlot);
                    s.RawGet(table);
                    if (s.TypeOf(-1) == LuaType.Table)
                    {
                        SubMessage(codec, s, ref r, lf, top + 1, names, depth, fresh: false);
                        s.Pop();
                        continue;
                    }
                    s.Pop();
                }
                // The name lands at top + 1 and the new table at top + 2, the key and value order
                // RawSet takes. The table is stored only once it is filled, so a table returned by
                // its decode hook is what gets stored.
                s.RawGet(names, lf.NameSlot);
                NewMessageTable(s, codec.Sub(s.Lua, lf));
                SubMessage(codec, s, ref r, lf, top + 2, names, depth, fresh: true);
                s.RawSet(table);
                continue;
            }
            // A scalar that occurs again simply overwrites the earlier value, so the last one
            // wins.
            seen[i] = -1;
            s.RawGet(names, lf.NameSlot);
            Scalar(codec, s, ref r, wire, f);
            s.RawSet(table);
        }
        // The open containers are already stored in the table, so their stack slots can go.
        // Callers need the height restored: they expect the sub-message's table on top again.
        if (top != entryTop) s.Top = entryTop;
        FillDefaults(codec, s, type, table, names, seen, fresh);
        // Runs last, so the hook sees a complete table with defaults. Nested messages have run
        // their own hooks by then.
        if (codec.Options.DecodeHooks && codec.DecodeHooks.TryGetValue(type.Message.FullName, out var hook)) RunHook(s, hook, table);
    }

    /// <summary>Calls hook(table); a non-nil result takes the table's place.</summary>
    private static void RunHook(in CodecStack s, int hook, int table)
    {
        var top = s.Top;
        s.PushRegistry(hook);
        s.PushCopy(table);
        s.Lua.State.ProtectedCall(s.Lua, top, 1, 1);
        // Nil means the hook kept the table, possibly edited in place. Otherwise the result goes
        // into the table's stack slot, which is where callers pick it up.
        if (s.IsNil(-1)) s.Pop();
        else s.Replace(table);
    }

    /// <summary>Pushes the list (or map) table of a repeated field, creating it when missing; returns its length.</summary>
    private static int OpenContainer(in CodecStack s, int table, PbLuaField lf, int names, bool fresh)
    {
        // An existing table is left on the stack and its length returned, so new items are
        // appended. A value of another type is discarded and overwritten by a new container.
        if (!fresh)
        {
            s.RawGet(names, lf.NameSlot);
            s.RawGet(table);
            if (s.TypeOf(-1) == LuaType.Table) return s.Length(-1);
            s.Pop();
        }
        // Room for a few entries up front: lists and maps rarely stay at one.
        if (lf.Field.IsMap) s.NewTable(0, 4);
        else s.NewTable(4, 0);
        s.RawGet(names, lf.NameSlot);
        // A copy is stored in the message while the container itself stays on the stack, so both
        // paths leave exactly one value.
        s.PushCopy(-2);
        s.RawSet(table);
        return 0;
    }

    /// <summary>
    /// Pushes one list item or map value. A message always gets a new table here, since repeated
    /// items are separate messages and never merge with each other.
    /// </summary>
    private static void Value(PbCodec codec, in CodecStack s, ref ProtoReader r, WireType wire, PbLuaField lf, int names, int depth)
    {
        var f = lf.Field;
        if (f.Type is PbFieldType.Message or PbFieldType.Group)
        {
            Expect(f, wire);
            NewMessageTable(s, codec.Sub(s.Lua, lf));
            SubMessage(codec, s, ref r, lf, s.Top, names, depth, fresh: true);
            return;
        }
        Scalar(codec, s, ref r, wire, f);
    }

    /// <summary>A table sized for the message's fields, so filling it does not rehash on the way.</summary>
    internal static void NewMessageTable(in CodecStack s, PbLuaType type) => s.NewTable(0, Math.Min(type.Fields.Length, 32));

    /// <summary>
    /// Used where a key was read and its wire type needs checking; items of a packed run have no
    /// key and go to the other overload directly.
    /// </summary>
    private static void Scalar(PbCodec codec, in CodecStack s, ref ProtoReader r, WireType wire, PbField f)
    {
        Expect(f, wire);
        Scalar(codec, s, ref r, f);
    }

    /// <summary>
    /// Fills the table already at the given index and leaves the stack height as it was. A message
    /// carries its length up front, while a group has to be searched for its end.
    /// </summary>
    private static void SubMessage(PbCodec codec, in CodecStack s, ref ProtoReader r, PbLuaField lf, int table, int names, int depth, bool fresh)
    {
        var sub = codec.Sub(s.Lua, lf);
        if (lf.Field.Type == PbFieldType.Message)
        {
            Message(codec, s, r.ReadBytes(), sub, table, names, depth + 1, fresh);
            return;
        }
        Group(codec, s, ref r, lf.Field.Number, sub, table, names, depth + 1, fresh);
    }

    private static void Group(PbCodec codec, in CodecStack s, ref ProtoReader r, int groupNumber, PbLuaType type, int table, int names, int depth, bool fresh)
    {
        // A group has no length: read fields up to the matching end key, then hand the bytes over as a message body.
        var start = r.Position;
        // The reader is a struct, so this copy can run ahead to find the end key while r stays at
        // the start of the body.
        var scan = r;
        while (true)
        {
            var before = scan.Position;
            if (!scan.TryReadKey(out var number, out var wire)) throw new WireFormatException("unterminated group");
            if (wire == WireType.EndGroup)
            {
                if (number != groupNumber) throw new WireFormatException("mismatched end of group");
                // The position was noted before the end key was read, so the body excludes it:
                // with start 10 and the end key at 17, the body is 7 bytes.
                var body = r.ReadRaw(before - start);
                // Steps r over the end key, so the caller's loop continues with the field after
                // the group.
                r.TryReadKey(out _, out _);
                Message(codec, s, body, type, table, names, depth, fresh);
                return;
            }
            scan.Skip(number, wire);
        }
    }

    /// <summary>
    /// Decodes one map entry, a small message with the key as field 1 and the value as field 2, and
    /// stores it in the map. A later entry with the same key replaces the earlier one.
    /// </summary>
    private static void MapEntry(PbCodec codec, in CodecStack s, ReadOnlySpan<byte> data, PbLuaType entry, int map, int names, int depth)
    {
        var keyField = entry.ByNumber(1) ?? throw new LuaException($"map entry '{entry.Message.FullName}' has no key");
        var valueField = entry.ByNumber(2) ?? throw new LuaException($"map entry '{entry.Message.FullName}' has no value");
        var top = s.Top;
        // Two nil slots hold the key at top + 1 and the value at top + 2, so the parts may arrive
        // in either order and a missing one is recognised by its nil.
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
            // A message value that occurs twice within one entry is merged, like a singular
            // message field.
            if (number == 2 && valueField.Field.Type == PbFieldType.Message && s.TypeOf(top + 2) == LuaType.Table)
            {
                Expect(valueField.Field, wire, WireType.LengthDelimited);
                Message(codec, s, r.ReadBytes(), codec.Sub(s.Lua, valueField), top + 2, names, depth + 1, fresh: false);
                continue;
            }
            Value(codec, s, ref r, wire, target, names, depth);
            s.Replace(top + number);
        }
        // A key left out of the entry means the key type's zero value. Lua would also refuse nil
        // as a table key.
        if (s.IsNil(top + 1)) PushZero(codec, s, keyField.Field);
        else s.PushCopy(top + 1);
        if (s.IsNil(top + 2))
        {
            if (valueField.Field.Type == PbFieldType.Message)
            {
                s.NewTable();
                // Decoding empty data, rather than storing a bare table, gives a missing value its
                // defaults and its decode hook.
                Message(codec, s, default, codec.Sub(s.Lua, valueField), s.Top, names, depth + 1, fresh: true);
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

    /// <summary>
    /// Reads one value without its key and pushes exactly one Lua value; wire types are checked
    /// before this point.
    /// </summary>
    private static void Scalar(PbCodec codec, in CodecStack s, ref ProtoReader r, PbField f)
    {
        switch (f.Type)
        {
            case PbFieldType.Double: s.PushNumber(BitConverter.UInt64BitsToDouble(r.ReadFixed64())); break;
            case PbFieldType.Float: s.PushNumber(BitConverter.UInt32BitsToSingle(r.ReadFixed32())); break;
            // A negative int32 travels as a sign-extended 64-bit varint, so keeping the low 32
            // bits restores it.
            case PbFieldType.Int32: s.PushNumber(unchecked((int)r.ReadVarint())); break;
            case PbFieldType.UInt32: s.PushNumber(unchecked((uint)r.ReadVarint())); break;
            case PbFieldType.SInt32:
                var z = unchecked((uint)r.ReadVarint());
                // Undoes zigzag: the lowest bit is the sign. 3 gives 1 ^ -1 = -2, and 4 gives 2 ^
                // 0 = 2.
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

    /// <summary>
    /// A number without a name in the enum is pushed as a number even when names are asked for, so
    /// unknown values are not lost.
    /// </summary>
    internal static void PushEnum(PbCodec codec, in CodecStack s, PbField f, int number)
    {
        if (codec.Options.EnumAsName && codec.EnumOf(f).NameOf(number) is { } name) s.PushString(name);
        else s.PushNumber(number);
    }

    /// <summary>
    /// In Number mode, a value that fails the exactness test falls to the default case and becomes
    /// decimal text. A double cannot hold 9007199254740993, for example.
    /// </summary>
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
        // The low three bits of a protobuf key are the wire type: field 5 as a varint has key 40,
        // and 40 & 7 is 0.
        if ((uint)actual != (f.Key & 7)) Mismatch(f, actual, f.Type.WireType());
    }

    private static void Mismatch(PbField f, WireType actual, WireType expected)
    {
        throw new WireFormatException($"wire type {(int)actual} does not match field '{f.Name}' ({f.Type.Name()} is wire type {(int)expected})");
    }

    /// <summary>The zero value of a field, or its declared default.</summary>
    internal static void PushZero(PbCodec codec, in CodecStack s, PbField f) => PbDefaults.Push(codec, s, f);

    private static void FillDefaults(PbCodec codec, in CodecStack s, PbLuaType type, int table, int names, Span<int> seen, bool fresh)
    {
        var mode = codec.Options.EffectiveDefaults(type.Message);
        if (mode == PbDefaultsMode.Metatable)
        {
            // The metatable does not end the work: the array and message options below still store
            // real tables.
            PbDefaults.PushMetatable(codec, s, type);
            s.SetMetatable(table);
        }
        var copy = mode == PbDefaultsMode.Copy;
        if (!copy && !codec.Options.DecodeDefaultArray && !codec.Options.DecodeDefaultMessage) return;
        foreach (var lf in type.Fields)
        {
            if (seen[lf.Index] != 0) continue;
            var f = lf.Field;
            var wantArray = f.IsRepeated && codec.Options.DecodeDefaultArray;
            // Members of a oneof are left out, because an empty table there would look as if that
            // member had been chosen.
            var wantMessage = !f.IsRepeated && f.Type == PbFieldType.Message && codec.Options.DecodeDefaultMessage && f.OneofIndex < 0;
            if (!wantArray && !wantMessage && !(copy && PbDefaults.HasDefault(type.Message, f))) continue;
            // A table that existed before decoding may hold fields the data did not mention; those
            // keep their values.
            if (!fresh)
            {
                s.RawGet(names, lf.NameSlot);
                s.RawGet(table);
                var present = !s.IsNil(-1);
                s.Pop();
                if (present) continue;
            }
            s.RawGet(names, lf.NameSlot);
            // These options store an empty table; a sub-message created this way gets no defaults
            // of its own.
            if (wantArray || wantMessage) s.NewTable();
            else PushZero(codec, s, f);
            s.RawSet(table);
        }
    }
}
