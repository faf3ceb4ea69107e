/*
 * Decides which field types templates can set and converts JSON to them. ComponentType uses
 * IsSupported to choose the members it offers, and TemplateInstantiator then calls Convert with
 * the chosen member's type, so a type added to one method needs a branch in the other. Convert
 * calls itself for array and list items and, through Record, for record members, handing the same
 * home bundle and path lookup down to each level. Bad values are reported by throwing, and the
 * instantiator logs them per field.
 */
using System.Collections;
using System.Numerics;
using System.Text.Json;

namespace Engine;

/// <summary>Turns template JSON values into field values of the field's type.</summary>
public static class TemplateValues
{
    /// <summary>Rotation from Euler angles in degrees, applied Z, then X, then Y.</summary>
    public static Quaternion Euler(float x, float y, float z) =>
        Quaternion.CreateFromYawPitchRoll(float.DegreesToRadians(y), float.DegreesToRadians(x), float.DegreesToRadians(z));

    /// <summary>
    /// Also reads position and scale for TemplateParser, so a wrong count there fails the whole
    /// parse instead of one field.
    /// </summary>
    public static Vector3 Vector3Of(JsonElement e) => e.GetArrayLength() == 3
        ? new Vector3(e[0].GetSingle(), e[1].GetSingle(), e[2].GetSingle())
        : throw new FormatException($"expected [x, y, z], got {e.GetRawText()}");

    /// <summary>Whether a field of this type can be set from template JSON.</summary>
    public static bool IsSupported(Type t) => IsSupported(t, 0);

    /// <summary>
    /// Only records deepen the count: TemplateRecord.Is passes depth + 1 for its members, while
    /// arrays and lists pass depth on unchanged. This ends the recursion for a record that contains
    /// its own type: the check at depth 4 gives false, which makes depths 3 to 0 false too, so such
    /// a type is unsupported.
    /// </summary>
    internal static bool IsSupported(Type t, int depth) =>
        t == typeof(bool) || t == typeof(int) || t == typeof(long) || t == typeof(float) || t == typeof(double) || t == typeof(string) || t == typeof(char)
        || t.IsEnum || t == typeof(Color) || t == typeof(Vector2) || t == typeof(Vector3) || t == typeof(Vector4) || t == typeof(Quaternion)
        || typeof(EngineObject).IsAssignableFrom(t)
        || (t.IsArray && t.GetArrayRank() == 1 && IsSupported(t.GetElementType()!, depth))
        || (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>) && IsSupported(t.GetGenericArguments()[0], depth))
        || TemplateRecord.Is(t, depth);

    /// <summary>
    /// The value for a field of type <paramref name="type"/>. Assets are references resolved against loaded bundles;
    /// scene objects and components are {"path": "a/b"} relative to the template's root ("" is the root itself).
    /// Throws <see cref="FormatException"/> or <see cref="InvalidOperationException"/> on a value of the wrong shape.
    /// </summary>
    public static object? Convert(JsonElement e, Type type, Bundle? home, Func<string, GameObject?> findByPath)
    {
        // Null is accepted for every type here; for a value-type component field,
        // ComponentType.Set replaces it with the type's default.
        if (e.ValueKind == JsonValueKind.Null) return null;
        if (type == typeof(bool)) return e.GetBoolean();
        if (type == typeof(int)) return e.GetInt32();
        if (type == typeof(long)) return e.GetInt64();
        if (type == typeof(float)) return e.GetSingle();
        if (type == typeof(double)) return e.GetDouble();
        if (type == typeof(string)) return e.GetString();
        // Length counts UTF-16 units, so "" and "ab" are refused, and so is an emoji that takes
        // two units.
        if (type == typeof(char))
            return e.GetString() is { Length: 1 } c ? c[0] : throw new FormatException($"expected a one-character string, got {e.GetRawText()}");
        // Names ignore case, and an unknown one throws ArgumentException. A number is turned into
        // the enum without checking that a member has that value.
        if (type.IsEnum)
            return e.ValueKind == JsonValueKind.String
                ? Enum.Parse(type, e.GetString()!, ignoreCase: true)
                : Enum.ToObject(type, e.GetInt64());
        if (type == typeof(Color)) return ColorOf(e);
        if (type == typeof(Vector2)) { Expect(e, 2); return new Vector2(e[0].GetSingle(), e[1].GetSingle()); }
        if (type == typeof(Vector3)) return Vector3Of(e);
        if (type == typeof(Vector4)) { Expect(e, 4); return new Vector4(e[0].GetSingle(), e[1].GetSingle(), e[2].GetSingle(), e[3].GetSingle()); }
        if (type == typeof(Quaternion))
            return e.GetArrayLength() == 3 ? Euler(e[0].GetSingle(), e[1].GetSingle(), e[2].GetSingle())
                : new Quaternion(e[0].GetSingle(), e[1].GetSingle(), e[2].GetSingle(), e[3].GetSingle());
        // Tested before the EngineObject branch, so that a scene type which is also an
        // EngineObject is read as a path and not as an asset reference.
        if (type == typeof(GameObject) || typeof(Component).IsAssignableFrom(type)) return SceneReference(e, type, findByPath);
        if (typeof(EngineObject).IsAssignableFrom(type)) return AssetReference.Parse(e).Resolve(type, home);
        if (type.IsArray)
        {
            var element = type.GetElementType()!;
            var array = Array.CreateInstance(element, e.GetArrayLength());
            var i = 0;
            // One bad item throws out of the whole conversion, so the field never receives a
            // partly filled array.
            foreach (var item in e.EnumerateArray()) array.SetValue(Convert(item, element, home, findByPath), i++);
            return array;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var list = (IList)Activator.CreateInstance(type)!;
            foreach (var item in e.EnumerateArray()) list.Add(Convert(item, type.GetGenericArguments()[0], home, findByPath));
            return list;
        }
        if (TemplateRecord.Is(type)) return Record(e, type, home, findByPath);
        throw new FormatException($"fields of type {type.Name} cannot be set from a template");
    }

    /// <summary>
    /// Members absent from the JSON keep what the constructor gave them. An unknown member name
    /// throws, so the whole record is refused, whereas an unknown component field is only skipped.
    /// </summary>
    private static object Record(JsonElement e, Type type, Bundle? home, Func<string, GameObject?> findByPath)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new FormatException($"expected an object of {type.Name}'s fields, got {e.GetRawText()}");
        var record = Activator.CreateInstance(type)!;
        // Member names must differ by more than case, since ToDictionary throws ArgumentException
        // on a duplicate key.
        var members = TemplateRecord.Members(type).ToDictionary(m => m.Name, StringComparer.OrdinalIgnoreCase);
        foreach (var field in e.EnumerateObject())
        {
            if (!members.TryGetValue(field.Name, out var m)) throw new FormatException($"{type.Name} has no settable field {field.Name}");
            m.Set(record, Convert(field.Value, m.Type, home, findByPath));
        }
        return record;
    }

    private static object? SceneReference(JsonElement e, Type type, Func<string, GameObject?> findByPath)
    {
        // A missing or null path is refused, but an empty one passes and means the root.
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("path", out var p) || p.GetString() is not { } path)
            throw new FormatException($"a scene object reference is {{\"path\": \"child/name\"}}, not {e.GetRawText()}");
        var target = findByPath(path) ?? throw new FormatException($"no object at path \"{path}\" in this template");
        if (type == typeof(GameObject)) return target;
        if (type == typeof(Transform)) return target.Transform;
        // The first match in component order wins, and a component of a derived type matches a
        // field of its base type.
        return target.GetComponents<Component>().FirstOrDefault(type.IsInstanceOfType)
            ?? throw new FormatException($"the object at \"{path}\" has no {type.Name}");
    }

    /// <summary>A colour as [r, g, b] or [r, g, b, a] in 0..1, or a name or "#rrggbb[aa]".</summary>
    private static Color ColorOf(JsonElement e)
    {
        if (e.ValueKind == JsonValueKind.String)
            return Color.TryParse(e.GetString(), out var c) ? c : throw new FormatException($"unknown colour {e.GetRawText()}");
        // The kind is tested first because GetArrayLength throws InvalidOperationException on
        // anything but an array.
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() is not (3 or 4)) throw new FormatException($"expected a colour, got {e.GetRawText()}");
        return new Color(e[0].GetSingle(), e[1].GetSingle(), e[2].GetSingle(), e.GetArrayLength() == 4 ? e[3].GetSingle() : 1f);
    }

    private static void Expect(JsonElement e, int count)
    {
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != count) throw new FormatException($"expected {count} numbers, got {e.GetRawText()}");
    }
}
