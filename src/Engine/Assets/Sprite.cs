using System.Numerics;

namespace Engine;

/// <summary>A region of a texture with a pivot and nine-slice borders. Rect and borders are in texture pixels, y down from the top.</summary>
public sealed class Sprite : Asset
{
    public Sprite(string name, Texture2D texture, SpriteRect rect, Vector2 pivot, SpriteBorder border, float pixelsPerUnit = 100f)
    {
        Name = name;
        Texture = texture;
        Rect = rect;
        Pivot = pivot;
        Border = border;
        PixelsPerUnit = pixelsPerUnit;
    }

    public Texture2D Texture { get; }
    public SpriteRect Rect { get; }
    /// <summary>The pivot as a fraction of the rect, (0, 0) bottom left, (0.5, 0.5) centre.</summary>
    public Vector2 Pivot { get; }
    public SpriteBorder Border { get; }
    public float PixelsPerUnit { get; }
    public bool IsNineSlice => Border != default;
}

public readonly record struct SpriteRect(int X, int Y, int Width, int Height);

/// <summary>Nine-slice insets in pixels from each edge.</summary>
public readonly record struct SpriteBorder(int Left, int Bottom, int Right, int Top);
