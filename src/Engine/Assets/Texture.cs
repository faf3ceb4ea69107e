namespace Engine;

/// <summary>An image the renderer can draw from.</summary>
public abstract class Texture : Asset
{
    public int Width { get; protected init; }
    public int Height { get; protected init; }

    /// <summary>Whatever the window backend uploaded for this texture; the backend owns it.</summary>
    internal object? RendererData { get; set; }
}
