/*
 * Turns parsed nodes into live objects in phases that share two flat lists. Create recurses
 * through the nodes, putting each object in built and each component it could add in pending.
 * Build then goes over pending to set fields and enabled flags, and over built to set active
 * flags. An unknown component type, or a field value that cannot be converted, is logged and
 * skipped while the rest is still built.
 */
namespace Engine;

/// <summary>
/// Builds scene objects from template nodes in the order an engine user expects: every object and component of the
/// tree first (components held inactive), then every field value (so references between objects of the tree resolve),
/// then activation, parents before children and components in the order listed, which runs their creation steps.
/// </summary>
internal static class TemplateInstantiator
{
    public static GameObject[] Build(IReadOnlyList<TemplateNode> roots, Bundle? home, Transform? parent, string source)
    {
        var pending = new List<(TemplateNode Node, GameObject Object, TemplateComponent Data, ComponentType Type, Component Instance)>();
        var built = new List<(TemplateNode Node, GameObject Object)>();
        var result = new GameObject[roots.Count];
        for (var i = 0; i < roots.Count; i++) result[i] = Create(roots[i], parent, built, pending, source);

        foreach (var (_, root) in roots.Zip(result))
        {
            // Paths start at the root whose fields are being set. A null result makes
            // TemplateValues throw, which SetField logs.
            GameObject? FindByPath(string path) => path.Length == 0 ? root : root.Transform.Find(path)?.GameObject;
            foreach (var p in pending.Where(p => IsUnder(p.Object, root)))
                foreach (var (field, value) in p.Data.Fields)
                    SetField(p, field, value, home, FindByPath, source);
        }

        foreach (var p in pending) p.Instance.Enabled = p.Data.Enabled;
        // Parents precede their children in built, so walking it backwards sets a child's flag
        // while its ancestors are still held inactive: for A with child B and grandchild C the
        // order is C, B, A.
        for (var i = built.Count - 1; i >= 0; i--) built[i].Object.SetActive(built[i].Node.Active);
        return result;
    }

    private static GameObject Create(TemplateNode node, Transform? parent, List<(TemplateNode, GameObject)> built,
        List<(TemplateNode, GameObject, TemplateComponent, ComponentType, Component)> pending, string source)
    {
        var go = new GameObject(node.Name);
        // Must come before AddComponent below, so that components are added and filled on an
        // inactive object.
        go.SetActive(false);
        go.Layer = node.Layer;
        if (parent != null) go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = node.Position;
        go.Transform.LocalRotation = node.Rotation;
        go.Transform.LocalScale = node.Scale;
        built.Add((node, go));
        foreach (var c in node.Components)
        {
            var type = ComponentTypes.Find(c.Type, out var error);
            if (type is null)
            {
                Logger.LogError($"Template {source}: object {node.Name}: {error}; the component is left out");
                continue;
            }
            pending.Add((node, go, c, type, go.AddComponent(type.Type)));
        }
        foreach (var child in node.Children) Create(child, go.Transform, built, pending, source);
        return go;
    }

    private static void SetField((TemplateNode Node, GameObject Object, TemplateComponent Data, ComponentType Type, Component Instance) p,
        string field, System.Text.Json.JsonElement value, Bundle? home, Func<string, GameObject?> findByPath, string source)
    {
        var fieldType = p.Type.FieldType(field);
        if (fieldType is null)
        {
            Logger.LogError($"Template {source}: object {p.Node.Name}: {p.Type.Name} has no settable field {field}");
            return;
        }
        // When Convert throws, Set is not reached and the field keeps its value; 1.5 for an int
        // field, for example, is a FormatException. Exception types outside the filter go on to
        // Build's caller.
        try { p.Type.Set(p.Instance, field, TemplateValues.Convert(value, fieldType, home, findByPath)); }
        catch (Exception e) when (e is FormatException or InvalidOperationException or ArgumentException or OverflowException)
        {
            Logger.LogError($"Template {source}: object {p.Node.Name}: {p.Type.Name}.{field}: {e.Message}");
        }
    }

    /// <summary>
    /// The climb starts at the object itself, so a root counts as under itself.
    /// </summary>
    private static bool IsUnder(GameObject go, GameObject root)
    {
        for (var t = go.Transform; t != null; t = t.Parent)
            if (t.GameObject == root) return true;
        return false;
    }
}
