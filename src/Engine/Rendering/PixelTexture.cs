namespace Engine;

/// <summary>
/// A texture made in memory (RGBA, straight alpha, row 0 at the top), such as the glyph atlas. The window backend
/// uploads it again whenever <see cref="Version"/> changes, so a dynamic atlas can grow glyph by glyph.
/// </summary>
public sealed class PixelTexture : Texture
{
    public Rgba32[] Pixels { get; }
    /// <summary>Counts changes to the pixels.</summary>
    public int Version { get; private set; }

    public PixelTexture(int width, int height, string name = "")
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"texture size {width}x{height}");
        Width = width;
        Height = height;
        Pixels = new Rgba32[width * height];
        Name = name;
    }

    /// <summary>A 1x1 white texture that untextured graphics draw with.</summary>
    public static PixelTexture White { get; } = Solid(Rgba32.White, "white");

    public static PixelTexture Solid(Rgba32 color, string name = "")
    {
        var t = new PixelTexture(1, 1, name);
        t.Pixels[0] = color;
        return t;
    }

    public Rgba32 GetPixel(int x, int y) => Pixels[y * Width + x];

    public void SetPixel(int x, int y, Rgba32 c) => Pixels[y * Width + x] = c;

    /// <summary>Call after changing <see cref="Pixels"/> so the backend refreshes its copy.</summary>
    public void MarkChanged() => Version++;
}
