using System.Buffers;
using System.Runtime.CompilerServices;
using System.Text;
using Lua.Native;

namespace Lua;

/// <summary>
/// The value stack of one Lua thread of a state: what host functions receive and what the host pushes arguments on.
/// Every operation here is raw (no metamethods), so none can raise a Lua error except on running out of memory.
/// </summary>
public readonly unsafe struct LuaStack
{
    private const int StackallocLimit = 512;

    public LuaState State { get; }

    /// <summary>The raw lua_State pointer of this thread.</summary>
    public nint Handle { get; }

    private LuaApi Api => State.Api;

    internal LuaStack(LuaState state, nint handle)
    {
        State = state;
        Handle = handle;
    }

    public int Top
    {
        get => Api.lua_gettop(Handle);
        set => Api.lua_settop(Handle, value);
    }

    public void Pop(int n = 1) => Api.lua_settop(Handle, -n - 1);
    public bool EnsureSpace(int n) => Api.lua_checkstack(Handle, n) != 0;
    public void PushCopy(int index) => Api.lua_pushvalue(Handle, index);
    public void Remove(int index) => Api.lua_remove(Handle, index);
    public void Insert(int index) => Api.lua_insert(Handle, index);
    public void Replace(int index) => Api.lua_replace(Handle, index);

    public LuaType TypeOf(int index) => (LuaType)Api.lua_type(Handle, index);
    public bool IsNil(int index) => Api.lua_type(Handle, index) <= 0;
    public bool IsNumber(int index) => Api.lua_isnumber(Handle, index) != 0;
    public bool RawEquals(int a, int b) => Api.lua_rawequal(Handle, a, b) != 0;

    public double ToNumber(int index) => Api.lua_tonumber(Handle, index);
    public long ToInteger(int index) => Api.lua_tointeger(Handle, index);
    public bool ToBoolean(int index) => Api.lua_toboolean(Handle, index) != 0;
    public nint ToUserdata(int index) => Api.lua_touserdata(Handle, index);
    public nint ToPointer(int index) => Api.lua_topointer(Handle, index);
    public int Length(int index) => (int)Api.lua_objlen(Handle, index);

    /// <summary>The string or number at <paramref name="index"/> as text (repeated strings come from a cache, so no allocation), otherwise null.</summary>
    public string? ToString(int index) => ToString(index, (LuaType)Api.lua_type(Handle, index));

    /// <summary><see cref="ToString(int)"/> for a value whose type the caller has already read.</summary>
    internal string? ToString(int index, LuaType type)
    {
        if (type != LuaType.String) return type == LuaType.Number ? NumberToString(index) : null;
        nuint length;
        var bytes = Api.lua_tolstring_string(Handle, index, &length);
        return State.Strings.Get(bytes, (int)length);
    }

    // Kept out of line: converting a number allocates in Lua, so it needs the full transition, and a method that holds
    // such a call pays for setting up the transition frame on every call, even when it takes the string path.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private string NumberToString(int index)
    {
        nuint length;
        var bytes = Api.lua_tolstring(Handle, index, &length);
        return State.Strings.Get(bytes, (int)length);
    }

    /// <summary>The bytes of the string at <paramref name="index"/>, valid while the value stays on the stack.</summary>
    public ReadOnlySpan<byte> ToBytes(int index)
    {
        if (!IsStringLike(index)) return default;
        nuint length;
        var bytes = Api.lua_tolstring(Handle, index, &length);
        return new ReadOnlySpan<byte>(bytes, (int)length);
    }

    public bool IsStringLike(int index)
    {
        var type = Api.lua_type(Handle, index);
        return type == (int)LuaType.String || type == (int)LuaType.Number;
    }

    public void PushNil() => Api.lua_pushnil(Handle);
    public void PushNumber(double value) => Api.lua_pushnumber(Handle, value);
    public void PushInteger(long value) => Api.lua_pushinteger(Handle, (nint)value);
    public void PushBoolean(bool value) => Api.lua_pushboolean(Handle, value ? 1 : 0);
    public void PushLightUserdata(nint value) => Api.lua_pushlightuserdata(Handle, value);

    public void PushBytes(ReadOnlySpan<byte> bytes)
    {
        fixed (byte* p = bytes) Api.lua_pushlstring(Handle, p, (nuint)bytes.Length);
    }

    /// <summary>Pushes text as UTF-8 without a managed allocation.</summary>
    public void PushString(ReadOnlySpan<char> text)
    {
        var max = Encoding.UTF8.GetMaxByteCount(text.Length);
        if (max <= StackallocLimit)
        {
            Span<byte> buffer = stackalloc byte[max];
            PushBytes(buffer[..Encoding.UTF8.GetBytes(text, buffer)]);
            return;
        }
        var rented = ArrayPool<byte>.Shared.Rent(max);
        try { PushBytes(rented.AsSpan(0, Encoding.UTF8.GetBytes(text, rented))); }
        finally { ArrayPool<byte>.Shared.Return(rented); }
    }

    public void PushString(string? text)
    {
        if (text is null) PushNil();
        else PushString(text.AsSpan());
    }

    public void NewTable(int arraySize = 0, int hashSize = 0) => Api.lua_createtable(Handle, arraySize, hashSize);

    /// <summary>Replaces the key on top with table[key], without metamethods.</summary>
    public void RawGet(int tableIndex) => Api.lua_rawget(Handle, tableIndex);

    /// <summary>Pops a key and a value (value on top) and sets table[key] = value, without metamethods.</summary>
    public void RawSet(int tableIndex) => Api.lua_rawset(Handle, tableIndex);

    public void RawGet(int tableIndex, int n) => Api.lua_rawgeti(Handle, tableIndex, n);
    public void RawSet(int tableIndex, int n) => Api.lua_rawseti(Handle, tableIndex, n);

    /// <summary>Pushes table[name] without metamethods.</summary>
    public void RawGetField(int tableIndex, string name)
    {
        tableIndex = Absolute(tableIndex);
        PushString(name);
        Api.lua_rawget(Handle, tableIndex);
    }

    /// <summary>Pops a value and sets table[name] = value without metamethods.</summary>
    public void RawSetField(int tableIndex, string name)
    {
        tableIndex = Absolute(tableIndex);
        PushString(name);
        Api.lua_insert(Handle, -2);
        Api.lua_rawset(Handle, tableIndex);
    }

    public bool GetMetatable(int index) => Api.lua_getmetatable(Handle, index) != 0;
    public void SetMetatable(int index) => Api.lua_setmetatable(Handle, index);

    public nint NewUserdata(int size) => Api.lua_newuserdata(Handle, (nuint)size);

    /// <summary>Turns a relative index into an absolute one so later pushes do not shift it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int Absolute(int index) => index > 0 || index <= LuaApi.RegistryIndex ? index : Api.lua_gettop(Handle) + index + 1;

    /// <summary>Pushes a host value, converting it as the binding does.</summary>
    public void Push(object? value) => State.Push(this, value);

    /// <summary>Reads the value at <paramref name="index"/> as a host value (numbers as double, tables and functions as references).</summary>
    public object? ToObject(int index) => State.ToObject(this, index);
}
