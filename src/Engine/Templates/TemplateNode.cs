using System.Numerics;

namespace Engine;

/// <summary>One scene object of a template or scene, as described in its JSON.</summary>
public sealed record TemplateNode(
    string Name,
    bool Active,
    int Layer,
    Vector3 Position,
    Quaternion Rotation,
    Vector3 Scale,
    IReadOnlyList<TemplateComponent> Components,
    IReadOnlyList<TemplateNode> Children);

/// <summary>One component of a template object: its registered type name, whether it starts enabled, and its field values as JSON.</summary>
public sealed record TemplateComponent(string Type, bool Enabled, IReadOnlyList<KeyValuePair<string, System.Text.Json.JsonElement>> Fields);
