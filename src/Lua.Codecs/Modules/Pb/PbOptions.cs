namespace Lua.Modules.Pb;

/// <summary>How 64-bit integers reach scripts (Lua 5.1 numbers are doubles, exact only up to 2^53).</summary>
public enum PbInt64Mode
{
    /// <summary>A number; values a double cannot hold exactly come as "#"-prefixed decimal text instead of being rounded.</summary>
    Number,
    String,
    HexString,
}

/// <summary>Whether decoded tables get values for the fields the bytes left out.</summary>
public enum PbDefaultsMode
{
    /// <summary>Defaults for proto3 messages, none for proto2.</summary>
    Auto,
    None,
    Copy,
    Metatable,
}

/// <summary>The encoder and decoder switches scripts set through pb.option.</summary>
public sealed class PbOptions
{
    public bool EnumAsName { get; set; } = true;
    public PbInt64Mode Int64 { get; set; } = PbInt64Mode.Number;
    public PbDefaultsMode Defaults { get; set; } = PbDefaultsMode.Auto;
    public bool EncodeDefaults { get; set; }
    public bool DecodeDefaultArray { get; set; }
    public bool DecodeDefaultMessage { get; set; }
    /// <summary>Decoded messages are passed through their type's decode hook.</summary>
    public bool DecodeHooks { get; set; }
    /// <summary>Messages are passed through their type's encode hook before they are written.</summary>
    public bool EncodeHooks { get; set; }

    /// <summary>Applies one named option; false when the name is unknown.</summary>
    public bool Set(string name)
    {
        switch (name)
        {
            case "enum_as_name": EnumAsName = true; break;
            case "enum_as_value": EnumAsName = false; break;
            case "int64_as_number": Int64 = PbInt64Mode.Number; break;
            case "int64_as_string": Int64 = PbInt64Mode.String; break;
            case "int64_as_hexstring": Int64 = PbInt64Mode.HexString; break;
            case "auto_default_values": Defaults = PbDefaultsMode.Auto; break;
            case "no_default_values": Defaults = PbDefaultsMode.None; break;
            case "use_default_values": Defaults = PbDefaultsMode.Copy; break;
            case "use_default_metatable": Defaults = PbDefaultsMode.Metatable; break;
            case "encode_default_values": EncodeDefaults = true; break;
            case "no_encode_default_values": EncodeDefaults = false; break;
            case "decode_default_array": DecodeDefaultArray = true; break;
            case "no_decode_default_array": DecodeDefaultArray = false; break;
            case "decode_default_message": DecodeDefaultMessage = true; break;
            case "no_decode_default_message": DecodeDefaultMessage = false; break;
            case "enable_hooks": DecodeHooks = true; break;
            case "disable_hooks": DecodeHooks = false; break;
            case "enable_enchooks": EncodeHooks = true; break;
            case "disable_enchooks": EncodeHooks = false; break;
            // The encoder picks the field order itself; both spellings are accepted so scripts that set them load.
            case "encode_order" or "no_encode_order": break;
            default: return false;
        }
        return true;
    }

    public PbDefaultsMode EffectiveDefaults(Schema.PbMessage message) =>
        Defaults == PbDefaultsMode.Auto ? (message.IsProto3 ? PbDefaultsMode.Copy : PbDefaultsMode.None) : Defaults;
}
