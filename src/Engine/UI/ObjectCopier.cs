/*
 * Duplicates an object tree in two passes that share one map from each original object, transform
 * and component to its copy. CopyTree first builds the whole hierarchy and fills the map;
 * CopyMembers then copies component values, passing each through Remap. The order matters because
 * a component may refer to one that sits later in the tree, whose copy must already be in the map.
 */
using System.Collections;
using System.Reflection;

namespace Engine.UI;

/// <summary>
/// Copies a scene object with its children and components: the public settable properties and public fields of
/// each component are copied, and references to objects or components inside the copied tree point to their copies.
/// </summary>
public static class ObjectCopier
{
    public static GameObject Copy(GameObject original, Transform? parent)
    {
        // Keys compare by identity, so two originals that count as equal still get separate
        // copies.
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copy = CopyTree(original, parent, map);
        foreach (var (from, to) in map)
            if (from is Component source && to is Component target && from is not Transform)
                CopyMembers(source, target, map);
        return copy;
    }

    private static GameObject CopyTree(GameObject original, Transform? parent, Dictionary<object, object> map)
    {
        var go = new GameObject(original.Name) { Layer = original.Layer };
        // Inactive while building, so components are created only once everything is in place.
        go.SetActive(false);
        go.Transform.SetParent(parent, false);
        var t = original.Transform;
        go.Transform.LocalPosition = t.LocalPosition;
        go.Transform.LocalRotation = t.LocalRotation;
        go.Transform.LocalScale = t.LocalScale;
        map[original] = go;
        map[t] = go.Transform;
        // The new object already has its transform, mapped above, so none is added. Destroyed
        // components get no map entry, so references to them stay unchanged.
        foreach (var c in original.Components)
            if (c is not Transform && !c.IsDestroyed) map[c] = go.AddComponent(c.GetType());
        for (var i = 0; i < t.ChildCount; i++) CopyTree(t.GetChild(i).GameObject, go.Transform, map);
        if (original.ActiveSelf) go.SetActive(true);
        return go;
    }

    private static void CopyMembers(Component source, Component target, Dictionary<object, object> map)
    {
        foreach (var p in source.GetType().GetProperties(BindingFlags.Public | BindingFlags.Instance))
        {
            // Indexers need arguments, and get-only or non-publicly settable properties keep what
            // the new component gave them.
            if (!p.CanRead || !p.CanWrite || p.GetIndexParameters().Length > 0 || p.SetMethod is not { IsPublic: true }) continue;
            if (p.DeclaringType == typeof(EngineObject)) continue;
            p.SetValue(target, Remap(p.GetValue(source), map));
        }
        foreach (var f in source.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance))
            if (!f.IsInitOnly) f.SetValue(target, Remap(f.GetValue(source), map));
    }

    /// <summary>
    /// Values outside the map are returned as they are, so arrays and other reference objects are
    /// shared with the original. A List&lt;&gt; is rebuilt item by item: [child, outsider] becomes
    /// a new list holding the child's copy and the same outsider.
    /// </summary>
    private static object? Remap(object? value, Dictionary<object, object> map)
    {
        if (value is null) return null;
        if (map.TryGetValue(value, out var copy)) return copy;
        if (value is IList list && value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>))
        {
            var fresh = (IList)Activator.CreateInstance(value.GetType())!;
            foreach (var item in list) fresh.Add(Remap(item, map));
            return fresh;
        }
        return value;
    }
}
