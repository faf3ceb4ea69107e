/*
 * Binds the protobuf codec to Lua as a table of functions. Open creates one PbCodec and one
 * ProtoWriter, and the closures it registers share them, so schemas loaded, options set and hooks
 * installed through one function affect the others. Each function reads its arguments from the Lua
 * stack, usually resolves a type name through the codec, pushes its results and returns how many
 * there are. A return of 0 means "not found" in the lookups and ends the loop in the iterators.
 * Failures travel as LuaException, apart from malformed schema data, which Load reports through
 * its results.
 */
using System.Text;
using Lua.Modules.Pb.Schema;
using Lua.Modules.Pb.Wire;

namespace Lua.Modules.Pb;

/// <summary>
/// The "pb" module: load binary descriptor sets, encode and decode Lua tables by message type name, look types,
/// fields and enums up, defaults and options. Bad input raises a Lua error, except pb.load, which returns false.
/// </summary>
public static class PbModule
{
    /// <summary>Module opener: pushes a new module table bound to the state of <paramref name="s"/>.</summary>
    public static int Open(LuaStack s)
    {
        var codec = new PbCodec(new PbOptions());
        var writer = new ProtoWriter();
        // The writer is reused by all encode calls, so it can be released only when the state goes
        // away.
        s.State.Closed += writer.Dispose;
        s.NewTable();
        s.SetFunctions(
            ("load", lua => Load(lua, codec, lua.IsStringLike(1) ? lua.ToBytes(1) : throw new LuaException($"bad argument #1 (string expected, got {lua.TypeName(1)})"))),
            ("loadfile", lua => Load(lua, codec, File.ReadAllBytes(CheckString(lua, 1, "file name")))),
            ("encode", lua => Encode(lua, codec, writer)),
            ("decode", lua => Decode(lua, codec)),
            ("clear", lua => Clear(lua, codec)),
            ("types", lua => Types(lua, codec)),
            ("type", lua => TypeInfo(lua, codec, CheckString(lua, 1, "type name"))),
            ("fields", lua => Fields(lua, codec)),
            ("field", lua => Field(lua, codec)),
            ("enum", lua => EnumLookup(lua, codec)),
            ("defaults", lua => Defaults(lua, codec)),
            ("option", lua => Option(lua, codec)),
            ("hook", lua => Hook(lua, codec, codec.DecodeHooks)),
            ("encode_hook", lua => Hook(lua, codec, codec.EncodeHooks)),
            ("tohex", lua => ToHex(lua)));
        return 1;
    }

    /// <summary>
    /// Demands a real string: a number is refused here, although Lua would convert it.
    /// </summary>
    internal static string CheckString(LuaStack s, int index, string what) =>
        s.TypeOf(index) == LuaType.String ? s.ToString(index)! : throw new LuaException($"bad argument #{index} ({what} expected, got {s.TypeName(index)})");

    /// <summary>
    /// Success gives true and the number of bytes read; malformed data gives false, 0 and the
    /// message. Only WireFormatException is handled this way, for load and loadfile alike. A file
    /// that cannot be read fails earlier, while the argument is being computed, and raises an
    /// error.
    /// </summary>
    private static int Load(LuaStack s, PbCodec codec, ReadOnlySpan<byte> data)
    {
        try
        {
            codec.Schema.Load(data);
        }
        catch (WireFormatException e)
        {
            s.PushBoolean(false);
            s.PushNumber(0);
            s.PushString(e.Message);
            return 3;
        }
        s.PushBoolean(true);
        s.PushNumber(data.Length);
        return 2;
    }

    private static int Encode(LuaStack s, PbCodec codec, ProtoWriter writer)
    {
        CodecStack c = s;
        var type = codec.Resolve(c, 1);
        // An earlier call that failed midway leaves its partial output behind, so the writer is
        // emptied before use, not after.
        writer.Clear();
        PbEncoder.Encode(codec, c, 2, type, writer);
        s.PushBytes(writer.WrittenSpan);
        return 1;
    }

    private static int Decode(LuaStack s, PbCodec codec)
    {
        CodecStack c = s;
        var type = codec.Resolve(c, 1);
        if (!c.IsNil(2) && !c.IsStringLike(2)) throw new LuaException($"bad argument #2 (string expected, got {s.TypeName(2)})");
        // With a table as third argument the message is decoded into that table, and the same
        // table is returned; otherwise a new one is made.
        if (c.TypeOf(3) != LuaType.Table)
        {
            PbDecoder.DecodeNew(codec, c, c.ToBytes(2), type);
            return 1;
        }
        PbDecoder.Decode(codec, c, c.ToBytes(2), type, 3);
        // Lua takes results from the top of the stack, so the table is pushed again from its
        // argument slot.
        c.PushCopy(3);
        return 1;
    }

    private static int Clear(LuaStack s, PbCodec codec)
    {
        // Nil as first argument clears the whole schema; otherwise the one named type is removed.
        if (s.IsNil(1)) codec.Schema.Clear();
        else codec.Schema.Remove(CheckString(s, 1, "type name"));
        return 0;
    }

    /// <summary>name, basename and kind ("message", "enum" or "map"), or nothing for an unknown type.</summary>
    private static int TypeInfo(LuaStack s, PbCodec codec, string name)
    {
        // Messages are searched before enums, so a message wins if both answer to the name.
        if (codec.Schema.FindMessage(name) is { } m)
        {
            s.PushString(m.FullName);
            s.PushString(m.BaseName);
            s.PushString(m.IsMapEntry ? "map" : "message");
            return 3;
        }
        if (codec.Schema.FindEnum(name) is { } e)
        {
            s.PushString(e.FullName);
            s.PushString(e.BaseName);
            s.PushString("enum");
            return 3;
        }
        return 0;
    }

    private static int Types(LuaStack s, PbCodec codec)
    {
        // Copied to an array, so loading or removing types inside the loop does not disturb the
        // iteration.
        var names = codec.Schema.TypeNames.ToArray();
        var next = 0;
        // Each call of the returned function gives the next type. Once the names run out it
        // returns nothing, which a generic for takes as the end.
        s.State.PushFunction(s, lua => next < names.Length ? TypeInfo(lua, codec, names[next++]) : 0);
        return 1;
    }

    private static PbMessage CheckMessage(LuaStack s, PbCodec codec) =>
        codec.Resolve(s, CheckString(s, 1, "type name")).Message;

    private static int Fields(LuaStack s, PbCodec codec)
    {
        var type = codec.Resolve(s, CheckString(s, 1, "type name"));
        var next = 0;
        // The iterator holds on to the resolved type, so the name is looked up only once for the
        // whole loop.
        s.State.PushFunction(s, lua => next < type.Fields.Length ? FieldInfo(lua, codec, type.Message, type.Fields[next++].Field) : 0);
        return 1;
    }

    private static int Field(LuaStack s, PbCodec codec)
    {
        var message = CheckMessage(s, codec);
        // The Lua type of the argument decides: 1 is looked up as a field number, "1" as a field
        // name.
        var field = s.TypeOf(2) == LuaType.Number ? message.FieldByNumber((int)s.ToNumber(2)) : message.FieldByName(CheckString(s, 2, "field name"));
        return field is null ? 0 : FieldInfo(s, codec, message, field);
    }

    /// <summary>name, number, type, default value, label ("optional", "repeated" or "packed"), and oneof name and index when in one.</summary>
    private static int FieldInfo(LuaStack s, PbCodec codec, PbMessage message, PbField f)
    {
        s.PushString(f.Name);
        s.PushNumber(f.Number);
        s.PushString(f.TypeName ?? f.Type.Name());
        // Only a declared default is shown; a field that merely has its type's zero value gives
        // nil. An enum field whose Enum is null also gives nil, as its default name cannot be
        // looked up.
        if (f.DefaultText is not null && PbDefaults.HasDefault(message, f) && (f.Type != PbFieldType.Enum || f.Enum is not null)) PbDefaults.Push(codec, s, f);
        else s.PushNil();
        s.PushString(f.Packed ? "packed" : f.IsRepeated ? "repeated" : "optional");
        if (f.OneofName is null) return 5;
        s.PushString(f.OneofName);
        // OneofIndex counts from 0, Lua from 1.
        s.PushNumber(f.OneofIndex + 1);
        return 7;
    }

    /// <summary>
    /// Works both ways: a number gives the name, a name gives the number. An unknown value gives no
    /// result, while an unknown enum type is an error.
    /// </summary>
    private static int EnumLookup(LuaStack s, PbCodec codec)
    {
        var e = codec.Schema.FindEnum(CheckString(s, 1, "type name")) ?? throw new LuaException($"type '{s.ToString(1)}' does not exist");
        if (s.TypeOf(2) == LuaType.Number)
        {
            var name = e.NameOf((int)s.ToNumber(2));
            if (name is null) return 0;
            s.PushString(name);
            return 1;
        }
        if (!e.TryGetNumber(CheckString(s, 2, "enum name"), out var number)) return 0;
        s.PushNumber(number);
        return 1;
    }

    private static int Defaults(LuaStack s, PbCodec codec)
    {
        var type = codec.Resolve(s, CheckString(s, 1, "type name"));
        // Testing the argument count tells defaults(type) from defaults(type, nil): the first only
        // reads, the second drops the cached table, which is then rebuilt from the schema.
        if (s.Top >= 2) PbDefaults.Replace(s, type, 2);
        PbDefaults.PushTable(codec, s, type);
        return 1;
    }

    private static int Option(LuaStack s, PbCodec codec)
    {
        var name = CheckString(s, 1, "option name");
        if (!codec.Options.Set(name)) throw new LuaException($"invalid option '{name}'");
        return 0;
    }

    /// <summary>hook(type) gives the type's hook; hook(type, f) sets it (nil removes it) and gives the one it replaced.</summary>
    private static int Hook(LuaStack s, PbCodec codec, Dictionary<string, int> hooks)
    {
        // Hooks are stored under the resolved type's FullName, the key the encoder looks them up
        // by.
        var name = codec.Resolve(s, CheckString(s, 1, "type name")).Message.FullName;
        var old = hooks.GetValueOrDefault(name);
        if (old != 0) s.PushRegistry(old);
        else s.PushNil();
        // The previous hook, or nil, has just been pushed: hook(type) makes a height of 2,
        // hook(type, f) at least 3. So below 3 there is nothing to set.
        if (s.Top < 3) return 1;
        // Checked before the dictionary changes, so a bad argument leaves the installed hook in
        // place.
        if (!s.IsNil(2) && s.TypeOf(2) != LuaType.Function) throw new LuaException($"bad argument #2 (function expected, got {s.TypeName(2)})");
        hooks.Remove(name);
        if (!s.IsNil(2))
        {
            s.PushCopy(2);
            // Ref pops the copy, which leaves the previous hook on top as the result.
            hooks[name] = s.Ref();
        }
        // The old function stays on the stack for the caller; its reference can go.
        s.Unref(old);
        return 1;
    }

    private static int ToHex(LuaStack s)
    {
        var bytes = s.ToBytes(1);
        // Each byte takes two digits and a separator, so "\n\255" becomes "0A FF".
        var text = new StringBuilder(bytes.Length * 3);
        foreach (var b in bytes)
        {
            if (text.Length > 0) text.Append(' ');
            text.Append(b.ToString("X2", System.Globalization.CultureInfo.InvariantCulture));
        }
        s.PushString(text.ToString());
        return 1;
    }
}
