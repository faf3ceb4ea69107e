/*
 * Binds one host type to Lua on demand. PushInstanceMetatable and PushClassTable each build their
 * Lua side on first use: they create tables, pass them with a resolver callback to a builder
 * function from the registry's classes table, and keep the result as a registry reference. When
 * Lua calls ResolveInstance or ResolveStatic with a key, BindInstance or BindStatic finds the
 * declared member, compiles it and files it in those tables, and the boolean result tells Lua
 * whether anything was filed. Filing writes through the stored references, so the tables must
 * exist before a key is resolved.
 */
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
    /// <summary>
    /// FlattenHierarchy is what makes reflection return public statics inherited from base classes.
    /// BindData also compares its flags with InstanceMembers to tell instance data from static.
    /// </summary>
    private const BindingFlags StaticMembers = BindingFlags.Public | BindingFlags.Static | BindingFlags.FlattenHierarchy;

    private readonly LuaState _state;
    private readonly TypeRegistry _registry;
    /// <summary>
    /// Keys already tried, found or not. One bind files getter and setter together, so reads and
    /// writes can share the set.
    /// </summary>
    private readonly HashSet<string> _seenInstance = new(StringComparer.Ordinal);
    private readonly HashSet<string> _seenStatic = new(StringComparer.Ordinal);
    /// <summary>
    /// Registry references; 0 means not built yet. _metaRef and _classRef are set last and guard
    /// the building of their groups.
    /// </summary>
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

    /// <summary>
    /// luaL_ref pops the table it stores, so the stack ends at the height it started from.
    /// </summary>
    private int NewTableRef(LuaStack s)
    {
        s.NewTable();
        return _state.Api.luaL_ref(s.Handle, LuaApi.RegistryIndex);
    }

    private void PushRef(LuaStack s, int reference) => _state.Api.lua_rawgeti(s.Handle, LuaApi.RegistryIndex, reference);

    /// <summary>
    /// Leaves exactly one value, the metatable, on the stack, whether it was just built or already
    /// stored.
    /// </summary>
    public void PushInstanceMetatable(LuaStack s)
    {
        if (_metaRef == 0)
        {
            // Taken before the builder function is pushed, so that the protected call finds the
            // function just above top and its arguments after it.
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
            var list = typeof(System.Collections.IList).IsAssignableFrom(Type);
            if (list)
            {
                _state.PushFunction(s, Item, 1);
                _state.PushFunction(s, Count, 1);
            }
            // The count must match the pushes above: name, three tables and three functions make
            // 7, and a host list adds Item and Count for 9.
            _state.ProtectedCall(s, top, list ? 9 : 7, 1);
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
            s.PushString(_registry.Declared(Type)?.FullName ?? Type.FullName ?? Name);
            s.NewTable();
            // Reads the address of the table on top of the stack, so this has to stay directly
            // after NewTable.
            _registry.NoteClassTable(_state.Api.lua_topointer(s.Handle, -1), Type);
            PushRef(s, _constantsRef);
            PushRef(s, _staticGettersRef);
            PushRef(s, _staticSettersRef);
            _state.PushFunction(s, ResolveStatic, 1);
            // Six arguments: name, class table, constants, getters, setters and resolver.
            _state.ProtectedCall(s, top, 6, 1);
            _classRef = _state.Api.luaL_ref(s.Handle, LuaApi.RegistryIndex);
        }
        PushRef(s, _classRef);
    }

    /// <summary>list[i] of a host list, from 1 like a Lua array; nil past either end.</summary>
    private static int Item(LuaStack lua)
    {
        var list = Args.Self<System.Collections.IList>(lua, "list[i]");
        // The range test runs on the long, before the cast to int, so a huge index gives nil
        // instead of wrapping to a valid one. With three items, 1 reads list[0], 3 reads list[2],
        // and 0 or 4 gives nil.
        var i = (long)Args.Number(lua, 2, 1, "list[i]");
        lua.Push(i >= 1 && i <= list.Count ? list[(int)(i - 1)] : null);
        return 1;
    }

    private static int Count(LuaStack lua)
    {
        lua.PushNumber(Args.Self<System.Collections.IList>(lua, "#list").Count);
        return 1;
    }

    /// <summary>
    /// Falls back to the bound type's name when the userdata yields no host object or its ToString
    /// returns null.
    /// </summary>
    private int Describe(LuaStack lua)
    {
        lua.PushString(lua.State.Objects.Get(lua, 1)?.ToString() ?? Name);
        return 1;
    }

    private string Member(string key) => Name + "." + key;

    private int ResolveInstance(LuaStack lua)
    {
        // The key is argument 2, or argument 1 when the second gives no string, so the resolver
        // can be called with or without the object in front.
        var key = lua.ToString(2) ?? lua.ToString(1);
        // Add comes before the bind, so a key that fails is not looked up again and later calls
        // answer false at once.
        lua.PushBoolean(key != null && _seenInstance.Add(key) && BindInstance(lua, key));
        return 1;
    }

    private bool BindInstance(LuaStack s, string key)
    {
        if (_registry.FindMember(Type, key) is not var (member, owner)) return false;
        var name = owner.Name + "." + key;
        switch (member.Kind)
        {
            // Must stand before the general method case, which would otherwise take static methods
            // too and compile them as needing an object.
            case ScriptMemberKind.Method when member.IsStatic:
                // A static method reached through an object ignores the object, so mgr:AddEvent(...) works like Class.AddEvent(...).
                var call = MemberCompiler.Methods(name, HostMethods(owner.Type, member.HostName), instance: false);
                var ownerType = owner.Type;
                File(s, _methodsRef, key, lua =>
                {
                    // Only an instance of the owner type is dropped: arguments (mgr, 5) become
                    // (5), while a plain (5) is left as it is.
                    if (ownerType.IsInstanceOfType(lua.State.Objects.Get(lua, 1))) lua.Remove(1);
                    return call(lua);
                }, ResultCount(HostMethods(owner.Type, member.HostName)));
                return true;
            // ScriptClass.Call marks a method static only when all its overloads are, so a name
            // with mixed overloads is bound here with instance: true.
            case ScriptMemberKind.Method:
                var methods = HostMethods(owner.Type, member.HostName);
                File(s, _methodsRef, key, MemberCompiler.Methods(name, methods, instance: true), ResultCount(methods));
                return true;
            case ScriptMemberKind.Property when !member.IsStatic:
                return BindData(s, name, key, owner.Type, member, InstanceMembers, _gettersRef, _settersRef);
            // Constants and static properties are not reachable through an object; they are bound
            // by BindStatic.
            default:
                return false;
        }
    }

    /// <summary>
    /// Returns all overloads of the name, static and instance. The filter equals the one in
    /// ScriptClass.Call, so a name accepted there yields at least one method here.
    /// </summary>
    private static MethodInfo[] HostMethods(Type type, string hostName) =>
        type.GetMethods(InstanceMembers | StaticMembers).Where(m => m.Name == hostName && !m.ContainsGenericParameters && m.DeclaringType != typeof(object)).ToArray();

    private int ResolveStatic(LuaStack lua)
    {
        var key = lua.ToString(1);
        lua.PushBoolean(key != null && _seenStatic.Add(key) && BindStatic(lua, key));
        return 1;
    }

    private bool BindStatic(LuaStack s, string key)
    {
        var declared = _registry.Declared(Type);
        // New and IntToEnum are tested before declared members and so win over members of the same
        // name. If the type cannot be constructed, New falls through to the ordinary lookup.
        if (key == "New" && declared is { Constructible: true } && Constructor() is { } ctor)
        {
            FileInClass(s, key, ctor, 1);
            return true;
        }
        if (key == "IntToEnum" && Type.IsEnum)
        {
            // Returns the number itself without looking for an enum member that has that value.
            FileInClass(s, key, lua => { lua.PushNumber(Args.Number(lua, 1, 1, Member(key))); return 1; }, 1);
            return true;
        }
        if (_registry.FindMember(Type, key) is not var (member, owner)) return false;
        var name = owner.Name + "." + key;
        switch (member.Kind)
        {
            case ScriptMemberKind.Method:
                // Instance methods called through the class table take the object first (Class.Destroy(obj)).
                var methods = HostMethods(owner.Type, member.HostName);
                FileInClass(s, key, MemberCompiler.Methods(name, methods, instance: !member.IsStatic), ResultCount(methods));
                return true;
            case ScriptMemberKind.Constant:
                PushRef(s, _constantsRef);
                // The value is read once, at binding, and kept as a Lua value; the target is null
                // because the field is static.
                s.Push(owner.Type.GetField(member.HostName, StaticMembers)!.GetValue(null));
                s.RawSetField(-2, key);
                s.Pop();
                return true;
            case ScriptMemberKind.Property when member.IsStatic:
                return BindData(s, name, key, owner.Type, member, StaticMembers, _staticGettersRef, _staticSettersRef);
            default:
                return false;
        }
    }

    /// <summary>
    /// Gives null when there is nothing to construct with, which makes BindStatic treat New as an
    /// ordinary key.
    /// </summary>
    private LuaHostFunction? Constructor()
    {
        if (Type.IsAbstract || Type.IsEnum || typeof(Delegate).IsAssignableFrom(Type)) return null;
        var ctors = Type.GetConstructors();
        if (!Type.IsValueType) return ctors.Length == 0 ? null : MemberCompiler.Methods(Member("New"), ctors, instance: false);
        // Reflection does not list a struct's implicit parameterless constructor, so the zero
        // value needs its own function. With constructors present, New() takes the zero value and
        // New(1, 2) goes to them.
        var zero = MemberCompiler.DefaultValue(Type);
        if (ctors.Length == 0) return zero;
        var withArgs = MemberCompiler.Methods(Member("New"), ctors, instance: false);
        return lua => lua.Top == 0 ? zero(lua) : withArgs(lua);
    }

    private bool BindData(LuaStack s, string name, string key, Type owner, ScriptMember declared, BindingFlags flags, int gettersRef, int settersRef)
    {
        // Looks for a property first and then a field, skipping indexers, in the same order as
        // ScriptClass.DataShape, which accepted the name at declaration.
        MemberInfo member = (MemberInfo?)owner.GetProperties(flags).FirstOrDefault(p => p.Name == declared.HostName && p.GetIndexParameters().Length == 0)
            ?? owner.GetField(declared.HostName, flags)!;
        // Follows the declaration, not the host member: a property declared with Get stays
        // read-only even if it has a public setter.
        var canWrite = declared.Writable;
        // -1 stands for no fast member id; static members always get it.
        var fast = flags == InstanceMembers && FastMembers.Qualifies(owner, member)
            ? FastMembers.Add(_state.Objects, owner, member, canWrite)
            : -1;
        var slots = flags == InstanceMembers && !_registry.HasFastMembers;
        var components = flags == InstanceMembers && _registry.HasFastMembers ? FastMembers.VectorComponents(owner, member) : 0;
        bool fastGet = false, fastSet = false;
        var vector = components > 0 ? FastMembers.AddVector(_state.Objects, owner, member, canWrite, out fastGet, out fastSet) : -1;
        // Getter and setter choose their form separately, so a member may have a vector getter and
        // an ordinary setter.
        if (vector >= 0 && fastGet) FileVector(s, gettersRef, key, MemberCompiler.Getter(name, member), vector, components, "fastvector");
        else FileData(s, gettersRef, key, MemberCompiler.Getter(name, member), fast, slots, "fastget");
        if (!canWrite) return true;
        if (vector >= 0 && fastSet) FileVector(s, settersRef, key, MemberCompiler.Setter(name, member), vector, components, "fastvectorset");
        else FileData(s, settersRef, key, MemberCompiler.Setter(name, member), fast, slots, "fastset");
        return true;
    }

    /// <summary>
    /// Judges by return types over all overloads: all void gives 0, none void gives 1, and a mix
    /// such as void Set(int) with bool Set(string) gives -1, as no single count fits.
    /// </summary>
    private static int ResultCount(MethodInfo[] methods) =>
        methods.All(m => m.ReturnType == typeof(void)) ? 0 : methods.All(m => m.ReturnType != typeof(void)) ? 1 : -1;

    /// <summary>
    /// Leaves the stack balanced: RawSetField takes the function and Pop the table. The raw write
    /// runs no metamethods on the target.
    /// </summary>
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
        // Slots come first even without a fast id, in which case the slot is filed with -1.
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
            // Taken above the target table, so the maker's single result lands directly on it and
            // RawSetField finds the table at -2.
            var top = s.Top;
            _registry.PushClassesField(s, maker);
            s.PushInteger(fast);
            _state.PushMetaFunction(s, function);
            _state.ProtectedCall(s, top, 2, 1);
        }
        s.RawSetField(-2, key);
        s.Pop();
    }

    /// <summary>Files the FFI getter or setter (<paramref name="maker"/>) of a vector member around its host function.</summary>
    private void FileVector(LuaStack s, int tableRef, string key, LuaHostFunction function, int id, int components, string maker)
    {
        PushRef(s, tableRef);
        var top = s.Top;
        _registry.PushClassesField(s, maker);
        s.PushInteger(id);
        _state.PushMetaFunction(s, function);
        s.PushString(components == 3 ? "Vector3" : "Vector2");
        s.PushInteger(components);
        // Four arguments: member id, host function as fallback, vector type name and component
        // count.
        _state.ProtectedCall(s, top, 4, 1);
        s.RawSetField(-2, key);
        s.Pop();
    }

    /// <summary>
    /// Writes into the class table itself, not the getter or constant tables, and needs _classRef,
    /// which PushClassTable sets at the end of its build.
    /// </summary>
    private void FileInClass(LuaStack s, string key, LuaHostFunction function, int results) => File(s, _classRef, key, function, results);
}
