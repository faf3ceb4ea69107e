namespace Engine;

/// <summary>
/// An image in memory (RGBA, straight alpha, row 0 at the top). The window backend uploads it and uploads again
/// when <see cref="Version"/> changes, so a dynamic atlas can grow glyph by glyph.
/// </summary>
public sealed class Texture
{
    public string Name { get; set; }
    public int Width { get; }
    public int Height { get; }
    public Rgba32[] Pixels { get; }
    /// <summary>Counts changes to the pixels.</summary>
    public int Version { get; private set; }
    /// <summary>Sample with the nearest texel instead of blending four.</summary>
    public bool PointFilter { get; set; }
    /// <summary>The backend's copy of the texture; owned by the backend.</summary>
    internal object? BackendHandle { get; set; }

    public Texture(int width, int height, string name = "")
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"texture size {width}x{height}");
        Width = width;
        Height = height;
        Pixels = new Rgba32[width * height];
        Name = name;
    }

    /// <summary>A 1x1 white texture that untextured graphics draw with.</summary>
    public static Texture White { get; } = Solid(Rgba32.White, "white");

    public static Texture Solid(Rgba32 color, string name = "")
    {
        var t = new Texture(1, 1, name);
        t.Pixels[0] = color;
        return t;
    }

    public Rgba32 GetPixel(int x, int y) => Pixels[y * Width + x];

    public void SetPixel(int x, int y, Rgba32 c) => Pixels[y * Width + x] = c;

    /// <summary>Call after changing <see cref="Pixels"/> so the backend refreshes its copy.</summary>
    public void MarkChanged() => Version++;

    /// <summary>Decodes a PNG or JPEG file's bytes.</summary>
    public static Texture Decode(ReadOnlySpan<byte> encoded, string name = "") => ImageCodec.Decode(encoded, name);
}
