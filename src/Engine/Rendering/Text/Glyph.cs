using System.Numerics;

namespace Engine;

/// <summary>A rasterized glyph at one size: where it sits relative to the pen on the baseline (y up) and where it is in the atlas.</summary>
public sealed record Glyph(int Advance, Vector2 Min, Vector2 Max, PixelTexture? Page, Vector2 UvMin, Vector2 UvMax)
{
    public bool IsBlank => Page is null;
}
