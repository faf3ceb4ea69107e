/*
 * Turns a Lua table into protobuf wire bytes by recursive descent. Encode puts the codec's anchor
 * table on the stack and starts Message, which hands each field present to Field; from there
 * values go through ImplicitScalar, Single or Map to Value, and SubMessage leads back into Message
 * one level deeper. The anchor table's index travels along as names, so that nested levels can
 * fetch field names without pushing it again. Field, Single and Map expect the value they are
 * given to be on top of the stack, because they compute the slots of whatever they push next from
 * its index. A value that does not fit its field raises a LuaException and leaves the output
 * written so far in the writer.
 */
using Lua.Modules.Pb.Schema;
using Lua.Modules.Pb.Wire;

namespace Lua.Modules.Pb;

/// <summary>Writes a Lua table as a protobuf message. Keys that are not fields of the type are ignored.</summary>
internal static class PbEncoder
{
    /// <summary>Types with up to this many fields are written field by field; larger (often sparse) ones by walking the table.</summary>
    private const int FieldWalkLimit = 32;

    /// <summary>
    /// Appends to the writer without clearing it, so the caller must start with an empty one. On
    /// success the stack is back at its former height.
    /// </summary>
    public static void Encode(PbCodec codec, in CodecStack s, int table, PbLuaType type, ProtoWriter w)
    {
        // A relative index would point elsewhere as soon as the anchor table is pushed.
        table = s.Absolute(table);
        var top = s.Top;
        s.PushRegistry(codec.AnchorRef(s.Lua));
        var names = s.Top;
        var hooked = Hooked(codec, s, table, type);
        if (s.TypeOf(hooked) != LuaType.Table) throw new LuaException($"table expected for message '{type.Message.FullName}', got {s.TypeName(hooked)}");
        Message(codec, s, hooked, type, w, names, 0);
        // Drops the anchor table and, if a hook replaced the message, its result.
        s.Top = top;
    }

    /// <summary>The value to write for a message: itself, or what its encode hook returned (pushed; the caller pops it).</summary>
    private static int Hooked(PbCodec codec, in CodecStack s, int value, PbLuaType type)
    {
        if (!codec.Options.EncodeHooks || !codec.EncodeHooks.TryGetValue(type.Message.FullName, out var hook)) return value;
        var top = s.Top;
        s.PushRegistry(hook);
        s.PushCopy(value);
        // The hook was pushed at top + 1 with the value as its one argument; its single result
        // takes the place of both and so ends up at top + 1.
        s.Lua.State.ProtectedCall(s.Lua, top, 1, 1);
        // A hook that returns nothing leaves nil here, and the value it was given is written,
        // including changes the hook made to it in place.
        if (!s.IsNil(-1)) return top + 1;
        s.Pop();
        return value;
    }

    /// <summary>
    /// The hook runs before the type check, so a field may hold something other than a table as
    /// long as its hook turns that into one.
    /// </summary>
    private static void SubMessage(PbCodec codec, in CodecStack s, int value, PbLuaField lf, ProtoWriter w, int names, int depth)
    {
        var type = codec.Sub(s.Lua, lf);
        var hooked = Hooked(codec, s, value, type);
        if (s.TypeOf(hooked) != LuaType.Table) throw Mismatch(s, hooked, lf.Field, "table");
        Message(codec, s, hooked, type, w, names, depth + 1);
        // A differing index means the hook's result was pushed as an extra slot; popping it puts
        // value back on top for the caller.
        if (hooked != value) s.Pop();
    }

    private static void Message(PbCodec codec, in CodecStack s, int table, PbLuaType type, ProtoWriter w, int names, int depth)
    {
        // The outermost message has depth 0. Without this limit a table that refers to itself
        // would recurse until the process ran out of stack, which .NET cannot catch.
        if (depth > PbCodec.MaxDepth) throw new LuaException($"message '{type.Message.FullName}' nested too deeply (a table that contains itself?)");
        if (type.Fields.Length <= FieldWalkLimit)
        {
            // Small types: fetch each field by its anchored name, which costs less than walking the table with next.
            // The values stay on the stack until the message is done, which saves a pop for each.
            if (!s.EnsureSpace(type.Fields.Length + 8)) throw new LuaException("Lua stack overflow while encoding");
            var top = s.Top;
            // Index of the value fetched last. It moves up by one for each field, absent ones
            // included, because their nil stays on the stack as well.
            var field = top;
            foreach (var lf in type.Fields)
            {
                s.RawGet(names, lf.NameSlot);
                // Takes the name just pushed as the key and puts the value in its place, so each
                // field costs one slot.
                s.RawGet(table);
                var kind = s.TypeOf(++field);
                // Compares with Nil so that absent fields are skipped, while false and 0 still
                // reach Field.
                if (kind > LuaType.Nil) Field(codec, s, field, kind, lf, w, names, depth);
            }
            s.Top = top;
            return;
        }
        // Each level below keeps at most four values on the stack.
        if (!s.EnsureSpace(8)) throw new LuaException("Lua stack overflow while encoding");
        // Next leaves the key at top + 1 and the value at top + 2, the same slots in each round.
        var value = s.Top + 2;
        s.PushNil();
        while (s.Next(table))
        {
            // The key's type is tested first because only strings can be field names. Interned
            // strings with equal text share one address, so the lookup needs neither a copy nor a
            // comparison of characters.
            if (s.TypeOf(-2) == LuaType.String && type.ByName.TryGetValue(s.StringAddress(-2), out var lf))
                Field(codec, s, value, s.TypeOf(value), lf, w, names, depth);
            // Removes the value only; Next needs the key to find its successor.
            s.Pop();
        }
    }

    /// <param name="type">The Lua type of the value, already read by the caller.</param>
    private static void Field(PbCodec codec, in CodecStack s, int value, LuaType type, PbLuaField lf, ProtoWriter w, int names, int depth)
    {
        var f = lf.Field;
        if (!f.IsRepeated)
        {
            // With EncodeDefaults on, zero values are written too, so these fields take the
            // ordinary path.
            if (f.Implicit && !codec.Options.EncodeDefaults)
            {
                ImplicitScalar(codec, s, value, type, lf, w, names, depth);
                return;
            }
            Single(codec, s, value, lf, w, names, depth);
            return;
        }
        if (type != LuaType.Table) throw Mismatch(s, value, f, "table");
        if (f.IsMap)
        {
            Map(codec, s, value, lf, w, names, depth);
            return;
        }
        // The raw items 1 to count are read. A nil among them is not skipped; in a packed list it
        // fails as a type mismatch.
        var count = s.Length(value);
        var item = value + 1;
        if (f.Packed)
        {
            // An empty packed list is left out entirely, without a key or a zero length.
            if (count == 0) return;
            // A packed list has one key for the whole run of items, and its wire type is always
            // length-delimited, whatever the item type is.
            w.WriteKey(f.Number, WireType.LengthDelimited);
            var start = w.BeginLength();
            for (var i = 1; i <= count; i++)
            {
                s.RawGet(value, i);
                Value(codec, s, item, lf, w, names, depth);
                s.Pop();
            }
            w.EndLength(start);
            return;
        }
        for (var i = 1; i <= count; i++)
        {
            s.RawGet(value, i);
            // Outside packed form every item carries its own key.
            Single(codec, s, item, lf, w, names, depth);
            s.Pop();
        }
    }

    /// <summary>A proto3 field without presence: its zero value is left out, so the value is read once to tell.</summary>
    private static void ImplicitScalar(PbCodec codec, in CodecStack s, int value, LuaType type, PbLuaField lf, ProtoWriter w, int names, int depth)
    {
        var f = lf.Field;
        switch (type)
        {
            case LuaType.Number when f.Type is not (PbFieldType.String or PbFieldType.Bytes or PbFieldType.Bool):
                var d = s.ToNumber(value);
                // Negative zero compares equal to 0 but has its sign bit set, so it does not count
                // as the zero value and is written.
                if (d == 0 && !double.IsNegative(d)) return;
                w.WriteVarint(f.Key);
                WriteNumber(w, f, d);
                return;
            case LuaType.Boolean when f.Type == PbFieldType.Bool:
                if (!s.ToBoolean(value)) return;
                w.WriteVarint(f.Key);
                w.WriteVarint(1);
                return;
            case LuaType.String when f.Type is PbFieldType.String or PbFieldType.Bytes:
                var bytes = s.StringBytes(value);
                if (bytes.IsEmpty) return;
                w.WriteVarint(f.Key);
                w.WriteBytes(bytes);
                return;
            case LuaType.String when f.Type == PbFieldType.Enum:
                // The name has to be resolved before the key is written, since it may stand for
                // number 0, which is left out.
                var number = Enum(codec, s, value, f);
                if (number == 0) return;
                w.WriteVarint(f.Key);
                w.WriteInt32(number);
                return;
        }
        // Takes the remaining pairings, such as numeric text for an int64 field, as well as wrong
        // types, which Value rejects with an error.
        Single(codec, s, value, lf, w, names, depth);
    }

    /// <summary>
    /// On the wire a map is a repeated message with the key as field 1 and the value as field 2, so
    /// each pair becomes its own length-delimited record. The records come out in the order Next
    /// walks the table, which Lua does not specify.
    /// </summary>
    private static void Map(PbCodec codec, in CodecStack s, int map, PbLuaField lf, ProtoWriter w, int names, int depth)
    {
        var entry = codec.Sub(s.Lua, lf);
        var key = entry.ByNumber(1) ?? throw new LuaException($"map entry '{entry.Message.FullName}' has no key");
        var val = entry.ByNumber(2) ?? throw new LuaException($"map entry '{entry.Message.FullName}' has no value");
        // The map is on top of the stack, so Next puts the key at map + 1 and the value at map +
        // 2.
        var value = map + 2;
        s.PushNil();
        while (s.Next(map))
        {
            w.WriteKey(lf.Field.Number, WireType.LengthDelimited);
            var start = w.BeginLength();
            // Copy the key: reading it as text must not change the original lua_next is walking with.
            s.PushCopy(-2);
            // The copied key lies right above the value. It must be popped before the value is
            // written, because Single expects its value on top.
            Single(codec, s, value + 1, key, w, names, depth);
            s.Pop();
            // The entry counts as a level of nesting of its own, hence depth + 1.
            Single(codec, s, value, val, w, names, depth + 1);
            w.EndLength(start);
            s.Pop();
        }
    }

    /// <summary>
    /// Writes one key and one value, with no test for zero, so map entries and unpacked items come
    /// out even when they hold a default.
    /// </summary>
    private static void Single(PbCodec codec, in CodecStack s, int value, PbLuaField lf, ProtoWriter w, int names, int depth)
    {
        var f = lf.Field;
        if (f.Type == PbFieldType.Group)
        {
            // A group has no length; it is enclosed by a start key and an end key with the same
            // field number.
            w.WriteKey(f.Number, WireType.StartGroup);
            SubMessage(codec, s, value, lf, w, names, depth);
            w.WriteKey(f.Number, WireType.EndGroup);
            return;
        }
        w.WriteVarint(f.Key);
        Value(codec, s, value, lf, w, names, depth);
    }

    /// <summary>
    /// Writes the bare value without a key, which lets packed lists share it with Single.
    /// </summary>
    private static void Value(PbCodec codec, in CodecStack s, int value, PbLuaField lf, ProtoWriter w, int names, int depth)
    {
        var f = lf.Field;
        switch (f.Type)
        {
            case PbFieldType.Bool:
                // Lua's truthiness is not applied: 0, 1 or "true" in a bool field is an error.
                if (s.TypeOf(value) != LuaType.Boolean) throw Mismatch(s, value, f, "boolean");
                w.WriteVarint(s.ToBoolean(value) ? 1UL : 0UL);
                break;
            case PbFieldType.String or PbFieldType.Bytes:
                if (!s.IsStringLike(value)) throw Mismatch(s, value, f, "string");
                w.WriteBytes(s.ToBytes(value));
                break;
            case PbFieldType.Enum: w.WriteInt32(Enum(codec, s, value, f)); break;
            case PbFieldType.Message:
                // The size of a message is known only after it has been written, so the length is
                // opened here and settled by EndLength.
                var start = w.BeginLength();
                SubMessage(codec, s, value, lf, w, names, depth);
                w.EndLength(start);
                break;
            default:
                var type = s.TypeOf(value);
                // Strings are kept apart from numbers instead of letting Lua convert them, since a
                // double would lose digits of values beyond 2^53.
                if (type == LuaType.Number) WriteNumber(w, f, s.ToNumber(value));
                else if (type == LuaType.String) WriteText(w, f, s.ToString(value)!);
                else throw Mismatch(s, value, f, "number");
                break;
        }
    }

    private static void WriteNumber(ProtoWriter w, PbField f, double d)
    {
        switch (f.Type)
        {
            case PbFieldType.Double: w.WriteDouble(d); return;
            case PbFieldType.Float: w.WriteFloat((float)d); return;
        }
        // Integer fields accept whole numbers only: 3.0 is written as 3, while 3.5, NaN and
        // infinities raise the error.
        if (!PbNumbers.TryFromDouble(d, out var signed, out var unsigned))
            throw new LuaException($"integer expected for field '{f.Name}', got {Format(d)}");
        WriteInteger(w, f, signed, unsigned, d < 0);
    }

    /// <summary>"#"-prefixed or plain numeric text: 64-bit values a double cannot hold.</summary>
    private static void WriteText(ProtoWriter w, PbField f, string text)
    {
        if (f.Type is PbFieldType.Double or PbFieldType.Float)
        {
            // Floating-point fields do not accept the "#" prefix; it belongs to integer text.
            if (!double.TryParse(text, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var d))
                throw new LuaException($"number expected for field '{f.Name}', got string");
            WriteNumber(w, f, d);
            return;
        }
        if (!PbNumbers.TryParse(text, out var signed, out var unsigned, out var negative))
            throw new LuaException($"number expected for field '{f.Name}', got string");
        WriteInteger(w, f, signed, unsigned, negative);
    }

    /// <summary>
    /// Chooses the wire form by field type. The 32-bit types pass through Int32 or UInt32, which
    /// raise an error instead of cutting off high bits.
    /// </summary>
    private static void WriteInteger(ProtoWriter w, PbField f, long signed, ulong unsigned, bool negative)
    {
        switch (f.Type)
        {
            case PbFieldType.Int32 or PbFieldType.Enum: w.WriteInt32(Int32(f, signed, negative, unsigned)); break;
            case PbFieldType.SInt32: w.WriteSInt32(Int32(f, signed, negative, unsigned)); break;
            // The cast keeps the bit pattern: -1 is written as 0xFFFFFFFF.
            case PbFieldType.SFixed32: w.WriteFixed32(unchecked((uint)Int32(f, signed, negative, unsigned))); break;
            case PbFieldType.UInt32: w.WriteVarint(UInt32(f, signed, negative, unsigned)); break;
            case PbFieldType.Fixed32: w.WriteFixed32(UInt32(f, signed, negative, unsigned)); break;
            case PbFieldType.Int64: w.WriteVarint(unchecked((ulong)signed)); break;
            case PbFieldType.SInt64: w.WriteSInt64(signed); break;
            case PbFieldType.SFixed64: w.WriteFixed64(unchecked((ulong)signed)); break;
            case PbFieldType.UInt64: w.WriteVarint(unsigned); break;
            case PbFieldType.Fixed64: w.WriteFixed64(unsigned); break;
            default: throw new LuaException($"field '{f.Name}' has unsupported type {f.Type}");
        }
    }

    /// <summary>
    /// Looking at signed alone is not enough: 18446744073709551615 wraps to -1 there and would pass
    /// for an int32, so a value that is not negative is checked through unsigned as well.
    /// </summary>
    private static int Int32(PbField f, long signed, bool negative, ulong unsigned) =>
        signed is >= int.MinValue and <= int.MaxValue && (!negative || signed < 0) && (negative || unsigned <= int.MaxValue)
            ? (int)signed
            : throw OutOfRange(f, negative ? signed.ToString(System.Globalization.CultureInfo.InvariantCulture) : unsigned.ToString(System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>Negative int32-style values are taken as their two's complement, as C callers expect.</summary>
    private static uint UInt32(PbField f, long signed, bool negative, ulong unsigned) =>
        negative ? signed >= int.MinValue ? unchecked((uint)signed) : throw OutOfRange(f, signed.ToString(System.Globalization.CultureInfo.InvariantCulture))
        : unsigned <= uint.MaxValue ? (uint)unsigned : throw OutOfRange(f, unsigned.ToString(System.Globalization.CultureInfo.InvariantCulture));

    private static int Enum(PbCodec codec, in CodecStack s, int value, PbField f)
    {
        var type = s.TypeOf(value);
        if (type == LuaType.Number)
        {
            var d = s.ToNumber(value);
            if (!PbNumbers.TryFromDouble(d, out var signed, out var unsigned)) throw new LuaException($"integer expected for field '{f.Name}', got {Format(d)}");
            // A number is not checked against the enum's declared values, only against the int32
            // range, so unknown numbers can be written.
            return Int32(f, signed, d < 0, unsigned);
        }
        if (type != LuaType.String) throw Mismatch(s, value, f, "enum name or number");
        var name = s.ToString(value)!;
        // Names come first; only text that is no name of this enum is then tried as a number, such
        // as "#3".
        if (codec.EnumOf(f).TryGetNumber(name, out var number)) return number;
        if (!PbNumbers.TryParse(name, out var parsed, out var u, out var negative)) throw new LuaException($"unknown enum value '{name}' for field '{f.Name}' of type '{f.TypeName}'");
        return Int32(f, parsed, negative, u);
    }

    /// <summary>
    /// "R" gives text that reads back as the same double, so the error shows the exact value that
    /// was refused.
    /// </summary>
    private static string Format(double d) => d.ToString("R", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// Returned rather than thrown here, so that the throw stands at the call and the compiler
    /// knows the path ends there.
    /// </summary>
    private static LuaException Mismatch(in CodecStack s, int value, PbField f, string expected) =>
        new($"{expected} expected for field '{f.Name}', got {s.TypeName(value)}");

    /// <summary>
    /// Takes the value as text because it may come from either the signed or the unsigned side.
    /// </summary>
    private static LuaException OutOfRange(PbField f, string value) =>
        new($"integer out of range for field '{f.Name}' ({f.Type.Name()}): {value}");
}
