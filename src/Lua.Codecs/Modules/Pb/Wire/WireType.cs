namespace Lua.Modules.Pb.Wire;

/// <summary>The low three bits of a protobuf field key.</summary>
public enum WireType
{
    Varint = 0,
    Fixed64 = 1,
    LengthDelimited = 2,
    StartGroup = 3,
    EndGroup = 4,
    Fixed32 = 5,
}
