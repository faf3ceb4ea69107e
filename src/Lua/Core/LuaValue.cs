using System.Runtime.CompilerServices;

namespace Lua;

/// <summary>
/// Typed conversion between host values and the Lua stack. The type tests fold away when the JIT specialises a
/// generic instantiation, so numbers, booleans and strings move without boxing.
/// </summary>
public static class LuaValue
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Push<T>(LuaStack s, T value)
    {
        if (typeof(T) == typeof(double)) s.PushNumber(Unsafe.As<T, double>(ref value));
        else if (typeof(T) == typeof(float)) s.PushNumber(Unsafe.As<T, float>(ref value));
        else if (typeof(T) == typeof(int)) s.PushNumber(Unsafe.As<T, int>(ref value));
        else if (typeof(T) == typeof(long)) s.PushNumber(Unsafe.As<T, long>(ref value));
        else if (typeof(T) == typeof(uint)) s.PushNumber(Unsafe.As<T, uint>(ref value));
        else if (typeof(T) == typeof(short)) s.PushNumber(Unsafe.As<T, short>(ref value));
        else if (typeof(T) == typeof(ushort)) s.PushNumber(Unsafe.As<T, ushort>(ref value));
        else if (typeof(T) == typeof(byte)) s.PushNumber(Unsafe.As<T, byte>(ref value));
        else if (typeof(T) == typeof(sbyte)) s.PushNumber(Unsafe.As<T, sbyte>(ref value));
        else if (typeof(T) == typeof(ulong)) s.PushNumber(Unsafe.As<T, ulong>(ref value));
        else if (typeof(T) == typeof(bool)) s.PushBoolean(Unsafe.As<T, bool>(ref value));
        else if (typeof(T) == typeof(string)) s.PushString(Unsafe.As<T, string?>(ref value));
        else s.Push(value);
    }

    /// <summary>The value at <paramref name="index"/> as <typeparamref name="T"/>, or default when it does not convert.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static T To<T>(LuaStack s, int index)
    {
        if (typeof(T) == typeof(double)) { var v = s.ToNumber(index); return Unsafe.As<double, T>(ref v); }
        if (typeof(T) == typeof(float)) { var v = (float)s.ToNumber(index); return Unsafe.As<float, T>(ref v); }
        if (typeof(T) == typeof(int)) { var v = (int)s.ToNumber(index); return Unsafe.As<int, T>(ref v); }
        if (typeof(T) == typeof(long)) { var v = (long)s.ToNumber(index); return Unsafe.As<long, T>(ref v); }
        if (typeof(T) == typeof(bool)) { var v = s.ToBoolean(index); return Unsafe.As<bool, T>(ref v); }
        if (typeof(T) == typeof(string)) { var v = s.ToString(index); return Unsafe.As<string?, T>(ref v); }
        return s.ToObject(index) is T t ? t : default!;
    }
}
