using Lua.Binding;

namespace Lua;

public sealed unsafe partial class LuaState
{
    private ObjectTranslator? _objects;
    private TypeRegistry? _types;
    private ValueKeys? _valueKeys;

    internal ObjectTranslator Objects => _objects ??= new ObjectTranslator(this);
    internal TypeRegistry Types => _types ??= new TypeRegistry(this);
    internal ValueKeys ValueKeys(LuaStack s) => _valueKeys ??= new ValueKeys(s);

    /// <summary>Makes a host class and all its public members visible to scripts under its namespace's module table.</summary>
    public void Bind(Type type) => Types.Register(type);

    public void Bind<T>() => Bind(typeof(T));

    /// <summary>Makes the classes of a declaration visible to scripts in its module table, each with exactly its declared members.</summary>
    public void Bind(ScriptModule module) => Types.Declare(module);

    /// <summary>Every class scripts can see, in the order it was bound.</summary>
    public IReadOnlyList<ScriptClass> Surface => Types.Surface;

    /// <summary>A host callback of type <typeparamref name="T"/> that calls <paramref name="function"/>; the callback takes ownership of the reference.</summary>
    public T CreateDelegate<T>(LuaFunction function) where T : Delegate => DelegateFactory.Create<T>(function);

    /// <summary>How many host objects scripts currently hold.</summary>
    public int HostObjectCount => Objects.Count;

    private void PushHostValue(LuaStack s, object value) => Types.PushValue(s, value);

    private object? ToHostValue(LuaStack s, int index) => Objects.Get(s, index);
}
