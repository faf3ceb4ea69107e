/*
 * Builds the Lua module table of a protobuf core whose environments live in managed code. Open
 * creates one Instance per Lua state, and the closures it registers share that Instance. An
 * environment reaches Lua as a userdata block that holds just an integer id, and CheckEnv turns
 * the id back into an Env before the handler runs. The handlers check arguments and shape results
 * and errors, while schema loading, type lookup, encoding and decoding go to the Env's PbCodec and
 * the Pb encoder and decoder.
 */
using Lua.Modules.Pb;
using Lua.Modules.Pb.Schema;
using Lua.Modules.Pb.Wire;

namespace Lua.Modules.Pbc;

/// <summary>
/// The "protobuf.c" core behind the protobuf wrapper script: an environment object holding registered
/// descriptor sets, message encode and decode, type and enum queries, and the last error of the environment.
/// Decoded tables read missing fields from a per-type defaults metatable and get empty lists for missing repeated fields.
/// </summary>
public static unsafe class PbcModule
{
    private sealed class Env(PbCodec codec)
    {
        public PbCodec Codec { get; } = codec;
        public string? LastError { get; set; }
    }

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Reliability", "CA1001", Justification = "lives as long as its Lua state; the writer's pooled buffer is collected with it")]
    private sealed class Instance
    {
        public readonly Dictionary<int, Env> Envs = [];
        /// <summary>
        /// Shared by the environments of one state, so an encode has to clear it before writing.
        /// </summary>
        public readonly ProtoWriter Writer = new();
        /// <summary>
        /// Only counts up, so the id of a collected environment is not handed out again.
        /// </summary>
        public int NextEnv = 1;
        public int MetaRef;
    }

    /// <summary>Module opener: pushes a new module table bound to the state of <paramref name="s"/>.</summary>
    public static int Open(LuaStack s)
    {
        var m = new Instance();
        s.State.Closed += m.Writer.Dispose;
        s.NewTable();
        // The finalizer drops the Env from the dictionary, which is what lets the codec and its
        // schema be collected along with the userdata.
        s.State.PushFunction(s, lua =>
        {
            m.Envs.Remove(*(int*)lua.ToUserdata(1));
            return 0;
        });
        s.RawSetField(-2, "__gc");
        m.MetaRef = s.Ref();

        s.NewTable();
        s.SetFunctions(
            ("_env_new", lua => NewEnv(lua, m)),
            ("_env_register", lua => Register(lua, CheckEnv(lua, m))),
            ("_env_type", lua => TypeQuery(lua, CheckEnv(lua, m))),
            ("_env_enum_id", lua => EnumId(lua, CheckEnv(lua, m))),
            ("_encode", lua => Encode(lua, m, CheckEnv(lua, m))),
            ("_decode", lua => Decode(lua, CheckEnv(lua, m))),
            ("_default", lua => Default(lua, CheckEnv(lua, m))),
            ("_last_error", lua =>
            {
                // Successful calls do not reset LastError, so this is the latest failure recorded
                // by _env_register or _decode, however many calls have passed since.
                lua.PushString(CheckEnv(lua, m).LastError ?? "");
                return 1;
            }));
        return 1;
    }

    private static int NewEnv(LuaStack s, Instance m)
    {
        var options = new PbOptions { Defaults = PbDefaultsMode.Metatable, DecodeDefaultArray = true };
        var id = m.NextEnv++;
        m.Envs[id] = new Env(new PbCodec(options));
        *(int*)s.NewUserdata(sizeof(int)) = id;
        s.PushRegistry(m.MetaRef);
        s.SetMetatable(-2);
        return 1;
    }

    private static Env CheckEnv(LuaStack s, Instance m)
    {
        // The metatable is compared with the registered one before the block is read as an int,
        // because userdata of another library may hold anything. Pop(2) removes both metatables,
        // so the arguments are back at the top of the stack for the handler.
        if (s.TypeOf(1) == LuaType.Userdata && s.GetMetatable(1))
        {
            s.PushRegistry(m.MetaRef);
            var ours = s.RawEquals(-1, -2);
            s.Pop(2);
            if (ours && m.Envs.TryGetValue(*(int*)s.ToUserdata(1), out var env)) return env;
        }
        throw new LuaException($"bad argument #1 (protobuf environment expected, got {s.TypeName(1)})");
    }

    /// <summary>true, or false and the reason.</summary>
    private static int Register(LuaStack s, Env env)
    {
        if (!s.IsStringLike(2)) throw new LuaException($"bad argument #2 (string expected, got {s.TypeName(2)})");
        try
        {
            env.Codec.Schema.Load(s.ToBytes(2));
        }
        catch (WireFormatException e)
        {
            // Only a malformed descriptor set is reported as false and a reason; a wrong argument
            // type has already thrown above.
            env.LastError = "invalid descriptor set: " + e.Message;
            s.PushBoolean(false);
            s.PushString(env.LastError);
            return 2;
        }
        s.PushBoolean(true);
        return 1;
    }

    /// <summary>_env_type(env, type): whether the message type exists; with a field name: the field's type name and label, or nothing.</summary>
    private static int TypeQuery(LuaStack s, Env env)
    {
        var message = env.Codec.Schema.FindMessage(PbModule.CheckString(s, 2, "type name"));
        if (s.IsNil(3))
        {
            s.PushBoolean(message is not null);
            return 1;
        }
        // With an unknown message the null-conditional call skips the field name check too, and
        // the query returns no values instead of an error.
        var field = message?.FieldByName(PbModule.CheckString(s, 3, "field name"));
        if (field is null) return 0;
        // Fields with a named type report that name; the others fall back to the name of their
        // built-in type.
        s.PushString(field.TypeName ?? field.Type.Name());
        s.PushString(field.IsRepeated ? "repeated" : field.Label == PbLabel.Required ? "required" : "optional");
        return 2;
    }

    private static int EnumId(LuaStack s, Env env)
    {
        var e = env.Codec.Schema.FindEnum(PbModule.CheckString(s, 2, "enum type"));
        if (e is null || !e.TryGetNumber(PbModule.CheckString(s, 3, "enum name"), out var number)) return 0;
        s.PushNumber(number);
        return 1;
    }

    private static int Encode(LuaStack s, Instance m, Env env)
    {
        var type = env.Codec.Resolve(s, PbModule.CheckString(s, 2, "type name"));
        // An encode that threw halfway leaves its bytes in the shared writer, and without this
        // they would be put in front of the next message.
        m.Writer.Clear();
        PbEncoder.Encode(env.Codec, s, 3, type, m.Writer);
        s.PushBytes(m.Writer.WrittenSpan);
        return 1;
    }

    /// <summary>The decoded table, or false and the reason (also kept as the environment's last error).</summary>
    private static int Decode(LuaStack s, Env env)
    {
        try
        {
            var type = env.Codec.Resolve(s, PbModule.CheckString(s, 2, "type name"));
            if (!s.IsStringLike(3)) throw new LuaException($"bad argument #3 (string expected, got {s.TypeName(3)})");
            PbDecoder.DecodeNew(env.Codec, s, s.ToBytes(3), type);
            return 1;
        }
        catch (LuaException e)
        {
            // Argument errors raised inside the try, such as a non-string third argument, also end
            // up here. A bad environment does not: CheckEnv runs before this method and throws to
            // the caller.
            env.LastError = e.Message;
            s.PushBoolean(false);
            s.PushString(e.Message);
            return 2;
        }
    }

    private static int Default(LuaStack s, Env env)
    {
        var type = env.Codec.Resolve(s, PbModule.CheckString(s, 2, "type name"));
        PbDefaults.PushTable(env.Codec, s, type);
        return 1;
    }
}
