using System.Numerics;
using System.Runtime.CompilerServices;

namespace Lua.Binding;

/// <summary>
/// Argument readers the compiled member dispatchers call. Each checks the Lua type and fails with a message that names
/// the member, the argument and what was expected. Numbers, booleans and repeated strings do not allocate.
/// </summary>
internal static class Args
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static T Get<T>(LuaStack lua, int index, int argNumber, string member)
    {
        if (typeof(T) == typeof(double)) { var v = Number(lua, index, argNumber, member); return Unsafe.As<double, T>(ref v); }
        if (typeof(T) == typeof(float)) { var v = (float)Number(lua, index, argNumber, member); return Unsafe.As<float, T>(ref v); }
        if (typeof(T) == typeof(int)) { var v = (int)Whole(lua, index, argNumber, member, int.MinValue, int.MaxValue); return Unsafe.As<int, T>(ref v); }
        if (typeof(T) == typeof(long)) { var v = (long)Whole(lua, index, argNumber, member, long.MinValue, long.MaxValue); return Unsafe.As<long, T>(ref v); }
        if (typeof(T) == typeof(uint)) { var v = (uint)Whole(lua, index, argNumber, member, uint.MinValue, uint.MaxValue); return Unsafe.As<uint, T>(ref v); }
        if (typeof(T) == typeof(short)) { var v = (short)Whole(lua, index, argNumber, member, short.MinValue, short.MaxValue); return Unsafe.As<short, T>(ref v); }
        if (typeof(T) == typeof(ushort)) { var v = (ushort)Whole(lua, index, argNumber, member, ushort.MinValue, ushort.MaxValue); return Unsafe.As<ushort, T>(ref v); }
        if (typeof(T) == typeof(byte)) { var v = (byte)Whole(lua, index, argNumber, member, byte.MinValue, byte.MaxValue); return Unsafe.As<byte, T>(ref v); }
        if (typeof(T) == typeof(ulong)) { var v = (ulong)Whole(lua, index, argNumber, member, ulong.MinValue, ulong.MaxValue); return Unsafe.As<ulong, T>(ref v); }
        if (typeof(T) == typeof(bool)) { var v = Boolean(lua, index, argNumber, member); return Unsafe.As<bool, T>(ref v); }
        if (typeof(T) == typeof(string)) { var v = Text(lua, index, argNumber, member); return Unsafe.As<string?, T>(ref v); }
        if (typeof(T) == typeof(Vector3)) { var v = Vector3Of(lua, index, argNumber, member); return Unsafe.As<Vector3, T>(ref v); }
        if (typeof(T) == typeof(Vector2)) { var v = Vector2Of(lua, index, argNumber, member); return Unsafe.As<Vector2, T>(ref v); }
        if (typeof(T) == typeof(char)) { var v = Character(lua, index, argNumber, member); return Unsafe.As<char, T>(ref v); }
        return Other<T>(lua, index, argNumber, member);
    }

    public static double Number(LuaStack lua, int index, int argNumber, string member) =>
        lua.IsNumber(index) ? lua.ToNumber(index) : throw Bad(lua, index, argNumber, member, "number");

    /// <summary>A number for a whole-number parameter: its fraction is dropped, but a value the type cannot hold is refused rather than clipped.</summary>
    public static double Whole(LuaStack lua, int index, int argNumber, string member, double min, double max)
    {
        var v = Number(lua, index, argNumber, member);
        return v >= min && v < max + 1 ? v : throw new LuaException($"bad argument #{argNumber} to '{member}' (number {v} is outside {min} to {max})");
    }

    public static bool Boolean(LuaStack lua, int index, int argNumber, string member) =>
        lua.TypeOf(index) switch
        {
            LuaType.Boolean => lua.ToBoolean(index),
            LuaType.Nil or LuaType.None => false,
            _ => throw Bad(lua, index, argNumber, member, "boolean"),
        };

    public static string? Text(LuaStack lua, int index, int argNumber, string member)
    {
        var type = lua.TypeOf(index);
        return type switch
        {
            LuaType.String or LuaType.Number => lua.ToString(index, type),
            LuaType.Nil or LuaType.None => null,
            _ => throw Bad(lua, index, argNumber, member, "string"),
        };
    }

    public static Vector3 Vector3Of(LuaStack lua, int index, int argNumber, string member) =>
        ValueTypes.TryRead(lua, index, out Vector3 v) ? v : throw Bad(lua, index, argNumber, member, "Vector3");

    public static Vector2 Vector2Of(LuaStack lua, int index, int argNumber, string member) =>
        ValueTypes.TryRead(lua, index, out Vector2 v) ? v : throw Bad(lua, index, argNumber, member, "Vector2");

    /// <summary>A character: a one-character string.</summary>
    public static char Character(LuaStack lua, int index, int argNumber, string member) =>
        lua.TypeOf(index) == LuaType.String && lua.ToString(index) is { Length: 1 } text ? text[0] : throw Bad(lua, index, argNumber, member, "one-character string");

    private static T Other<T>(LuaStack lua, int index, int argNumber, string member)
    {
        var type = lua.TypeOf(index);
        if (type is LuaType.Nil or LuaType.None)
        {
            if (default(T) is null) return default!;
            throw Bad(lua, index, argNumber, member, Describe(typeof(T)));
        }
        if (typeof(T) == typeof(Type) && lua.State.Types.TypeOfClassTable(lua, index) is { } classType) return (T)(object)classType;
        if (typeof(T).IsEnum && type == LuaType.Number) return (T)Enum.ToObject(typeof(T), (long)lua.ToNumber(index));
        if (typeof(T) == typeof(Vector3) || typeof(T) == typeof(Vector2) || typeof(T) == typeof(Vector4) || typeof(T) == typeof(Quaternion))
        {
            if (ValueTypes.TryRead(lua, index, typeof(T), out var v)) return (T)v;
        }
        if (typeof(Delegate).IsAssignableFrom(typeof(T)) && type == LuaType.Function)
        {
            return (T)(object)DelegateFactory.Create(typeof(T), (LuaFunction)lua.ToObject(index)!);
        }
        if (typeof(T) == typeof(byte[]) && type == LuaType.String) return (T)(object)lua.ToBytes(index).ToArray();
        if (typeof(T).IsArray && type == LuaType.Table) return (T)(object)ReadArray(lua, index, typeof(T).GetElementType()!, argNumber, member);
        var value = lua.ToObject(index);
        if (value is not null && lua.State.Host.IsDestroyed(value, out var name))
            throw new LuaException($"bad argument #{argNumber} to '{member}' (the {value.GetType().Name} '{name}' has been destroyed)");
        if (value is T t) return t;
        (value as IDisposable)?.Dispose();
        throw Bad(lua, index, argNumber, member, Describe(typeof(T)));
    }

    /// <summary>
    /// The arguments from <paramref name="index"/> on, for a params array parameter. One table there is the array
    /// itself, as an array passed to a params parameter is in the host: f("a.b", {1, 2}) spreads into two arguments.
    /// </summary>
    public static T[] Rest<T>(LuaStack lua, int index, int argNumber, string member)
    {
        if (lua.Top == index && lua.TypeOf(index) == LuaType.Table && typeof(T) != typeof(LuaTable) && !HasMetatable(lua, index) && IsSequence(lua, index))
            return (T[])ReadArray(lua, index, typeof(T), argNumber, member);
        var count = Math.Max(0, lua.Top - index + 1);
        var rest = new T[count];
        for (var i = 0; i < count; i++) rest[i] = Get<T>(lua, index + i, argNumber + i, member);
        return rest;
    }

    /// <summary>Whether the table holds an array (or nothing): a record such as {name = "x"} is one argument, not a list of them.</summary>
    private static unsafe bool IsSequence(LuaStack lua, int index)
    {
        if (lua.Length(index) > 0) return true;
        lua.PushNil();
        if (lua.State.Api.lua_next(lua.Handle, lua.Absolute(index)) == 0) return true;
        lua.Pop(2);
        return false;
    }

    /// <summary>Whether the table at <paramref name="index"/> has a metatable: a value or class table, not a plain array.</summary>
    private static unsafe bool HasMetatable(LuaStack lua, int index)
    {
        if (lua.State.Api.lua_getmetatable(lua.Handle, index) == 0) return false;
        lua.Pop();
        return true;
    }

    private static Array ReadArray(LuaStack lua, int index, Type element, int argNumber, string member)
    {
        index = lua.Absolute(index);
        var length = lua.Length(index);
        var array = Array.CreateInstance(element, length);
        for (var i = 0; i < length; i++)
        {
            lua.RawGet(index, i + 1);
            var item = lua.ToObject(-1);
            lua.Pop();
            array.SetValue(item is null || element.IsInstanceOfType(item) ? item : Convert.ChangeType(item, element, System.Globalization.CultureInfo.InvariantCulture), i);
        }
        return array;
    }

    /// <summary>The object a method is called on, checked for type and for destruction.</summary>
    public static T Self<T>(LuaStack lua, string member)
    {
        var value = lua.State.Objects.Get(lua, 1);
        if (value is T t)
        {
            // A value type is a copy, never a destroyed host object.
            if (!typeof(T).IsValueType && lua.State.Host.IsDestroyed(value, out var name)) throw Destroyed(value, name, member);
            return t;
        }
        return SelfFromTable<T>(lua, member);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static T SelfFromTable<T>(LuaStack lua, string member)
    {
        if (lua.TypeOf(1) == LuaType.Table && ValueTypes.TryRead(lua, 1, typeof(T), out var v)) return (T)v;
        throw new LuaException($"calling '{member}' on bad self ({Describe(typeof(T))} expected, got {TypeName(lua, 1)}); use ':' to call methods");
    }

    /// <summary>A non-nil argument: for a parameter the host declares as never null.</summary>
    public static T Required<T>(LuaStack lua, int index, int argNumber, string member)
    {
        if (lua.TypeOf(index) is LuaType.Nil or LuaType.None) throw Bad(lua, index, argNumber, member, Describe(typeof(T)));
        return Get<T>(lua, index, argNumber, member);
    }

    /// <summary>
    /// A host exception as the Lua error scripts see: the member and what went wrong in words, never the runtime's own
    /// text for a null or a bad cast. The exception stays the error's cause when it comes back out to the host.
    /// </summary>
    public static LuaException Failed(string member, Exception e) => e switch
    {
        LuaException lua => lua,
        System.Reflection.TargetInvocationException { InnerException: { } inner } => Failed(member, inner),
        NullReferenceException => new($"'{member}' failed: a value it needs is nil or missing", cause: e),
        InvalidCastException => new($"'{member}' failed: a value has the wrong type", cause: e),
        IndexOutOfRangeException => new($"'{member}' failed: an index or value is out of range", cause: e),
        // The runtime's own range texts say nothing to a script; a host's own range message does.
        ArgumentOutOfRangeException r when r.Message.StartsWith("Index was out of range", StringComparison.Ordinal)
            || r.Message.StartsWith("Specified argument was out of the range", StringComparison.Ordinal)
            => new($"'{member}' failed: an index or value is out of range", cause: e),
        ArgumentException a when a.ParamName is { } p => new($"'{member}': {a.Message.Replace($" (Parameter '{p}')", "")}", cause: e),
        _ => new($"'{member}': {e.Message}", cause: e),
    };

    public static LuaException Destroyed(object obj, string name, string member) =>
        new($"'{member}': the {obj.GetType().Name} '{name}' has been destroyed but is still used from Lua");

    public static LuaException Bad(LuaStack lua, int index, int argNumber, string member, string expected) =>
        new($"bad argument #{argNumber} to '{member}' ({expected} expected, got {TypeName(lua, index)})");

    public static string TypeName(LuaStack lua, int index)
    {
        var type = lua.TypeOf(index);
        if (type == LuaType.Userdata && lua.State.Objects.Get(lua, index) is { } obj) return obj.GetType().Name;
        return type == LuaType.None ? "no value" : type.ToString().ToLowerInvariant();
    }

    public static string Describe(Type type) =>
        type == typeof(string) ? "string"
        : type == typeof(char) ? "one-character string"
        : type == typeof(bool) ? "boolean"
        : type.IsPrimitive || type.IsEnum || type == typeof(decimal) ? "number"
        : typeof(Delegate).IsAssignableFrom(type) || type == typeof(LuaFunction) ? "function"
        : type == typeof(LuaTable) || type.IsArray ? "table"
        : type == typeof(Type) ? "class table"
        : type == typeof(object) ? "value"
        : type.Name;
}
