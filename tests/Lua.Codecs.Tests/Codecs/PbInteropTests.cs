/*
 * Checks the Lua pb module against Google.Protobuf by letting one side write bytes and the other
 * read them. Bytes pass through Lua globals: a test stores its input in __in, runs a chunk, and
 * reads the chunk's result from __out. The game schema is loaded either from Google's descriptors
 * or by compiling the .proto text in Lua, while other tests use Google's well-known schemas. A
 * schema has to be loaded before any encode or decode, and the loading chunk also sets the global
 * pb that later chunks use. Assertions inside a chunk surface as Lua errors that fail the test.
 */
using Google.Protobuf;
using Google.Protobuf.Reflection;
using Google.Protobuf.WellKnownTypes;

namespace Lua.Tests.Codecs;

/// <summary>pb against Google.Protobuf on the same schemas, both directions, field by field.</summary>
public sealed class PbInteropTests : IDisposable
{
    /// <summary>
    /// Options and schemas live in this one Lua state, and xUnit creates a new instance for each
    /// case, so an option set in one test does not reach another.
    /// </summary>
    private readonly CodecLua _lua = new();

    public void Dispose() => _lua.Dispose();

    /// <summary>
    /// Both branches must leave the same message types registered, so that a test gives the same
    /// result for either source.
    /// </summary>
    private void LoadGame(string source)
    {
        if (source == "google")
        {
            _lua.SetBytes("__set", PbSchemas.Set(PbSchemas.GameFile()));
            _lua.Run("pb = require 'pb' assert(pb.load(__set))");
        }
        else
        {
            _lua.Run($"pb = require 'pb' assert(require('protobuf.protoc'):load([[{PbSchemas.GameProto}]], 'game.proto'))");
        }
    }

    /// <summary>
    /// The Lua member is source text, pasted both into the table to encode and into the comparison
    /// after decoding, so it must be a valid expression that equals the decoded value. Write and
    /// Read handle the value only; the tag is dealt with by the test.
    /// </summary>
    private sealed record Scalar(string Lua, WireFormat.WireType Wire, Action<CodedOutputStream> Write, Func<CodedInputStream, object> Read, object Expected);

    /// <summary>
    /// Keys and numbers must match the fields of game.All. The values sit at edges where encodings
    /// differ: negative varints, the full unsigned ranges, the smallest sint32, and
    /// -9007199254740992, which is -(2^53) and still exact in a double. The uint64 maximum does not
    /// fit a double, so it is written as text with a leading '#'.
    /// </summary>
    private static readonly Dictionary<string, (int Number, Scalar Case)> Scalars = new()
    {
        ["d"] = (1, new("3.25e300", WireFormat.WireType.Fixed64, o => o.WriteDouble(3.25e300), i => i.ReadDouble(), 3.25e300)),
        ["f"] = (2, new("0.25", WireFormat.WireType.Fixed32, o => o.WriteFloat(0.25f), i => i.ReadFloat(), 0.25f)),
        ["i32"] = (3, new("-5", WireFormat.WireType.Varint, o => o.WriteInt32(-5), i => i.ReadInt32(), -5)),
        ["i64"] = (4, new("-9007199254740992", WireFormat.WireType.Varint, o => o.WriteInt64(-9007199254740992), i => i.ReadInt64(), -9007199254740992L)),
        ["u32"] = (5, new("4294967295", WireFormat.WireType.Varint, o => o.WriteUInt32(uint.MaxValue), i => i.ReadUInt32(), uint.MaxValue)),
        ["u64"] = (6, new("'#18446744073709551615'", WireFormat.WireType.Varint, o => o.WriteUInt64(ulong.MaxValue), i => i.ReadUInt64(), ulong.MaxValue)),
        ["s32"] = (7, new("-2147483648", WireFormat.WireType.Varint, o => o.WriteSInt32(int.MinValue), i => i.ReadSInt32(), int.MinValue)),
        ["s64"] = (8, new("-123456789012", WireFormat.WireType.Varint, o => o.WriteSInt64(-123456789012), i => i.ReadSInt64(), -123456789012L)),
        ["fx32"] = (9, new("4000000000", WireFormat.WireType.Fixed32, o => o.WriteFixed32(4000000000), i => i.ReadFixed32(), 4000000000u)),
        ["fx64"] = (10, new("2^40", WireFormat.WireType.Fixed64, o => o.WriteFixed64(1UL << 40), i => i.ReadFixed64(), 1UL << 40)),
        ["sf32"] = (11, new("-7", WireFormat.WireType.Fixed32, o => o.WriteSFixed32(-7), i => i.ReadSFixed32(), -7)),
        ["sf64"] = (12, new("-(2^50)", WireFormat.WireType.Fixed64, o => o.WriteSFixed64(-(1L << 50)), i => i.ReadSFixed64(), -(1L << 50))),
        ["b"] = (13, new("true", WireFormat.WireType.Varint, o => o.WriteBool(true), i => i.ReadBool(), true)),
        ["s"] = (14, new("'h\\195\\169llo'", WireFormat.WireType.LengthDelimited, o => o.WriteString("héllo"), i => i.ReadString(), "héllo")),
        ["by"] = (15, new("'\\0\\255'", WireFormat.WireType.LengthDelimited, o => o.WriteBytes(ByteString.CopyFrom(0, 255)), i => i.ReadBytes(), ByteString.CopyFrom(0, 255))),
        ["e"] = (18, new("'BLUE'", WireFormat.WireType.Varint, o => o.WriteEnum(-2), i => i.ReadEnum(), -2)),
    };

    /// <summary>
    /// Pairs each of the 16 scalars with both schema sources, which gives 32 cases. Only the name
    /// is passed on, because the delegates in the table are looked up again inside the test.
    /// </summary>
    public static TheoryData<string, string> ScalarCases()
    {
        var data = new TheoryData<string, string>();
        foreach (var source in new[] { "google", "compiled" })
            foreach (var name in Scalars.Keys)
                data.Add(source, name);
        return data;
    }

    [Theory]
    [MemberData(nameof(ScalarCases))]
    public void Every_scalar_type_crosses_in_both_directions(string source, string name)
    {
        LoadGame(source);
        var (number, c) = Scalars[name];

        // First direction: Lua encodes and Google reads. The field name is used as a bare table
        // key, so it has to be a valid Lua identifier.
        _lua.Run($"__out = pb.encode('game.All', {{ {name} = {c.Lua} }})");
        var input = new CodedInputStream(_lua.GetBytes("__out"));
        // A tag is the field number shifted left by three, plus the wire type: i32 is field 3 as a
        // varint, so its tag is 3 * 8 + 0 = 24.
        Assert.Equal(WireFormat.MakeTag(number, c.Wire), input.ReadTag());
        Assert.Equal(c.Expected, c.Read(input));
        // Nothing may follow the single field, so the encoder must not write the fields that were
        // left unset.
        Assert.True(input.IsAtEnd);

        var bytes = new MemoryStream();
        var output = new CodedOutputStream(bytes);
        output.WriteTag(number, c.Wire);
        c.Write(output);
        // The stream buffers its output; without the flush the array taken from the memory stream
        // would lack the written bytes.
        output.Flush();
        _lua.SetBytes("__in", bytes.ToArray());
        // The second direction compares inside Lua, so the type must match as well as the value: a
        // number in place of the '#' text would fail. On failure the decoded value becomes the
        // error message.
        _lua.Run($"local v = pb.decode('game.All', __in).{name} assert(v == {c.Lua}, tostring(v))");
    }

    [Theory]
    [InlineData("google")]
    [InlineData("compiled")]
    public void Lists_maps_oneofs_nested_messages_and_proto3_presence(string source)
    {
        LoadGame(source);
        // Google writes the repeated int32 unpacked and the unpacked sint64 packed: readers must take both.
        var bytes = new MemoryStream();
        var o = new CodedOutputStream(bytes);
        // Each element gets its own tag, the unpacked form, although proto3 packs this field by
        // default.
        foreach (var v in new[] { 1, -2, 300 }) { o.WriteTag(16, WireFormat.WireType.Varint); o.WriteInt32(v); }
        o.WriteTag(24, WireFormat.WireType.LengthDelimited);
        // Zigzag coding maps -1 to 1 and 1 to 2, each a single byte, so the packed payload is two
        // bytes long.
        o.WriteLength(2);
        o.WriteSInt64(-1);
        o.WriteSInt64(1);
        foreach (var (k, v) in new[] { ("gold", 5), ("gems", 0) })
        {
            o.WriteTag(20, WireFormat.WireType.LengthDelimited);
            // A map entry is a nested message with key as field 1 and value as field 2. The 2
            // counts the two one-byte tags; for "gold" = 5 the length is (1 + 4) + 2 + 1 = 8.
            o.WriteLength(CodedOutputStream.ComputeStringSize(k) + 2 + CodedOutputStream.ComputeInt32Size(v));
            o.WriteTag(1, WireFormat.WireType.LengthDelimited); o.WriteString(k);
            o.WriteTag(2, WireFormat.WireType.Varint); o.WriteInt32(v);
        }
        o.Flush();
        _lua.SetBytes("__in", bytes.ToArray());
        _lua.Run("""
            local t = pb.decode('game.All', __in)
            assert(#t.ri32 == 3 and t.ri32[1] == 1 and t.ri32[2] == -2 and t.ri32[3] == 300)
            assert(#t.loose == 2 and t.loose[1] == -1 and t.loose[2] == 1)
            assert(t.scores.gold == 5 and t.scores.gems == 0)
            -- proto3 fields without presence read as their zero value, the rest stay nil
            assert(t.i32 == 0 and t.s == '' and t.b == false and t.e == 'RED')
            assert(t.maybe == nil and t.os == nil and t.oi == nil and t.child == nil)
            """);

        // The table mixes zeros with and without presence: maybe = 0 has to be written, while i32
        // = 0 and s = '' have to be left out. The raw tags are examined below, because decoding
        // alone would hide that difference.
        _lua.Run("""
            __out = pb.encode('game.All', {
              ri32 = { 1, 2, 3 }, loose = { 5, -5 }, rs = { 'a', '' },
              child = { s = 'kid', child = { i32 = 9 } },
              scores = { gold = 7 }, by_id = { [42] = { name = 'axe', count = 1 } },
              oi = { name = 'gem', count = 3 }, items = { { name = 'x' }, { count = 2 } },
              maybe = 0, i32 = 0, s = '',
            })
            """);
        var input = new CodedInputStream(_lua.GetBytes("__out"));
        var seen = new List<string>();
        // ReadTag returns 0 at the end of the input. Each branch has to consume the field's value,
        // or the next read would take value bytes for a tag.
        while (input.ReadTag() is var tag && tag != 0)
        {
            var field = WireFormat.GetTagFieldNumber(tag);
            var wire = WireFormat.GetTagWireType(tag);
            seen.Add($"{field}:{wire}");
            if (field == 25) Assert.Equal(0, input.ReadInt32());
            else if (field == 24) Assert.Contains(input.ReadSInt64(), new long[] { 5, -5 });
            else input.SkipLastField();
        }
        // packed list, unpacked list, explicit-presence zero written, implicit zeros left out
        Assert.Contains("16:LengthDelimited", seen);
        // Two tags for two elements show that the list was not packed.
        Assert.Equal(2, seen.Count(s => s == "24:Varint"));
        Assert.Contains("25:Varint", seen);
        // The colon keeps the prefixes exact: "3:" matches field 3 but not "23:", which begins
        // with a 2.
        Assert.DoesNotContain(seen, s => s.StartsWith("3:") || s.StartsWith("14:"));
        // Fields come in declaration order (here number order, as Google writes them), not the table's hash order.
        Assert.Equal(seen.OrderBy(s => int.Parse(s[..s.IndexOf(':')])), seen);
        _lua.Run("""
            local t = pb.decode('game.All', __out)
            assert(t.child.s == 'kid' and t.child.child.i32 == 9 and t.scores.gold == 7)
            assert(t.by_id[42].name == 'axe' and t.oi.count == 3 and t.items[2].count == 2 and t.rs[2] == '')
            assert(t.maybe == 0)
            """);
    }

    [Fact]
    public void Well_known_messages_decode_and_re_encode_to_what_google_parses_back()
    {
        _lua.SetBytes("__set", PbSchemas.WellKnown());
        _lua.Run("pb = require 'pb' assert(pb.load(__set))");

        // One entry for each kind a Value can hold. The null entry is the delicate one: its enum
        // number is 0, yet it must be written, because it is the chosen member of a oneof.
        var structValue = new Struct();
        structValue.Fields["name"] = Value.ForString("ann");
        structValue.Fields["score"] = Value.ForNumber(12.5);
        structValue.Fields["ok"] = Value.ForBool(true);
        structValue.Fields["none"] = Value.ForNull();
        structValue.Fields["list"] = Value.ForList(Value.ForNumber(1), Value.ForString("two"));
        structValue.Fields["sub"] = Value.ForStruct(new Struct { Fields = { ["x"] = Value.ForNumber(-1) } });
        _lua.SetBytes("__in", structValue.ToByteArray());
        _lua.Run("""
            local t = pb.decode('google.protobuf.Struct', __in)
            local f = t.fields
            assert(f.name.string_value == 'ann' and f.score.number_value == 12.5 and f.ok.bool_value == true)
            assert(f.none.null_value == 'NULL_VALUE' and f.list.list_value.values[2].string_value == 'two')
            assert(f.sub.struct_value.fields.x.number_value == -1)
            __out = pb.encode('google.protobuf.Struct', t)
            """);
        // The parsed messages are compared, not the bytes, since map entries may be written in a
        // different order.
        Assert.Equal(structValue, Struct.Parser.ParseFrom(_lua.GetBytes("__out")));

        // proto2: nested lists of messages, enums by name, options, a packed and an unpacked int list
        var file = FileDescriptorProto.Parser.ParseFrom(StructReflection.Descriptor.SerializedData);
        // public_dependency is unpacked in the proto2 schema, while a location's path and span are
        // declared packed, so this one message covers both forms. The Lua chunk counts from 1:
        // path[4] is the last of { 4, 0, 2, 1 }.
        file.PublicDependency.Add([0, 3]);
        file.SourceCodeInfo = new SourceCodeInfo { Location = { new SourceCodeInfo.Types.Location { Path = { 4, 0, 2, 1 }, Span = { 10, 2, 30 }, LeadingComments = "c" } } };
        _lua.SetBytes("__in", file.ToByteArray());
        _lua.Run("""
            local t = pb.decode('google.protobuf.FileDescriptorProto', __in)
            assert(t.message_type[1].name == 'Struct' and t.message_type[1].field[1].label == 'LABEL_REPEATED')
            assert(t.options.java_package == 'com.google.protobuf' and t.source_code_info.location[1].path[4] == 1)
            assert(t.public_dependency[2] == 3 and t.syntax == 'proto3')
            __out = pb.encode('google.protobuf.FileDescriptorProto', t)
            """);
        Assert.Equal(file, FileDescriptorProto.Parser.ParseFrom(_lua.GetBytes("__out")));

        // The smallest int64 is handed to Lua as '#' text, and the same text must be accepted when
        // the table is encoded again.
        var wrapped = new Int64Value { Value = long.MinValue };
        _lua.SetBytes("__in", wrapped.ToByteArray());
        _lua.Run("""
            local t = pb.decode('google.protobuf.Int64Value', __in)
            assert(t.value == '#-9223372036854775808', t.value)   -- too big for a double: kept exact as text
            __out = pb.encode('google.protobuf.Int64Value', t)
            """);
        Assert.Equal(wrapped, Int64Value.Parser.ParseFrom(_lua.GetBytes("__out")));
    }

    [Fact]
    public void Proto2_defaults_match_google_and_follow_the_default_options()
    {
        _lua.SetBytes("__set", PbSchemas.WellKnown());
        _lua.Run("pb = require 'pb' assert(pb.load(__set))");
        // Reads the defaults from Google's own class first, so that the names expected from
        // pb.defaults below rest on that library's behaviour.
        var google = new FieldOptions();
        Assert.Equal(FieldOptions.Types.CType.String, google.Ctype);
        Assert.Equal(FieldOptions.Types.JSType.JsNormal, google.Jstype);
        // Options persist in the state, so the order of these lines matters: each decode sees the
        // settings made before it. With the metatable option the default is found through t.ctype
        // but not by rawget, as it is not stored in the table. In '\8\2' the byte 8 is the tag of
        // field 1 as a varint and 2 its value; '\255\1' is 127 + 128 = 255, hence '#0xff'.
        _lua.Run("""
            local d = pb.defaults('google.protobuf.FieldOptions')
            assert(d.ctype == 'STRING' and d.jstype == 'JS_NORMAL' and d.lazy == false and d.packed == false)
            assert(pb.decode('google.protobuf.FieldOptions', '').ctype == nil)      -- proto2: no defaults unless asked
            pb.option 'use_default_values'
            assert(pb.decode('google.protobuf.FieldOptions', '').ctype == 'STRING')
            pb.option 'use_default_metatable'
            local t = pb.decode('google.protobuf.FieldOptions', '')
            assert(rawget(t, 'ctype') == nil and t.ctype == 'STRING')
            pb.option 'enum_as_value'
            pb.option 'no_default_values'
            assert(pb.decode('google.protobuf.FieldOptions', '\8\2').ctype == 2)
            pb.option 'decode_default_array'
            assert(#pb.decode('google.protobuf.FieldOptions', '').uninterpreted_option == 0)
            pb.option 'int64_as_string'
            assert(pb.decode('google.protobuf.Int64Value', '\8\5').value == '#5')
            pb.option 'int64_as_hexstring'
            assert(pb.decode('google.protobuf.Int64Value', '\8\255\1').value == '#0xff')
            """);
    }
}
