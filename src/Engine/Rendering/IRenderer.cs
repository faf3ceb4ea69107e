namespace Engine;

/// <summary>
/// What the engine asks of a backend to draw a frame. Positions are screen pixels with the origin at the bottom left;
/// colours multiply the texture; blending is straight alpha.
/// </summary>
public interface IRenderer
{
    void BeginFrame(int width, int height, Color clear);
    /// <summary>Limits drawing to a screen rectangle; null draws everywhere.</summary>
    void SetClip(RectF? clip);
    void DrawMesh(Texture texture, ReadOnlySpan<MeshVertex> vertices, ReadOnlySpan<int> indices);
    void EndFrame();
}
