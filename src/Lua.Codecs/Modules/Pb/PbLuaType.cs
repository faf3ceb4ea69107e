using Lua.Modules.Pb.Schema;

namespace Lua.Modules.Pb;

/// <summary>A field as one Lua state sees it: its name anchored in that state, sub-types resolved on first use.</summary>
internal sealed class PbLuaField(PbField field, int nameSlot, int index)
{
    public PbField Field { get; } = field;
    /// <summary>Position in the message's field list.</summary>
    public int Index { get; } = index;
    /// <summary>Index of the field name in the codec's anchor table.</summary>
    public int NameSlot { get; } = nameSlot;
    public PbLuaType? Sub { get; set; }
}

/// <summary>A message type prepared for one Lua state: fields by number and by the address of their interned name.</summary>
internal sealed class PbLuaType
{
    private readonly PbLuaField?[] _byNumber;
    private readonly Dictionary<int, PbLuaField> _sparse = [];

    public PbLuaType(PbMessage message, PbLuaField[] fields, Dictionary<nint, PbLuaField> byName)
    {
        Message = message;
        Fields = fields;
        ByName = byName;
        var max = fields.Length == 0 ? 0 : fields.Max(f => f.Field.Number);
        _byNumber = new PbLuaField?[Math.Min(max, 1024) + 1];
        foreach (var f in fields)
        {
            if (f.Field.Number < _byNumber.Length) _byNumber[f.Field.Number] = f;
            else _sparse[f.Field.Number] = f;
        }
    }

    public PbMessage Message { get; }
    public PbLuaField[] Fields { get; }
    public Dictionary<nint, PbLuaField> ByName { get; }
    /// <summary>Registry reference of the defaults table, 0 until built.</summary>
    public int DefaultsRef { get; set; }
    /// <summary>Registry reference of the metatable whose __index is the defaults table, 0 until built.</summary>
    public int MetatableRef { get; set; }
    /// <summary>Index of the type's table constructor in the codec's anchor table, 0 until built.</summary>
    public int ConstructorSlot { get; set; }

    public PbLuaField? ByNumber(int number) =>
        (uint)number < (uint)_byNumber.Length ? _byNumber[number] : _sparse.GetValueOrDefault(number);
}
