/*
 * Exposes sproto schemas and the struct codec to Lua. Open creates one Instance per Lua state,
 * holding the schemas and types that Lua refers to by number: a schema is a userdata block with an
 * id, a type is a light userdata whose pointer value is the id. A script normally makes a schema
 * with newproto or loadproto, gets type handles from querytype or protocol, and passes those to
 * encode and decode. Only SharedSlots crosses states, and it is used under a lock. Wire format
 * errors are turned into LuaException here.
 */
using Lua.Modules.Pb.Wire;

namespace Lua.Modules.Sproto;

/// <summary>
/// The "sproto.core" module: compiled schemas as userdata, type objects as light userdata, struct encode and
/// decode, zero-run pack and unpack, protocol lookup by name or tag, and process-wide schema slots for sharing
/// one schema between states.
/// </summary>
public static unsafe class SprotoModule
{
    /// <summary>
    /// Holds schema objects for the whole process, so a saved schema outlives the state that saved
    /// it until its slot is overwritten. States use the same instance, not copies, so a schema must
    /// not be changed after it is parsed.
    /// </summary>
    private static readonly SprotoSchema?[] SharedSlots = new SprotoSchema?[16];

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Reliability", "CA1001", Justification = "lives as long as its Lua state; the writers' pooled buffers are collected with it")]
    private sealed class Instance
    {
        public readonly Dictionary<int, SprotoSchema> Protos = [];
        /// <summary>
        /// Entries are not removed, not even by deleteproto, so a type handle stays valid until the
        /// state ends.
        /// </summary>
        public readonly Dictionary<nint, SprotoType> Types = [];
        public readonly Dictionary<SprotoType, nint> TypeIds = [];
        public readonly ProtoWriter Writer = new();
        public readonly ProtoWriter Scratch = new();
        public int NextProto = 1;
        public int MetaRef;
    }

    /// <summary>Module opener: pushes a new module table bound to the state of <paramref name="s"/>.</summary>
    public static int Open(LuaStack s)
    {
        var m = new Instance();
        s.State.Closed += () =>
        {
            m.Writer.Dispose();
            m.Scratch.Dispose();
        };
        s.NewTable();
        // Runs for deleted schemas too; removing an id that is already gone does nothing.
        s.State.PushFunction(s, lua =>
        {
            m.Protos.Remove(*(int*)lua.ToUserdata(1));
            return 0;
        });
        s.RawSetField(-2, "__gc");
        m.MetaRef = s.Ref();

        s.NewTable();
        s.SetFunctions(
            ("newproto", lua => PushProto(lua, m, Parse(lua.ToBytes(1), lua, 1))),
            ("deleteproto", lua => { m.Protos.Remove(ProtoId(lua, m, 1)); return 0; }),
            ("saveproto", lua => SaveProto(lua, m)),
            ("loadproto", lua => LoadProto(lua, m)),
            ("querytype", lua => QueryType(lua, m)),
            ("encode", lua => Encode(lua, m)),
            ("decode", lua => Decode(lua, m)),
            ("pack", lua => Pack(lua, m, unpack: false)),
            ("unpack", lua => Pack(lua, m, unpack: true)),
            ("protocol", lua => Protocol(lua, m)),
            ("default", lua => { SprotoCodec.PushDefaults(lua, CheckType(lua, m, 1)); return 1; }));
        return 1;
    }

    private static SprotoSchema Parse(ReadOnlySpan<byte> bin, LuaStack s, int index)
    {
        if (!s.IsStringLike(index)) throw new LuaException($"bad argument #{index} (schema string expected, got {s.TypeName(index)})");
        try
        {
            // OverflowException, caught below, comes from the checked casts in SprotoSchema when a
            // tag, key or built-in number does not fit in an int.
            return SprotoSchema.Parse(bin);
        }
        catch (Exception e) when (e is WireFormatException or OverflowException or ArgumentException)
        {
            // ArgumentException: a name defined twice within one type.
            throw new LuaException("invalid sproto schema: " + e.Message);
        }
    }

    private static int PushProto(LuaStack s, Instance m, SprotoSchema schema)
    {
        // Each call takes a fresh id, even for a schema that other objects already use, so
        // deleting one object leaves the others working.
        var id = m.NextProto++;
        m.Protos[id] = schema;
        *(int*)s.NewUserdata(sizeof(int)) = id;
        s.PushRegistry(m.MetaRef);
        s.SetMetatable(-2);
        return 1;
    }

    private static int ProtoId(LuaStack s, Instance m, int index)
    {
        // The metatable proves that the block holds one of this module's ids; it does not prove
        // that the schema still exists. That lets deleteproto be called twice without an error,
        // while CheckProto reports a deleted object.
        if (s.TypeOf(index) == LuaType.Userdata && s.GetMetatable(index))
        {
            s.PushRegistry(m.MetaRef);
            var ours = s.RawEquals(-1, -2);
            s.Pop(2);
            if (ours) return *(int*)s.ToUserdata(index);
        }
        throw new LuaException($"bad argument #{index} (sproto object expected, got {s.TypeName(index)})");
    }

    private static SprotoSchema CheckProto(LuaStack s, Instance m, int index) =>
        m.Protos.GetValueOrDefault(ProtoId(s, m, index)) ?? throw new LuaException("the sproto object has been deleted");

    private static SprotoType CheckType(LuaStack s, Instance m, int index) =>
        s.TypeOf(index) == LuaType.LightUserdata && m.Types.TryGetValue(s.ToUserdata(index), out var type)
            ? type
            : throw new LuaException($"bad argument #{index} (sproto type expected, got {s.TypeName(index)})");

    private static void PushType(LuaStack s, Instance m, SprotoType? type)
    {
        if (type is null)
        {
            s.PushNil();
            return;
        }
        // A type keeps its first id, so repeated queries give light userdata that compare equal in
        // Lua and can serve as table keys. Since Types only grows, Count + 1 is unused and starts
        // at 1, which keeps the null pointer out of use.
        if (!m.TypeIds.TryGetValue(type, out var id))
        {
            id = m.Types.Count + 1;
            m.Types[id] = type;
            m.TypeIds[type] = id;
        }
        s.PushLightUserdata(id);
    }

    private static int SlotIndex(LuaStack s, int index)
    {
        // nil selects slot 0 and a fraction is cut off, so 2.7 means slot 2. The unsigned
        // comparison rejects negative numbers together with those of 16 and above.
        var slot = s.IsNil(index) ? 0 : (int)s.ToNumber(index);
        return (uint)slot < (uint)SharedSlots.Length ? slot : throw new LuaException($"sproto slot {slot} out of range 0..{SharedSlots.Length - 1}");
    }

    private static int SaveProto(LuaStack s, Instance m)
    {
        var schema = CheckProto(s, m, 1);
        lock (SharedSlots) SharedSlots[SlotIndex(s, 2)] = schema;
        return 0;
    }

    private static int LoadProto(LuaStack s, Instance m)
    {
        SprotoSchema? schema;
        // The lock covers just the slot read; the new userdata is created outside it, on this
        // state's own stack.
        lock (SharedSlots) schema = SharedSlots[SlotIndex(s, 1)];
        return PushProto(s, m, schema ?? throw new LuaException("no sproto schema saved in that slot"));
    }

    private static int QueryType(LuaStack s, Instance m)
    {
        var schema = CheckProto(s, m, 1);
        var name = s.ToString(2) ?? throw new LuaException("bad argument #2 (type name expected)");
        PushType(s, m, schema.FindType(name) ?? throw new LuaException($"sproto type '{name}' does not exist"));
        return 1;
    }

    private static int Encode(LuaStack s, Instance m)
    {
        var type = CheckType(s, m, 1);
        if (s.TypeOf(2) != LuaType.Table) throw new LuaException($"bad argument #2 (table expected, got {s.TypeName(2)})");
        // The writer may still hold part of a struct whose encoding threw, so it is emptied before
        // use and not after.
        m.Writer.Clear();
        SprotoCodec.Encode(s, 2, type, m.Writer);
        s.PushBytes(m.Writer.WrittenSpan);
        return 1;
    }

    /// <summary>decode(type, bytes [, table]): the table and the number of bytes the struct took.</summary>
    private static int Decode(LuaStack s, Instance m)
    {
        var type = CheckType(s, m, 1);
        if (!s.IsStringLike(2)) throw new LuaException($"bad argument #2 (string expected, got {s.TypeName(2)})");
        // Decoding into a given table overwrites only the fields present in the data and keeps the
        // rest. If decoding fails, fields read up to that point remain in it.
        if (s.TypeOf(3) == LuaType.Table) s.PushCopy(3);
        else s.NewTable();
        var table = s.Top;
        int used;
        try
        {
            used = SprotoCodec.Decode(s, s.ToBytes(2), type, table);
        }
        catch (WireFormatException e)
        {
            throw new LuaException($"sproto decode of '{type.Name}' failed: {e.Message}");
        }
        s.PushCopy(table);
        // Bytes after the struct are not an error; the count lets a script continue from there,
        // for instance when a header struct is followed by a body.
        s.PushNumber(used);
        return 2;
    }

    private static int Pack(LuaStack s, Instance m, bool unpack)
    {
        if (!s.IsStringLike(1)) throw new LuaException($"bad argument #1 (string expected, got {s.TypeName(1)})");
        m.Scratch.Clear();
        try
        {
            if (unpack) SprotoPacking.Unpack(s.ToBytes(1), m.Scratch);
            else SprotoPacking.Pack(s.ToBytes(1), m.Scratch);
        }
        catch (WireFormatException e)
        {
            throw new LuaException("sproto unpack failed: " + e.Message);
        }
        // Unpacked output comes in whole 8-byte words, so it can be up to 7 zero bytes longer than
        // what was packed.
        s.PushBytes(m.Scratch.WrittenSpan);
        return 1;
    }

    /// <summary>protocol(sp, name) gives tag, request, response; protocol(sp, tag) gives name, request, response; nothing when unknown.</summary>
    private static int Protocol(LuaStack s, Instance m)
    {
        var schema = CheckProto(s, m, 1);
        // Only a real Lua number selects lookup by tag; a string of digits is looked up as a name.
        var byTag = s.TypeOf(2) == LuaType.Number;
        var protocol = byTag ? schema.FindProtocol((int)s.ToNumber(2)) : schema.FindProtocol(s.ToString(2) ?? "");
        if (protocol is null) return 0;
        if (byTag) s.PushString(protocol.Name);
        else s.PushNumber(protocol.Tag);
        // A protocol without a request or response type pushes nil here, so the result count stays
        // at three.
        PushType(s, m, protocol.Request);
        PushType(s, m, protocol.Response);
        return 3;
    }
}
