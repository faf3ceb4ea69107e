/*
 * Ties descriptor type numbers to their names, wire types and packing rules. DescriptorLoader
 * casts raw numbers to the enum after checking IsValid, and Name uses them as array indexes, so
 * members must not be renumbered. Value 0 has no member: it marks a field whose type name is not
 * resolved yet.
 */
namespace Lua.Modules.Pb.Schema;

/// <summary>Field types with the numbers descriptor.proto gives them.</summary>
public enum PbFieldType
{
    Double = 1,
    Float = 2,
    Int64 = 3,
    UInt64 = 4,
    Int32 = 5,
    Fixed64 = 6,
    Fixed32 = 7,
    Bool = 8,
    String = 9,
    Group = 10,
    Message = 11,
    Bytes = 12,
    UInt32 = 13,
    Enum = 14,
    SFixed32 = 15,
    SFixed64 = 16,
    SInt32 = 17,
    SInt64 = 18,
}

public static class PbFieldTypes
{
    /// <summary>
    /// Indexed by enum value; the blank entry 0 keeps "double" at 1 and covers unresolved types.
    /// </summary>
    private static readonly string[] Names =
    [
        "", "double", "float", "int64", "uint64", "int32", "fixed64", "fixed32", "bool", "string",
        "group", "message", "bytes", "uint32", "enum", "sfixed32", "sfixed64", "sint32", "sint64",
    ];

    public static string Name(this PbFieldType type) => Names[(int)type];

    /// <summary>
    /// Unresolved type 0 also falls to Varint; PbField recomputes its key when linking assigns the
    /// real type.
    /// </summary>
    public static Wire.WireType WireType(this PbFieldType type) => type switch
    {
        PbFieldType.Double or PbFieldType.Fixed64 or PbFieldType.SFixed64 => Wire.WireType.Fixed64,
        PbFieldType.Float or PbFieldType.Fixed32 or PbFieldType.SFixed32 => Wire.WireType.Fixed32,
        PbFieldType.String or PbFieldType.Bytes or PbFieldType.Message => Wire.WireType.LengthDelimited,
        PbFieldType.Group => Wire.WireType.StartGroup,
        _ => Wire.WireType.Varint,
    };

    /// <summary>Scalars that may be written as one packed run.</summary>
    public static bool IsPackable(this PbFieldType type) =>
        type is not (PbFieldType.String or PbFieldType.Bytes or PbFieldType.Message or PbFieldType.Group);

    public static bool IsValid(int number) => number is >= 1 and <= 18;
}
