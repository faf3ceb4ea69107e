namespace Engine.UI;

/// <summary>Draws a canvas's tree in hierarchy order (parents before children, siblings in order), clipping below masks.</summary>
internal static class CanvasDrawer
{
    public static void Draw(Canvas canvas, IRenderer renderer)
    {
        renderer.SetClip(null);
        Visit(canvas.Transform, renderer, null);
        renderer.SetClip(null);
    }

    private static void Visit(Transform t, IRenderer renderer, RectF? clip)
    {
        var go = t.GameObject;
        if (!go.ActiveSelf) return;
        var mask = go.GetComponent<Mask>();
        var masking = mask is { IsActiveAndEnabled: true };
        if (go.GetComponent<Graphic>() is { IsActiveAndEnabled: true } g && (!masking || mask!.ShowGraphic))
        {
            renderer.SetClip(clip);
            g.Draw(renderer);
        }
        var childClip = clip;
        if (masking)
        {
            var bounds = mask!.Rect.WorldBounds;
            childClip = clip is { } outer ? outer.Intersect(bounds) : bounds;
        }
        for (var i = 0; i < t.ChildCount; i++) Visit(t.GetChild(i), renderer, childClip);
    }
}
