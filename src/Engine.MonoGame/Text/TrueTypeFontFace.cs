/*
 * Glyph lookups, metrics and bitmaps all come from one font source, which the constructor builds
 * from the file's bytes. A collection is first rewritten as a single-font file: the first font's
 * table directory is copied, then its tables are packed behind it and their records pointed at the
 * new places.
 */
using System.Buffers.Binary;
using FontStashSharp.Interfaces;
using FontStashSharp.Rasterizers.StbTrueTypeSharp;

namespace Engine.MonoGame;

/// <summary>A TTF or OTF font (or the first font of a TTC collection) rasterized by FontStashSharp.</summary>
public sealed class TrueTypeFontFace : IFontFace
{
    private readonly IFontSource _source;

    public TrueTypeFontFace(byte[] data)
    {
        _source = new StbTrueTypeSharpLoader(new StbTrueTypeSharpSettings()).Load(IsCollection(data) ? FirstOfCollection(data) : data);
    }

    public static TrueTypeFontFace FromFile(string path) => new(File.ReadAllBytes(path));

    public int? GetGlyphId(int codepoint) => _source.GetGlyphId(codepoint);

    public void GetMetrics(float size, out int ascent, out int descent, out int lineHeight) =>
        _source.GetMetricsForSize(size, out ascent, out descent, out lineHeight);

    public void GetGlyphMetrics(int glyphId, float size, out int advance, out int x0, out int y0, out int x1, out int y1) =>
        _source.GetGlyphMetrics(glyphId, size, out advance, out x0, out y0, out x1, out y1);

    /// <summary>
    /// The last argument is the row stride: rows lie width bytes apart, starting at index 0 of the
    /// buffer.
    /// </summary>
    public void Rasterize(int glyphId, float size, byte[] buffer, int width, int height) =>
        _source.RasterizeGlyphBitmap(glyphId, size, buffer, 0, width, height, width);

    private static bool IsCollection(ReadOnlySpan<byte> data) => data.Length > 12 && data[..4].SequenceEqual("ttcf"u8);

    /// <summary>Copies the first font of a collection into a standalone font file (its table offsets rebased).</summary>
    internal static byte[] FirstOfCollection(byte[] data)
    {
        // The font offsets follow the collection's 12-byte header, so the first one is at byte 12.
        var font = (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(12));
        int tables = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(font + 4));
        // A 12-byte header and 16 bytes per table: with 10 tables the first table's data starts at
        // 172.
        var directory = 12 + 16 * tables;
        var total = directory;
        for (var t = 0; t < tables; t++)
            total += (int)((BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(font + 12 + 16 * t + 12)) + 3) & ~3u);

        var result = new byte[total];
        data.AsSpan(font, directory).CopyTo(result);
        var at = directory;
        for (var t = 0; t < tables; t++)
        {
            var record = 12 + 16 * t;
            // Table offsets count from the start of the whole collection, not from this font, so
            // they index data directly.
            var offset = (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(font + record + 8));
            var length = (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(font + record + 12));
            if (offset < 0 || length < 0 || offset + length > data.Length)
                throw new InvalidDataException("font collection table lies outside the file");
            data.AsSpan(offset, length).CopyTo(result.AsSpan(at));
            // Only the offset field is rewritten; tag, checksum and length stay as copied.
            BinaryPrimitives.WriteUInt32BigEndian(result.AsSpan(record + 8), (uint)at);
            // Tables start on 4-byte boundaries, the same rounding as in total: a length of 13
            // advances by 16.
            at += (length + 3) & ~3;
        }
        return result;
    }
}
