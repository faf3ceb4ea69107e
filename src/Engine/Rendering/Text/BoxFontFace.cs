namespace Engine;

/// <summary>
/// A face with no font file: every printable character is a solid box, 0.6 of the size wide.
/// The engine's font when no TTF is installed, and a font with exact, predictable metrics for tests.
/// </summary>
public sealed class BoxFontFace : IFontFace
{
    public int? GetGlyphId(int codepoint) => codepoint;

    public void GetMetrics(float size, out int ascent, out int descent, out int lineHeight)
    {
        ascent = (int)MathF.Round(size * 0.8f);
        descent = -(int)MathF.Round(size * 0.2f);
        lineHeight = (int)MathF.Round(size);
    }

    public void GetGlyphMetrics(int glyphId, float size, out int advance, out int x0, out int y0, out int x1, out int y1)
    {
        advance = (int)MathF.Round(size * 0.6f);
        var blank = glyphId <= ' ' || char.IsWhiteSpace((char)glyphId);
        x0 = blank ? 0 : 1;
        x1 = blank ? 0 : advance - 1;
        y0 = blank ? 0 : -(int)MathF.Round(size * 0.7f);
        y1 = 0;
    }

    public void Rasterize(int glyphId, float size, byte[] buffer, int width, int height) =>
        Array.Fill(buffer, (byte)255, 0, width * height);
}
