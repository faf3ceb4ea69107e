using System.Numerics;
using Lua.Native;

namespace Lua.Binding;

/// <summary>
/// Vectors and quaternions cross as the script-side value tables ({x, y, z[, w]} carrying the metatable of the global
/// Vector2, Vector3, Vector4 or Quaternion class when the base scripts have defined it), not as host objects. Keys are
/// pushed from <see cref="ValueKeys"/>, and every access is raw.
/// </summary>
internal static unsafe class ValueTypes
{
    public static bool TryPush(LuaStack s, object value)
    {
        switch (value)
        {
            case Vector3 v: PushVector3(s, v); return true;
            case Vector2 v: PushVector2(s, v); return true;
            case Vector4 v: Push4(s, s.State.ValueKeys(s).Vector4, v.X, v.Y, v.Z, v.W); return true;
            case Quaternion q: PushQuaternion(s, q); return true;
            default: return false;
        }
    }

    public static void PushVector3(LuaStack s, Vector3 v)
    {
        var keys = s.State.ValueKeys(s);
        var api = s.State.Api;
        var l = s.Handle;
        api.lua_createtable(l, 0, 3);
        SetField(api, l, keys.X, v.X);
        SetField(api, l, keys.Y, v.Y);
        SetField(api, l, keys.Z, v.Z);
        SetClass(api, l, keys.Vector3);
    }

    public static void PushVector2(LuaStack s, Vector2 v)
    {
        var keys = s.State.ValueKeys(s);
        var api = s.State.Api;
        var l = s.Handle;
        api.lua_createtable(l, 0, 2);
        SetField(api, l, keys.X, v.X);
        SetField(api, l, keys.Y, v.Y);
        SetClass(api, l, keys.Vector2);
    }

    public static void PushQuaternion(LuaStack s, Quaternion q) => Push4(s, s.State.ValueKeys(s).Quaternion, q.X, q.Y, q.Z, q.W);

    private static void Push4(LuaStack s, int classKey, float x, float y, float z, float w)
    {
        var keys = s.State.ValueKeys(s);
        var api = s.State.Api;
        var l = s.Handle;
        api.lua_createtable(l, 0, 4);
        SetField(api, l, keys.X, x);
        SetField(api, l, keys.Y, y);
        SetField(api, l, keys.Z, z);
        SetField(api, l, keys.W, w);
        SetClass(api, l, classKey);
    }

    /// <summary>The unboxed pusher of a vector or quaternion result, or null for other types.</summary>
    public static System.Reflection.MethodInfo? Pusher(Type type) =>
        type == typeof(Vector3) ? typeof(ValueTypes).GetMethod(nameof(PushVector3))
        : type == typeof(Vector2) ? typeof(ValueTypes).GetMethod(nameof(PushVector2))
        : type == typeof(Quaternion) ? typeof(ValueTypes).GetMethod(nameof(PushQuaternion))
        : null;

    /// <summary>Reads a {x, y, z} table (or a boxed host vector) without boxing; false for anything else.</summary>
    public static bool TryRead(LuaStack s, int index, out Vector3 value)
    {
        if (s.TypeOf(index) != LuaType.Table)
        {
            if (s.State.Objects.Get(s, index) is Vector3 boxed) { value = boxed; return true; }
            value = default;
            return false;
        }
        var keys = s.State.ValueKeys(s);
        var api = s.State.Api;
        var l = s.Handle;
        index = s.Absolute(index);
        GetField(api, l, index, keys.X);
        GetField(api, l, index, keys.Y);
        GetField(api, l, index, keys.Z);
        value = new Vector3((float)api.lua_tonumber(l, -3), (float)api.lua_tonumber(l, -2), (float)api.lua_tonumber(l, -1));
        api.lua_settop(l, -4);
        return true;
    }

    public static bool TryRead(LuaStack s, int index, out Vector2 value)
    {
        if (s.TypeOf(index) != LuaType.Table)
        {
            if (s.State.Objects.Get(s, index) is Vector2 boxed) { value = boxed; return true; }
            value = default;
            return false;
        }
        var keys = s.State.ValueKeys(s);
        var api = s.State.Api;
        var l = s.Handle;
        index = s.Absolute(index);
        GetField(api, l, index, keys.X);
        GetField(api, l, index, keys.Y);
        value = new Vector2((float)api.lua_tonumber(l, -2), (float)api.lua_tonumber(l, -1));
        api.lua_settop(l, -3);
        return true;
    }

    public static bool TryRead(LuaStack s, int index, Type type, out object value)
    {
        value = null!;
        if (s.TypeOf(index) != LuaType.Table)
        {
            if (s.State.Objects.Get(s, index) is { } boxed && boxed.GetType() == type) { value = boxed; return true; }
            return false;
        }
        if (type == typeof(Vector3)) { TryRead(s, index, out Vector3 v3); value = v3; }
        else if (type == typeof(Vector2)) { TryRead(s, index, out Vector2 v2); value = v2; }
        else if (type == typeof(Vector4)) { var (x, y, z, w) = Read4(s, index); value = new Vector4(x, y, z, w); }
        else if (type == typeof(Quaternion)) { var (x, y, z, w) = Read4(s, index); value = new Quaternion(x, y, z, w); }
        else return false;
        return true;
    }

    private static (float X, float Y, float Z, float W) Read4(LuaStack s, int index)
    {
        var keys = s.State.ValueKeys(s);
        var api = s.State.Api;
        var l = s.Handle;
        index = s.Absolute(index);
        GetField(api, l, index, keys.X);
        GetField(api, l, index, keys.Y);
        GetField(api, l, index, keys.Z);
        GetField(api, l, index, keys.W);
        var result = ((float)api.lua_tonumber(l, -4), (float)api.lua_tonumber(l, -3), (float)api.lua_tonumber(l, -2), (float)api.lua_tonumber(l, -1));
        api.lua_settop(l, -5);
        return result;
    }

    /// <summary>Pushes table[key] for an absolute table index and an interned key.</summary>
    private static void GetField(LuaApi api, nint l, int table, int key)
    {
        api.lua_rawgeti(l, LuaApi.RegistryIndex, key);
        api.lua_rawget(l, table);
    }

    /// <summary>Sets field key of the table on top.</summary>
    private static void SetField(LuaApi api, nint l, int key, float value)
    {
        api.lua_rawgeti(l, LuaApi.RegistryIndex, key);
        api.lua_pushnumber(l, value);
        api.lua_rawset(l, -3);
    }

    /// <summary>Gives the table on top the metatable of the global class named by key, read now so a redefined class is honoured.</summary>
    private static void SetClass(LuaApi api, nint l, int classKey)
    {
        api.lua_rawgeti(l, LuaApi.RegistryIndex, classKey);
        api.lua_rawget(l, LuaApi.GlobalsIndex);
        if (api.lua_type(l, -1) == (int)LuaType.Table) api.lua_setmetatable(l, -2);
        else api.lua_settop(l, -2);
    }
}
