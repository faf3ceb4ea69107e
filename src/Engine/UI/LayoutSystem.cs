namespace Engine.UI;

/// <summary>
/// Lays out a canvas top-down: anchors give each rectangle its place, then on every active object a fitter sizes it to
/// its content and a layout group places its children, before the children are visited. Only objects asked for by a
/// change (<see cref="UIRect.MarkLayoutDirty"/>) and their ancestors are visited, so a still UI costs nothing; inactive
/// subtrees are skipped and catch up when they become active.
/// </summary>
internal static class LayoutSystem
{
    public static void Run(UIRect root)
    {
        if (root.LayoutPending && root.GameObject.ActiveInHierarchy) Visit(root);
    }

    /// <summary>Writes a layout setting of a component and asks for a pass when it changed.</summary>
    public static void Set<T>(Component owner, ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        MarkDirty(owner);
    }

    /// <summary>Asks for a pass over a component's object (its groups, fitters or preferred size changed).</summary>
    public static void MarkDirty(Component owner)
    {
        if (owner.IsAttached) owner.GameObject.Rect?.MarkLayoutDirty();
    }

    // Called only for active objects under an active root.
    private static void Visit(UIRect node)
    {
        // Cleared first: whatever the fitters and groups below change asks for the next pass again.
        node.LayoutPending = false;
        node.Apply();
        var go = node.GameObject;
        // Index loops: this runs for every changed UI object and must not allocate.
        var components = go.Components;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is ContentFitter f && f.IsActiveAndEnabled) f.Fit();
        for (var i = 0; i < components.Count; i++)
            if (components[i] is LayoutGroup g && g.IsActiveAndEnabled) g.Arrange();
        // Siblings' subtrees do not affect each other once their parent is arranged, so any order serves.
        var active = node.Transform.ActiveChildren;
        for (var i = 0; i < active.Count; i++)
            if (active[i].GameObject.Rect is { LayoutPending: true } rect) Visit(rect);
    }
}
