using System.Numerics;

namespace Engine;

/// <summary>Texture coordinates and sizes of sprites, as the UI draws them.</summary>
public static class SpriteGeometry
{
    public static Vector2 Size(this Sprite sprite) => new(sprite.Rect.Width, sprite.Rect.Height);

    /// <summary>Texture coordinate of a point given as a fraction of the sprite (0,0 bottom left .. 1,1 top right).</summary>
    public static Vector2 UvAt(this Sprite sprite, float fx, float fy) => new(
        (sprite.Rect.X + sprite.Rect.Width * fx) / sprite.Texture.Width,
        (sprite.Rect.Y + sprite.Rect.Height * (1 - fy)) / sprite.Texture.Height);

    /// <summary>A sprite over a whole image made in memory (tests, generated content).</summary>
    public static Sprite FromPixels(string name, int width, int height, ReadOnlySpan<Rgba32> pixels, SpriteBorder border = default, float pixelsPerUnit = 100f)
    {
        var texture = Texture2D.FromPng(name, ImageCodec.EncodePng(width, height, pixels));
        return new Sprite(name, texture, new SpriteRect(0, 0, width, height), new Vector2(0.5f), border, pixelsPerUnit);
    }
}
