using System.Linq.Expressions;
using System.Reflection;

namespace Engine;

/// <summary>
/// A component type that templates can name, with setters for its public fields and properties. The member table is
/// made when a template first sets a field of the type and each setter when it is first used, so knowing every
/// component type costs only the scan of the assemblies.
/// </summary>
public sealed class ComponentType
{
    private readonly Lazy<Dictionary<string, Member>> _members;

    internal ComponentType(string name, Type type)
    {
        Name = name;
        Type = type;
        _members = new Lazy<Dictionary<string, Member>>(() => FindMembers(type));
    }

    /// <summary>The name templates use.</summary>
    public string Name { get; }
    public Type Type { get; }
    public IEnumerable<string> FieldNames => _members.Value.Keys;

    /// <summary>The type of the settable field or property of that name (case ignored), or null.</summary>
    public Type? FieldType(string field) => _members.Value.TryGetValue(field, out var m) ? m.Type : null;

    internal void Set(Component target, string field, object? value)
    {
        var member = _members.Value[field];
        member.Setter(target, value ?? (member.Type.IsValueType ? Activator.CreateInstance(member.Type) : null));
    }

    private static Dictionary<string, Member> FindMembers(Type type)
    {
        var members = new Dictionary<string, Member>(StringComparer.OrdinalIgnoreCase);
        for (var t = type; t != null && t != typeof(Component); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly))
                if (!f.IsInitOnly && TemplateValues.IsSupported(f.FieldType)) members.TryAdd(f.Name, new Member(f, f.FieldType));
            foreach (var p in t.GetProperties(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly))
                if (p.SetMethod is { IsPublic: true } && p.GetIndexParameters().Length == 0 && TemplateValues.IsSupported(p.PropertyType))
                    members.TryAdd(p.Name, new Member(p, p.PropertyType));
        }
        return members;
    }

    private sealed class Member(MemberInfo info, Type type)
    {
        private Action<object, object?>? _setter;

        public Type Type { get; } = type;

        public Action<object, object?> Setter => _setter ??= Compile(info, Type);

        private static Action<object, object?> Compile(MemberInfo member, Type memberType)
        {
            var target = Expression.Parameter(typeof(object));
            var value = Expression.Parameter(typeof(object));
            var access = Expression.MakeMemberAccess(Expression.Convert(target, member.DeclaringType!), member);
            return Expression.Lambda<Action<object, object?>>(Expression.Assign(access, Expression.Convert(value, memberType)), target, value).Compile();
        }
    }
}
