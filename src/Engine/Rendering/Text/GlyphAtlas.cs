using System.Numerics;

namespace Engine;

/// <summary>
/// Texture pages that glyph bitmaps are packed into as they are first used (shelf packing).
/// Pages are white with the glyph's coverage as alpha, so vertex colours tint them.
/// </summary>
public sealed class GlyphAtlas
{
    private const int Padding = 1;
    private readonly int _pageSize;
    private readonly List<PixelTexture> _pages = [];
    private int _x, _y, _shelfHeight;

    public GlyphAtlas(int pageSize = 2048) => _pageSize = pageSize;

    public IReadOnlyList<PixelTexture> Pages => _pages;

    /// <summary>Copies a coverage bitmap into the atlas and returns its page and texture rectangle (min, max uv).</summary>
    public (PixelTexture Page, Vector2 UvMin, Vector2 UvMax) Add(byte[] coverage, int width, int height)
    {
        if (width + 2 * Padding > _pageSize || height + 2 * Padding > _pageSize)
            throw new ArgumentException($"glyph {width}x{height} does not fit an atlas page of {_pageSize}");
        if (_pages.Count == 0) NewPage();
        if (_x + width + Padding > _pageSize)
        {
            _x = Padding;
            _y += _shelfHeight + Padding;
            _shelfHeight = 0;
        }
        if (_y + height + Padding > _pageSize) NewPage();

        var page = _pages[^1];
        for (var row = 0; row < height; row++)
            for (var col = 0; col < width; col++)
                page.SetPixel(_x + col, _y + row, new Rgba32(255, 255, 255, coverage[row * width + col]));
        page.MarkChanged();

        var uvMin = new Vector2((float)_x / _pageSize, (float)_y / _pageSize);
        var uvMax = new Vector2((float)(_x + width) / _pageSize, (float)(_y + height) / _pageSize);
        _x += width + Padding;
        _shelfHeight = Math.Max(_shelfHeight, height);
        return (page, uvMin, uvMax);
    }

    private void NewPage()
    {
        var page = new PixelTexture(_pageSize, _pageSize, $"glyphs{_pages.Count}");
        Array.Fill(page.Pixels, new Rgba32(255, 255, 255, 0));
        _pages.Add(page);
        _x = _y = Padding;
        _shelfHeight = 0;
    }
}
