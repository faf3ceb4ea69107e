using System.Linq.Expressions;
using System.Reflection;

namespace Engine;

/// <summary>A component type that templates can name, with setters for its public fields and properties, built once.</summary>
public sealed class ComponentType
{
    private readonly Dictionary<string, (Type Type, Action<object, object?> Set)> _members = new(StringComparer.OrdinalIgnoreCase);

    internal ComponentType(string name, Type type)
    {
        Name = name;
        Type = type;
        for (var t = type; t != null && t != typeof(Component); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly))
                if (!f.IsInitOnly && TemplateValues.IsSupported(f.FieldType)) _members.TryAdd(f.Name, (f.FieldType, Setter(f)));
            foreach (var p in t.GetProperties(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly))
                if (p.SetMethod is { IsPublic: true } && p.GetIndexParameters().Length == 0 && TemplateValues.IsSupported(p.PropertyType))
                    _members.TryAdd(p.Name, (p.PropertyType, Setter(p)));
        }
    }

    /// <summary>The name templates use.</summary>
    public string Name { get; }
    public Type Type { get; }
    public IEnumerable<string> FieldNames => _members.Keys;

    /// <summary>The type of the settable field or property of that name (case ignored), or null.</summary>
    public Type? FieldType(string field) => _members.TryGetValue(field, out var m) ? m.Type : null;

    internal void Set(Component target, string field, object? value)
    {
        var (type, set) = _members[field];
        set(target, value ?? (type.IsValueType ? Activator.CreateInstance(type) : null));
    }

    private static Action<object, object?> Setter(MemberInfo member)
    {
        var target = Expression.Parameter(typeof(object));
        var value = Expression.Parameter(typeof(object));
        var memberType = member is FieldInfo f ? f.FieldType : ((PropertyInfo)member).PropertyType;
        var access = Expression.MakeMemberAccess(Expression.Convert(target, member.DeclaringType!), member);
        return Expression.Lambda<Action<object, object?>>(Expression.Assign(access, Expression.Convert(value, memberType)), target, value).Compile();
    }
}
