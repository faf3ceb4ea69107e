using System.Linq.Expressions;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using E = System.Linq.Expressions.Expression;

namespace Lua.Binding;

/// <summary>
/// Number-valued instance data members read and written without a host function call: by LuaJIT through the FFI
/// (no Lua C call, so traces stay compiled), and by the native metamethods through the same entry points. Only
/// fields and properties of classes whose accessors run no code that could re-enter Lua qualify (auto-properties, and
/// accessors <see cref="LeafCode"/> clears), since a compiled FFI call must not re-enter. A failed access reports
/// status 1 and the script retries the plain host function. On LuaJIT, Vector2 and Vector3 members that pass the same
/// test are read the same way, their components written to a buffer the script builds the value table from, and
/// written with their components as arguments.
/// </summary>
internal static unsafe class FastMembers
{
    private sealed record Member(ObjectTranslator Objects, Func<object, double>? Get, Action<object, double>? Set,
        Func<object, Vector3>? GetVector = null, Action<object, Vector3>? SetVector = null);

    private static Member?[] _members = new Member?[64];
    private static readonly Stack<int> Free = new();
    private static int _count;

    private static readonly Type[] Numbers =
        [typeof(double), typeof(float), typeof(int), typeof(long), typeof(uint), typeof(short), typeof(ushort), typeof(byte), typeof(sbyte)];

    public static nint GetEntry => (nint)(delegate* unmanaged<int, nint, int*, double>)&Get;
    public static nint SetEntry => (nint)(delegate* unmanaged<int, nint, double, int*, void>)&Set;
    public static nint GetVectorEntry => (nint)(delegate* unmanaged<int, nint, double*, int*, void>)&GetVector;
    public static nint SetVectorEntry => (nint)(delegate* unmanaged<int, nint, double, double, double, int*, void>)&SetVector;

    /// <summary>Whether <paramref name="info"/> qualifies: a number field or property of a class instance whose accessors cannot call out.</summary>
    public static bool Qualifies(Type owner, MemberInfo info) => !owner.IsValueType && info switch
    {
        FieldInfo f => !f.IsStatic && Numbers.Contains(f.FieldType),
        PropertyInfo p => Numbers.Contains(p.PropertyType) && p.GetMethod is { IsStatic: false } g && IsPlain(owner, g)
            && (p.SetMethod is null || IsPlain(owner, p.SetMethod)),
        _ => false,
    };

    /// <summary>The component count of a Vector2 or Vector3 instance member of a class, else 0.</summary>
    public static int VectorComponents(Type owner, MemberInfo info)
    {
        var type = info switch
        {
            FieldInfo { IsStatic: false } f => f.FieldType,
            PropertyInfo { GetMethod.IsStatic: false } p => p.PropertyType,
            _ => null,
        };
        return owner.IsValueType ? 0 : type == typeof(Vector3) ? 3 : type == typeof(Vector2) ? 2 : 0;
    }

    private static bool PlainGet(Type owner, MemberInfo info) => info is FieldInfo || info is PropertyInfo { GetMethod: { } g } && IsPlain(owner, g);

    private static bool PlainSet(Type owner, MemberInfo info) =>
        info is FieldInfo { IsInitOnly: false } || info is PropertyInfo { SetMethod: { } s } && IsPlain(owner, s);

    private static bool IsPlain(Type owner, MethodInfo accessor) => accessor.IsDefined(typeof(CompilerGeneratedAttribute), false)
        || ((!accessor.IsVirtual || accessor.IsFinal || owner.IsSealed) && LeafCode.CannotCallOut(accessor));

    /// <summary>Registers a member and returns its id for the FFI entry points.</summary>
    public static int Add(ObjectTranslator objects, Type owner, MemberInfo info, bool canWrite)
    {
        var obj = E.Parameter(typeof(object), "obj");
        var value = E.Parameter(typeof(double), "value");
        var access = E.MakeMemberAccess(E.Convert(obj, owner), info);
        var get = E.Lambda<Func<object, double>>(E.Convert(access, typeof(double)), obj).Compile();
        var set = canWrite ? E.Lambda<Action<object, double>>(E.Assign(access, E.Convert(value, access.Type)), obj, value).Compile() : null;
        return Store(new Member(objects, get, set));
    }

    /// <summary>
    /// Registers a member <see cref="VectorComponents"/> counts, with its getter and (when writable) setter where they
    /// cannot call out; returns its id, or -1 when neither can take the fast path.
    /// </summary>
    public static int AddVector(ObjectTranslator objects, Type owner, MemberInfo info, bool canWrite, out bool get, out bool set)
    {
        get = PlainGet(owner, info);
        set = canWrite && PlainSet(owner, info);
        if (!get && !set) return -1;
        var obj = E.Parameter(typeof(object), "obj");
        var access = E.MakeMemberAccess(E.Convert(obj, owner), info);
        var two = access.Type == typeof(Vector2);
        Func<object, Vector3>? getter = null;
        Action<object, Vector3>? setter = null;
        if (get)
        {
            Expression read = two ? E.New(typeof(Vector3).GetConstructor([typeof(Vector2), typeof(float)])!, access, E.Constant(0f)) : access;
            getter = E.Lambda<Func<object, Vector3>>(read, obj).Compile();
        }
        if (set)
        {
            var value = E.Parameter(typeof(Vector3), "value");
            Expression written = two ? E.New(typeof(Vector2).GetConstructor([typeof(float), typeof(float)])!, E.Field(value, "X"), E.Field(value, "Y")) : value;
            setter = E.Lambda<Action<object, Vector3>>(E.Assign(access, written), obj, value).Compile();
        }
        return Store(new Member(objects, null, null, getter, setter));
    }

    private static int Store(Member member)
    {
        lock (Free)
        {
            var id = Free.Count > 0 ? Free.Pop() : _count++;
            if (id >= _members.Length) Array.Resize(ref _members, _members.Length * 2);
            _members[id] = member;
            return id;
        }
    }

    /// <summary>Frees the members of a closing state.</summary>
    public static void RemoveAll(LuaState state)
    {
        lock (Free)
        {
            for (var i = 0; i < _count; i++)
            {
                if (_members[i]?.Objects.State != state) continue;
                _members[i] = null;
                Free.Push(i);
            }
        }
    }

    /// <summary>The live host object behind a userdata payload, or null.</summary>
    private static object? Target(Member member, nint payload) =>
        member.Objects.FromPayload(payload) is { } obj && !member.Objects.State.Host.IsDestroyed(obj, out _) ? obj : null;

    [UnmanagedCallersOnly]
    private static double Get(int id, nint payload, int* status)
    {
        try
        {
            if (_members[id] is { Get: not null } member && Target(member, payload) is { } obj)
            {
                var v = member.Get(obj);
                *status = 0;
                return v;
            }
        }
        catch
        {
            // Reported by the plain getter the script falls back to.
        }
        *status = 1;
        return 0;
    }

    [UnmanagedCallersOnly]
    private static void Set(int id, nint payload, double value, int* status)
    {
        try
        {
            if (_members[id] is { Set: not null } member && Target(member, payload) is { } obj)
            {
                member.Set(obj, value);
                *status = 0;
                return;
            }
        }
        catch
        {
            // Reported by the plain setter the script falls back to.
        }
        *status = 1;
    }

    [UnmanagedCallersOnly]
    private static void GetVector(int id, nint payload, double* values, int* status)
    {
        try
        {
            if (_members[id] is { GetVector: not null } member && Target(member, payload) is { } obj)
            {
                var v = member.GetVector(obj);
                values[0] = v.X;
                values[1] = v.Y;
                values[2] = v.Z;
                *status = 0;
                return;
            }
        }
        catch
        {
            // Reported by the plain getter the script falls back to.
        }
        *status = 1;
    }

    [UnmanagedCallersOnly]
    private static void SetVector(int id, nint payload, double x, double y, double z, int* status)
    {
        try
        {
            if (_members[id] is { SetVector: not null } member && Target(member, payload) is { } obj)
            {
                member.SetVector(obj, new Vector3((float)x, (float)y, (float)z));
                *status = 0;
                return;
            }
        }
        catch
        {
            // Reported by the plain setter the script falls back to.
        }
        *status = 1;
    }
}
