/*
 * Rasterizes textured, vertex-coloured triangles on the CPU into an array of pixels that can be
 * read back or encoded as PNG. BeginFrame must come first, since it sizes and clears the array
 * that DrawMesh writes to. DrawMesh passes each index triple to FillTriangle, which weights the
 * vertices per pixel, samples the texture and blends the result straight into the array. Later
 * meshes therefore cover earlier ones, and EndFrame has nothing left to do.
 */
using System.Numerics;

namespace Engine;

/// <summary>
/// Draws into memory without a GPU: the headless backend's renderer and the source of golden images.
/// Triangles are filled at pixel centres, textures sampled bilinearly (or nearest), straight-alpha blending.
/// </summary>
public sealed class SoftwareRenderer : IRenderer
{
    private Rgba32[] _pixels = [];
    private RectF? _clip;

    public int Width { get; private set; }
    public int Height { get; private set; }
    /// <summary>The last frame, row 0 at the top.</summary>
    public ReadOnlySpan<Rgba32> Pixels => _pixels;
    public int DrawCalls { get; private set; }

    public void BeginFrame(int width, int height, Color clear)
    {
        if (width != Width || height != Height)
        {
            Width = width;
            Height = height;
            // Reallocated only on a size change; otherwise the next frame overwrites the same
            // array, so a caller keeping a Pixels span must copy it.
            _pixels = new Rgba32[width * height];
        }
        Array.Fill(_pixels, Rgba32.FromColor(clear));
        _clip = null;
        DrawCalls = 0;
    }

    /// <summary>
    /// The clip uses the vertices' y-up pixel coordinates and holds for later meshes until replaced
    /// or until BeginFrame clears it.
    /// </summary>
    public void SetClip(RectF? clip) => _clip = clip;

    public void DrawMesh(Texture texture, ReadOnlySpan<MeshVertex> vertices, ReadOnlySpan<int> indices)
    {
        DrawCalls++;
        var pixels = TexturePixels.Of(texture);
        for (var i = 0; i + 2 < indices.Length; i += 3)
            FillTriangle(pixels, vertices[indices[i]], vertices[indices[i + 1]], vertices[indices[i + 2]]);
    }

    public void EndFrame() { }

    public byte[] EncodePng() => ImageCodec.EncodePng(Width, Height, _pixels);

    public Rgba32 GetPixel(int x, int yFromTop) => _pixels[yFromTop * Width + x];

    private void FillTriangle(PixelTexture tex, in MeshVertex a, in MeshVertex b, in MeshVertex c)
    {
        var p0 = new Vector2(a.Position.X, a.Position.Y);
        var p1 = new Vector2(b.Position.X, b.Position.Y);
        var p2 = new Vector2(c.Position.X, c.Position.Y);
        var area = Edge(p0, p1, p2);
        // The weights below are divided by the area, so a triangle collapsed to a line or point
        // must stop here.
        if (MathF.Abs(area) < 1e-8f) return;

        var bounds = new RectF(0, 0, Width, Height);
        if (_clip is { } clip) bounds = bounds.Intersect(clip);
        // Blend does not check its coordinates, so the triangle's box is cut to the frame and clip
        // first.
        var minX = (int)MathF.Max(MathF.Floor(MathF.Min(p0.X, MathF.Min(p1.X, p2.X))), bounds.X);
        var maxX = (int)MathF.Min(MathF.Ceiling(MathF.Max(p0.X, MathF.Max(p1.X, p2.X))), bounds.XMax);
        var minY = (int)MathF.Max(MathF.Floor(MathF.Min(p0.Y, MathF.Min(p1.Y, p2.Y))), bounds.Y);
        var maxY = (int)MathF.Min(MathF.Ceiling(MathF.Max(p0.Y, MathF.Max(p1.Y, p2.Y))), bounds.YMax);

        var ca = a.Color.ToColor();
        var cb = b.Color.ToColor();
        var cc = c.Color.ToColor();
        for (var y = minY; y < maxY; y++)
        {
            for (var x = minX; x < maxX; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                // Dividing by the signed area makes the weights positive inside for either
                // winding, so both faces are drawn.
                var w0 = Edge(p1, p2, p) / area;
                var w1 = Edge(p2, p0, p) / area;
                var w2 = 1 - w0 - w1;
                // Top-left style rule: include the edge on one side only so shared edges are not drawn twice.
                if (w0 < 0 || w1 < 0 || w2 < 0 || (w2 == 0 && area < 0)) continue;
                var uv = a.Uv * w0 + b.Uv * w1 + c.Uv * w2;
                var color = new Color(
                    ca.R * w0 + cb.R * w1 + cc.R * w2, ca.G * w0 + cb.G * w1 + cc.G * w2,
                    ca.B * w0 + cb.B * w1 + cc.B * w2, ca.A * w0 + cb.A * w1 + cc.A * w2);
                // Vertices have y up but row 0 is the top: in a frame 100 high, y 0 goes to row
                // 99.
                Blend(x, Height - 1 - y, Sample(tex, uv) * color);
            }
        }
    }

    private static float Edge(Vector2 a, Vector2 b, Vector2 p) => (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);

    private static Color Sample(PixelTexture t, Vector2 uv)
    {
        // Texel centres lie at half positions: with width 4, u 0.5 gives 1.5, an equal mix of
        // texels 1 and 2.
        var fx = uv.X * t.Width - 0.5f;
        var fy = uv.Y * t.Height - 0.5f;
        var x0 = (int)MathF.Floor(fx);
        var y0 = (int)MathF.Floor(fy);
        var tx = fx - x0;
        var ty = fy - y0;
        var top = Color.Lerp(Texel(t, x0, y0), Texel(t, x0 + 1, y0), tx);
        var bottom = Color.Lerp(Texel(t, x0, y0 + 1), Texel(t, x0 + 1, y0 + 1), tx);
        return Color.Lerp(top, bottom, ty);
    }

    /// <summary>
    /// Clamping repeats the border texels, so coordinates outside the texture do not wrap.
    /// </summary>
    private static Color Texel(PixelTexture t, int x, int y) =>
        t.GetPixel(Math.Clamp(x, 0, t.Width - 1), Math.Clamp(y, 0, t.Height - 1)).ToColor();

    private void Blend(int x, int row, Color src)
    {
        ref var dst = ref _pixels[row * Width + x];
        var d = dst.ToColor();
        var a = Math.Clamp(src.A, 0, 1);
        // An opaque destination stays opaque: source alpha 0.25 over 1 gives 0.25 + 0.75 = 1.
        var outA = a + d.A * (1 - a);
        dst = Rgba32.FromColor(new Color(
            src.R * a + d.R * (1 - a), src.G * a + d.G * (1 - a), src.B * a + d.B * (1 - a), outA));
    }
}
