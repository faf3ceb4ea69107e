/*
 * Provides schemas as serialized descriptor sets that the Lua side can load, together with the
 * same game schema as .proto text. GameFile builds by hand the descriptor a compiler would produce
 * from that text, using small helpers for fields, map entries and oneof membership. Set wraps any
 * number of files into one byte array, and WellKnown feeds it the descriptors that ship with
 * Google.Protobuf. The text and GameFile describe the same messages, so a change to one has to be
 * made in the other.
 */
using Google.Protobuf;
using Google.Protobuf.Reflection;
using Google.Protobuf.WellKnownTypes;
using Label = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Label;
using Type = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;

namespace Lua.Tests.Codecs;

/// <summary>Schemas for the interop tests, built with Google.Protobuf's own descriptor types.</summary>
internal static class PbSchemas
{
    /// <summary>The text that the script compiler must turn into exactly <see cref="GameFile"/>.</summary>
    public const string GameProto = """
        syntax = "proto3";
        package game;

        enum Color { RED = 0; GREEN = 1; BLUE = -2; }

        message All {
          double d = 1;
          float f = 2;
          int32 i32 = 3;
          int64 i64 = 4;
          uint32 u32 = 5;
          uint64 u64 = 6;
          sint32 s32 = 7;
          sint64 s64 = 8;
          fixed32 fx32 = 9;
          fixed64 fx64 = 10;
          sfixed32 sf32 = 11;
          sfixed64 sf64 = 12;
          bool b = 13;
          string s = 14;
          bytes by = 15;
          repeated int32 ri32 = 16;
          repeated string rs = 17;
          Color e = 18;
          All child = 19;
          map<string, int32> scores = 20;
          oneof choice { string os = 21; Item oi = 22; }
          repeated Item items = 23;
          repeated sint64 loose = 24 [packed = false];
          optional int32 maybe = 25;
          map<int64, Item> by_id = 26;
          message Item { string name = 1; int32 count = 2; }
        }
        """;

    /// <summary>
    /// Spells out what the .proto syntax leaves implicit: entry types for maps, a oneof behind an
    /// optional field, and fully qualified type names. Fields are added in the order of the text,
    /// which is also the order of their numbers.
    /// </summary>
    public static FileDescriptorProto GameFile()
    {
        var item = new DescriptorProto { Name = "Item" };
        item.Field.Add(Field("name", 1, Type.String));
        item.Field.Add(Field("count", 2, Type.Int32));

        var all = new DescriptorProto { Name = "All" };
        (string, Type)[] scalars =
        [
            ("d", Type.Double), ("f", Type.Float), ("i32", Type.Int32), ("i64", Type.Int64), ("u32", Type.Uint32),
            ("u64", Type.Uint64), ("s32", Type.Sint32), ("s64", Type.Sint64), ("fx32", Type.Fixed32), ("fx64", Type.Fixed64),
            ("sf32", Type.Sfixed32), ("sf64", Type.Sfixed64), ("b", Type.Bool), ("s", Type.String), ("by", Type.Bytes),
        ];
        // The field number is the position plus one, so the order of the array decides the
        // numbers: "d" gets 1 and "by", the fifteenth, gets 15. An entry inserted in the middle
        // would renumber all those after it.
        for (var i = 0; i < scalars.Length; i++) all.Field.Add(Field(scalars[i].Item1, i + 1, scalars[i].Item2));
        all.Field.Add(Field("ri32", 16, Type.Int32, Label.Repeated));
        all.Field.Add(Field("rs", 17, Type.String, Label.Repeated));
        // The leading dot marks a fully qualified name: package, then enclosing messages, then the
        // type.
        all.Field.Add(Field("e", 18, Type.Enum, typeName: ".game.Color"));
        all.Field.Add(Field("child", 19, Type.Message, typeName: ".game.All"));
        // A map has no field type of its own in a descriptor; it is a repeated message whose type
        // is a nested entry marked as a map entry.
        all.Field.Add(Field("scores", 20, Type.Message, Label.Repeated, ".game.All.ScoresEntry"));
        // The index points into the OneofDecl list filled further down: 0 is "choice" and 1 is
        // "_maybe", so the order of those two additions must stay as it is.
        all.Field.Add(WithOneof(Field("os", 21, Type.String), 0));
        all.Field.Add(WithOneof(Field("oi", 22, Type.Message, typeName: ".game.All.Item"), 0));
        all.Field.Add(Field("items", 23, Type.Message, Label.Repeated, ".game.All.Item"));
        var loose = Field("loose", 24, Type.Sint64, Label.Repeated);
        // proto3 packs repeated numbers unless told otherwise, so the option has to be set to
        // false explicitly.
        loose.Options = new FieldOptions { Packed = false };
        all.Field.Add(loose);
        // A proto3 optional field is described as the only member of a oneof of its own plus the
        // Proto3Optional flag; this is what gives maybe presence, so that a zero can be told from
        // an unset value.
        var maybe = WithOneof(Field("maybe", 25, Type.Int32), 1);
        maybe.Proto3Optional = true;
        all.Field.Add(maybe);
        all.Field.Add(Field("by_id", 26, Type.Message, Label.Repeated, ".game.All.ByIdEntry"));
        // The entry's name is the field name in camel case plus "Entry": scores gives ScoresEntry
        // and by_id gives ByIdEntry. It must match the type name used by the map field above.
        all.NestedType.Add(MapEntry("ScoresEntry", Field("value", 2, Type.Int32), Type.String));
        all.NestedType.Add(MapEntry("ByIdEntry", Field("value", 2, Type.Message, typeName: ".game.All.Item"), Type.Int64));
        all.NestedType.Add(item);
        all.OneofDecl.Add(new OneofDescriptorProto { Name = "choice" });
        // The oneof made for an optional field takes the field's name with an underscore in front
        // and comes after the oneofs written in the text.
        all.OneofDecl.Add(new OneofDescriptorProto { Name = "_maybe" });

        var color = new EnumDescriptorProto { Name = "Color" };
        // proto3 requires the first enum value to be 0; it is also what an unset Color field reads
        // as.
        color.Value.Add(new EnumValueDescriptorProto { Name = "RED", Number = 0 });
        color.Value.Add(new EnumValueDescriptorProto { Name = "GREEN", Number = 1 });
        color.Value.Add(new EnumValueDescriptorProto { Name = "BLUE", Number = -2 });

        var file = new FileDescriptorProto { Name = "game.proto", Package = "game", Syntax = "proto3" };
        file.EnumType.Add(color);
        file.MessageType.Add(all);
        return file;
    }

    private static DescriptorProto MapEntry(string name, FieldDescriptorProto value, Type keyType)
    {
        // The MapEntry option is what tells a reader to treat the repeated message as a map
        // instead of a list of key and value pairs.
        var entry = new DescriptorProto { Name = name, Options = new MessageOptions { MapEntry = true } };
        entry.Field.Add(Field("key", 1, keyType));
        entry.Field.Add(value);
        return entry;
    }

    private static FieldDescriptorProto Field(string name, int number, Type type, Label label = Label.Optional, string? typeName = null)
    {
        var f = new FieldDescriptorProto { Name = name, Number = number, Type = type, Label = label };
        // Set only when given, because the generated property throws on null and scalar fields
        // have no type name.
        if (typeName != null) f.TypeName = typeName;
        return f;
    }

    /// <summary>
    /// Sets the index on the field it was given and returns that same object, so it can wrap a
    /// Field call inside an Add. Index 0 counts as set too, so fields outside a oneof must not pass
    /// through here.
    /// </summary>
    private static FieldDescriptorProto WithOneof(FieldDescriptorProto f, int index)
    {
        f.OneofIndex = index;
        return f;
    }

    public static byte[] Set(params FileDescriptorProto[] files)
    {
        var set = new FileDescriptorSet();
        set.File.AddRange(files);
        return set.ToByteArray();
    }

    /// <summary>descriptor.proto, struct.proto and their neighbours exactly as Google's compiler produced them.</summary>
    public static byte[] WellKnown() => Set(
        new[] { DescriptorReflection.Descriptor, StructReflection.Descriptor, WrappersReflection.Descriptor, TimestampReflection.Descriptor }
            .Select(d => FileDescriptorProto.Parser.ParseFrom(d.SerializedData)).ToArray());
}
