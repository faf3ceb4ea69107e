using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Lua.Binding;

/// <summary>
/// Lua functions as host callbacks of any delegate type, and host delegates as Lua functions. The adapter for each
/// delegate type is compiled once; the callback owns its function reference, released when the callback is collected.
/// </summary>
internal static class DelegateFactory
{
    private static readonly ConcurrentDictionary<Type, Func<LuaFunction, Delegate>> Adapters = new();
    private static readonly ConcurrentDictionary<Type, Func<Delegate, LuaStack, int>> Invokers = new();
    private static readonly MethodInfo CallMethod = typeof(DelegateFactory).GetMethod(nameof(Call), BindingFlags.NonPublic | BindingFlags.Static)!;
    private static readonly MethodInfo ResultMethod = typeof(DelegateFactory).GetMethod(nameof(Result), BindingFlags.NonPublic | BindingFlags.Static)!;

    /// <summary>A callback of <paramref name="delegateType"/> that calls <paramref name="function"/>, which it then owns.</summary>
    public static Delegate Create(Type delegateType, LuaFunction function) => Adapters.GetOrAdd(delegateType, Build)(function);

    public static T Create<T>(LuaFunction function) where T : Delegate => (T)Create(typeof(T), function);

    private static Func<LuaFunction, Delegate> Build(Type delegateType)
    {
        var invoke = delegateType.GetMethod("Invoke") ?? throw new ArgumentException($"{delegateType} is not a delegate type");
        var fn = Expression.Parameter(typeof(LuaFunction), "fn");
        var parameters = invoke.GetParameters().Select(p => Expression.Parameter(p.ParameterType, p.Name)).ToArray();
        var args = Expression.NewArrayInit(typeof(object), parameters.Select(p => Expression.Convert(p, typeof(object))));
        Expression body = Expression.Call(CallMethod, fn, args);
        if (invoke.ReturnType != typeof(void)) body = Expression.Call(ResultMethod.MakeGenericMethod(invoke.ReturnType), body);
        var callback = Expression.Lambda(delegateType, body, parameters);
        return Expression.Lambda<Func<LuaFunction, Delegate>>(callback, fn).Compile();
    }

    private static object?[] Call(LuaFunction function, object?[] args) => function.IsAlive ? function.Call(args) : [];

    private static T Result<T>(object?[] results)
    {
        if (results.Length == 0 || results[0] is null) return default!;
        var first = results[0]!;
        if (first is T t) return t;
        if (typeof(T).IsEnum) return (T)Enum.ToObject(typeof(T), Convert.ToInt64(first, System.Globalization.CultureInfo.InvariantCulture));
        return (T)Convert.ChangeType(first, Nullable.GetUnderlyingType(typeof(T)) ?? typeof(T), System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>Pushes a host delegate as a Lua function that converts its arguments and results like a bound method.</summary>
    public static void Push(LuaStack s, Delegate callback)
    {
        var invoker = Invokers.GetOrAdd(callback.GetType(), t => MemberCompiler.DelegateInvoker(t));
        s.State.PushFunction(s, lua => invoker(callback, lua));
    }
}
