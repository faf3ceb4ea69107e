using System.Numerics;

namespace Engine;

/// <summary>
/// Lays text out in a rectangle: one quad of four vertices per character (blank ones, such as spaces and line breaks,
/// are empty quads at the pen position), so quad i is character i of the text without markup, as mesh modifiers expect.
/// Positions are relative to the rectangle's pivot, y up.
/// </summary>
public sealed class TextLayout
{
    private readonly List<char> _chars = [];
    private readonly List<Color> _colors = [];
    private readonly List<(int Start, int End, float Width)> _lineRanges = [];
    private readonly List<TextLine> _lines = [];
    private readonly List<PixelTexture?> _quadPages = [];

    public IReadOnlyList<TextLine> Lines => _lines;
    /// <summary>The atlas page each character quad samples (null for blank quads).</summary>
    public IReadOnlyList<PixelTexture?> QuadPages => _quadPages;
    /// <summary>Characters laid out (markup removed); every one has a quad.</summary>
    public int CharacterCount => _chars.Count;
    /// <summary>The size used, which best fit may have changed.</summary>
    public int FontSize { get; private set; }
    public float PreferredWidth { get; private set; }
    public float PreferredHeight { get; private set; }

    public void Build(string text, TextSettings s, MeshBuilder mesh)
    {
        RichText.Parse(text, s.Color, s.RichText, _chars, _colors);
        var size = s.FontSize;
        if (s.BestFit)
            size = FitSize(s);
        FontSize = size;
        BreakLines(s, size, s.Wrap ? s.Size.X : float.PositiveInfinity);
        Emit(s, size, mesh);
    }

    /// <summary>The largest size in MinSize..MaxSize whose layout fits the rectangle (MinSize when none does).</summary>
    private int FitSize(TextSettings s)
    {
        int lo = Math.Min(s.MinSize, s.MaxSize), hi = s.MaxSize, best = lo;
        while (lo <= hi)
        {
            var mid = (lo + hi) / 2;
            BreakLines(s, mid, s.Wrap ? s.Size.X : float.PositiveInfinity);
            s.Font.GetMetrics(mid, out _, out _, out var lh);
            var height = LinesHeight(lh * s.LineSpacing, lh);
            var width = _lineRanges.Count == 0 ? 0 : _lineRanges.Max(r => r.Width);
            if (height <= s.Size.Y + 0.01f && width <= s.Size.X + 0.01f) { best = mid; lo = mid + 1; }
            else hi = mid - 1;
        }
        return best;
    }

    private float LinesHeight(float lineStep, int lineHeight) =>
        _lineRanges.Count == 0 ? 0 : lineStep * (_lineRanges.Count - 1) + lineHeight;

    private void BreakLines(TextSettings s, int size, float maxWidth)
    {
        _lineRanges.Clear();
        int start = 0, lastBreak = -1;
        float width = 0, widthAtBreak = 0;
        for (var i = 0; i < _chars.Count; i++)
        {
            var c = _chars[i];
            if (c == '\n')
            {
                _lineRanges.Add((start, i + 1, width));
                start = i + 1;
                width = 0;
                lastBreak = -1;
                continue;
            }
            var advance = s.Font.GetGlyph(c, size).Advance;
            if (c == ' ') { lastBreak = i; widthAtBreak = width; }
            else if (IsIdeograph(c) && i > start) { lastBreak = i - 1; widthAtBreak = width; }

            if (width + advance > maxWidth && i > start && c != ' ')
            {
                if (lastBreak >= start && !IsIdeograph(c) || lastBreak >= start && lastBreak < i - 1)
                {
                    // Break after the last space (the space stays on this line) or between ideographs.
                    var end = lastBreak + 1;
                    _lineRanges.Add((start, end, _chars[lastBreak] == ' ' ? widthAtBreak : MeasureRange(s, size, start, end)));
                    start = end;
                    width = MeasureRange(s, size, start, i);
                }
                else
                {
                    _lineRanges.Add((start, i, width));
                    start = i;
                    width = 0;
                }
                lastBreak = -1;
            }
            width += advance;
        }
        _lineRanges.Add((start, _chars.Count, width));
        PreferredWidth = 0;
        foreach (var r in _lineRanges) PreferredWidth = Math.Max(PreferredWidth, r.Width);
    }

    private float MeasureRange(TextSettings s, int size, int start, int end)
    {
        float w = 0;
        for (var i = start; i < end; i++)
            if (_chars[i] != '\n') w += s.Font.GetGlyph(_chars[i], size).Advance;
        return w;
    }

    private static bool IsIdeograph(char c) => c >= 0x2E80;

    private void Emit(TextSettings s, int size, MeshBuilder mesh)
    {
        s.Font.GetMetrics(size, out var ascent, out _, out var lineHeight);
        var step = lineHeight * s.LineSpacing;
        PreferredHeight = LinesHeight(step, lineHeight);

        var rectMin = -s.Pivot * s.Size;
        var column = (int)s.Alignment % 3;
        var row = (int)s.Alignment / 3;
        var top = row switch
        {
            0 => rectMin.Y + s.Size.Y,
            1 => rectMin.Y + (s.Size.Y + PreferredHeight) / 2,
            _ => rectMin.Y + PreferredHeight,
        };

        _lines.Clear();
        _quadPages.Clear();
        for (var l = 0; l < _lineRanges.Count; l++)
        {
            var (start, end, width) = _lineRanges[l];
            var lineTop = MathF.Round(top - step * l);
            _lines.Add(new TextLine(start, lineHeight, lineTop));
            var baseline = lineTop - ascent;
            var penX = MathF.Round(column switch
            {
                0 => rectMin.X,
                1 => rectMin.X + (s.Size.X - width) / 2,
                _ => rectMin.X + s.Size.X - width,
            });
            for (var i = start; i < end; i++)
            {
                var color = Rgba32.FromColor(_colors[i]);
                var glyph = _chars[i] == '\n' ? null : s.Font.GetGlyph(_chars[i], size);
                var pen = new Vector2(penX, baseline);
                _quadPages.Add(glyph?.Page);
                if (glyph is null || glyph.IsBlank)
                    mesh.AddQuad(pen, pen, Vector2.Zero, Vector2.Zero, color);
                else
                    // Atlas rows run downwards: the quad's bottom takes the glyph's lower texture edge.
                    mesh.AddQuad(pen + glyph.Min, pen + glyph.Max,
                        new Vector2(glyph.UvMin.X, glyph.UvMax.Y), new Vector2(glyph.UvMax.X, glyph.UvMin.Y), color);
                penX += glyph?.Advance ?? 0;
            }
        }
    }
}
