namespace Engine;

/// <summary>Sprites the engine draws itself, for default controls and samples.</summary>
public static class BuiltinSprites
{
    /// <summary>A white anti-aliased rounded square whose corners are the nine-slice border.</summary>
    public static Sprite RoundedRect(int size = 32, int radius = 12)
    {
        var pixels = new Rgba32[size * size];
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var dx = MathF.Max(0, MathF.Max(radius - x - 0.5f, x + 0.5f - (size - radius)));
                var dy = MathF.Max(0, MathF.Max(radius - y - 0.5f, y + 0.5f - (size - radius)));
                var coverage = Math.Clamp(radius - MathF.Sqrt(dx * dx + dy * dy) + 0.5f, 0, 1);
                pixels[y * size + x] = new Rgba32(255, 255, 255, (byte)(coverage * 255));
            }
        }
        return SpriteGeometry.FromPixels("rounded", size, size, pixels, new SpriteBorder(radius, radius, radius, radius));
    }
}
