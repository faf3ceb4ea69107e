/*
 * Parses JSON into a tree of TemplateNode records that no longer depends on the parsed document.
 * ParseTemplate reads one root object and ParseScene an array of them; both go through ReadNode,
 * which calls itself for children and ReadComponent for components. Component field values stay as
 * JSON, because their target types are only known once TemplateInstantiator has looked up the
 * component type.
 */
using System.Numerics;
using System.Text.Json;

namespace Engine;

/// <summary>
/// Reads template and scene JSON. An object is
/// {"name", "active", "layer", "position": [x, y, z], "rotation": [x, y, z] (Euler degrees) or [x, y, z, w], "scale": [x, y, z],
/// "components": [{"type", "enabled", "fields": {...}}], "children": [...]}; a scene is {"objects": [...]}.
/// Malformed input throws <see cref="JsonException"/> or <see cref="FormatException"/>.
/// </summary>
public static class TemplateParser
{
    private static readonly JsonDocumentOptions Options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    public static TemplateNode ParseTemplate(ReadOnlySpan<byte> json, string fallbackName)
    {
        // JsonDocument reads from memory that must outlive the call, which a span cannot promise,
        // hence the copy.
        using var doc = JsonDocument.Parse(json.ToArray(), Options);
        return ReadNode(doc.RootElement, fallbackName);
    }

    public static IReadOnlyList<TemplateNode> ParseScene(ReadOnlySpan<byte> json)
    {
        using var doc = JsonDocument.Parse(json.ToArray(), Options);
        if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("objects", out var objects) || objects.ValueKind != JsonValueKind.Array)
            throw new FormatException("a scene is an object with an \"objects\" array");
        // ToArray reads every node now; a lazy query would run after the document is disposed.
        return objects.EnumerateArray().Select(o => ReadNode(o, "GameObject")).ToArray();
    }

    private static TemplateNode ReadNode(JsonElement e, string fallbackName)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new FormatException($"a scene object is a JSON object, not {e.ValueKind}");
        // A missing or null name takes the fallback: the template's name for its root,
        // "GameObject" for children and scene objects.
        var name = e.TryGetProperty("name", out var n) ? n.GetString() ?? fallbackName : fallbackName;
        var rotation = Quaternion.Identity;
        if (e.TryGetProperty("rotation", out var r))
            rotation = r.GetArrayLength() switch
            {
                3 => TemplateValues.Euler(r[0].GetSingle(), r[1].GetSingle(), r[2].GetSingle()),
                4 => new Quaternion(r[0].GetSingle(), r[1].GetSingle(), r[2].GetSingle(), r[3].GetSingle()),
                _ => throw new FormatException($"{name}: rotation is [x, y, z] or [x, y, z, w]"),
            };
        var components = e.TryGetProperty("components", out var cs)
            ? cs.EnumerateArray().Select(c => ReadComponent(c, name)).ToArray()
            : [];
        var children = e.TryGetProperty("children", out var ch)
            ? ch.EnumerateArray().Select(c => ReadNode(c, "GameObject")).ToArray()
            : [];
        // Absent members get defaults: active, layer 0, no offset, no rotation and scale 1.
        return new TemplateNode(
            name,
            !e.TryGetProperty("active", out var a) || a.GetBoolean(),
            e.TryGetProperty("layer", out var l) ? l.GetInt32() : 0,
            e.TryGetProperty("position", out var p) ? TemplateValues.Vector3Of(p) : Vector3.Zero,
            rotation,
            e.TryGetProperty("scale", out var s) ? TemplateValues.Vector3Of(s) : Vector3.One,
            components,
            children);
    }

    private static TemplateComponent ReadComponent(JsonElement c, string owner)
    {
        var type = c.TryGetProperty("type", out var t) ? t.GetString() : null;
        if (string.IsNullOrEmpty(type)) throw new FormatException($"{owner}: a component needs a \"type\"");
        // Clone detaches each value from the document, which is disposed before the fields are
        // applied. Pairs keep JSON order and repeated names, so with "speed": 1 and then "speed":
        // 2 both are set in turn and 2 remains.
        var fields = c.TryGetProperty("fields", out var f)
            ? f.EnumerateObject().Select(p => KeyValuePair.Create(p.Name, p.Value.Clone())).ToArray()
            : [];
        return new TemplateComponent(type, !c.TryGetProperty("enabled", out var en) || en.GetBoolean(), fields);
    }
}
