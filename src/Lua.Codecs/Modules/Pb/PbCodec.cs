using Lua.Modules.Pb.Schema;

namespace Lua.Modules.Pb;

/// <summary>
/// A schema and its options bound to one Lua state: the encoder and decoder work on this. Field names live in an
/// anchor table in the registry, so the encoder matches keys by string address and the decoder pushes names
/// without building strings. Everything prepared is dropped when the schema changes.
/// </summary>
internal sealed class PbCodec(PbOptions options)
{
    public const int MaxDepth = 100;

    private readonly Dictionary<PbMessage, PbLuaType> _types = [];
    private readonly Dictionary<string, PbLuaType> _byName = new(StringComparer.Ordinal);
    private readonly Dictionary<nint, PbLuaType> _byAddress = [];
    private int _version = -1;
    private int _anchorRef;
    private int _anchorCount;

    public PbSchema Schema { get; } = new();

    /// <summary>Registry references of hook functions by message type name; they outlive schema changes.</summary>
    public Dictionary<string, int> DecodeHooks { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, int> EncodeHooks { get; } = new(StringComparer.Ordinal);
    public PbOptions Options { get; } = options;

    // Every entry takes the stack of the running Lua thread: a coroutine's, when scripts call from one.

    /// <summary>Registry reference of the anchor table (pushed by the decoder so names come by index).</summary>
    public int AnchorRef(LuaStack s)
    {
        Sync(s);
        return _anchorRef;
    }

    /// <summary>
    /// The type named by the string argument at <paramref name="index"/>. Names seen before are found by the address
    /// of their interned string, which stays theirs because the first sighting is anchored.
    /// </summary>
    public PbLuaType Resolve(in CodecStack s, int index)
    {
        if (s.TypeOf(index) != LuaType.String) throw new LuaException($"bad argument #{index} (type name expected, got {s.TypeName(index)})");
        Sync(s.Lua);
        var address = s.StringAddress(index);
        if (_byAddress.TryGetValue(address, out var known)) return known;
        var type = Resolve(s.Lua, s.ToString(index)!);
        s.PushRegistry(_anchorRef);
        s.PushCopy(index);
        s.RawSet(-2, ++_anchorCount);
        s.Pop();
        _byAddress[address] = type;
        return type;
    }

    public PbLuaType Resolve(LuaStack s, string typeName) =>
        Find(s, typeName) ?? throw new LuaException($"type '{typeName}' does not exist");

    /// <summary>The prepared type for a name as scripts write it (with or without the leading dot).</summary>
    public PbLuaType? Find(LuaStack s, string typeName)
    {
        Sync(s);
        if (_byName.TryGetValue(typeName, out var known)) return known;
        var message = Schema.FindMessage(typeName);
        if (message is null) return null;
        var type = Prepare(s, message);
        _byName[typeName] = type;
        return type;
    }

    public PbLuaType Prepare(LuaStack s, PbMessage message)
    {
        Sync(s);
        if (_types.TryGetValue(message, out var known)) return known;
        var fields = new PbLuaField[message.Fields.Count];
        var byName = new Dictionary<nint, PbLuaField>(fields.Length);
        s.PushRegistry(_anchorRef);
        for (var i = 0; i < fields.Length; i++)
        {
            var field = message.Fields[i];
            var slot = ++_anchorCount;
            s.PushString(field.Name);
            byName[s.StringAddress(-1)] = fields[i] = new PbLuaField(field, slot, i);
            s.RawSet(-2, slot);
        }
        s.Pop();
        var type = new PbLuaType(message, fields, byName);
        _types[message] = type;
        return type;
    }

    /// <summary>Index in the anchor table of the type's table constructor (see <see cref="PbConstructor"/>), built on first use.</summary>
    public int Constructor(in CodecStack s, PbLuaType type)
    {
        if (type.ConstructorSlot != 0) return type.ConstructorSlot;
        PbConstructor.Push(s, type.Message);
        s.PushRegistry(_anchorRef);
        s.Insert(-2);
        s.RawSet(-2, ++_anchorCount);
        s.Pop();
        return type.ConstructorSlot = _anchorCount;
    }

    /// <summary>The prepared sub-message type of a message, map or group field.</summary>
    public PbLuaType Sub(LuaStack s, PbLuaField field)
    {
        if (field.Sub is { } sub && _version == Schema.Version) return sub;
        var message = field.Field.Message ?? throw new LuaException($"type '{field.Field.TypeName}' of field '{field.Field.Name}' does not exist");
        return field.Sub = Prepare(s, message);
    }

    public PbEnum EnumOf(PbField field) =>
        field.Enum ?? throw new LuaException($"type '{field.TypeName}' of field '{field.Name}' does not exist");

    private void Sync(LuaStack s)
    {
        if (_version == Schema.Version) return;
        foreach (var type in _types.Values)
        {
            s.Unref(type.DefaultsRef);
            s.Unref(type.MetatableRef);
        }
        _types.Clear();
        _byName.Clear();
        _byAddress.Clear();
        s.Unref(_anchorRef);
        s.NewTable();
        _anchorRef = s.Ref();
        _anchorCount = 0;
        _version = Schema.Version;
    }
}
