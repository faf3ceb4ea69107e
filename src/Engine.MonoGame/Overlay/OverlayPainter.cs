using System.Numerics;

namespace Engine.MonoGame;

/// <summary>Collects the overlay's boxes and text lines, then draws them over the frame in a few draw calls.</summary>
internal sealed class OverlayPainter
{
    private readonly MeshBuilder _boxes = new();
    private readonly MeshBuilder _layoutMesh = new();
    private readonly TextLayout _layout = new();
    private readonly Dictionary<PixelTexture, MeshBuilder> _glyphs = [];

    public const int FontSize = 14;

    public void Box(float x, float y, float width, float height, Color color) =>
        _boxes.AddQuad(new Vector2(x, y), new Vector2(x + width, y + height), Vector2.Zero, Vector2.One, Rgba32.FromColor(color));

    /// <summary>Lays one or more lines out with their top left corner at (x, top); gives the height they take.</summary>
    public float Text(float x, float top, string text, Color color)
    {
        _layoutMesh.Clear();
        _layout.Build(text, new TextSettings
        {
            FontSize = FontSize, Wrap = false, RichText = false, Color = color, Alignment = TextAlignment.TopLeft,
            Size = new Vector2(4096, 4096), Pivot = new Vector2(0, 1),
        }, _layoutMesh);
        var offset = new Vector3(x, top, 0);
        var vertices = _layoutMesh.Vertices;
        for (var q = 0; q < _layout.QuadPages.Count && 4 * q + 3 < vertices.Length; q++)
        {
            if (_layout.QuadPages[q] is not { } page) continue;
            if (!_glyphs.TryGetValue(page, out var mesh)) _glyphs[page] = mesh = new MeshBuilder();
            mesh.AddQuad(Moved(vertices[4 * q], offset), Moved(vertices[4 * q + 1], offset), Moved(vertices[4 * q + 2], offset), Moved(vertices[4 * q + 3], offset));
        }
        return _layout.PreferredHeight;
    }

    private static MeshVertex Moved(MeshVertex v, Vector3 offset) => v with { Position = v.Position + offset };

    /// <summary>Draws what was collected on top of the frame, cut to <paramref name="clip"/>, and starts empty again.</summary>
    public void Flush(IRenderer renderer, RectF clip)
    {
        renderer.SetClip(clip);
        if (_boxes.IndexCount > 0) renderer.DrawMesh(PixelTexture.White, _boxes.Vertices, _boxes.Indices);
        foreach (var (page, mesh) in _glyphs)
            if (mesh.IndexCount > 0) renderer.DrawMesh(page, mesh.Vertices, mesh.Indices);
        renderer.EndFrame();
        renderer.SetClip(null);
        _boxes.Clear();
        foreach (var mesh in _glyphs.Values) mesh.Clear();
    }
}
