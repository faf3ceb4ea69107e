/*
 * Validates the components of parsed templates before they are packed, so that a wrong type, field
 * or value fails the pack with a located error. Check first gathers the object paths of a root,
 * then walks its nodes and hands each component field to CheckValue, which recurses into lists and
 * nested records. References to objects are settled against those paths at once, while references
 * to assets are only collected, since the bundles they name may not be assembled yet.
 */
using System.Text.Json;
using Engine;

namespace Packer;

/// <summary>Checks template and scene JSON against the component registry and collects the assets they reference.</summary>
public static class TemplateCheck
{
    public static void Check(JsonSource json, IReadOnlyList<TemplateNode> roots, List<ContentReference> references)
    {
        foreach (var root in roots)
        {
            // Paths are gathered per root, so an object reference cannot reach into another root.
            // The empty path stands for the root itself.
            var paths = new HashSet<string>(StringComparer.Ordinal) { "" };
            CollectPaths(root, "", paths);
            CheckNode(json, root, paths, references);
        }
    }

    private static void CollectPaths(TemplateNode node, string prefix, HashSet<string> paths)
    {
        foreach (var child in node.Children)
        {
            // Paths start below the root and leave out its name: a child Panel with a child Title
            // yields "Panel" and "Panel/Title".
            var path = prefix.Length == 0 ? child.Name : prefix + "/" + child.Name;
            paths.Add(path);
            CollectPaths(child, path, paths);
        }
    }

    private static void CheckNode(JsonSource json, TemplateNode node, HashSet<string> paths, List<ContentReference> references)
    {
        foreach (var c in node.Components)
        {
            var type = ComponentTypes.Find(c.Type, out var error) ?? throw json.ErrorAt("type", c.Type, $"object {node.Name}: {error}");
            foreach (var (field, value) in c.Fields)
            {
                var fieldType = type.FieldType(field)
                    ?? throw json.Error($"object {node.Name}: {type.Name} has no settable field {field} (it has: {string.Join(", ", type.FieldNames)})", $"\"{System.Text.RegularExpressions.Regex.Escape(field)}\"\\s*:");
                CheckValue(json, node, field, value, fieldType, paths, references);
            }
        }
        foreach (var child in node.Children) CheckNode(json, child, paths, references);
    }

    /// <summary>
    /// The order of the cases matters: the first that fits the field's type decides how the value
    /// is read, and what none of them claims goes to the trial conversion at the end.
    /// </summary>
    private static void CheckValue(JsonSource json, TemplateNode node, string field, JsonElement value, Type type, HashSet<string> paths, List<ContentReference> references)
    {
        var at = $"\"{System.Text.RegularExpressions.Regex.Escape(field)}\"\\s*:";
        // Null is accepted for a field of any type, list items included.
        if (value.ValueKind == JsonValueKind.Null) return;
        if (type.IsArray || (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)))
        {
            if (value.ValueKind != JsonValueKind.Array) throw json.Error($"object {node.Name}: {field} takes a list", at);
            var element = type.IsArray ? type.GetElementType()! : type.GetGenericArguments()[0];
            foreach (var item in value.EnumerateArray()) CheckValue(json, node, field, item, element, paths, references);
            return;
        }
        // Tested before the asset case, so a GameObject or Component field takes an object such as
        // {"path": "Panel/Title"} naming a place in this template, not an asset.
        if (type == typeof(GameObject) || typeof(Component).IsAssignableFrom(type))
        {
            var path = value.ValueKind == JsonValueKind.Object && value.TryGetProperty("path", out var p) ? p.GetString() : null;
            if (path is null || !paths.Contains(path)) throw json.Error($"object {node.Name}: {field} names no object of this template ({value.GetRawText()})", at);
            return;
        }
        // A record value that is not a JSON object skips this case and is judged by the later
        // ones.
        if (TemplateRecord.Is(type) && value.ValueKind == JsonValueKind.Object)
        {
            // A nested record: each of its fields is checked like a component's.
            foreach (var member in value.EnumerateObject())
            {
                var memberType = TemplateRecord.MemberType(type, member.Name)
                    ?? throw json.Error($"object {node.Name}: {field}: {type.Name} has no settable field {member.Name}", at);
                CheckValue(json, node, field + "." + member.Name, member.Value, memberType, paths, references);
            }
            return;
        }
        if (typeof(EngineObject).IsAssignableFrom(type))
        {
            AssetReference reference;
            try { reference = AssetReference.Parse(value); }
            catch (FormatException e) { throw json.Error($"object {node.Name}: {field}: {e.Message}", at); }
            // Records the reference with its line, so that a missing asset can still be reported
            // here after parsing. The bundle may be null, meaning the one being compiled.
            references.Add(new ContentReference(json.DisplayName, json.LineOf(at), reference.Bundle, reference.Asset, type));
            return;
        }
        // Converts only to see whether it succeeds; the result is discarded, and the listed
        // exceptions become an error at the field.
        try { TemplateValues.Convert(value, type, null, _ => null); }
        catch (Exception e) when (e is FormatException or InvalidOperationException or ArgumentException or OverflowException)
        {
            throw json.Error($"object {node.Name}: {field}: {e.Message}", at);
        }
    }
}
