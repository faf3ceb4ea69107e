/*
 * Turns the bytes of a compiled schema into linked SprotoType and SprotoProtocol objects with
 * lookups by name and tag. Parse first reads the raw definitions through ReadType, ReadField and
 * ReadProtocol, then builds the fields, then links struct fields to their types, and at last
 * checks duplicates and map keys. That order matters, since a field may refer to a type defined
 * later and the key checks need the linked types. SprotoCodec depends on the rules enforced here
 * and does not check them again.
 */
using System.Text;
using Lua.Modules.Pb.Wire;

namespace Lua.Modules.Sproto;

/// <summary>
/// A compiled sproto schema. The binary form is itself a sproto message of the self-describing group type:
/// group { type 0 : *type, protocol 1 : *protocol }, type { name 0, fields 1 : *field },
/// field { name 0, buildin 1, type 2, tag 3, array 4, key 5, map 6 }, protocol { name 0, tag 1, request 2, response 3, confirm 4 }.
/// </summary>
public sealed class SprotoSchema
{
    private readonly Dictionary<string, SprotoType> _types;
    private readonly Dictionary<string, SprotoProtocol> _protocolsByName;
    private readonly Dictionary<int, SprotoProtocol> _protocolsByTag;

    private SprotoSchema(SprotoType[] types, SprotoProtocol[] protocols)
    {
        Types = types;
        Protocols = protocols;
        // ToDictionary throws ArgumentException on a repeated key; Parse looks for duplicates
        // first so that they surface as WireFormatException.
        _types = types.ToDictionary(t => t.Name, StringComparer.Ordinal);
        _protocolsByName = protocols.ToDictionary(p => p.Name, StringComparer.Ordinal);
        _protocolsByTag = protocols.ToDictionary(p => p.Tag);
    }

    public IReadOnlyList<SprotoType> Types { get; }
    public IReadOnlyList<SprotoProtocol> Protocols { get; }

    public SprotoType? FindType(string name) => _types.GetValueOrDefault(name);
    public SprotoProtocol? FindProtocol(string name) => _protocolsByName.GetValueOrDefault(name);
    public SprotoProtocol? FindProtocol(int tag) => _protocolsByTag.GetValueOrDefault(tag);

    /// <summary>
    /// The meaning of TypeArg depends on BuildIn: a type index when BuildIn is negative, a decimal
    /// scale for integers, and a flag for strings where 1 means binary. Numbers missing from the
    /// data are -1.
    /// </summary>
    private sealed record FieldDef(string Name, int Tag, int BuildIn, long TypeArg, bool Array, int Key, bool Map);

    /// <summary>Reads a compiled schema; throws <see cref="WireFormatException"/> when it is not one.</summary>
    public static SprotoSchema Parse(ReadOnlySpan<byte> bin)
    {
        var typeDefs = new List<(string Name, List<FieldDef> Fields)>();
        var protoDefs = new List<(string Name, int Tag, long Request, long Response, bool Confirm)>();
        var group = new SprotoStructReader(bin);
        while (group.Next(out var tag, out var hasData, out _, out var data))
        {
            if (!hasData) continue;
            if (tag == 0) foreach (var item in Items(data)) typeDefs.Add(ReadType(item));
            else if (tag == 1) foreach (var item in Items(data)) protoDefs.Add(ReadProtocol(item));
        }

        var types = new SprotoType[typeDefs.Count];
        // Struct fields cannot be linked while types are being built, because the index may point
        // to a later type or to the type itself. They wait here with their index until the array
        // is full.
        var pending = new List<(SprotoField Field, long Index)>();
        for (var i = 0; i < typeDefs.Count; i++)
        {
            var (name, defs) = typeDefs[i];
            var fields = new SprotoField[defs.Count];
            var lastTag = -1;
            for (var j = 0; j < defs.Count; j++)
            {
                var d = defs[j];
                // Starting from -1 this also rejects repeated tags: 0, 3, 3 fails at the second 3.
                // SprotoCodec.Encode writes fields in list order and takes the last one as the
                // highest tag.
                if (d.Tag <= lastTag) throw new WireFormatException($"sproto type '{name}': field tags must ascend");
                lastTag = d.Tag;
                fields[j] = MakeField(name, d, pending);
            }
            types[i] = new SprotoType(name, fields);
        }
        // The unsigned comparison covers negative and too large indexes in one test.
        foreach (var (field, index) in pending)
            field.Struct = (ulong)index < (ulong)types.Length ? types[index] : throw new WireFormatException($"sproto field '{field.Name}' refers to missing type {index}");

        var protocols = protoDefs.Select(p => new SprotoProtocol(p.Name, p.Tag, TypeAt(types, p.Request), TypeAt(types, p.Response), p.Confirm)).ToArray();
        if (types.Select(t => t.Name).Distinct().Count() != types.Length) throw new WireFormatException("sproto schema defines a type twice");
        if (protocols.Select(p => p.Tag).Distinct().Count() != protocols.Length || protocols.Select(p => p.Name).Distinct().Count() != protocols.Length)
            throw new WireFormatException("sproto schema defines a protocol twice");
        // Has to follow the linking loop, since CheckKeys looks inside f.Struct.
        foreach (var t in types) CheckKeys(t);
        return new SprotoSchema(types, protocols);
    }

    private static SprotoField MakeField(string typeName, FieldDef d, List<(SprotoField, long)> pending)
    {
        if (d.BuildIn < 0)
        {
            var f = new SprotoField(d.Name, d.Tag, SprotoFieldType.Struct, d.Array) { KeyTag = d.Key, IsPairMap = d.Map };
            pending.Add((f, d.TypeArg));
            return f;
        }
        // Numbers above Double are refused, so a struct field can be declared only by leaving the
        // built-in number out and giving a type index.
        if (d.BuildIn > (int)SprotoFieldType.Double) throw new WireFormatException($"sproto type '{typeName}': field '{d.Name}' has unknown built-in type {d.BuildIn}");
        var type = (SprotoFieldType)d.BuildIn;
        // A missing or non-positive argument gives a Decimal of 0, which the codec reads as a
        // plain integer. Key and map settings are not carried over, as they apply to struct arrays
        // only.
        return new SprotoField(d.Name, d.Tag, type, d.Array)
        {
            Decimal = type == SprotoFieldType.Integer && d.TypeArg > 0 ? d.TypeArg : 0,
            Binary = type == SprotoFieldType.String && d.TypeArg == 1,
        };
    }

    private static void CheckKeys(SprotoType type)
    {
        foreach (var f in type.Fields)
        {
            if (f.KeyTag < 0 && !f.IsPairMap) continue;
            if (!f.IsArray || f.Struct is null) throw new WireFormatException($"sproto field '{type.Name}.{f.Name}': a map must be an array of structs");
            // The codec takes Fields[0] as key and Fields[1] as value without looking at the
            // count, so any other number of fields must be stopped here.
            if (f.IsPairMap && f.Struct.Fields.Count != 2) throw new WireFormatException($"sproto field '{type.Name}.{f.Name}': a pair map needs a two-field struct");
            // The pattern also fails on null, so a key tag that the struct does not define is
            // rejected along with array and struct keys. This is what allows DecodeArray to use
            // the looked-up field without a null check.
            if (f.KeyTag >= 0 && f.Struct.FieldByTag(f.KeyTag) is not { IsArray: false, Type: not SprotoFieldType.Struct })
                throw new WireFormatException($"sproto field '{type.Name}.{f.Name}': main index must be a scalar field");
        }
    }

    /// <summary>
    /// A negative index means that the protocol declares no such type and gives null; an index past
    /// the end is an error.
    /// </summary>
    private static SprotoType? TypeAt(SprotoType[] types, long index) =>
        index < 0 ? null : (ulong)index < (ulong)types.Length ? types[index] : throw new WireFormatException($"sproto protocol refers to missing type {index}");

    private static (string, List<FieldDef>) ReadType(ReadOnlySpan<byte> item)
    {
        string? name = null;
        var fields = new List<FieldDef>();
        var r = new SprotoStructReader(item);
        while (r.Next(out var tag, out var hasData, out _, out var data))
        {
            if (tag == 0 && hasData) name = Encoding.UTF8.GetString(data);
            else if (tag == 1 && hasData) foreach (var f in Items(data)) fields.Add(ReadField(f));
        }
        // A name is required, but a type without fields is valid and yields an empty list.
        return (name ?? throw new WireFormatException("sproto type without a name"), fields);
    }

    private static FieldDef ReadField(ReadOnlySpan<byte> item)
    {
        string? name = null;
        // The value -1 marks a number as absent, which the checks after the loop and MakeField
        // rely on.
        int buildIn = -1, tag = -1, key = -1;
        long typeArg = -1;
        bool array = false, map = false;
        var r = new SprotoStructReader(item);
        while (r.Next(out var t, out var hasData, out var value, out var data))
        {
            switch (t)
            {
                case 0 when hasData: name = Encoding.UTF8.GetString(data); break;
                // The cast is checked so that a number beyond the int range throws instead of
                // wrapping into a different, valid-looking one.
                case 1: buildIn = checked((int)SprotoStructReader.Integer(hasData, value, data)); break;
                case 2: typeArg = SprotoStructReader.Integer(hasData, value, data); break;
                case 3: tag = checked((int)SprotoStructReader.Integer(hasData, value, data)); break;
                case 4: array = value != 0; break;
                case 5: key = checked((int)SprotoStructReader.Integer(hasData, value, data)); break;
                case 6: map = value != 0; break;
            }
        }
        if (name is null || tag < 0) throw new WireFormatException("sproto field without a name or tag");
        // A field needs a built-in number or a type index; passing this test guarantees that the
        // index MakeField queues for linking is not negative.
        if (buildIn < 0 && typeArg < 0) throw new WireFormatException($"sproto field '{name}' has no type");
        return new FieldDef(name, tag, buildIn, typeArg, array, key, map);
    }

    private static (string, int, long, long, bool) ReadProtocol(ReadOnlySpan<byte> item)
    {
        string? name = null;
        int tag = -1;
        // Stays -1 when the protocol leaves the type out, which TypeAt turns into null.
        long request = -1, response = -1;
        var confirm = false;
        var r = new SprotoStructReader(item);
        while (r.Next(out var t, out var hasData, out var value, out var data))
        {
            switch (t)
            {
                case 0 when hasData: name = Encoding.UTF8.GetString(data); break;
                case 1: tag = checked((int)SprotoStructReader.Integer(hasData, value, data)); break;
                case 2: request = SprotoStructReader.Integer(hasData, value, data); break;
                case 3: response = SprotoStructReader.Integer(hasData, value, data); break;
                case 4: confirm = value != 0; break;
            }
        }
        if (name is null || tag < 0) throw new WireFormatException("sproto protocol without a name or tag");
        return (name, tag, request, response, confirm);
    }

    /// <summary>The elements of a struct array: each a 4-byte length and its bytes.</summary>
    internal static List<byte[]> Items(ReadOnlySpan<byte> data)
    {
        var items = new List<byte[]>();
        while (data.Length > 0)
        {
            if (data.Length < 4) throw new WireFormatException("sproto array element truncated");
            var len = System.Buffers.Binary.BinaryPrimitives.ReadUInt32LittleEndian(data);
            if (len > (uint)(data.Length - 4)) throw new WireFormatException("sproto array element runs past the end of the data");
            // Copied to an array because a span cannot be stored in a list.
            items.Add(data.Slice(4, (int)len).ToArray());
            // Moves past the length and the element: for a 6-byte element the next one starts 10
            // bytes on. The loop ends only when the data is used up exactly, so one to three stray
            // bytes throw above.
            data = data[(4 + (int)len)..];
        }
        return items;
    }
}
