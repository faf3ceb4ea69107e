namespace Lua.Modules;

/// <summary>Raw stack operations the codecs need beyond <see cref="LuaStack"/>.</summary>
internal static unsafe class LuaStackExtensions
{
    /// <summary>
    /// The address of a string's bytes. Lua interns every string, so two equal strings of one state share it while
    /// either is alive: a key can be matched against anchored names without hashing or copying.
    /// Only for values that are strings (lua_tolstring would turn a number key into a string in place).
    /// </summary>
    public static nint StringAddress(this LuaStack s, int index)
    {
        nuint length;
        return (nint)s.State.Api.lua_tolstring(s.Handle, index, &length);
    }

    public static void PushRegistry(this LuaStack s, int reference) => s.State.Api.lua_rawgeti(s.Handle, Native.LuaApi.RegistryIndex, reference);

    /// <summary>Pops the value on top into a new registry reference.</summary>
    public static int Ref(this LuaStack s) => s.State.Api.luaL_ref(s.Handle, Native.LuaApi.RegistryIndex);

    public static void Unref(this LuaStack s, int reference)
    {
        if (reference > 0) s.State.Api.luaL_unref(s.Handle, Native.LuaApi.RegistryIndex, reference);
    }

    public static string TypeName(this LuaStack s, int index) => s.TypeOf(index) switch
    {
        LuaType.None => "no value",
        LuaType.LightUserdata => "userdata",
        var t => t.ToString().ToLowerInvariant(),
    };

    /// <summary>Registers host functions into the table on top of the stack.</summary>
    public static void SetFunctions(this LuaStack s, params (string Name, LuaHostFunction Function)[] functions)
    {
        foreach (var (name, function) in functions)
        {
            s.State.PushFunction(s, function);
            s.RawSetField(-2, name);
        }
    }
}
