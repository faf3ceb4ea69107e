using System.Numerics;
using Lua.Native;

namespace Lua.Binding;

/// <summary>
/// Vectors and quaternions cross as the script-side value tables ({x, y, z[, w]} carrying the metatable of the global
/// Vector2, Vector3, Vector4 or Quaternion class when the base scripts have defined it), not as host objects.
/// </summary>
internal static unsafe class ValueTypes
{
    public static bool TryPush(LuaStack s, object value)
    {
        switch (value)
        {
            case Vector3 v: Push(s, "Vector3", v.X, v.Y, v.Z, null); return true;
            case Vector2 v: Push(s, "Vector2", v.X, v.Y, null, null); return true;
            case Vector4 v: Push(s, "Vector4", v.X, v.Y, v.Z, v.W); return true;
            case Quaternion q: Push(s, "Quaternion", q.X, q.Y, q.Z, q.W); return true;
            default: return false;
        }
    }

    public static void PushVector3(LuaStack s, Vector3 v) => Push(s, "Vector3", v.X, v.Y, v.Z, null);

    public static void PushVector2(LuaStack s, Vector2 v) => Push(s, "Vector2", v.X, v.Y, null, null);

    public static void PushQuaternion(LuaStack s, Quaternion q) => Push(s, "Quaternion", q.X, q.Y, q.Z, q.W);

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
            var ok = s.State.Objects.Get(s, index) is Vector3 boxed;
            value = ok ? (Vector3)s.State.Objects.Get(s, index)! : default;
            return ok;
        }
        index = s.Absolute(index);
        value = new Vector3(Field(s, index, "x"), Field(s, index, "y"), Field(s, index, "z"));
        return true;
    }

    public static bool TryRead(LuaStack s, int index, out Vector2 value)
    {
        if (s.TypeOf(index) != LuaType.Table)
        {
            var ok = s.State.Objects.Get(s, index) is Vector2;
            value = ok ? (Vector2)s.State.Objects.Get(s, index)! : default;
            return ok;
        }
        index = s.Absolute(index);
        value = new Vector2(Field(s, index, "x"), Field(s, index, "y"));
        return true;
    }

    private static float Field(LuaStack s, int index, string key)
    {
        s.RawGetField(index, key);
        var v = (float)s.ToNumber(-1);
        s.Pop();
        return v;
    }

    private static void Push(LuaStack s, string className, float x, float y, float? z, float? w)
    {
        s.NewTable(0, 4);
        Set(s, "x", x);
        Set(s, "y", y);
        if (z is { } zv) Set(s, "z", zv);
        if (w is { } wv) Set(s, "w", wv);
        s.State.Api.lua_pushvalue(s.Handle, LuaApi.GlobalsIndex);
        s.RawGetField(-1, className);
        s.Remove(-2);
        if (s.TypeOf(-1) == LuaType.Table) s.SetMetatable(-2);
        else s.Pop();
    }

    private static void Set(LuaStack s, string key, float value)
    {
        s.PushNumber(value);
        s.RawSetField(-2, key);
    }

    public static bool TryRead(LuaStack s, int index, Type type, out object value)
    {
        value = null!;
        if (s.TypeOf(index) != LuaType.Table)
        {
            if (s.State.Objects.Get(s, index) is { } boxed && boxed.GetType() == type) { value = boxed; return true; }
            return false;
        }
        index = s.Absolute(index);
        float Field(string key)
        {
            s.RawGetField(index, key);
            var v = (float)s.ToNumber(-1);
            s.Pop();
            return v;
        }
        if (type == typeof(Vector3)) value = new Vector3(Field("x"), Field("y"), Field("z"));
        else if (type == typeof(Vector2)) value = new Vector2(Field("x"), Field("y"));
        else if (type == typeof(Vector4)) value = new Vector4(Field("x"), Field("y"), Field("z"), Field("w"));
        else if (type == typeof(Quaternion)) value = new Quaternion(Field("x"), Field("y"), Field("z"), Field("w"));
        else return false;
        return true;
    }
}
