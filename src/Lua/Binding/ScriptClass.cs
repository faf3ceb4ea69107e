using System.Reflection;

namespace Lua;

/// <summary>
/// A class as scripts see it: declared member by member, each under the name scripts use and naming the host member
/// behind it. A host member that is public but not declared stays out of reach; a declared one that does not exist
/// fails the declaration at once.
/// </summary>
public sealed class ScriptClass
{
    private const BindingFlags Public = BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static | BindingFlags.FlattenHierarchy;

    private readonly List<ScriptMember> _members = [];
    private readonly Dictionary<string, ScriptMember> _byName = new(StringComparer.Ordinal);

    internal ScriptClass(string module, Type type, string name)
    {
        Module = module;
        Type = type;
        Name = name;
        if (type.IsEnum)
            foreach (var member in Enum.GetNames(type)) Add(new ScriptMember(member, member, ScriptMemberKind.Constant, true, false));
    }

    /// <summary>The module table the class is a field of (morvik, Engine.UI).</summary>
    public string Module { get; }

    public Type Type { get; }

    /// <summary>The field name of the class table in its module.</summary>
    public string Name { get; }

    /// <summary>Whether scripts may build one with New.</summary>
    public bool Constructible { get; private set; }

    /// <summary>Whether scripts convert numbers with IntToEnum (every enumeration).</summary>
    public bool IsEnum => Type.IsEnum;

    /// <summary>Whether its objects are host lists: obj[i] from 1 and #obj.</summary>
    public bool IsList => typeof(System.Collections.IList).IsAssignableFrom(Type);

    public IReadOnlyList<ScriptMember> Members => _members;

    public string FullName => Module.Length == 0 ? Name : Module + "." + Name;

    internal ScriptMember? Find(string name) => _byName.GetValueOrDefault(name);

    /// <summary>Scripts may build one with New: a public constructor, or the zero value of a struct.</summary>
    public ScriptClass New()
    {
        if (Type.IsAbstract || Type.IsEnum || (!Type.IsValueType && Type.GetConstructors().Length == 0))
            throw new ArgumentException($"{Type} cannot be constructed");
        Constructible = true;
        return this;
    }

    /// <summary>Methods scripts call under their host names.</summary>
    public ScriptClass Methods(params string[] names)
    {
        foreach (var name in names) Call(name, name);
        return this;
    }

    /// <summary>A method scripts call as <paramref name="name"/>.</summary>
    public ScriptClass Call(string name, string hostName)
    {
        var methods = Type.GetMethods(Public).Where(m => m.Name == hostName && !m.ContainsGenericParameters && m.DeclaringType != typeof(object)).ToArray();
        if (methods.Length == 0) throw Missing(name, hostName, "method");
        Add(new ScriptMember(name, hostName, ScriptMemberKind.Method, methods.All(m => m.IsStatic), false));
        return this;
    }

    /// <summary>Properties or fields scripts read under their host names.</summary>
    public ScriptClass Read(params string[] names)
    {
        foreach (var name in names) Get(name, name);
        return this;
    }

    /// <summary>Properties or fields scripts read and write under their host names.</summary>
    public ScriptClass ReadWrite(params string[] names)
    {
        foreach (var name in names) GetSet(name, name);
        return this;
    }

    /// <summary>A property or field scripts read as <paramref name="name"/>.</summary>
    public ScriptClass Get(string name, string hostName) => Data(name, hostName, writable: false);

    /// <summary>A property or field scripts read and write as <paramref name="name"/>.</summary>
    public ScriptClass GetSet(string name, string hostName) => Data(name, hostName, writable: true);

    private ScriptClass Data(string name, string hostName, bool writable)
    {
        var (isStatic, canRead, canWrite) = DataShape(Type, hostName) ?? throw Missing(name, hostName, "property or field");
        if (!canRead) throw new ArgumentException($"{Type}.{hostName} cannot be read");
        if (writable && !canWrite) throw new ArgumentException($"{Type}.{hostName} cannot be written by scripts");
        Add(new ScriptMember(name, hostName, ScriptMemberKind.Property, isStatic, writable));
        return this;
    }

    internal static (bool IsStatic, bool CanRead, bool CanWrite)? DataShape(Type type, string hostName)
    {
        if (type.GetProperties(Public).FirstOrDefault(p => p.Name == hostName && p.GetIndexParameters().Length == 0) is { } p)
        {
            var accessor = (p.GetMethod ?? p.SetMethod)!;
            var write = p.SetMethod is { IsPublic: true } && !IsInit(p) && !(type.IsValueType && !accessor.IsStatic);
            return (accessor.IsStatic, p.GetMethod is { IsPublic: true }, write);
        }
        if (type.GetField(hostName, Public) is { } f)
            return (f.IsStatic, true, !f.IsInitOnly && !f.IsLiteral && !(type.IsValueType && !f.IsStatic));
        return null;
    }

    private static bool IsInit(PropertyInfo p) =>
        p.SetMethod!.ReturnParameter.GetRequiredCustomModifiers().Contains(typeof(System.Runtime.CompilerServices.IsExternalInit));

    private void Add(ScriptMember member)
    {
        if (!_byName.TryAdd(member.Name, member)) throw new ArgumentException($"{FullName}.{member.Name} is declared twice");
        _members.Add(member);
    }

    private ArgumentException Missing(string name, string hostName, string what) =>
        new($"{Type} has no public {what} {hostName} to show scripts as {FullName}.{name}");

    /// <summary>Every public member under its own name: for a host type handed to scripts whole, such as a test's.</summary>
    internal static ScriptClass AllPublic(string module, Type type, string name)
    {
        var c = new ScriptClass(module, type, name);
        if (type.IsEnum) return c;
        if (!type.IsAbstract && (type.IsValueType || type.GetConstructors().Length > 0) && !typeof(Delegate).IsAssignableFrom(type)) c.Constructible = true;
        var seen = new HashSet<string>(StringComparer.Ordinal) { "New", "IntToEnum" };
        foreach (var m in type.GetMethods(Public))
            if ((!m.IsSpecialName || m.Name.StartsWith("add_", StringComparison.Ordinal) || m.Name.StartsWith("remove_", StringComparison.Ordinal)) && !m.ContainsGenericParameters && m.DeclaringType != typeof(object) && seen.Add(m.Name)) c.Call(m.Name, m.Name);
        foreach (var p in type.GetProperties(Public))
            if (p.GetIndexParameters().Length == 0 && p.GetMethod is { IsPublic: true } && seen.Add(p.Name))
                c.Data(p.Name, p.Name, DataShape(type, p.Name)!.Value.CanWrite);
        foreach (var f in type.GetFields(Public))
        {
            if (!seen.Add(f.Name)) continue;
            if (f.IsLiteral) c.Add(new ScriptMember(f.Name, f.Name, ScriptMemberKind.Constant, true, false));
            else c.Data(f.Name, f.Name, DataShape(type, f.Name)!.Value.CanWrite);
        }
        return c;
    }
}
