namespace Engine;

/// <summary>One font file's glyphs. Metrics are whole pixels at a size; y grows downwards from the baseline.</summary>
public interface IFontFace
{
    /// <summary>The face's glyph for a code point, or null when it has none.</summary>
    int? GetGlyphId(int codepoint);
    void GetMetrics(float size, out int ascent, out int descent, out int lineHeight);
    void GetGlyphMetrics(int glyphId, float size, out int advance, out int x0, out int y0, out int x1, out int y1);
    /// <summary>Writes the glyph's coverage (0..255) into a buffer of the size its metrics give.</summary>
    void Rasterize(int glyphId, float size, byte[] buffer, int width, int height);
}
