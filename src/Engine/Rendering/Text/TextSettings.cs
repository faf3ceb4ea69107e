using System.Numerics;

namespace Engine;

/// <summary>What a text layout needs: the font, size and the rectangle (its size and pivot) to fill.</summary>
public sealed record TextSettings
{
    public GlyphFont Font { get; init; } = GlyphFont.Default;
    public int FontSize { get; init; } = 14;
    public TextAlignment Alignment { get; init; } = TextAlignment.TopLeft;
    /// <summary>Break lines at the rectangle's width.</summary>
    public bool Wrap { get; init; } = true;
    /// <summary>Line height as a multiple of the font's.</summary>
    public float LineSpacing { get; init; } = 1f;
    public bool RichText { get; init; } = true;
    /// <summary>Shrink (or grow) the size within MinSize..MaxSize to the largest that fits the rectangle.</summary>
    public bool BestFit { get; init; }
    public int MinSize { get; init; } = 10;
    public int MaxSize { get; init; } = 40;
    public Color Color { get; init; } = Color.White;
    public Vector2 Size { get; init; }
    public Vector2 Pivot { get; init; } = new(0.5f, 0.5f);
}
