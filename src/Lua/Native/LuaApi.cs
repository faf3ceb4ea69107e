/*
 * Binds the exports of a loaded Lua library to typed function pointers and carries the header
 * constants that callers pass with them. The constructor does the whole job: it looks up each name
 * through the library handle and casts the address to the field's signature, so an instance is
 * complete or the constructor throws. The fields then stay fixed and hold no Lua state; apart from
 * luaL_newstate, each function takes the state pointer as its first argument. LuaRuntime builds
 * the table before loading the host shim, and hands it to HostFunctionTable first.
 */
namespace Lua.Native;

/// <summary>
/// The Lua 5.1 C API of one loaded runtime, as unmanaged function pointers resolved once. Both runtimes export the
/// same symbols, so one table serves either. Only functions that cannot raise a Lua error (apart from running out of
/// memory) may be called where no protected call is below; the others are used through <c>lua_pcall</c>.
/// Functions that neither allocate nor can reach a finaliser skip the GC transition: they are a few instructions
/// long and never call back into managed code.
/// </summary>
internal sealed unsafe class LuaApi
{
    /// <summary>
    /// The constants from here to NoRef are macros in the Lua 5.1 headers, so no symbol exists to
    /// look them up by and the numbers are repeated here. The first three are pseudo-indices: they
    /// go where a stack index goes but name no stack slot.
    /// </summary>
    public const int RegistryIndex = -10000;
    public const int EnvironIndex = -10001;
    public const int GlobalsIndex = -10002;
    /// <summary>
    /// Passed as the result count of lua_pcall to keep whatever the function returns; the caller
    /// learns how many by comparing lua_gettop before and after.
    /// </summary>
    public const int MultipleResults = -1;
    public const int GcCollect = 2;
    public const int GcCount = 3;
    /// <summary>
    /// luaL_ref returns this for a nil value, without storing anything. luaL_unref ignores negative
    /// references, so this and NoRef can both be released without a check.
    /// </summary>
    public const int RefNil = -1;
    public const int NoRef = -2;

    /// <summary>
    /// Upvalues count from 1 and lie just below the globals index: upvalue 1 is -10002 - 1 =
    /// -10003. An argument of 0 would name the globals table itself.
    /// </summary>
    public static int UpvalueIndex(int i) => GlobalsIndex - i;

    public readonly delegate* unmanaged<nint> luaL_newstate;
    public readonly delegate* unmanaged<nint, void> lua_close;
    public readonly delegate* unmanaged<nint, void> luaL_openlibs;
    /// <summary>
    /// With SuppressGCTransition the thread stays in cooperative mode, so a .NET collection has to
    /// wait until the call returns, and a callback into managed code from inside it could crash the
    /// process. Anything that can run scripts, metamethods or finalisers must therefore keep the
    /// plain form.
    /// </summary>
    public readonly delegate* unmanaged[SuppressGCTransition]<nint, int> lua_gettop;
    /// <summary>
    /// A negative index also serves to pop: -n - 1 removes n values, so -2 drops just the top one.
    /// </summary>
    public readonly delegate* unmanaged[SuppressGCTransition]<nint, int, void> lua_settop;
    public readonly delegate* unmanaged[SuppressGCTransition]<nint, int, void> lua_pushvalue;
    public readonly delegate* unmanaged[SuppressGCTransition]<nint, int, void> lua_remove;
    public readonly delegate* unmanaged[SuppressGCTransition]<nint, int, void> lua_insert;
    public readonly delegate* unmanaged[SuppressGCTransition]<nint, int, void> lua_replace;
    /// <summary>
    /// Pushing does not check for room. Ask here before pushing more than the 20 slots a C function
    /// is given; a result of 0 means the stack could not grow.
    /// </summary>
    public readonly delegate* unmanaged[SuppressGCTransition]<nint, int, int> lua_checkstack;
    public readonly delegate* unmanaged<nint, nint, int, void> lua_xmove;
    public readonly delegate* unmanaged[SuppressGCTransition]<nint, int, int> lua_type;
    /// <summary>
    /// Also true for a string that converts to a number, as lua_isstring is for a number; only
    /// lua_type tells the two apart.
    /// </summary>
    public readonly delegate* unmanaged[SuppressGCTransition]<nint, int, int> lua_isnumber;
    public readonly delegate* unmanaged<nint, int, int> lua_isstring;
    public readonly delegate* unmanaged[SuppressGCTransition]<nint, int, int, int> lua_rawequal;
    /// <summary>
    /// Gives 0 for a value that does not convert, so a real 0 can be told from a failure only by
    /// checking the type.
    /// </summary>
    public readonly delegate* unmanaged[SuppressGCTransition]<nint, int, double> lua_tonumber;
    public readonly delegate* unmanaged[SuppressGCTransition]<nint, int, nint> lua_tointeger;
    public readonly delegate* unmanaged[SuppressGCTransition]<nint, int, int> lua_toboolean;
    /// <summary>
    /// Turns a number into a string in its own stack slot, which would confuse lua_next if done to
    /// a key during a traversal. The bytes belong to Lua and last only while the string is
    /// reachable.
    /// </summary>
    public readonly delegate* unmanaged<nint, int, nuint*, byte*> lua_tolstring;
    /// <summary>lua_tolstring for a value known to be a string: no conversion, so no allocation and no collection.</summary>
    public readonly delegate* unmanaged[SuppressGCTransition]<nint, int, nuint*, byte*> lua_tolstring_string;
    public readonly delegate* unmanaged[SuppressGCTransition]<nint, int, nuint> lua_objlen;
    public readonly delegate* unmanaged[SuppressGCTransition]<nint, int, nint> lua_touserdata;
    public readonly delegate* unmanaged[SuppressGCTransition]<nint, int, nint> lua_tothread;
    public readonly delegate* unmanaged[SuppressGCTransition]<nint, int, nint> lua_topointer;
    public readonly delegate* unmanaged[SuppressGCTransition]<nint, void> lua_pushnil;
    public readonly delegate* unmanaged[SuppressGCTransition]<nint, double, void> lua_pushnumber;
    public readonly delegate* unmanaged[SuppressGCTransition]<nint, nint, void> lua_pushinteger;
    public readonly delegate* unmanaged<nint, byte*, nuint, void> lua_pushlstring;
    public readonly delegate* unmanaged<nint, nint, int, void> lua_pushcclosure;
    public readonly delegate* unmanaged[SuppressGCTransition]<nint, int, void> lua_pushboolean;
    public readonly delegate* unmanaged[SuppressGCTransition]<nint, nint, void> lua_pushlightuserdata;
    public readonly delegate* unmanaged<nint, int> lua_pushthread;
    public readonly delegate* unmanaged<nint, int, void> lua_gettable;
    public readonly delegate* unmanaged<nint, int, byte*, void> lua_getfield;
    public readonly delegate* unmanaged[SuppressGCTransition]<nint, int, void> lua_rawget;
    public readonly delegate* unmanaged[SuppressGCTransition]<nint, int, int, void> lua_rawgeti;
    public readonly delegate* unmanaged<nint, int, int, void> lua_createtable;
    public readonly delegate* unmanaged<nint, nuint, nint> lua_newuserdata;
    /// <summary>
    /// Returns 0 and pushes nothing when there is no metatable, so pop only after a non-zero
    /// result.
    /// </summary>
    public readonly delegate* unmanaged[SuppressGCTransition]<nint, int, int> lua_getmetatable;
    public readonly delegate* unmanaged<nint, int, void> lua_settable;
    public readonly delegate* unmanaged<nint, int, byte*, void> lua_setfield;
    /// <summary>
    /// Skips metamethods like lua_rawget, but a new key can make the table grow, hence the plain
    /// transition.
    /// </summary>
    public readonly delegate* unmanaged<nint, int, void> lua_rawset;
    public readonly delegate* unmanaged<nint, int, int, void> lua_rawseti;
    public readonly delegate* unmanaged<nint, int, int> lua_setmetatable;
    /// <summary>
    /// Arguments after the state: argument count, result count, stack index of an error handler or
    /// 0. On failure the function and its arguments are replaced by a single error value.
    /// </summary>
    public readonly delegate* unmanaged<nint, int, int, int, int> lua_pcall;
    public readonly delegate* unmanaged<nint, int, int> lua_resume;
    public readonly delegate* unmanaged<nint, int> lua_status;
    public readonly delegate* unmanaged<nint, int, int, int> lua_gc;
    /// <summary>
    /// Pops a key and pushes the next key and its value; start with nil. At the end it returns 0
    /// and pushes nothing.
    /// </summary>
    public readonly delegate* unmanaged<nint, int, int> lua_next;
    /// <summary>
    /// The new thread is left on the stack and is subject to collection, so it must stay referenced
    /// from somewhere while its pointer is in use.
    /// </summary>
    public readonly delegate* unmanaged<nint, nint> lua_newthread;
    public readonly delegate* unmanaged<nint, int, int> luaL_ref;
    public readonly delegate* unmanaged<nint, int, int, void> luaL_unref;
    public readonly delegate* unmanaged<nint, byte*, nuint, byte*, int> luaL_loadbuffer;

    /// <summary>
    /// LuaRuntime.Get records a runtime only once it is fully built, so an exception from here
    /// leaves nothing cached and a later Get tries again.
    /// </summary>
    public LuaApi(DynamicLinker.Library library)
    {
        // A missing symbol comes back as 0, and calling through it would bring the process down
        // later; throwing here names the absent function instead.
        nint Sym(string name) => library.Symbol(name) is var a && a != 0 ? a : throw new EntryPointNotFoundException($"Lua runtime lacks {name}");
        // The compiler checks each cast against its field but cannot check either against the C
        // prototype, so a wrong parameter type shows up only as corrupted calls.
        luaL_newstate = (delegate* unmanaged<nint>)Sym("luaL_newstate");
        lua_close = (delegate* unmanaged<nint, void>)Sym("lua_close");
        luaL_openlibs = (delegate* unmanaged<nint, void>)Sym("luaL_openlibs");
        lua_gettop = (delegate* unmanaged[SuppressGCTransition]<nint, int>)Sym("lua_gettop");
        lua_settop = (delegate* unmanaged[SuppressGCTransition]<nint, int, void>)Sym("lua_settop");
        lua_pushvalue = (delegate* unmanaged[SuppressGCTransition]<nint, int, void>)Sym("lua_pushvalue");
        lua_remove = (delegate* unmanaged[SuppressGCTransition]<nint, int, void>)Sym("lua_remove");
        lua_insert = (delegate* unmanaged[SuppressGCTransition]<nint, int, void>)Sym("lua_insert");
        lua_replace = (delegate* unmanaged[SuppressGCTransition]<nint, int, void>)Sym("lua_replace");
        lua_checkstack = (delegate* unmanaged[SuppressGCTransition]<nint, int, int>)Sym("lua_checkstack");
        lua_xmove = (delegate* unmanaged<nint, nint, int, void>)Sym("lua_xmove");
        lua_type = (delegate* unmanaged[SuppressGCTransition]<nint, int, int>)Sym("lua_type");
        lua_isnumber = (delegate* unmanaged[SuppressGCTransition]<nint, int, int>)Sym("lua_isnumber");
        lua_isstring = (delegate* unmanaged<nint, int, int>)Sym("lua_isstring");
        lua_rawequal = (delegate* unmanaged[SuppressGCTransition]<nint, int, int, int>)Sym("lua_rawequal");
        lua_tonumber = (delegate* unmanaged[SuppressGCTransition]<nint, int, double>)Sym("lua_tonumber");
        lua_tointeger = (delegate* unmanaged[SuppressGCTransition]<nint, int, nint>)Sym("lua_tointeger");
        lua_toboolean = (delegate* unmanaged[SuppressGCTransition]<nint, int, int>)Sym("lua_toboolean");
        lua_tolstring = (delegate* unmanaged<nint, int, nuint*, byte*>)Sym("lua_tolstring");
        // Same native function as the line above; the two pointers differ only in how .NET makes
        // the call.
        lua_tolstring_string = (delegate* unmanaged[SuppressGCTransition]<nint, int, nuint*, byte*>)Sym("lua_tolstring");
        lua_objlen = (delegate* unmanaged[SuppressGCTransition]<nint, int, nuint>)Sym("lua_objlen");
        lua_touserdata = (delegate* unmanaged[SuppressGCTransition]<nint, int, nint>)Sym("lua_touserdata");
        lua_tothread = (delegate* unmanaged[SuppressGCTransition]<nint, int, nint>)Sym("lua_tothread");
        lua_topointer = (delegate* unmanaged[SuppressGCTransition]<nint, int, nint>)Sym("lua_topointer");
        lua_pushnil = (delegate* unmanaged[SuppressGCTransition]<nint, void>)Sym("lua_pushnil");
        lua_pushnumber = (delegate* unmanaged[SuppressGCTransition]<nint, double, void>)Sym("lua_pushnumber");
        lua_pushinteger = (delegate* unmanaged[SuppressGCTransition]<nint, nint, void>)Sym("lua_pushinteger");
        lua_pushlstring = (delegate* unmanaged<nint, byte*, nuint, void>)Sym("lua_pushlstring");
        lua_pushcclosure = (delegate* unmanaged<nint, nint, int, void>)Sym("lua_pushcclosure");
        lua_pushboolean = (delegate* unmanaged[SuppressGCTransition]<nint, int, void>)Sym("lua_pushboolean");
        lua_pushlightuserdata = (delegate* unmanaged[SuppressGCTransition]<nint, nint, void>)Sym("lua_pushlightuserdata");
        lua_pushthread = (delegate* unmanaged<nint, int>)Sym("lua_pushthread");
        lua_gettable = (delegate* unmanaged<nint, int, void>)Sym("lua_gettable");
        lua_getfield = (delegate* unmanaged<nint, int, byte*, void>)Sym("lua_getfield");
        lua_rawget = (delegate* unmanaged[SuppressGCTransition]<nint, int, void>)Sym("lua_rawget");
        lua_rawgeti = (delegate* unmanaged[SuppressGCTransition]<nint, int, int, void>)Sym("lua_rawgeti");
        lua_createtable = (delegate* unmanaged<nint, int, int, void>)Sym("lua_createtable");
        lua_newuserdata = (delegate* unmanaged<nint, nuint, nint>)Sym("lua_newuserdata");
        lua_getmetatable = (delegate* unmanaged[SuppressGCTransition]<nint, int, int>)Sym("lua_getmetatable");
        lua_settable = (delegate* unmanaged<nint, int, void>)Sym("lua_settable");
        lua_setfield = (delegate* unmanaged<nint, int, byte*, void>)Sym("lua_setfield");
        lua_rawset = (delegate* unmanaged<nint, int, void>)Sym("lua_rawset");
        lua_rawseti = (delegate* unmanaged<nint, int, int, void>)Sym("lua_rawseti");
        lua_setmetatable = (delegate* unmanaged<nint, int, int>)Sym("lua_setmetatable");
        lua_pcall = (delegate* unmanaged<nint, int, int, int, int>)Sym("lua_pcall");
        lua_resume = (delegate* unmanaged<nint, int, int>)Sym("lua_resume");
        lua_status = (delegate* unmanaged<nint, int>)Sym("lua_status");
        lua_gc = (delegate* unmanaged<nint, int, int, int>)Sym("lua_gc");
        lua_next = (delegate* unmanaged<nint, int, int>)Sym("lua_next");
        lua_newthread = (delegate* unmanaged<nint, nint>)Sym("lua_newthread");
        luaL_ref = (delegate* unmanaged<nint, int, int>)Sym("luaL_ref");
        luaL_unref = (delegate* unmanaged<nint, int, int, void>)Sym("luaL_unref");
        luaL_loadbuffer = (delegate* unmanaged<nint, byte*, nuint, byte*, int>)Sym("luaL_loadbuffer");
    }
}
