using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Text drawn in a rectangle: font with fallbacks, size, alignment, wrapping, best fit, line spacing and colour markup.
/// Its mesh has one quad per character (see <see cref="TextLayout"/>), and <see cref="Lines"/> tells where each line starts.
/// </summary>
public class Text : Graphic, ILayoutSource
{
    private readonly TextLayout _layout = new();
    private string _text = "";
    private Font? _font;
    private int _fontSize = 14;
    private TextAlignment _alignment = TextAlignment.TopLeft;
    private bool _wrap = true, _richText = true, _bestFit;
    private float _lineSpacing = 1f;
    private int _minSize = 10, _maxSize = 40;

    public string Value { get => _text; set { if (_text != value) { _text = value ?? ""; SetDirty(); } } }
    /// <summary>The font file; the engine's default font when not set. Characters it lacks come from the fallback fonts.</summary>
    public Font? Font { get => _font; set { _font = value; SetDirty(); } }
    private GlyphFont Glyphs => _font is null ? GlyphFont.Default : GlyphFont.For(_font);
    public int FontSize { get => _fontSize; set { _fontSize = Math.Max(1, value); SetDirty(); } }
    public TextAlignment Alignment { get => _alignment; set { _alignment = value; SetDirty(); } }
    public bool Wrap { get => _wrap; set { _wrap = value; SetDirty(); } }
    public bool RichText { get => _richText; set { _richText = value; SetDirty(); } }
    public float LineSpacing { get => _lineSpacing; set { _lineSpacing = value; SetDirty(); } }
    public bool BestFit { get => _bestFit; set { _bestFit = value; SetDirty(); } }
    public int MinSize { get => _minSize; set { _minSize = value; SetDirty(); } }
    public int MaxSize { get => _maxSize; set { _maxSize = value; SetDirty(); } }

    /// <summary>The laid-out lines of the last rebuild.</summary>
    public IReadOnlyList<TextLine> Lines
    {
        get
        {
            Rebuild();
            return _layout.Lines;
        }
    }

    /// <summary>Characters with a quad in the mesh (the text without markup).</summary>
    public int CharacterCount
    {
        get
        {
            Rebuild();
            return _layout.CharacterCount;
        }
    }

    /// <summary>The size after best fit.</summary>
    public int UsedFontSize
    {
        get
        {
            Rebuild();
            return _layout.FontSize;
        }
    }

    public float PreferredWidth
    {
        get
        {
            Rebuild();
            return _layout.PreferredWidth;
        }
    }

    public float PreferredHeight
    {
        get
        {
            Rebuild();
            return _layout.PreferredHeight;
        }
    }

    public override Texture MainTexture => _layout.QuadPages.FirstOrDefault(static p => p is not null) ?? (Texture)PixelTexture.White;

    private readonly List<int> _pageIndices = [];

    /// <summary>Glyphs on more than one atlas page draw once per page.</summary>
    protected override void Submit(IRenderer renderer, ReadOnlySpan<MeshVertex> screen, ReadOnlySpan<int> indices)
    {
        var pages = _layout.QuadPages;
        var first = MainTexture;
        var single = true;
        foreach (var p in pages)
            if (p is not null && p != first) { single = false; break; }
        if (single)
        {
            base.Submit(renderer, screen, indices);
            return;
        }
        foreach (var page in pages.Where(static p => p is not null).Distinct())
        {
            _pageIndices.Clear();
            for (var q = 0; q < pages.Count && 6 * q + 5 < indices.Length; q++)
                if (pages[q] == page)
                    for (var k = 0; k < 6; k++) _pageIndices.Add(indices[6 * q + k]);
            renderer.DrawMesh(page!, screen, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_pageIndices));
        }
    }

    protected override void Fill(MeshBuilder mesh) => FillText(mesh);

    /// <summary>The text graphic's own fill; derived text graphics add their layout after it.</summary>
    protected void FillText(MeshBuilder mesh)
    {
        var rect = Rect;
        _layout.Build(_text, new TextSettings
        {
            Font = Glyphs, FontSize = _fontSize, Alignment = _alignment, Wrap = _wrap, LineSpacing = _lineSpacing,
            RichText = _richText, BestFit = _bestFit, MinSize = _minSize, MaxSize = _maxSize, Color = Color,
            Size = rect.Size, Pivot = rect.Pivot,
        }, mesh);
    }

    /// <summary>The size the text needs without wrapping: its widest line and all its lines.</summary>
    public Vector2 PreferredSize => new(PreferredWidth, PreferredHeight);
}
