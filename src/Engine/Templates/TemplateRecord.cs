using System.Reflection;

namespace Engine;

/// <summary>
/// A plain record a template sets whole: a class with a public parameterless constructor whose public fields and
/// settable properties all take template values (a character and its sprite, say). In JSON it is an object of those members.
/// </summary>
public static class TemplateRecord
{
    private const int MaxDepth = 4;

    /// <summary>Whether <paramref name="type"/> is such a record.</summary>
    public static bool Is(Type type) => Is(type, 0);

    internal static bool Is(Type type, int depth) =>
        depth < MaxDepth && type.IsClass && !type.IsAbstract && type != typeof(string) && !typeof(EngineObject).IsAssignableFrom(type)
        && !typeof(Delegate).IsAssignableFrom(type) && !type.IsArray && !type.IsGenericType && type.GetConstructor(Type.EmptyTypes) is not null
        && Members(type).All(m => TemplateValues.IsSupported(m.Type, depth + 1));

    /// <summary>The members a template sets, by name.</summary>
    public static IEnumerable<(string Name, Type Type, Action<object, object?> Set)> Members(Type type)
    {
        foreach (var f in type.GetFields(BindingFlags.Public | BindingFlags.Instance))
            if (!f.IsInitOnly) yield return (f.Name, f.FieldType, f.SetValue);
        foreach (var p in type.GetProperties(BindingFlags.Public | BindingFlags.Instance))
            if (p.SetMethod is { IsPublic: true } && p.GetIndexParameters().Length == 0) yield return (p.Name, p.PropertyType, p.SetValue);
    }

    /// <summary>The type of a record member (case ignored), or null.</summary>
    public static Type? MemberType(Type type, string name) =>
        Members(type).FirstOrDefault(m => string.Equals(m.Name, name, StringComparison.OrdinalIgnoreCase)).Type;
}
