using System.Numerics;

namespace Engine;

/// <summary>A region of a texture with an optional nine-slice border.</summary>
public sealed class Sprite
{
    public string Name { get; set; }
    public Texture Texture { get; }
    /// <summary>The region in texture pixels, origin at the texture's top left.</summary>
    public RectF Rect { get; }
    /// <summary>Nine-slice border in pixels: X left, Y bottom, Z right, W top.</summary>
    public Vector4 Border { get; }
    public float PixelsPerUnit { get; }

    public Sprite(Texture texture, RectF? rect = null, Vector4 border = default, float pixelsPerUnit = 100f, string? name = null)
    {
        Texture = texture;
        Rect = rect ?? new RectF(0, 0, texture.Width, texture.Height);
        Border = border;
        PixelsPerUnit = pixelsPerUnit;
        Name = name ?? texture.Name;
    }

    public Vector2 Size => Rect.Size;
    public bool HasBorder => Border != Vector4.Zero;

    /// <summary>Texture coordinate of a point given as a fraction of the sprite (0,0 bottom left .. 1,1 top right).</summary>
    public Vector2 UvAt(float fx, float fy) =>
        new((Rect.X + Rect.Width * fx) / Texture.Width, (Rect.Y + Rect.Height * (1 - fy)) / Texture.Height);
}
