using System.Reflection;
using Lua.Native;

namespace Lua.Binding;

/// <summary>
/// One bound host type in one state. Members are bound the first time a script names them: each becomes a compiled
/// host function filed in the Lua tables the metatables read, so later accesses never reach the host's lookup.
/// </summary>
internal sealed unsafe class TypeBinding
{
    private const BindingFlags InstanceMembers = BindingFlags.Public | BindingFlags.Instance;
    private const BindingFlags StaticMembers = BindingFlags.Public | BindingFlags.Static | BindingFlags.FlattenHierarchy;

    private readonly LuaState _state;
    private readonly TypeRegistry _registry;
    private readonly HashSet<string> _seenInstance = new(StringComparer.Ordinal);
    private readonly HashSet<string> _seenStatic = new(StringComparer.Ordinal);
    private int _metaRef, _methodsRef, _gettersRef, _settersRef;
    private int _classRef, _constantsRef, _staticGettersRef, _staticSettersRef;

    public Type Type { get; }
    public string Name { get; }

    public TypeBinding(LuaState state, TypeRegistry registry, Type type)
    {
        _state = state;
        _registry = registry;
        Type = type;
        Name = TypeRegistry.LuaName(type);
    }

    private int NewTableRef(LuaStack s)
    {
        s.NewTable();
        return _state.Api.luaL_ref(s.Handle, LuaApi.RegistryIndex);
    }

    private void PushRef(LuaStack s, int reference) => _state.Api.lua_rawgeti(s.Handle, LuaApi.RegistryIndex, reference);

    public void PushInstanceMetatable(LuaStack s)
    {
        if (_metaRef == 0)
        {
            var top = s.Top;
            _methodsRef = NewTableRef(s);
            // The native metamethods find methods and getters in one table, with one lookup.
            _gettersRef = _registry.HasFastMembers ? NewTableRef(s) : _methodsRef;
            _settersRef = NewTableRef(s);
            PushRef(s, _registry.ClassesRef);
            s.RawGetField(-1, "instance");
            s.Remove(-2);
            s.PushString(Name);
            PushRef(s, _methodsRef);
            PushRef(s, _gettersRef);
            PushRef(s, _settersRef);
            _state.PushFunction(s, ResolveInstance, 1);
            _state.PushFunction(s, _state.Objects.Collect, 0);
            _state.PushFunction(s, Describe, 1);
            _state.ProtectedCall(s, top, 7, 1);
            _metaRef = _state.Api.luaL_ref(s.Handle, LuaApi.RegistryIndex);
        }
        PushRef(s, _metaRef);
    }

    public void PushClassTable(LuaStack s)
    {
        if (_classRef == 0)
        {
            var top = s.Top;
            _constantsRef = NewTableRef(s);
            _staticGettersRef = NewTableRef(s);
            _staticSettersRef = NewTableRef(s);
            PushRef(s, _registry.ClassesRef);
            s.RawGetField(-1, "static");
            s.Remove(-2);
            s.PushString(Type.FullName ?? Name);
            s.NewTable();
            PushRef(s, _constantsRef);
            PushRef(s, _staticGettersRef);
            PushRef(s, _staticSettersRef);
            _state.PushFunction(s, ResolveStatic, 1);
            _state.ProtectedCall(s, top, 6, 1);
            _classRef = _state.Api.luaL_ref(s.Handle, LuaApi.RegistryIndex);
        }
        PushRef(s, _classRef);
    }

    private int Describe(LuaStack lua)
    {
        lua.PushString(lua.State.Objects.Get(lua, 1)?.ToString() ?? Name);
        return 1;
    }

    private string Member(string key) => Name + "." + key;

    private int ResolveInstance(LuaStack lua)
    {
        var key = lua.ToString(2) ?? lua.ToString(1);
        lua.PushBoolean(key != null && _seenInstance.Add(key) && BindInstance(lua, key));
        return 1;
    }

    private bool BindInstance(LuaStack s, string key)
    {
        if (_registry.IsHidden(Type, key)) return false;
        var methods = Type.GetMethods(InstanceMembers).Where(m => m.Name == key).ToArray();
        if (methods.Length > 0)
        {
            File(s, _methodsRef, key, MemberCompiler.Methods(Member(key), methods, instance: true), ResultCount(methods));
            return true;
        }
        return BindData(s, key, InstanceMembers, _gettersRef, _settersRef);
    }

    private int ResolveStatic(LuaStack lua)
    {
        var key = lua.ToString(1);
        lua.PushBoolean(key != null && _seenStatic.Add(key) && BindStatic(lua, key));
        return 1;
    }

    private bool BindStatic(LuaStack s, string key)
    {
        if (_registry.IsHidden(Type, key)) return false;
        if (key == "New" && Constructor() is { } ctor)
        {
            FileInClass(s, key, ctor, 1);
            return true;
        }
        if (key == "IntToEnum" && Type.IsEnum)
        {
            FileInClass(s, key, lua => { lua.PushNumber(Args.Number(lua, 1, 1, Member(key))); return 1; }, 1);
            return true;
        }
        var methods = Type.GetMethods(StaticMembers).Where(m => m.Name == key).ToArray();
        var instance = methods.Length == 0;
        if (instance) methods = Type.GetMethods(InstanceMembers).Where(m => m.Name == key).ToArray();
        if (methods.Length > 0)
        {
            FileInClass(s, key, MemberCompiler.Methods(Member(key), methods, instance), ResultCount(methods));
            return true;
        }
        if (Type.GetField(key, StaticMembers) is { IsLiteral: true } constant)
        {
            PushRef(s, _constantsRef);
            s.Push(constant.GetValue(null));
            s.RawSetField(-2, key);
            s.Pop();
            return true;
        }
        return BindData(s, key, StaticMembers, _staticGettersRef, _staticSettersRef);
    }

    private LuaHostFunction? Constructor()
    {
        if (Type.IsAbstract || Type.IsEnum || typeof(Delegate).IsAssignableFrom(Type)) return null;
        var ctors = Type.GetConstructors();
        if (!Type.IsValueType) return ctors.Length == 0 ? null : MemberCompiler.Methods(Member("New"), ctors, instance: false);
        var zero = MemberCompiler.DefaultValue(Type);
        if (ctors.Length == 0) return zero;
        var withArgs = MemberCompiler.Methods(Member("New"), ctors, instance: false);
        return lua => lua.Top == 0 ? zero(lua) : withArgs(lua);
    }

    private bool BindData(LuaStack s, string key, BindingFlags flags, int gettersRef, int settersRef)
    {
        MemberInfo? member = Type.GetProperties(flags).FirstOrDefault(p => p.Name == key && p.GetIndexParameters().Length == 0);
        bool canRead, canWrite;
        if (member is PropertyInfo p)
        {
            canRead = p.GetMethod is { IsPublic: true };
            canWrite = p.SetMethod is { IsPublic: true } && !(Type.IsValueType && !p.SetMethod.IsStatic);
        }
        else if (Type.GetField(key, flags) is { } f)
        {
            member = f;
            canRead = true;
            canWrite = !f.IsInitOnly && !f.IsLiteral && !(Type.IsValueType && !f.IsStatic);
        }
        else return false;
        var fast = flags == InstanceMembers && FastMembers.Qualifies(Type, member)
            ? FastMembers.Add(_state.Objects, Type, member, canWrite)
            : -1;
        var slots = flags == InstanceMembers && !_registry.HasFastMembers;
        if (canRead) FileData(s, gettersRef, key, MemberCompiler.Getter(Member(key), member), fast, slots, "fastget");
        if (canWrite) FileData(s, settersRef, key, MemberCompiler.Setter(Member(key), member), fast, slots, "fastset");
        return canRead || canWrite;
    }

    private static int ResultCount(MethodInfo[] methods) =>
        methods.All(m => m.ReturnType == typeof(void)) ? 0 : methods.All(m => m.ReturnType != typeof(void)) ? 1 : -1;

    private void File(LuaStack s, int tableRef, string key, LuaHostFunction function, int results)
    {
        PushRef(s, tableRef);
        _state.PushFunction(s, function, results);
        s.RawSetField(-2, key);
        s.Pop();
    }

    /// <summary>
    /// Files a getter or setter: for the native metamethods its slot with its fast member id; otherwise the host
    /// function the Lua metamethods call, or with a fast member id the FFI form built around it.
    /// </summary>
    private void FileData(LuaStack s, int tableRef, string key, LuaHostFunction function, int fast, bool slots, string maker)
    {
        PushRef(s, tableRef);
        if (slots)
        {
            _state.PushMemberSlot(s, function, fast);
        }
        else if (fast < 0)
        {
            _state.PushMetaFunction(s, function);
        }
        else
        {
            var top = s.Top;
            _registry.PushClassesField(s, maker);
            s.PushInteger(fast);
            _state.PushMetaFunction(s, function);
            _state.ProtectedCall(s, top, 2, 1);
        }
        s.RawSetField(-2, key);
        s.Pop();
    }

    private void FileInClass(LuaStack s, string key, LuaHostFunction function, int results) => File(s, _classRef, key, function, results);
}
