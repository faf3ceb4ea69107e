/*
 * Decodes a binary FileDescriptorSet into PbMessage and PbEnum objects whose references to other
 * types are still plain names. Read walks the files, ReadFile walks each file's types, and
 * ReadMessage recurses into nested types while ReadField and ReadEnum decode the leaves. Files and
 * messages are each scanned twice, because entries may come in any order and later steps need
 * facts from the whole body. A single Result travels down inside Scope and collects the types.
 * Malformed input throws WireFormatException, which leaves PbSchema.Load before it has stored
 * anything; on success PbSchema links the names.
 */
using System.Text;
using Lua.Modules.Pb.Wire;

namespace Lua.Modules.Pb.Schema;

/// <summary>
/// Reads the messages of descriptor.proto that a binary FileDescriptorSet is made of, by hand: only the fields
/// that matter for encoding and decoding (names, numbers, labels, types, defaults, packed, oneofs, map entries).
/// </summary>
internal static class DescriptorLoader
{
    /// <summary>
    /// Nested messages come before the message that contains them, since ReadMessage appends itself
    /// last.
    /// </summary>
    internal sealed record Result(List<PbMessage> Messages, List<PbEnum> Enums);

    /// <summary>
    /// Prefix is empty or starts with a dot, and has no trailing dot: ".pkg" for a file,
    /// ".pkg.Outer" inside a message. Into is the same Result at every level.
    /// </summary>
    private readonly record struct Scope(string Prefix, bool Proto3, Result Into);

    public static Result Read(ReadOnlySpan<byte> set)
    {
        var result = new Result([], []);
        var reader = new ProtoReader(set);
        while (reader.TryReadKey(out var number, out var type))
        {
            // Each entry must be either read or skipped, or the reader would take value bytes for
            // the next key. A known number with an unexpected wire type is skipped, not rejected.
            if (number == 1 && type == WireType.LengthDelimited) ReadFile(reader.ReadBytes(), result);
            else reader.Skip(number, type);
        }
        return result;
    }

    private static void ReadFile(ReadOnlySpan<byte> file, Result into)
    {
        // Syntax and package can come after the types they govern, so find them first.
        string package = "", syntax = "";
        var reader = new ProtoReader(file);
        while (reader.TryReadKey(out var number, out var type))
        {
            if (number == 2 && type == WireType.LengthDelimited) package = Text(reader.ReadBytes());
            else if (number == 12 && type == WireType.LengthDelimited) syntax = Text(reader.ReadBytes());
            else reader.Skip(number, type);
        }
        // Package "a.b" gives prefix ".a.b", so message M becomes ".a.b.M"; without a package it
        // becomes ".M". Syntax text other than "proto3", or none, selects proto2 rules.
        var scope = new Scope(package.Length == 0 ? "" : "." + package, syntax == "proto3", into);
        reader = new ProtoReader(file);
        while (reader.TryReadKey(out var number, out var type))
        {
            if (number == 4 && type == WireType.LengthDelimited) ReadMessage(reader.ReadBytes(), scope, 0);
            else if (number == 5 && type == WireType.LengthDelimited) ReadEnum(reader.ReadBytes(), scope);
            else reader.Skip(number, type);
        }
    }

    private static void ReadMessage(ReadOnlySpan<byte> data, Scope scope, int depth)
    {
        // Bounds the recursion so that hostile or corrupt nesting ends in a catchable exception
        // and not a stack overflow. Top-level messages have depth 0, so depth 64 is still
        // accepted.
        if (depth > 64) throw new WireFormatException("message types nested too deeply");
        string? name = null;
        var mapEntry = false;
        var oneofs = new List<string>();
        // The first pass finds the name, which nested types need for their prefix, and the oneofs,
        // whose count sizes the synthetic array.
        var reader = new ProtoReader(data);
        while (reader.TryReadKey(out var number, out var type))
        {
            if (type != WireType.LengthDelimited) { reader.Skip(number, type); continue; }
            var body = reader.ReadBytes();
            switch (number)
            {
                case 1: name = Text(body); break;
                case 7: mapEntry = ReadBool(body, 7); break;
                // Fields refer to oneofs by position, so an entry is added even when ReadName
                // finds no name and returns an empty string.
                case 8: oneofs.Add(ReadName(body)); break;
            }
        }
        if (string.IsNullOrEmpty(name)) throw new WireFormatException("message type without a name");
        var fullName = scope.Prefix + "." + name;
        var message = new PbMessage(fullName, name, scope.Proto3, mapEntry);
        var inner = scope with { Prefix = fullName };
        var synthetic = new bool[oneofs.Count];
        var fields = new List<(PbField Field, int Oneof)>();

        reader = new ProtoReader(data);
        while (reader.TryReadKey(out var number, out var type))
        {
            if (type != WireType.LengthDelimited) { reader.Skip(number, type); continue; }
            var body = reader.ReadBytes();
            switch (number)
            {
                case 2:
                    var (field, oneof, proto3Optional) = ReadField(body, scope.Proto3);
                    // The unsigned comparison rejects both -1 (no oneof) and an index past the
                    // declared oneofs.
                    if (proto3Optional && (uint)oneof < (uint)synthetic.Length) synthetic[oneof] = true;
                    fields.Add((field, oneof));
                    break;
                case 3: ReadMessage(body, inner, depth + 1); break;
                case 4: ReadEnum(body, inner); break;
            }
        }
        // proto3 "optional" is a oneof of its own in the descriptor; scripts see it as a plain optional field.
        foreach (var (field, oneof) in fields)
        {
            // Runs after the second pass, when the synthetic flags are complete. A real oneof
            // member gets its index and name. A proto3 "optional" field with oneof 0 has
            // synthetic[0] set, so it falls to the next branch: OneofIndex -1, yet Implicit false,
            // so it keeps presence. A field outside any oneof is added unchanged.
            if ((uint)oneof < (uint)oneofs.Count && !synthetic[oneof])
                message.Add(Copy(field, oneof, oneofs[oneof], implicitPresence: false));
            else if (oneof >= 0)
                message.Add(Copy(field, -1, null, implicitPresence: false));
            else
                message.Add(field);
        }
        // OneofIndex keeps the descriptor's numbering while this list drops synthetic entries, so
        // the two line up only where synthetic oneofs follow the real ones.
        message.OneofNames = oneofs.Where((_, i) => !synthetic[i]).ToArray();
        scope.Into.Messages.Add(message);
    }

    /// <summary>
    /// The oneof properties are init-only, so changing them takes a new object. An init property
    /// added to PbField must be carried over here too. Message and Enum need no copying, because
    /// linking has not happened yet.
    /// </summary>
    private static PbField Copy(PbField f, int oneofIndex, string? oneofName, bool implicitPresence) =>
        new(f.Name, f.Number, f.Type, f.Label)
        {
            TypeName = f.TypeName,
            DefaultText = f.DefaultText,
            Packed = f.Packed,
            OneofIndex = oneofIndex,
            OneofName = oneofName,
            Implicit = implicitPresence,
        };

    private static (PbField Field, int Oneof, bool Proto3Optional) ReadField(ReadOnlySpan<byte> data, bool proto3)
    {
        string? name = null, typeName = null, defaultText = null;
        // These values stand when the entry is absent: label 1 is optional, type 0 is undecided,
        // oneof -1 is none. Field number 0 is rejected below, which makes the number mandatory.
        int fieldNumber = 0, label = 1, type = 0, oneof = -1;
        bool? packed = null;
        var proto3Optional = false;
        var reader = new ProtoReader(data);
        while (reader.TryReadKey(out var number, out var wt))
        {
            switch (number, wt)
            {
                case (1, WireType.LengthDelimited): name = Text(reader.ReadBytes()); break;
                case (3, WireType.Varint): fieldNumber = (int)reader.ReadVarint(); break;
                case (4, WireType.Varint): label = (int)reader.ReadVarint(); break;
                case (5, WireType.Varint): type = (int)reader.ReadVarint(); break;
                case (6, WireType.LengthDelimited): typeName = Text(reader.ReadBytes()); break;
                case (7, WireType.LengthDelimited): defaultText = Text(reader.ReadBytes()); break;
                // Stays null when the options do not mention packed, so the syntax default can
                // apply later.
                case (8, WireType.LengthDelimited): packed = ReadOptionalBool(reader.ReadBytes(), 2); break;
                case (9, WireType.Varint): oneof = (int)reader.ReadVarint(); break;
                case (17, WireType.Varint): proto3Optional = reader.ReadVarint() != 0; break;
                default: reader.Skip(number, wt); break;
            }
        }
        if (string.IsNullOrEmpty(name)) throw new WireFormatException("field without a name");
        // 536870911 is 2^29 - 1, the largest field number protobuf allows.
        if (fieldNumber is <= 0 or > 536870911) throw new WireFormatException($"field '{name}' has invalid number {fieldNumber}");
        if (label is < 1 or > 3) throw new WireFormatException($"field '{name}' has invalid label {label}");
        if (type != 0 && !PbFieldTypes.IsValid(type)) throw new WireFormatException($"field '{name}' has invalid type {type}");
        // Type 0 is acceptable with a type name: PbSchema.Link changes it to Message or Enum once
        // the named type is found.
        if (type == 0 && typeName is null) throw new WireFormatException($"field '{name}' has no type");
        if (typeName is not null) typeName = PbSchema.Qualify(typeName);
        var fieldType = (PbFieldType)type;
        var repeated = label == 3;
        // An undecided type counts as packable because it may turn out to be an enum.
        var packable = type == 0 ? typeName is not null : fieldType.IsPackable();
        // A repeated int32 without a packed option is packed in proto3 and unpacked in proto2; an
        // explicit option overrides either. Implicit is left for singular proto3 fields with no
        // oneof and no "optional" marker, and excludes messages, which have presence.
        var field = new PbField(name, fieldNumber, fieldType, (PbLabel)label)
        {
            TypeName = typeName,
            DefaultText = defaultText,
            Packed = repeated && packable && (packed ?? proto3),
            Implicit = proto3 && !repeated && oneof < 0 && !proto3Optional && fieldType != PbFieldType.Message,
        };
        return (field, oneof, proto3Optional);
    }

    private static void ReadEnum(ReadOnlySpan<byte> data, Scope scope)
    {
        string? name = null;
        // Values are held back because the enum's name, needed to construct PbEnum, may follow
        // them.
        var values = new List<(string, int)>();
        var reader = new ProtoReader(data);
        while (reader.TryReadKey(out var number, out var type))
        {
            if (number == 1 && type == WireType.LengthDelimited) name = Text(reader.ReadBytes());
            else if (number == 2 && type == WireType.LengthDelimited) values.Add(ReadEnumValue(reader.ReadBytes()));
            else reader.Skip(number, type);
        }
        if (string.IsNullOrEmpty(name)) throw new WireFormatException("enum type without a name");
        var e = new PbEnum(scope.Prefix + "." + name, name);
        // Order matters: PbEnum takes its default from the first value added and keeps the first
        // name for a repeated number.
        foreach (var (valueName, value) in values) e.Add(valueName, value);
        scope.Into.Enums.Add(e);
    }

    /// <summary>
    /// The number stays 0 if the entry is absent. Negative values arrive as sign-extended 64-bit
    /// varints, and the cast to int keeps the low 32 bits, so all ones becomes -1.
    /// </summary>
    private static (string, int) ReadEnumValue(ReadOnlySpan<byte> data)
    {
        string? name = null;
        var value = 0;
        var reader = new ProtoReader(data);
        while (reader.TryReadKey(out var number, out var type))
        {
            if (number == 1 && type == WireType.LengthDelimited) name = Text(reader.ReadBytes());
            else if (number == 2 && type == WireType.Varint) value = (int)reader.ReadVarint();
            else reader.Skip(number, type);
        }
        if (string.IsNullOrEmpty(name)) throw new WireFormatException("enum value without a name");
        return (name, value);
    }

    private static string ReadName(ReadOnlySpan<byte> data)
    {
        var reader = new ProtoReader(data);
        while (reader.TryReadKey(out var number, out var type))
        {
            if (number == 1 && type == WireType.LengthDelimited) return Text(reader.ReadBytes());
            reader.Skip(number, type);
        }
        return "";
    }

    private static bool ReadBool(ReadOnlySpan<byte> options, int fieldNumber) => ReadOptionalBool(options, fieldNumber) ?? false;

    /// <summary>
    /// Null means the option is absent, which differs from an explicit false. If it occurs more
    /// than once, the last one wins.
    /// </summary>
    private static bool? ReadOptionalBool(ReadOnlySpan<byte> options, int fieldNumber)
    {
        bool? value = null;
        var reader = new ProtoReader(options);
        while (reader.TryReadKey(out var number, out var type))
        {
            if (number == fieldNumber && type == WireType.Varint) value = reader.ReadVarint() != 0;
            else reader.Skip(number, type);
        }
        return value;
    }

    /// <summary>
    /// Invalid UTF-8 does not throw; the decoder substitutes replacement characters.
    /// </summary>
    private static string Text(ReadOnlySpan<byte> bytes) => Encoding.UTF8.GetString(bytes);
}
