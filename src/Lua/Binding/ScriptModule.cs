namespace Lua;

/// <summary>One module table's declaration: the classes scripts find in it (morvik, Engine, Engine.UI).</summary>
public sealed class ScriptModule(string name)
{
    private readonly List<ScriptClass> _classes = [];

    public string Name { get; } = name;

    public IReadOnlyList<ScriptClass> Classes => _classes;

    /// <summary>Declares <typeparamref name="T"/> under <paramref name="name"/> (by default its own, or its instantiated generic name).</summary>
    public ScriptClass Class<T>(string? name = null) => Class(typeof(T), name);

    public ScriptClass Class(Type type, string? name = null)
    {
        var c = new ScriptClass(Name, type, name ?? Binding.TypeRegistry.LuaName(type));
        if (_classes.Any(o => o.Name == c.Name)) throw new ArgumentException($"{c.FullName} is declared twice");
        _classes.Add(c);
        return c;
    }

    /// <summary>Declares an enumeration: its members read-only, and IntToEnum.</summary>
    public ScriptModule Enum<T>(string? name = null) where T : struct, System.Enum
    {
        Class<T>(name);
        return this;
    }
}
