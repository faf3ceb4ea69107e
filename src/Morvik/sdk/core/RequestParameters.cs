using System.Collections.Concurrent;
using System.Globalization;
using System.Reflection;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Vorlane;

/// <summary>The parameter text of a GET: "name=value&amp;" for every member, the last one too.</summary>
public static class RequestParameters
{
    private static readonly ConcurrentDictionary<Type, PropertyInfo[]> Properties = new();

    /// <summary>A bean's readable public properties in declaration order (fields do not count); values in their invariant text form.</summary>
    public static string Of(object bean)
    {
        var text = new StringBuilder();
        foreach (var property in Properties.GetOrAdd(bean.GetType(), ReadableProperties))
        {
            var value = property.GetValue(bean);
            text.Append(property.Name).Append('=').Append(value is IFormattable f ? f.ToString(null, CultureInfo.InvariantCulture) : value?.ToString()).Append('&');
        }
        return text.ToString();
    }

    /// <summary>A JSON object's top-level members in order; strings without quotes, other values as JSON.</summary>
    public static string Of(JsonObject json)
    {
        var text = new StringBuilder();
        foreach (var (name, value) in json)
        {
            text.Append(name).Append('=');
            if (value is JsonValue v && v.GetValueKind() == JsonValueKind.String) text.Append(v.GetValue<string>());
            else if (value != null) text.Append(value.ToJsonString(SdkJson.Options));
            text.Append('&');
        }
        return text.ToString();
    }

    private static PropertyInfo[] ReadableProperties(Type type) =>
        type.GetProperties(BindingFlags.Public | BindingFlags.Instance)
            .Where(p => p.GetMethod is { IsPublic: true } && p.GetIndexParameters().Length == 0)
            .OrderBy(p => p.DeclaringType == type ? 1 : 0).ThenBy(p => p.MetadataToken)
            .ToArray();
}
