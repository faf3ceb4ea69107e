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
            case Vector4 v: Push(s, s.State.ValueKeys(s).Vector4, [v.X, v.Y, v.Z, v.W]); return true;
            case Quaternion q: PushQuaternion(s, q); return true;
            default: return false;
        }
    }

    public static void PushVector3(LuaStack s, Vector3 v) => Push(s, s.State.ValueKeys(s).Vector3, [v.X, v.Y, v.Z]);

    public static void PushVector2(LuaStack s, Vector2 v) => Push(s, s.State.ValueKeys(s).Vector2, [v.X, v.Y]);

    public static void PushQuaternion(LuaStack s, Quaternion q) => Push(s, s.State.ValueKeys(s).Quaternion, [q.X, q.Y, q.Z, q.W]);

    /// <summary>Pushes a value table of the class named by <paramref name="classKey"/> with the components x, y[, z[, w]].</summary>
    private static void Push(LuaStack s, int classKey, ReadOnlySpan<float> components)
    {
        var keys = s.State.ValueKeys(s).Components;
        var api = s.State.Api;
        var l = s.Handle;
        api.lua_createtable(l, 0, components.Length);
        for (var i = 0; i < components.Length; i++)
        {
            api.lua_rawgeti(l, LuaApi.RegistryIndex, keys[i]);
            api.lua_pushnumber(l, components[i]);
            api.lua_rawset(l, -3);
        }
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
        Span<float> c = stackalloc float[3];
        Read(s, index, c);
        value = new Vector3(c[0], c[1], c[2]);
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
        Span<float> c = stackalloc float[2];
        Read(s, index, c);
        value = new Vector2(c[0], c[1]);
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
        else if (type == typeof(Vector4) || type == typeof(Quaternion))
        {
            Span<float> c = stackalloc float[4];
            Read(s, index, c);
            value = type == typeof(Vector4) ? new Vector4(c[0], c[1], c[2], c[3]) : new Quaternion(c[0], c[1], c[2], c[3]);
        }
        else return false;
        return true;
    }

    /// <summary>Reads the components x, y[, z[, w]] of the table at <paramref name="index"/> into <paramref name="components"/> (a missing one reads as 0).</summary>
    private static void Read(LuaStack s, int index, Span<float> components)
    {
        var keys = s.State.ValueKeys(s).Components;
        var api = s.State.Api;
        var l = s.Handle;
        index = s.Absolute(index);
        var n = components.Length;
        for (var i = 0; i < n; i++)
        {
            api.lua_rawgeti(l, LuaApi.RegistryIndex, keys[i]);
            api.lua_rawget(l, index);
        }
        for (var i = 0; i < n; i++) components[i] = (float)api.lua_tonumber(l, i - n);
        api.lua_settop(l, -n - 1);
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
