using System.Linq.Expressions;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using E = System.Linq.Expressions.Expression;

namespace Lua.Binding;

/// <summary>
/// Compiles each bound member once into a host function: argument checks and conversions, the direct call, the result
/// push. Nothing is looked up by reflection when the member is called.
/// </summary>
internal static class MemberCompiler
{
    private static readonly MethodInfo GetArg = typeof(Args).GetMethod(nameof(Args.Get))!;
    private static readonly MethodInfo RequiredArg = typeof(Args).GetMethod(nameof(Args.Required))!;
    private static readonly MethodInfo FailedMethod = typeof(Args).GetMethod(nameof(Args.Failed))!;
    private static readonly MethodInfo GetSelf = typeof(Args).GetMethod(nameof(Args.Self))!;
    private static readonly MethodInfo PushValue = typeof(LuaValue).GetMethod(nameof(LuaValue.Push))!;
    private static readonly PropertyInfo Top = typeof(LuaStack).GetProperty(nameof(LuaStack.Top))!;

    /// <summary>One callable form of a member: how many Lua arguments it takes and which Lua types it accepts.</summary>
    private sealed class Overload((int Required, int Total) arity, Type[] parameters, LuaHostFunction invoke)
    {
        public readonly int Required = arity.Required;
        public readonly int Total = arity.Total;
        public readonly Type[] Parameters = parameters;
        public readonly LuaHostFunction Invoke = invoke;

        public bool Accepts(LuaStack lua, int offset, int count)
        {
            for (var i = 0; i < count && i < Parameters.Length; i++)
            {
                if (Total == int.MaxValue && i == Parameters.Length - 1) return true;
                if (!Fits(lua, offset + 1 + i, Parameters[i])) return false;
            }
            return true;
        }

        public string Signature => "(" + string.Join(", ", Parameters.Select(Args.Describe)) + ")";
    }

    /// <summary>
    /// A dispatcher over the overloads of one member. Instance forms read the object from argument 1
    /// (<paramref name="instance"/>), static forms and constructors start at argument 1.
    /// </summary>
    public static LuaHostFunction Methods(string member, IEnumerable<MethodBase> methods, bool instance)
    {
        var offset = instance ? 1 : 0;
        var bindable = methods.Where(Bindable).ToArray();
        if (bindable.Length == 0) return _ => throw new LuaException($"'{member}' cannot be called from Lua");
        // A single form checks its argument count inside its own compiled body: one call less per use.
        if (bindable.Length == 1) return Compile(bindable[0], member, instance, checkCount: true);
        var overloads = bindable
            .Select(m => new Overload(Arity(m.GetParameters()), m.GetParameters().Select(p => p.ParameterType).ToArray(), Compile(m, member, instance, checkCount: false)))
            .OrderBy(o => o.Parameters.Length).ThenBy(o => o.Parameters.Count(p => p == typeof(object)))
            .ToArray();
        return lua =>
        {
            var n = lua.Top - offset;
            if (n < 0) throw NoSelf(member);
            foreach (var o in overloads)
                if (n >= o.Required && n <= o.Total && o.Accepts(lua, offset, n)) return o.Invoke(lua);
            throw NoMatch(member, lua, offset, n, overloads);
        };
    }

    private static bool Bindable(MethodBase m) =>
        !m.ContainsGenericParameters && m.GetParameters().All(p => !p.ParameterType.IsByRef && !p.ParameterType.IsPointer && !p.ParameterType.IsByRefLike)
        && (m is not MethodInfo mi || (!mi.ReturnType.IsByRef && !mi.ReturnType.IsByRefLike));

    private static LuaException NoSelf(string member) => new($"calling '{member}' on bad self (got no value); use ':' to call methods");

    /// <summary>Called first by a single-form member: fails unless the argument count fits.</summary>
    public static void CheckCount(LuaStack lua, int offset, int required, int total, string member, Type[] parameters)
    {
        var n = lua.Top - offset;
        if (n >= required && n <= total) return;
        throw WrongCount(n, required, total, member, parameters, offset);
    }

    // Out of line so that the compiled dispatchers, which inline the check, do not carry the message formatting.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static LuaException WrongCount(int n, int required, int total, string member, Type[] parameters, int offset)
    {
        if (n < 0) return NoSelf(member);
        var expected = required == total ? required.ToString(System.Globalization.CultureInfo.InvariantCulture) : total == int.MaxValue ? $"at least {required}" : $"{required} to {total}";
        // One short on a method: most likely called with '.' where ':' was meant.
        var hint = offset == 1 && n == required - 1 ? "; use ':' to call methods" : "";
        return new LuaException($"wrong number of arguments to '{member}' (expected {expected}: ({string.Join(", ", parameters.Select(Args.Describe))}), got {n}){hint}");
    }

    private static LuaException NoMatch(string member, LuaStack lua, int offset, int n, Overload[] overloads)
    {
        var got = string.Join(", ", Enumerable.Range(offset + 1, n).Select(i => Args.TypeName(lua, i)));
        return new LuaException($"no overload of '{member}' takes ({got}); expected {string.Join(" or ", overloads.Select(o => o.Signature))}");
    }

    private static readonly MethodInfo CheckCountMethod = typeof(MemberCompiler).GetMethod(nameof(CheckCount))!;

    private static LuaHostFunction Compile(MethodBase method, string member, bool instance, bool checkCount)
    {
        var lua = E.Parameter(typeof(LuaStack), "lua");
        var offset = instance ? 1 : 0;
        var parameters = method.GetParameters();
        var args = parameters.Select((p, i) => Argument(lua, p, offset + 1 + i, i + 1, member)).ToArray();
        Expression call;
        Type result;
        if (method is ConstructorInfo ctor)
        {
            call = E.New(ctor, args);
            result = ctor.DeclaringType!;
        }
        else
        {
            var m = (MethodInfo)method;
            var self = m.IsStatic ? null : E.Call(GetSelf.MakeGenericMethod(m.DeclaringType!), lua, E.Constant(member));
            call = E.Call(self, m, args);
            result = m.ReturnType;
        }
        Expression body = Guard(Finish(lua, call, result), member);
        if (checkCount)
        {
            var (required, total) = Arity(parameters);
            var check = E.Call(CheckCountMethod, lua, E.Constant(offset), E.Constant(required),
                E.Constant(total), E.Constant(member), E.Constant(parameters.Select(p => p.ParameterType).ToArray()));
            body = E.Block(check, body);
        }
        return E.Lambda<LuaHostFunction>(body, lua).Compile();
    }

    /// <summary>
    /// Turns a host exception inside <paramref name="body"/> into the Lua error scripts see, naming the member; a Lua
    /// error passes unchanged.
    /// </summary>
    private static TryExpression Guard(Expression body, string member)
    {
        var e = E.Parameter(typeof(Exception), "e");
        return E.TryCatch(body,
            E.Catch(typeof(LuaException), E.Rethrow(typeof(int))),
            E.Catch(e, E.Throw(E.Call(FailedMethod, E.Constant(member), e), typeof(int))));
    }

    private static readonly NullabilityInfoContext Nullability = new();

    /// <summary>Whether the host declares a reference-typed parameter as never null.</summary>
    private static bool NeverNull(ParameterInfo p)
    {
        if (p.ParameterType.IsValueType || p.IsOptional) return false;
        lock (Nullability) return Nullability.Create(p).WriteState == NullabilityState.NotNull;
    }

    private static bool NeverNull(MemberInfo info)
    {
        lock (Nullability)
            return info switch
            {
                PropertyInfo p => !p.PropertyType.IsValueType && Nullability.Create(p).WriteState == NullabilityState.NotNull,
                FieldInfo f => !f.FieldType.IsValueType && Nullability.Create(f).WriteState == NullabilityState.NotNull,
                _ => false,
            };
    }

    /// <summary>A constructor for a value type without a declared parameterless one.</summary>
    public static LuaHostFunction DefaultValue(Type type)
    {
        var lua = E.Parameter(typeof(LuaStack), "lua");
        return E.Lambda<LuaHostFunction>(Finish(lua, E.Default(type), type), lua).Compile();
    }

    private static readonly MethodInfo CharText = typeof(char).GetMethod(nameof(char.ToString), [typeof(char)])!;

    private static BlockExpression Finish(ParameterExpression lua, Expression call, Type result)
    {
        if (result == typeof(void)) return E.Block(call, E.Constant(0));
        // A character reaches scripts as a one-character string.
        if (result == typeof(char)) (call, result) = (E.Call(CharText, call), typeof(string));
        // Vectors go out as value tables without a box on the way.
        if (ValueTypes.Pusher(result) is { } push) return E.Block(E.Call(push, lua, call), E.Constant(1));
        return E.Block(E.Call(PushValue.MakeGenericMethod(result), lua, call), E.Constant(1));
    }

    private static readonly MethodInfo RestMethod = typeof(Args).GetMethod(nameof(Args.Rest))!;

    private static bool IsParams(ParameterInfo p) => p.ParameterType.IsArray && p.IsDefined(typeof(ParamArrayAttribute), false);

    /// <summary>Lua arguments a form accepts: required ones, and all of them (int.MaxValue with a params array).</summary>
    private static (int Required, int Total) Arity(ParameterInfo[] parameters)
    {
        var hasParams = parameters.Length > 0 && IsParams(parameters[^1]);
        var required = parameters.Count(p => !p.IsOptional && !IsParams(p));
        return (required, hasParams ? int.MaxValue : parameters.Length);
    }

    private static Expression Argument(ParameterExpression lua, ParameterInfo p, int index, int argNumber, string member)
    {
        if (IsParams(p))
            return E.Call(RestMethod.MakeGenericMethod(p.ParameterType.GetElementType()!), lua, E.Constant(index), E.Constant(argNumber), E.Constant(member));
        var reader = NeverNull(p) ? RequiredArg : GetArg;
        Expression read = E.Call(reader.MakeGenericMethod(p.ParameterType), lua, E.Constant(index), E.Constant(argNumber), E.Constant(member));
        if (!p.IsOptional) return read;
        var fallback = p.HasDefaultValue && p.DefaultValue is { } d
            ? E.Convert(E.Constant(p.ParameterType.IsEnum ? Enum.ToObject(p.ParameterType, d) : d), p.ParameterType)
            : (Expression)E.Default(p.ParameterType);
        return E.Condition(E.LessThanOrEqual(E.Constant(index), E.Property(lua, Top)), read, fallback);
    }

    /// <summary>Reads a property or field: (self) for instance members, () for static ones.</summary>
    public static LuaHostFunction Getter(string member, MemberInfo info)
    {
        var lua = E.Parameter(typeof(LuaStack), "lua");
        var (type, isStatic) = Shape(info);
        var self = isStatic ? null : E.Call(GetSelf.MakeGenericMethod(info.DeclaringType!), lua, E.Constant(member));
        var access = E.MakeMemberAccess(self, info);
        return E.Lambda<LuaHostFunction>(Guard(Finish(lua, access, type), member), lua).Compile();
    }

    /// <summary>Writes a property or field: (self, value) for instance members, (value) for static ones.</summary>
    public static LuaHostFunction Setter(string member, MemberInfo info)
    {
        var lua = E.Parameter(typeof(LuaStack), "lua");
        var (type, isStatic) = Shape(info);
        var self = isStatic ? null : E.Call(GetSelf.MakeGenericMethod(info.DeclaringType!), lua, E.Constant(member));
        var reader = NeverNull(info) ? RequiredArg : GetArg;
        var value = E.Call(reader.MakeGenericMethod(type), lua, E.Constant(isStatic ? 1 : 2), E.Constant(1), E.Constant(member));
        var body = E.Block(E.Assign(E.MakeMemberAccess(self, info), value), E.Constant(0));
        return E.Lambda<LuaHostFunction>(Guard(body, member), lua).Compile();
    }

    private static (Type Type, bool IsStatic) Shape(MemberInfo info) => info switch
    {
        PropertyInfo p => (p.PropertyType, (p.GetMethod ?? p.SetMethod)!.IsStatic),
        FieldInfo f => (f.FieldType, f.IsStatic),
        _ => throw new ArgumentException($"{info} is not a property or field"),
    };

    /// <summary>Calls a host delegate of one type with arguments read from the stack from 1.</summary>
    public static Func<Delegate, LuaStack, int> DelegateInvoker(Type delegateType)
    {
        var invoke = delegateType.GetMethod("Invoke")!;
        var member = delegateType.Name;
        var target = E.Parameter(typeof(Delegate), "target");
        var lua = E.Parameter(typeof(LuaStack), "lua");
        var args = invoke.GetParameters().Select((p, i) => Argument(lua, p, i + 1, i + 1, member));
        var call = E.Invoke(E.Convert(target, delegateType), args);
        return E.Lambda<Func<Delegate, LuaStack, int>>(Finish(lua, call, invoke.ReturnType), target, lua).Compile();
    }

    /// <summary>Whether the Lua value at <paramref name="index"/> can become a <paramref name="type"/> argument.</summary>
    private static bool Fits(LuaStack lua, int index, Type type)
    {
        var t = lua.TypeOf(index);
        if (type == typeof(object)) return true;
        if (type == typeof(string)) return t is LuaType.String or LuaType.Number or LuaType.Nil;
        if (type == typeof(char)) return t == LuaType.String;
        if (type == typeof(bool)) return t is LuaType.Boolean or LuaType.Nil;
        if (type.IsPrimitive || type.IsEnum || type == typeof(decimal)) return t == LuaType.Number;
        var nullable = !type.IsValueType;
        if (t == LuaType.Nil) return nullable;
        if (typeof(Delegate).IsAssignableFrom(type) || type == typeof(LuaFunction)) return t == LuaType.Function;
        if (type == typeof(LuaTable)) return t == LuaType.Table;
        if (type == typeof(Type)) return t == LuaType.Table && lua.State.Types.TypeOfClassTable(lua, index) is not null;
        if (type == typeof(byte[])) return t is LuaType.String or LuaType.Table;
        if (type.IsArray) return t == LuaType.Table;
        if (type == typeof(Vector3) || type == typeof(Vector2) || type == typeof(Vector4) || type == typeof(Quaternion))
            return t == LuaType.Table || type.IsInstanceOfType(lua.State.Objects.Get(lua, index));
        return t == LuaType.Userdata && type.IsInstanceOfType(lua.State.Objects.Get(lua, index));
    }
}
