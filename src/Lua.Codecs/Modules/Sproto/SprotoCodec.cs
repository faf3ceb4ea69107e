/*
 * Converts between Lua tables and sproto structs, driven by the SprotoType of each struct. Encode
 * walks the type's fields, Field writes one value, and Array writes the elements of an array or
 * the entries of a map; struct values lead back into Encode. Decode mirrors this with DecodeValue
 * and DecodeArray, reading through SprotoStructReader. Both directions work on the Lua stack, so
 * each helper must leave it as its caller expects, and both count nesting depth to stop runaway
 * recursion. The code relies on schema rules checked earlier by SprotoSchema, such as ascending
 * tags and two-field pair entries.
 */
using System.Buffers.Binary;
using Lua.Modules.Pb.Wire;

namespace Lua.Modules.Sproto;

/// <summary>Encodes Lua tables as sproto structs and decodes them back.</summary>
internal static class SprotoCodec
{
    /// <summary>
    /// Depth starts at 0 for the outermost struct, so 101 nested levels pass and the next one
    /// throws. On encode this is what ends the walk of a table that contains itself.
    /// </summary>
    private const int MaxDepth = 100;

    public static void Encode(in CodecStack s, int table, SprotoType type, ProtoWriter w, int depth = 0)
    {
        if (depth > MaxDepth) throw new LuaException($"sproto type '{type.Name}' nested too deeply (a table that contains itself?)");
        if (!s.EnsureSpace(8)) throw new LuaException("Lua stack overflow while encoding");
        // Made absolute because each push below would shift what a negative index points at.
        table = s.Absolute(table);
        var last = type.Fields.Count == 0 ? 0 : type.Fields[^1].Tag;
        // The size argument is computed from the worst case: a header word and a gap word for each
        // field, plus more gap words when tags are far apart. Three fields with a last tag of
        // 40000 give 6 + 1 + 1 = 8. Fields[^1] has the highest tag only because SprotoSchema.Parse
        // insists on ascending tags.
        var sw = new SprotoStructWriter(w, 2 * type.Fields.Count + (last >> 15) + 1);
        foreach (var field in type.Fields)
        {
            s.RawGetField(table, field.Name);
            // A nil field is left out of the struct entirely, so the decoder will not set it
            // either.
            if (!s.IsNil(-1)) Field(s, s.Top, field, ref sw, w, depth);
            s.Pop();
        }
        sw.End();
    }

    private static void Field(in CodecStack s, int value, SprotoField f, ref SprotoStructWriter sw, ProtoWriter w, int depth)
    {
        // Must be tested before the type switch, because for an array f.Type describes the
        // elements and not the value itself.
        if (f.IsArray)
        {
            if (s.TypeOf(value) != LuaType.Table) throw Mismatch(s, value, f, "table");
            var start = sw.BeginData(f.Tag);
            Array(s, value, f, w, depth);
            sw.EndData(start);
            return;
        }
        switch (f.Type)
        {
            case SprotoFieldType.Integer: sw.Integer(f.Tag, Integer(s, value, f)); break;
            case SprotoFieldType.Boolean:
                if (s.TypeOf(value) != LuaType.Boolean) throw Mismatch(s, value, f, "boolean");
                sw.Boolean(f.Tag, s.ToBoolean(value));
                break;
            case SprotoFieldType.Double: sw.Double(f.Tag, Number(s, value, f)); break;
            case SprotoFieldType.String:
                if (!s.IsStringLike(value)) throw Mismatch(s, value, f, "string");
                sw.Bytes(f.Tag, s.ToBytes(value));
                break;
            default:
                if (s.TypeOf(value) != LuaType.Table) throw Mismatch(s, value, f, "table");
                var start = sw.BeginData(f.Tag);
                // The nested struct goes straight into the same writer between BeginData and
                // EndData, so no temporary buffer is needed.
                Encode(s, value, f.Struct!, w, depth + 1);
                sw.EndData(start);
                break;
        }
    }

    private static void Array(in CodecStack s, int list, SprotoField f, ProtoWriter w, int depth)
    {
        // With a main index only the entry structs are written and the Lua key is ignored; the
        // decoder rebuilds the key from the entry's own index field. A pair map has no such
        // structs in Lua, so Pair makes an entry from the key and the value.
        if (f.Type == SprotoFieldType.Struct && (f.KeyTag >= 0 || f.IsPairMap))
        {
            // Maps are written as arrays of their entries, in the table's own order.
            s.PushNil();
            while (s.Next(list))
            {
                var start = w.Length;
                // Reserves the 4-byte length, which is known only once the entry is written. The
                // patch below subtracts those 4 bytes: an entry of 10 bytes moves the writer by 14
                // and stores 10.
                SprotoStructWriter.WriteLength(w, 0);
                if (f.IsPairMap) Pair(s, s.Top - 1, s.Top, f.Struct!, w, depth + 1);
                else if (s.TypeOf(-1) == LuaType.Table) Encode(s, s.Top, f.Struct!, w, depth + 1);
                else throw Mismatch(s, -1, f, "table");
                BinaryPrimitives.WriteUInt32LittleEndian(w.SpanFrom(start), (uint)(w.Length - start - 4));
                // Pops the value but keeps the key, which Next needs to find the following entry.
                s.Pop();
            }
            return;
        }
        var count = s.Length(list);
        // An empty list writes no payload at all, not even the element size byte; DecodeArray
        // accepts that as an empty list.
        if (count == 0) return;
        switch (f.Type)
        {
            case SprotoFieldType.Integer:
                // Two passes are needed because the element size comes first and applies to the
                // whole array. One value outside the 32-bit range widens them all: {1, 2} takes 1
                // + 4 * 2 = 9 bytes, while {1, 5000000000} takes 1 + 8 * 2 = 17.
                var values = new long[count];
                var wide = false;
                for (var i = 0; i < count; i++)
                {
                    s.RawGet(list, i + 1);
                    values[i] = Integer(s, s.Top, f);
                    s.Pop();
                    wide |= values[i] is < int.MinValue or > int.MaxValue;
                }
                var size = wide ? 8 : 4;
                var span = w.Reserve(1 + size * count);
                span[0] = (byte)size;
                for (var i = 0; i < count; i++)
                {
                    if (wide) BinaryPrimitives.WriteInt64LittleEndian(span[(1 + 8 * i)..], values[i]);
                    else BinaryPrimitives.WriteInt32LittleEndian(span[(1 + 4 * i)..], (int)values[i]);
                }
                break;
            case SprotoFieldType.Boolean:
                for (var i = 1; i <= count; i++)
                {
                    s.RawGet(list, i);
                    if (s.TypeOf(-1) != LuaType.Boolean) throw Mismatch(s, -1, f, "boolean");
                    w.Reserve(1)[0] = s.ToBoolean(-1) ? (byte)1 : (byte)0;
                    s.Pop();
                }
                break;
            case SprotoFieldType.Double:
                // Doubles share the integer array layout, so they need the size byte as well, here
                // fixed at 8.
                w.Reserve(1)[0] = 8;
                for (var i = 1; i <= count; i++)
                {
                    s.RawGet(list, i);
                    BinaryPrimitives.WriteDoubleLittleEndian(w.Reserve(8), Number(s, s.Top, f));
                    s.Pop();
                }
                break;
            case SprotoFieldType.String:
                for (var i = 1; i <= count; i++)
                {
                    s.RawGet(list, i);
                    if (!s.IsStringLike(-1)) throw Mismatch(s, -1, f, "string");
                    var bytes = s.ToBytes(-1);
                    SprotoStructWriter.WriteLength(w, bytes.Length);
                    w.WriteRaw(bytes);
                    s.Pop();
                }
                break;
            default:
                for (var i = 1; i <= count; i++)
                {
                    s.RawGet(list, i);
                    if (s.TypeOf(-1) != LuaType.Table) throw Mismatch(s, -1, f, "table");
                    var start = w.Length;
                    SprotoStructWriter.WriteLength(w, 0);
                    Encode(s, s.Top, f.Struct!, w, depth + 1);
                    BinaryPrimitives.WriteUInt32LittleEndian(w.SpanFrom(start), (uint)(w.Length - start - 4));
                    s.Pop();
                }
                break;
        }
    }

    private static void Pair(in CodecStack s, int key, int value, SprotoType entry, ProtoWriter w, int depth)
    {
        var sw = new SprotoStructWriter(w, 4 + (entry.Fields[1].Tag >> 15));
        // Works on a copy because the Lua API can turn a number into a string in place when it is
        // read as one, and a changed key would break the caller's Next loop.
        s.PushCopy(key);
        Field(s, s.Top, entry.Fields[0], ref sw, w, depth);
        s.Pop();
        Field(s, value, entry.Fields[1], ref sw, w, depth);
        sw.End();
    }

    private static long Integer(in CodecStack s, int value, SprotoField f)
    {
        if (!s.IsNumber(value)) throw Mismatch(s, value, f, "integer");
        var d = s.ToNumber(value);
        // Scales to fixed point, and the rounding absorbs binary fractions. With a Decimal of 100,
        // 12.34 is stored as 1234 and divided back on decode; a third decimal is rounded away,
        // halves going away from zero.
        if (f.Decimal > 0) d = Math.Round(d * f.Decimal, MidpointRounding.AwayFromZero);
        // NaN fails the first test because it never equals itself, and the infinities fail the
        // range test. The upper bound is exclusive since 2^63 is a representable double but does
        // not fit in a long.
        if (d != Math.Floor(d) || d is < -9223372036854775808.0 or >= 9223372036854775808.0)
            throw new LuaException($".{f.Name} expects an integer, got {d.ToString("R", System.Globalization.CultureInfo.InvariantCulture)}");
        return (long)d;
    }

    private static double Number(in CodecStack s, int value, SprotoField f) =>
        s.IsNumber(value) ? s.ToNumber(value) : throw Mismatch(s, value, f, "number");

    private static LuaException Mismatch(in CodecStack s, int value, SprotoField f, string expected) =>
        new($".{f.Name} expects {expected}, got {s.TypeName(value)}");

    /// <summary>Decodes one struct into the table at <paramref name="table"/>; returns the bytes it took.</summary>
    public static int Decode(in CodecStack s, ReadOnlySpan<byte> data, SprotoType type, int table, int depth = 0)
    {
        if (depth > MaxDepth) throw new WireFormatException("structs nested too deeply");
        if (!s.EnsureSpace(8)) throw new LuaException("Lua stack overflow while decoding");
        table = s.Absolute(table);
        var r = new SprotoStructReader(data);
        while (r.Next(out var tag, out var hasData, out var value, out var bytes))
        {
            var f = type.FieldByTag(tag);
            // Tags the schema does not know are skipped, so data written with a newer schema that
            // added fields can still be read.
            if (f is null) continue;
            // The key is pushed first, then exactly one value is pushed by either branch, and
            // RawSet takes both. A helper that left an extra slot behind would store the wrong
            // pair.
            s.PushString(f.Name);
            if (f.IsArray)
            {
                if (!hasData) throw Bad(f);
                s.NewTable();
                DecodeArray(s, bytes, f, s.Top, depth);
            }
            else
            {
                DecodeValue(s, hasData, value, bytes, f, depth);
            }
            s.RawSet(table);
        }
        return r.Consumed;
    }

    private static void DecodeValue(in CodecStack s, bool hasData, int value, ReadOnlySpan<byte> bytes, SprotoField f, int depth)
    {
        switch (f.Type)
        {
            case SprotoFieldType.Integer:
                var v = SprotoStructReader.Integer(hasData, value, bytes);
                // Lua gets a double in either case, so plain integers beyond 2^53 can lose their
                // low digits.
                s.PushNumber(f.Decimal > 0 ? (double)v / f.Decimal : v);
                break;
            case SprotoFieldType.Boolean:
                // A boolean is valid only as an inline header value; a separate data block means
                // that the data does not match the schema.
                if (hasData) throw Bad(f);
                s.PushBoolean(value != 0);
                break;
            case SprotoFieldType.Double:
                if (!hasData || bytes.Length != 8) throw Bad(f);
                s.PushNumber(BinaryPrimitives.ReadDoubleLittleEndian(bytes));
                break;
            case SprotoFieldType.String:
                if (!hasData) throw Bad(f);
                s.PushBytes(bytes);
                break;
            default:
                if (!hasData) throw Bad(f);
                s.NewTable();
                Decode(s, bytes, f.Struct!, s.Top, depth + 1);
                break;
        }
    }

    private static void DecodeArray(in CodecStack s, ReadOnlySpan<byte> data, SprotoField f, int list, int depth)
    {
        switch (f.Type)
        {
            case SprotoFieldType.Integer or SprotoFieldType.Double:
                if (data.Length == 0) return;
                int size = data[0];
                // Size 4 is allowed for integers only. Any size other than 4 or 8 is refused
                // before the remainder is taken, so a size of 0 cannot divide. A block of 17 bytes
                // with size 8 passes, as 16 % 8 is 0, and holds two elements.
                if (size != 8 && (size != 4 || f.Type == SprotoFieldType.Double) || (data.Length - 1) % size != 0) throw Bad(f);
                for (int i = 1, n = 1; i < data.Length; i += size, n++)
                {
                    if (f.Type == SprotoFieldType.Double) s.PushNumber(BinaryPrimitives.ReadDoubleLittleEndian(data[i..]));
                    else
                    {
                        var v = size == 4 ? BinaryPrimitives.ReadInt32LittleEndian(data[i..]) : BinaryPrimitives.ReadInt64LittleEndian(data[i..]);
                        s.PushNumber(f.Decimal > 0 ? (double)v / f.Decimal : v);
                    }
                    s.RawSet(list, n);
                }
                return;
            case SprotoFieldType.Boolean:
                for (var i = 0; i < data.Length; i++)
                {
                    s.PushBoolean(data[i] != 0);
                    s.RawSet(list, i + 1);
                }
                return;
        }
        var count = 0;
        while (data.Length > 0)
        {
            if (data.Length < 4) throw Bad(f);
            var len = BinaryPrimitives.ReadUInt32LittleEndian(data);
            // Compared as unsigned so that a huge length cannot turn negative. Passing this test
            // also means that the casts to int below lose nothing.
            if (len > (uint)(data.Length - 4)) throw Bad(f);
            var item = data.Slice(4, (int)len);
            data = data[(4 + (int)len)..];
            if (f.Type == SprotoFieldType.String)
            {
                s.PushBytes(item);
                s.RawSet(list, ++count);
                continue;
            }
            s.NewTable();
            var entry = s.Top;
            Decode(s, item, f.Struct!, entry, depth + 1);
            if (f.IsPairMap)
            {
                // Uses the same field order as Pair: Fields[0] is the key and Fields[1] the value.
                // RawSet consumes both, and the Pop then drops the temporary entry table. An entry
                // without a value assigns nil, so its key is absent from the result.
                s.RawGetField(entry, f.Struct!.Fields[0].Name);
                s.RawGetField(entry, f.Struct.Fields[1].Name);
                if (s.IsNil(-2)) throw new WireFormatException($"sproto map .{f.Name} has an entry without a key");
                s.RawSet(list);
                s.Pop();
            }
            else if (f.KeyTag >= 0)
            {
                s.RawGetField(entry, f.Struct!.FieldByTag(f.KeyTag)!.Name);
                if (s.IsNil(-1)) throw new WireFormatException($"sproto map .{f.Name} has an entry without its main index");
                // The stack holds entry, key; Insert swaps them to the key, value order RawSet
                // expects. The entry stays whole, index field included, and a later entry with the
                // same index replaces an earlier one.
                s.Insert(-2);
                s.RawSet(list);
            }
            else
            {
                s.RawSet(list, ++count);
            }
        }
    }

    private static WireFormatException Bad(SprotoField f) => new($"sproto field .{f.Name} has a malformed value");

    /// <summary>A table of the default values of a type's scalar fields.</summary>
    public static void PushDefaults(in CodecStack s, SprotoType type)
    {
        s.NewTable();
        foreach (var f in type.Fields)
        {
            // Arrays and structs get no default, so a lookup for them in this table gives nil.
            if (f.IsArray || f.Type == SprotoFieldType.Struct) continue;
            switch (f.Type)
            {
                case SprotoFieldType.Integer or SprotoFieldType.Double: s.PushNumber(0); break;
                case SprotoFieldType.Boolean: s.PushBoolean(false); break;
                default: s.PushString(""); break;
            }
            s.RawSetField(-2, f.Name);
        }
    }
}
