namespace Engine.UI;

/// <summary>
/// Lays out a canvas top-down: anchors give each rectangle its place, then on every active object a fitter sizes it to
/// its content and a layout group places its children, before the children are visited. Inactive subtrees are skipped.
/// </summary>
internal static class LayoutSystem
{
    public static void Run(UIRect root)
    {
        root.ApplyLayout();
        if (root.GameObject.ActiveInHierarchy) Visit(root);
    }

    // Called only for active objects under an active root.
    private static void Visit(UIRect node)
    {
        var go = node.GameObject;
        // Index loops: this runs for every UI object every frame and must not allocate.
        var components = go.Components;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is ContentFitter f && f.IsActiveAndEnabled) f.Fit();
        for (var i = 0; i < components.Count; i++)
            if (components[i] is LayoutGroup g && g.IsActiveAndEnabled) g.Arrange();
        // Siblings' subtrees do not affect each other once their parent is arranged, so any order serves.
        var active = node.Transform.ActiveChildren;
        for (var i = 0; i < active.Count; i++)
            if (active[i].GameObject.Rect is { } rect) Visit(rect);
    }
}
