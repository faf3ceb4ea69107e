using Lua.Binding;

namespace Lua;

public sealed unsafe partial class LuaState
{
    private ObjectTranslator? _objects;
    private TypeRegistry? _types;

    internal ObjectTranslator Objects => _objects ??= new ObjectTranslator(this);
    internal TypeRegistry Types => _types ??= new TypeRegistry(this);

    /// <summary>Makes a host class visible to scripts under its namespace's module table (morvik.Util, Engine.GameObject).</summary>
    public void Bind(Type type) => Types.Register(type);

    public void Bind<T>() => Bind(typeof(T));

    /// <summary>Keeps one member of a bound type (a constructor is "New") out of scripts' reach.</summary>
    public void Hide(Type type, string member) => Types.Hide(type, member);

    /// <summary>A host callback of type <typeparamref name="T"/> that calls <paramref name="function"/>; the callback takes ownership of the reference.</summary>
    public T CreateDelegate<T>(LuaFunction function) where T : Delegate => DelegateFactory.Create<T>(function);

    /// <summary>How many host objects scripts currently hold.</summary>
    public int HostObjectCount => Objects.Count;

    private void PushHostValue(LuaStack s, object value) => Types.PushValue(s, value);

    private object? ToHostValue(LuaStack s, int index) => Objects.Get(s, index);
}
