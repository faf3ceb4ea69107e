/*
 * Gives the codecs a thin view of a Lua stack that calls the C API through cached function
 * pointers. Creating a CodecStack from a LuaStack looks up the pointer table of its LuaApi, first
 * in a one-entry cache and then in a weak table, and keeps it beside the Lua handle. Frequent
 * operations go straight through those pointers, while rarer ones are passed on to the wrapped
 * LuaStack. Both routes work on the same Lua stack, so they can be mixed freely. Indices follow
 * Lua's rules: positive from the bottom, negative from the top.
 */
using System.Runtime.CompilerServices;
using Lua.Native;

namespace Lua.Modules;

/// <summary>
/// The stack as the codecs' hot loops use it. Calls that cannot allocate and so cannot run a collection step
/// (and with it a finaliser that calls back into the host) skip the GC transition; measured at about half the
/// cost of a table walk. Calls that may allocate keep the transition.
/// </summary>
internal readonly unsafe struct CodecStack(LuaStack lua)
{
    /// <summary>
    /// A class, so that the many short-lived CodecStack values share one table and copy only a
    /// reference to it.
    /// </summary>
    private sealed class Api
    {
        /// <summary>
        /// The runtime cannot suspend a thread during a call made this way. A function belongs in
        /// this group only if it is brief, does not block and does not call back into managed code.
        /// </summary>
        public readonly delegate* unmanaged[SuppressGCTransition]<nint, int> GetTop;
        public readonly delegate* unmanaged[SuppressGCTransition]<nint, int, void> SetTop;
        public readonly delegate* unmanaged[SuppressGCTransition]<nint, int, int> Type;
        public readonly delegate* unmanaged[SuppressGCTransition]<nint, int, double> ToNumber;
        public readonly delegate* unmanaged[SuppressGCTransition]<nint, int, int> ToBoolean;
        public readonly delegate* unmanaged[SuppressGCTransition]<nint, int, nuint*, byte*> ToLString;
        public readonly delegate* unmanaged[SuppressGCTransition]<nint, int, nuint> ObjLen;
        public readonly delegate* unmanaged[SuppressGCTransition]<nint, int, int> Next;
        public readonly delegate* unmanaged[SuppressGCTransition]<nint, int, void> RawGet;
        public readonly delegate* unmanaged[SuppressGCTransition]<nint, int, int, void> RawGetI;
        public readonly delegate* unmanaged[SuppressGCTransition]<nint, int, void> RawSet;
        public readonly delegate* unmanaged[SuppressGCTransition]<nint, int, int, void> RawSetI;
        public readonly delegate* unmanaged[SuppressGCTransition]<nint, int, void> PushValue;
        public readonly delegate* unmanaged[SuppressGCTransition]<nint, double, void> PushNumber;
        public readonly delegate* unmanaged[SuppressGCTransition]<nint, int, void> PushBoolean;
        public readonly delegate* unmanaged[SuppressGCTransition]<nint, void> PushNil;
        public readonly delegate* unmanaged[SuppressGCTransition]<nint, int, void> Insert;
        public readonly delegate* unmanaged[SuppressGCTransition]<nint, int, void> Remove;
        public readonly delegate* unmanaged[SuppressGCTransition]<nint, int, void> Replace;
        // Growing the stack reallocates it but never runs a collection step.
        public readonly delegate* unmanaged[SuppressGCTransition]<nint, int, int> CheckStack;
        // These allocate, so they keep the transition; held here only to save the lookups on every call.
        public readonly delegate* unmanaged<nint, byte*, nuint, void> PushLString;
        public readonly delegate* unmanaged<nint, int, int, void> CreateTable;
        /// <summary>
        /// Runs Lua code, which may take long or call back into the host, so the transition is
        /// required here.
        /// </summary>
        public readonly delegate* unmanaged<nint, int, int, int, int> PCall;

        public Api(LuaApi api)
        {
            // The casts through void* change only the calling convention, not the address. The
            // compiler cannot check them, so argument and return types must match the C function
            // exactly.
            GetTop = (delegate* unmanaged[SuppressGCTransition]<nint, int>)(void*)api.lua_gettop;
            SetTop = (delegate* unmanaged[SuppressGCTransition]<nint, int, void>)(void*)api.lua_settop;
            Type = (delegate* unmanaged[SuppressGCTransition]<nint, int, int>)(void*)api.lua_type;
            ToNumber = (delegate* unmanaged[SuppressGCTransition]<nint, int, double>)(void*)api.lua_tonumber;
            ToBoolean = (delegate* unmanaged[SuppressGCTransition]<nint, int, int>)(void*)api.lua_toboolean;
            ToLString = (delegate* unmanaged[SuppressGCTransition]<nint, int, nuint*, byte*>)(void*)api.lua_tolstring;
            ObjLen = (delegate* unmanaged[SuppressGCTransition]<nint, int, nuint>)(void*)api.lua_objlen;
            Next = (delegate* unmanaged[SuppressGCTransition]<nint, int, int>)(void*)api.lua_next;
            RawGet = (delegate* unmanaged[SuppressGCTransition]<nint, int, void>)(void*)api.lua_rawget;
            RawGetI = (delegate* unmanaged[SuppressGCTransition]<nint, int, int, void>)(void*)api.lua_rawgeti;
            RawSet = (delegate* unmanaged[SuppressGCTransition]<nint, int, void>)(void*)api.lua_rawset;
            RawSetI = (delegate* unmanaged[SuppressGCTransition]<nint, int, int, void>)(void*)api.lua_rawseti;
            PushValue = (delegate* unmanaged[SuppressGCTransition]<nint, int, void>)(void*)api.lua_pushvalue;
            PushNumber = (delegate* unmanaged[SuppressGCTransition]<nint, double, void>)(void*)api.lua_pushnumber;
            PushBoolean = (delegate* unmanaged[SuppressGCTransition]<nint, int, void>)(void*)api.lua_pushboolean;
            PushNil = (delegate* unmanaged[SuppressGCTransition]<nint, void>)(void*)api.lua_pushnil;
            Insert = (delegate* unmanaged[SuppressGCTransition]<nint, int, void>)(void*)api.lua_insert;
            Remove = (delegate* unmanaged[SuppressGCTransition]<nint, int, void>)(void*)api.lua_remove;
            Replace = (delegate* unmanaged[SuppressGCTransition]<nint, int, void>)(void*)api.lua_replace;
            CheckStack = (delegate* unmanaged[SuppressGCTransition]<nint, int, int>)(void*)api.lua_checkstack;
            PushLString = api.lua_pushlstring;
            CreateTable = api.lua_createtable;
            PCall = api.lua_pcall;
        }
    }

    /// <summary>
    /// Weak keys let a LuaApi be collected together with its pointer table; only the latest one is
    /// held strongly, through _last.
    /// </summary>
    private static readonly ConditionalWeakTable<LuaApi, Api> Tables = new();
    /// <summary>
    /// Source and table travel in one immutable object, so a thread that reads _last while another
    /// replaces it cannot see a mismatched pair.
    /// </summary>
    private sealed record Last(LuaApi Source, Api Api);
    private static Last? _last;

    /// <summary>
    /// Initialisers do not run for default(CodecStack), which has no table and cannot be used;
    /// create values from a LuaStack.
    /// </summary>
    private readonly Api _api = For(lua.State.Api);
    private readonly nint _l = lua.Handle;

    public LuaStack Lua { get; } = lua;

    public static implicit operator CodecStack(LuaStack lua) => new(lua);

    /// <summary>
    /// Runs for each CodecStack created, so the usual case of one LuaApi costs a single reference
    /// comparison. Threads racing here merely overwrite each other's cache entry, and the loser
    /// goes through the weak table next time.
    /// </summary>
    private static Api For(LuaApi source)
    {
        // Read the field once, so the check and the return use the same object.
        var last = _last;
        if (last != null && ReferenceEquals(last.Source, source)) return last.Api;
        var api = Tables.GetValue(source, a => new Api(a));
        _last = new Last(source, api);
        return api;
    }

    public int Top
    {
        get => _api.GetTop(_l);
        // Raising the top fills the new slots with nil; lowering it drops values.
        set => _api.SetTop(_l, value);
    }

    /// <summary>
    /// A negative argument to lua_settop counts from the top: Pop(1) passes -2, making the second
    /// value the new top, and Pop(0) passes -1, which changes nothing.
    /// </summary>
    public void Pop(int n = 1) => _api.SetTop(_l, -n - 1);
    public LuaType TypeOf(int index) => (LuaType)_api.Type(_l, index);
    /// <summary>
    /// Lua's type codes are 0 for nil and -1 for an index with no value, so a slot above the top
    /// counts as nil as well.
    /// </summary>
    public bool IsNil(int index) => _api.Type(_l, index) <= 0;
    /// <summary>
    /// Gives 0 for a value that is not convertible to a number, so check the type first where that
    /// matters.
    /// </summary>
    public double ToNumber(int index) => _api.ToNumber(_l, index);
    public bool ToBoolean(int index) => _api.ToBoolean(_l, index) != 0;
    /// <summary>Length of the table at <paramref name="index"/> (tables only: lua_objlen converts numbers).</summary>
    public int Length(int index) => (int)_api.ObjLen(_l, index);
    /// <summary>
    /// Pops a key and pushes the next key and its value, or pushes nothing and returns false at the
    /// end. Start with nil as the key, and after each step pop the value but leave the key. Do not
    /// take the text of a numeric key in place: that turns it into a string and confuses the walk.
    /// </summary>
    public bool Next(int table) => _api.Next(_l, table) != 0;
    /// <summary>
    /// Replaces the key on top with its value, bypassing metamethods. The index is resolved with
    /// the key still in place, so a table right beneath it is -2.
    /// </summary>
    public void RawGet(int table) => _api.RawGet(_l, table);
    /// <summary>
    /// Takes no key from the stack, so this one grows it by one value.
    /// </summary>
    public void RawGet(int table, int n) => _api.RawGetI(_l, table, n);
    /// <summary>
    /// Pops the value on top and the key below it; a table right beneath them is -3.
    /// </summary>
    public void RawSet(int table) => _api.RawSet(_l, table);
    /// <summary>
    /// Pops only the value, so a table right beneath it is -2.
    /// </summary>
    public void RawSet(int table, int n) => _api.RawSetI(_l, table, n);
    public void PushCopy(int index) => _api.PushValue(_l, index);
    public void PushNumber(double value) => _api.PushNumber(_l, value);
    public void PushBoolean(bool value) => _api.PushBoolean(_l, value ? 1 : 0);
    public void PushNil() => _api.PushNil(_l);

    /// <summary>The address of the string at <paramref name="index"/> (which must be a string), see <see cref="LuaStackExtensions.StringAddress"/>.</summary>
    public nint StringAddress(int index)
    {
        // The address points into Lua's memory and holds only while Lua can still reach the
        // string.
        nuint length;
        return (nint)_api.ToLString(_l, index, &length);
    }

    public bool IsStringLike(int index) => _api.Type(_l, index) is (int)LuaType.String or (int)LuaType.Number;

    /// <summary>The bytes of a string, or of a number's text (that conversion allocates, so it takes the ordinary path).</summary>
    public ReadOnlySpan<byte> ToBytes(int index)
    {
        // The type is checked first because lua_tolstring on a number allocates and rewrites the
        // stack slot, which must not happen on the call without a transition.
        return _api.Type(_l, index) == (int)LuaType.String ? StringBytes(index) : Lua.ToBytes(index);
    }

    /// <summary>The bytes of the value at <paramref name="index"/>, which must be a string.</summary>
    public ReadOnlySpan<byte> StringBytes(int index)
    {
        // The span is a view of Lua's memory, not a copy. Keep the string on the stack, or
        // referenced elsewhere in Lua, for as long as the span is used.
        nuint length;
        var bytes = _api.ToLString(_l, index, &length);
        return new ReadOnlySpan<byte>(bytes, (int)length);
    }

    public string? ToString(int index) => Lua.ToString(index);
    public bool IsNumber(int index) => Lua.IsNumber(index);
    /// <summary>
    /// The push methods do not check for room, so call this before pushing many values or
    /// recursing. False means the stack could not grow.
    /// </summary>
    public bool EnsureSpace(int n) => _api.CheckStack(_l, n) != 0;
    /// <summary>
    /// With 5 values on the stack, -1 becomes 5 and -2 becomes 4. Positive indices and
    /// pseudo-indices, from the registry's downwards, stay as they are. Fix a relative index this
    /// way before pushes shift its meaning.
    /// </summary>
    public int Absolute(int index) => index > 0 || index <= LuaApi.RegistryIndex ? index : _api.GetTop(_l) + index + 1;
    /// <summary>
    /// Moves the top value to this index and shifts those above it up; the height stays the same.
    /// </summary>
    public void Insert(int index) => _api.Insert(_l, index);
    public void Remove(int index) => _api.Remove(_l, index);
    /// <summary>
    /// Pops the top value into this slot, overwriting what was there.
    /// </summary>
    public void Replace(int index) => _api.Replace(_l, index);
    public void PushBytes(ReadOnlySpan<byte> bytes)
    {
        // Lua copies the bytes, so they need to stay pinned only for the call.
        fixed (byte* p = bytes) _api.PushLString(_l, p, (nuint)bytes.Length);
    }

    public void PushString(string text) => Lua.PushString(text);
    /// <summary>
    /// The sizes only reserve room in advance; the table can still grow past them.
    /// </summary>
    public void NewTable(int arraySize = 0, int hashSize = 0) => _api.CreateTable(_l, arraySize, hashSize);
    /// <summary>Calls the function below the top <paramref name="args"/> values; for functions that fail only when memory runs out.</summary>
    public void Call(int args, int results)
    {
        // A protected call keeps a Lua error from unwinding through managed frames. Failure
        // replaces the function and its arguments with one error value, so after the Pop below the
        // stack is args + 1 lower than before the call.
        if (_api.PCall(_l, args, results, 0) == 0) return;
        // The message must be read before Pop removes it.
        var error = Lua.ToString(-1);
        Pop();
        throw new LuaException(error ?? "call failed");
    }

    public void SetMetatable(int index) => Lua.SetMetatable(index);
    public void RawGetField(int table, string name) => Lua.RawGetField(table, name);
    public void RawSetField(int table, string name) => Lua.RawSetField(table, name);
    /// <summary>
    /// Reads the registry slot with this integer key and pushes its value, or nil if the slot is
    /// empty.
    /// </summary>
    public void PushRegistry(int reference) => _api.RawGetI(_l, LuaApi.RegistryIndex, reference);
    public string TypeName(int index) => Lua.TypeName(index);
    public int Ref() => Lua.Ref();
    public void Unref(int reference) => Lua.Unref(reference);
}
