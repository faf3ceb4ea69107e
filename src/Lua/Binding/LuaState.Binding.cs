using Lua.Binding;

namespace Lua;

public sealed unsafe partial class LuaState
{
    private ObjectTranslator? _objects;
    private TypeRegistry? _types;

    internal ObjectTranslator Objects => _objects ??= new ObjectTranslator(this);
    internal TypeRegistry Types => _types ??= new TypeRegistry(this);

    private void PushHostValue(LuaStack s, object value) => Types.PushValue(s, value);

    private object? ToHostValue(LuaStack s, int index) => Objects.Get(s, index);
}
