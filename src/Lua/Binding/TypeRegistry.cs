using Lua.Native;

namespace Lua.Binding;

/// <summary>The bound host types of one state: their class tables under the namespace module tables, and the metatables of their objects.</summary>
internal sealed unsafe class TypeRegistry
{
    private static readonly byte[] ClassesChunk = ReadChunk();

    private readonly LuaState _state;
    private readonly Dictionary<Type, TypeBinding> _bindings = [];
    private readonly Dictionary<Type, ScriptClass> _declared = [];
    private readonly List<ScriptClass> _surface = [];
    private readonly Dictionary<nint, Type> _classTables = [];

    internal int ClassesRef { get; }

    public TypeRegistry(LuaState state)
    {
        _state = state;
        var s = state.Stack;
        var top = s.Top;
        state.Load(ClassesChunk, "=classes");
        state.PushFunction(s, NativeMetamethods, 2);
        state.ProtectedCall(s, top, 1, 1);
        ClassesRef = state.Api.luaL_ref(s.Handle, LuaApi.RegistryIndex);
        HasFastMembers = ConnectFastMembers(s);
    }

    /// <summary>
    /// Whether number data members go through the FFI entry points (LuaJIT with its FFI). Otherwise host objects get
    /// the native metamethods, whose member tables hold getters and setters as slots (<see cref="LuaState.PushMemberSlot"/>).
    /// </summary>
    internal bool HasFastMembers { get; }

    private bool ConnectFastMembers(LuaStack s)
    {
        var top = s.Top;
        PushClassesField(s, "entries");
        if (s.TypeOf(-1) != LuaType.Function)
        {
            s.Top = top;
            return false;
        }
        s.PushLightUserdata(FastMembers.GetEntry);
        s.PushLightUserdata(FastMembers.SetEntry);
        s.PushLightUserdata(FastMembers.GetVectorEntry);
        s.PushLightUserdata(FastMembers.SetVectorEntry);
        _state.ProtectedCall(s, top, 4, 0);
        return true;
    }

    /// <summary>(members, setters, resolve, cannotset): the native __index and __newindex of host objects over them.</summary>
    private int NativeMetamethods(LuaStack lua)
    {
        var shim = _state.Shim;
        foreach (var metamethod in (ReadOnlySpan<nint>)[shim.InstanceIndex, shim.InstanceNewIndex])
        {
            for (var i = 1; i <= 4; i++) lua.PushCopy(i);
            _state.Api.lua_pushcclosure(lua.Handle, metamethod, 4);
        }
        return 2;
    }

    /// <summary>Pushes a field of the table of metatable builders.</summary>
    internal void PushClassesField(LuaStack s, string name)
    {
        _state.Api.lua_rawgeti(s.Handle, LuaApi.RegistryIndex, ClassesRef);
        s.RawGetField(-1, name);
        s.Remove(-2);
    }

    private static byte[] ReadChunk()
    {
        using var stream = typeof(TypeRegistry).Assembly.GetManifestResourceStream("Lua.Classes.lua")!;
        using var memory = new MemoryStream();
        stream.CopyTo(memory);
        return memory.ToArray();
    }

    public TypeBinding For(Type type)
    {
        if (!_bindings.TryGetValue(type, out var binding)) _bindings[type] = binding = new TypeBinding(_state, this, type);
        return binding;
    }

    /// <summary>Every declared class, in declaration order.</summary>
    public IReadOnlyList<ScriptClass> Surface => _surface;

    /// <summary>The declaration of <paramref name="type"/> itself, or null.</summary>
    public ScriptClass? Declared(Type type) => _declared.GetValueOrDefault(type);

    /// <summary>The nearest declaration of <paramref name="type"/> or a base class: what scripts see of its objects.</summary>
    public ScriptClass? NearestDeclared(Type type)
    {
        for (var t = type; t != null; t = t.BaseType)
            if (_declared.TryGetValue(t, out var c)) return c;
        return null;
    }

    /// <summary>A declared member of <paramref name="type"/> or of a declared base class, with the class that declares it.</summary>
    public (ScriptMember Member, ScriptClass Owner)? FindMember(Type type, string name)
    {
        for (var t = type; t != null; t = t.BaseType)
            if (_declared.TryGetValue(t, out var c) && c.Find(name) is { } m) return (m, c);
        return null;
    }

    /// <summary>Notes a class table so that scripts can pass it where a host type is expected.</summary>
    public void NoteClassTable(nint pointer, Type type) => _classTables[pointer] = type;

    /// <summary>The host type of the class table at <paramref name="index"/>, or null.</summary>
    public Type? TypeOfClassTable(LuaStack s, int index) =>
        s.TypeOf(index) == LuaType.Table ? _classTables.GetValueOrDefault(_state.Api.lua_topointer(s.Handle, index)) : null;

    public void PushInstanceMetatable(LuaStack s, Type type) => For(type).PushInstanceMetatable(s);

    public void PushValue(LuaStack s, object value)
    {
        switch (value)
        {
            case Delegate callback: DelegateFactory.Push(s, callback); return;
            case Array array when array.Rank == 1: PushArray(s, array); return;
        }
        if (ValueTypes.TryPush(s, value)) return;
        _state.Objects.Push(s, value, value.GetType());
    }

    private static void PushArray(LuaStack s, Array array)
    {
        s.NewTable(array.Length);
        for (var i = 0; i < array.Length; i++)
        {
            s.Push(array.GetValue(i));
            s.RawSet(-2, i + 1);
        }
    }

    /// <summary>Makes <paramref name="type"/> and all its public members visible to scripts under its namespace's module table.</summary>
    public void Register(Type type)
    {
        if (_declared.ContainsKey(type)) return;
        Declare(ScriptClass.AllPublic(type.Namespace ?? "", type, LuaName(type)));
    }

    /// <summary>Makes every class of a module's declaration visible to scripts, with exactly its declared members.</summary>
    public void Declare(ScriptModule module)
    {
        foreach (var c in module.Classes) Declare(c);
    }

    private void Declare(ScriptClass declared)
    {
        if (_bindings.ContainsKey(declared.Type) && !_declared.ContainsKey(declared.Type))
            throw new InvalidOperationException($"{declared.Type} was handed to scripts before it was declared");
        if (!_declared.TryAdd(declared.Type, declared)) throw new ArgumentException($"{declared.Type} is declared twice");
        _surface.Add(declared);
        var s = _state.Stack;
        var top = s.Top;
        _state.Api.lua_pushvalue(s.Handle, LuaApi.GlobalsIndex);
        foreach (var part in declared.Module.Split('.', StringSplitOptions.RemoveEmptyEntries))
        {
            s.RawGetField(-1, part);
            if (s.TypeOf(-1) != LuaType.Table)
            {
                s.Pop();
                s.NewTable();
                s.PushCopy(-1);
                s.RawSetField(-3, part);
            }
            s.Remove(-2);
        }
        For(declared.Type).PushClassTable(s);
        s.RawSetField(-2, declared.Name);
        s.Top = top;
    }

    /// <summary>The script name of a type: its own name, or for a generic one its name and its arguments' full names joined by "_" (TesselSingleton_morvik_GameManager).</summary>
    public static string LuaName(Type type)
    {
        if (!type.IsGenericType) return type.Name;
        var name = type.Name[..type.Name.IndexOf('`')];
        return name + "_" + string.Join("_", type.GetGenericArguments().Select(a => (a.FullName ?? a.Name).Replace('.', '_').Replace('+', '_')));
    }
}
