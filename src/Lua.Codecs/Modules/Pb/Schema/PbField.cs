namespace Lua.Modules.Pb.Schema;

/// <summary>One field of a message type. <see cref="Message"/> or <see cref="Enum"/> is linked after loading.</summary>
public sealed class PbField(string name, int number, PbFieldType type, PbLabel label)
{
    public string Name { get; } = name;
    public int Number { get; } = number;
    public PbFieldType Type
    {
        get;
        internal set
        {
            field = value;
            Key = ((uint)Number << 3) | (uint)value.WireType();
        }
    } = type;
    public PbLabel Label { get; } = label;

    /// <summary>Fully qualified type name (leading dot) for message and enum fields.</summary>
    public string? TypeName { get; init; }
    /// <summary>The default value as descriptor.proto writes it (text), or null.</summary>
    public string? DefaultText { get; init; }
    public bool Packed { get; init; }
    public int OneofIndex { get; init; } = -1;
    public string? OneofName { get; init; }
    /// <summary>proto3 field without presence: its zero value is not written.</summary>
    public bool Implicit { get; init; }

    public PbMessage? Message { get; internal set; }
    public PbEnum? Enum { get; internal set; }

    public bool IsRepeated => Label == PbLabel.Repeated;
    public bool IsMap => IsRepeated && Message is { IsMapEntry: true };
    /// <summary>Wire key of a single (unpacked) value.</summary>
    public uint Key { get; private set; } = ((uint)number << 3) | (uint)type.WireType();
}
