/*
 * Encodes a Lua table as protobuf by walking the table rather than the schema. Encode checks the
 * top value and calls Message, which looks each string key up among the type's fields and hands
 * matches to Field. Field splits them into singular, packed, repeated and map forms; Single writes
 * a key plus value, Value writes the bare value, and nested messages return to Message. Values are
 * read by stack index and each step pops what it pushed, because the table walk needs its key back
 * on top. Errors are thrown midway, so the writer may then hold a partial message.
 */
using Lua.Modules.Pb.Schema;
using Lua.Modules.Pb.Wire;

namespace Lua.Modules.Pb;

/// <summary>Writes a Lua table as a protobuf message. Keys that are not fields of the type are ignored.</summary>
internal static class PbEncoder
{
    public static void Encode(PbCodec codec, LuaStack s, int table, PbLuaType type, ProtoWriter w)
    {
        if (s.TypeOf(table) != LuaType.Table) throw new LuaException($"table expected for message '{type.Message.FullName}', got {s.TypeName(table)}");
        // Encoding pushes values, so a relative index would stop pointing at the table.
        Message(codec, s, s.Absolute(table), type, w, 0);
    }

    private static void Message(PbCodec codec, LuaStack s, int table, PbLuaType type, ProtoWriter w, int depth)
    {
        // The limit also ends the endless recursion of a table that reaches itself through its
        // fields.
        if (depth > PbCodec.MaxDepth) throw new LuaException($"message '{type.Message.FullName}' nested too deeply (a table that contains itself?)");
        if (!s.EnsureSpace(8)) throw new LuaException("Lua stack overflow while encoding");
        s.PushNil();
        // Fields come out in the table's own iteration order, not by field number, so equal tables
        // can yield different byte sequences.
        while (s.Next(table))
        {
            if (s.TypeOf(-2) == LuaType.String && type.ByName.TryGetValue(s.StringAddress(-2), out var field))
                Field(codec, s, s.Top, field, w, depth);
            // Removes the value but leaves the key, which Next needs to find the following pair.
            s.Pop();
        }
    }

    private static void Field(PbCodec codec, LuaStack s, int value, PbLuaField lf, ProtoWriter w, int depth)
    {
        var f = lf.Field;
        if (!f.IsRepeated)
        {
            // Fields with implicit presence drop zero values, since a reader assumes zero for an
            // absent field. Other fields are written even when zero.
            if (f.Implicit && !codec.Options.EncodeDefaults && IsZero(codec, s, value, f)) return;
            Single(codec, s, value, lf, w, depth);
            return;
        }
        if (s.TypeOf(value) != LuaType.Table) throw Mismatch(s, value, f, "table");
        if (f.IsMap)
        {
            Map(codec, s, value, lf, w, depth);
            return;
        }
        var count = s.Length(value);
        if (f.Packed)
        {
            // An empty packed list writes nothing, not even a key with length 0.
            if (count == 0) return;
            w.WriteKey(f.Number, WireType.LengthDelimited);
            var start = w.BeginLength();
            for (var i = 1; i <= count; i++)
            {
                s.RawGet(value, i);
                // Items of a packed run share one key, so Value is used instead of Single. A nil
                // hole within the counted length fails the type check.
                Value(codec, s, s.Top, lf, w, depth);
                s.Pop();
            }
            w.EndLength(start);
            return;
        }
        for (var i = 1; i <= count; i++)
        {
            s.RawGet(value, i);
            // Each item repeats the key. Zeros are written too, because leaving one out would
            // shift the items after it.
            Single(codec, s, s.Top, lf, w, depth);
            s.Pop();
        }
    }

    /// <summary>
    /// Writes each pair as a length-delimited entry message with fields 1 and 2. Both are written
    /// even when zero.
    /// </summary>
    private static void Map(PbCodec codec, LuaStack s, int map, PbLuaField lf, ProtoWriter w, int depth)
    {
        var entry = codec.Sub(lf);
        var key = entry.ByNumber(1) ?? throw new LuaException($"map entry '{entry.Message.FullName}' has no key");
        var val = entry.ByNumber(2) ?? throw new LuaException($"map entry '{entry.Message.FullName}' has no value");
        s.PushNil();
        while (s.Next(map))
        {
            w.WriteKey(lf.Field.Number, WireType.LengthDelimited);
            var start = w.BeginLength();
            // Copy the key: reading it as text must not change the original lua_next is walking with.
            s.PushCopy(-2);
            Single(codec, s, s.Top, key, w, depth);
            s.Pop();
            // With the key copy popped, the map's value is on top again. The entry counts as a
            // nesting level of its own, hence depth + 1.
            Single(codec, s, s.Top, val, w, depth + 1);
            w.EndLength(start);
            s.Pop();
        }
    }

    private static void Single(PbCodec codec, LuaStack s, int value, PbLuaField lf, ProtoWriter w, int depth)
    {
        var f = lf.Field;
        // A group is bracketed by start and end keys in place of a length prefix.
        if (f.Type == PbFieldType.Group)
        {
            if (s.TypeOf(value) != LuaType.Table) throw Mismatch(s, value, f, "table");
            w.WriteKey(f.Number, WireType.StartGroup);
            Message(codec, s, value, codec.Sub(lf), w, depth + 1);
            w.WriteKey(f.Number, WireType.EndGroup);
            return;
        }
        // Key already combines field number and wire type, so it goes out as a plain varint.
        w.WriteVarint(f.Key);
        Value(codec, s, value, lf, w, depth);
    }

    /// <summary>
    /// Writes the value without its key and checks its Lua type first; a mismatch throws an error
    /// that names the field.
    /// </summary>
    private static void Value(PbCodec codec, LuaStack s, int value, PbLuaField lf, ProtoWriter w, int depth)
    {
        var f = lf.Field;
        switch (f.Type)
        {
            case PbFieldType.Double: w.WriteDouble(Number(s, value, f)); break;
            case PbFieldType.Float: w.WriteFloat((float)Number(s, value, f)); break;
            case PbFieldType.Int32: w.WriteInt32(Int32(s, value, f)); break;
            case PbFieldType.SInt32: w.WriteSInt32(Int32(s, value, f)); break;
            case PbFieldType.SFixed32: w.WriteFixed32(unchecked((uint)Int32(s, value, f))); break;
            case PbFieldType.UInt32: w.WriteVarint(UInt32(s, value, f)); break;
            case PbFieldType.Fixed32: w.WriteFixed32(UInt32(s, value, f)); break;
            case PbFieldType.Int64: w.WriteVarint(unchecked((ulong)Int64(s, value, f, out _))); break;
            case PbFieldType.SInt64: w.WriteSInt64(Int64(s, value, f, out _)); break;
            case PbFieldType.SFixed64: w.WriteFixed64(unchecked((ulong)Int64(s, value, f, out _))); break;
            // The signed result is ignored: a long cannot represent values above
            // 9223372036854775807, so the unsigned view is written.
            case PbFieldType.UInt64: Int64(s, value, f, out var u); w.WriteVarint(u); break;
            case PbFieldType.Fixed64: Int64(s, value, f, out var u2); w.WriteFixed64(u2); break;
            case PbFieldType.Bool:
                if (s.TypeOf(value) != LuaType.Boolean) throw Mismatch(s, value, f, "boolean");
                w.WriteVarint(s.ToBoolean(value) ? 1UL : 0UL);
                break;
            case PbFieldType.String or PbFieldType.Bytes:
                if (!s.IsStringLike(value)) throw Mismatch(s, value, f, "string");
                w.WriteBytes(s.ToBytes(value));
                break;
            case PbFieldType.Enum: w.WriteInt32(Enum(codec, s, value, f)); break;
            case PbFieldType.Message:
                if (s.TypeOf(value) != LuaType.Table) throw Mismatch(s, value, f, "table");
                var start = w.BeginLength();
                Message(codec, s, value, codec.Sub(lf), w, depth + 1);
                w.EndLength(start);
                break;
            default: throw new LuaException($"field '{f.Name}' has unsupported type {f.Type}");
        }
    }

    /// <summary>
    /// Negative zero in a float or double field does not count as zero, so its sign survives. Text
    /// is zero when empty, or for an enum when it names the value 0. Tables never are, so an empty
    /// sub-message is still written.
    /// </summary>
    private static bool IsZero(PbCodec codec, LuaStack s, int value, PbField f) => s.TypeOf(value) switch
    {
        LuaType.Number => s.ToNumber(value) == 0 && (f.Type != PbFieldType.Double && f.Type != PbFieldType.Float || !double.IsNegative(s.ToNumber(value))),
        LuaType.Boolean => !s.ToBoolean(value),
        LuaType.String => f.Type == PbFieldType.Enum ? codec.EnumOf(f).TryGetNumber(s.ToString(value)!, out var n) && n == 0 : s.ToBytes(value).IsEmpty,
        _ => false,
    };

    private static double Number(LuaStack s, int value, PbField f)
    {
        if (s.TypeOf(value) == LuaType.Number) return s.ToNumber(value);
        // Reached only by values of another type that Lua can convert, such as the string "1.5".
        if (s.IsNumber(value)) return s.ToNumber(value);
        throw Mismatch(s, value, f, "number");
    }

    private static int Int32(LuaStack s, int value, PbField f)
    {
        var v = Int64(s, value, f, out _);
        return v is >= int.MinValue and <= int.MaxValue ? (int)v : throw OutOfRange(s, value, f);
    }

    private static uint UInt32(LuaStack s, int value, PbField f)
    {
        // So -1 is written as 4294967295, while 4294967296 is refused.
        var v = Int64(s, value, f, out _);
        // Negative int32-style values are accepted as their two's complement, as C callers expect.
        return v is >= int.MinValue and <= uint.MaxValue ? unchecked((uint)v) : throw OutOfRange(s, value, f);
    }

    /// <summary>
    /// Returns the signed view of the integer and gives the unsigned one through the out parameter.
    /// Numbers with a fraction, such as 1.5, are refused. Numeric strings are accepted, which lets
    /// 64-bit values that the decoder pushed as text be encoded again.
    /// </summary>
    private static long Int64(LuaStack s, int value, PbField f, out ulong unsigned)
    {
        var type = s.TypeOf(value);
        if (type == LuaType.Number)
        {
            if (PbNumbers.TryFromDouble(s.ToNumber(value), out var signed, out unsigned)) return signed;
            throw new LuaException($"integer expected for field '{f.Name}', got {Format(s.ToNumber(value))}");
        }
        if (type == LuaType.String && PbNumbers.TryParse(s.ToString(value), out var parsed, out unsigned, out _)) return parsed;
        throw Mismatch(s, value, f, "number");
    }

    private static int Enum(PbCodec codec, LuaStack s, int value, PbField f)
    {
        // Text is tried as an enum name first and then as a number, and only fails if it is
        // neither. Numbers are not checked against the enum's declared values.
        if (s.TypeOf(value) == LuaType.String)
        {
            var name = s.ToString(value)!;
            if (codec.EnumOf(f).TryGetNumber(name, out var number)) return number;
            if (!PbNumbers.TryParse(name, out _, out _, out _)) throw new LuaException($"unknown enum value '{name}' for field '{f.Name}' of type '{f.TypeName}'");
        }
        return Int32(s, value, f);
    }

    /// <summary>
    /// The invariant culture keeps the decimal point the same whatever the host's regional settings
    /// are.
    /// </summary>
    private static string Format(double d) => d.ToString("R", System.Globalization.CultureInfo.InvariantCulture);

    private static LuaException Mismatch(LuaStack s, int value, PbField f, string expected) =>
        new($"{expected} expected for field '{f.Name}', got {s.TypeName(value)}");

    private static LuaException OutOfRange(LuaStack s, int value, PbField f) =>
        new($"integer out of range for field '{f.Name}' ({f.Type.Name()}): {s.ToString(value)}");
}
