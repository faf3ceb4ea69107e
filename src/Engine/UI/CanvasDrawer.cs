namespace Engine.UI;

/// <summary>Draws a canvas's tree in hierarchy order (parents before children, siblings in order), clipping below masks.</summary>
internal static class CanvasDrawer
{
    public static void Draw(Canvas canvas, IRenderer renderer)
    {
        renderer.SetClip(null);
        Visit(canvas.Transform, renderer, null, new RectF(0, 0, Screen.Width, Screen.Height));
        renderer.SetClip(null);
    }

    // visible: the screen, or the clip where there is one; graphics outside it are culled (children still visited,
    // as they may lie outside their parent).
    private static void Visit(Transform t, IRenderer renderer, RectF? clip, RectF visible)
    {
        if (!t.ActiveSelf) return;
        var go = t.GameObject;
        var mask = go.Mask;
        var graphic = go.Graphic;
        var masking = mask is { IsActiveAndEnabled: true };
        if (graphic is { IsActiveAndEnabled: true } g && (!masking || mask!.ShowGraphic))
            g.Draw(renderer, clip, visible);
        var childClip = clip;
        var childVisible = visible;
        if (masking)
        {
            var bounds = mask!.Rect.WorldBounds;
            childClip = clip is { } outer ? outer.Intersect(bounds) : bounds;
            childVisible = childClip.Value;
        }
        for (var i = 0; i < t.ChildCount; i++) Visit(t.GetChild(i), renderer, childClip, childVisible);
    }
}
