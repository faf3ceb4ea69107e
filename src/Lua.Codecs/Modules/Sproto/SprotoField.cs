namespace Lua.Modules.Sproto;

/// <summary>One field of a sproto type.</summary>
public sealed class SprotoField(string name, int tag, SprotoFieldType type, bool isArray)
{
    public string Name { get; } = name;
    public int Tag { get; } = tag;
    public SprotoFieldType Type { get; } = type;
    public bool IsArray { get; } = isArray;
    /// <summary>Struct type of a struct field (linked after the whole schema is read).</summary>
    public SprotoType? Struct { get; internal set; }
    /// <summary>Fixed-point scale of an integer field (100 for two decimals); 0 for plain integers.</summary>
    public long Decimal { get; init; }
    public bool Binary { get; init; }
    /// <summary>Tag of the main-index field of a struct array read as a map keyed by that field; -1 when none.</summary>
    public int KeyTag { get; init; } = -1;
    /// <summary>A struct array of two-field entries read as a map from the first field to the second.</summary>
    public bool IsPairMap { get; init; }
}
